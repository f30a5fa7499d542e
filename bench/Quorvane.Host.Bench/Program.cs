/*
 * Measures the download cache in two parts, each on an engine of its own with its own temporary
 * root. The first writes a record file by hand, lets the cache manager load it and times lookups;
 * the second times the manager's verified saves against two plain ways of writing the same bytes.
 * Both use the manager's shared instance, so each part calls Init once its engine is up and
 * Destroy before that engine is disposed. Main deletes both roots at the end, even when a part
 * throws.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using QV.Core;
using Quorvane.Engine;

namespace Quorvane.Host.Bench;

/// <summary>
/// Download-cache figures: loading and querying a record of 100,000 entries, and the write throughput of
/// verified, atomically stored downloads against a plain write of the same bytes.
/// Run: dotnet run -c Release --project bench/Quorvane.Host.Bench [-- entries files fileKiB]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var entries = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 100_000;
        var files = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 400;
        var fileKiB = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 256;
        var root = Path.Combine(Path.GetTempPath(), "qv-bench-" + Guid.NewGuid().ToString("N"));
        // Set before the first engine starts, so that messages sent through this hook cost next to
        // nothing during the timings.
        CustomDebug.Log = _ => { };
        try
        {
            using (StartEngine(root))
            {
                RecordLoadAndLookup(entries);
            }
            using (StartEngine(root + "-w"))
            {
                WriteThroughput(root + "-w", files, fileKiB * 1024);
            }
        }
        finally
        {
            TryDelete(root);
            TryDelete(root + "-w");
        }
        return 0;
    }

    /// <summary>
    /// The host is created first, so that BaseInfoPath is read with the engine's root already set;
    /// the caller owns the host and disposes it.
    /// </summary>
    private static EngineHost StartEngine(string root)
    {
        var host = EngineHost.Create(new EngineOptions { Headless = true, Root = root, ConsoleLog = false, LogFile = "" });
        Directory.CreateDirectory(PathManager.BaseInfoPath);
        return host;
    }

    /// <summary>
    /// Builds the record and its files untimed, then times three things in turn: Init, one pass of
    /// File.Exists for scale, and the manager's own lookups.
    /// </summary>
    private static void RecordLoadAndLookup(int entries)
    {
        var cache = PathManager.BaseInfoPath;
        var names = new string[entries];
        var digests = new string[entries];
        // Just a starting capacity; the builder grows if the repeated lines need more.
        var text = new StringBuilder(entries * 56);
        for (var i = 0; i < entries; i++)
        {
            names[i] = "lua/" + Md5.GetStringMD5("name" + i.ToString(CultureInfo.InvariantCulture));
            digests[i] = Md5.GetStringMD5("content" + i.ToString(CultureInfo.InvariantCulture)).Substring(0, 16);
            text.Append(names[i]).Append('|').Append(digests[i]).Append('\n');
        }
        // A tenth of the names appear twice, as after updates; the later line wins.
        for (var i = 0; i < entries / 10; i++)
        {
            // The array is overwritten as well, so the lookups below ask for the digest that wins.
            // With 100,000 entries this makes 110,000 lines for 100,000 names.
            digests[i] = Md5.GetStringMD5("newer" + i.ToString(CultureInfo.InvariantCulture)).Substring(0, 16);
            text.Append(names[i]).Append('|').Append(digests[i]).Append('\n');
        }
        Directory.CreateDirectory(cache + "lua");
        foreach (var name in names)
        {
            // Gives each recorded name a file for Init's file checks to find; the count check
            // after Init expects empty ones to do.
            File.WriteAllBytes(cache + name, Array.Empty<byte>());
        }
        File.WriteAllText(DownloadCacheManager.RecordPath, text.ToString());

        var manager = DownloadCacheManager.Instance;
        var watch = Stopwatch.StartNew();
        manager.Init();
        var loadMs = watch.Elapsed.TotalMilliseconds;
        // Repeated lines must have merged into one name each and no name may be lost, or the
        // figures would describe a different record.
        if (manager.RecordCount != entries)
        {
            throw new InvalidOperationException("record holds " + manager.RecordCount + " names");
        }

        watch.Restart();
        var existing = 0;
        foreach (var name in names)
        {
            if (File.Exists(cache + name))
            {
                existing++;
            }
        }
        var existsMs = watch.Elapsed.TotalMilliseconds;

        const int rounds = 10;
        var hits = 0;
        watch.Restart();
        for (var r = 0; r < rounds; r++)
        {
            for (var i = 0; i < entries; i++)
            {
                if (manager.HaveCacheFile(names[i], digests[i]))
                {
                    hits++;
                }
            }
        }
        // Milliseconds times 1e6 are nanoseconds: 50 ms for 10 rounds of 100,000 lookups come to
        // 50 ns each. The hits are printed beside it, so misses would show.
        var lookupNs = watch.Elapsed.TotalMilliseconds * 1e6 / (rounds * (double)entries);
        manager.Destroy();
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "record of {0:N0} names ({1:N0} lines): Init {2:F0} ms (read, compact, file checks, rewrite); lookup {3:F0} ns each ({4:N0} hits); for scale, one sequential File.Exists pass over the names takes {5:F0} ms",
            entries, entries + entries / 10, loadMs, lookupNs, hits, existsMs));
    }

    private static void WriteThroughput(string root, int files, int size)
    {
        var contents = new byte[files][];
        var digests = new string[files];
        // The fixed seed gives the same bytes in each run, so runs can be compared.
        var random = new System.Random(7);
        for (var i = 0; i < files; i++)
        {
            contents[i] = new byte[size];
            random.NextBytes(contents[i]);
            // Worked out before any clock starts, so the cache's time holds its own digest check
            // and not this one.
            digests[i] = Md5.FileDigest(contents[i]);
        }
        var plainFolder = root + "/plain";
        Directory.CreateDirectory(plainFolder);
        var manager = DownloadCacheManager.Instance;
        manager.Init();
        var cache = PathManager.BaseInfoPath;
        // MiB of one pass: 400 files of 256 KiB make 100, and the three passes together 300.
        var megabytes = files * (double)size / (1024 * 1024);

        // Interleave the runs so that neither side profits from a warmer disk cache.
        double plainMs = 0, cacheMs = 0, plainSyncMs = 0;
        for (var pass = 0; pass < 3; pass++)
        {
            var watch = Stopwatch.StartNew();
            for (var i = 0; i < files; i++)
            {
                // The pass number is part of the name here and in the two loops below, so each
                // pass creates new files instead of overwriting old ones.
                File.WriteAllBytes(plainFolder + "/p" + pass + "_" + i, contents[i]);
            }
            plainMs += watch.Elapsed.TotalMilliseconds;

            watch.Restart();
            for (var i = 0; i < files; i++)
            {
                using var stream = new FileStream(plainFolder + "/s" + pass + "_" + i, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16);
                stream.Write(contents[i]);
                // Passing true asks the system to write its own buffers to disk too; without it
                // this loop would be little more than a second plain write.
                stream.Flush(true);
            }
            plainSyncMs += watch.Elapsed.TotalMilliseconds;

            watch.Restart();
            for (var i = 0; i < files; i++)
            {
                var name = "ui/c" + pass + "_" + i;
                // A refused save stops the run, since failing early would otherwise pass for high
                // throughput.
                if (!manager.VerifyAndSaveFile(contents[i], cache + name, name, digests[i], false))
                {
                    throw new InvalidOperationException("save failed");
                }
            }
            cacheMs += watch.Elapsed.TotalMilliseconds;
        }
        manager.Destroy();
        var passes = 3 * megabytes;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "writes of {0} files x {1} KiB: plain write {2:F0} MiB/s, plain write + fsync {3:F0} MiB/s, cache (digest check, temp + fsync + rename, record line) {4:F0} MiB/s; cache / plain time = {5:F2}, cache / plain+fsync time = {6:F2}",
            files, size / 1024, passes / (plainMs / 1000), passes / (plainSyncMs / 1000), passes / (cacheMs / 1000), cacheMs / plainMs, cacheMs / plainSyncMs));
    }

    /// <summary>
    /// A folder that was not created, as when the first part threw, is skipped. An IOException
    /// leaves the folder behind, so that cleaning up does not replace the benchmark's own result or
    /// exception.
    /// </summary>
    private static void TryDelete(string folder)
    {
        try
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, true);
            }
        }
        catch (IOException)
        {
        }
    }
}
