using System.Text;
using Quorvane.Engine;
using QV.Host;

namespace QV.Core
{
    /// <summary>
    /// The download cache under the persistent "res/" folder: the record "CacheFileInfo" of every stored file
    /// ("name|digest" lines, the last line of a name wins), the checks of downloads against their manifest
    /// digest, a writer thread for delayed saves that also flushes the record, and the deletion of superseded
    /// versions. A file is written to a temporary name, flushed and renamed before its record line is
    /// appended, and a name whose file is being replaced is first recorded with an empty digest, so a crash
    /// at any moment leaves either the old state or the new one. Public operations run on the main thread,
    /// except <see cref="HaveCacheFile"/> and <see cref="WriteRecord"/>, which any thread may call.
    /// </summary>
    public class DownloadCacheManager : SingletonBase<DownloadCacheManager>
    {
        public const string RecordFileName = "CacheFileInfo";

        private const char ByteOrderMark = '\uFEFF';

        private readonly object m_CacheRecordLock = new object();

        // Held around each replacement of a cache file together with its record line, so that two writers of one
        // name (a download and an archive move) cannot leave one's record naming the other's bytes. Always taken
        // before the other locks.
        private readonly object m_ReplaceLock = new object();
        private readonly Dictionary<string, string> m_InPackageMD5NameAndFileInfoMD5Dict = new Dictionary<string, string>(StringComparer.Ordinal);
        private Dictionary<string, string> m_MD5NameAndFileInfoMD5Dict = new Dictionary<string, string>(StringComparer.Ordinal);

        /// <summary>Digest name under the server version key to the plain file name, for vest packages; null when the package has none.</summary>
        public Dictionary<string, string> serverMD5Dict;

        private StreamWriter m_RecordWriter;

        // The record file holds nothing yet (guarded by m_RecordWriterLock).
        private bool m_RecordIsEmpty;
        private readonly object m_RecordWriterLock = new object();
        private readonly StringBuilder m_StringBuilder = new StringBuilder(256);
        private readonly object m_StringBuilderLock = new object();
        private readonly Dictionary<string, string> m_ExistDic = new Dictionary<string, string>(StringComparer.Ordinal);
        private readonly Queue<DownloadCacheFileInfo> m_WriteFileInfoQueue = new Queue<DownloadCacheFileInfo>();
        private readonly Queue<DownloadCacheFileInfo> m_WriteFileInfoPool = new Queue<DownloadCacheFileInfo>();
        private readonly Queue<string> m_DeleteQueue = new Queue<string>();
        private readonly bool m_WriteRecordFlag = true;
        private readonly bool m_EnterSceneHandleFlag = true;
        private readonly bool m_EnableDeleteOldFiles = true;
        private const float m_writeRecordTime = 2.0f;
        private const int m_writeRecordNumPerTime = 10;
        private const int m_MaxByteNum = 10485760;
        private int m_TotalByteLength;
        private readonly object m_TotalByteLengthLock = new object();
        private float m_updateLastTime;
        private float m_writeLastTime;
        private bool m_beginUpdateFlag;
        private ManualResetEventSlim m_ManualResetEvent;
        private Thread m_Thread;
        private volatile bool m_ThreadRunningFlag;
        private volatile bool m_isWriteAllFlag;
        private bool m_InitCalled;

        /// <summary>Full path of the record file.</summary>
        public static string RecordPath => PathManager.BaseInfoPath + RecordFileName;

        private static string WritingFolder => PathManager.BaseInfoPath + CachePathGuard.WritingFolderName;

        /// <summary>Bytes of the pending delayed saves.</summary>
        public int PendingByteLength
        {
            get
            {
                lock (m_TotalByteLengthLock)
                {
                    return m_TotalByteLength;
                }
            }
        }

        /// <summary>Number of pending delayed saves.</summary>
        public int PendingCount
        {
            get
            {
                lock (m_TotalByteLengthLock)
                {
                    return m_WriteFileInfoQueue.Count;
                }
            }
        }

