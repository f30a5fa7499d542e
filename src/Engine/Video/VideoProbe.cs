/*
 * Runs ffprobe as a child process on one file and turns its JSON answer into a VideoInfo. Run
 * starts the process, waits for it to exit and passes its standard output to Parse, which reads
 * the streams and then fills the gaps in a fixed order: frame rate, length, picture count. A probe
 * that cannot start, times out, exits with an error or gives unusable facts yields null and a
 * reason, which VideoPlayback reports as its failure. No state is kept between calls.
 */
using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Quorvane.Engine.Video;

/// <summary>Asks ffprobe for a file's picture size, frame rate, length and sound. Runs on any thread.</summary>
internal static class VideoProbe
{
    /// <summary>
    /// Matches the HangSeconds + 5 = 15 s that VideoPlayback waits in its deterministic mode; if
    /// only this were raised, that wait would give up first.
    /// </summary>
    private const int TimeoutMs = 15000;
    private const int MaxDimension = 8192;

    /// <summary>The file's facts, or null with the reason in <paramref name="error"/>.</summary>
    public static VideoInfo Run(string fullPath, out string error)
    {
        error = null;
        // The entries asked for here must cover each property Parse looks up, since a missing one
        // silently reads as 0 or null there.
        var args = new List<string> { "-v", "error", "-show_entries",
            "stream=codec_type,width,height,r_frame_rate,avg_frame_rate,nb_frames,color_space,duration:format=duration",
            "-of", "json" };
        args.AddRange(VideoTools.Input(fullPath, 0));
        Process p;
        try
        {
            p = VideoTools.Start(VideoTools.FfprobePath, args);
        }
        catch (Win32Exception e)
        {
            error = "the video probe (" + VideoTools.FfprobePath + ") could not start: " + e.Message;
            return null;
        }
        string output;
        string errors;
        try
        {
            // Both pipes are drained while the process runs: with one left unread, a full pipe
            // would block ffprobe and end in the timeout.
            Task<string> outTask = p.StandardOutput.ReadToEndAsync();
            Task<string> errTask = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(TimeoutMs))
            {
                error = "the video probe did not answer within " + TimeoutMs / 1000 + " s";
                return null;
            }
            output = outTask.Result;
            errors = errTask.Result;
            if (p.ExitCode != 0)
            {
                error = LastLine(errors) ?? "the video probe failed (exit code " + p.ExitCode + ")";
                return null;
            }
        }
        finally
        {
            VideoTools.End(p);
        }
        return Parse(output, out error);
    }

    internal static VideoInfo Parse(string json, out string error)
    {
        error = null;
        var info = new VideoInfo();
        bool video = false;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json);
            JsonElement root = doc.RootElement;
            if (root.TryGetProperty("streams", out JsonElement streams) && streams.ValueKind == JsonValueKind.Array)
            {
                foreach (JsonElement s in streams.EnumerateArray())
                {
                    string type = Text(s, "codec_type");
                    if (type == "audio")
                    {
                        info.HasAudio = true;
                    }
                    else if (type == "video" && !video)
                    {
                        // Only the first video stream supplies the picture facts, while an audio
                        // stream anywhere in the list sets HasAudio.
                        video = true;
                        info.Width = Int(s, "width");
                        info.Height = Int(s, "height");
                        (info.FrameRate, info.FrameRateText) = Rate(Text(s, "r_frame_rate"));
                        // A rate outside 0 to 1000 falls back to the average one: "90000/1" gives
                        // 90000 and is passed over.
                        if (info.FrameRate <= 0 || info.FrameRate > 1000) (info.FrameRate, info.FrameRateText) = Rate(Text(s, "avg_frame_rate"));
                        info.Duration = Number(Text(s, "duration"));
                        info.FrameCount = (long)Number(Text(s, "nb_frames"));
                        info.Bt709 = Text(s, "color_space") == "bt709";
                    }
                }
            }
            if (root.TryGetProperty("format", out JsonElement format))
            {
                double d = Number(Text(format, "duration"));
                // A positive container length replaces the stream's own, so the clock may run past
                // the last picture when the sound is longer.
                if (d > 0) info.Duration = d;
            }
        }
        catch (JsonException e)
        {
            error = "the video probe's answer could not be read: " + e.Message;
            return null;
        }
        if (!video)
        {
            error = "the file holds no video stream";
            return null;
        }
        if (info.Width <= 0 || info.Height <= 0 || info.Width > MaxDimension || info.Height > MaxDimension)
        {
            error = "the video's picture size " + info.Width + "x" + info.Height + " is not supported";
            return null;
        }
        // Must come before the steps below, which divide and multiply by the rate.
        if (info.FrameRate <= 0 || info.FrameRate > 1000)
        {
            (info.FrameRate, info.FrameRateText) = (25, "25");
        }
        // 250 pictures at 25 a second give 10 s.
        if (info.Duration <= 0 && info.FrameCount > 0) info.Duration = info.FrameCount / info.FrameRate;
        if (info.Duration <= 0)
        {
            error = "the video's length is unknown";
            return null;
        }
        // An estimate, at least 1: 10.01 s at 30000/1001 gives 300. VideoPlayback therefore
        // tolerates a few missing pictures at the end.
        if (info.FrameCount <= 0) info.FrameCount = Math.Max(1, (long)Math.Round(info.Duration * info.FrameRate));
        return info;
    }

    private static string Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out JsonElement v) ? v.ValueKind == JsonValueKind.String ? v.GetString() : v.ToString() : null;

    private static int Int(JsonElement e, string name) =>
        e.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : 0;

    /// <summary>
    /// Null, unreadable or non-finite text gives 0, which Parse treats as unknown; the invariant
    /// culture keeps "10.5" readable under any system locale.
    /// </summary>
    private static double Number(string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && double.IsFinite(d) ? d : 0;

    /// <summary>
    /// "30000/1001" gives about 29.97 with its text kept; "0/0" gives 0 and null.
    /// </summary>
    private static (double, string) Rate(string text)
    {
        if (string.IsNullOrEmpty(text)) return (0, null);
        int slash = text.IndexOf('/');
        if (slash < 0) return (Number(text), text);
        double num = Number(text[..slash]);
        double den = Number(text[(slash + 1)..]);
        return den > 0 ? (num / den, text) : (0, null);
    }

    /// <summary>
    /// Null for blank text lets Run fall back to naming the exit code.
    /// </summary>
    internal static string LastLine(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        string last = null;
        foreach (string line in text.Split('\n'))
        {
            string t = line.Trim();
            if (t.Length > 0) last = t;
        }
        return last;
    }
}
