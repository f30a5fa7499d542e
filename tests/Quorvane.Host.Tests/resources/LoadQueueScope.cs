using System.Text;
using QV.Core;
using QV.Host;
using Quorvane.BundleTool;
using Quorvane.Engine;
using Quorvane.Engine.Assets;

namespace Quorvane.Host.Tests.Resources;

/// <summary>
/// The load queue on a fresh headless engine: install folders, update mode on, the content network played by a
/// loopback server, an empty download cache with its record open, empty manifest pairs and, unless asked
/// otherwise, the loader-task pools registered. Tests using it join <see cref="EngineCollection"/>.
/// </summary>
public sealed class LoadQueueScope : IDisposable
{
    public const string TargetVersion = "v1.0.0.1";

    private readonly bool savedUpdateMode = AppConst.UpdateMode;

    public LoadQueueScope(bool pools = true)
    {
        Resources = new ResourceScope();
        AppConst.UpdateMode = true;
        MainUpdate.ResetForNewRun();
        LoadController.ResetForNewRun();
        GameFactoryManager.Instance.ClearGamePool();
        if (pools)
        {
            GameFactoryManager.Instance.AddGamePool();
        }
        UpdateConst.MissResCount = 0;
        Server = new ContentServer();
        PathManager.CDNUrl = Server.BaseUrl + "/cdn";
        Config.targetVersion = TargetVersion;
        LoadResPolicy.InitAllPairs();
        DownloadCacheManager.Instance.Init();
    }

    public ResourceScope Resources { get; }

    public ContentServer Server { get; }

    public LoadController Queue => LoadController.Instance;

    public string PackageRes => Resources.Root + "/pkg!/assets/res/";

    public string Cache => Resources.Cache;

    /// <summary>The server path of a stored name on the content network.</summary>
    public static string WebPath(string storedName) => "/cdn/" + TargetVersion + "/hot/res/" + storedName;

    /// <summary>A bundle named <paramref name="name"/> with one text asset, after a byte prefix of that length.</summary>
    public static byte[] Bundle(string name, int prefix = 0)
    {
        var spec = new BundleSpec(name) { Prefix = prefix };
        spec.Assets.Add(new BundleAssetSpec("marker.txt", "TextAsset", Encoding.UTF8.GetBytes(name)));
        return BundleWriter.Write(spec);
    }

    /// <summary>The server manifest lists the stored name with the digest of these bytes (or the digest given).</summary>
    public void ServerKnows(string storedName, byte[] bytes, string digest = null) =>
        LoadResPolicy.m_FromServerPair.AddInfo(new FileInfoData_WebGL(storedName, digest ?? Md5.FileDigest(bytes), bytes.Length, 0));

    /// <summary>The package holds the file under the name, recorded with its digest in the in-package manifest.</summary>
    public void PackageHolds(string packageName, byte[] bytes)
    {
        string path = PackageRes + packageName;
        Directory.CreateDirectory(Path.GetDirectoryName(path));
        File.WriteAllBytes(path, bytes);
        var record = new FileInfoData_WebGL(packageName, Md5.FileDigest(bytes), bytes.Length, 0);
        LoadResPolicy.m_InPackagePair.AddInfo(record);
        DownloadCacheManager.Instance.SetInPackageInfoList(new List<FileInfoData_WebGL> { record });
    }

    /// <summary>The download cache holds the file under the name, with its record line.</summary>
    public void CacheHolds(string storedName, byte[] bytes) =>
        Assert.True(DownloadCacheManager.Instance.VerifyAndSaveFile(bytes, Cache + storedName, storedName, Md5.FileDigest(bytes), true));

    /// <summary>Steps frames, letting the server's threads run between them, until the condition holds; false after the bound.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 3000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }
            Resources.Engine.Step();
            Thread.Sleep(1);
        }
        return condition();
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Resources.Engine.Step();
        }
    }

    /// <summary>The names of the bundles open now.</summary>
    public static string[] OpenBundles() => AssetBundle.GetAllLoaded().Select(b => b.name).ToArray();

    /// <summary>Lines of a captured log list that contain the text.</summary>
    public int CountLogged(List<string> sink, string text) =>
        Resources.Snapshot(sink).Count(line => line != null && line.Contains(text, StringComparison.Ordinal));

    public bool Logged(List<string> sink, string text) => CountLogged(sink, text) > 0;

    public void Dispose()
    {
        Server.Dispose();
        GameFactoryManager.Instance.ClearGamePool();
        Config.appCountInLoading = 20;
        Config.appLowPriorityCountAtOnce = 20;
        UpdateConst.MissResCount = 0;
        Resources.Dispose();
        MainUpdate.ResetForNewRun();
        LoadController.ResetForNewRun();
        AppConst.UpdateMode = savedUpdateMode;
    }
}