        /// <summary>Number of names in the cache record.</summary>
        public int RecordCount
        {
            get
            {
                lock (m_CacheRecordLock)
                {
                    return m_MD5NameAndFileInfoMD5Dict.Count;
                }
            }
        }

        /// <summary>Whether the writer thread is running.</summary>
        public bool IsWriterRunning => m_Thread != null && m_Thread.IsAlive;

        /// <summary>Once per run: read, compact and reopen the record, delete superseded versions, start the writer thread.</summary>
        public void Init()
        {
            if (m_InitCalled)
            {
                return;
            }
            m_InitCalled = true;
            var root = PathManager.BaseInfoPath;
            Directory.CreateDirectory(root);
            AtomicFile.ClearLeftovers(WritingFolder);
            var record = new Dictionary<string, string>(StringComparer.Ordinal);
            var order = new List<string>();
            NotificationManager.Instance.AddCommand(NoticeCommand.EnterOutDoor, OnEnterScene);
            var recordPath = RecordPath;
            if (File.Exists(recordPath))
            {
                ReadRecord(recordPath, record, order);
            }
            var kept = DropMissingFiles(root, record, order);
            lock (m_CacheRecordLock)
            {
                m_MD5NameAndFileInfoMD5Dict = record;
            }
            RewriteRecord(recordPath, record, kept);
            DeleteOldFiles();
            m_beginUpdateFlag = true;
            m_ThreadRunningFlag = true;
            m_ManualResetEvent = new ManualResetEventSlim(false);
            m_Thread = new Thread(WriteFilesAndLogThread)
            {
                IsBackground = true,
                Name = "DownloadCacheWriter",
            };
            m_Thread.Start();
        }

        /// <summary>The per-frame tick: at most once a second, wakes the writer for every pending file when 10 MiB are pending, else every 2 seconds for up to 10.</summary>
        public void Update()
        {
            if (!m_beginUpdateFlag)
            {
                return;
            }
            var now = Time.time;
            if (now - m_updateLastTime < 1f)
            {
                return;
            }
            m_updateLastTime = now;
            if (Volatile.Read(ref m_TotalByteLength) >= m_MaxByteNum)
            {
                m_isWriteAllFlag = true;
                m_ManualResetEvent?.Set();
            }
            else if (now - m_writeLastTime >= m_writeRecordTime)
            {
                m_writeLastTime = now;
                m_isWriteAllFlag = false;
                m_ManualResetEvent?.Set();
            }
        }

        /// <summary>Stops the tick and the writer thread (it finishes the pass it is in) and closes the record file.</summary>
        public void Destroy()
        {
            NotificationManager.Instance.RemoveCommand(NoticeCommand.EnterOutDoor, OnEnterScene);
            m_beginUpdateFlag = false;
            m_ThreadRunningFlag = false;
            lock (m_TotalByteLengthLock)
            {
                m_TotalByteLength = 0;
            }
            var thread = m_Thread;
            var wake = m_ManualResetEvent;
            var stopped = true;
            if (thread != null)
            {
                wake?.Set();
                stopped = thread.Join(TimeSpan.FromSeconds(10));
                if (!stopped)
                {
                    CustomDebug.LogWarning("[资源] 下载缓存写入线程未能及时停止");
                }
            }
            lock (m_RecordWriterLock)
            {
                CloseWriter();
            }
            if (wake != null)
            {
                wake.Reset();
                if (stopped)
                {
                    // A writer still inside its pass would wait on a disposed event; keep it then.
                    wake.Dispose();
                }
            }
            m_ManualResetEvent = null;
            m_Thread = null;
            m_InitCalled = false;
        }

        /// <summary>Whether the record holds md5Name with exactly fileInfoMD5; false for an empty name or digest.</summary>
        public bool HaveCacheFile(string md5Name, string fileInfoMD5)
        {
            if (string.IsNullOrEmpty(md5Name) || string.IsNullOrEmpty(fileInfoMD5))
            {
                return false;
            }
            lock (m_CacheRecordLock)
            {
                return m_MD5NameAndFileInfoMD5Dict.TryGetValue(md5Name, out var digest) && string.Equals(digest, fileInfoMD5, StringComparison.Ordinal);
            }
        }

