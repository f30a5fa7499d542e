using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using QV.Host;
using Quorvane.Engine;
using Quorvane.Engine.Assets;
using Quorvane.Engine.Net;
using Quorvane.Lua;
using Object = Quorvane.Engine.Object;

namespace QV.Core;

/// <summary>
/// The resource request front: serves a bundle at once from the download cache or the package when it can, else
/// queues a pooled loader task on the normal or the low-priority list. Every frame it starts waiting tasks under
/// one running count shared by both lists and returns finished tasks to their pools. A component on the
/// main-update object; main thread only.
/// </summary>
public class LoadController : ScriptBehaviour
{
    private static LoadController _instance;

    private int currentCount;
    private readonly List<LoadHelper> normalPriorityList = new List<LoadHelper>(256);
    private readonly List<LoadHelper> lowPriorityResList = new List<LoadHelper>(256);
    private readonly List<LoadHelper> toDelete = new List<LoadHelper>(128);

    /// <summary>The one load queue, added to the main-update object on first use.</summary>
    public static LoadController Instance
    {
        get
        {
            if (!Object.Alive(_instance))
            {
                _instance = MainUpdate.Instance.AddComponent<LoadController>();
            }
            return _instance;
        }
    }

    /// <summary>Running limit while the normal list is scanned (read from the settings on every scan).</summary>
    public int CountAtOnce => Config.appCountInLoading;

    /// <summary>Running limit while the low-priority list is scanned.</summary>
    public int lowPriorityCountAtOnce => Config.appLowPriorityCountAtOnce;

    /// <summary>Tasks started and not yet collected, over both lists.</summary>
    internal int CurrentCount => currentCount;

    internal IReadOnlyList<LoadHelper> NormalTasks => normalPriorityList;

    internal IReadOnlyList<LoadHelper> LowTasks => lowPriorityResList;

    /// <summary>
    /// A bundle by resource path: from the download cache or the package before this returns, else a download
    /// queued on the normal list. With update mode off, an in-package open is queued instead. The callback gets
    /// (path, bundle), or (path, null) when the download fails.
    /// </summary>
    public void LoadAssetBundleRes(string path, LoadResFinishDelegate doFinish)
    {
        ArgumentNullException.ThrowIfNull(path, nameof(path));
        if (!AppConst.UpdateMode)
        {
            AssetBundleLoadHelper inPackage = GameFactory.Get<AssetBundleLoadHelper>();
            inPackage.UpdateData(path, doFinish);
            normalPriorityList.Add(inPackage);
            return;
        }
        Md5.ChangeFileNameToMd5(path, out string md5Name, out string fileInfoMD5, AES.ServerVersionKey, null);
        DownloadCacheManager cache = DownloadCacheManager.Instance;
        if (cache.HaveCacheFile(md5Name, fileInfoMD5))
        {
            string file = LoadHelper.CachePathOf(md5Name);
            AssetBundle cached = file == null ? null : LoadHelper.OpenBundleFile(file);
            if (cached != null)
            {
                doFinish?.Invoke(path, cached);
                return;
            }
            LoadHelper.DropCacheRecord(md5Name);
            CustomDebug.LogError(file + " 缓存资源读取失败，重新下载");
        }
        string packageName = md5Name;
        string expected = fileInfoMD5;
        if (Md5.NeedMD5 && AES.IsVestPackage)
        {
            packageName = Md5.GetMd5Name(path, AES.PackageVersionKey, false);
            string packaged = LoadResPolicy.GetPair(EPairType.InPackage)?.FindFileInfoData(packageName)?.MD5;
            if (packaged != null)
            {
                expected = packaged;
            }
        }
        if (cache.HaveInPackageFile(packageName, expected))
        {
            AssetBundle fromPackage = LoadHelper.OpenBundleFile(PathManager.GetInpackageDataDownPath(packageName));
            if (fromPackage != null)
            {
                doFinish?.Invoke(path, fromPackage);
                return;
            }
            cache.DeleteInPackageRecord(packageName);
            CustomDebug.LogError(path + " 包内资源读取失败，重新下载");
        }
        AppAssetBundleLoadHelper download = GameFactory.Get<AppAssetBundleLoadHelper>();
        download.UpdateData(path, doFinish);
        download.SetWriteRecordImmediately(true);
        download.SetFileInfoMD5(fileInfoMD5);
        normalPriorityList.Add(download);
        CountMissingResource();
    }

