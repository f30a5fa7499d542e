/*
 * Draws canvases with the real graphics device and counts the pixels that stray from a reference
 * picture. Each test passes Render a callback that fills a fresh canvas, describes the same shapes
 * to Reference in window coordinates, and bounds the result of Differences. Both pictures are RGBA
 * byte arrays of one fixed size with the top row first, so equal indices mean equal pixels. Some
 * tests also use Count on the reference, so that an empty or misdrawn reference cannot pass
 * unnoticed.
 */
using Quorvane.Engine.Assets;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.Testing;
using Quorvane.Engine.UI;

namespace Quorvane.Engine.Tests.UI;

/// <summary>
/// Canvases drawn by the GPU in a real window, compared pixel by pixel with pictures that
/// ImageMagick draws from the shapes' own geometry (no antialiasing on either side).
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class CanvasPixelTests
{
    /// <summary>
    /// With Height this puts the canvas centre at pixel (200, 150); the literal pixel coordinates
    /// in the tests' draw commands depend on both values.
    /// </summary>
    private const int Width = 400;
    private const int Height = 300;

    /// <summary>Builds a scene on a black camera clear, draws three frames and returns the last one (RGBA, rows from the top).</summary>
    private static byte[] Render(Action<Canvas> build)
    {
        // The sink is shared static state, so it is saved here and put back in the outer finally
        // even when the build callback or an assertion throws.
        ILogSink previous = Debug.Sink;
        Debug.Sink = new MemoryLogSink();
        try
        {
            using EngineHost host = EngineHost.Create(new EngineOptions { Headless = false, Width = Width, Height = Height });
            var cam = new SceneObject("Camera").AddComponent<Camera>();
            cam.clearFlags = CameraClearFlags.SolidColor;
            cam.backgroundColor = new Color(0, 0, 0, 1);
            var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
            build(canvas);
            byte[] pixels = null;
            void Grab()
            {
                // Grab runs in every frame but reads back only in the third, so pixels stays null,
                // and the assertion below fails, if that frame never comes.
                if (Time.frameCount == 3) pixels = host.Backend.Device.ReadPixels(out _, out _);
            }

            FrameHooks.Add(FrameStep.Render, Grab);
            try
            {
                host.RunFrames(3);
            }
            finally
            {
                // The hook is taken off before the using declaration disposes the host that Grab
                // reads from.
                FrameHooks.Remove(FrameStep.Render, Grab);
            }
            Assert.NotNull(pixels);
            Assert.Equal(Width * Height * 4, pixels.Length);
            return pixels;
        }
        finally
        {
            Debug.Sink = previous;
        }
    }

    /// <summary>ImageMagick's picture of the draw commands on a black canvas of the window's size (RGBA, rows from the top).</summary>
    private static byte[] Reference(params string[] draw)
    {
        // A fresh GUID in the name keeps runs that share the temp folder from overwriting each
        // other's picture.
        string file = Path.Combine(Path.GetTempPath(), "qv-ref-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            var args = new List<string> { "-size", Width + "x" + Height, "xc:black", "+antialias" };
            args.AddRange(draw);
            // The PNG32 prefix makes ImageMagick write eight-bit RGBA whatever colours the picture
            // holds, which suits the four-byte pixels compared later.
            args.Add("PNG32:" + file);
            ToolRunner.Run("convert", args.ToArray());
            Assert.True(PngCodec.TryDecode(File.ReadAllBytes(file), out PngImage image, out string error), error);
            Assert.Equal(Width, image.Width);
            return image.Rgba;
        }
        finally
        {
            // File.Delete does not throw when the file is missing, so a failed convert still
            // surfaces as its own error.
            File.Delete(file);
        }
    }

    /// <summary>How many pixels differ by more than a quarter of the range in some colour channel.</summary>
    private static int Differences(byte[] a, byte[] b)
    {
        int n = 0;
        for (int i = 0; i < Width * Height * 4; i += 4)
        {
            // Bytes are widened to int before subtracting, so the difference cannot wrap. A pixel
            // counts once however many channels differ, and alpha is not compared.
            if (Math.Abs(a[i] - b[i]) > 64 || Math.Abs(a[i + 1] - b[i + 1]) > 64 || Math.Abs(a[i + 2] - b[i + 2]) > 64) n++;
        }
        return n;
    }

    /// <summary>
    /// Counts pixels whose red, green and blue each lie less than 40 from the given colour,
    /// ignoring alpha; for pure red, (216, 39, 39) counts and (215, 0, 0) does not.
    /// </summary>
    private static int Count(byte[] rgba, byte r, byte g, byte b)
    {
        int n = 0;
        for (int i = 0; i < rgba.Length; i += 4)
        {
            if (Math.Abs(rgba[i] - r) < 40 && Math.Abs(rgba[i + 1] - g) < 40 && Math.Abs(rgba[i + 2] - b) < 40) n++;
        }
        return n;
    }

    /// <summary>
    /// Creates the object with a RectTransform from the start, because the cast below needs one,
    /// and parents it before placing it so that x and y are offsets from the parent's centre, y up.
    /// </summary>
    private static Image ImageAt(Transform parent, string name, float x, float y, float w, float h, Color color)
    {
        var o = new SceneObject(name, typeof(RectTransform));
        var rt = (RectTransform)o.transform;
        rt.SetParent(parent, false);
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(w, h);
        Image image = o.AddComponent<Image>();
        image.color = color;
        return image;
    }

    /// <summary>
    /// Turns an offset from the window's centre, y up, into ImageMagick's top-left coordinates:
    /// (80, 40) becomes "280.00,110.00". The invariant culture keeps a decimal comma from being
    /// read as a separator between coordinates.
    /// </summary>
    private static string Point(double x, double y) =>
        FormattableString.Invariant($"{Width / 2.0 + x:F2},{Height / 2.0 - y:F2}");

    [XvfbFact]
    [Trait("Category", "xvfb")]
    public void AnImageTurnedByThirtyDegreesCoversItsTurnedRectangle()
    {
        byte[] drawn = Render(canvas =>
        {
            Image image = ImageAt(canvas.transform, "turned", 0, 0, 160, 80, new Color(1, 0, 0, 1));
            image.transform.localEulerAngles = new Vector3(0, 0, 30);
        });

        // The corners of a 160 by 80 rectangle turned counter-clockwise by 30 degrees about the window's centre.
        double c = Math.Cos(Math.PI / 6), s = Math.Sin(Math.PI / 6);
        // Each corner is rotated by hand: (80, 40) goes to (69.28 - 20, 40 + 34.64) = (49.28,
        // 74.64), which Point turns into (249.28, 75.36).
        var corners = new[] { (-80.0, -40.0), (80.0, -40.0), (80.0, 40.0), (-80.0, 40.0) }
            .Select(p => Point(p.Item1 * c - p.Item2 * s, p.Item1 * s + p.Item2 * c));
        byte[] expected = Reference("-fill", "red", "-draw", "polygon " + string.Join(" ", corners));

        int red = Count(expected, 255, 0, 0);
        // The rectangle's area is 160 x 80 = 12800 pixels, so this range shows that the reference
        // really holds it.
        Assert.InRange(red, 12000, 13600);
        int diff = Differences(drawn, expected);
        // Pixels on the edges may fall either way; a wrong angle or direction differs in thousands.
        Assert.True(diff < 500, diff + " pixels differ from the reference");
    }

    [XvfbFact]
    [Trait("Category", "xvfb")]
    public void NestedStencilMasksClipToTheIntersectionOfTheirShapesAndLeaveTheRestAlone()
    {
        // A disk in a 256x256 texture: opaque where the texel's centre lies inside the circle.
        var disk = new Texture2D(256, 256) { filterMode = FilterMode.Point };
        for (int y = 0; y < 256; y++)
        {
            for (int x = 0; x < 256; x++)
            {
                double dx = x + 0.5 - 128, dy = y + 0.5 - 128;
                // The mask cuts by alpha, so texels outside stay white but fully transparent.
                // Texel (0, 0) has dx = dy = -127.5, and 32512.5 exceeds 16384, so it is outside.
                disk.SetPixel(x, y, dx * dx + dy * dy <= 128 * 128 ? Color.white : new Color(1, 1, 1, 0));
            }
        }
        disk.Apply();

        byte[] drawn = Render(canvas =>
        {
            Image round = ImageAt(canvas.transform, "round", 0, 0, 200, 200, Color.white);
            round.sprite = Sprite.Create(disk, new Rect(0, 0, 256, 256), new Vector2(0.5f, 0.5f), 100f);
            // With the graphic hidden the white disk only clips; if it were shown, white pixels
            // would count as differences. The same goes for the bar.
            round.sceneObject.AddComponent<Mask>().showMaskGraphic = false;
            Image bar = ImageAt(round.transform, "bar", 0, 0, 80, 400, Color.white);
            bar.sceneObject.AddComponent<Mask>().showMaskGraphic = false;
            ImageAt(bar.transform, "green", 0, 0, 300, 300, new Color(0, 1, 0, 1));
            // Lies outside the disk and is drawn after the masked branch, so a stencil test left
            // active would make it vanish.
            ImageAt(canvas.transform, "after", -170, 120, 20, 20, new Color(0, 0, 1, 1));
        });

        // The disk's radius is 100 pixels. Two black rectangles trim the lime circle to the bar's
        // columns 160 to 239, which leaves the intersection; blue comes last so that the black
        // does not cover it.
        byte[] expected = Reference(
            "-fill", "lime", "-draw", "circle " + Point(0, 0) + " " + Point(100, 0),
            "-fill", "black", "-draw", "rectangle 0,0 159,299", "-draw", "rectangle 240,0 399,299",
            "-fill", "blue", "-draw", "rectangle 20,20 39,39");

        // The strip of the disk within 40 pixels of its vertical axis covers about 15560 pixels;
        // the whole disk would be about 31400.
        Assert.InRange(Count(expected, 0, 255, 0), 14000, 16000);
        int diff = Differences(drawn, expected);
        Assert.True(diff < 400, diff + " pixels differ from the reference");
    }

    [XvfbFact]
    [Trait("Category", "xvfb")]
    public void ARectangleMaskCutsItsChildrenAtItsEdges()
    {
        byte[] drawn = Render(canvas =>
        {
            var view = new SceneObject("view", typeof(RectTransform));
            var rt = (RectTransform)view.transform;
            rt.SetParent(canvas.transform, false);
            // Centred in the window, the view covers columns 100 to 299 and rows 100 to 199.
            // "wide" is therefore cut at left and right, "tall" at top and bottom, and "outside",
            // from column 350 on, disappears.
            rt.sizeDelta = new Vector2(200, 100);
            view.AddComponent<RectMask2D>();
            ImageAt(rt, "wide", 0, 0, 300, 50, new Color(1, 0, 0, 1));
            ImageAt(rt, "tall", 60, 0, 20, 200, new Color(1, 1, 0, 1));
            ImageAt(rt, "outside", 160, 0, 20, 20, new Color(0, 0, 1, 1));
        });

        byte[] expected = Reference(
            "-fill", "red", "-draw", "rectangle 100,125 299,174",
            "-fill", "yellow", "-draw", "rectangle 250,100 269,199");

        int diff = Differences(drawn, expected);
        // The edges are axis-aligned and fall on whole pixels, so far fewer strays are allowed
        // than for the turned or round shapes.
        Assert.True(diff < 20, diff + " pixels differ from the reference");
    }

    [XvfbFact]
    [Trait("Category", "xvfb")]
    public void AGreyMaterialAndAMaterialsTintChangeWhatTheImagesShow()
    {
        byte[] drawn = Render(canvas =>
        {
            var grey = new Material(Shader.Find("Engine/UI-Default"));
            grey.SetFloat("_Grayscale", 1f);
            ImageAt(canvas.transform, "grey", -100, 0, 100, 100, new Color(1, 0, 0, 1)).material = grey;
            var half = new Material(Shader.Find("Engine/UI-Default")) { color = new Color(1, 1, 1, 0.5f) };
            ImageAt(canvas.transform, "half", 100, 0, 100, 100, new Color(0, 0, 1, 1)).material = half;
        });

        // Red in grey is its luma, 0.299 x 255; half-transparent blue over black is half blue.
        byte[] expected = Reference(
            "-fill", "rgb(76,76,76)", "-draw", "rectangle 50,100 149,199",
            "-fill", "rgb(0,0,128)", "-draw", "rectangle 250,100 349,199");

        Assert.True(Differences(drawn, expected) < 20);
        // Byte offset of pixel (100, 150), the middle of the grey square. Differences forgives up
        // to 64 per channel, so the exact grey needs this tighter check.
        int centre = (150 * Width + 100) * 4;
        Assert.InRange(drawn[centre], 74, 78);
        Assert.InRange(drawn[centre + 1], 74, 78);
    }
}
