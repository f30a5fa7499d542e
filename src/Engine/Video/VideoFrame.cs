namespace Quorvane.Engine.Video;

/// <summary>One decoded picture: its number on the video's frame clock and its pixels, bottom row first.</summary>
internal sealed class VideoFrame
{
    public VideoFrame(int pixelCount) => Pixels = new Color32[pixelCount];

    /// <summary>Frame number from the start of the video; its time is Index / frame rate.</summary>
    public long Index;

    public readonly Color32[] Pixels;
}
