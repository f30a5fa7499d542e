using Quorvane.Engine.Testing;

namespace Quorvane.Engine.Tests;

/// <summary>Base of tests that run a headless engine host: log captured, fixed step 0.02 s, frames of 0.02 s.</summary>
[Collection(EngineCollection.Name)]
public abstract class HostedTest : IDisposable
{
    protected const float Dt = 0.02f;
    private readonly ILogSink m_previousSink;

    protected HostedTest(EngineOptions options = null)
    {
        m_previousSink = Debug.Sink;
        Log = new MemoryLogSink();
        Debug.Sink = Log;
        Host = EngineHost.Create(options ?? new EngineOptions { FixedStep = 0.02f });
    }

    protected EngineHost Host { get; }
    protected MemoryLogSink Log { get; }

    protected void Step(int frames = 1) => Host.RunFrames(frames, Dt);

    public virtual void Dispose()
    {
        Host.Dispose();
        Debug.Sink = m_previousSink;
        GC.SuppressFinalize(this);
    }
}
