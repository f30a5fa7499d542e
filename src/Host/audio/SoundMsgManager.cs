using QV.Core;

namespace QV.Host;

/// <summary>
/// The scripts' entry to voice-message files in the voice folder (<see cref="PathManager.SoundDirPath"/>):
/// whether one exists, its length, its payload for sending, a received payload saved as a file, raw
/// PCM given its header, and the folder's clean-up. Names from the scripts are plain file names
/// (<see cref="VoiceFileNames"/>); a refused name is logged and answered with nothing. Main thread.
/// </summary>
public class SoundMsgManager
{
    /// <summary>More entries than this in the voice folder and the clean-up empties it.</summary>
    public const int MaxEntries = 100;

    /// <summary>Entries not accessed for this many days are deleted by the clean-up.</summary>
    public const int KeepDays = 2;

    private static SoundMsgManager instance;

    /// <summary>A script callback (a text and a byte array); kept for the scripts, nothing here calls it.</summary>
    public Action<string, ByteArray> callback;

    /// <summary>The manager, made on first use.</summary>
    public static SoundMsgManager Instance => instance ??= new SoundMsgManager();

    public void Init()
    {
        CheckClearCache();
    }

    /// <summary>
    /// Creates a missing voice folder; empties one with more than 100 entries; otherwise deletes every
    /// entry last accessed (local time) more than 2 days ago.
    /// </summary>
    public void CheckClearCache()
    {
        string dir = PathManager.SoundDirPath;
        try
        {
            if (!Directory.Exists(dir))
            {
                Directory.CreateDirectory(dir);
                return;
            }
            string[] entries = Directory.GetFileSystemEntries(dir);
            if (entries.Length > MaxEntries)
            {
                ClearDir();
                return;
            }
            DateTime limit = DateTime.Now.AddDays(-KeepDays);
            foreach (string entry in entries)
            {
                DeleteIfOlder(entry, limit);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            CustomDebug.LogError("语音目录清理失败 " + dir + ": " + e.Message);
        }
    }

    private static void DeleteIfOlder(string entry, DateTime limit)
    {
        try
        {
            var info = new FileInfo(entry);
            bool isFolder = (info.Attributes & FileAttributes.Directory) != 0 && info.LinkTarget == null;
            if (isFolder)
            {
                if (Directory.GetLastAccessTime(entry) < limit)
                {
                    Directory.Delete(entry, true);
                }
            }
            else if (info.LastAccessTime < limit)
            {
                // A link is removed itself, never what it points to.
                info.Delete();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            CustomDebug.LogError("语音文件删除失败 " + entry + ": " + e.Message);
        }
    }

    /// <summary>Deletes the voice folder with everything in it and creates it again empty; nothing when it is missing.</summary>
    public void ClearDir()
    {
        string dir = PathManager.SoundDirPath;
        try
        {
            if (!Directory.Exists(dir))
            {
                return;
            }
            Directory.Delete(dir, true);
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            CustomDebug.LogError("语音目录清空失败 " + dir + ": " + e.Message);
        }
    }

    /// <summary>The voice folder's path.</summary>
    public string GetSoundDirect() => PathManager.SoundDirPath;

    public bool IsFileExist(string fileName)
    {
        string path = VoiceFileNames.Resolve(fileName);
        return path != null && File.Exists(path);
    }

    /// <summary>Whole seconds of the voice file; 0 when it is missing, refused or unreadable.</summary>
    public int GetFileDura(string fileName)
    {
        string path = VoiceFileNames.Resolve(fileName);
        return path == null ? 0 : WavAmrnbTool.GetWAVDura(path);
    }

    /// <summary>The voice payload of the voice file, for sending; none when it is missing, refused or unreadable.</summary>
    public byte[] GetFileData(string fileName)
    {
        string path = VoiceFileNames.Resolve(fileName);
        return path == null ? null : WavAmrnbTool.GetEncodeWAVData(path);
    }

    /// <summary>
    /// Saves a received message: the clean-up first; then a payload is decoded into the voice file
    /// (replacing it), and without one an existing raw file gets its header as <see cref="PcmToWavFile"/> gives it.
    /// </summary>
    public void SaveFileData(string fileName, byte[] content)
    {
        string path = VoiceFileNames.Resolve(fileName);
        if (path == null)
        {
            return;
        }
        CheckClearCache();
        if (content != null)
        {
            WriteSafely(path, () => WavAmrnbTool.DecodeAndWriteWavData(content, path));
        }
        else
        {
            WrapRaw(path);
        }
    }

    /// <summary>Puts the 44-byte header in front of the raw 16-bit 8000 Hz mono PCM in the voice file; nothing when it is missing.</summary>
    public void PcmToWavFile(string fileName)
    {
        string path = VoiceFileNames.Resolve(fileName);
        if (path != null)
        {
            WrapRaw(path);
        }
    }

    /// <summary>Forgets the manager; the next <see cref="Instance"/> makes a new one.</summary>
    public void Destroy()
    {
        instance = null;
    }

    internal static void ClearInstance() => instance = null;

    private static void WrapRaw(string path)
    {
        if (!File.Exists(path))
        {
            return;
        }
        WriteSafely(path, () => WavAmrnbTool.ToWavBytes(File.ReadAllBytes(path), path));
    }

    // A full disk or a vanished folder loses this one message, not the game.
    private static void WriteSafely(string path, Action write)
    {
        try
        {
            write();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            CustomDebug.LogError("语音文件写入失败 " + path + ": " + e.Message);
        }
    }
}
