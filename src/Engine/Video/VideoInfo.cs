namespace Quorvane.Engine.Video;

/// <summary>What the probe found out about a video file.</summary>
internal sealed class VideoInfo
{
    public int Width;
    public int Height;
    /// <summary>Frames a second, as a number and as the tool's own fraction text ("30000/1001").</summary>
    public double FrameRate;
    public string FrameRateText;
    /// <summary>Seconds.</summary>
    public double Duration;
    public long FrameCount;
    public bool HasAudio;
    /// <summary>The picture's colours follow the high-definition matrix (else the standard-definition one).</summary>
    public bool Bt709;
}
