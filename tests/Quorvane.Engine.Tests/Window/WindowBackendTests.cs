/*
 * Runs the engine in a real X window and checks what passes between it and the outside: drawn
 * pixels, the close button, keyboard focus and the clipboard. Each test swaps the process-wide log
 * sink, creates a host, steps its frames by hand and restores the sink in a finally. Window events
 * are handled while frames run, so each outside action is followed by RunFrames or RunUntil before
 * the result is checked. X11Window plays the part of the window manager, finding the window by its
 * title.
 */
using static Quorvane.Engine.Tests.WindowPixels;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.Testing;

namespace Quorvane.Engine.Tests;

[Collection(EngineCollection.Name)]
public sealed class WindowBackendTests
{
    /// <summary>
    /// Draws the same shapes on each OnGUI call, at places the pixel checks rely on. Texture has to
    /// be set before the first frame runs.
    /// </summary>
    private sealed class Painter : ScriptBehaviour
    {
        public Texture2D Texture;

        protected override void OnGUI()
        {
            DrawList d = DrawList.Overlay;
            d.AddRect(new Rect(10, 10, 40, 30), new Color(1f, 0f, 0f, 1f));
            d.AddRect(new Rect(200, 100, 20, 20), new Color(0f, 1f, 0f, 1f));
            // The clip covers 300 to 310 while the rectangle starts at 290. Pixel (305, 305) is
            // therefore painted, and (295, 295) lies in the rectangle but is cut away. Without the
            // pop, the quad at (400, 200) would be clipped too.
            d.PushClip(new Rect(300, 300, 10, 10));
            d.AddRect(new Rect(290, 290, 40, 40), new Color(1f, 1f, 0f, 1f));
            d.PopClip();
            // The quad is 64 pixels wide for 2 texels, so each texel covers 32: x 400 to 432 is
            // the left column and 432 to 464 the right. The samples at 410 and 450 stay clear of
            // the borders.
            d.AddQuad(Texture, new Rect(400, 200, 64, 64), new Rect(0, 0, 1, 1), Color.white);
        }
    }

    [XvfbFact]
    [Trait("Category", "xvfb")]
    public void RendersAFrameInARealWindowAndReadsItBack()
    {
        ILogSink previous = Debug.Sink;
        var log = new MemoryLogSink();
        Debug.Sink = log;
        try
        {
            using EngineHost host = EngineHost.Create(new EngineOptions { Headless = false, Width = 640, Height = 480, RecordFrames = true });
            Assert.True(host.Backend.HasWindow);
            Assert.NotEqual("Null Device", DeviceInfo.graphicsDeviceName);

            // 2x2 texture: bottom row red, green; top row blue, white (rows run from the bottom).
            var tex = new Texture2D(2, 2) { filterMode = FilterMode.Point };
            tex.SetPixel(0, 0, Color.red);
            tex.SetPixel(1, 0, Color.green);
            tex.SetPixel(0, 1, Color.blue);
            tex.SetPixel(1, 1, Color.white);
            tex.Apply();
            new SceneObject("painter").AddComponent<Painter>().Texture = tex;

            byte[] pixels = null;
            int w = 0, h = 0;
            void Grab()
            {
                // The run below lasts three frames, so this reads the last one. If the count never
                // matches, pixels stays null and the NotNull check fails.
                if (Time.frameCount == 3) pixels = host.Backend.ReadPixels(out w, out h);
            }

            // The grab is placed ahead of the engine's own work in the Present step, and is
            // removed with the same flag.
            FrameHooks.Add(FrameStep.Present, Grab, beforeEngine: true);
            try
            {
                host.RunFrames(3);
            }
            finally
            {
                FrameHooks.Remove(FrameStep.Present, Grab, beforeEngine: true);
            }

            Assert.NotNull(pixels);
            Assert.Equal(640, w);
            Assert.Equal(480, h);
            Assert.Equal(640, Screen.width);
            Assert.Equal((255, 0, 0), Pixel(pixels, w, 20, 20));
            Assert.Equal((0, 255, 0), Pixel(pixels, w, 210, 110));
            Assert.Equal((255, 255, 0), Pixel(pixels, w, 305, 305));
            Assert.NotEqual((255, 255, 0), Pixel(pixels, w, 295, 295));
            // The texture's top-left texel (blue) shows at the quad's top left; red at its bottom left.
            Assert.Equal((0, 0, 255), Pixel(pixels, w, 410, 210));
            Assert.Equal((255, 255, 255), Pixel(pixels, w, 450, 210));
            Assert.Equal((255, 0, 0), Pixel(pixels, w, 410, 250));
            Assert.Equal((0, 255, 0), Pixel(pixels, w, 450, 250));
            Assert.Contains(host.FrameLog.Last.Draws, d => d.Kind == DrawCommandKind.TexturedQuad);

            string shot = Path.Combine(Application.temporaryCachePath, "frame.png");
            host.RequestScreenshot(shot);
            // The request is carried out during a frame, so one more step is needed before the
            // file is checked.
            host.Step();
            Assert.True(host.LastScreenshotWritten);
            byte[] png = File.ReadAllBytes(shot);
            // A PNG file starts with the byte 0x89 followed by the letters PNG.
            Assert.Equal(0x89, png[0]);
            Assert.Equal((byte)'P', png[1]);
        }
        finally
        {
            Debug.Sink = previous;
        }
    }

