namespace Quorvane.Engine.Video;

/// <summary>
/// One decoded picture as the decoder sends it (planar 4:2:0), the same as RGBA (bottom row first, as the
/// texture holds it; converted on the reader's side, off the main thread) and its number on the video's frame clock.
/// </summary>
internal sealed class VideoFrame
{
    public VideoFrame(int bytes) => Yuv = new byte[bytes];

    /// <summary>Frame number from the start of the video; its time is Index / frame rate.</summary>
    public long Index;

    public readonly byte[] Yuv;

    /// <summary>The picture in the texture's form, filled by the reader.</summary>
    public byte[] Rgba;
}
