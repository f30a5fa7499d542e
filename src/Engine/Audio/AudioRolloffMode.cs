namespace Quorvane.Engine.Audio;

/// <summary>How a spatial source fades between its minimum and maximum distance from the listener.</summary>
public enum AudioRolloffMode
{
    /// <summary>Inverse distance: minDistance / distance, held from maxDistance on.</summary>
    Logarithmic = 0,

    /// <summary>A straight fall from 1 at minDistance to 0 at maxDistance.</summary>
    Linear = 1,
}