    /// <summary>Queues a bundle that the task itself looks for in the cache, then the package, then downloads.</summary>
    public void LoadEncryptAssetBundleRes(string path, LoadResFinishDelegate doFinish)
    {
        ArgumentNullException.ThrowIfNull(path, nameof(path));
        AppEncryptAssetBundleLoadHelper task = GameFactory.Get<AppEncryptAssetBundleLoadHelper>();
        task.UpdateData(path, doFinish);
        task.SetWriteRecordImmediately(true);
        normalPriorityList.Add(task);
    }

    /// <summary>Queues the download of a text or data file from the content network; the callback gets its bytes or null.</summary>
    public void LoadTextFileAsset(string path, LoadResFinishDelegate doFinish, ResExtType extType, bool bDecrypt, bool withExtName)
    {
        ArgumentNullException.ThrowIfNull(path, nameof(path));
        TextAssetLoadHelper task = GameFactory.Get<TextAssetLoadHelper>();
        task.UpdateData(path, doFinish, bDecrypt, extType, withExtName);
        normalPriorityList.Add(task);
    }

    /// <summary>Reads a file under the streaming-assets folder, started at once outside the lists; savePath is not used.</summary>
    public void LoadTextContentFileAsset(string path, LoadResFinishDelegate doFinish, string savePath)
    {
        ArgumentNullException.ThrowIfNull(path, nameof(path));
        TextAssetLoadContentHelper task = GameFactory.Get<TextAssetLoadContentHelper>();
        task.UpdateData(path, doFinish);
        StartRoutine(task.Run());
    }

    /// <summary>Downloads a picture from a complete address, started at once outside the lists; saved as PNG when savePath is set.</summary>
    public void LoadTextureFileAsset(string path, LoadResFinishDelegate doFinish, string savePath)
    {
        ArgumentNullException.ThrowIfNull(path, nameof(path));
        TextureLoadHelper task = GameFactory.Get<TextureLoadHelper>();
        task.UpdateData(path, doFinish, savePath);
        StartRoutine(task.Run());
    }

    /// <summary>Queues a probe of a file on the content network on the low-priority list; the callback gets true or false.</summary>
    public void LoadFromResServer(FileInfoData_WebGL fid, LoadResFinishDelegate doFinish, bool bHot)
    {
        ArgumentNullException.ThrowIfNull(fid, nameof(fid));
        ResServerLoadHelper task = GameFactory.Get<ResServerLoadHelper>();
        task.UpdateData(fid.RelatePath, doFinish, bHot);
        lowPriorityResList.Add(task);
        fid.LoadingType = LoadType.Loading;
    }

    /// <summary>
    /// Queues the pre-start download of one file. The record is marked <see cref="LoadType.Loading"/> now and
    /// <see cref="LoadType.Finish"/> when the task ends; doFinish then gets the record, once, stored or not.
    /// </summary>
    public void PredownloadFromResServer(FileInfoData_WebGL fid, LoadResFinish2Delegate doFinish)
    {
        ArgumentNullException.ThrowIfNull(fid, nameof(fid));
        PredownloadAssetBundleLoadHelper task = GameFactory.Get<PredownloadAssetBundleLoadHelper>();
        task.UpdateData(fid.RelatePath, (url, result) =>
        {
            fid.LoadingType = LoadType.Finish;
            doFinish?.Invoke(fid);
        }, true, fid.MD5);
        normalPriorityList.Add(task);
        fid.LoadingType = LoadType.Loading;
    }

