namespace Quorvane.Engine.Testing;

/// <summary>A log sink that keeps every message, for assertions in tests; optionally passes them on.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly object m_lock = new();
    private readonly List<LogEntry> m_entries = new();
    private readonly ILogSink m_next;

    public MemoryLogSink(ILogSink next = null) => m_next = next;

    public void Write(LogType type, string message, string stackTrace, Object context)
    {
        lock (m_lock) m_entries.Add(new LogEntry(type, message, stackTrace));
        m_next?.Write(type, message, stackTrace, context);
    }

    /// <summary>A snapshot of the messages so far.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (m_lock) return m_entries.ToArray(); }
    }

    public bool Contains(LogType type, string fragment)
    {
        lock (m_lock) return m_entries.Exists(e => e.Type == type && e.Message.Contains(fragment, StringComparison.Ordinal));
    }

    public void Clear()
    {
        lock (m_lock) m_entries.Clear();
    }
}
