namespace QV.Core;

/// <summary>Constants and shared settings of the background download.</summary>
public static class UpdateConst
{
    /// <summary>Frames between two actions served from the main-thread action queue.</summary>
    public const int Frequency = 5;
}
