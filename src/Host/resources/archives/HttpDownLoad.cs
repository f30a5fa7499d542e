using Quorvane.Engine;
using Quorvane.Engine.Net;

namespace QV.Core;

/// <summary>
/// Downloads files over HTTP(S) into local paths on one worker thread of its own, resuming a partly written file
/// with a range request. Tasks wait in one first-in first-out queue of the class. After every read the worker
/// pauses for <see cref="UpdateConst.DownloadSleepTime"/> + 5 ms; its byte counters are what the download throttle
/// measures. Every callback runs on the worker thread. The queue, the flags and the counters are safe from any
/// thread; the rest is called from the main thread.
/// </summary>
public class HttpDownLoad : SingletonBase<HttpDownLoad>
{
    /// <summary>Milliseconds the worker waits after a failed try (shortened by tests).</summary>
    internal static int FailPauseMs = 500;

    private int _isHaveThread;
    private volatile bool destroyed;
    private Thread thread;
    private readonly object _lockObj = new object();
    private static readonly Queue<DownTask> _downQueue = new Queue<DownTask>();
    private Action<int> _callBack;
    private Action<int> _failBack;
    private bool _onceFailQuit = true;
    private long curSize;
    private long sizeFromTime;
    private long sizePerSecond;
    private readonly object _pauseLock = new object();
    private volatile bool _isPause;
    private int priority;
    private CancellationTokenSource _webRequest = new CancellationTokenSource();
    private WebStream _webResponse;
    private byte[] buff = new byte[UpdateConst.BuffSize];

    /// <summary>Bytes of the current file, counting the part that was already on disk (any thread).</summary>
    public long CurSizeValue
    {
        get => Interlocked.Read(ref curSize);
        set => Interlocked.Exchange(ref curSize, value);
    }

    /// <summary>Bytes read from the network since the process started (any thread).</summary>
    public long SizeFromTime => Interlocked.Read(ref sizeFromTime);

    /// <summary>Whether a worker is running (any thread).</summary>
    public bool IsRunning => Volatile.Read(ref _isHaveThread) != 0;

    /// <summary>Number of queued tasks.</summary>
    public int Count
    {
        get
        {
            lock (_lockObj)
            {
                return _downQueue.Count;
            }
        }
    }

    /// <summary>Appends the task unless a queued task has the same url; a duplicate is dropped silently.</summary>
    public void AddDownQueue(DownTask task)
    {
        ArgumentNullException.ThrowIfNull(task, nameof(task));
        lock (_lockObj)
        {
            foreach (DownTask queued in _downQueue)
            {
                if (string.Equals(queued.url, task.url, StringComparison.Ordinal))
                {
                    return;
                }
            }
            _downQueue.Enqueue(task);
        }
    }

    /// <summary>
    /// Starts a worker with the two callbacks (called with <paramref name="priorityIndex"/> when the queue runs
    /// empty after a task that succeeded or failed). False when a worker is already running, which keeps the
    /// earlier callbacks and takes the queued tasks up itself, or after <see cref="Destroy"/>.
    /// </summary>
    public bool StartDownloadTask(Action<int> succCallBack, Action<int> failFun, int priorityIndex)
    {
        Volatile.Write(ref priority, priorityIndex);
        lock (_lockObj)
        {
            if (Volatile.Read(ref _isHaveThread) != 0)
            {
                PackageUpdateManager.LogError("进入线程下载");
                return false;
            }
            _callBack = succCallBack;
            _failBack = failFun;
            StartThreadLocked();
        }
        return true;
    }

    /// <summary>Starts a worker when tasks are queued and none runs.</summary>
    public void StartThread()
    {
        lock (_lockObj)
        {
            if (Volatile.Read(ref _isHaveThread) == 0)
            {
                StartThreadLocked();
            }
        }
    }

    /// <summary>Removes and returns the head task (null when the queue is empty).</summary>
    public DownTask DelDownQueueTask()
    {
        lock (_lockObj)
        {
            return _downQueue.Count > 0 ? _downQueue.Dequeue() : null;
        }
    }

    public void RestartDownloadTask()
    {
        Resume();
        StartThread();
    }

    public void Resume()
    {
        lock (_pauseLock)
        {
            _isPause = false;
        }
    }

    /// <summary>Has no effect: the download is never paused.</summary>
    public void Pause()
    {
    }

    public bool IsPauseState() => _isPause;

    public void ReloadFailFile(DownTask task) => AddDownQueue(task);

    /// <summary>Waits 500 ms on the calling thread.</summary>
    public void DownFail(DownTask task) => Thread.Sleep(FailPauseMs);

