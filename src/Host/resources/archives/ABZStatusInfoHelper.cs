using System.Text;
using QV.Host;
using Quorvane.Engine.Assets;

namespace QV.Core;

/// <summary>
/// The archive states in the JSON file "ABZStatus" of the cache folder: read on first need, rewritten whole after
/// every change. The file is replaced through a temporary file, so that a crash while writing leaves the old
/// states or the new ones, never a cut-off text. One lock guards the store, its loading and every write. Any thread.
/// </summary>
public class ABZStatusInfoHelper : SingletonBase<ABZStatusInfoHelper>
{
    private readonly object storeLock = new object();
    private string abzStatusPath = string.Empty;
    private ABZStatusStore abzStatusStore = new ABZStatusStore();
    private bool isOpened;

    /// <summary>Whether a write failed and its retry waits on the main-thread queue.</summary>
    public bool IsWriteRetryDue
    {
        get
        {
            lock (storeLock)
            {
                return isOpened;
            }
        }
    }

    /// <summary>The state stored for the name; 0 (NotLoaded) when it has no entry.</summary>
    public int GetABZStatus(string name)
    {
        lock (storeLock)
        {
            LoadLocked();
            return abzStatusStore.GetStatus(name);
        }
    }

    /// <summary>Stores the state and rewrites the file; a failed write is repeated from the main-thread queue.</summary>
    public void StoreABZStatus(string name, int status)
    {
        lock (storeLock)
        {
            LoadLocked();
            abzStatusStore.Add(name, status);
            WriteFileLocked();
        }
    }

    /// <summary>The status file's path: the cache folder + "ABZStatus".</summary>
    public string GetABZStatusFilePath()
    {
        lock (storeLock)
        {
            return PathLocked();
        }
    }

    /// <summary>Loads the store from the file when the store is still empty.</summary>
    public void GetABZStatusFileInfo()
    {
        lock (storeLock)
        {
            LoadLocked();
        }
    }

    /// <summary>Writes the store's JSON as the file's whole content.</summary>
    public void WriteFile()
    {
        lock (storeLock)
        {
            WriteFileLocked();
        }
    }

    // One queued retry at a time; a retry that fails queues the next.
    private void RetryWrite()
    {
        lock (storeLock)
        {
            isOpened = false;
            WriteFileLocked();
        }
    }

    /// <summary>Forgets the store and the path, for a fresh engine run.</summary>
    internal void ResetForNewRun()
    {
        lock (storeLock)
        {
            abzStatusPath = string.Empty;
            abzStatusStore = new ABZStatusStore();
            isOpened = false;
        }
    }

    private string PathLocked()
    {
        if (string.IsNullOrEmpty(abzStatusPath))
        {
            abzStatusPath = UpdateConst.PersistentDataPath + AppConst.BuildResourcesDir + UpdateConst.ABZStatus;
        }
        return abzStatusPath;
    }

    private void LoadLocked()
    {
        string path = PathLocked();
        if (abzStatusStore.Count > 0)
        {
            return;
        }
        try
        {
            if (File.Exists(path))
            {
                string text = File.ReadAllText(path, Encoding.UTF8);
                if (string.IsNullOrWhiteSpace(text))
                {
                    return;
                }
                var read = new ABZStatusStore();
                JsonFields.FromJsonOverwrite(text, read);
                read.list?.RemoveAll(entry => entry == null || entry.zipName == null);
                abzStatusStore = read;
            }
            else
            {
                PackageUpdateManager.LogWarning("第一次记录,没有在持久化目录找到abzStatusInfo文件");
                Directory.CreateDirectory(Path.GetDirectoryName(path));
                File.WriteAllBytes(path, Array.Empty<byte>());
            }
        }
        catch (Exception e) when (e is ArgumentException || e is IOException || e is UnauthorizedAccessException)
        {
            // States that cannot be read count as none: the archives are fetched and unpacked again, which the
            // cache's digests make safe; the next store writes a whole file.
            CustomDebug.LogError("[资源] 扩展包状态文件无法读取，按未下载处理: " + e.Message);
        }
    }

    private void WriteFileLocked()
    {
        string path = PathLocked();
        try
        {
            byte[] json = Encoding.UTF8.GetBytes(JsonFields.ToJson(abzStatusStore));
            AtomicFile.WriteAllBytes(path, json, PathManager.BaseInfoPath + CachePathGuard.WritingFolderName);
            isOpened = false;
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
        {
            PackageUpdateManager.LogWarning("ABZStatus文件被占用: " + e.Message);
            if (!isOpened)
            {
                isOpened = true;
                MainUpdate.Instance.Invoke(RetryWrite);
            }
        }
    }
}