    /// <summary>
    /// Opens a bundle now: the download cache's copy under the server's stored name when the cache holds exactly
    /// the server's digest, else the package copy. Null (logged) when neither opens.
    /// </summary>
    public AssetBundle LoadAssetBundle(string path)
    {
        ArgumentNullException.ThrowIfNull(path, nameof(path));
        string folder = null;
        string extension = string.Empty;
        string baseName = path;
        if (path.Contains('/', StringComparison.Ordinal))
        {
            folder = Path.GetDirectoryName(path).Replace('\\', '/');
            extension = Path.GetExtension(path);
            baseName = Path.GetFileNameWithoutExtension(path);
        }
        string serverName = StoredName(folder, baseName, extension, AES.ServerVersionKey);
        string serverDigest = LoadResPolicy.GetPairFileInfoMd5(serverName, EPairType.FromServer);
        if (DownloadCacheManager.Instance.HaveCacheFile(serverName, serverDigest))
        {
            string cachedFile = LoadHelper.CachePathOf(serverName);
            AssetBundle cached = cachedFile == null ? null : LoadHelper.OpenBundleFile(cachedFile);
            if (cached != null)
            {
                return cached;
            }
            // A cached copy that does not open is dropped and the package copy serves, instead of every later
            // open failing on the same file.
            LoadHelper.DropCacheRecord(serverName);
            CustomDebug.LogError("[资源] 缓存资源读取失败，改用包内资源: " + cachedFile);
        }
        string file = PathManager.GetInpackageDataDownPath(StoredName(folder, baseName, extension, AES.PackageVersionKey));
        AssetBundle bundle = LoadHelper.OpenBundleFile(file);
        if (bundle == null)
        {
            Debug.LogError("找不到资源:" + file + " " + path);
        }
        return bundle;
    }

    /// <summary>The bytes of a script file inside the package, decrypted with the package's version key; null (logged) when missing.</summary>
    public byte[] LoadLuaSyn(string url)
    {
        ArgumentNullException.ThrowIfNull(url, nameof(url));
        string name = Md5.ChangeFileNameToMd5(url, AES.PackageVersionKey, ResExtType.Lua, true);
        string file = PathManager.DataPath + name;
        if (File.Exists(file))
        {
            try
            {
                return AES.AESDecrypt(File.ReadAllBytes(file), AES.PackageVersionKey);
            }
            catch (Exception e) when (e is IOException || e is UnauthorizedAccessException || e is CryptographicException)
            {
                CustomDebug.LogError("lua 文件：" + url + "读取失败: " + e.Message);
                return null;
            }
        }
        CustomDebug.LogError("lua 文件：" + url + "读取不到");
        return null;
    }

    /// <summary>Downloads the game-qualification record in a routine of the main-update object; failures are only logged.</summary>
    public void LoadGameQualifications(string url, LoadResFinish3Delegate m_callback)
    {
        ArgumentNullException.ThrowIfNull(url, nameof(url));
        CustomDebug.Log(string.Format(CultureInfo.InvariantCulture, "LoadGameQualifications({0})", url));
        MainUpdate.Instance.StartRoutine(OnLoadGameQualications(url, m_callback));
    }

    /// <summary>Forgets the running count and the low-priority list; the normal list and every running routine stay.</summary>
    public void OnReset()
    {
        currentCount = 0;
        lowPriorityResList.Clear();
        toDelete.Clear();
    }

    public void ClearUnuseRes()
    {
    }

    /// <summary>Collects the finished and failed tasks of a list up to its first waiting task, starting nothing.</summary>
    public void DealToCheckList(List<LoadHelper> list)
    {
        ArgumentNullException.ThrowIfNull(list, nameof(list));
        for (int i = 0; i < list.Count; i++)
        {
            LoadHelper task = list[i];
            if (task == null)
            {
                continue;
            }
            if (task.currentState == EDownloadState.wait)
            {
                break;
            }
            if (task.currentState == EDownloadState.finish || task.currentState == EDownloadState.fail)
            {
                toDelete.Add(task);
                currentCount--;
            }
        }
        Collect(list);
    }