    /// <summary>Stops the worker and its request; every later <see cref="StartDownloadTask"/> refuses.</summary>
    public void Destroy() => Stop(true);

    public long GetCurSize() => CurSizeValue;

    public void SetCurSize(long size) => CurSizeValue = size;

    public long GetSizeFormTime() => Interlocked.Read(ref sizeFromTime);

    public void SetSizeFromTime(long size) => Interlocked.Exchange(ref sizeFromTime, size);

    public long GetSizePerSecond() => Interlocked.Read(ref sizePerSecond);

    public void SetSizePerSecond(long size) => Interlocked.Exchange(ref sizePerSecond, size);

    /// <summary>Takes the bytes read since the last sample and starts the next one at 0, in one atomic step.</summary>
    public long TakeSizePerSecond() => Interlocked.Exchange(ref sizePerSecond, 0);

    public void SetOnceFailQuit(bool flag) => _onceFailQuit = flag;

    /// <summary>Stops the worker, empties the queue and zeroes the counters, for a fresh engine run.</summary>
    internal void ResetForNewRun()
    {
        Stop(false);
        lock (_lockObj)
        {
            _downQueue.Clear();
            _callBack = null;
            _failBack = null;
        }
        Interlocked.Exchange(ref curSize, 0);
        Interlocked.Exchange(ref sizeFromTime, 0);
        Interlocked.Exchange(ref sizePerSecond, 0);
        _isPause = false;
        _onceFailQuit = true;
    }

    private void Stop(bool forGood)
    {
        Thread running;
        lock (_lockObj)
        {
            destroyed = true;
            running = thread;
            thread = null;
            Volatile.Write(ref _isHaveThread, forGood ? 1 : 0);
            _webRequest.Cancel();
        }
        try
        {
            _webResponse?.Dispose();
        }
        catch (Exception e) when (e is IOException || e is ObjectDisposedException)
        {
        }
        if (running != null && running != Thread.CurrentThread && !running.Join(TimeSpan.FromSeconds(10)))
        {
            CustomDebug.LogWarning("[资源] 下载线程未能及时停止");
        }
        if (!forGood)
        {
            lock (_lockObj)
            {
                _webRequest = new CancellationTokenSource();
                destroyed = false;
                Volatile.Write(ref _isHaveThread, 0);
            }
        }
    }

    // Called under _lockObj.
    private void StartThreadLocked()
    {
        if (destroyed || _downQueue.Count == 0)
        {
            return;
        }
        Volatile.Write(ref _isHaveThread, 1);
        thread = new Thread(DownloadTask)
        {
            IsBackground = true,
            Name = "HttpDownLoad",
        };
        thread.Start();
    }

    private void DownloadTask()
    {
        try
        {
            DownTask handled = null;
            while (!destroyed)
            {
                DownTask head;
                lock (_lockObj)
                {
                    head = _downQueue.Count > 0 ? _downQueue.Peek() : null;
                    if (head == null)
                    {
                        if (!destroyed)
                        {
                            Volatile.Write(ref _isHaveThread, 0);
                        }
                        return;
                    }
                }
                if (!head.IsCheckTryTimesOk())
                {
                    Debug.Log("下载失败已经超过限制次数: + " + head.url);
                    DelDownQueueTask();
                    head.FailFunc?.Invoke(head);
                }
                else
                {
                    PackageUpdateManager.Log("开始下载:" + head.url);
                    head.ReduceTryTimes();
                    BreakPointDownload(head);
                }
                handled = head;
                if (destroyed || _isPause)
                {
                    break;
                }
                Action<int> chosen = null;
                bool empty;
                lock (_lockObj)
                {
                    empty = _downQueue.Count == 0;
                    if (empty)
                    {
                        // Decided under the queue's lock, so a task queued from now on starts a new worker.
                        chosen = handled.FailType <= 0 ? _callBack : _failBack;
                        if (chosen != null)
                        {
                            _callBack = null;
                            _failBack = null;
                        }
                        if (!destroyed)
                        {
                            Volatile.Write(ref _isHaveThread, 0);
                        }
                    }
                }
                if (empty)
                {
                    chosen?.Invoke(Volatile.Read(ref priority));
                    return;
                }
            }
        }
        catch (Exception e)
        {
            // Nothing may escape a thread of its own: it would end the process.
            if (destroyed)
            {
                Debug.Log("下载线程已停止: " + e.Message);
            }
            else
            {
                Debug.LogError("下载线程出错: " + e);
            }
        }
        finally
        {
            lock (_lockObj)
            {
                if (!destroyed && thread == Thread.CurrentThread)
                {
                    Volatile.Write(ref _isHaveThread, 0);
                }
            }
        }
    }

