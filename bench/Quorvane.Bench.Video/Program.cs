// Video decoding speed: a 1280x720 clip decoded into the video player's texture, frame by frame,
// against ffmpeg decoding the same file to nothing, in the same run.
//
//   dotnet run -c Release --project bench/Quorvane.Bench.Video [-- seconds rounds]
using System.Diagnostics;
using System.Globalization;
using Quorvane.Engine;
using Quorvane.Engine.Video;

int seconds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 20;
int rounds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3;
const int Rate = 30;
string folder = Directory.CreateTempSubdirectory("qv-video-bench-").FullName;
string clip = Path.Combine(folder, "clip720.mp4");
try
{
    Run("ffmpeg", "-v", "error", "-y", "-f", "lavfi", "-i", "testsrc2=size=1280x720:rate=" + Rate, "-t", seconds.ToString(CultureInfo.InvariantCulture),
        "-c:v", "libx264", "-pix_fmt", "yuv420p", clip);
    int frames = seconds * Rate;
    Console.WriteLine($"clip: 1280x720 H.264, {frames} frames at {Rate} per second, {new FileInfo(clip).Length / 1024} KiB; {Environment.ProcessorCount} processors");

    var reference = new List<double>();
    var player = new List<double>();
    for (int r = 0; r < rounds; r++)
    {
        reference.Add(frames / Time(() => Run("ffmpeg", "-v", "error", "-nostdin", "-i", clip, "-an", "-f", "null", "-")));
        player.Add(frames / Time(() => PlayThrough(clip, frames)));
    }
    reference.Sort();
    player.Sort();
    double refMedian = reference[rounds / 2];
    double ourMedian = player[rounds / 2];
    Console.WriteLine($"ffmpeg to null:           {refMedian,8:F1} frames/s (median of {rounds}; best {reference[^1]:F1})");
    Console.WriteLine($"player into the texture:  {ourMedian,8:F1} frames/s (median of {rounds}; best {player[^1]:F1})");
    Console.WriteLine($"ratio:                    {ourMedian / refMedian,8:F2} (goal 0.80)");
}
finally
{
    Directory.Delete(folder, true);
}

static double Time(Action a)
{
    var sw = Stopwatch.StartNew();
    a();
    return sw.Elapsed.TotalSeconds;
}

// Steps a headless engine one video frame per step; each step waits for its picture, which is copied into the texture.
static void PlayThrough(string clip, int frames)
{
    using EngineHost host = EngineHost.Create(new EngineOptions { Headless = true, ConsoleLog = false, LogFile = "" });
    var player = new SceneObject("screen").AddComponent<VideoPlayer>();
    player.playOnAwake = false;
    player.audioOutputMode = VideoAudioOutputMode.None;
    player.url = clip;
    int shown = 0;
    player.frameReady += (_, _) => shown++;
    player.Play();
    int steps = 0;
    while (player.isPlaying || steps == 0)
    {
        host.Step(1f / Rate);
        steps++;
        if (steps > frames + 10) break;
    }
    if (shown < frames - 1) throw new InvalidOperationException("only " + shown + " of " + frames + " pictures were shown: " + player.lastError);
}

static void Run(string tool, params string[] args)
{
    var psi = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardError = true };
    foreach (string a in args) psi.ArgumentList.Add(a);
    using Process p = Process.Start(psi)!;
    string err = p.StandardError.ReadToEnd();
    p.WaitForExit();
    if (p.ExitCode != 0) throw new InvalidOperationException(tool + " failed: " + err);
}
