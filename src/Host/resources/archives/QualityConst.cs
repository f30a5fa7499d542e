namespace QV.Core;

/// <summary>The device grades and the table that grades a device, best grade first.</summary>
public static class QualityConst
{
    public enum GameQualityLevel
    {
        BEST = 1,
        HIGH = 2,
        HIGH_MID = 3,
        LOW_MID = 4,
        LOW = 5,
        CUSTOM = 6,
    }

    /// <summary>The rows in the order they are tried; the last one takes every device.</summary>
    public static readonly List<QualityData> GAME_QUALITY_CONFIG = new List<QualityData>
    {
        new QualityData(GameQualityLevel.BEST, 8, 7500f, 2799f),
        new QualityData(GameQualityLevel.HIGH, 8, 5500f, 2799f),
        new QualityData(GameQualityLevel.HIGH_MID, 6, 5500f, 2599f),
        new QualityData(GameQualityLevel.LOW_MID, 4, 3500f, 2399f),
        new QualityData(GameQualityLevel.LOW, 0, 0f, -1f),
    };
}