    /// <summary>One try: learn the announced length, then fetch what the local file lacks with a range request.</summary>
    private void BreakPointDownload(DownTask curDownTask)
    {
        WebStream response = null;
        CancellationToken cancel = _webRequest.Token;
        try
        {
            long existing = 0;
            if (File.Exists(curDownTask.path))
            {
                using var local = new FileStream(curDownTask.path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite);
                existing = local.Length;
            }
            using (WebStream first = WebStream.Get(curDownTask.url, 0, cancel))
            {
                CheckStatus(first);
                curDownTask.TotalSize = first.ContentLength;
            }
            long total = curDownTask.TotalSize;
            if (total - existing > 0)
            {
                response = WebStream.Get(curDownTask.url, existing, cancel);
                _webResponse = response;
                CheckStatus(response);
                long from = existing;
                if (existing > 0 && response.RangeStart != existing)
                {
                    if (response.RangeStart >= 0)
                    {
                        throw new IOException("the answer's range starts at byte " + response.RangeStart + ", not at " + existing);
                    }
                    // The server sent the whole file instead of the range: write it again from its start.
                    CustomDebug.LogWarning("[资源] 服务器未按范围返回，重新下载整个文件 " + curDownTask.url);
                    from = 0;
                }
                bool good = response.ContentLength <= 0 || WriteFileFromResponse(curDownTask, response, from, total);
                ReleaseResponse(response);
                response = null;
                if (!good)
                {
                    curDownTask.FailType = 3;
                    Debug.LogWarning(curDownTask.url + "下载异常:未知异常");
                    Thread.Sleep(FailPauseMs);
                    return;
                }
            }
            DownComplete(curDownTask);
            PackageUpdateManager.LogWarning("下载完成 " + curDownTask.url);
        }
        catch (Exception e) when (!destroyed)
        {
            ReleaseResponse(response);
            curDownTask.FailType = 2;
            Thread.Sleep(FailPauseMs);
            Debug.LogWarning(curDownTask.url + "下载异常：" + e.Message + ":" + e.StackTrace);
        }
    }

    private static void CheckStatus(WebStream answer)
    {
        if (!answer.IsSuccess)
        {
            throw new IOException("the server answered HTTP " + answer.StatusCode);
        }
    }

    private void ReleaseResponse(WebStream response)
    {
        if (response == null)
        {
            return;
        }
        if (ReferenceEquals(_webResponse, response))
        {
            _webResponse = null;
        }
        response.Dispose();
    }

    /// <summary>Appends the body to the file from byte <paramref name="downFileLgth"/>; true when the file reached <paramref name="contentLgth"/>.</summary>
    private bool WriteFileFromResponse(DownTask curDownTask, WebStream webResponse, long downFileLgth, long contentLgth)
    {
        string folder = Path.GetDirectoryName(curDownTask.path);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
        Interlocked.Exchange(ref curSize, downFileLgth);
        if (buff.Length != UpdateConst.BuffSize)
        {
            buff = new byte[Math.Max(1, UpdateConst.BuffSize)];
        }
        long soFar = downFileLgth;
        // Unbuffered, so that the bytes on disk are always a prefix of the file, whenever the process ends.
        using (var file = new FileStream(curDownTask.path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite, 0))
        {
            if (downFileLgth > 0)
            {
                file.Seek(downFileLgth, SeekOrigin.Begin);
            }
            Stream body = webResponse.Body;
            while (true)
            {
                curDownTask.CurSize = soFar;
                curDownTask.OnProgress(soFar / (float)contentLgth, soFar);
                int n = body.ReadAtLeast(buff, buff.Length, false);
                if (n > 0)
                {
                    file.Write(buff, 0, n);
                    soFar += n;
                    Interlocked.Exchange(ref curSize, soFar);
                    Interlocked.Add(ref sizeFromTime, n);
                    Interlocked.Add(ref sizePerSecond, n);
                }
                if (UpdateConst.ThrottleDownload)
                {
                    Thread.Sleep(UpdateConst.DownloadSleepTime + 5);
                }
                while (_isPause && !destroyed)
                {
                    Thread.Sleep(30);
                }
                if (n == 0 || destroyed)
                {
                    break;
                }
            }
            body.Dispose();
        }
        Array.Clear(buff);
        return soFar >= contentLgth;
    }

    private void DownComplete(DownTask curDownTask)
    {
        PackageUpdateManager.LogWarning("下载分包 ok：" + curDownTask.url + " => " + curDownTask.fileName);
        DelDownQueueTask();
        curDownTask.CompleteFunc?.Invoke(curDownTask);
        curDownTask.FailType = 0;
    }
}