        /// <summary>Removes the name from the record dictionary (the record file is not changed).</summary>
        public void DeleteCacheRecord(string md5Name)
        {
            if (md5Name == null)
            {
                return;
            }
            lock (m_CacheRecordLock)
            {
                m_MD5NameAndFileInfoMD5Dict.Remove(md5Name);
            }
        }

        /// <summary>Whether the package holds the file with exactly this digest (vest packages map the name first).</summary>
        public bool HaveInPackageFile(string md5Name, string fileInfoMD5)
        {
            if (string.IsNullOrEmpty(md5Name) || string.IsNullOrEmpty(fileInfoMD5))
            {
                return false;
            }
            var name = md5Name;
            if (AES.IsVestPackage && serverMD5Dict != null && serverMD5Dict.TryGetValue(md5Name, out var plain) && !string.IsNullOrEmpty(plain))
            {
                name = Md5.GetMd5Name(plain, AES.PackageVersionKey, false);
            }
            return m_InPackageMD5NameAndFileInfoMD5Dict.TryGetValue(name, out var digest) && string.Equals(digest, fileInfoMD5, StringComparison.Ordinal);
        }

        public void DeleteInPackageRecord(string md5Name)
        {
            if (md5Name != null)
            {
                m_InPackageMD5NameAndFileInfoMD5Dict.Remove(md5Name);
            }
        }

        /// <summary>Takes the in-package manifest's digests; a later record of a path replaces an earlier one.</summary>
        public void SetInPackageInfoList(List<FileInfoData_WebGL> dataList)
        {
            if (dataList == null)
            {
                return;
            }
            foreach (var record in dataList)
            {
                if (record?.RelatePath != null)
                {
                    m_InPackageMD5NameAndFileInfoMD5Dict[record.RelatePath] = record.MD5;
                }
            }
        }

        public void SetServerMD5Dict(Dictionary<string, string> dict) => serverMD5Dict = dict;

        /// <summary>
        /// Checks a download against its manifest digest and stores it now; false (logged) when the bytes are
        /// missing, do not match, or the name would leave the cache folder. Write failures raise.
        /// </summary>
        public bool VerifyAndSaveFile(byte[] bytes, string writePath, string md5Name, string fileInfoMD5, bool flushRecordImmediately)
        {
            if (bytes == null)
            {
                CustomDebug.LogError(md5Name + "_" + fileInfoMD5 + "资源字节为空");
                return false;
            }
            var digest = Md5.FileDigest(bytes);
            if (string.IsNullOrEmpty(fileInfoMD5) || !string.Equals(digest, fileInfoMD5, StringComparison.Ordinal))
            {
                CustomDebug.LogError(string.Format("{0}_{1}资源 md5不一致{2} length:{3}", md5Name, fileInfoMD5, digest, bytes.Length));
                return false;
            }
            if (!CheckTarget(writePath, md5Name))
            {
                return false;
            }
            lock (m_ReplaceLock)
            {
                if (!TrySaveFile(bytes, writePath, md5Name, fileInfoMD5, true))
                {
                    return false;
                }
                WriteRecord(md5Name, fileInfoMD5, flushRecordImmediately);
            }
            return true;
        }

