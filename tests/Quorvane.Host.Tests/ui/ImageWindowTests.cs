using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.Testing;
using Quorvane.Engine.UI;
using Quorvane.Host.Tests.Startup;

namespace Quorvane.Host.Tests.UI;

/// <summary>
/// Mirrored images and the circle raw image drawn in a real window (a 640 x 480 overlay canvas over a
/// black image), against the pixels a formula gives.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class ImageWindowTests
{
    private const int W = 640, H = 480;

    /// <summary>Draws one graphic of w x h at the screen centre; the frame's pixels, top row first.</summary>
    private static byte[] Draw<T>(float w, float h, Action<T> setUp) where T : Graphic
    {
        ILogSink previous = Debug.Sink;
        Debug.Sink = new MemoryLogSink();
        try
        {
            using EngineHost host = EngineHost.Create(new EngineOptions { Headless = false, Width = W, Height = H, ConsoleLog = false, LogFile = "" });
            var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
            Node<Image>(canvas, W, H).color = Color.black;
            setUp(Node<T>(canvas, w, h));
            byte[] pixels = null;
            void Grab()
            {
                if (Time.frameCount == 3) pixels = host.Backend.ReadPixels(out _, out _);
            }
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
            return pixels;
        }
        finally
        {
            Debug.Sink = previous;
        }
    }

    private static T Node<T>(Canvas canvas, float w, float h) where T : Graphic
    {
        var o = new SceneObject(typeof(T).Name, typeof(RectTransform));
        var rt = (RectTransform)o.transform;
        rt.SetParent(canvas.transform, false);
        rt.sizeDelta = new Vector2(w, h);
        return o.AddComponent<T>();
    }

    /// <summary>
    /// Every screen pixel against the colour expected at its centre in the graphic's own coordinates
    /// (origin bottom-left of the w x h graphic; null outside means black, a null answer inside skips).
    /// </summary>
    private static void AssertPixels(byte[] rgba, float w, float h, Func<float, float, Color32?> inside)
    {
        float left = (W - w) / 2f, top = (H - h) / 2f;
        var wrong = new List<string>();
        for (int y = 0; y < H; y++)
        {
            for (int x = 0; x < W; x++)
            {
                float px = x + 0.5f - left, py = top + h - (y + 0.5f);
                Color32? e = px >= 0 && px < w && py >= 0 && py < h ? inside(px, py) : new Color32(0, 0, 0, 255);
                if (e is not { } c) continue;
                int i = (y * W + x) * 4;
                if (Math.Abs(rgba[i] - c.r) > 3 || Math.Abs(rgba[i + 1] - c.g) > 3 || Math.Abs(rgba[i + 2] - c.b) > 3)
                {
                    if (wrong.Count < 8) wrong.Add($"({x},{y}) {rgba[i]},{rgba[i + 1]},{rgba[i + 2]} not {c}");
                }
            }
        }
        Assert.True(wrong.Count == 0, string.Join("; ", wrong));
    }

    /// <summary>Texel (c, r) of the 10 x 10 test picture: red grows with the column, green with the row.</summary>
    private static Color32 Texel(int c, int r) => new((byte)(c * 25), (byte)(r * 25), 128, 255);

    [DisplayTheory]
    [Trait("Category", "xvfb")]
    [InlineData(MirrorImage.MirrorType.Horizontal, 200f, 100f)]
    [InlineData(MirrorImage.MirrorType.Vertical, 100f, 200f)]
    [InlineData(MirrorImage.MirrorType.Quarter, 200f, 200f)]
    public void AMirroredImageReflectsItsSpriteAtTheSeams(MirrorImage.MirrorType mirror, float w, float h)
    {
        var tex = new Texture2D(10, 10) { filterMode = FilterMode.Point, wrapMode = TextureWrapMode.Clamp };
        for (int r = 0; r < 10; r++)
        {
            for (int c = 0; c < 10; c++)
            {
                tex.SetPixel(c, r, Texel(c, r));
            }
        }
        tex.Apply();

        byte[] shot = Draw<MirrorImage>(w, h, image =>
        {
            image.sprite = Sprite.Create(tex, new Rect(0, 0, 10, 10), new Vector2(0.5f, 0.5f));
            image.mirrorType = mirror;
        });

        // The sprite fills a 100 x 100 cell; past a seam the cell is read backwards.
        bool mirrorX = mirror != MirrorImage.MirrorType.Vertical, mirrorY = mirror != MirrorImage.MirrorType.Horizontal;
        AssertPixels(shot, w, h, (px, py) =>
        {
            float u = mirrorX && px >= 100 ? 200 - px : px;
            float v = mirrorY && py >= 100 ? 200 - py : py;
            return Texel((int)(u / 10), (int)(v / 10));
        });
    }

    [DisplayTheory]
    [Trait("Category", "xvfb")]
    [InlineData(360)]
    public void ACircleRawImageIsADiscOfHalfItsWidth(int segments)
    {
        byte[] shot = Draw<UICircleRawImage>(200, 200, circle => circle.segments = segments);

        AssertPixels(shot, 200, 200, (px, py) =>
        {
            float r = MathF.Sqrt((px - 100) * (px - 100) + (py - 100) * (py - 100));
            if (Math.Abs(r - 100) < 1.5f) return null;
            return r < 100 ? new Color32(255, 255, 255, 255) : new Color32(0, 0, 0, 255);
        });
    }
}
