using System.Diagnostics;
using QV.Core;
using Quorvane.Host.Tests.Support;

namespace Quorvane.Host.Tests.Resources;

/// <summary>
/// A writer process stores and replaces cache files without pause and is killed at an arbitrary moment; the
/// record it leaves must never name a file whose content does not carry the recorded digest.
/// </summary>
[Collection(EngineCollection.Name)]
public class CacheCrashTests
{
    private const string Entry = "cache-crash-writer";

    [ChildProcessEntry(Entry)]
    public static int WriteUntilKilled(string[] args)
    {
        using var engine = ResourceScope.StartEngine(args[0]);
        HostSettings.Current = HostSettings.Defaults();
        var seed = int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture);
        var cache = DownloadCacheManager.Instance;
        cache.Init();
        Console.Out.WriteLine("ready");
        Console.Out.Flush();
        var random = new Random(seed);
        for (var i = 0; ; i++)
        {
            var name = (i % 3 == 0 ? "lua/" : "ui/") + "f" + random.Next(24);
            var bytes = new byte[random.Next(1, 96 * 1024)];
            random.NextBytes(bytes);
            var digest = Md5.FileDigest(bytes);
            if (i % 5 == 4)
            {
                cache.VerifyAndDelaySaveFile(bytes, PathManager.BaseInfoPath + name, name, digest);
                cache.RunThread(i % 10 == 9);
            }
            else
            {
                cache.VerifyAndSaveFile(bytes, PathManager.BaseInfoPath + name, name, digest, i % 2 == 0);
            }
        }
    }

    [Fact]
    public void AKilledWriterLeavesNoRecordPointingAtABadFile()
    {
        using var scope = new ResourceScope();
        var random = new Random(12345);
        var killedWithRecords = 0;
        for (var round = 0; round < 5; round++)
        {
            using (var child = Start(scope.Root, round))
            using (new Timer(_ => child.Kill(true), null, 60_000, Timeout.Infinite))
            {
                // The engine is main-thread only, so this test stays on its thread and blocks instead of awaiting.
                var ready = child.StandardOutput.ReadLine();
                Assert.True(ready == "ready", "the writer did not start: " + ready);
                Thread.Sleep(random.Next(60, 400));
                child.Kill(true);
                child.WaitForExit();
            }

            var onDisk = CacheTestData.ReadRecordFile(DownloadCacheManager.RecordPath);
            foreach (var pair in onDisk)
            {
                AssertRecordedFileMatches(scope, pair.Key, pair.Value);
            }
            if (onDisk.Values.Any(d => d.Length == 16))
            {
                killedWithRecords++;
            }

            // The load path drops what it cannot vouch for and keeps the rest.
            DownloadCacheManager.Instance.ResetState();
            DownloadCacheManager.Instance.Init();
            foreach (var pair in DownloadCacheManager.Instance.RecordSnapshot())
            {
                AssertRecordedFileMatches(scope, pair.Key, pair.Value);
            }
            Assert.Empty(Directory.GetFiles(scope.Cache + CachePathGuard.WritingFolderName));
            DownloadCacheManager.Instance.Destroy();
        }
        Assert.True(killedWithRecords > 0, "no round got as far as recording a file");
        // Nothing was written beside the persistent folder.
        Assert.DoesNotContain(Directory.GetFiles(scope.Root, "*", SearchOption.TopDirectoryOnly), f => !f.EndsWith("settings.json", StringComparison.Ordinal));
    }

    private static void AssertRecordedFileMatches(ResourceScope scope, string name, string digest) =>
        CacheTestData.AssertRecordedFileMatches(scope.Cache, name, digest);

    private static Process Start(string root, int seed) =>
        ChildProcess.Start(Entry, null, root, seed.ToString(System.Globalization.CultureInfo.InvariantCulture));
}
