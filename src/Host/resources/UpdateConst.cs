namespace QV.Core;

/// <summary>Constants and shared settings of the background download.</summary>
public static class UpdateConst
{
    /// <summary>Frames between two actions served from the main-thread action queue.</summary>
    public const int Frequency = 5;

    /// <summary>On-demand downloads queued by the load queue since the scripts were last asked to show their tip.</summary>
    public static int MissResCount = 0;

    /// <summary>The count above which the scripts are asked to show their missing-resource tip.</summary>
    public static int MissResCountMax = 100;
}
