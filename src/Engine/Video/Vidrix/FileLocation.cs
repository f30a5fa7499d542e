namespace Quorvane.Engine.Video.Vidrix;

/// <summary>What a media player's path is relative to.</summary>
public enum FileLocation
{
    AbsolutePathOrURL = 0,
    RelativeToDataFolder = 2,
    RelativeToPersistentDataFolder = 3,
    RelativeToStreamingAssets = 4,
}
