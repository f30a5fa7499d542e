using QV.Host;

namespace QV.Core;

/// <summary>
/// The pre-start hot update: chooses the files that must be downloaded before the game starts, queues them all
/// on the load queue, drives the loading view's byte progress, and runs the end action once when every queued
/// file has reported, stored or not. Main thread.
/// </summary>
public class PredownloadManager : SingletonBase<PredownloadManager>
{
    /// <summary>Whether every extension archive has been processed (the archive pipeline answers; tests replace it).</summary>
    internal static Func<bool> archivesUpdateOver = () => DealWithABZ.Instance.IsUpdateOver();

    private List<FileInfoData_WebGL> m_ServerInfoList;
    private List<FileInfoData_WebGL> m_InPackageInfoList;
    private List<FileInfoData_WebGL> m_UpdateInfoList;
    private Action updateEndCB;
    private ulong m_PreDownLoadTolteSize;
    private ulong m_PreDownLoadCurSize;
    private int m_PreDownloadTotleCount;
    private int m_PreDownloadCurCount;

    /// <summary>Bytes of the queued files.</summary>
    public ulong PreDownLoadTotleSize
    {
        get => m_PreDownLoadTolteSize;
        set => m_PreDownLoadTolteSize = value;
    }

    /// <summary>Bytes of the queued files that have reported.</summary>
    public ulong PreDownLoadCurSize
    {
        get => m_PreDownLoadCurSize;
        set => m_PreDownLoadCurSize = value;
    }

    /// <summary>Files queued by the check.</summary>
    public int PreDownloadTotleCount => m_PreDownloadTotleCount;

    /// <summary>Queued files that have reported.</summary>
    public int PreDownloadCurCount => m_PreDownloadCurCount;

    /// <summary>Keeps the server manifest's "infoList" when it holds a record.</summary>
    public void SetServerInfoList(List<FileInfoData_WebGL> list)
    {
        if (list != null && list.Count > 0)
        {
            m_ServerInfoList = list;
        }
    }

    /// <summary>Keeps the in-package manifest's "infoList" when it holds a record; not used for the choice.</summary>
    public void SetInPackageInfoList(List<FileInfoData_WebGL> list)
    {
        if (list != null && list.Count > 0)
        {
            m_InPackageInfoList = list;
        }
    }

    public void Init()
    {
    }

    /// <summary>
    /// Chooses the files to fetch and queues them; <paramref name="callback"/> runs once, at once when nothing
    /// is to be fetched, else when the last queued file has reported.
    /// </summary>
    public void CheckResUpdate(Action callback)
    {
        updateEndCB = callback;
        if (m_ServerInfoList == null)
        {
            RunEnd();
            return;
        }
        m_UpdateInfoList = new List<FileInfoData_WebGL>();
        DownloadCacheManager cache = DownloadCacheManager.Instance;
        if (AppConst.IsOpenExtLoad && !archivesUpdateOver())
        {
            // Archives still pending: only what the version service names comes before the start.
            FileInfoDicPair server = LoadResPolicy.GetPair(EPairType.FromServer);
            foreach (FileInfoData_WebGL candidate in InfoContainer.Instance.hotUpdateList ?? new List<FileInfoData_WebGL>())
            {
                FileInfoData_WebGL known = server?.FindFileInfoData(candidate.RelatePath);
                if (known == null)
                {
                    continue;
                }
                candidate.MD5 = known.MD5;
                if (!cache.HaveCacheFile(candidate.RelatePath, candidate.MD5))
                {
                    m_UpdateInfoList.Add(candidate);
                }
            }
        }
        else
        {
            foreach (FileInfoData_WebGL record in m_ServerInfoList)
            {
                if (!cache.HaveCacheFile(record.RelatePath, record.MD5) && !cache.HaveInPackageFile(record.RelatePath, record.MD5))
                {
                    m_UpdateInfoList.Add(record);
                }
            }
        }
        if (m_UpdateInfoList.Count == 0)
        {
            RunEnd();
            return;
        }
        PredownDownloadRes();
    }

    /// <summary>One queued file has reported: the byte progress moves, and the end action runs after the last.</summary>
    public void PredownloadCallback(FileInfoData_WebGL info)
    {
        ArgumentNullException.ThrowIfNull(info, nameof(info));
        m_PreDownLoadCurSize += SizeOf(info);
        m_PreDownloadCurCount++;
        float progress = m_PreDownLoadTolteSize == 0 ? 1f : (float)m_PreDownLoadCurSize / m_PreDownLoadTolteSize;
        LoadingViewMgr.Instance.SetProgress(progress, m_PreDownLoadCurSize, m_PreDownLoadTolteSize);
        if (m_PreDownloadCurCount >= m_PreDownloadTotleCount)
        {
            RunEnd();
        }
    }

    /// <summary>Drops the three lists (the hot update is over, or the client quits).</summary>
    public void Destroy()
    {
        m_ServerInfoList = null;
        m_InPackageInfoList = null;
        m_UpdateInfoList = null;
    }

    /// <summary>The reader of <see cref="LoadResPolicy.infoListReceivers"/>: each manifest's list to its field.</summary>
    internal void ReceiveInfoList(EPairType pairType, List<FileInfoData_WebGL> list)
    {
        if (pairType == EPairType.FromServer)
        {
            SetServerInfoList(list);
        }
        else if (pairType == EPairType.InPackage)
        {
            SetInPackageInfoList(list);
        }
    }

    /// <summary>Whether the in-package list was handed over (it is kept, not used).</summary>
    internal bool HasInPackageInfoList => m_InPackageInfoList != null;

    /// <summary>Forgets lists, counters and the end action, for a fresh engine run.</summary>
    internal void ResetForNewRun()
    {
        Destroy();
        updateEndCB = null;
        m_PreDownLoadTolteSize = 0;
        m_PreDownLoadCurSize = 0;
        m_PreDownloadTotleCount = 0;
        m_PreDownloadCurCount = 0;
        archivesUpdateOver = () => DealWithABZ.Instance.IsUpdateOver();
    }

    private void PredownDownloadRes()
    {
        m_PreDownloadTotleCount = m_UpdateInfoList.Count;
        if (m_PreDownloadTotleCount > 0)
        {
            LoadingViewMgr.Instance.StartResHot();
        }
        CustomDebug.Log("热更新文件数:" + m_PreDownloadTotleCount);
        LoadController queue = LoadController.Instance;
        foreach (FileInfoData_WebGL file in m_UpdateInfoList)
        {
            m_PreDownLoadTolteSize += SizeOf(file);
            queue.PredownloadFromResServer(file, PredownloadCallback);
        }
        m_UpdateInfoList.Clear();
    }

    private void RunEnd()
    {
        Action end = updateEndCB;
        updateEndCB = null;
        end?.Invoke();
    }

    // A negative size in a manifest would wrap the byte sums around.
    private static ulong SizeOf(FileInfoData_WebGL info) => info.Size > 0 ? (ulong)info.Size : 0;
}
