namespace Quorvane.Engine.Audio;

/// <summary>A state change of an audio source, as the frame log records it.</summary>
public enum AudioChange
{
    Play,
    PlayDelayed,
    PlayOneShot,
    Stop,
    Pause,
    UnPause,

    /// <summary>The clip ran out without looping and the source stopped by itself.</summary>
    End,
    Clip,
    Volume,
    Pitch,
    Mute,
    Loop,
}
