using System.ComponentModel;
using System.Diagnostics;
using System.IO.Pipes;
using System.Runtime.InteropServices;
using Quorvane.Engine.Assets;

namespace Quorvane.Engine.Video;

/// <summary>
/// Starting and ending the ffmpeg and ffprobe child processes the video player decodes with. Inputs
/// are always local files, handed over as "file:" addresses with only the file protocol allowed, so
/// no address or file content can make the tools open anything else.
/// </summary>
internal static class VideoTools
{
    /// <summary>The decoder program (Debian's ffmpeg by default, found on PATH).</summary>
    public static string FfmpegPath = "ffmpeg";

    /// <summary>The probe program.</summary>
    public static string FfprobePath = "ffprobe";

    // Bigger than the default 64 KiB so that a frame crosses in fewer hand-overs.
    private const int PipeBytes = 1 << 20;
    private const int F_SETPIPE_SZ = 1031;

    /// <summary>
    /// The local file an address names: "file://" and "jar:file://...!/assets/" addresses, absolute
    /// paths, and paths relative to the streaming-assets folder. Null for anything else (network addresses).
    /// </summary>
    public static string ResolveLocal(string url)
    {
        if (string.IsNullOrWhiteSpace(url)) return null;
        if (LocalUrl.IsLocal(url)) return LocalUrl.Resolve(url);
        if (url.Contains("://", StringComparison.Ordinal) || url.StartsWith("jar:", StringComparison.OrdinalIgnoreCase)) return null;
        string root = LocalUrl.Resolve(Application.streamingAssetsPath) ?? Application.streamingAssetsPath;
        return string.IsNullOrEmpty(root) ? Path.GetFullPath(url) : Path.GetFullPath(Path.Combine(root, url));
    }

    /// <summary>The input options naming <paramref name="fullPath"/> for either tool.</summary>
    public static IEnumerable<string> Input(string fullPath, double startSeconds)
    {
        yield return "-protocol_whitelist";
        yield return "file";
        if (startSeconds > 0)
        {
            yield return "-ss";
            yield return startSeconds.ToString("0.######", System.Globalization.CultureInfo.InvariantCulture);
        }
        yield return "-i";
        yield return "file:" + fullPath;
    }

    /// <summary>Starts a tool with its output and error streams read by us and no input; throws <see cref="Win32Exception"/> when it is not installed.</summary>
    public static Process Start(string program, IEnumerable<string> arguments)
    {
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        foreach (string a in arguments) info.ArgumentList.Add(a);
        Process p = Process.Start(info) ?? throw new Win32Exception("could not start " + program);
        try
        {
            p.StandardInput.Close();
        }
        catch (IOException)
        {
            // Already gone: its exit code tells.
        }
        WidenPipe(p.StandardOutput.BaseStream);
        return p;
    }

    /// <summary>Ends a tool if it still runs and reaps it, so that no zombie stays behind.</summary>
    public static void End(Process p)
    {
        if (p == null) return;
        try
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // It ended between the check and the kill.
        }
        catch (Win32Exception e)
        {
            Debug.LogWarning("Video: could not end decoder process " + SafeId(p) + ": " + e.Message);
        }
        try
        {
            p.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        p.Dispose();
    }

    public static string SafeId(Process p)
    {
        try
        {
            return p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (InvalidOperationException)
        {
            return "?";
        }
    }

    /// <summary>Fills <paramref name="buffer"/> from the stream; false when it ended first.</summary>
    public static bool ReadFully(Stream s, Span<byte> buffer)
    {
        int done = 0;
        while (done < buffer.Length)
        {
            int n = s.Read(buffer[done..]);
            if (n <= 0) return false;
            done += n;
        }
        return true;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int fcntl(int fd, int cmd, int arg);

    private static void WidenPipe(Stream s)
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            nint fd = s switch
            {
                PipeStream pipe => pipe.SafePipeHandle.DangerousGetHandle(),
                FileStream file => file.SafeFileHandle.DangerousGetHandle(),
                _ => -1,
            };
            if (fd >= 0) fcntl((int)fd, F_SETPIPE_SZ, PipeBytes);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or ObjectDisposedException)
        {
            // A narrow pipe is slower, nothing more.
        }
    }
}
