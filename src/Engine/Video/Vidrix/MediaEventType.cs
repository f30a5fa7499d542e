namespace Quorvane.Engine.Video.Vidrix;

/// <summary>What a media player reports through its event stream.</summary>
public enum MediaEventType
{
    /// <summary>The file is open and its first picture decoded.</summary>
    ReadyToPlay = 0,
    /// <summary>Playback began.</summary>
    Started = 1,
    /// <summary>The first picture is in the texture.</summary>
    FirstFrameReady = 2,
    /// <summary>The end was reached without looping.</summary>
    FinishedPlaying = 3,
    /// <summary>The video is being closed.</summary>
    Closing = 4,
    /// <summary>The file could not be opened or decoded; the error code tells which.</summary>
    Error = 5,
    /// <summary>A picture that is due has not been decoded in time.</summary>
    Stalled = 6,
    /// <summary>Pictures arrive in time again after a stall.</summary>
    Unstalled = 7,
}
