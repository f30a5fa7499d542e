/*
 * Draws in a real window, reads the pixels back and judges them by colour. The warning shapes are
 * compared with a mask made by the ImageMagick convert program: Window supplies the material, Draw
 * runs the alarm manager for a few frames, Reference renders an SVG path of the same size and
 * Compare counts the pixels that disagree. The other tests look at single pixels for progress,
 * screen effects and the model picture. Pixel arrays are RGBA rows from the top, so a pixel starts
 * at (y * Size + x) * 4. The tests need a display and the shape tests also need convert.
 */
using System.Diagnostics;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;
using Quorvane.Host.Tests.Startup;

namespace Quorvane.Host.Tests.Scene;

/// <summary>
/// Ground warnings, screen effects and model images drawn in a real window, read back and compared
/// with pictures ImageMagick draws from the same sizes.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class SceneWindowTests
{
    private const int Size = 400;

    // An orthographic camera above the origin looking down: 20 pixels a unit, +x right, +z up the screen.
    private const float PixelsPerUnit = 20f;

    /// <summary>
    /// At 20 pixels a unit the 400 pixel window shows 20 units, 10 to each side of the origin.
    /// </summary>
    private static Camera TopDown() => RenderRun.TopDown(Size, PixelsPerUnit, "MainCamera");

    /// <summary>
    /// Two texels with point filtering and clamping, so the colour changes sharply at the middle
    /// and neither side bleeds into the other. The same colour twice gives a plain texture.
    /// </summary>
    private static Texture2D Plain(Color left, Color right)
    {
        var t = new Texture2D(2, 1) { filterMode = FilterMode.Point, wrapMode = TextureWrapMode.Clamp };
        t.SetPixel(0, 0, left);
        t.SetPixel(1, 0, right);
        t.Apply();
        return t;
    }

    /// <summary>A window whose scripts hand out a warning material of the game's warning shader with the texture.</summary>
    private static RenderRun Window(Texture2D texture)
    {
        var run = new RenderRun(window: true, width: Size, height: Size);
        var alarm = new Material(Shader.Find("QV/Skill/AlarmWarning")) { name = "AlarmMat", mainTexture = texture };
        // Makes sure the material really carries the warning shader before any picture is judged.
        Assert.Equal("QV/Skill/AlarmWarning", alarm.shader.name);
        run.Run.Lua.State.SetGlobal("alarmMat", alarm);
        // Replaces the scripts' ResMgr with one that returns the same material on each call, so
        // warnings drawn together share it.
        run.Lua("ResMgr = { LoadMatAsset = function() return alarmMat end }");
        return run;
    }

    /// <summary>ImageMagick's white shape on black from an SVG path (pixel centres at whole numbers, y down), as RGBA rows from the top.</summary>
    private static byte[] Reference(string path)
    {
        string file = Path.Combine(Path.GetTempPath(), "qv-alarm-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            var psi = new ProcessStartInfo("convert")
            {
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // +antialias leaves pixels fully white or fully black, so the later threshold has no
            // grey edge to decide on. PNG32 asks for four channels. The arguments go in one by
            // one, so the spaces in the path need no shell quoting.
            foreach (string a in new[] { "-size", Size + "x" + Size, "xc:black", "+antialias", "-fill", "white", "-draw", "path '" + path + "'", "PNG32:" + file })
            {
                psi.ArgumentList.Add(a);
            }
            using Process p = Process.Start(psi)!;
            // Read to the end before waiting: a child blocked on a full error pipe would never
            // exit.
            string err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, "convert failed: " + err);
            // The size is only a start; loading the picture brings it to Size by Size, which the
            // loop below indexes.
            var image = new Texture2D(1, 1);
            Assert.True(image.LoadImage(File.ReadAllBytes(file)));
            // Texture rows run from the bottom; the window's are read from the top.
            Color32[] px = image.GetPixels32();
            var rgba = new byte[Size * Size * 4];
            for (int y = 0; y < Size; y++)
            {
                for (int x = 0; x < Size; x++)
                {
                    // Row 0 of the result comes from texture row 399, the top one.
                    Color32 c = px[(Size - 1 - y) * Size + x];
                    int i = (y * Size + x) * 4;
                    (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (c.r, c.g, c.b, c.a);
                }
            }
            return rgba;
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>A point of the shape's plane in the picture's coordinates: x right, y down, centres at whole numbers.</summary>
    private static string At(double radiusUnits, double degrees)
    {
        // The middle of 400 pixels lies between pixels 199 and 200, so it is 199.5 when centres
        // are whole numbers. The sine is subtracted because y runs down: At(3, 0) gives
        // "259.500,199.500" and At(3, 90) gives "199.500,139.500".
        double r = radiusUnits * PixelsPerUnit, a = degrees * Math.PI / 180;
        double c = Size / 2.0 - 0.5;
        return FormattableString.Invariant($"{c + r * Math.Cos(a):F3},{c - r * Math.Sin(a):F3}");
    }

    /// <summary>
    /// A length in pixels for the path, 3 units giving "60.000". The invariant culture keeps a
    /// decimal comma from being read as a separator.
    /// </summary>
    private static string R(double units) => FormattableString.Invariant($"{units * PixelsPerUnit:F3}");

    /// <summary>
    /// Counts the pixels where the two pictures disagree, and the white ones of the reference
    /// alone. Only the red channel is read, with more than 127 counting as white, which is enough
    /// for white shapes on black.
    /// </summary>
    private static (int Differ, int White) Compare(byte[] drawn, byte[] reference)
    {
        int differ = 0, white = 0;
        for (int i = 0; i < Size * Size * 4; i += 4)
        {
            bool a = drawn[i] > 127, b = reference[i] > 127;
            if (a != b) differ++;
            if (b) white++;
        }
        return (differ, white);
    }

    /// <summary>
    /// Adds the requests to the alarm manager and returns the picture after three frames. The
    /// manager is driven by a hook on the Update step, which is removed even when a frame throws,
    /// so it does not run on into the next test.
    /// </summary>
    private static byte[] Draw(RenderRun run, params ShowAlarmRequest[] requests)
    {
        AlarmManager m = AlarmManager.Instance;
        m.Init();
        foreach (ShowAlarmRequest r in requests) m.AddAlarmTask(r);
        void Tick() => m.Update();
        FrameHooks.Add(FrameStep.Update, Tick);
        try
        {
            return run.Frames(3, out _, out _);
        }
        finally
        {
            FrameHooks.Remove(FrameStep.Update, Tick);
        }
    }

    /// <summary>
    /// A life of 100 seconds keeps progress close to zero over the few frames drawn. The direction
    /// +z points up the screen.
    /// </summary>
    private static ShowAlarmRequest Request(EAlarmType type, float mini, float max, float width, Vector3 pos) => new()
    {
        theAlarmType = type, miniDis = mini, maxDis = max, width = width, lastTime = 100f, pos = pos, dir = Vector3.forward,
    };

    [DisplayFact]
    [Trait("Category", "xvfb")]
    public void ARingCoversTheAnnulusImageMagickDraws()
    {
        using RenderRun run = Window(Plain(Color.white, Color.white));
        TopDown();
        byte[] drawn = Draw(run, Request(EAlarmType.circle, 3, 6, 0, Vector3.zero));
        // The drawn ring reaches past maxDis by a fixed share of its breadth: 6 + 3 * 0.14798206
        // is about 6.444 units, or 128.9 pixels, while the inner edge stays at 60 pixels. Each
        // circle is written as two half arcs, because an SVG arc that ends where it starts draws
        // nothing.
        double outer = 6 + 3 * 0.14798206, inner = 3;
        // The annulus as a path of the outer circle and the inner one turned the other way.
        string path = "M " + At(outer, 0) + " A " + R(outer) + "," + R(outer) + " 0 1,0 " + At(outer, 180) + " A " + R(outer) + "," + R(outer) +
                      " 0 1,0 " + At(outer, 0) + " Z M " + At(inner, 0) + " A " + R(inner) + "," + R(inner) + " 0 1,1 " + At(inner, 180) + " A " +
                      R(inner) + "," + R(inner) + " 0 1,1 " + At(inner, 0) + " Z";
        (int differ, int white) = Compare(drawn, Reference(path));
        // About 32.52 * pi * 400 = 40,870 pixels. The reference is checked against this first, so
        // that an empty drawing cannot pass by matching an empty reference.
        double area = Math.PI * (outer * outer - inner * inner) * PixelsPerUnit * PixelsPerUnit;
        Assert.InRange(white, area * 0.97, area * 1.03);
        // Only pixels on the two edges may fall either way; a wrong radius or a gap differs in thousands.
        Assert.True(differ < 0.025 * area, differ + " of " + white + " pixels differ");
    }

    [DisplayFact]
    [Trait("Category", "xvfb")]
    public void ANinetyDegreeFanCoversTheSectorImageMagickDraws()
    {
        using RenderRun run = Window(Plain(Color.white, Color.white));
        TopDown();
        // For a fan the width carries the opening angle, here 90 degrees.
        byte[] drawn = Draw(run, Request(EAlarmType.fan, 2, 8, 90, Vector3.zero));
        // The same share is added to the fan's reach: 8 + 6 * 0.14798206 is about 8.888 units. The
        // sector is centred on up the screen, 90 degrees in At, so it runs from 45 to 135.
        double outer = 8 + 6 * 0.14798206, inner = 2;
        string path = "M " + At(outer, 45) + " A " + R(outer) + "," + R(outer) + " 0 0,0 " + At(outer, 135) + " L " + At(inner, 135) + " A " + R(inner) +
                      "," + R(inner) + " 0 0,1 " + At(inner, 45) + " Z";
        (int differ, int white) = Compare(drawn, Reference(path));
        // A quarter of the annulus, about 23,560 pixels, which lets some 589 of them differ.
        double area = Math.PI / 4 * (outer * outer - inner * inner) * PixelsPerUnit * PixelsPerUnit;
        Assert.InRange(white, area * 0.97, area * 1.03);
        Assert.True(differ < 0.025 * area, differ + " of " + white + " pixels differ");
    }

    [DisplayFact]
    [Trait("Category", "xvfb")]
    public void TwoWarningsSharingTheScriptsMaterialEachShowTheirOwnProgress()
    {
        // The texture's left half (progress below 0.5) red, its right half green.
        using RenderRun run = Window(Plain(Color.red, Color.green));
        TopDown();
        AlarmManager m = AlarmManager.Instance;
        m.Init();
        var early = Request(EAlarmType.square, 0, 2, 2, new Vector3(-4, 0, 0));
        // Two seconds of life instead of the usual 100, so that progress passes the half within
        // the frames run below.
        early.lastTime = 2f;
        m.AddAlarmTask(early);
        void Tick() => m.Update();
        FrameHooks.Add(FrameStep.Update, Tick);
        try
        {
            // 90 frames of a sixtieth are 1.5 of the 2 seconds, a progress of 0.75 and so in the
            // green half.
            run.Host.RunFrames(90, 1f / 60f);
            var late = Request(EAlarmType.square, 0, 2, 2, new Vector3(4, 0, 0));
            late.lastTime = 2f;
            m.AddAlarmTask(late);
            byte[] px = run.Frames(2, out _, out _);
            // The first is three quarters through (green), the second just started (red).
            int y = Size / 2 - 1 - (int)(1 * PixelsPerUnit);
            // Both samples lie one unit up the screen from the warnings' positions, in row 179, at
            // columns 120 and 280. The sums are byte offsets, four to a pixel.
            int left = (Size / 2 - (int)(4 * PixelsPerUnit)) * 4 + y * Size * 4, right = (Size / 2 + (int)(4 * PixelsPerUnit)) * 4 + y * Size * 4;
            Assert.Equal((0, 255, 0), (px[left], px[left + 1], px[left + 2]));
            // Were progress kept in the shared material, both squares would show the same colour.
            Assert.Equal((255, 0, 0), (px[right], px[right + 1], px[right + 2]));
        }
        finally
        {
            FrameHooks.Remove(FrameStep.Update, Tick);
        }
    }

    [DisplayFact]
    [Trait("Category", "xvfb")]
    public void DarkenTurnsTheCornersOfTheImageToItsColourAndLeavesTheCentre()
    {
        using var run = new RenderRun(window: true, width: Size, height: Size);
        Camera cam = TopDown();
        // A grey of 0.8 is 204 of 255, the middle of what the checks on untouched pixels accept.
        cam.backgroundColor = new Color(0.8f, 0.8f, 0.8f, 1f);
        var fx = cam.sceneObject.AddComponent<ImageEffects>();
        run.Step();
        // Bloom is switched off so that darkening alone changes the picture.
        fx.IsShowBloom = false;
        fx.IsShowDarken = true;
        byte[] px = run.Frames(2, out _, out _);
        int centre = (Size / 2 * Size + Size / 2) * 4, corner = (2 * Size + 2) * 4;
        Assert.InRange((int)px[centre], 200, 206);
        Assert.InRange((int)px[corner], 0, 8);
        // With the effect off the corner must return to the background, which shows that the
        // darkening came from it.
        fx.IsShowDarken = false;
        px = run.Frames(1, out _, out _);
        Assert.InRange((int)px[corner], 200, 206);
    }

    [DisplayFact]
    [Trait("Category", "xvfb")]
    public void BloomBrightensAroundABrightSpotAndLeavesTheFarBackgroundAlone()
    {
        using var run = new RenderRun(window: true, width: Size, height: Size);
        Camera cam = TopDown();
        var fx = cam.sceneObject.AddComponent<ImageEffects>();
        var spot = new SceneObject("spot");
        // Two units make a square 40 pixels wide, its edges 20 pixels from the centre.
        spot.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Cube(2f);
        spot.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("QV/Model/Unlit")) { color = Color.white };
        run.Step();
        byte[] px = run.Frames(2, out _, out _);
        // Just outside the 40-pixel square the glow shows; far away the black stays black.
        int near = ((Size / 2) * Size + Size / 2 + 24) * 4, far = (10 * Size + 10) * 4;
        // This pixel is 24 to the right of the centre, 4 beyond the square's edge, so its light
        // can only come from the glow.
        Assert.True(px[near] > 20, "glow beside the spot: " + px[near]);
        Assert.Equal(0, px[far]);
        // The test never switches bloom on, so this also shows that it is on from the start.
        Assert.True(fx.GetEffectStatus(ImageEffects.ImageEffectType.Bloom));
    }

    [DisplayFact]
    [Trait("Category", "xvfb")]
    public void AModelImagesRenderTextureHoldsTheModelTheScriptsDrawIntoIt()
    {
        using var run = new RenderRun(window: true, width: Size, height: Size);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var node = new SceneObject("ModelView", typeof(RectTransform));
        node.transform.SetParent(canvas.transform, false);
        ((RectTransform)node.transform).sizeDelta = new Vector2(200, 200);
        var model = new SceneObject("Model") { layer = 8 };
        model.transform.position = new Vector3(0, -100, 0);
        model.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Sphere(1f);
        model.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("QV/Model/Unlit")) { color = new Color(0, 1, 0, 1) };
        // What the scripts do in the callback: a camera on the model's layer draws into a texture the raw image shows.
        RenderTexture texture = null;
        // Set before init and the frames below, as the component calls it to have its picture
        // made. The texture is kept in a local so that the test can read it afterwards.
        ModelImage.AddModel = (image, isEft, isUpdate, size) =>
        {
            texture = new RenderTexture(128, 128, 24) { name = "model picture" };
            var eye = new SceneObject("ModelCamera").AddComponent<Camera>();
            eye.transform.position = image.model.transform.position + new Vector3(0, 0, -4);
            // Bit 8 alone, matching the model's layer, so the camera draws nothing else.
            eye.cullingMask = 1 << 8;
            eye.clearFlags = CameraClearFlags.SolidColor;
            // Alpha zero leaves the texture transparent around the model, which the corner check
            // relies on.
            eye.backgroundColor = new Color(0, 0, 0, 0);
            eye.targetTexture = texture;
            image.renderTexture = texture;
            image.rawImage.texture = texture;
            image.rawImage.enabled = true;
        };
        var mi = node.AddComponent<ModelImage>();
        mi.init(Vector3.zero, Vector3.zero, Vector3.one, "", model, false, false);
        byte[] screen = run.Frames(3, out _, out _);
        Assert.NotNull(texture);
        var copy = new Texture2D(128, 128);
        // ReadPixels copies from the active render texture, so this one is made active for the
        // copy and released right after.
        RenderTexture.active = texture;
        copy.ReadPixels(new Rect(0, 0, 128, 128), 0, 0);
        RenderTexture.active = null;
        // The sphere fills the texture's centre; the corner is clear.
        Assert.Equal(new Color32(0, 255, 0, 255), copy.GetPixel32(64, 64));
        Assert.Equal(0, copy.GetPixel32(2, 2).a);
        // The raw image shows it at the window's centre.
        int middle = (Size / 2 * Size + Size / 2) * 4;
        // The node sits at the canvas's centre, so the middle of the window shows the middle of
        // the texture, where the green model is.
        Assert.Equal((0, 255, 0), (screen[middle], screen[middle + 1], screen[middle + 2]));
    }
}
