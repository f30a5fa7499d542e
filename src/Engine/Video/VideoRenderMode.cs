namespace Quorvane.Engine.Video;

/// <summary>
/// Where a video player's pictures go: into its target texture as well (<see cref="RenderTexture"/>),
/// or only into the decoded picture that the scripts read (<see cref="APIOnly"/>).
/// </summary>
public enum VideoRenderMode
{
    RenderTexture = 2,
    APIOnly = 4,
}
