using Quorvane.Engine;
using Quorvane.Engine.Testing;

namespace Quorvane.Host.Tests.Fuzz;

/// <summary>A headless engine whose log goes to memory, for fuzz targets that need the engine's main thread.</summary>
internal sealed class QuietEngine : IDisposable
{
    private readonly ILogSink oldSink = Debug.Sink;

    public QuietEngine(string root = null)
    {
        Engine = EngineHost.Create(new EngineOptions { Headless = true, ConsoleLog = false, LogFile = "", Root = root });
        Debug.Sink = Log;
    }

    public EngineHost Engine { get; }

    public MemoryLogSink Log { get; } = new MemoryLogSink();

    public void Dispose()
    {
        Debug.Sink = oldSink;
        Engine.Dispose();
    }
}
