using System.Globalization;
using QV.Host;
using Quorvane.Engine;

namespace QV.Core;

/// <summary>
/// The unpack worker of the extension archives: one thread at a time takes archive names from its queue, unpacks
/// each into "DecompressTempFile" on a pool task, moves the files the cache lacks into the cache (each checked
/// against its record's digest first) and stores the archive's states. One lock guards the queue and the running
/// flag. Queueing and starting: main thread; the rest runs on the worker and its pool task.
/// </summary>
public class DecompressAndMoveBigZip : SingletonBase<DecompressAndMoveBigZip>
{
    private readonly object _lockObj = new object();
    private bool _havThread;
    private readonly Queue<string> decompressQueue = new Queue<string>();
    private string decompressName;
    private Thread thread;

    /// <summary>Where archives are unpacked: the persistent folder's "DecompressTempFile".</summary>
    public static string decompressPath => UpdateConst.PersistentDataPath + UpdateConst.DecompressTempFile;

    /// <summary>Whether an unpack worker runs (any thread).</summary>
    public bool IsRunning
    {
        get
        {
            lock (_lockObj)
            {
                return _havThread;
            }
        }
    }

    /// <summary>Queues an archive name unless it is queued or being unpacked.</summary>
    public void AddDecompressQueue(string resName)
    {
        if (string.IsNullOrEmpty(resName))
        {
            return;
        }
        lock (_lockObj)
        {
            if (!decompressQueue.Contains(resName) && !string.Equals(decompressName, resName, StringComparison.Ordinal))
            {
                decompressQueue.Enqueue(resName);
            }
        }
    }

    /// <summary>Starts the unpack worker when names are queued and none runs.</summary>
    public void StartThread()
    {
        lock (_lockObj)
        {
            if (decompressQueue.Count == 0 || _havThread)
            {
                return;
            }
            _havThread = true;
            thread = new Thread(DealDecompress)
            {
                IsBackground = true,
                Name = "DecompressAndMoveBigZip",
            };
            thread.Start();
        }
    }

    /// <summary>
    /// Moves every unpacked file of the temporary folder that the cache lacks into the cache with its record; see
    /// <see cref="MoveDecompressFile(string, ICollection{string})"/>. Returns the number of files refused for their digest.
    /// </summary>
    public static int MoveDecompressFile(string decompressFileName) => MoveDecompressFile(decompressFileName, null);