        /// <summary>Checks a download now and queues it for the writer thread; true when it is (or already was) queued.</summary>
        public bool VerifyAndDelaySaveFile(byte[] bytes, string writePath, string md5Name, string fileInfoMD5)
        {
            if (bytes == null)
            {
                CustomDebug.LogError(md5Name + "_" + fileInfoMD5 + "资源字节为空");
                return false;
            }
            var digest = Md5.FileDigest(bytes);
            if (string.IsNullOrEmpty(fileInfoMD5) || !string.Equals(digest, fileInfoMD5, StringComparison.Ordinal))
            {
                return false;
            }
            if (!CheckTarget(writePath, md5Name))
            {
                return false;
            }
            lock (m_TotalByteLengthLock)
            {
                if (m_ExistDic.TryGetValue(md5Name, out var pending) && string.Equals(pending, fileInfoMD5, StringComparison.Ordinal))
                {
                    return true;
                }
                var info = m_WriteFileInfoPool.Count > 0 ? m_WriteFileInfoPool.Dequeue() : new DownloadCacheFileInfo();
                info.dataBytes = bytes;
                info.writePath = writePath;
                info.md5Name = md5Name;
                info.fileInfoMD5 = fileInfoMD5;
                m_WriteFileInfoQueue.Enqueue(info);
                m_TotalByteLength += bytes.Length;
                m_ExistDic.TryAdd(md5Name, fileInfoMD5);
            }
            return true;
        }

        /// <summary>
        /// Writes the file (unless it exists and overWrite is clear) and enters it in the record dictionary.
        /// Bytes left unwritten are entered only when they already carry this digest.
        /// </summary>
        public void SaveFile(byte[] bytes, string writePath, string md5Name, string fileInfoMD5, bool overWrite)
        {
            if (CheckTarget(writePath, md5Name))
            {
                lock (m_ReplaceLock)
                {
                    TrySaveFile(bytes, writePath, md5Name, fileInfoMD5, overWrite);
                }
            }
        }

        /// <summary>
        /// Moves a file that was unpacked beside the cache into the cache under <paramref name="md5Name"/> and records it
        /// with <paramref name="fileInfoMD5"/>, at once visible to the lookups. The bytes are checked first: a file
        /// whose digest differs is deleted and false is returned. A name that would leave the cache folder is refused
        /// (false, the file stays). True also when the cache already held that name with that digest (the file stays).
        /// Any thread; file-system errors of the move reach the caller.
        /// </summary>
        public bool MoveIntoCache(string sourcePath, string md5Name, string fileInfoMD5)
        {
            ArgumentException.ThrowIfNullOrEmpty(sourcePath, nameof(sourcePath));
            var target = CachePathGuard.Resolve(PathManager.BaseInfoPath, md5Name, out var reason) == null ? null : PathManager.BaseInfoPath + md5Name;
            reason ??= CheckDigestText(fileInfoMD5);
            if (target == null || reason != null || string.IsNullOrEmpty(fileInfoMD5))
            {
                CustomDebug.LogError("[资源] 拒绝移入缓存 " + md5Name + ": " + (reason ?? "missing digest"));
                return false;
            }
            string digest;
            using (var stream = new FileStream(sourcePath, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan))
            {
                digest = Md5.FileDigest(stream);
            }
            if (!string.Equals(digest, fileInfoMD5, StringComparison.Ordinal))
            {
                CustomDebug.LogError(string.Format("[资源] {0}_{1} 解压出的文件 md5不一致{2}，已删除", md5Name, fileInfoMD5, digest));
                File.Delete(sourcePath);
                return false;
            }
            lock (m_ReplaceLock)
            {
                if (HaveCacheFile(md5Name, fileInfoMD5))
                {
                    return true;
                }
                string replaced = File.Exists(target) ? InvalidateBeforeReplace(md5Name, fileInfoMD5) : null;
                Directory.CreateDirectory(Path.GetDirectoryName(target));
                File.Move(sourcePath, target, true);
                AddCacheRecord(md5Name, fileInfoMD5, replaced);
                // Flushed at once: the archive's state moves on only after its files are on record.
                WriteRecord(md5Name, fileInfoMD5, true);
            }
            return true;
        }

