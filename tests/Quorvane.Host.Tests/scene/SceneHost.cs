/*
 * Gives the derived tests a headless engine of a chosen screen size and a log kept in memory. The
 * constructor swaps the global log sink after creating the host, and Dispose puts the saved one
 * back, so a derived class that overrides Dispose must call the base.
 */
using Quorvane.Engine;
using Quorvane.Engine.Testing;

namespace Quorvane.Host.Tests.Scene;

/// <summary>A headless engine with the project's layers and a captured log, for the scene parts' tests.</summary>
[Collection(EngineCollection.Name)]
public abstract class SceneHost : IDisposable
{
    private readonly ILogSink m_saved;

    protected SceneHost(int width = 1280, int height = 720)
    {
        Host = EngineHost.Create(new EngineOptions
        {
            Headless = true,
            LogFile = "",
            Width = width,
            Height = height,
            DeviceProfile = new DeviceProfile { ScreenWidth = width, ScreenHeight = height },
        });
        m_saved = Debug.Sink;
        Log = new MemoryLogSink();
        Debug.Sink = Log;
        ProjectLayers.Define();
    }

    protected EngineHost Host { get; }

    protected MemoryLogSink Log { get; }

    public virtual void Dispose()
    {
        Debug.Sink = m_saved;
        Host.Dispose();
        GC.SuppressFinalize(this);
    }
}
