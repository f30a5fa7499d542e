using System.Globalization;

namespace QV.Core;

/// <summary>
/// One file for <see cref="HttpDownLoad"/> to fetch into a local path, with its tries left, the outcome of its
/// last try and its callbacks, which run on the download worker.
/// </summary>
public class DownTask
{
    public string url;

    /// <summary>Name shown in the completion log line.</summary>
    public string fileName;

    /// <summary>Full local path of the file.</summary>
    public string path;

    /// <summary>Label handed to the progress callback.</summary>
    public string mLab;

    public string version;

    /// <summary>Expected digest; the downloader never compares it (archive tasks carry the archive's name here).</summary>
    public string md5;

    private int _tryTimes = 3;

    public bool isNeedSaveVersion;

    /// <summary>Outcome of the last try: 0 success (or not yet tried), 2 an error was raised, 3 the body ended short.</summary>
    public int FailType = 0;

    private Action<float, string, string> _progress;
    private Action<DownTask> _completeFunc;
    private Action<DownTask> _failFunc;

    /// <summary>Kind tag (archive tasks carry 1); not read by the downloader.</summary>
    public int taskType = 2;

    private long _totalSize;
    private double _totalSizeKb;
    private double _totalSizeMb;
    private long _curSize;

    /// <summary>Progress: (fraction, label, size text); may be null. Worker thread.</summary>
    public Action<float, string, string> Progress
    {
        get => _progress;
        set => _progress = value;
    }

    /// <summary>Called once when the file is complete; may be null. Worker thread.</summary>
    public Action<DownTask> CompleteFunc
    {
        get => _completeFunc;
        set => _completeFunc = value;
    }

    /// <summary>Called once when the tries are used up; may be null. Worker thread.</summary>
    public Action<DownTask> FailFunc
    {
        get => _failFunc;
        set => _failFunc = value;
    }

    /// <summary>The announced length in bytes (-1 when the server gave none); also sets the display sizes.</summary>
    public long TotalSize
    {
        get => Interlocked.Read(ref _totalSize);
        set
        {
            Interlocked.Exchange(ref _totalSize, value);
            // The display sizes count a fifth of the bytes, as the progress texts always have.
            _totalSizeKb = Math.Ceiling(value * 0.2 / 1024);
            if (_totalSizeKb > 1024)
            {
                _totalSizeMb = Math.Ceiling(_totalSizeKb / 1024);
            }
        }
    }

    /// <summary>Bytes in the local file so far.</summary>
    public long CurSize
    {
        get => Interlocked.Read(ref _curSize);
        set => Interlocked.Exchange(ref _curSize, value);
    }

    /// <summary>Tries left.</summary>
    public int TryTimes => Volatile.Read(ref _tryTimes);

    public void ReduceTryTimes() => Interlocked.Decrement(ref _tryTimes);

    public void ResetTryTimes(int tryTime) => Volatile.Write(ref _tryTimes, tryTime);

    /// <summary>True while tries are left.</summary>
    public bool IsCheckTryTimesOk() => TryTimes > 0;

    public void ReshProgress(long curDownSize, long contentSize)
    {
        CurSize = curDownSize;
        OnProgress(curDownSize / (float)contentSize, curDownSize);
    }

    /// <summary>Hands (fraction, label, "d KB/t KB" or "d MB/t MB") to <see cref="Progress"/> when it is set.</summary>
    public void OnProgress(float p, long csize)
    {
        Action<float, string, string> progress = _progress;
        if (progress == null)
        {
            return;
        }
        double d = Math.Ceiling(csize * 0.2 / 1024);
        string text = _totalSizeKb > 1024
            ? Math.Ceiling(d / 1024).ToString(CultureInfo.InvariantCulture) + "MB/" + _totalSizeMb.ToString(CultureInfo.InvariantCulture) + "MB"
            : d.ToString(CultureInfo.InvariantCulture) + "KB/" + _totalSizeKb.ToString(CultureInfo.InvariantCulture) + "KB";
        progress(p, mLab, text);
    }

    public void SaveVersion()
    {
    }

    /// <summary>Always true: archives carry no digest of their own.</summary>
    public bool DownCompleteCheckMd5() => true;
}
