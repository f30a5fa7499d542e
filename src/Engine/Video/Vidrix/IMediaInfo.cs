namespace Quorvane.Engine.Video.Vidrix;

/// <summary>Facts of the open video; 0 before it is ready.</summary>
public interface IMediaInfo
{
    float GetDurationMs();
    int GetVideoWidth();
    int GetVideoHeight();
    float GetVideoFrameRate();
}
