using Quorvane.Engine;
using Quorvane.Engine.Assets;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.Testing;
using Quorvane.Host.Tests.Core;
using Quorvane.Host.Tests.Startup;

namespace Quorvane.Host.Tests.Scene;

/// <summary>
/// A started framework (its Lua state answers the host's script calls) whose built-in resources
/// are the sample content's, so the game's shaders are found by name; headless with frames
/// recorded, or in a real window for drawing tests. The shared state of the screen effects,
/// warnings, quality manager and model images starts fresh. Tests using it join <see cref="EngineCollection"/>.
/// </summary>
internal sealed class RenderRun : IDisposable
{
    public RenderRun(bool window = false, int width = 640, int height = 480)
    {
        Reset();
        Run = new FrameworkRun(options: new EngineOptions { Headless = !window, Width = width, Height = height, RecordFrames = !window });
        BuiltinResources.folder = Path.Combine(ClientRun.SampleContent, "Resources");
    }

    public FrameworkRun Run { get; }

    public EngineHost Host => Run.Host;

    public MemoryLogSink Log => Run.Log;

    public FrameRecord Last => Host.FrameLog.Last;

    public void Step(int frames = 1, float dt = 1f / 60f) => Host.RunFrames(frames, dt);

    /// <summary>Runs the frames and returns the screen as it was at the end of the last one's render step (RGBA, rows from the top).</summary>
    public byte[] Frames(int n, out int width, out int height)
    {
        byte[] pixels = null;
        int w = 0, h = 0;
        void Grab() => pixels = Host.Backend.Device.ReadPixels(out w, out h);
        FrameHooks.Add(FrameStep.Render, Grab);
        try
        {
            Host.RunFrames(n);
        }
        finally
        {
            FrameHooks.Remove(FrameStep.Render, Grab);
        }
        width = w;
        height = h;
        return pixels;
    }

    /// <summary>The blits of the last frame, in order.</summary>
    public BlitRecord[] Blits => Last.Of(FrameLog.Blit).Select(e => (BlitRecord)e.Data).ToArray();

    public void Lua(string chunk) => Run.Lua.DoString(chunk);

    /// <summary>
    /// An orthographic camera "Main" above the origin looking down, cleared to black: +x right, +z up the
    /// screen, <paramref name="pixelsPerUnit"/> pixels a unit on a screen <paramref name="size"/> pixels high.
    /// </summary>
    public static Camera TopDown(int size, float pixelsPerUnit, string tag = null)
    {
        var o = new SceneObject("Main");
        if (tag != null) o.tag = tag;
        var cam = o.AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 10, 0);
        cam.transform.eulerAngles = new Vector3(90, 0, 0);
        cam.orthographic = true;
        cam.orthographicSize = size / 2f / pixelsPerUnit;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Color.black;
        return cam;
    }

    private static void Reset()
    {
        ImageEffects.ResetForNewRun();
        AlarmManager.ResetForNewRun();
        QualityManager.ResetForNewRun();
        FPSManager.ResetForNewRun();
        ModelImage.ResetForNewRun();
        MirrorManager.ResetForNewRun();
    }

    public void Dispose()
    {
        Run.Dispose();
        Reset();
    }
}
