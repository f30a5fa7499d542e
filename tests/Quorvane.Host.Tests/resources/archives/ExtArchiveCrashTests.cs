/*
 * Proves that the archive pipeline survives being killed, with the test as parent and RunPipeline
 * as the child process. The parent publishes archives, writes a plan file and starts the child
 * repeatedly on one install root, so each run continues from what the killed one left on disk. The
 * child reports its phase as lines on standard output, and the parent uses them to time its kills.
 * After each kill the cache record and the status file are checked, and a final undisturbed run
 * must complete everything.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using QV.Core;
using QV.Host;
using Quorvane.Engine;
using Quorvane.Engine.Net;
using Quorvane.Engine.Testing;
using Quorvane.Host.Tests.Support;
using Xunit.Abstractions;

namespace Quorvane.Host.Tests.Resources.Archives;

/// <summary>
/// A client process runs the archive pipeline against the development service of the test and is killed (SIGKILL)
/// at random moments, again and again; after every kill the cache record names only good bytes, and a last run
/// ends with every archive moved and every file in the cache.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class ExtArchiveCrashTests
{
    /// <summary>
    /// Names the child's entry point in both the attribute and Start, so the two cannot drift
    /// apart.
    /// </summary>
    private const string Entry = "ext-archive-pipeline";
    private readonly ITestOutputHelper output;

    public ExtArchiveCrashTests(ITestOutputHelper output)
    {
        this.output = output;
    }

    /// <summary>
    /// Everything the child needs from the parent, passed as a JSON file because the two processes
    /// share no memory.
    /// </summary>
    private sealed record Plan(string ContentBase, string Certificate, int SleepMs, List<FileOpLevelInfo> Levels, List<FileInfoData_WebGL> Members);

    /// <summary>The child: args are the install root and the plan file; prints "ready", runs the pipeline, prints "done".</summary>
    [ChildProcessEntry(Entry)]
    public static int RunPipeline(string[] args)
    {
        // System.Text.Json skips public fields unless IncludeFields is set, so the writing and the
        // reading side both set it.
        Plan plan = JsonSerializer.Deserialize<Plan>(File.ReadAllText(args[1]), new JsonSerializerOptions { IncludeFields = true });
        using EngineHost engine = EngineHost.Create(new EngineOptions { Headless = true, Root = args[0], ConsoleLog = false, LogFile = "", RealClock = true });
        // The child is a fresh process and inherits none of the static setup made by ArchiveScope,
        // so folders, settings, certificate, address and versions are set again before the update
        // starts.
        PathManager.ResetCachedFolders();
        HostSettings.Current = HostSettings.Defaults();
        WebTrust.SetPinnedCertificate(plan.Certificate);
        PathManager.CDNUrl = plan.ContentBase;
        Config.targetVersion = ArchiveScope.Version;
        Config.packageVersion = ArchiveScope.Version;
        _ = MainUpdate.Instance;
        DownloadCacheManager.Instance.Init();
        DealWithABZ.Instance.SetOpInfoList(plan.Levels, plan.Members);
        DealWithABZ.Instance.ReceiveInfoList(EPairType.FromServer, plan.Members);
        // A longer pause between reads stretches the downloads, so that kills can land inside
        // them; the last run passes 0.
        UpdateConst.DownloadSleepTime = plan.SleepMs;
        // Printed after the setup and before the update begins, so the parent's delay does not
        // include the engine's start.
        Console.Out.WriteLine("ready");
        Console.Out.Flush();
        PackageUpdateManager.Instance.CheckUpdate();
        var clock = Stopwatch.StartNew();
        bool unpacking = false;
        int decompressed = 0;
        while (!(DealWithABZ.Instance.IsUpdateOver() && !DecompressAndMoveBigZip.Instance.IsRunning))
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(90))
            {
                // Gives up without printing "done"; the exit code makes the parent's last run
                // fail.
                return 3;
            }
            engine.Step(1f / 60f);
            // Marks for the parent, which aims some of its kills at the unpacking and at the moving of files.
            if (DecompressAndMoveBigZip.Instance.IsRunning != unpacking)
            {
                unpacking = !unpacking;
                if (unpacking)
                {
                    Console.Out.WriteLine("unpacking");
                }
            }
            int now = plan.Levels.Count(l => ABZStatusInfoHelper.Instance.GetABZStatus(l.name) == (int)DealWithABZ.ABZStatus.Decompressed);
            // Only a rise counts: the number drops again when an archive goes on from Decompressed
            // to its final state.
            if (now > decompressed)
            {
                Console.Out.WriteLine("moving");
            }
            decompressed = now;
            Thread.Sleep(1);
        }
        DownloadCacheManager.Instance.Destroy();
        Console.Out.WriteLine("done");
        Console.Out.Flush();
        return 0;
    }

    [Fact]
    public void KilledAtRandomMomentsTheClientEndsWithACompleteCacheAndNoRecordOfBadBytes()
    {
        using var scope = new ArchiveScope();
        // Many small files, so that unpacking and moving take a good share of the time the kills fall into.
        for (int i = 0; i < 16; i++)
        {
            // Each archive holds 250 files of 2 000 random bytes, which makes 4 000 files in all,
            // and random data hardly compresses.
            scope.Publish("ext_" + i + ".zip", ArchiveScope.RandomFiles("ext/p" + i, 100 + i, Enumerable.Repeat(2_000, 250).ToArray()));
        }
        string planFile = scope.Service.Dir["plan.json"];
        File.WriteAllText(planFile, JsonSerializer.Serialize(
            new Plan(scope.Service.Service.ContentBase, scope.Service.Service.CertificatePath, 30, scope.Levels, scope.Members),
            new JsonSerializerOptions { IncludeFields = true }));
        // The child gets its own install root, separate from the one the scope's engine uses in
        // this process, and it is kept for all rounds.
        string root = scope.Service.Dir["crashing"];
        Directory.CreateDirectory(root + "/pkg!/assets/res");
        // The fixed seed repeats the same delays, although where a kill lands still depends on the
        // speed of the machine.
        var random = new System.Random(4242);
        int killedWhileWorking = 0;

        for (int round = 0; round < 20; round++)
        {
            using Process child = Start(root, planFile);
            // A watchdog: ReadLine would wait forever on a child that hangs, but killing it closes
            // the pipe and ends the read.
            using (new Timer(_ => TryKill(child), null, 60_000, Timeout.Infinite))
            {
                string ready = child.StandardOutput.ReadLine();
                if (ready != "ready")
                {
                    Assert.Fail("the child did not start: " + ready + child.StandardError.ReadToEnd());
                }
                // A third of the kills at any moment, a third once unpacking began, a third once files are being moved.
                string mark = (round % 3) switch { 1 => "unpacking", 2 => "moving", _ => null };
                string line = "";
                // Stops at the wanted mark, at "done" if the child finished first, or at null if
                // its output ended; without a mark the loop is skipped.
                while (mark != null && line != null && line != mark && line != "done")
                {
                    line = child.StandardOutput.ReadLine();
                }
                // The upper bound is exclusive: 30 to 699 ms for a kill at any moment, 0 to 24 ms
                // after unpacking began and 0 to 7 ms after moving began, short enough to aim at
                // that phase.
                Thread.Sleep(mark == null ? random.Next(30, 700) : random.Next(0, mark == "moving" ? 8 : 25));
                child.Kill();
                // The process must be gone before its files are inspected and before the next
                // child starts on the same root.
                child.WaitForExit();
                // "done" may also have arrived during the sleep, so the unread output is searched
                // too; such a round killed a client with no work left and is not counted.
                if (line != "done" && !child.StandardOutput.ReadToEnd().Contains("done", StringComparison.Ordinal))
                {
                    killedWhileWorking++;
                }
            }
            AssertRecordNamesOnlyGoodBytes(root);
            Assert.True(ReadsAsStatus(root), "round " + round + " left a status file that does not read");
            output.WriteLine("round " + round + ": " + Describe(root));
        }
        output.WriteLine("killed while working: " + killedWhileWorking + " of 20; archive requests: " + scope.Service.Service.Archives.Received.Count);

        // The last run goes at full speed: what it must show is the end state, not more kills.
        File.WriteAllText(planFile, JsonSerializer.Serialize(
            new Plan(scope.Service.Service.ContentBase, scope.Service.Service.CertificatePath, 0, scope.Levels, scope.Members),
            new JsonSerializerOptions { IncludeFields = true }));
        using (Process last = Start(root, planFile))
        {
            Assert.Equal("ready", last.StandardOutput.ReadLine());
            Assert.True(last.WaitForExit(90_000), "the last run did not end");
            Assert.True(last.ExitCode == 0, last.StandardError.ReadToEnd());
        }
        Dictionary<string, string> record = CacheTestData.ReadRecordFile(root + "/persistent/res/CacheFileInfo");
        foreach (FileInfoData_WebGL member in scope.Members)
        {
            // The record and the file on disk are checked separately, since either could be right
            // without the other.
            Assert.True(record.TryGetValue(member.RelatePath, out string digest) && digest == member.MD5, "not in the record: " + member.RelatePath);
            Assert.Equal(member.MD5, ArchiveScope.Digest(File.ReadAllBytes(root + "/persistent/res/" + member.RelatePath)));
        }
        AssertRecordNamesOnlyGoodBytes(root);
        string status = File.ReadAllText(root + "/persistent/res/ABZStatus");
        foreach (FileOpLevelInfo level in scope.Levels)
        {
            Assert.Contains("{\"zipName\":\"" + level.name + "\",\"state\":3}", status);
        }
        // Moved archives must leave no download behind. GetFiles throws if the folder is missing,
        // so it has to exist and be empty.
        Assert.Empty(Directory.GetFiles(root + "/persistent/ExtABZipFile"));
        // Guards the test itself: if more than five of the 20 rounds finished before their kill,
        // the run says too little about crashes.
        Assert.True(killedWhileWorking >= 15, "only " + killedWhileWorking + " kills came while the pipeline worked");
    }

    private static void AssertRecordNamesOnlyGoodBytes(string root)
    {
        foreach ((string name, string digest) in CacheTestData.ReadRecordFile(root + "/persistent/res/CacheFileInfo"))
        {
            CacheTestData.AssertRecordedFileMatches(root + "/persistent/res/", name, digest);
        }
    }

    // Where the pipeline stood when it was killed: the archives' states and the bytes of partial downloads.
    private static string Describe(string root)
    {
        string path = root + "/persistent/res/ABZStatus";
        string states = File.Exists(path) ? File.ReadAllText(path) : "";
        // Splitting gives one piece more than there are matches, hence the minus one; an empty
        // text gives 0.
        int Count(int state) => states.Split("\"state\":" + state).Length - 1;
        long partial = Directory.Exists(root + "/persistent/ExtABZipFile")
            ? Directory.GetFiles(root + "/persistent/ExtABZipFile").Sum(f => new FileInfo(f).Length) : 0;
        int unpacked = Directory.Exists(root + "/persistent/DecompressTempFile")
            ? Directory.GetFiles(root + "/persistent/DecompressTempFile", "*", SearchOption.AllDirectories).Length : 0;
        return "downloaded " + Count(1) + ", unpacked " + Count(2) + ", moved " + Count(3) + "; archive bytes " + partial + ", files waiting to move " + unpacked;
    }

    private static bool ReadsAsStatus(string root)
    {
        string path = root + "/persistent/res/ABZStatus";
        // A missing or empty file is acceptable, because the first read creates it empty and a
        // kill can come before the first state is stored.
        if (!File.Exists(path) || new FileInfo(path).Length == 0)
        {
            return true;
        }
        try
        {
            using JsonDocument json = JsonDocument.Parse(File.ReadAllText(path));
            return json.RootElement.TryGetProperty("list", out _);
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>
    /// The timer may fire while the process object is being disposed, and Kill then throws
    /// InvalidOperationException; left uncaught on a timer thread, it would bring down the test
    /// run.
    /// </summary>
    private static void TryKill(Process process)
    {
        try
        {
            process.Kill();
        }
        catch (InvalidOperationException)
        {
        }
    }

    /// <summary>
    /// The order matters: the child reads the root as args[0] and the plan file as args[1].
    /// </summary>
    private static Process Start(string root, string planFile) => ChildProcess.Start(Entry, null, root, planFile);
}
