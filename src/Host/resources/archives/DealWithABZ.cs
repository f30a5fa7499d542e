using System.Globalization;
using QV.Host;
using Quorvane.Engine;

namespace QV.Core;

/// <summary>
/// The background pipeline of the extension archives that the in-package manifest lists: each archive is
/// downloaded into "ExtABZipFile" (one at a time, through <see cref="HttpDownLoad"/>), unpacked into
/// "DecompressTempFile" (one at a time, by <see cref="DecompressAndMoveBigZip"/>), its files moved into the cache
/// with their records, and deleted. Every state change goes to the status file, so that a later start resumes
/// where the last one stopped, also after the process was killed. Main thread, except <see cref="DownloadFailed"/>
/// and the record lookups, which the workers use.
/// </summary>
public class DealWithABZ : SingletonBase<DealWithABZ>
{
    public enum ABZStatus
    {
        NotLoaded = 0,
        Loaded = 1,
        Decompressed = 2,
        Moved = 3,
    }

    /// <summary>The status entry that holds 1 once every archive has been downloaded.</summary>
    public const string LoadAllABZ = "LoadAllABZ";

    /// <summary>Downloads again of an archive whose unpacking failed, per start; after that it waits for the next start.</summary>
    public const int MaxRedownloadsPerStart = 3;

    /// <summary>Longest pause between two failing download rounds of an archive, in seconds.</summary>
    public const float MaxRetryPauseSeconds = 60f;

    /// <summary>Pause after the first failing download round, in seconds; it doubles with each further one (shortened by tests).</summary>
    internal static float FirstRetryPauseSeconds = 1f;

    public List<FileOpLevelInfo> opLvlList = new List<FileOpLevelInfo>();
    public List<FileInfoData_WebGL> opDataList = new List<FileInfoData_WebGL>();
    private List<FileInfoData_WebGL> serverInfoList;
    private readonly object indexLock = new object();
    private int downloadABZIndex;
    private FileOpLevelInfo curOpInfo;

    private bool downloadInFlight;
    private bool decompressPolling;
    private int failedRounds;
    private float retryAt;
    private readonly Dictionary<string, int> unpackFailures = new Dictionary<string, int>(StringComparer.Ordinal);

    // Copies of the records the move step looks files up in, taken on the main thread; read by the unpack worker.
    private volatile Dictionary<string, FileInfoData_WebGL> serverRecords = new Dictionary<string, FileInfoData_WebGL>(StringComparer.Ordinal);
    private volatile Dictionary<string, FileInfoData_WebGL> archiveRecords = new Dictionary<string, FileInfoData_WebGL>(StringComparer.Ordinal);

    /// <summary>The archive being downloaded (or last downloaded).</summary>
    public FileOpLevelInfo CurOpInfo => curOpInfo;

    /// <summary>Whether an archive download is under way.</summary>
    public bool IsDownloading => downloadInFlight;

    /// <summary>
    /// Takes the in-package manifest's archive list and the records of the archives' files. An archive whose name
    /// is not one plain file name, or repeats an earlier one, is left out with an error.
    /// </summary>
    public void SetOpInfoList(List<FileOpLevelInfo> lvlList, List<FileInfoData_WebGL> dataList)
    {
        var kept = new List<FileOpLevelInfo>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (FileOpLevelInfo archive in lvlList ?? new List<FileOpLevelInfo>())
        {
            string name = archive?.name;
            string reason = CachePathGuard.CheckRelativeName(name);
            if (reason == null && (name.Contains('/') || name.Contains('\\') || name == LoadAllABZ || name == "." || name == ".."))
            {
                reason = "not a plain file name";
            }
            if (reason == null && !names.Add(name))
            {
                reason = "listed twice";
            }
            if (reason != null)
            {
                CustomDebug.LogError("[资源] 扩展包清单中的包名被拒绝 " + name + ": " + reason);
                continue;
            }
            kept.Add(archive);
        }
        opLvlList = kept;
        opDataList = dataList ?? new List<FileInfoData_WebGL>();
    }