        /// <summary>Appends one record line (flushed when asked); nothing when no record file is open.</summary>
        public void WriteRecord(string md5Name, string fileInfoMD5, bool flushRecordImmediately)
        {
            if (!m_WriteRecordFlag || Volatile.Read(ref m_RecordWriter) == null)
            {
                return;
            }
            var reason = CachePathGuard.CheckRelativeName(md5Name) ?? CheckDigestText(fileInfoMD5);
            if (reason != null)
            {
                CustomDebug.LogError("[资源] 拒绝记录缓存文件 " + md5Name + ": " + reason);
                return;
            }
            lock (m_TotalByteLengthLock)
            {
                m_ExistDic.Remove(md5Name);
            }
            string line;
            lock (m_StringBuilderLock)
            {
                m_StringBuilder.Clear();
                m_StringBuilder.Append(md5Name).Append('|').Append(fileInfoMD5);
                line = m_StringBuilder.ToString();
            }
            lock (m_RecordWriterLock)
            {
                if (m_RecordWriter == null)
                {
                    return;
                }
                if (m_RecordIsEmpty && line[0] == ByteOrderMark)
                {
                    m_RecordWriter.Write(ByteOrderMark);
                }
                m_RecordIsEmpty = false;
                m_RecordWriter.Write(line);
                m_RecordWriter.Write('\n');
                if (flushRecordImmediately)
                {
                    m_RecordWriter.Flush();
                }
            }
        }

        /// <summary>Wakes the writer for one pass over every pending file (isWriteAll) or at most 10.</summary>
        public void RunThread(bool isWriteAll)
        {
            m_isWriteAllFlag = isWriteAll;
            m_ManualResetEvent?.Set();
        }

        /// <summary>
        /// Drops the whole cache record and the cached script folder after a cached script bundle failed to open,
        /// then asks the player to restart. No further record lines are written in this run.
        /// </summary>
        public void CloseCacheFileInfod()
        {
            lock (m_RecordWriterLock)
            {
                CloseWriter();
            }
            var recordPath = RecordPath;
            try
            {
                if (File.Exists(recordPath))
                {
                    using (var stream = new FileStream(recordPath, FileMode.Open, FileAccess.ReadWrite))
                    using (var reader = new StreamReader(stream))
                    {
                        reader.ReadToEnd();
                    }
                }
                Thread.Sleep(1000);
                File.Delete(recordPath);
                Debug.Log("File deleted:" + recordPath);
                var luaFolder = PathManager.BaseInfoPath + "lua";
                CommonUtils.ClearDir(luaFolder);
                Debug.Log("Directory deleted:" + luaFolder);
                ShowRestartTip();
            }
            catch (IOException e)
            {
                Debug.Log("CloseCacheFileInfod delete file: " + e.Message);
            }
        }

        // The player is told on the loading view and its button quits. Without a view (the scripts destroyed it)
        // nobody can be asked, and running on with a script bundle missing helps nobody: quit at once.
        private static void ShowRestartTip()
        {
            LoadingViewMgr views = LoadingViewMgr.Instance;
            if (Quorvane.Engine.Object.Alive(views.loadingView))
            {
                views.ShowTip(ELoadTipType.ResLoadCache, () => MainUpdate.Instance.sureQuit());
                return;
            }
            CustomDebug.LogError("[资源] 缓存已清除，请重新启动游戏");
            MainUpdate.Instance.sureQuit();
        }

