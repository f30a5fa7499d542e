using System.Collections;
using Quorvane.Engine.Net;

namespace QV.Core;

/// <summary>
/// Downloads one file of the pre-start hot update into the download cache, checked against its manifest digest;
/// it opens nothing. One request; the callback always runs once, with null, whether or not the file was stored.
/// </summary>
public class PredownloadAssetBundleLoadHelper : LoadHelper
{
    /// <summary>Store at once (else queue a delayed save).</summary>
    public bool immediatelySave;

    /// <summary>The file digest from the manifest record, the fallback digest.</summary>
    public string fInfoMD5;

    private string md5Name;
    private string expectedDigest;
    private string cachePath;
    private string address;

    /// <summary>Sets up one file: its name, the callback, how it is saved and its manifest digest.</summary>
    public void UpdateData(string url, LoadResFinishDelegate finish, bool immediatelySave, string fileInfoMd5)
    {
        UpdateData(url, finish);
        this.immediatelySave = immediatelySave;
        fInfoMD5 = fileInfoMd5;
    }

    /// <summary>
    /// The file's digest name (its name as given) and the digest it must have: the server manifest's when names
    /// are hashed and the manifest knows the file, else <see cref="fInfoMD5"/>. Returns <see cref="LoadHelper.url"/>.
    /// </summary>
    public string GetUrlWithHash(out string MD5Name, out string fileInfoMD5)
    {
        MD5Name = url;
        fileInfoMD5 = fInfoMD5;
        if (Md5.NeedMD5)
        {
            string server = LoadResPolicy.GetPairFileInfoMd5(url, EPairType.FromServer);
            if (server != null)
            {
                fileInfoMD5 = server;
            }
            else
            {
                CustomDebug.LogError("servrer_info找不到" + url);
            }
        }
        return url;
    }

    public override IEnumerator StartDown() => AttemptLoop();

    protected override int Attempts => 1;

    protected override bool SetUp()
    {
        GetUrlWithHash(out md5Name, out expectedDigest);
        if (string.IsNullOrEmpty(expectedDigest))
        {
            expectedDigest = fInfoMD5;
        }
        address = PathManager.GetWebPath(url);
        cachePath = CachePathOf(url);
        if (cachePath == null)
        {
            // A manifest name that would leave the cache folder is not fetched; the file still counts as done.
            currentState = EDownloadState.finish;
            Answer(null);
            return false;
        }
        return true;
    }

    protected override WebRequest CreateRequest() => WebRequest.Get(address);

    // Every completed request is an answer: an error body or no bytes simply fail the digest check.
    protected override bool IsFailed(WebRequest request) => false;

    protected override void OnAnswer(WebRequest request)
    {
        if (request.downloadHandler != null && !Store(request.downloadHandler.data))
        {
            CustomDebug.LogError("[预下载]资源MD5与Info的MD5不一致，不缓存" + address);
        }
        Answer(null);
    }

    private bool Store(byte[] bytes)
    {
        if (immediatelySave)
        {
            return VerifyAndSave(bytes, cachePath, md5Name, expectedDigest, immediatelySave);
        }
        return DownloadCacheManager.Instance.VerifyAndDelaySaveFile(bytes, cachePath, md5Name, expectedDigest);
    }
}
