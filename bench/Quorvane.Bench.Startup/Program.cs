using System.Diagnostics;
using System.Globalization;
using Quorvane.Lua;
using Quorvane.PackageTool;

namespace Quorvane.Bench.Startup;

/// <summary>
/// The client's start against a bare .NET start, measured in the same run, alternating: a hello-world
/// program from its start to its exit, and the client (headless, update mode off, on a package built
/// here from content/, a fresh persistent folder each time) from its start to the scripts' "Main" line,
/// both as built (compiled by .NET on first use) and as run.sh runs it, published with its assemblies
/// compiled ahead (ReadyToRun; published here, skipped when the compiler cannot be had). Medians of the
/// rounds, the ratios of the medians and the median of the per-round ratios. The client's start uses
/// more than one core: on a busy machine all figures stretch.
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
            var clients = new List<(string Label, string Dll, string Root)> { ("client as built", client, Path.Combine(root, "built")) };
            string published = PublishReadyToRun(repo, configuration, Path.Combine(root, "published"));
            if (published != null)
                clients.Add(("client as run.sh runs it (ReadyToRun)", published, Path.Combine(root, "ahead")));
            // A package per client: each keeps its own record of what its start compiles beside it.
            foreach ((_, _, string r) in clients)
                PackageBuilder.Build(Path.Combine(repo, "content"), r, LuaFileLoader.RuntimeScriptFolder);
            var times = clients.Select(_ => new List<double>()).ToList();
            var helloTimes = new List<double>();
            // Two whole short runs first, as a player's earlier sessions: they warm the disk cache and leave the
            // client's record of what its start compiles. They are not counted.
            for (int warm = 0; warm < 2; warm++)
            {
                Time(hello, Array.Empty<string>(), null, root);
                foreach ((_, string dll, string r) in clients)
                    Time(dll, new[] { "--headless", "--frames", "30", "--package", Path.Combine(r, "pkg"), "--persistent", Path.Combine(r, "warm") }, null, r);
            }
            for (int round = 0; round < rounds; round++)
            {
                helloTimes.Add(Time(hello, Array.Empty<string>(), null, root));
                for (int k = 0; k < clients.Count; k++)
                {
                    int i = round % 2 == 0 ? k : clients.Count - 1 - k;
                    (_, string dll, string r) = clients[i];
                    string persistent = Path.Combine(r, "persistent-" + round);
                    times[i].Add(Time(dll, new[] { "--headless", "--package", Path.Combine(r, "pkg"), "--persistent", persistent }, MainLine, r));
                }
            }
            double bare = Median(helloTimes);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "bare .NET start (hello world to exit):   median {0,7:F1} ms  (min {1:F1}, max {2:F1}, {3} rounds)",
                bare, helloTimes.Min(), helloTimes.Max(), rounds));
            for (int k = 0; k < clients.Count; k++)
            {
                double start = Median(times[k]);
                double perRound = Median(times[k].Select((t, r) => t / helloTimes[r]).ToList());
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                    "{0} to \"Main\" (update mode off): median {1,7:F1} ms  (min {2:F1}, max {3:F1}); ratio {4:F2}x, per round {5:F2}x (goal: at most 5x)",
                    clients[k].Label, start, times[k].Min(), times[k].Max(), start / bare, perRound));
            }
            return 0;
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    // The client published as run.sh publishes it, into `folder`; null when that fails (no ReadyToRun
    // compiler to be had).
    private static string PublishReadyToRun(string repo, string configuration, string folder)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in new[] { "publish", Path.Combine(repo, "src", "Client", "Quorvane.Client.csproj"), "-c", configuration, "-r", "linux-x64", "-o", folder, "-nologo", "-v", "q" })
        {
            info.ArgumentList.Add(a);
        }
        using var process = Process.Start(info);
        string output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
        process.WaitForExit();
        string dll = Path.Combine(folder, "Quorvane.Client.dll");
        if (process.ExitCode == 0 && File.Exists(dll))
        {
            return dll;
        }
        Console.WriteLine("the client could not be published with its assemblies compiled ahead; measuring the build alone:\n" + output.Trim());
        return null;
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
