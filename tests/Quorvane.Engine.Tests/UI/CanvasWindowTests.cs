/*
 * Opens a real 640 by 480 window, draws an image, a textured raw image and a coloured label, and
 * samples the third frame. A hook on the Present step copies the pixels while the host is running,
 * and the assertions read that copy afterwards. The three objects do not overlap, so each sample
 * or count belongs to one of them. Offsets in the scene are from the window's centre with y up,
 * but samples are taken with y down.
 */
using static Quorvane.Engine.Tests.WindowPixels;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.Testing;
using Quorvane.Engine.UI;

namespace Quorvane.Engine.Tests.UI;

/// <summary>Canvases drawn in a real window, read back pixel by pixel.</summary>
[Collection(EngineCollection.Name)]
public sealed class CanvasWindowTests
{
    [XvfbFact]
    [Trait("Category", "xvfb")]
    public void AnImageAndARawImageShowWhereTheirRectanglesAre()
    {
        // The log sink is static, so the outer finally restores it whatever happens to the host or
        // the assertions.
        ILogSink previous = Debug.Sink;
        Debug.Sink = new MemoryLogSink();
        try
        {
            using EngineHost host = EngineHost.Create(new EngineOptions { Headless = false, Width = 640, Height = 480 });
            var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
            var block = new SceneObject("Block", typeof(RectTransform));
            block.transform.SetParent(canvas.transform, false);
            ((RectTransform)block.transform).anchoredPosition = new Vector2(-200, 100);
            ((RectTransform)block.transform).sizeDelta = new Vector2(80, 60);
            block.AddComponent<Image>().color = new Color(1, 0, 0, 1);

            // 2x2 texture: bottom row red, green; top row blue, white (rows run from the bottom).
            var tex = new Texture2D(2, 2) { filterMode = FilterMode.Point };
            tex.SetPixel(0, 0, Color.red);
            tex.SetPixel(1, 0, Color.green);
            tex.SetPixel(0, 1, Color.blue);
            tex.SetPixel(1, 1, Color.white);
            tex.Apply();
            var photo = new SceneObject("Photo", typeof(RectTransform));
            photo.transform.SetParent(canvas.transform, false);
            ((RectTransform)photo.transform).anchoredPosition = new Vector2(100, -100);
            ((RectTransform)photo.transform).sizeDelta = new Vector2(64, 64);
            photo.AddComponent<RawImage>().texture = tex;
            var label = new SceneObject("Label", typeof(RectTransform));
            label.transform.SetParent(canvas.transform, false);
            ((RectTransform)label.transform).sizeDelta = new Vector2(300, 40);
            var text = label.AddComponent<LegacyText>();
            text.fontSize = 28;
            text.alignment = TextAnchor.MiddleCenter;
            // The tag colours only the second word, so the label must yield both white and green
            // pixels.
            text.text = "ok <color=#00FF00>go</color>";

            byte[] pixels = null;
            int w = 0, h = 0;
            void Grab()
            {
                if (Time.frameCount == 3) pixels = host.Backend.ReadPixels(out w, out h);
            }

            // Grab has to run ahead of the engine's own work in the Present step, so it reads the
            // finished frame before it is presented. Remove repeats the same step and flag.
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
            // The block spans x 80..160 and, from the top, y 110..170.
            Assert.Equal((255, 0, 0), Pixel(pixels, w, 120, 140));
            // Ten pixels beyond the block's right edge at 160, so a block drawn too wide is
            // caught.
            Assert.NotEqual((255, 0, 0), Pixel(pixels, w, 170, 140));
            // The photo spans x 388..452 and, from the top, y 308..372: blue top left, green bottom right.
            Assert.Equal((0, 0, 255), Pixel(pixels, w, 395, 315));
            Assert.Equal((255, 255, 255), Pixel(pixels, w, 445, 315));
            Assert.Equal((255, 0, 0), Pixel(pixels, w, 395, 365));
            Assert.Equal((0, 255, 0), Pixel(pixels, w, 445, 365));
            // The label spans x 170..470 and, from the top, y 220..260; its second word is green.
            int green = 0, white = 0;
            for (int y = 220; y < 260; y++)
            {
                for (int x = 170; x < 470; x++)
                {
                    (byte r, byte g, byte b) p = Pixel(pixels, w, x, y);
                    // Glyph edges may be blended, so pixels are sorted by thresholds, and a low
                    // minimum of 20 avoids depending on exact letter shapes.
                    if (p.g > 200 && p.r < 80 && p.b < 80) green++;
                    if (p.r > 200 && p.g > 200 && p.b > 200) white++;
                }
            }
            Assert.True(green > 20, "green text pixels: " + green);
            Assert.True(white > 20, "white text pixels: " + white);
        }
        finally
        {
            Debug.Sink = previous;
        }
    }
}
