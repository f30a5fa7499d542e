namespace Quorvane.Engine.Video;

/// <summary>Whether a video player plays the file's sound.</summary>
public enum VideoAudioOutputMode
{
    /// <summary>No sound is decoded.</summary>
    None = 0,
    /// <summary>The first sound track plays through the engine's mixer.</summary>
    Direct = 2,
}
