namespace Quorvane.Engine.Audio;

/// <summary>
/// One clip sounding on a source: the source's own clip or a one-shot. <see cref="Time"/> is the
/// logical clock (seconds into the clip), which decides everything the game sees; the mix cursor is
/// where the mixer reads, kept close to the clock.
/// </summary>
internal sealed class AudioVoice
{
    public AudioVoice(AudioClip clip, float scale)
    {
        Clip = clip;
        Scale = scale;
    }

    public AudioClip Clip;

    /// <summary>Gain of this voice on top of the source's (the one-shot's volume scale; 1 for the source's clip).</summary>
    public float Scale;

    /// <summary>Seconds into the clip.</summary>
    public double Time;

    /// <summary>Where the mixer reads next, in frames of the clip.</summary>
    public double MixFrame;

    /// <summary>False after a start or a seek: the mixer takes the clock's position before reading.</summary>
    public bool MixSynced;

    /// <summary>The mixer read past the end of a clip that does not loop.</summary>
    public bool MixDone;

    public void Seek(double seconds)
    {
        Time = seconds;
        MixSynced = false;
        MixDone = false;
    }
}
