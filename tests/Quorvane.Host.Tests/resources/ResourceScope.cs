using QV.Core;
using Quorvane.Engine;
using Quorvane.Engine.Testing;

namespace Quorvane.Host.Tests.Resources;

/// <summary>
/// A fresh install root for one test: package and persistent folders in a temporary directory, default
/// settings, reset encoding flags and pairs, and the host's log sinks captured.
/// </summary>
public sealed class ResourceScope : IDisposable
{
    private readonly Action<object> oldLog = CustomDebug.Log;
    private readonly Action<object> oldWarning = CustomDebug.LogWarning;
    private readonly Action<object> oldError = CustomDebug.LogError;
    private readonly EngineHost engine;
    private readonly object logLock = new object();
    private readonly ILogSink oldSink = Debug.Sink;

    public ResourceScope(HostSettings settings = null)
    {
        Root = Path.Combine(Path.GetTempPath(), "qv-res-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        engine = StartEngine(Root);
        HostSettings.Current = settings ?? HostSettings.Defaults();
        ResetEncoding();
        DownloadCacheManager.Instance.ResetState();
        Debug.Sink = EngineLog;
        CustomDebug.Log = m => Add(Logs, m);
        CustomDebug.LogWarning = m => Add(Warnings, m);
        CustomDebug.LogError = m => Add(Errors, m);
    }

    public string Root { get; }
    public string PackageFolder => Root + "/pkg";
    public string Persistent => Root + "/persistent";
    public string Cache => Persistent + "/res/";
    /// <summary>What went to the engine's own log during the test.</summary>
    public MemoryLogSink EngineLog { get; } = new MemoryLogSink();

    public List<string> Logs { get; } = new List<string>();
    public List<string> Warnings { get; } = new List<string>();
    public List<string> Errors { get; } = new List<string>();

    public string[] ErrorsSnapshot()
    {
        lock (logLock)
        {
            return Errors.ToArray();
        }
    }

    /// <summary>A copy of one of the captured log lists, taken under the capture's lock.</summary>
    public string[] Snapshot(List<string> list)
    {
        lock (logLock)
        {
            return list.ToArray();
        }
    }

    /// <summary>The engine, headless, with its folders under an install root of the usual layout.</summary>
    public EngineHost Engine => engine;

    /// <summary>Starts a headless engine whose install root is root (package in pkg/, persistent folder in persistent/).</summary>
    public static EngineHost StartEngine(string root)
    {
        var host = EngineHost.Create(new EngineOptions { Headless = true, Root = root, ConsoleLog = false, LogFile = "" });
        Directory.CreateDirectory(root + "/pkg!/assets/res");
        PathManager.ResetCachedFolders();
        return host;
    }

    public static void ResetEncoding()
    {
        Md5.NeedMD5 = false;
        Md5.IsWebPlat = false;
        AES.NeedAES = true;
        AES.IsVestPackage = false;
        AES.PackageVersionKey = string.Empty;
        AES.ServerVersionKey = string.Empty;
        AES.EncodeCode = EncodeCodeType.None;
        AES.ServerRes = EncodeServerRes.Local;
        AES.PlatType = EncodePlatType.Local;
        LoadResPolicy.m_FromServerPair = null;
        LoadResPolicy.m_InPackagePair = null;
        LoadResPolicy.infoListReceivers = null;
        LoadResPolicy.archiveListReceivers = null;
        PathManager.CDNUrl = null;
        Config.targetVersion = string.Empty;
        Config.packageSetting = null;
        Config.serverSetting = null;
    }

    public void Dispose()
    {
        DownloadCacheManager.Instance.ResetState();
        Debug.Sink = oldSink;
        CustomDebug.Log = oldLog;
        CustomDebug.LogWarning = oldWarning;
        CustomDebug.LogError = oldError;
        engine.Dispose();
        PathManager.ResetCachedFolders();
        HostSettings.ResetCurrent();
        ResetEncoding();
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }

    private void Add(List<string> list, object message)
    {
        lock (logLock)
        {
            list.Add(message?.ToString());
        }
    }
}