    /// <summary>The reader of <see cref="LoadResPolicy.infoListReceivers"/>: keeps the server manifest's records for the move step.</summary>
    internal void ReceiveInfoList(EPairType pairType, List<FileInfoData_WebGL> list)
    {
        if (pairType == EPairType.FromServer)
        {
            serverInfoList = list;
        }
    }

    /// <summary>Starts the pipeline: the next download, then a look for an archive to unpack.</summary>
    public void DownloadBigABZ()
    {
        PackageUpdateManager.Log("开始下载拓展资源zip包: " + opLvlList.Count.ToString(CultureInfo.InvariantCulture));
        TakeRecords();
        SettleLeftovers();
        unpackFailures.Clear();
        failedRounds = 0;
        SetNowDownloadIndex(GetNowLoadedIndex() + 1);
        HandleDownLoadBigABZ();
        PackageUpdateManager.Log("执行解压检查 ");
        JudgeNeedDecompress();
    }

    /// <summary>True when every listed archive has been moved into the cache (also for an empty list).</summary>
    public bool IsUpdateOver()
    {
        ABZStatusInfoHelper status = ABZStatusInfoHelper.Instance;
        foreach (FileOpLevelInfo archive in opLvlList)
        {
            if (status.GetABZStatus(archive.name) != (int)ABZStatus.Moved)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>MiB downloaded: the leading archives that are downloaded or further, plus the current download's bytes.</summary>
    public float GetLoadedFileSize()
    {
        if (opLvlList.Count == 0)
        {
            return 0f;
        }
        ABZStatusInfoHelper status = ABZStatusInfoHelper.Instance;
        float size = 0f;
        foreach (FileOpLevelInfo archive in opLvlList)
        {
            int state = status.GetABZStatus(archive.name);
            if (state < (int)ABZStatus.Loaded || state > (int)ABZStatus.Moved)
            {
                break;
            }
            size += archive.size / 1048576f;
        }
        return size + HttpDownLoad.Instance.CurSizeValue / 1048576f;
    }

    /// <summary>MiB of all listed archives (the argument is not used).</summary>
    public float GetNeedLoadFileSize(int abzId)
    {
        float size = 0f;
        foreach (FileOpLevelInfo archive in opLvlList)
        {
            size += archive.size / 1048576f;
        }
        return size;
    }

    /// <summary>Index of the first archive not yet downloaded, minus 1 (the count minus 1 when there is none).</summary>
    public int GetNowLoadedIndex() => FirstIndex(state => state == (int)ABZStatus.NotLoaded) - 1;

    /// <summary>Index of the first archive not yet moved, minus 1 (the count minus 1 when there is none).</summary>
    public int GetNowMovedIndex() => FirstIndex(state => state != (int)ABZStatus.Moved) - 1;

    public int GetNowDownLoadIndex()
    {
        lock (indexLock)
        {
            return downloadABZIndex;
        }
    }

    public void SetNowDownloadIndex(int index)
    {
        lock (indexLock)
        {
            downloadABZIndex = index;
        }
    }

    /// <summary>Queues the next archive that is not in the cache yet and starts the download worker.</summary>
    public void HandleDownLoadBigABZ()
    {
        ABZStatusInfoHelper status = ABZStatusInfoHelper.Instance;
        if (status.GetABZStatus(LoadAllABZ) == 1 || downloadInFlight)
        {
            return;
        }
        PackageUpdateManager.Log("准备下载阶段");
        while (true)
        {
            int index = GetNowDownLoadIndex();
            if (index >= opLvlList.Count)
            {
                PackageUpdateManager.Instance.SendMessageOnLoadedAll();
                PackageUpdateManager.LogError(string.Format(CultureInfo.InvariantCulture, "全部下载完成.文件数量:{0}", opLvlList.Count));
                status.StoreABZStatus(LoadAllABZ, 1);
                return;
            }
            curOpInfo = index >= 0 ? opLvlList[index] : null;
            var patch = new UpdatePatchFileData
            {
                Name = curOpInfo?.name ?? string.Empty,
                MD5 = curOpInfo?.name ?? string.Empty,
                Size = UpdateConst.MaxABZSize,
                Version = string.Empty,
            };
            Directory.CreateDirectory(UpdateConst.PersistentDataPath + UpdateConst.ExtABZipFile);
            PackageUpdateManager.Log(string.Format(CultureInfo.InvariantCulture, "开始下载: {0}, 当前时间: {1}", patch.Name, DateTime.Now));
            // The index moves on before the worker starts, so that a failure can only ever lower it again.
            SetNowDownloadIndex(index + 1);
            if (curOpInfo == null || status.GetABZStatus(patch.Name) == (int)ABZStatus.Moved)
            {
                continue;
            }
            PackageUpdateManager.Instance.SetABZDownTask(patch);
            StartABZTask(index);
            return;
        }
    }

    /// <summary>Starts the download worker with the pipeline's callbacks.</summary>
    public void StartABZTask() => StartABZTask(GetNowDownLoadIndex());

    /// <summary>Looks for the first archive that is not moved yet and starts its unpacking.</summary>
    public void JudgeNeedDecompress()
    {
        PackageUpdateManager.Log("判断当前是否要进行解压");
        int next = GetNowMovedIndex() + 1;
        if (next < opLvlList.Count)
        {
            PackageUpdateManager.Log("当前准备解压文件index: " + opLvlList[next].name);
            StartDecompressTask();
        }
    }

    /// <summary>
    /// Queues the first archive that is not moved for unpacking when it is downloaded; otherwise looks again at the
    /// next turn of the main-thread queue, until it is.
    /// </summary>
    public void StartDecompressTask()
    {
        int m = GetNowMovedIndex();
        if (m + 1 >= opLvlList.Count)
        {
            return;
        }
        string name = opLvlList[m + 1].name;
        PackageUpdateManager.LogWarning("执行解压操作完成的:" + name);
        int state = ABZStatusInfoHelper.Instance.GetABZStatus(name);
        bool downloaded = state == (int)ABZStatus.Loaded || state == (int)ABZStatus.Decompressed;
        if (downloaded && File.Exists(ArchivePath(name)))
        {
            DecompressAndMoveBigZip unzip = DecompressAndMoveBigZip.Instance;
            unzip.AddDecompressQueue(name);
            unzip.StartThread();
            return;
        }
        if (GaveUp(name))
        {
            return;
        }
        if (downloaded)
        {
            // The archive's file went away after it was downloaded: fetch it again.
            CustomDebug.LogWarning("[资源] 扩展包文件丢失，重新下载 " + name);
            ForgetDownload(name);
            RequestDownload(m + 1);
        }
        if (!decompressPolling)
        {
            decompressPolling = true;
            MainUpdate.Instance.Invoke(PollDecompress);
        }
    }

    /// <summary>
    /// The state of archive number <paramref name="fileNum"/> (by its decimal text as name), or 3 once every archive
    /// is downloaded.
    /// </summary>
    public int GetZipFileStatus(int fileNum)
    {
        ABZStatusInfoHelper status = ABZStatusInfoHelper.Instance;
        if (status.GetABZStatus(LoadAllABZ) == 1)
        {
            return 3;
        }
        string name = fileNum.ToString(CultureInfo.InvariantCulture);
        int state = status.GetABZStatus(name);
        PackageUpdateManager.LogError(string.Format(CultureInfo.InvariantCulture, "{0} 状态: {1}", name, state));
        return state;
    }

    /// <summary>The level of the first listed archive; 0 without archives.</summary>
    public int GetInPackageLvl() => opLvlList.Count > 0 ? opLvlList[0].level : 0;

    /// <summary>The full path of a downloaded archive.</summary>
    public static string ArchivePath(string name) => UpdateConst.PersistentDataPath + UpdateConst.ExtABZipFile + "/" + name;

    /// <summary>Download worker: an archive task ran out of tries; the next round starts from that archive again.</summary>
    public void DownloadFailed(DownTask task)
    {
        int failed = task == null ? -1 : opLvlList.FindIndex(archive => archive.name == task.md5);
        lock (indexLock)
        {
            downloadABZIndex = failed >= 0 ? Math.Min(downloadABZIndex, failed) : downloadABZIndex - 1;
        }
    }

    /// <summary>The server manifest's record for a file name, from the copy taken at the start (any thread).</summary>
    internal FileInfoData_WebGL FindServerRecord(string name) => name != null && serverRecords.TryGetValue(name, out var record) ? record : null;

    /// <summary>The archive files' record for a file name, from the copy taken at the start (any thread).</summary>
    internal FileInfoData_WebGL FindArchiveRecord(string name) => name != null && archiveRecords.TryGetValue(name, out var record) ? record : null;

    /// <summary>
    /// Unpack worker: unpacking failed. A damaged archive is deleted and goes back to "not downloaded" at once; the
    /// main thread then counts the failure and downloads it again, at most <see cref="MaxRedownloadsPerStart"/> times.
    /// </summary>
    internal void UnpackFailed(string name, bool damaged)
    {
        if (damaged)
        {
            ForgetDownload(name);
        }
        MainUpdate.Instance.Invoke(() => AfterUnpackFailure(name, damaged));
    }

    /// <summary>Forgets the lists, the state of this start and the record copies, for a fresh engine run.</summary>
    internal void ResetForNewRun()
    {
        opLvlList = new List<FileOpLevelInfo>();
        opDataList = new List<FileInfoData_WebGL>();
        serverInfoList = null;
        SetNowDownloadIndex(0);
        curOpInfo = null;
        downloadInFlight = false;
        decompressPolling = false;
        failedRounds = 0;
        retryAt = 0;
        unpackFailures.Clear();
        serverRecords = new Dictionary<string, FileInfoData_WebGL>(StringComparer.Ordinal);
        archiveRecords = new Dictionary<string, FileInfoData_WebGL>(StringComparer.Ordinal);
    }

    private void StartABZTask(int index)
    {
        PackageUpdateManager.Log("开始执行下载线程 StartABZTask ");
        Directory.CreateDirectory(Util.DataPath + "/" + UpdateConst.DecompressTempFile + "/");
        downloadInFlight = true;
        HttpDownLoad.Instance.StartDownloadTask(OnDownloadSucceeded, OnDownloadFailed, index);
    }

    // Download worker.
    private void OnDownloadSucceeded(int priority)
    {
        PackageUpdateManager.Log(string.Format(CultureInfo.InvariantCulture, "文件{0}下载完成! 并开始解压下载的资源. 当前时间{1}", curOpInfo?.name, DateTime.Now));
        MainUpdate.Instance.Invoke(() =>
        {
            downloadInFlight = false;
            failedRounds = 0;
            if (curOpInfo != null)
            {
                ABZStatusInfoHelper.Instance.StoreABZStatus(curOpInfo.name, (int)ABZStatus.Loaded);
            }
            HttpDownLoad.Instance.CurSizeValue = 0;
            HandleDownLoadBigABZ();
            StartDecompressTask();
        });
    }

    // Download worker, after the task's own failure step lowered the index.
    private void OnDownloadFailed(int priority)
    {
        PackageUpdateManager.LogWarning(string.Format(CultureInfo.InvariantCulture, "优先级{0} 下载完成 有一部分文件下载失败.., 当前时间: {1}", curOpInfo?.name, DateTime.Now));
        MainUpdate.Instance.Invoke(() =>
        {
            downloadInFlight = false;
            failedRounds++;
            float pause = Math.Min(MaxRetryPauseSeconds, FirstRetryPauseSeconds * MathF.Pow(2f, Math.Min(failedRounds - 1, 16)));
            retryAt = Time.realtimeSinceStartup + pause;
            CustomDebug.LogWarning(string.Format(CultureInfo.InvariantCulture, "[资源] 扩展包 {0} 下载失败，{1} 秒后重试", curOpInfo?.name, pause));
            WaitThenDownload();
        });
    }

    // A failing archive is asked for again after a pause that grows with each failing round.
    private void WaitThenDownload()
    {
        if (Time.realtimeSinceStartup < retryAt)
        {
            MainUpdate.Instance.Invoke(WaitThenDownload);
            return;
        }
        HandleDownLoadBigABZ();
    }

    private void PollDecompress()
    {
        decompressPolling = false;
        StartDecompressTask();
    }

    private void AfterUnpackFailure(string name, bool damaged)
    {
        unpackFailures.TryGetValue(name, out int failures);
        unpackFailures[name] = ++failures;
        if (GaveUp(name))
        {
            CustomDebug.LogError(string.Format(CultureInfo.InvariantCulture, "[资源] 扩展包 {0} 解压失败 {1} 次，本次启动不再重试", name, failures));
            return;
        }
        if (damaged)
        {
            CustomDebug.LogWarning("[资源] 扩展包解压失败，已删除并重新下载 " + name);
            RequestDownload(opLvlList.FindIndex(archive => archive.name == name));
        }
        JudgeNeedDecompress();
    }

    private bool GaveUp(string name) => unpackFailures.TryGetValue(name, out int failures) && failures > MaxRedownloadsPerStart;

    // Any thread: the archive counts as not downloaded, then its file is deleted, so the chain of downloads takes it up
    // again. The state goes first: a main-thread look in between must never find a downloaded archive without its file,
    // which would fetch it again outside the count of failures.
    private static void ForgetDownload(string name)
    {
        ABZStatusInfoHelper status = ABZStatusInfoHelper.Instance;
        status.StoreABZStatus(name, (int)ABZStatus.NotLoaded);
        if (status.GetABZStatus(LoadAllABZ) == 1)
        {
            status.StoreABZStatus(LoadAllABZ, 0);
        }
        try
        {
            string path = ArchivePath(name);
            if (File.Exists(path))
            {
                File.Delete(path);
            }
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
        {
            CustomDebug.LogError("[资源] 扩展包无法删除 " + name + ": " + e.Message);
        }
    }

    private void RequestDownload(int index)
    {
        if (index < 0)
        {
            return;
        }
        lock (indexLock)
        {
            downloadABZIndex = Math.Min(downloadABZIndex, index);
        }
        // With a download under way, its completion comes back to the lowered index.
        HandleDownLoadBigABZ();
    }

    private int FirstIndex(Func<int, bool> matches)
    {
        ABZStatusInfoHelper status = ABZStatusInfoHelper.Instance;
        for (int i = 0; i < opLvlList.Count; i++)
        {
            if (matches(status.GetABZStatus(opLvlList[i].name)))
            {
                return i;
            }
        }
        return opLvlList.Count;
    }

    private void TakeRecords()
    {
        var server = new Dictionary<string, FileInfoData_WebGL>(StringComparer.Ordinal);
        foreach (FileInfoData_WebGL record in serverInfoList ?? new List<FileInfoData_WebGL>())
        {
            if (record?.RelatePath != null)
            {
                server.TryAdd(record.RelatePath, record);
            }
        }
        var archived = new Dictionary<string, FileInfoData_WebGL>(StringComparer.Ordinal);
        foreach (FileInfoData_WebGL record in opDataList)
        {
            if (record?.RelatePath != null)
            {
                archived.TryAdd(record.RelatePath, record);
            }
        }
        serverRecords = server;
        archiveRecords = archived;
    }

    // What a killed process can leave: an archive moved but not yet deleted (deleted now), and an archive
    // recorded as downloaded whose file is gone (downloaded again).
    private void SettleLeftovers()
    {
        ABZStatusInfoHelper status = ABZStatusInfoHelper.Instance;
        foreach (FileOpLevelInfo archive in opLvlList)
        {
            int state = status.GetABZStatus(archive.name);
            string path = ArchivePath(archive.name);
            if (state == (int)ABZStatus.Moved && File.Exists(path))
            {
                File.Delete(path);
            }
            else if ((state == (int)ABZStatus.Loaded || state == (int)ABZStatus.Decompressed) && !File.Exists(path))
            {
                ForgetDownload(archive.name);
            }
        }
    }
}
