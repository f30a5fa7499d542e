using System.Diagnostics;
using System.Globalization;
using Quorvane.Lua;
using Quorvane.PackageTool;

namespace Quorvane.Bench.Startup;

/// <summary>
/// The client's start against a bare .NET start, measured in the same run, alternating: a hello-world
/// program from its start to its exit, and the client (headless, update mode off, on a package built
/// here from content/, a fresh persistent folder each time) from its start to the scripts' "Main" line.
/// Medians of the rounds, and their ratio. Run it on an otherwise idle machine: the client's start uses
/// more than one core.
/// </summary>
public static class Program
{
    private const string MainLine = "[sample] Main";

    public static int Main(string[] args)
    {
        int rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 15;
        string repo = FindRepository();
        string configuration = Path.GetFileName(Path.GetDirectoryName(AppContext.BaseDirectory.TrimEnd('/')));
        string client = Path.Combine(repo, "src", "Client", "bin", configuration, "net10.0", "Quorvane.Client.dll");
        string hello = Path.Combine(repo, "bench", "Quorvane.Bench.Hello", "bin", configuration, "net10.0", "Quorvane.Bench.Hello.dll");
        string root = Directory.CreateTempSubdirectory("qv-startup-bench-").FullName;
        try
        {
            PackageBuilder.Build(Path.Combine(repo, "content"), root, LuaFileLoader.RuntimeScriptFolder);
            string package = Path.Combine(root, "pkg");
            var clientTimes = new List<double>();
            var helloTimes = new List<double>();
            // Two whole short runs first, as a player's earlier sessions: they warm the disk cache and leave the
            // client's record of what its start compiles. They are not counted.
            for (int warm = 0; warm < 2; warm++)
            {
                Time(hello, Array.Empty<string>(), null, root);
                Time(client, new[] { "--headless", "--frames", "30", "--package", package, "--persistent", Path.Combine(root, "warm") }, null, root);
            }
            for (int round = 0; round < rounds; round++)
            {
                helloTimes.Add(Time(hello, Array.Empty<string>(), null, root));
                string persistent = Path.Combine(root, "persistent-" + round);
                clientTimes.Add(Time(client, new[] { "--headless", "--package", package, "--persistent", persistent }, MainLine, root));
            }
            double bare = Median(helloTimes);
            double start = Median(clientTimes);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "bare .NET start (hello world to exit):   median {0,7:F1} ms  (min {1:F1}, max {2:F1}, {3} rounds)",
                bare, helloTimes.Min(), helloTimes.Max(), rounds));
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "client start to \"Main\" (update mode off): median {0,7:F1} ms  (min {1:F1}, max {2:F1})",
                start, clientTimes.Min(), clientTimes.Max()));
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "ratio: {0:F2}x (goal: at most 5x)", start / bare));
            return 0;
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    // Milliseconds from the process start to its exit, or to the first output line holding `until`; the
    // process is ended then.
    private static double Time(string dll, string[] args, string until, string workDir)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workDir,
        };
        info.ArgumentList.Add(dll);
        foreach (string a in args)
        {
            info.ArgumentList.Add(a);
        }
        info.Environment["QV_UPDATE_MODE"] = "false";
        info.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        var seen = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var clock = Stopwatch.StartNew();
        using var process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data != null && lines.Count < 200)
            {
                lines.Enqueue(e.Data);
            }
            if (until != null && e.Data != null && e.Data.Contains(until, StringComparison.Ordinal))
            {
                seen.TrySetResult(clock.Elapsed.TotalMilliseconds);
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null && lines.Count < 200)
            {
                lines.Enqueue(e.Data);
            }
        };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        double elapsed;
        if (until == null)
        {
            process.WaitForExit();
            elapsed = clock.Elapsed.TotalMilliseconds;
            if (process.ExitCode != 0)
            {
                throw new InvalidOperationException(dll + " failed:\n" + string.Join("\n", lines));
            }
        }
        else
        {
            if (!seen.Task.Wait(TimeSpan.FromSeconds(60)))
            {
                process.Kill(true);
                throw new TimeoutException("the client never logged " + until + ":\n" + string.Join("\n", lines));
            }
            elapsed = seen.Task.Result;
            process.Kill(true);
            process.WaitForExit();
        }
        return elapsed;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        int n = sorted.Count;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }

    private static string FindRepository()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Quorvane.sln")))
            {
                return d.FullName;
            }
        }
        throw new DirectoryNotFoundException("the repository was not found above " + AppContext.BaseDirectory);
    }
}
