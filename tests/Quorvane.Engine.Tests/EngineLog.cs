using Quorvane.Engine.Testing;

namespace Quorvane.Engine.Tests;

/// <summary>Captures engine log messages for the span of a test and restores the sink after.</summary>
internal sealed class EngineLog : IDisposable
{
    private readonly ILogSink previous;

    public EngineLog()
    {
        previous = Debug.Sink;
        Sink = new MemoryLogSink();
        Debug.Sink = Sink;
    }

    public MemoryLogSink Sink { get; }

    public bool HasError(string fragment) => Sink.Contains(LogType.Error, fragment);

    public bool HasWarning(string fragment) => Sink.Contains(LogType.Warning, fragment);

    public int ErrorCount => Sink.Entries.Count(e => e.Type == LogType.Error);

    public void Dispose() => Debug.Sink = previous;
}