    /// <summary>
    /// For each file under the temporary folder (its path below the folder, or else its bare name, looked up in the
    /// records): left where it is when the cache holds the server's version of it, or when it belongs to no
    /// archive record; otherwise moved into the cache when its bytes carry the archive record's digest, and deleted
    /// when they do not. Returns how many files of <paramref name="ownFiles"/> (all files when null) were refused.
    /// </summary>
    internal static int MoveDecompressFile(string decompressFileName, ICollection<string> ownFiles)
    {
        string root = decompressPath;
        if (!Directory.Exists(root))
        {
            return 0;
        }
        DealWithABZ pipeline = DealWithABZ.Instance;
        DownloadCacheManager cache = DownloadCacheManager.Instance;
        int moved = 0;
        int refused = 0;
        foreach (string file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).ToList())
        {
            string relative = Path.GetRelativePath(root, file).Replace('\\', '/');
            string key = pipeline.FindArchiveRecord(relative) != null || pipeline.FindServerRecord(relative) != null ? relative : Path.GetFileName(file);
            FileInfoData_WebGL server = pipeline.FindServerRecord(key);
            if (server != null && cache.HaveCacheFile(server.RelatePath, server.MD5))
            {
                continue;
            }
            FileInfoData_WebGL record = pipeline.FindArchiveRecord(key);
            if (record == null || cache.HaveCacheFile(record.RelatePath, record.MD5))
            {
                continue;
            }
            if (cache.MoveIntoCache(file, record.RelatePath, record.MD5))
            {
                moved++;
            }
            else if (ownFiles == null || ownFiles.Contains(relative))
            {
                refused++;
            }
        }
        CustomDebug.Log(string.Format(CultureInfo.InvariantCulture, "[资源] 扩展包 {0} 移入缓存 {1} 个文件，{2} 个文件校验不符未移入", decompressFileName, moved, refused));
        return refused;
    }

    /// <summary>Waits for the worker to end (tests and shutdown); true when it did within the time.</summary>
    internal bool WaitIdle(TimeSpan timeout)
    {
        Thread running;
        lock (_lockObj)
        {
            running = thread;
        }
        return running == null || running == Thread.CurrentThread || running.Join(timeout);
    }

    /// <summary>Waits for the worker, then empties the queue, for a fresh engine run.</summary>
    internal void ResetForNewRun()
    {
        lock (_lockObj)
        {
            decompressQueue.Clear();
        }
        WaitIdle(TimeSpan.FromSeconds(30));
        lock (_lockObj)
        {
            decompressQueue.Clear();
            decompressName = null;
            _havThread = false;
            thread = null;
        }
    }

    private void DealDecompress()
    {
        while (true)
        {
            string name;
            lock (_lockObj)
            {
                if (decompressQueue.Count == 0)
                {
                    decompressName = null;
                    _havThread = false;
                    return;
                }
                name = decompressQueue.Dequeue();
                decompressName = name;
            }
            try
            {
                var written = new List<string>();
                CompressUtils.DecompressAsync(DealWithABZ.ArchivePath(name), decompressPath, null,
                    () => Unpacked(name, written), () => UnpackFailed(name), written);
            }
            catch (Exception e)
            {
                // The unpacked files could not be moved (the file system refused): the archive is kept and
                // unpacked again, as often as the pipeline allows.
                Exception cause = e is AggregateException aggregate && aggregate.InnerException != null ? aggregate.InnerException : e;
                Debug.LogError("[资源] 扩展包移动文件失败 " + name + ": " + cause.Message);
                try
                {
                    DealWithABZ.Instance.UnpackFailed(name, false);
                }
                catch (Exception handOver)
                {
                    // Nothing may escape the worker: it would end the process. The next start takes the archive up.
                    Debug.LogError("[资源] 扩展包解压失败无法交给主线程 " + name + ": " + handOver.Message);
                }
            }
        }
    }

    // Pool task of the unzip.
    private static void Unpacked(string name, List<string> written)
    {
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "解压完成  {0}!!  当前时间{1}", name, DateTime.Now));
        ABZStatusInfoHelper status = ABZStatusInfoHelper.Instance;
        status.StoreABZStatus(name, (int)DealWithABZ.ABZStatus.Decompressed);
        int refused = MoveDecompressFile(name, new HashSet<string>(written, StringComparer.Ordinal));
        if (refused > 0)
        {
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, "[资源] 扩展包 {0} 中 {1} 个文件与记录不符", name, refused));
            DealWithABZ.Instance.UnpackFailed(name, true);
            return;
        }
        status.StoreABZStatus(name, (int)DealWithABZ.ABZStatus.Moved);
        // Deleted only once the state says moved: a process ended in between leaves an archive the next start deletes.
        string archive = DealWithABZ.ArchivePath(name);
        if (File.Exists(archive))
        {
            File.Delete(archive);
        }
        else
        {
            Debug.LogError("没有找到文件: " + archive);
        }
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "移动文件完成  {0}!!  当前时间{1}", name, DateTime.Now));
        MainUpdate.Instance.Invoke(DealWithABZ.Instance.JudgeNeedDecompress);
    }

    // Pool task of the unzip.
    private static void UnpackFailed(string name)
    {
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "解压失败！  {0}!!  当前时间{1}", name, DateTime.Now));
        DealWithABZ.Instance.UnpackFailed(name, true);
    }
}
