using QV.Core;
using Quorvane.Engine;
using Quorvane.Engine.Testing;

namespace Quorvane.Host.Tests.Startup;

/// <summary>
/// A headless engine with its install root in a scratch folder, default installation settings and the
/// engine log (which the host's log sinks write to) kept in memory.
/// </summary>
internal sealed class StartupScope : IDisposable
{
    private readonly ILogSink oldSink;

    public StartupScope(int width = 1920, int height = 1080, HostSettings settings = null)
    {
        Dir = new ScratchFolder();
        Engine = EngineHost.Create(new EngineOptions
        {
            Headless = true,
            Root = Dir.Root,
            Width = width,
            Height = height,
            ConsoleLog = false,
            LogFile = "",
            StartSignalDelayFrames = 0,
        });
        HostSettings.Current = settings ?? HostSettings.Defaults();
        CustomDebug.Log = Debug.Log;
        CustomDebug.LogWarning = Debug.LogWarning;
        CustomDebug.LogError = Debug.LogError;
        oldSink = Debug.Sink;
        Debug.Sink = Log;
    }

    public ScratchFolder Dir { get; }

    public EngineHost Engine { get; }

    public MemoryLogSink Log { get; } = new MemoryLogSink();

    /// <summary>The messages logged so far, in order.</summary>
    public string[] Messages => Log.Entries.Select(e => e.Message).ToArray();

    public void Dispose()
    {
        try
        {
            Engine.Dispose();
        }
        finally
        {
            Debug.Sink = oldSink;
            HostSettings.ResetCurrent();
            Dir.Dispose();
        }
    }
}
