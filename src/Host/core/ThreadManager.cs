using System.Diagnostics;
using System.Globalization;
using Quorvane.Engine;
using Debug = Quorvane.Engine.Debug;

namespace QV.Host;

/// <summary>
/// Runs queued download and extract requests on a worker thread and reports their progress as notices, which reach
/// the script callback and the facade on the main thread through the main-thread action queue.
/// </summary>
public class ThreadManager : Manager
{
    private const int DownloadChunk = 64 * 1024;

    private static readonly object m_lockObject = new object();
    private static readonly Queue<ThreadEvent> events = new Queue<ThreadEvent>();
    private static readonly HttpClient http = new HttpClient();

    private Thread thread;
    private Action<NotiData> func;
    private readonly Stopwatch sw = new Stopwatch();
    private string currDownFile = "";
    private Action<NotiData> m_SyncEvent;
    private volatile bool stopping;
    private MainUpdate mainUpdate;

    protected override void Awake()
    {
        m_SyncEvent = OnSyncEvent;
        thread = new Thread(OnUpdate) { IsBackground = true, Name = "ThreadManager" };
    }

    // The action queue's object is made here, on the main thread, before the worker can post a notice.
    protected override void Start()
    {
        mainUpdate = MainUpdate.Instance;
        thread.Start();
    }

    /// <summary>Queues a request; <paramref name="callback"/> replaces the callback of every earlier request.</summary>
    public void AddEvent(ThreadEvent ev, Action<NotiData> callback)
    {
        ArgumentNullException.ThrowIfNull(ev);
        lock (m_lockObject)
        {
            func = callback;
            events.Enqueue(ev);
            Monitor.PulseAll(m_lockObject);
        }
    }

    // The worker is asked to stop and joined; it never holds the process (background thread) and is never aborted.
    protected override void OnDestroy()
    {
        stopping = true;
        lock (m_lockObject)
        {
            Monitor.PulseAll(m_lockObject);
        }
        if (thread != null && thread.IsAlive && thread != Thread.CurrentThread)
        {
            thread.Join(TimeSpan.FromSeconds(2));
        }
    }

    internal bool WorkerRunning => thread != null && thread.IsAlive;

    private void OnUpdate()
    {
        while (!stopping)
        {
            lock (m_lockObject)
            {
                if (events.Count == 0)
                {
                    // Woken by a new request or by the stop; the time-out only bounds a missed wake-up.
                    Monitor.Wait(m_lockObject, 100);
                    continue;
                }
                ThreadEvent ev = events.Dequeue();
                try
                {
                    switch (ev.Key)
                    {
                        case NotiConst.UPDATE_EXTRACT:
                            OnExtractFile(ev.evParams);
                            break;
                        case NotiConst.UPDATE_DOWNLOAD:
                            OnDownloadFile(ev.evParams);
                            break;
                    }
                }
                catch (Exception e)
                {
                    Debug.LogError("ThreadManager: request " + ev.Key + " failed: " + e.Message);
                }
            }
            Thread.Sleep(1);
        }
    }

    private void OnExtractFile(List<object> evParams)
    {
        Debug.LogWarning("Thread evParams: >>" + evParams.Count);
        SendNotice(new NotiData(NotiConst.UPDATE_DOWNLOAD, null));
    }

    private void OnDownloadFile(List<object> evParams)
    {
        string url = Convert.ToString(evParams[0], CultureInfo.InvariantCulture);
        currDownFile = Convert.ToString(evParams[1], CultureInfo.InvariantCulture);
        sw.Start();
        string target = currDownFile;
        _ = Task.Run(() => DownloadAsync(url, target));
    }

    private async Task DownloadAsync(string url, string target)
    {
        try
        {
            using HttpResponseMessage response = await http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            response.EnsureSuccessStatusCode();
            long? expected = response.Content.Headers.ContentLength;
            await using Stream source = await response.Content.ReadAsStreamAsync().ConfigureAwait(false);
            await using var file = new FileStream(target, FileMode.Create, FileAccess.Write, FileShare.None);
            var buffer = new byte[DownloadChunk];
            long received = 0;
            int read;
            while ((read = await source.ReadAsync(buffer).ConfigureAwait(false)) > 0)
            {
                await file.WriteAsync(buffer.AsMemory(0, read)).ConfigureAwait(false);
                received += read;
                OnProgress(received, expected);
            }
        }
        catch (Exception e)
        {
            // A failed download raises no notice; its completion is only ever reported from a full progress report.
            Debug.LogWarning("ThreadManager: download of " + url + " failed: " + e.Message);
        }
    }

    private void OnProgress(long received, long? expected)
    {
        double seconds = sw.Elapsed.TotalSeconds;
        double speed = seconds > 0 ? received / 1024d / seconds : 0d;
        SendNotice(new NotiData(NotiConst.UPDATE_PROGRESS, string.Format(CultureInfo.InvariantCulture, "{0} kb/s", speed.ToString("0.00", CultureInfo.InvariantCulture))));
        if (expected.HasValue && received == expected.Value)
        {
            sw.Reset();
            SendNotice(new NotiData(NotiConst.UPDATE_DOWNLOAD, currDownFile));
        }
    }

    private void SendNotice(NotiData data)
    {
        Action<NotiData> handler = m_SyncEvent;
        mainUpdate.Invoke(() => handler(data));
    }

    private void OnSyncEvent(NotiData data)
    {
        Action<NotiData> callback;
        lock (m_lockObject)
        {
            callback = func;
        }
        callback?.Invoke(data);
        facade.SendMessageCommand(data.evName, data.evParam);
    }
}
