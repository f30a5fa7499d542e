using System.Collections;
using Quorvane.Engine.Assets;
using Quorvane.Engine.Net;

namespace QV.Core;

/// <summary>
/// Base of the load queue's tasks: one request with its callback, run as a routine on the main thread. The
/// tasks are pooled per type and reused, so everything a run keeps is reset by <see cref="UpdateData"/>.
/// </summary>
public class LoadHelper
{
    /// <summary>The task state; <see cref="EDownloadState.wait"/> when set up.</summary>
    public EDownloadState currentState;

    /// <summary>The caller's callback; may be null.</summary>
    public LoadResFinishDelegate loadedFinish;

    /// <summary>The request's path or address.</summary>
    public string url;

    /// <summary>Failed attempts of the current request.</summary>
    public int failCount;

    /// <summary>Attempts allowed per request.</summary>
    public int MaxfailCount = 3;

    private bool answered;
    private WebRequest inFlight;

    /// <summary>Sets up a request: the callback and the path, state <see cref="EDownloadState.wait"/>.</summary>
    public virtual void UpdateData(string url, LoadResFinishDelegate finish)
    {
        loadedFinish = finish;
        this.url = url;
        currentState = EDownloadState.wait;
        failCount = 0;
        answered = false;
        inFlight = null;
    }

    /// <summary>The task's routine, advanced once a frame by the engine; the base one waits a frame and ends.</summary>
    public virtual IEnumerator StartDown()
    {
        yield return null;
    }

    /// <summary>Whether the callback has had its answer in this run.</summary>
    internal bool Answered => answered;

    /// <summary>
    /// <see cref="StartDown"/> with a guard: a fault inside the routine still ends the task (failed, the callback
    /// answered with null when it had no answer yet), so it never holds a running slot of the queue for ever.
    /// </summary>
    internal IEnumerator Run()
    {
        IEnumerator inner = StartDown();
        while (true)
        {
            bool moved;
            try
            {
                moved = inner.MoveNext();
            }
            catch (Exception e)
            {
                Abandon(e);
                yield break;
            }
            if (!moved)
            {
                yield break;
            }
            yield return inner.Current;
        }
    }

    /// <summary>The per-request data cleared before the task goes back to its pool.</summary>
    internal void ClearNetData()
    {
        url = string.Empty;
        currentState = EDownloadState.wait;
        loadedFinish = null;
        failCount = 0;
        answered = false;
        inFlight = null;
    }

    /// <summary>
    /// Hands the result to the callback, once per run; later calls are ignored. A callback that throws is logged,
    /// and the task still ends as it would have.
    /// </summary>
    protected void Answer(object result)
    {
        if (answered)
        {
            return;
        }
        answered = true;
        LoadResFinishDelegate finish = loadedFinish;
        if (finish == null)
        {
            return;
        }
        try
        {
            finish(url, result);
        }
        catch (Exception e)
        {
            CustomDebug.LogError("[资源] 加载回调出错 " + url + ": " + e);
        }
    }

    /// <summary>
    /// The attempt loop shared by the tasks: <see cref="SetUp"/>, then up to <see cref="Attempts"/> requests. The
    /// first answered request ends the task in <see cref="AnsweredState"/>; after the last failed one
    /// <see cref="OnLastFailure"/> runs. Every request is released before the next one is made.
    /// </summary>
    protected IEnumerator AttemptLoop()
    {
        currentState = RunningState;
        if (!SetUp())
        {
            yield break;
        }
        int attempts = Attempts;
        for (int attempt = 0; attempt < attempts; attempt++)
        {
            WebRequest request = CreateRequest();
            inFlight = request;
            yield return request.SendWebRequest();
            bool answer = !IsFailed(request);
            if (answer)
            {
                OnAnswer(request);
            }
            else
            {
                OnFailedAttempt(request);
            }
            Release();
            if (answer)
            {
                currentState = AnsweredState;
                yield break;
            }
            failCount++;
            if (failCount >= MaxfailCount || attempt == attempts - 1)
            {
                OnLastFailure();
                yield break;
            }
        }
    }

