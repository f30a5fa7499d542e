/*
 * Checks real text rendering by comparing screen pixels with the font atlas. A windowed host draws
 * white Chinese text on black for three frames, and a hook copies the pixels of the third. The
 * frame log of that same frame tells where each glyph quad landed and which atlas texels it used,
 * so each one can be compared pixel by pixel.
 */
using Quorvane.Engine.Gui;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.Testing;
using Quorvane.Engine.UI;
using G = Quorvane.Engine.Gui.Gui;

namespace Quorvane.Engine.Tests.Gui;

/// <summary>
/// Sets up its own host and log sink because HostedTest runs without a window; the shared
/// collection keeps it from running alongside other tests that use the engine's static state.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class GuiWindowTests
{
    [XvfbFact]
    [Trait("Category", "xvfb")]
    public void AChineseLabelIsDrawnWithTheSystemFontInARealWindow()
    {
        var previous = Debug.Sink;
        Debug.Sink = new MemoryLogSink();
        try
        {
            using var host = EngineHost.Create(new EngineOptions { Headless = false, Width = 640, Height = 200, RecordFrames = true });
            // With the fixed-metrics rasterizer the comparison below would say nothing about the
            // system font.
            Assert.IsNotType<FixedMetricsRasterizer>(FontLibrary.Rasterizer);
            Assert.True(Font.Default.HasCharacter('中'));
            var style = new GuiStyle { fontSize = 48, alignment = TextAnchor.MiddleCenter, normal = { textColor = Color.white } };
            var driver = new SceneObject("gui").AddComponent<GuiDriver>();
            driver.Draw = () =>
            {
                // White text over black makes the red value on screen equal to the glyph's
                // coverage.
                G.DrawTexture(new Rect(0, 0, 640, 200), Texture2D.blackTexture);
                G.Label(new Rect(20, 40, 600, 80), "中文标签", style);
            };

            byte[] pixels = null;
            int w = 0, h = 0;
            void Grab()
            {
                if (Time.frameCount == 3)
                {
                    pixels = host.Backend.ReadPixels(out w, out h);
                }
            }

            // The hook runs before the engine's own present step, when the frame is drawn but not
            // yet presented. It is removed with the same arguments, even if a frame throws.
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
            var frame = host.FrameLog.Frames.Single(f => f.Frame == 3);
            Assert.Equal("中文标签", frame.Of(FrameLog.Gui).Single(e => ((GuiRecord)e.Data).Kind == "label").Text);
            // Leaving out the black background quad leaves one quad for each of the four
            // characters.
            var glyphs = frame.Draws.Where(d => d.Kind == DrawCommandKind.TexturedQuad && d.Texture != Texture2D.blackTexture).ToArray();
            Assert.Equal(4, glyphs.Length);

            foreach (var g in glyphs)
            {
                // Each glyph quad shows its atlas texels one to one: the red channel is the coverage.
                var page = (Texture2D)g.Texture;
                var x0 = (int)g.Rect.x;
                var y0 = (int)g.Rect.y;
                var texLeft = (int)Math.Round(g.Uv.x * page.width);
                // Atlas rows count upwards and screen rows downwards, so the walk starts at the
                // top texel row and subtracts. With a page 512 high and yMax 0.5, the first row is
                // 256 - 1 = 255.
                var texTop = (int)Math.Round(g.Uv.yMax * page.height) - 1;
                int matching = 0, lit = 0, total = 0;
                for (var row = 0; row < (int)g.Rect.height; row++)
                {
                    for (var col = 0; col < (int)g.Rect.width; col++)
                    {
                        // Four bytes a texel, with coverage read from the fourth.
                        var coverage = page.RawPixels[((texTop - row) * page.width + texLeft + col) * 4 + 3];
                        var shown = pixels[((y0 + row) * w + x0 + col) * 4];
                        total++;
                        lit += shown > 128 ? 1 : 0;
                        matching += Math.Abs(shown - coverage) <= 24 ? 1 : 0;
                    }
                }

                Assert.True(matching >= total * 0.97, "glyph pixels do not match the atlas: " + matching + " of " + total);
                // Between a tenth and nine tenths of the pixels must be bright, which rules out an
                // empty quad and a solid block.
                Assert.InRange(lit, total / 10, total * 9 / 10);
            }

            // Outside the glyphs the frame stays black.
            Assert.Equal(0, pixels[(10 * w + 10) * 4]);
            // The label's rect covers rows 40 to 120, so rows 10 and 150 are clear of it.
            Assert.Equal(0, pixels[(150 * w + 600) * 4]);
        }
        finally
        {
            Debug.Sink = previous;
        }
    }
}
