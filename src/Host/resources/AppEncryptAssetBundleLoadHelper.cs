using System.Collections;
using Quorvane.Engine.Assets;
using Quorvane.Engine.Net;

namespace QV.Core;

/// <summary>
/// Serves a bundle from the download cache, else from the package, else downloads it, all inside the task. A
/// download is checked against the server manifest's digest when the manifest has one; a file the manifest does
/// not know is stored unchecked and recorded with an empty digest, so it is never served from the cache later.
/// </summary>
public class AppEncryptAssetBundleLoadHelper : LoadHelper
{
    /// <summary>Flush the cache record line at once after storing.</summary>
    public bool m_WriteRecordImmediately;

    private string storedName;
    private string md5Name;
    private string serverDigest;
    private string cachePath;
    private string address;

    public override void UpdateData(string url, LoadResFinishDelegate finish)
    {
        base.UpdateData(url, finish);
        m_WriteRecordImmediately = false;
    }

    public void SetWriteRecordImmediately(bool state) => m_WriteRecordImmediately = state;

    /// <summary>Sets the callback, the path, <see cref="EDownloadState.wait"/> and no immediate flush; nothing calls it.</summary>
    public void ResetData(string url, LoadResFinishDelegate finish)
    {
        loadedFinish = finish;
        this.url = url;
        currentState = EDownloadState.wait;
        m_WriteRecordImmediately = false;
    }

    public override IEnumerator StartDown() => AttemptLoop();

    protected override bool SetUp()
    {
        storedName = Md5.ChangeFileNameToMd5(url, out md5Name, out serverDigest, AES.ServerVersionKey, null);
        cachePath = CachePathOf(storedName);
        if (cachePath == null)
        {
            currentState = EDownloadState.finish;
            Answer(null);
            return false;
        }
        DownloadCacheManager cache = DownloadCacheManager.Instance;
        if (cache.HaveCacheFile(md5Name, serverDigest))
        {
            AssetBundle cached = OpenBundleFile(cachePath);
            if (cached != null)
            {
                Answer(cached);
                currentState = EDownloadState.finish;
                return false;
            }
            DropCacheRecord(md5Name);
        }
        if (cache.HaveInPackageFile(md5Name, serverDigest))
        {
            // The package path is built from the server-side stored name, also for a vest package.
            AssetBundle packaged = OpenBundleFile(PathManager.GetInpackageDataDownPath(storedName));
            if (packaged != null)
            {
                Answer(packaged);
                currentState = EDownloadState.finish;
                return false;
            }
            cache.DeleteInPackageRecord(md5Name);
        }
        address = PathManager.GetWebPath(storedName);
        return true;
    }

    protected override WebRequest CreateRequest() => WebRequest.Get(address);

    protected override void OnAnswer(WebRequest request)
    {
        if (request.downloadHandler == null)
        {
            Answer(null);
            return;
        }
        byte[] bytes = request.downloadHandler.data;
        if (string.IsNullOrEmpty(serverDigest))
        {
            Answer(StoreUnchecked(bytes));
            return;
        }
        if (!VerifyAndSave(bytes, cachePath, md5Name, serverDigest, m_WriteRecordImmediately))
        {
            Answer(null);
            CustomDebug.Log("资源检验失败" + address);
            return;
        }
        Answer(AppAssetBundleLoadHelper.OpenStored(cachePath, md5Name, address));
    }

    // A file the server manifest does not know: stored over any older copy, so what opens is what was just
    // downloaded, and recorded with an empty digest, so no later request takes it from the cache.
    private AssetBundle StoreUnchecked(byte[] bytes)
    {
        DownloadCacheManager cache = DownloadCacheManager.Instance;
        try
        {
            cache.SaveFile(bytes, cachePath, md5Name, string.Empty, true);
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
        {
            CustomDebug.LogError("[资源] 缓存文件写入失败 " + md5Name + ": " + e.Message);
            return null;
        }
        cache.WriteRecord(md5Name, string.Empty, m_WriteRecordImmediately);
        AssetBundle bundle = OpenBundleFile(cachePath);
        if (bundle == null)
        {
            CustomDebug.Log("资源加载失败，请联系策划或美术重新导出资源：" + address);
        }
        return bundle;
    }
}
