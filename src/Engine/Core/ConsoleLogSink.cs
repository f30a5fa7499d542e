namespace Quorvane.Engine;

/// <summary>
/// The default log sink: messages to the console (warnings and errors to standard error) and,
/// once a file is set, appended to that file too (the engine host sets "&lt;persistent&gt;/engine.log").
/// </summary>
public sealed class ConsoleLogSink : ILogSink, IDisposable
{
    private readonly object m_lock = new();
    private StreamWriter m_file;

    /// <summary>False to keep the console quiet (the file still receives everything).</summary>
    public bool WriteToConsole { get; set; } = true;

    /// <summary>Starts appending to the file; a failure to open it is reported on the console.</summary>
    public void OpenFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        lock (m_lock)
        {
            CloseFileLocked();
            try
            {
                string dir = Path.GetDirectoryName(path);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                m_file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite))
                {
                    AutoFlush = true,
                };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("log file " + path + " could not be opened: " + e.Message);
            }
        }
    }

    public void CloseFile()
    {
        lock (m_lock) CloseFileLocked();
    }

    private void CloseFileLocked()
    {
        m_file?.Dispose();
        m_file = null;
    }

    public void Write(LogType type, string message, string stackTrace, Object context)
    {
        string line = type == LogType.Log ? message : "[" + type + "] " + message;
        bool withStack = type is LogType.Error or LogType.Exception or LogType.Assert && !string.IsNullOrEmpty(stackTrace);
        lock (m_lock)
        {
            if (WriteToConsole)
            {
                TextWriter w = type == LogType.Log ? Console.Out : Console.Error;
                w.WriteLine(line);
                if (withStack) w.WriteLine(stackTrace);
            }
            if (m_file != null)
            {
                try
                {
                    m_file.WriteLine(line);
                    if (withStack) m_file.WriteLine(stackTrace);
                }
                catch (IOException)
                {
                    CloseFileLocked();
                }
            }
        }
    }

    public void Dispose() => CloseFile();
}
