using Quorvane.Engine;
using Quorvane.Engine.Assets;
using Debug = Quorvane.Engine.Debug;

namespace Quorvane.Bench.Render;

/// <summary>The start of a benchmark in a real window: the engine unpaced at 1280x720 with the sample's built-in shaders.</summary>
internal static class WindowedBench
{
    /// <summary>The engine in its window, or null (said on the console) when there is no display.</summary>
    public static EngineHost Open()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("no display: run under xvfb-run");
            return null;
        }
        Debug.Sink = new Quorvane.Engine.Testing.MemoryLogSink();
        EngineHost host = EngineHost.Create(new EngineOptions { Headless = false, Width = 1280, Height = 720, RecordFrames = false });
        host.Backend.SetTargetFrameRate(0);
        BuiltinResources.folder = Path.Combine(Repo.Root, "content", "Resources");
        return host;
    }
}