    [XvfbFact]
    [Trait("Category", "xvfb")]
    public void WindowCloseButtonGoesThroughTheQuitDecisionOnce()
    {
        ILogSink previous = Debug.Sink;
        Debug.Sink = new MemoryLogSink();
        try
        {
            // The title is how X11Window finds this window among those on the display.
            const string title = "Quorvane close test";
            using EngineHost host = EngineHost.Create(new EngineOptions { Headless = false, Width = 320, Height = 240, Title = title });
            int asked = 0;
            // The first question is answered with false, which refuses the quit, and the second
            // with true.
            Application.wantsToQuit += () => ++asked >= 2;
            host.RunFrames(3);

            Assert.True(X11Window.RequestClose(title), "the test window was not found");
            // Ten frames after a single click the count is still 1, so a refused request is not
            // asked again on later frames.
            host.RunFrames(10);
            Assert.Equal(1, asked);
            Assert.False(host.HasQuit);

            Assert.True(X11Window.RequestClose(title));
            // The second click raises the count to 2, the handler agrees, and the host quits
            // within the limit.
            Assert.True(host.RunUntil(() => host.HasQuit, 30));
            Assert.Equal(2, asked);
        }
        finally
        {
            Debug.Sink = previous;
        }
    }

    [XvfbFact]
    [Trait("Category", "xvfb")]
    public void LosingAndRegainingFocusReachesBehaviours()
    {
        ILogSink previous = Debug.Sink;
        Debug.Sink = new MemoryLogSink();
        try
        {
            const string title = "Quorvane focus test";
            using EngineHost host = EngineHost.Create(new EngineOptions { Headless = false, Width = 320, Height = 240, Title = title });
            var changes = new List<bool>();
            Application.focusChanged += changes.Add;
            // Focus is first put on the window so that the test starts from a known state; the
            // changes this causes are then cleared.
            Assert.True(X11Window.Focus(title));
            host.RunFrames(5);
            changes.Clear();
            // The other window stays open until the focus has come back, so the return is caused
            // by the explicit Focus call and not by that window closing.
            using (X11Window.StealFocus())
            {
                Assert.True(host.RunUntil(() => changes.Contains(false), 120), "focus loss was not seen");
                Assert.True(X11Window.Focus(title));
                Assert.True(host.RunUntil(() => changes.Count >= 2, 120), "focus return was not seen");
            }
            // The exact list also rules out repeated or extra notifications.
            Assert.Equal(new[] { false, true }, changes);
        }
        finally
        {
            Debug.Sink = previous;
        }
    }

    [XvfbFact]
    [Trait("Category", "xvfb")]
    public void ClipboardTextIsOfferedToOtherPrograms()
    {
        // Without xclip the test fails with this hint; it is not skipped.
        Assert.True(File.Exists("/usr/bin/xclip"), "xclip is missing (scripts/install-deps.sh installs it)");
        ILogSink previous = Debug.Sink;
        Debug.Sink = new MemoryLogSink();
        try
        {
            using EngineHost host = EngineHost.Create(new EngineOptions { Headless = false, Width = 320, Height = 240 });
            host.RunFrames(2);
            // The Chinese characters make sure the text survives as UTF-8 and not just as ASCII.
            SystemClipboard.Text = "复制 copied";
            Assert.Equal("复制 copied", SystemClipboard.Text);
            var psi = new System.Diagnostics.ProcessStartInfo("xclip", "-o -selection clipboard")
            {
                RedirectStandardOutput = true,
                StandardOutputEncoding = System.Text.Encoding.UTF8,
            };
            using var xclip = System.Diagnostics.Process.Start(psi);
            // The read must not block: xclip waits for the window to hand over the text, and the
            // window answers only while this thread runs frames. A blocking read here would leave
            // both sides waiting.
            Task<string> output = xclip.StandardOutput.ReadToEndAsync();
            // The window answers the selection request while it polls its events.
            Assert.True(host.RunUntil(() => xclip.HasExited, 600), "xclip did not finish");
            // xclip has exited by now, so its output has ended and Result has no long wait.
            Assert.Equal("复制 copied", output.Result);
        }
        finally
        {
            Debug.Sink = previous;
        }
    }
}
