/*
 * Creates zip archives, serves them from a local content service, and compares the client's
 * downloader and unpacker with curl and unzip. Each contender handles the same archives in each
 * round, and its fastest round is reported. The service must be running before its address and
 * certificate are used, and the archives must be closed before they are measured or served. Every
 * round writes to a folder of its own and deletes it outside the timed span. Any failed download,
 * unpacking or tool run ends the benchmark with an exception.
 */
using System.Diagnostics;
using System.IO.Compression;
using QV.Core;
using Quorvane.DevService;
using Quorvane.Engine.Net;

// Extension archives: downloading 200 MB of archives from the development content service on loopback with the
// resumable downloader (throttle off) against curl fetching the same files in the same run, and unpacking the
// same archives against unzip. Both tools must be installed (Debian curl, unzip).
//   dotnet run -c Release --project bench/Quorvane.Bench.ExtArchives [-- rounds]
int rounds = args.Length > 0 ? int.Parse(args[0]) : 3;
const int Archives = 8;
const int FilesPerArchive = 50;
const int FileBytes = 1 << 20;
Quorvane.Engine.Debug.Sink = new Quorvane.Engine.Testing.MemoryLogSink();
string folder = Directory.CreateTempSubdirectory("qv-bench-ext-").FullName;
try
{
    // Half of each file random, half repeated text: stored and deflated entries both take part.
    var random = new Random(7);
    // The phrase is 31 bytes, so 40,000 repeats give 1,240,000 bytes. It must cover at least half
    // of FileBytes (524,288), or the slice below throws.
    byte[] text = System.Text.Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("lantern eels and reed wardens; ", 40_000)));
    // The folders below "service" mirror the path that Url builds, so the two must change
    // together.
    string ext = Path.Combine(folder, "service", "android", "v1", "ext");
    Directory.CreateDirectory(ext);
    var names = new List<string>();
    for (int a = 0; a < Archives; a++)
    {
        string name = "ext_" + a + ".zip";
        names.Add(name);
        // Disposed at the end of each pass, which writes the zip's central directory; only then is
        // the file complete and its length final.
        using var zip = ZipFile.Open(Path.Combine(ext, name), ZipArchiveMode.Create);
        for (int f = 0; f < FilesPerArchive; f++)
        {
            byte[] bytes = new byte[FileBytes];
            random.NextBytes(bytes.AsSpan(0, FileBytes / 2));
            text.AsSpan(0, FileBytes / 2).CopyTo(bytes.AsSpan(FileBytes / 2));
            // The archive number in the entry path keeps the files apart when all archives are
            // unpacked into one folder.
            ZipArchiveEntry entry = zip.CreateEntry("ext/p" + a + "/f" + f + ".orvex3d", CompressionLevel.Fastest);
            using Stream into = entry.Open();
            into.Write(bytes);
        }
    }
    long total = names.Sum(n => new FileInfo(Path.Combine(ext, n)).Length);

    using var service = new DevContentService(new DevServiceOptions
    {
        ContentRoot = Path.Combine(folder, "service"),
        CertificateFolder = Path.Combine(folder, "certificate"),
        SigningConstant = "bench",
    });
    service.StartAsync().GetAwaiter().GetResult();
    // Lets the client accept the service's certificate; curl is given the same file through
    // --cacert.
    WebTrust.SetPinnedCertificate(service.CertificatePath);
    string Url(string name) => service.BaseAddress + "/android/v1/ext/" + name;
    UpdateConst.ThrottleDownload = false;
    Console.WriteLine($"{Archives} archives, {total / 1048576.0:F1} MiB, {rounds} rounds each, best round counts");

    double ours = double.MaxValue, curl = double.MaxValue;
    for (int r = 0; r < rounds; r++)
    {
        string into = Path.Combine(folder, "ours" + r);
        var clock = Stopwatch.StartNew();
        foreach (string name in names)
        {
            HttpDownLoad.Instance.AddDownQueue(new DownTask { url = Url(name), path = Path.Combine(into, name) });
        }
        using (var done = new ManualResetEventSlim())
        {
            bool ok = false;
            // Success sets ok before signalling, while failure only signals, so ok is settled once
            // Wait returns. This thread blocks in Wait, so a callback has to arrive from another
            // thread or before StartDownloadTask returns.
            HttpDownLoad.Instance.StartDownloadTask(_ => { ok = true; done.Set(); }, _ => done.Set(), 0);
            done.Wait();
            if (!ok)
            {
                throw new InvalidOperationException("a download failed");
            }
        }
        ours = Math.Min(ours, clock.Elapsed.TotalSeconds);
        Directory.Delete(into, true);

        into = Path.Combine(folder, "curl" + r);
        // curl does not create the output folder by itself when given -o.
        Directory.CreateDirectory(into);
        clock.Restart();
        string target = into;
        // Passes an output path and address for each archive to a single curl process, so process
        // start is paid once per round. --fail keeps a server error page from being saved as an
        // archive.
        Tool("curl", new[] { "-sS", "--fail", "--cacert", service.CertificatePath }.Concat(names.SelectMany(n => new[] { "-o", Path.Combine(target, n), Url(n) })));
        curl = Math.Min(curl, clock.Elapsed.TotalSeconds);
        Directory.Delete(into, true);
    }
    // Rates use the archives' compressed size. The ratio is curl's time over ours: 2.0 s against
    // 2.5 s gives 0.80. The goal is only printed, not enforced.
    Console.WriteLine($"download  ours {total / ours / 1048576:F0} MiB/s ({ours:F2} s), curl {total / curl / 1048576:F0} MiB/s ({curl:F2} s), ratio {curl / ours:F2} (goal >= 0.8)");

    double unpack = double.MaxValue, unzip = double.MaxValue;
    for (int r = 0; r < rounds; r++)
    {
        string into = Path.Combine(folder, "unpacked" + r);
        var clock = Stopwatch.StartNew();
        foreach (string name in names)
        {
            bool ok = false;
            // ok is tested right after the call, so this relies on the success callback running
            // before Decompress returns.
            CompressUtils.Decompress(Path.Combine(ext, name), into, null, () => ok = true, null);
            if (!ok)
            {
                throw new InvalidOperationException("unpacking failed: " + name);
            }
        }
        unpack = Math.Min(unpack, clock.Elapsed.TotalSeconds);
        Directory.Delete(into, true);

        into = Path.Combine(folder, "unzipped" + r);
        clock.Restart();
        foreach (string name in names)
        {
            // One process per archive, so eight process starts count towards unzip's time; -o
            // overwrites without asking, which would otherwise wait for input.
            Tool("unzip", new[] { "-q", "-o", Path.Combine(ext, name), "-d", into });
        }
        unzip = Math.Min(unzip, clock.Elapsed.TotalSeconds);
        Directory.Delete(into, true);
    }
    // Widened before multiplying: the present 419,430,400 bytes fit an int, but about five times
    // as much would overflow it.
    long unpackedBytes = (long)Archives * FilesPerArchive * FileBytes;
    Console.WriteLine($"unpack    ours {unpackedBytes / unpack / 1048576:F0} MiB/s ({unpack:F2} s), unzip {unpackedBytes / unzip / 1048576:F0} MiB/s ({unzip:F2} s), ratio {unzip / unpack:F2} (goal >= 0.7)");
}
finally
{
    // The service was declared inside the try, so it is already disposed here; the downloader goes
    // next and the folder last.
    HttpDownLoad.Instance.Destroy();
    Directory.Delete(folder, true);
}

// Runs a command-line tool to its end; a failure ends the benchmark.
static void Tool(string file, IEnumerable<string> arguments)
{
    using Process p = Process.Start(new ProcessStartInfo(file, arguments) { UseShellExecute = false });
    p.WaitForExit();
    if (p.ExitCode != 0)
    {
        throw new InvalidOperationException(file + " failed: " + p.ExitCode);
    }
}
