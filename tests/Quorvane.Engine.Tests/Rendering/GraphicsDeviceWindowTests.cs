/*
 * Drives the window's graphics device, first directly through its draw interface and then through
 * cameras, and checks the colours read back. The direct test brackets its work with BeginFrame and
 * EndFrame, and binds a target before it clears, draws and reads. The camera test reads pixels
 * from a hook on the render step while the host runs frames. Both swap the static Debug.Sink for
 * an in-memory one and restore it in a finally block; the host is declared inside the try, so it
 * is disposed before the old sink returns.
 */
using static Quorvane.Engine.Tests.WindowPixels;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.Testing;

namespace Quorvane.Engine.Tests.Rendering;

/// <summary>The window's graphics device on a real GPU: off-screen targets, indexed draws, stencil, and cameras' clears.</summary>
[Collection(EngineCollection.Name)]
public sealed class GraphicsDeviceWindowTests
{
    /// <summary>
    /// Uploads a rectangle as four corners, counter-clockwise from the lower left, and two
    /// triangles. Call relies on exactly these counts of 4 vertices and 6 indices.
    /// </summary>
    private static GeometryBuffer Quad(IGraphicsDevice device, float x0, float y0, float x1, float y1)
    {
        GeometryBuffer g = device.CreateGeometry();
        var white = new Color32(255, 255, 255, 255);
        device.Upload(g, new[]
        {
            new GpuVertex(new Vector3(x0, y0), new Vector2(0, 0), white),
            new GpuVertex(new Vector3(x1, y0), new Vector2(1, 0), white),
            new GpuVertex(new Vector3(x1, y1), new Vector2(1, 1), white),
            new GpuVertex(new Vector3(x0, y1), new Vector2(0, 1), white),
        }, new[] { 0, 1, 2, 2, 3, 0 });
        return g;
    }

    /// <summary>
    /// The projection maps x 0..64 and y 0..32 onto the whole target, so Quad's coordinates are
    /// pixels of the 64 x 32 target, with y pointing up.
    /// </summary>
    private static DrawCall Call(GeometryBuffer g, Material m) => new()
    {
        Geometry = g,
        IndexCount = 6,
        VertexCount = 4,
        Material = m,
        ObjectToWorld = Matrix4x4.identity,
        View = Matrix4x4.identity,
        Projection = Matrix4x4.Ortho(0, 64, 0, 32, -1, 1),
    };

    [XvfbFact]
    [Trait("Category", "xvfb")]
    public void AnOffScreenTargetTakesClearsIndexedDrawsAndStencilTestsAndReadsBackRowsFromTheTop()
    {
        ILogSink previous = Debug.Sink;
        Debug.Sink = new MemoryLogSink();
        try
        {
            using EngineHost host = EngineHost.Create(new EngineOptions { Headless = false, Width = 320, Height = 240 });
            IGraphicsDevice device = host.Backend.Device;
            Assert.True(device.DrawsPixels);
            Assert.Equal(8, device.StencilBits);
            Shader ui = Shader.Find("Engine/UI-Default");
            var green = new Material(ui) { color = new Color(0, 1, 0, 1) };
            var blue = new Material(ui) { color = new Color(0, 0, 1, 1) };

            device.BeginFrame();
            RenderTarget rt = device.CreateRenderTarget(64, 32, true);
            Assert.NotNull(rt);
            device.SetRenderTarget(rt);
            // The stencil has to start from zero: the mark below raises the left half by one, and
            // the fill then looks for exactly 1.
            device.Clear(true, true, true, new Color(1, 0, 0, 1));
            GeometryBuffer left = Quad(device, 0, 0, 32, 32);
            GeometryBuffer all = Quad(device, 0, 0, 64, 32);
            GeometryBuffer top = Quad(device, 0, 24, 64, 32);

            // The left half raises the stencil without colour; blue then lands only there.
            DrawCall mark = Call(left, green);
            mark.Stencil = StencilState.Write(0, StencilOp.IncrementSaturate);
            // Without this the mark would paint the left half green as well as raising its
            // stencil.
            mark.ColorWriteOff = true;
            device.Draw(mark);
            DrawCall fill = Call(all, blue);
            fill.Stencil = StencilState.TestEqual(1);
            device.Draw(fill);
            // This draw sets no stencil state, so the band covers the full width, across both
            // halves.
            device.Draw(Call(top, green));
            // Reads from the bound target, so it must come before the target is unbound.
            byte[] pixels = device.ReadPixels(out int w, out int h);
            device.SetRenderTarget(null);
            device.EndFrame();
            rt.Release();

            Assert.Equal((64, 32), (w, h));
            Assert.Equal((0, 0, 255), Pixel(pixels, w, 10, 16));
            Assert.Equal((255, 0, 0), Pixel(pixels, w, 50, 16));
            // The band drawn at the top (y 24..32 up from the bottom) is the first rows read.
            Assert.Equal((0, 255, 0), Pixel(pixels, w, 50, 2));
            // Row 12 from the top is about 19 units up, below the band that starts at 24, and on
            // the right half, which the blue fill skipped.
            Assert.Equal((255, 0, 0), Pixel(pixels, w, 50, 12));
            Assert.True(rt.IsReleased);
        }
        finally
        {
            Debug.Sink = previous;
        }
    }

    [XvfbFact]
    [Trait("Category", "xvfb")]
    public void CamerasClearTheirOwnRectanglesInDepthOrder()
    {
        ILogSink previous = Debug.Sink;
        Debug.Sink = new MemoryLogSink();
        try
        {
            using EngineHost host = EngineHost.Create(new EngineOptions { Headless = false, Width = 200, Height = 100 });
            var right = new SceneObject("right").AddComponent<Camera>();
            // This camera is created first but must clear last. If creation order decided, the
            // other camera's full-window red would cover the blue half.
            right.depth = 1;
            right.rect = new Rect(0.5f, 0, 0.5f, 1);
            right.clearFlags = CameraClearFlags.SolidColor;
            right.backgroundColor = new Color(0, 0, 1, 1);
            var whole = new SceneObject("whole").AddComponent<Camera>();
            whole.clearFlags = CameraClearFlags.SolidColor;
            whole.backgroundColor = new Color(1, 0, 0, 1);
            byte[] pixels = null;
            // Every rendered frame overwrites pixels, so the assertions see the last of the two
            // frames.
            void Grab() => pixels = host.Backend.Device.ReadPixels(out _, out _);
            FrameHooks.Add(FrameStep.Render, Grab);
            try
            {
                host.RunFrames(2);
            }
            finally
            {
                // Delegates made from the same local function and the same captured variables
                // compare equal, so this removes the hook added above. The hook list is static and
                // would otherwise keep the callback after the test.
                FrameHooks.Remove(FrameStep.Render, Grab);
            }

            Assert.Equal((255, 0, 0), Pixel(pixels, 200, 40, 50));
            Assert.Equal((0, 0, 255), Pixel(pixels, 200, 160, 50));
        }
        finally
        {
            Debug.Sink = previous;
        }
    }
}
