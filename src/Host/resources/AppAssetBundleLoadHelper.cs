using System.Collections;
using Quorvane.Engine.Assets;
using Quorvane.Engine.Net;

namespace QV.Core;

/// <summary>
/// Downloads a bundle that neither the download cache nor the package could serve, checks its half digest
/// against the server manifest's, stores it in the cache and opens it. A missing or different digest ends the
/// task with a null answer, without a further request, and nothing is stored or opened.
/// </summary>
public class AppAssetBundleLoadHelper : LoadHelper
{
    /// <summary>Flush the cache record line at once after storing.</summary>
    public bool m_WriteRecordImmediately;

    /// <summary>The server manifest's file digest that the download must match.</summary>
    public string fileInfoMD5;

    private string md5Name;
    private string cachePath;
    private string address;

    public override void UpdateData(string url, LoadResFinishDelegate finish)
    {
        base.UpdateData(url, finish);
        m_WriteRecordImmediately = false;
        fileInfoMD5 = string.Empty;
    }

    public void SetWriteRecordImmediately(bool state) => m_WriteRecordImmediately = state;

    public void SetFileInfoMD5(string fileInfoMD5) => this.fileInfoMD5 = fileInfoMD5;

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
        string stored = Md5.ChangeFileNameToMd5(url, out md5Name, out _, AES.ServerVersionKey, null);
        address = PathManager.GetWebPath(stored);
        cachePath = CachePathOf(stored);
        if (cachePath == null)
        {
            currentState = EDownloadState.finish;
            Answer(null);
            return false;
        }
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
        if (!VerifyAndSave(request.downloadHandler.data, cachePath, md5Name, fileInfoMD5, m_WriteRecordImmediately))
        {
            Answer(null);
            CustomDebug.Log("资源检验失败" + address);
            return;
        }
        Answer(OpenStored(cachePath, md5Name, address));
    }

    /// <summary>
    /// Opens a file just stored in the cache; when it does not open its record is dropped again, so the cache
    /// never keeps serving a file that cannot be loaded.
    /// </summary>
    internal static AssetBundle OpenStored(string cachePath, string md5Name, string address)
    {
        AssetBundle bundle = OpenBundleFile(cachePath);
        if (bundle == null)
        {
            DropCacheRecord(md5Name);
            CustomDebug.Log("资源加载失败，请联系策划或美术重新导出资源：" + address);
        }
        return bundle;
    }
}
