using System.Globalization;
using System.Text;
using Quorvane.Engine;

namespace QV.Core;

/// <summary>
/// Keeps the latest error, assert and exception messages of the engine log in a few rotating text blocks and
/// appends them to the error log ("/cus_log.txt" in the persistent folder) when asked. Fed by the log hook that
/// <see cref="CustomDebug.Init"/> installs.
/// </summary>
public class Consult
{
    /// <summary>Bytes per MiB for the memory getters.</summary>
    public const uint MEMORY_DIVIDER = 1048576;

    /// <summary>A block is closed once it holds more than this many characters.</summary>
    public const int maxLength = 2000;

    /// <summary>Blocks kept; the oldest is reused beyond that.</summary>
    public const int maxBlock = 4;

    private const string EntryMark = "--------------------";

    // The engine's log hook runs on whatever thread logs, so the blocks are guarded.
    private static readonly object blockLock = new object();
    private static StringBuilder localStringBuilder;
    private static StringBuilder netStringBuilder;
    private static Queue<StringBuilder> stringQueue;
    private static string path;
    private static volatile bool gotError;

    /// <summary>Engine time in seconds when the log hook was installed.</summary>
    public static float startTime;

    public Consult()
    {
    }

    /// <summary>True once an error, assert or exception was captured; cleared by <see cref="SendToServer"/>.</summary>
    public static bool GotError
    {
        get => gotError;
        set => gotError = value;
    }

    private static string LogFile => path ??= PathManager.LogPath;

    /// <summary>Captures one log message; only errors, asserts and exceptions are kept.</summary>
    public static void AddNetString(string logString, string stackTrace, LogType type)
    {
        if (type != LogType.Error && type != LogType.Assert && type != LogType.Exception)
        {
            return;
        }
        lock (blockLock)
        {
            var block = GetInputStringBuilder();
            block.Append(EntryMark).Append(type.ToString()).Append('\n')
                .Append(logString).Append('\n')
                .Append(stackTrace).Append('\n');
            gotError = true;
        }
    }

    /// <summary>Appends the captured blocks to the error log and clears <see cref="GotError"/>; nothing is sent anywhere.</summary>
    public static void SendToServer()
    {
        lock (blockLock)
        {
            if (stringQueue == null)
            {
                return;
            }
        }
        SaveStringQueueToFile();
        gotError = false;
    }

    /// <summary>Takes every block out of the queue, oldest first, and appends their text to the error log.</summary>
    public static void SaveStringQueueToFile()
    {
        var content = TakeBlocks();
        if (content != null)
        {
            WriteToFile(content);
        }
    }

    /// <summary>Appends content to the error log in UTF-8, creating the file when missing; file errors reach the caller.</summary>
    public static void WriteToFile(string content)
    {
        File.AppendAllText(LogFile, content ?? string.Empty, new UTF8Encoding(false));
    }

    /// <summary>The device's system memory in megabytes.</summary>
    public static int GetDeviceMemeryInfo() => DeviceInfo.systemMemorySize;

    /// <summary>Called when the hook is installed; there is nothing to send.</summary>
    public static void TrySendToServer()
    {
    }

    public static void AddLocalString(string text)
    {
        lock (blockLock)
        {
            (localStringBuilder ??= new StringBuilder()).Append(text).Append('\n');
        }
    }

    /// <summary>Overwrites the error log with the local buffer and drops the buffer.</summary>
    public static void PrintToLocal()
    {
        string text;
        lock (blockLock)
        {
            if (localStringBuilder == null)
            {
                return;
            }
            text = localStringBuilder.ToString();
            localStringBuilder = null;
        }
        File.WriteAllText(LogFile, text, new UTF8Encoding(false));
    }

    public static void PostLog()
    {
    }

    public static void RemoveLogFile()
    {
        if (File.Exists(LogFile))
        {
            File.Delete(LogFile);
        }
    }

    /// <summary>The error log's whole text, or "" when there is none.</summary>
    public static string GetFileContentForNet() => File.Exists(LogFile) ? File.ReadAllText(LogFile) : string.Empty;

    /// <summary>Takes every block out of the queue and returns their text ("" when nothing was captured).</summary>
    public static string GetLogForNet() => TakeBlocks() ?? string.Empty;

    public static void InitContent(StringBuilder builder)
    {
    }

    public static void EndContent(StringBuilder builder)
    {
    }

    public static string GetDeviceModelInfo() => DeviceInfo.deviceModel;

    public static string GetDeviceIDInfo() => DeviceInfo.deviceUniqueIdentifier;

    public static string GetDeviceSystemInfo() => DeviceInfo.operatingSystem;

    public static string GetReservedMemeryInfo() => AllocatedMiB();

    public static string GetTotalAllocatedMemeryInfo() => AllocatedMiB();

    /// <summary>Minutes since the hook was installed, two decimals.</summary>
    public static string GetRunningTime() =>
        ((Time.realtimeSinceStartup - startTime) / 60f).ToString("f2", CultureInfo.InvariantCulture);

    public static string GetVersion() => string.IsNullOrEmpty(Config.version) ? "0" : Config.version;

    public static string GetDateTime() => DateTime.Now.ToString("yyyy-MM-dd hh:mm:ss", CultureInfo.InvariantCulture);

    /// <summary>Forgets every block and the "error captured" flag.</summary>
    internal static void Reset()
    {
        lock (blockLock)
        {
            stringQueue = null;
            netStringBuilder = null;
            localStringBuilder = null;
            path = null;
            gotError = false;
        }
    }

    private static string AllocatedMiB() =>
        ((uint)(Profiler.GetTotalAllocatedMemoryLong() / MEMORY_DIVIDER)).ToString(CultureInfo.InvariantCulture);

    private static string TakeBlocks()
    {
        lock (blockLock)
        {
            if (stringQueue == null)
            {
                return null;
            }
            var text = new StringBuilder();
            while (stringQueue.Count > 0)
            {
                text.Append(stringQueue.Dequeue());
            }
            // The block being filled left the queue with the rest: later entries start a fresh one, so none is lost.
            netStringBuilder = null;
            return text.ToString();
        }
    }

    private static StringBuilder GetInputStringBuilder()
    {
        if (netStringBuilder == null || netStringBuilder.Length > maxLength)
        {
            netStringBuilder = GetEmptyStringBuilder();
        }
        return netStringBuilder;
    }

    private static StringBuilder GetEmptyStringBuilder()
    {
        StringBuilder block;
        if (stringQueue == null)
        {
            stringQueue = new Queue<StringBuilder>();
            block = new StringBuilder();
        }
        else if (stringQueue.Count < maxBlock)
        {
            block = new StringBuilder();
        }
        else
        {
            block = stringQueue.Dequeue();
            block.Clear();
        }
        stringQueue.Enqueue(block);
        return block;
    }
}
