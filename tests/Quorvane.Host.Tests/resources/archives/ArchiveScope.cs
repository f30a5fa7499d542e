using System.IO.Compression;
using System.Security.Cryptography;
using QV.Core;
using QV.Host;
using Quorvane.Engine;
using Quorvane.Engine.Testing;

namespace Quorvane.Host.Tests.Resources.Archives;

/// <summary>
/// The extension-archive pipeline on its own, against the development content service on 127.0.0.1: a headless
/// engine on the wall clock, an install root, the download cache, and archives published for the package version.
/// </summary>
internal sealed class ArchiveScope : IDisposable
{
    public const string Version = "v1.0.0.1";

    private readonly ILogSink oldSink = Debug.Sink;

    public ArchiveScope(string root = null)
    {
        ExtArchiveReset.All();
        MainUpdate.ResetForNewRun();
        Service = new DevServiceRun();
        Root = root ?? Service.Dir["install"];
        Directory.CreateDirectory(Root);
        Engine = EngineHost.Create(new EngineOptions { Headless = true, Root = Root, ConsoleLog = false, LogFile = "", RealClock = true });
        Directory.CreateDirectory(Root + "/pkg!/assets/res");
        PathManager.ResetCachedFolders();
        HostSettings.Current = Service.Settings();
        ResourceScope.ResetEncoding();
        DownloadCacheManager.Instance.ResetState();
        Debug.Sink = Log;
        CustomDebug.Log = Debug.Log;
        CustomDebug.LogWarning = Debug.LogWarning;
        CustomDebug.LogError = Debug.LogError;
        Service.Pin();
        PathManager.CDNUrl = Service.Service.ContentBase;
        Config.targetVersion = Version;
        Config.packageVersion = Version;
        _ = MainUpdate.Instance;
        DownloadCacheManager.Instance.Init();
    }

    public DevServiceRun Service { get; }

    public string Root { get; }

    public EngineHost Engine { get; }

    public MemoryLogSink Log { get; } = new MemoryLogSink();

    public string Persistent => Root + "/persistent";

    public string Cache => Persistent + "/res/";

    public string[] Messages => Log.Entries.Select(e => e.Message).ToArray();

    public List<FileOpLevelInfo> Levels { get; } = new List<FileOpLevelInfo>();

    public List<FileInfoData_WebGL> Members { get; } = new List<FileInfoData_WebGL>();

    /// <summary>The 16-digit half digest, computed here without the host's helper.</summary>
    public static string Digest(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes))[..16];

    /// <summary>Files with random bytes of the given sizes, named "<prefix>/f<i>.orvex3d".</summary>
    public static (string Name, byte[] Bytes)[] RandomFiles(string prefix, int seed, params int[] sizes)
    {
        var random = new System.Random(seed);
        return sizes.Select((size, i) =>
        {
            byte[] bytes = new byte[size];
            random.NextBytes(bytes);
            return (prefix + "/f" + i + ".orvex3d", bytes);
        }).ToArray();
    }

    /// <summary>Writes an archive of the files to the service and lists it (and its files' records) for the pipeline.</summary>
    public byte[] Publish(string archive, params (string Name, byte[] Bytes)[] files)
    {
        byte[] zip = CompressUtilsTests.Zip(files);
        string path = Path.Combine(Service.Dir["service"], "android", Version, "ext", archive);
        Directory.CreateDirectory(Path.GetDirectoryName(path));
        File.WriteAllBytes(path, zip);
        Levels.Add(new FileOpLevelInfo { level = Levels.Count + 1, name = archive, size = zip.Length });
        foreach ((string name, byte[] bytes) in files)
        {
            Members.Add(new FileInfoData_WebGL { RelatePath = name, MD5 = Digest(bytes), Size = bytes.Length });
        }
        return zip;
    }

    /// <summary>Hands the lists to the pipeline as the manifests would (the server manifest lists the same files).</summary>
    public void HandOver(List<FileInfoData_WebGL> server = null)
    {
        DealWithABZ.Instance.SetOpInfoList(Levels, Members);
        DealWithABZ.Instance.ReceiveInfoList(EPairType.FromServer, server ?? Members.Select(m => new FileInfoData_WebGL
        {
            RelatePath = m.RelatePath,
            MD5 = m.MD5,
            Size = m.Size,
        }).ToList());
    }

    public int State(string archive) => ABZStatusInfoHelper.Instance.GetABZStatus(archive);

    /// <summary>Steps frames until the condition holds or the wall-clock time runs out.</summary>
    public bool RunUntil(Func<bool> condition, double seconds = 20)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (condition())
            {
                return true;
            }
            Engine.Step(1f / 60f);
            Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>Whether every listed archive is moved and no worker runs.</summary>
    public bool Settled() => DealWithABZ.Instance.IsUpdateOver() && !HttpDownLoad.Instance.IsRunning && !DecompressAndMoveBigZip.Instance.IsRunning;

    public void Dispose()
    {
        try
        {
            ExtArchiveReset.All();
            DownloadCacheManager.Instance.ResetState();
            Engine.Dispose();
        }
        finally
        {
            Debug.Sink = oldSink;
            MainUpdate.ResetForNewRun();
            PathManager.ResetCachedFolders();
            HostSettings.ResetCurrent();
            ResourceScope.ResetEncoding();
            Config.packageVersion = string.Empty;
            Service.Dispose();
        }
    }
}
