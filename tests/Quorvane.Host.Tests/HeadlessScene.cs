using QV.Core;
using Quorvane.Engine;
using Quorvane.Engine.Assets;
using Quorvane.Engine.Testing;

namespace Quorvane.Host.Tests;

/// <summary>
/// A headless engine with the log captured (the engine's and the host's sinks), the host's types
/// registered for templates, and frames of a fixed delta. Tests using it join <see cref="EngineCollection"/>.
/// </summary>
public sealed class HeadlessScene : IDisposable
{
    private readonly ILogSink savedSink;

    public HeadlessScene(float dt = 0.02f, EngineOptions options = null)
    {
        Dt = dt;
        Host = EngineHost.Create(options ?? new EngineOptions { Headless = true, ConsoleLog = false, LogFile = "", Width = 800, Height = 600 });
        savedSink = Debug.Sink;
        Log = new MemoryLogSink();
        Debug.Sink = Log;
        CustomDebug.Log = Debug.Log;
        CustomDebug.LogWarning = Debug.LogWarning;
        CustomDebug.LogError = Debug.LogError;
        TypeRegistry.RegisterAssembly(typeof(GlidraEditor).Assembly);
    }

    public float Dt { get; }

    public EngineHost Host { get; }

    public MemoryLogSink Log { get; }

    public string[] Messages(LogType type) => Log.Entries.Where(e => e.Type == type).Select(e => e.Message).ToArray();

    public void Step(int frames = 1) => Host.RunFrames(frames, Dt);

    public void Dispose()
    {
        Host.Dispose();
        Debug.Sink = savedSink;
    }
}