    /// <summary>Tasks in the normal list, running ones included.</summary>
    public int GetNormalMissionCount() => normalPriorityList.Count;

    /// <summary>Queues a task directly on one of the lists (tests of the start rules).</summary>
    internal void Enqueue(LoadHelper task, bool lowPriority)
    {
        ArgumentNullException.ThrowIfNull(task, nameof(task));
        (lowPriority ? lowPriorityResList : normalPriorityList).Add(task);
    }

    /// <summary>Forgets the instance, for a fresh engine run.</summary>
    internal static void ResetForNewRun() => _instance = null;

    protected override void Awake()
    {
        _instance = this;
    }

    protected override void Update()
    {
        // While the normal list holds any task, running ones included, the low list waits.
        if (normalPriorityList.Count > 0)
        {
            Scan(normalPriorityList, CountAtOnce);
        }
        else
        {
            Scan(lowPriorityResList, lowPriorityCountAtOnce);
        }
    }

    private void Scan(List<LoadHelper> list, int limit)
    {
        // The length is read at every step: a task's first step may queue more tasks, and the same walk reaches them.
        for (int i = 0; i < list.Count; i++)
        {
            LoadHelper task = list[i];
            if (task == null)
            {
                continue;
            }
            switch (task.currentState)
            {
                case EDownloadState.wait:
                    if (currentCount >= limit)
                    {
                        Collect(list);
                        return;
                    }
                    StartRoutine(task.Run());
                    currentCount++;
                    break;
                case EDownloadState.finish:
                case EDownloadState.fail:
                    toDelete.Add(task);
                    currentCount--;
                    break;
            }
        }
        Collect(list);
    }

    private void Collect(List<LoadHelper> list)
    {
        for (int i = 0; i < toDelete.Count; i++)
        {
            LoadHelper task = toDelete[i];
            list.Remove(task);
            GameFactory.Recycle(task);
        }
        toDelete.Clear();
    }

    private static void CountMissingResource()
    {
        UpdateConst.MissResCount++;
        if (UpdateConst.MissResCount <= UpdateConst.MissResCountMax)
        {
            return;
        }
        UpdateConst.MissResCount = 0;
        try
        {
            Util.CallMethod("ResMgr.RequireMissResTip");
        }
        catch (LuaException e)
        {
            // The download is queued already; a failing tip must not fail the request.
            CustomDebug.LogError("ResMgr.RequireMissResTip: " + e.Message);
        }
    }

    private static string StoredName(string folder, string baseName, string extension, string versionKey)
    {
        string name = Md5.NeedMD5 ? Md5.GetMd5Name(baseName, versionKey, false) : baseName;
        return folder == null ? name : folder + "/" + name + extension;
    }

    private static IEnumerator OnLoadGameQualications(string url, LoadResFinish3Delegate callback)
    {
        CustomDebug.Log(string.Format(CultureInfo.InvariantCulture, "OnLoadGameQualications({0})", url));
        WebRequest request = WebRequest.Get(url);
        try
        {
            request.SetRequestHeader("Cache-Control", "no-store");
            yield return request.SendWebRequest();
            if (!string.IsNullOrEmpty(request.error) || request.isNetworkError || request.isHttpError)
            {
                CustomDebug.LogWarning("qualitification 下载错误:" + request.error + "(" + url + ")");
                yield break;
            }
            string text = request.downloadHandler?.text;
            CustomDebug.Log(string.Format(CultureInfo.InvariantCulture, "OnLoadGameQualications({0}) content: {1}", url, text));
            if (string.IsNullOrEmpty(text))
            {
                yield break;
            }
            var record = new GameQualificaitonsJsonClass();
            try
            {
                JsonFields.FromJsonOverwrite(text, record);
            }
            catch (ArgumentException e)
            {
                CustomDebug.LogWarning("qualitification 内容无法解析:" + e.Message + "(" + url + ")");
                yield break;
            }
            callback?.Invoke(record);
        }
        finally
        {
            request.Dispose();
        }
    }
}
