namespace Quorvane.Engine.Video;

/// <summary>One decoded picture as the decoder sends it (planar 4:2:0) and its number on the video's frame clock.</summary>
internal sealed class VideoFrame
{
    public VideoFrame(int bytes) => Yuv = new byte[bytes];

    /// <summary>Frame number from the start of the video; its time is Index / frame rate.</summary>
    public long Index;

    public readonly byte[] Yuv;
}