    /// <summary>The set-up step before the first request; false when the task has already ended (its state set).</summary>
    protected virtual bool SetUp() => true;

    /// <summary>State while the task runs.</summary>
    protected virtual EDownloadState RunningState => EDownloadState.downloading;

    /// <summary>Requests made at most; the attempt loop's tasks allow <see cref="MaxfailCount"/>.</summary>
    protected virtual int Attempts => MaxfailCount;

    /// <summary>State after an answered request.</summary>
    protected virtual EDownloadState AnsweredState => EDownloadState.finish;

    /// <summary>The next request to send.</summary>
    protected virtual WebRequest CreateRequest() => throw new NotSupportedException(GetType().Name + " makes no requests");

    /// <summary>Whether a completed request failed: an error text, a network error or an HTTP error.</summary>
    protected virtual bool IsFailed(WebRequest request) =>
        !string.IsNullOrEmpty(request.error) || request.isNetworkError || request.isHttpError;

    /// <summary>Handles an answered request: the callback gets its result here.</summary>
    protected virtual void OnAnswer(WebRequest request)
    {
    }

    /// <summary>Logs a failed request.</summary>
    protected virtual void OnFailedAttempt(WebRequest request)
    {
        CustomDebug.LogError("Error:" + request.error + "(" + url + ")[" + request.url + "]");
    }

    /// <summary>After the last failed request: <see cref="EDownloadState.fail"/> and a null answer.</summary>
    protected virtual void OnLastFailure()
    {
        currentState = EDownloadState.fail;
        Answer(null);
    }

    /// <summary>
    /// Opens a bundle file as the package encoding says: from byte <see cref="AES.PasswordLen"/> on with the
    /// offset encoding, else from the start; no checksum. Null when it does not open.
    /// </summary>
    internal static AssetBundle OpenBundleFile(string path)
    {
        ulong offset = AES.EncodeCode == EncodeCodeType.Offset ? AES.PasswordLen : 0;
        return AssetBundle.LoadFromFile(path, 0, offset);
    }

    /// <summary>
    /// The cache folder + a stored name, or null (logged) when the name would leave the cache folder; names
    /// come from manifests and scripts and are never trusted with a path of their own.
    /// </summary>
    internal static string CachePathOf(string storedName)
    {
        string path = CachePathGuard.Resolve(PathManager.BaseInfoPath, storedName, out string reason);
        if (path == null)
        {
            CustomDebug.LogError("[资源] 拒绝缓存外的文件名 " + storedName + ": " + reason);
        }
        return path;
    }

    /// <summary>
    /// Forgets a cached file whose bytes do not open, in memory and in the record file (a line with an empty
    /// digest), so neither this run nor the next one serves it again.
    /// </summary>
    internal static void DropCacheRecord(string md5Name)
    {
        DownloadCacheManager cache = DownloadCacheManager.Instance;
        cache.DeleteCacheRecord(md5Name);
        cache.WriteRecord(md5Name, string.Empty, true);
    }

    /// <summary>Checks downloaded bytes against their digest and stores them; false when they were not stored.</summary>
    internal static bool VerifyAndSave(byte[] bytes, string cachePath, string md5Name, string fileInfoMD5, bool flushRecord)
    {
        try
        {
            return DownloadCacheManager.Instance.VerifyAndSaveFile(bytes, cachePath, md5Name, fileInfoMD5, flushRecord);
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
        {
            // A full or read-only disk loses only this copy; the file is fetched again when next asked for.
            CustomDebug.LogError("[资源] 缓存文件写入失败 " + md5Name + ": " + e.Message);
            return false;
        }
    }

    private void Release()
    {
        WebRequest request = inFlight;
        inFlight = null;
        request?.Dispose();
    }

    private void Abandon(Exception e)
    {
        CustomDebug.LogError("[资源] 加载任务出错 " + url + ": " + e);
        Release();
        if (!answered)
        {
            currentState = EDownloadState.fail;
            Answer(null);
        }
        else if (currentState == EDownloadState.downloading)
        {
            currentState = EDownloadState.finish;
        }
    }
}
