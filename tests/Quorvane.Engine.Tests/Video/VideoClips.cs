namespace Quorvane.Engine.Tests.Video;

/// <summary>
/// Test clips made once per run with ffmpeg: a 160 x 120 test picture at 25 frames a second for 2 s
/// with a 441 Hz tone, the same without sound, a 10 s one, the 10 s one cut short after its first
/// pictures (its index in front, so that it still opens), and a file of random bytes.
/// </summary>
public sealed class VideoClips : IDisposable
{
    public VideoClips()
    {
        Folder = Directory.CreateTempSubdirectory("qv-video-").FullName;
        WithSound = System.IO.Path.Combine(Folder, "tone.mp4");
        Silent = System.IO.Path.Combine(Folder, "silent.mp4");
        Garbage = System.IO.Path.Combine(Folder, "garbage.mp4");
        Long = System.IO.Path.Combine(Folder, "long.mp4");
        CutShort = System.IO.Path.Combine(Folder, "cut.mp4");
        ToolRunner.Run("ffmpeg", "-v", "error", "-y", "-f", "lavfi", "-i", "testsrc=size=160x120:rate=25", "-f", "lavfi",
            "-i", "sine=frequency=441:sample_rate=44100", "-t", "2", "-c:v", "libx264", "-pix_fmt", "yuv420p", "-g", "10",
            "-c:a", "aac", "-shortest", WithSound);
        ToolRunner.Run("ffmpeg", "-v", "error", "-y", "-f", "lavfi", "-i", "testsrc=size=160x120:rate=25", "-t", "2",
            "-c:v", "libx264", "-pix_fmt", "yuv420p", "-g", "10", Silent);
        ToolRunner.Run("ffmpeg", "-v", "error", "-y", "-f", "lavfi", "-i", "testsrc=size=160x120:rate=25", "-t", "10",
            "-c:v", "libx264", "-pix_fmt", "yuv420p", Long);
        string whole = System.IO.Path.Combine(Folder, "whole.mp4");
        ToolRunner.Run("ffmpeg", "-v", "error", "-y", "-i", Long, "-c", "copy", "-movflags", "+faststart", whole);
        byte[] all = File.ReadAllBytes(whole);
        File.WriteAllBytes(CutShort, all[..(all.Length * 3 / 10)]);
        var bytes = new byte[20000];
        new System.Random(7).NextBytes(bytes);
        File.WriteAllBytes(Garbage, bytes);
    }

    public string Folder { get; }
    public string WithSound { get; }
    public string Silent { get; }
    public string Garbage { get; }
    /// <summary>10 s of the test picture without sound.</summary>
    public string Long { get; }
    /// <summary><see cref="Long"/> without its last seven tenths of bytes.</summary>
    public string CutShort { get; }

    /// <summary>ffmpeg's own RGBA picture at <paramref name="seconds"/>, top row first.</summary>
    public static byte[] ReferenceFrame(string clip, double seconds) =>
        ToolRunner.Run("ffmpeg", "-v", "error", "-ss", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "-i", clip,
            "-frames:v", "1", "-f", "rawvideo", "-pix_fmt", "rgba", "-");

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, true);
        }
        catch (IOException)
        {
        }
    }
}
