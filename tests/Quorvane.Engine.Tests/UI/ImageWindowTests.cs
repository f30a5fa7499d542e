using Quorvane.Engine.Rendering;
using Quorvane.Engine.Testing;
using Quorvane.Engine.UI;

namespace Quorvane.Engine.Tests.UI;

/// <summary>
/// Image meshes drawn in a real window and read back, against the pixels a formula says each image
/// covers (a 640 x 480 overlay canvas over a black image; point-sampled textures).
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class ImageWindowTests
{
    private const int W = 640, H = 480;

    private static Texture2D Texture(int w, int h, Func<int, int, Color> colour, TextureWrapMode wrap = TextureWrapMode.Clamp)
    {
        var t = new Texture2D(w, h) { filterMode = FilterMode.Point, wrapMode = wrap };
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                t.SetPixel(x, y, colour(x, y));
            }
        }
        t.Apply();
        return t;
    }

    /// <summary>Draws what <paramref name="build"/> puts on the canvas and returns the frame's pixels, top row first.</summary>
    private static byte[] Draw(Action<Canvas> build)
    {
        ILogSink previous = Debug.Sink;
        Debug.Sink = new MemoryLogSink();
        try
        {
            using EngineHost host = EngineHost.Create(new EngineOptions { Headless = false, Width = W, Height = H });
            var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
            ImageRig.Add<Image>(canvas, W, H).color = Color.black;
            build(canvas);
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

    private static Color32 At(byte[] rgba, int x, int yFromTop)
    {
        int i = (yFromTop * W + x) * 4;
        return new Color32(rgba[i], rgba[i + 1], rgba[i + 2], 255);
    }

    /// <summary>
    /// Compares every pixel of the screen with the expected colour (null: not checked, on a boundary)
    /// within 3 levels a channel; fails with the first few differences.
    /// </summary>
    private static void AssertPixels(byte[] rgba, Func<int, int, Color32?> expected)
    {
        var wrong = new List<string>();
        int compared = 0;
        for (int y = 0; y < H; y++)
        {
            for (int x = 0; x < W; x++)
            {
                if (expected(x, y) is not { } e) continue;
                compared++;
                Color32 a = At(rgba, x, y);
                if (Math.Abs(a.r - e.r) > 3 || Math.Abs(a.g - e.g) > 3 || Math.Abs(a.b - e.b) > 3)
                {
                    if (wrong.Count < 8) wrong.Add($"({x},{y}) {a} not {e}");
                    else if (wrong.Count == 8) wrong.Add("...");
                }
            }
        }
        Assert.True(compared > W * H / 2, "too few pixels compared: " + compared);
        Assert.True(wrong.Count == 0, string.Join("; ", wrong));
    }

    private static readonly Color32 Black = new(0, 0, 0, 255), Red = new(255, 0, 0, 255), Green = new(0, 255, 0, 255),
        Blue = new(0, 0, 255, 255), White = new(255, 255, 255, 255);

    [XvfbFact]
    [Trait("Category", "xvfb")]
    public void ASlicedImageKeepsItsCornersAndStretchesEdgesAndCentre()
    {
        // A 30 x 30 texture of 10 pixel borders: red corners, green edges, a blue centre.
        Texture2D tex = Texture(30, 30, (x, y) =>
        {
            bool edgeX = x < 10 || x >= 20, edgeY = y < 10 || y >= 20;
            return edgeX && edgeY ? Color.red : edgeX || edgeY ? Color.green : Color.blue;
        });
        byte[] shot = Draw(canvas =>
        {
            Image image = ImageRig.Add<Image>(canvas, 200, 120);
            image.sprite = Sprite.Create(tex, new Rect(0, 0, 30, 30), new Vector2(0.5f, 0.5f), 100f, 0, SpriteMeshType.FullRect,
                new Vector4(10, 10, 10, 10));
            image.type = Image.Type.Sliced;
        });

        // The image covers x 220..420 and, from the top, y 180..300.
        AssertPixels(shot, (x, y) =>
        {
            if (x < 220 || x >= 420 || y < 180 || y >= 300) return Black;
            bool edgeX = x < 230 || x >= 410, edgeY = y < 190 || y >= 290;
            return edgeX && edgeY ? Red : edgeX || edgeY ? Green : Blue;
        });
    }

    [XvfbFact]
    [Trait("Category", "xvfb")]
    public void TiledImagesRepeatByQuadsAndByTextureWrap()
    {
        // 20 x 20 tiles, red on the left half and green on the right.
        Func<int, int, Color> halves = (x, _) => x < 10 ? Color.red : Color.green;
        Texture2D clamped = Texture(20, 20, halves);
        Texture2D repeating = Texture(20, 20, halves, TextureWrapMode.Repeat);
        byte[] shot = Draw(canvas =>
        {
            Image quads = ImageRig.Add<Image>(canvas, 150, 40);
            quads.rectTransform.anchoredPosition = new Vector2(0, 100);
            quads.sprite = Sprite.Create(clamped, new Rect(0, 0, 20, 20), new Vector2(0.5f, 0.5f));
            quads.type = Image.Type.Tiled;
            Image wrapped = ImageRig.Add<Image>(canvas, 150, 40);
            wrapped.rectTransform.anchoredPosition = new Vector2(0, -100);
            wrapped.sprite = Sprite.Create(repeating, new Rect(0, 0, 20, 20), new Vector2(0.5f, 0.5f));
            wrapped.type = Image.Type.Tiled;
        });

        // Both cover x 245..395; from the top, y 120..160 and 320..360.
        AssertPixels(shot, (x, y) =>
        {
            bool inside = x >= 245 && x < 395 && ((y >= 120 && y < 160) || (y >= 320 && y < 360));
            if (!inside) return Black;
            return (x - 245) % 20 < 10 ? Red : Green;
        });
    }

    [XvfbFact]
    [Trait("Category", "xvfb")]
    public void AHorizontalFillAndARadialFillShowThreeTenths()
    {
        Texture2D white = Texture(4, 4, (_, _) => Color.white);
        byte[] shot = Draw(canvas =>
        {
            Image bar = ImageRig.Add<Image>(canvas, 200, 40);
            bar.rectTransform.anchoredPosition = new Vector2(-150, 150);
            bar.sprite = Sprite.Create(white, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
            bar.type = Image.Type.Filled;
            bar.fillMethod = Image.FillMethod.Horizontal;
            bar.fillAmount = 0.3f;
            Image dial = ImageRig.Add<Image>(canvas, 200, 200);
            dial.rectTransform.anchoredPosition = new Vector2(100, -50);
            dial.sprite = bar.sprite;
            dial.type = Image.Type.Filled;
            dial.fillMethod = Image.FillMethod.Radial360;
            dial.fillOrigin = 0;
            dial.fillAmount = 0.3f;
        });

        AssertPixels(shot, (x, y) =>
        {
            // The bar spans x 70..270, y 70..110 from the top: the first 60 columns are filled.
            if (y >= 70 && y < 110 && x >= 70 && x < 270) return x < 130 ? White : Black;
            // The dial is centred at (420, 290) from the top; from straight down, clockwise, 108 degrees are filled.
            float dx = x + 0.5f - 420f, dy = 290f - (y + 0.5f);
            if (Math.Abs(dx) <= 100 && Math.Abs(dy) <= 100)
            {
                if (Math.Abs(dx) > 99 || Math.Abs(dy) > 99) return null;
                float down = MathF.Atan2(-1, 0) * Mathx.Rad2Deg;
                float angle = ((down - MathF.Atan2(dy, dx) * Mathx.Rad2Deg) % 360 + 360) % 360;
                float distanceToCut = Math.Min(DistanceToRay(dx, dy, 0, -1), DistanceToRay(dx, dy, -MathF.Sin(108 * Mathx.Deg2Rad),
                    -MathF.Cos(108 * Mathx.Deg2Rad)));
                if (distanceToCut < 1.5f) return null;
                return angle < 108f ? White : Black;
            }
            return Black;
        });
    }

    /// <summary>Distance of the point from the ray from the origin along (ux, uy).</summary>
    private static float DistanceToRay(float x, float y, float ux, float uy)
    {
        float along = x * ux + y * uy;
        if (along < 0) return MathF.Sqrt(x * x + y * y);
        return MathF.Abs(x * uy - y * ux);
    }
}
