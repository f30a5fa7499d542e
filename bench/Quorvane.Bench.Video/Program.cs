// Video decoding speed: a 1280x720 clip decoded into the video player's texture, frame by frame,
// against ffmpeg decoding the same file to nothing, in the same run. A third figure is the
// transport's ceiling: ffmpeg's raw pictures read through the player's widened pipe with nothing done to them.
// Between the two, the player's decoder with its converter and no engine around it, and the converter's
// own time for one picture.
//
//   dotnet run -c Release --project bench/Quorvane.Bench.Video [-- seconds rounds]
using System.Diagnostics;
using System.Globalization;
using Quorvane.Engine;
using Quorvane.Engine.Video;

int seconds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 30;
int rounds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5;
const int Rate = 30;
string folder = Directory.CreateTempSubdirectory("qv-video-bench-").FullName;
string clip = Path.Combine(folder, "clip720.mp4");
try
{
    Run("ffmpeg", "-v", "error", "-y", "-f", "lavfi", "-i", "testsrc2=size=1280x720:rate=" + Rate, "-t",
        seconds.ToString(CultureInfo.InvariantCulture), "-c:v", "libx264", "-pix_fmt", "yuv420p", clip);
    int frames = seconds * Rate;
    Console.WriteLine($"clip: 1280x720 H.264, {frames} frames at {Rate} per second, {new FileInfo(clip).Length / 1024} KiB; {Environment.ProcessorCount} processors");

    var reference = new List<double>();
    var pipe = new List<double>();
    var player = new List<double>();
    var steady = new List<double>();
    var decoder = new List<double>();
    VideoInfo info = VideoProbe.Run(clip, out string probeError) ?? throw new InvalidOperationException(probeError);
    for (int r = 0; r < rounds; r++)
    {
        reference.Add(frames / Time(() => Run("ffmpeg", "-v", "error", "-nostdin", "-i", clip, "-an", "-f", "null", "-")));
        pipe.Add(frames / Time(() => Pipe(clip, 1280 * 720 * 3 / 2)));
        decoder.Add(frames / Time(() => Decode(clip, info, frames)));
        (double total, double afterFirst) = PlayThrough(clip, frames);
        player.Add(frames / total);
        steady.Add((frames - 1) / afterFirst);
    }
    Console.WriteLine($"ffmpeg to null:                 {Median(reference),8:F1} frames/s (median of {rounds}; best {reference.Max():F1})");
    Console.WriteLine($"raw pictures through a pipe:    {Median(pipe),8:F1} frames/s (the transport's ceiling)");
    Console.WriteLine($"decoder and converter alone:    {Median(decoder),8:F1} frames/s");
    Console.WriteLine($"player into the texture:        {Median(player),8:F1} frames/s (from Play; {Median(steady):F1} after the first picture)");
    Console.WriteLine($"ratio to ffmpeg:                {Median(player) / Median(reference),8:F2} (goal 0.80)");
    Console.WriteLine($"ratio to the pipe's ceiling:    {Median(player) / Median(pipe),8:F2}");
    Console.WriteLine($"pipe's ceiling to ffmpeg:       {Median(pipe) / Median(reference),8:F2}");
    Console.WriteLine($"one picture to RGBA:            {ConvertMs(info),8:F3} ms");
}
finally
{
    Directory.Delete(folder, true);
}

static double Median(List<double> values)
{
    var sorted = values.OrderBy(v => v).ToList();
    return sorted[sorted.Count / 2];
}

static double Time(Action a)
{
    var sw = Stopwatch.StartNew();
    a();
    return sw.Elapsed.TotalSeconds;
}

// Steps a headless engine one video frame per step; each step waits for its picture, which turns into the texture's RGBA.
static (double Total, double AfterFirst) PlayThrough(string clip, int frames)
{
    using EngineHost host = EngineHost.Create(new EngineOptions { Headless = true, ConsoleLog = false, LogFile = "" });
    var player = new SceneObject("screen").AddComponent<VideoPlayer>();
    player.playOnAwake = false;
    player.audioOutputMode = VideoAudioOutputMode.None;
    player.url = clip;
    int shown = 0;
    var sw = Stopwatch.StartNew();
    double first = 0;
    player.frameReady += (_, _) =>
    {
        if (shown++ == 0) first = sw.Elapsed.TotalSeconds;
    };
    player.Play();
    int steps = 0;
    while (player.isPlaying || steps == 0)
    {
        host.Step(1f / Rate);
        steps++;
        if (steps > frames + 10) break;
    }
    double total = sw.Elapsed.TotalSeconds;
    if (shown < frames - 1) throw new InvalidOperationException("only " + shown + " of " + frames + " pictures were shown: " + player.lastError);
    return (total, total - first);
}

// The player's own transport (its widened pipe, its reads) with the pictures dropped as they come.
static void Pipe(string clip, int frameBytes)
{
    using Process p = VideoTools.Start("ffmpeg", new[] { "-v", "error", "-nostdin", "-i", clip, "-an", "-f", "rawvideo", "-pix_fmt", "yuv420p", "pipe:1" });
    Task<string> err = p.StandardError.ReadToEndAsync();
    var buffer = new byte[frameBytes];
    while (VideoTools.ReadFully(p.StandardOutput.BaseStream, buffer))
    {
    }
    p.WaitForExit();
    if (p.ExitCode != 0) throw new InvalidOperationException("ffmpeg failed: " + err.Result);
}

// The player's decoder and converter threads with each converted picture handed straight back.
static void Decode(string clip, VideoInfo info, int frames)
{
    using var reader = new VideoFrameReader(clip, info, 0);
    int taken = 0;
    while (true)
    {
        VideoFrame f = reader.Take(50);
        if (f == null)
        {
            if (reader.Ended) break;
            continue;
        }
        taken++;
        reader.Recycle(f);
    }
    if (taken < frames - 1) throw new InvalidOperationException("only " + taken + " of " + frames + " pictures were decoded: " + reader.Failure);
}

static double ConvertMs(VideoInfo info)
{
    var converter = new YuvConverter(info.Width, info.Height, info.Bt709);
    var yuv = new byte[YuvConverter.FrameBytesOf(info.Width, info.Height)];
    var rgba = new byte[info.Width * info.Height * 4];
    for (int i = 0; i < 20; i++) converter.Convert(yuv, rgba);
    const int Pictures = 300;
    var sw = Stopwatch.StartNew();
    for (int i = 0; i < Pictures; i++) converter.Convert(yuv, rgba);
    return sw.Elapsed.TotalMilliseconds / Pictures;
}

static void Run(string tool, params string[] args)
{
    var psi = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardError = true };
    foreach (string a in args) psi.ArgumentList.Add(a);
    using Process p = Process.Start(psi)!;
    Task<string> err = p.StandardError.ReadToEndAsync();
    p.WaitForExit();
    if (p.ExitCode != 0) throw new InvalidOperationException(tool + " failed: " + err.Result);
}
