namespace Quorvane.Engine.Video;

/// <summary>Where a video player's pictures go. Both keep the current picture in <see cref="VideoPlayer.texture"/>.</summary>
public enum VideoRenderMode
{
    RenderTexture = 2,
    APIOnly = 4,
}
