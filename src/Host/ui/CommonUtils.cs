using Quorvane.Engine;
using Quorvane.Engine.Assets;
using Quorvane.Engine.Platform;

namespace QV.Core;

/// <summary>
/// The scripts' general helper: static operations over the UI, the scene and the client's start-up,
/// every public one offered to the scripts. The members are grouped by concern across the files
/// CommonUtils.*.cs; this file holds the start-up, update and version group. Main thread only.
/// </summary>
public static partial class CommonUtils
{
    /// <summary>The version the client runs: the target version, or the installed one while there is none; also told to the crash-report service.</summary>
    public static string GetCurVersion()
    {
        string version = string.IsNullOrEmpty(Config.targetVersion) ? Config.version : Config.targetVersion;
        CrashReport.SetAppVersion(version);
        return version;
    }

    /// <summary>The version of the installed package.</summary>
    public static string GetPackageVersion() => Config.packageVersion;

    /// <summary>Hands the player's identifier to the crash-report service.</summary>
    public static void SetVarnelUserId(string id_name) => CrashReport.SetUserId(id_name);

    public static void SetLoadingViewPercent(float percent) => LoadingViewMgr.Instance.SetPercent(percent);

    public static void DestroyLoadingView() => LoadingViewMgr.Instance.DestroyLoadingView();

    /// <summary>Tells the host that the player entered the outdoor scene; the download cache listens for it.</summary>
    public static void EnterScene() => NotificationManager.Instance.PostCommand(NoticeCommand.EnterOutDoor);

    /// <summary>Deletes the folder with everything in it when it exists; errors of the file system reach the caller.</summary>
    public static void ClearDir(string path)
    {
        if (!string.IsNullOrEmpty(path) && Directory.Exists(path))
        {
            Directory.Delete(path, true);
        }
    }

    /// <summary>Deletes the download cache's folder and the hot-update folder.</summary>
    public static void ClearHotResDir()
    {
        ClearDir(PathManager.BaseInfoPath);
        ClearDir(PathManager.TempInfoPath);
    }

    /// <summary>
    /// The protocol description text: the text asset named <paramref name="bundleName"/> inside the bundle of
    /// that name under <paramref name="dirPath"/>, from the download cache when it holds the server's copy, else
    /// from the package. The bundle stays open. "" when nothing can be read.
    /// </summary>
    public static string LoadProtoText(string dirPath, string bundleName)
    {
        if (string.IsNullOrEmpty(bundleName))
        {
            return string.Empty;
        }
        dirPath ??= string.Empty;
        string fileName = Md5.NeedMD5 ? Md5.GetMd5Name(bundleName, AES.ServerVersionKey, false) : bundleName;
        string relative = dirPath + fileName + PathManager.bundleExtName;
        string digest = LoadResPolicy.GetPairFileInfoMd5(relative, EPairType.FromServer);
        string path;
        if (DownloadCacheManager.Instance.HaveCacheFile(relative, digest))
        {
            path = string.Format("{0}{1}", PathManager.BaseInfoPath, relative);
        }
        else
        {
            if (Md5.NeedMD5 && AES.IsVestPackage)
            {
                relative = dirPath + Md5.GetMd5Name(bundleName, AES.PackageVersionKey, false) + PathManager.bundleExtName;
            }
            path = PathManager.GetInpackageDataDownPath(relative);
        }
        AssetBundle bundle = LoadHelper.OpenBundleFile(path);
        var text = bundle?.LoadAsset<TextAsset>(bundleName);
        return text?.text ?? string.Empty;
    }
}