        /// <summary>Whether another holder keeps the file open (false when it does not exist).</summary>
        public bool CheckFileOccuiped(string recordPath)
        {
            if (!File.Exists(recordPath))
            {
                return false;
            }
            try
            {
                using (new FileStream(recordPath, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
                {
                }
                return false;
            }
            catch (IOException)
            {
                return true;
            }
        }

        /// <summary>A copy of the record dictionary (name to file digest).</summary>
        public Dictionary<string, string> RecordSnapshot()
        {
            lock (m_CacheRecordLock)
            {
                return new Dictionary<string, string>(m_MD5NameAndFileInfoMD5Dict, StringComparer.Ordinal);
            }
        }

        /// <summary>Forgets every record, pending save and package entry, for a process that starts over (tests).</summary>
        internal void ResetState()
        {
            Destroy();
            lock (m_CacheRecordLock)
            {
                m_MD5NameAndFileInfoMD5Dict = new Dictionary<string, string>(StringComparer.Ordinal);
                m_DeleteQueue.Clear();
            }
            lock (m_TotalByteLengthLock)
            {
                m_WriteFileInfoQueue.Clear();
                m_ExistDic.Clear();
                m_TotalByteLength = 0;
            }
            m_InPackageMD5NameAndFileInfoMD5Dict.Clear();
            serverMD5Dict = null;
            m_updateLastTime = 0f;
            m_writeLastTime = 0f;
        }

        private void OnEnterScene(string command)
        {
            if (!m_EnterSceneHandleFlag)
            {
                return;
            }
            m_isWriteAllFlag = true;
            m_ManualResetEvent?.Set();
            DeleteOldFiles();
        }

        private void DeleteOldFiles()
        {
            if (!m_EnableDeleteOldFiles)
            {
                return;
            }
            var root = PathManager.BaseInfoPath;
            while (true)
            {
                string entry;
                lock (m_CacheRecordLock)
                {
                    if (m_DeleteQueue.Count == 0)
                    {
                        return;
                    }
                    entry = m_DeleteQueue.Dequeue();
                }
                string path;
                lock (m_StringBuilderLock)
                {
                    m_StringBuilder.Clear();
                    m_StringBuilder.Append(entry).Append(".orvex3d");
                    path = CachePathGuard.Resolve(root, m_StringBuilder.ToString(), out var reason);
                    if (path == null)
                    {
                        CustomDebug.LogError("[资源] 拒绝删除缓存外的文件 " + entry + ": " + reason);
                        continue;
                    }
                }
                if (File.Exists(path))
                {
                    File.Delete(path);
                }
            }
        }

        private void WriteFilesAndLogThread()
        {
            if (!m_ThreadRunningFlag)
            {
                return;
            }
            var wake = m_ManualResetEvent;
            while (true)
            {
                wake?.Wait();
                if (!m_ThreadRunningFlag)
                {
                    break;
                }
                int count;
                lock (m_TotalByteLengthLock)
                {
                    count = m_WriteFileInfoQueue.Count;
                }
                if (!m_isWriteAllFlag)
                {
                    count = Math.Min(count, m_writeRecordNumPerTime);
                }
                for (var i = 0; i < count && m_ThreadRunningFlag; i++)
                {
                    DownloadCacheFileInfo info;
                    lock (m_TotalByteLengthLock)
                    {
                        if (m_WriteFileInfoQueue.Count == 0)
                        {
                            break;
                        }
                        info = m_WriteFileInfoQueue.Dequeue();
                    }
                    try
                    {
                        lock (m_ReplaceLock)
                        {
                            if (TrySaveFile(info.dataBytes, info.writePath, info.md5Name, info.fileInfoMD5, false))
                            {
                                WriteRecord(info.md5Name, info.fileInfoMD5, false);
                            }
                        }
                    }
                    catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
                    {
                        // The save is dropped: the file is fetched again when it is next asked for.
                        CustomDebug.LogError("[资源] 缓存文件写入失败 " + info.md5Name + ": " + e.Message);
                        lock (m_TotalByteLengthLock)
                        {
                            m_ExistDic.Remove(info.md5Name);
                        }
                    }
                    lock (m_TotalByteLengthLock)
                    {
                        m_TotalByteLength -= info.dataBytes?.Length ?? 0;
                        info.Clear();
                        m_WriteFileInfoPool.Enqueue(info);
                    }
                }
                lock (m_RecordWriterLock)
                {
                    try
                    {
                        m_RecordWriter?.Flush();
                    }
                    catch (IOException e)
                    {
                        CustomDebug.LogError("[资源] 缓存记录写入失败: " + e.Message);
                    }
                }
                wake?.Reset();
                Thread.Sleep(1);
                if (!m_ThreadRunningFlag)
                {
                    break;
                }
            }
        }

        private bool CheckTarget(string writePath, string md5Name)
        {
            var reason = CachePathGuard.CheckRelativeName(md5Name);
            if (reason == null && !CachePathGuard.IsInside(PathManager.BaseInfoPath, writePath))
            {
                reason = "write path outside the cache folder";
            }
            if (reason != null)
            {
                CustomDebug.LogError("[资源] 拒绝缓存文件 " + md5Name + " (" + writePath + "): " + reason);
                return false;
            }
            return true;
        }

        private static string CheckDigestText(string digest)
        {
            if (digest == null)
            {
                return "missing digest";
            }
            foreach (var c in digest)
            {
                if (c == '|' || char.IsControl(c))
                {
                    return "digest breaks the record line";
                }
            }
            return null;
        }

        private bool TrySaveFile(byte[] bytes, string writePath, string md5Name, string fileInfoMD5, bool overWrite)
        {
            ArgumentNullException.ThrowIfNull(bytes, nameof(bytes));
            string replaced = null;
            var exists = File.Exists(writePath);
            if (!exists || overWrite)
            {
                if (exists)
                {
                    replaced = InvalidateBeforeReplace(md5Name, fileInfoMD5);
                }
                AtomicFile.WriteAllBytes(writePath, bytes, WritingFolder);
            }
            else
            {
                string present;
                using (var stream = new FileStream(writePath, FileMode.Open, FileAccess.Read, FileShare.Read))
                {
                    present = Md5.FileDigest(stream);
                }
                if (!string.Equals(present, fileInfoMD5, StringComparison.Ordinal))
                {
                    // Recording the new digest over the old bytes would serve the wrong content later.
                    CustomDebug.LogWarning("[资源] 缓存文件已存在且内容不同，未记录 " + md5Name);
                    return false;
                }
            }
            AddCacheRecord(md5Name, fileInfoMD5, replaced);
            return true;
        }

        // Before a recorded file is replaced, the record says "no valid copy" on the disk, so that a crash
        // between the rename and the new record line cannot leave the old digest naming the new bytes.
        private string InvalidateBeforeReplace(string md5Name, string fileInfoMD5)
        {
            string old;
            lock (m_CacheRecordLock)
            {
                if (m_MD5NameAndFileInfoMD5Dict.TryGetValue(md5Name, out old) && string.Equals(old, fileInfoMD5, StringComparison.Ordinal))
                {
                    return null;
                }
                m_MD5NameAndFileInfoMD5Dict.Remove(md5Name);
            }
            lock (m_RecordWriterLock)
            {
                if (m_RecordWriter != null)
                {
                    m_RecordWriter.Write(md5Name);
                    m_RecordWriter.Write("|\n");
                    m_RecordWriter.Flush();
                }
                else if (File.Exists(RecordPath))
                {
                    File.AppendAllText(RecordPath, md5Name + "|\n", new UTF8Encoding(false));
                }
            }
            return old;
        }

        private void AddCacheRecord(string md5Name, string fileInfoMD5, string replaced)
        {
            lock (m_CacheRecordLock)
            {
                if (m_MD5NameAndFileInfoMD5Dict.TryGetValue(md5Name, out var old))
                {
                    if (!string.Equals(old, fileInfoMD5, StringComparison.Ordinal))
                    {
                        EnqueueDelete(md5Name, old);
                        m_MD5NameAndFileInfoMD5Dict[md5Name] = fileInfoMD5;
                    }
                }
                else
                {
                    if (!string.IsNullOrEmpty(replaced) && !string.Equals(replaced, fileInfoMD5, StringComparison.Ordinal))
                    {
                        EnqueueDelete(md5Name, replaced);
                    }
                    m_MD5NameAndFileInfoMD5Dict.Add(md5Name, fileInfoMD5);
                }
            }
        }

        // Called under m_CacheRecordLock; the builder has its own lock and is released before returning.
        private void EnqueueDelete(string md5Name, string oldDigest)
        {
            if (string.IsNullOrEmpty(oldDigest))
            {
                // An empty digest marks a file being replaced; there is no old version of that name to delete.
                return;
            }
            string entry;
            lock (m_StringBuilderLock)
            {
                m_StringBuilder.Clear();
                m_StringBuilder.Append(md5Name).Append('_').Append(oldDigest);
                entry = m_StringBuilder.ToString();
            }
            m_DeleteQueue.Enqueue(entry);
        }

        private void ReadRecord(string recordPath, Dictionary<string, string> record, List<string> order)
        {
            try
            {
                using var reader = new StreamReader(recordPath, new UTF8Encoding(false));
                string line;
                var refused = 0;
                while ((line = reader.ReadLine()) != null)
                {
                    if (line.Length == 0)
                    {
                        continue;
                    }
                    var parts = line.Split('|');
                    if (parts.Length != 2)
                    {
                        continue;
                    }
                    var name = parts[0];
                    var digest = parts[1];
                    var reason = CachePathGuard.CheckRelativeName(name);
                    if (reason != null)
                    {
                        if (refused++ < 20)
                        {
                            CustomDebug.LogError("[资源] 缓存记录中的文件名被拒绝 " + name + ": " + reason);
                        }
                        continue;
                    }
                    if (record.TryGetValue(name, out var old))
                    {
                        if (!string.Equals(old, digest, StringComparison.Ordinal))
                        {
                            lock (m_CacheRecordLock)
                            {
                                EnqueueDelete(name, old);
                            }
                            record[name] = digest;
                        }
                    }
                    else
                    {
                        record.Add(name, digest);
                        order.Add(name);
                    }
                }
                if (refused > 20)
                {
                    CustomDebug.LogError("[资源] 缓存记录中共有 " + refused + " 个文件名被拒绝");
                }
            }
            catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
            {
                CustomDebug.LogError("[资源] 缓存记录读取失败: " + e.Message);
            }
        }

        // A line whose file is gone (deleted by hand, or never renamed into place) must not claim the file.
        private static List<string> DropMissingFiles(string root, Dictionary<string, string> record, List<string> order)
        {
            var kept = new List<string>(order.Count);
            var dropped = 0;
            var present = new bool[order.Count];
            // One file-system query per name dominates the load of a large record; they are independent.
            if (order.Count >= 4096)
            {
                Parallel.For(0, order.Count, i => present[i] = File.Exists(root + order[i]));
            }
            else
            {
                for (var i = 0; i < order.Count; i++)
                {
                    present[i] = File.Exists(root + order[i]);
                }
            }
            for (var i = 0; i < order.Count; i++)
            {
                var name = order[i];
                if (present[i])
                {
                    kept.Add(name);
                }
                else
                {
                    record.Remove(name);
                    dropped++;
                }
            }
            if (dropped > 0)
            {
                CustomDebug.Log("[资源] 缓存记录中 " + dropped + " 个文件已不存在，已移除");
            }
            return kept;
        }

        private void RewriteRecord(string recordPath, Dictionary<string, string> record, List<string> order)
        {
            var text = new StringBuilder(order.Count * 56);
            foreach (var name in order)
            {
                text.Append(name).Append('|').Append(record[name]).Append('\n');
            }
            if (text.Length > 0 && text[0] == ByteOrderMark)
            {
                // The reader takes a leading byte-order mark for the file's own; a first name that starts with
                // one keeps it only when the file carries a mark of its own in front.
                text.Insert(0, ByteOrderMark);
            }
            AtomicFile.WriteAllBytes(recordPath, new UTF8Encoding(false).GetBytes(text.ToString()), WritingFolder);
            var stream = new FileStream(recordPath, FileMode.Append, FileAccess.Write, FileShare.Read, 1 << 14);
            lock (m_RecordWriterLock)
            {
                m_RecordWriter = new StreamWriter(stream, new UTF8Encoding(false), 1 << 14);
                m_RecordWriter.Flush();
                m_RecordIsEmpty = text.Length == 0;
            }
        }

        // Called under m_RecordWriterLock.
        private void CloseWriter()
        {
            if (m_RecordWriter == null)
            {
                return;
            }
            try
            {
                m_RecordWriter.Flush();
                m_RecordWriter.Dispose();
            }
            catch (IOException e)
            {
                CustomDebug.LogError("[资源] 缓存记录关闭失败: " + e.Message);
            }
            m_RecordWriter = null;
        }
    }
}
