/*
 * Draws small scenes in a real window and compares single pixels with colours worked out by hand.
 * Each test opens a RenderWindow first, builds cameras and models with the helpers, calls Frames
 * to render and get the pixel bytes, and looks points up with Pixel. Tests that use a "Test/"
 * shader also hold a TestShaders while they run, created before the shader is looked up. Keywords,
 * the level-of-detail limit and ambient light are static engine state, and the shared collection
 * keeps xunit from running this class in parallel with others of that collection.
 */
using Quorvane.Engine.Testing;
using Quorvane.Engine.Rendering;

namespace Quorvane.Engine.Tests.Rendering;

/// <summary>Meshes, materials, cameras and full-screen passes drawn on a real GPU, read back pixel by pixel.</summary>
[Collection(EngineCollection.Name)]
public sealed class MeshWindowTests
{
    /// <summary>
    /// Runs the camera's finished image through pass 0 of Material. The field is filled after
    /// AddComponent returns, so it has to be set before the first frame is rendered.
    /// </summary>
    private sealed class BlitHook : ScriptBehaviour
    {
        public Material Material;

        protected override void OnCameraImage(RenderTexture source, RenderTexture destination) => Blitter.Blit(source, destination, Material, 0);
    }

    /// <summary>
    /// Leaves the rotation at its default, which looks along +z, so a camera at z = -5 sees models
    /// around the origin.
    /// </summary>
    private static Camera LookingAlongZ(string name, float z, CameraClearFlags clear, Color background)
    {
        var cam = new SceneObject(name).AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, z);
        cam.clearFlags = clear;
        cam.backgroundColor = background;
        return cam;
    }

    private static MeshRenderer Model(string name, Mesh mesh, Material material, Vector3 position, int layer = 0)
    {
        var o = new SceneObject(name) { layer = layer };
        o.transform.position = position;
        o.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = o.AddComponent<MeshRenderer>();
        r.sharedMaterial = material;
        return r;
    }

    private static Material Unlit(Color c) => new(Shader.Find("Engine/Unlit-Color")) { color = c };

    /// <summary>
    /// Compares channels that pass through rounding or shader arithmetic, where the last step may
    /// differ between devices. Plain colours of 0 or 1 are compared exactly instead.
    /// </summary>
    private static void Near(int expected, int actual, int tolerance, string what) =>
        Assert.True(Math.Abs(expected - actual) <= tolerance, what + ": expected " + expected + " +- " + tolerance + ", got " + actual);

    [XvfbFact]
    [Trait("Category", "xvfb")]
    public void AnUnlitCubeFillsItsPartOfTheScreenInItsColour()
    {
        using var w = new RenderWindow();
        LookingAlongZ("cam", -5, CameraClearFlags.SolidColor, Color.black);
        Model("cube", PrimitiveMeshes.Cube(), Unlit(new Color(1, 0, 0, 1)), Vector3.zero);
        byte[] pixels = w.Frames();
        Assert.Equal((255, 0, 0), w.Pixel(pixels, 160, 120));
        // The corner pixel must still show the background, which rules out a cube or a clear that
        // paints the whole screen red.
        Assert.Equal((0, 0, 0), w.Pixel(pixels, 10, 10));
        Assert.DoesNotContain(w.Log.Entries, e => e.Type is LogType.Error or LogType.Exception);
    }

    /// <summary>
    /// Red 1 halves to 127.5 of 255 and green 0.25 is 63.75, so 128 and 64 are expected with one
    /// step of tolerance. There is no model; the hook works on the background colour alone.
    /// </summary>
    [XvfbFact]
    [Trait("Category", "xvfb")]
    public void AnImageHookWithAShaderHalvingRedLeavesHalfTheRed()
    {
        using var w = new RenderWindow();
        using var shaders = new TestShaders();
        Camera cam = LookingAlongZ("cam", -5, CameraClearFlags.SolidColor, new Color(1, 0.25f, 0, 1));
        cam.sceneObject.AddComponent<BlitHook>().Material = new Material(Shader.Find("Test/HalfRed"));
        byte[] pixels = w.Frames();
        (byte r, byte g, byte b) = w.Pixel(pixels, 100, 100);
        Near(128, r, 1, "red");
        Near(64, g, 1, "green");
        Assert.Equal(0, b);
    }

    /// <summary>
    /// The front camera is created first but has the higher depth, so creation order alone would
    /// give the wrong picture.
    /// </summary>
    [XvfbFact]
    [Trait("Category", "xvfb")]
    public void TwoCamerasByDepthDrawTheLayersTheyCullFor()
    {
        using var w = new RenderWindow();
        // The later camera (depth 1) keeps the first one's colours and draws only layer 8.
        Camera front = LookingAlongZ("front", -5, CameraClearFlags.Depth, Color.black);
        front.depth = 1;
        front.cullingMask = 1 << 8;
        Camera back = LookingAlongZ("back", -5, CameraClearFlags.SolidColor, new Color(0, 0, 1, 1));
        back.cullingMask = 1 << 0;
        Model("left", PrimitiveMeshes.Cube(), Unlit(new Color(1, 0, 0, 1)), new Vector3(-1.5f, 0, 0));
        Model("right", PrimitiveMeshes.Cube(), Unlit(new Color(0, 1, 0, 1)), new Vector3(1.5f, 0, 0), 8);
        // Nearer than "left" but on layer 9, which no camera draws.
        Model("hidden", PrimitiveMeshes.Cube(0.5f), Unlit(new Color(1, 1, 1, 1)), new Vector3(-1.5f, 0, -1), 9);
        byte[] pixels = w.Frames();
        (int lx, int rx) = (ScreenX(w, front, new Vector3(-1.5f, 0, -0.5f)), ScreenX(w, front, new Vector3(1.5f, 0, -0.5f)));
        // At this column the white cube on layer 9 would cover the red one if either camera drew
        // it.
        Assert.Equal((255, 0, 0), w.Pixel(pixels, lx, 120));
        Assert.Equal((0, 255, 0), w.Pixel(pixels, rx, 120));
        // No cube covers this point, so blue here shows that the second camera cleared only depth
        // and kept the first camera's background.
        Assert.Equal((0, 0, 255), w.Pixel(pixels, 160, 20));
    }

    /// <summary>
    /// Gives the pixel column where a world point lands. Taking it from the camera's own projection
    /// means the test does not repeat the field of view in fixed numbers.
    /// </summary>
    private static int ScreenX(RenderWindow w, Camera cam, Vector3 world) => (int)MathF.Round(cam.WorldToScreenPoint(world).x);

    [XvfbFact]
    [Trait("Category", "xvfb")]
    public void TheDiffuseShaderLightsByTheCosineOfTheLightsAngle()
    {
        using var w = new RenderWindow();
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 5, 0);
        cam.transform.eulerAngles = new Vector3(90, 0, 0);
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Color.black;
        var light = new SceneObject("sun").AddComponent<Light>();
        light.type = LightType.Directional;
        // 60 degrees from straight down: the floor takes cos 60 = 0.5 of the light.
        light.transform.eulerAngles = new Vector3(30, 0, 0);
        // Black ambient light leaves the directional light as the sole contribution, so the pixel
        // can be compared with the cosine directly.
        SceneRenderSettings.ambientLight = new Color(0, 0, 0, 1);
        var white = new Material(Shader.Find("Engine/Diffuse")) { color = Color.white };
        Model("floor", PrimitiveMeshes.Plane(20f, 1), white, Vector3.zero);
        byte[] pixels = w.Frames();
        (byte r, byte g, byte b) = w.Pixel(pixels, 160, 120);
        // The exact value is 127.5, so rounding may land on 127 or 128; the tolerance of 2 takes
        // in both.
        int expected = (int)MathF.Round(255f * MathF.Cos(60f * MathF.PI / 180f));
        Near(expected, r, 2, "red");
        Near(expected, g, 2, "green");
        Near(expected, b, 2, "blue");
    }

    /// <summary>
    /// Two models share the broken material over three frames, which gives many chances to report,
    /// yet the log may hold one error. That error has to name the shader so the reader can find it.
    /// </summary>
    [XvfbFact]
    [Trait("Category", "xvfb")]
    public void AShaderThatDoesNotCompileDrawsMagentaAndSaysSoOnce()
    {
        using var w = new RenderWindow();
        using var shaders = new TestShaders();
        LookingAlongZ("cam", -5, CameraClearFlags.SolidColor, Color.black);
        var broken = new Material(Shader.Find("Test/Broken"));
        Model("a", PrimitiveMeshes.Cube(), broken, new Vector3(-1.5f, 0, 0));
        Model("b", PrimitiveMeshes.Cube(), broken, new Vector3(1.5f, 0, 0));
        byte[] pixels = w.Frames(3);
        Assert.Equal((255, 0, 255), w.Pixel(pixels, 96, 120));
        Assert.Equal((255, 0, 255), w.Pixel(pixels, 224, 120));
        LogEntry error = Assert.Single(w.Log.Entries, e => e.Type == LogType.Error);
        Assert.Contains("Test/Broken", error.Message);
        Assert.Contains("error", error.Message, StringComparison.OrdinalIgnoreCase);
        Assert.False(broken.shader.isSupported);
    }

    [XvfbFact]
    [Trait("Category", "xvfb")]
    public void KeywordsOfTheMaterialAndGlobalOnesChooseTheVariant()
    {
        using var w = new RenderWindow();
        using var shaders = new TestShaders();
        LookingAlongZ("cam", -5, CameraClearFlags.SolidColor, Color.black);
        Shader shader = Shader.Find("Test/Keywords");
        var plain = new Material(shader);
        var red = new Material(shader);
        red.EnableKeyword("TINT_RED");
        Model("plain", PrimitiveMeshes.Cube(), plain, new Vector3(-1.5f, 0, 0));
        Model("red", PrimitiveMeshes.Cube(), red, new Vector3(1.5f, 0, 0));
        byte[] pixels = w.Frames();
        // Without keywords the shader gives green, and with TINT_RED on the material it gives red.
        Assert.Equal((0, 255, 0), w.Pixel(pixels, 96, 120));
        Assert.Equal((255, 0, 0), w.Pixel(pixels, 224, 120));

        // Turns on two global keywords. The plain material picks up TINT_BLUE and HALF, giving
        // blue 128, while the other keeps its own TINT_RED over the global tint and takes just
        // HALF, giving red 128.
        Shader.EnableKeyword("HALF");
        Shader.EnableKeyword("TINT_BLUE");
        pixels = w.Frames();
        // The material's TINT_RED comes first in its set; HALF is global.
        Near(0, w.Pixel(pixels, 96, 120).R, 1, "plain red");
        Near(128, w.Pixel(pixels, 96, 120).B, 1, "plain blue");
        Near(128, w.Pixel(pixels, 224, 120).R, 1, "red red");
        // These two were set on the Shader class and not on a material, so they would outlast the
        // models if left on.
        Shader.DisableKeyword("HALF");
        Shader.DisableKeyword("TINT_BLUE");
    }

    /// <summary>
    /// Lowering the limit moves the choice from the red subshader to the green one at 200. At 50
    /// none is left to choose, so the cube is not drawn, the background shows, and one warning
    /// names the shader.
    /// </summary>
    [XvfbFact]
    [Trait("Category", "xvfb")]
    public void TheGlobalLevelOfDetailChoosesTheSubshader()
    {
        using var w = new RenderWindow();
        using var shaders = new TestShaders();
        LookingAlongZ("cam", -5, CameraClearFlags.SolidColor, Color.black);
        Model("m", PrimitiveMeshes.Cube(), new Material(Shader.Find("Test/Level")), Vector3.zero);
        Assert.Equal((255, 0, 0), w.Pixel(w.Frames(), 160, 120));
        Shader.globalMaximumLOD = 200;
        Assert.Equal((0, 255, 0), w.Pixel(w.Frames(), 160, 120));
        Shader.globalMaximumLOD = 50;
        Assert.Equal((0, 0, 0), w.Pixel(w.Frames(), 160, 120));
        Assert.Single(w.Log.Entries, e => e.Type == LogType.Warning && e.Message.Contains("Test/Level"));
    }

    [XvfbFact]
    [Trait("Category", "xvfb")]
    public void ATextureWrittenByTexelShowsItsNewPixelsAfterApply()
    {
        using var w = new RenderWindow();
        LookingAlongZ("cam", -5, CameraClearFlags.SolidColor, Color.black);
        var tex = new Texture2D(2, 2) { filterMode = FilterMode.Point };
        for (int y = 0; y < 2; y++)
        {
            for (int x = 0; x < 2; x++) tex.SetPixel(x, y, new Color(0, 0, 1, 1));
        }
        // SetPixel changes the texture's pixels in memory; Apply is what hands them to the device.
        // All four texels get the same colour, so it does not matter which one the centre pixel
        // samples.
        tex.Apply();
        var m = new Material(Shader.Find("Engine/Unlit-Texture")) { mainTexture = tex };
        Model("q", PrimitiveMeshes.Quad(), m, Vector3.zero).transform.localScale = new Vector3(4, 4, 1);
        Assert.Equal((0, 0, 255), w.Pixel(w.Frames(), 160, 120));
        for (int y = 0; y < 2; y++)
        {
            for (int x = 0; x < 2; x++) tex.SetPixel(x, y, new Color(1, 1, 0, 1));
        }
        tex.Apply();
        // One frame has to be enough for the new colour to show, since Apply has already run.
        Assert.Equal((255, 255, 0), w.Pixel(w.Frames(1), 160, 120));
    }

    /// <summary>
    /// With 16-bit indices the high vertex numbers would wrap around and part of the grid would be
    /// missing or torn, so the test samples all four corners and the centre.
    /// </summary>
    [XvfbFact]
    [Trait("Category", "xvfb")]
    public void AMeshOfMoreVerticesThanSixteenBitsCountIsDrawnWhole()
    {
        using var w = new RenderWindow();
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 10, 0);
        cam.transform.eulerAngles = new Vector3(90, 0, 0);
        cam.orthographic = true;
        // The size is half the view's height, so 10 units fill 240 rows at 24 pixels each. The
        // sampled corner points lie 6 pixels inside the grid's edges, and row 10 lies outside it.
        cam.orthographicSize = 5;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Color.black;
        // 300 x 300 cells: 90,601 vertices, so the far half of the grid needs indices above 65,535.
        Mesh grid = PrimitiveMeshes.Plane(8f, 300);
        Assert.True(grid.vertexCount > 65536);
        Model("grid", grid, Unlit(new Color(0, 1, 0, 1)), Vector3.zero);
        byte[] pixels = w.Frames();
        // The grid spans 8 of the 10 units across the view's height: rows 24..216 and columns 64..256.
        foreach ((int x, int y) in new[] { (70, 30), (250, 30), (70, 210), (250, 210), (160, 120) })
        {
            Assert.Equal((0, 255, 0), w.Pixel(pixels, x, y));
        }
        Assert.Equal((0, 0, 0), w.Pixel(pixels, 160, 10));
    }
}
