/*
 * Draws into render textures through blits, GL clears and cameras, then checks the texels or the
 * screen. Each test opens its own RenderWindow, builds a small scene or material, runs frames or
 * drives the device by hand, and reads back. Read gives floats in rows from the bottom, while
 * Frames and Pixel give bytes in rows from the top, so the same picture is indexed differently in
 * the two. BlitHook and ClearHook stand in for a camera's image step, and Near compares values
 * that rounding may shift.
 */
using Quorvane.Engine.Rendering;

namespace Quorvane.Engine.Tests.Rendering;

/// <summary>Render textures on a real GPU: formats, cameras drawing into them, sampling them, and the camera depth texture.</summary>
[Collection(EngineCollection.Name)]
public sealed class RenderTextureWindowTests
{
    /// <summary>
    /// Replaces the camera's finished image with pass 0 of Material, so a test can see what a
    /// full-screen shader computes.
    /// </summary>
    private sealed class BlitHook : ScriptBehaviour
    {
        public Material Material;

        protected override void OnCameraImage(RenderTexture source, RenderTexture destination) => Blitter.Blit(source, destination, Material, 0);
    }

    /// <summary>
    /// The bound is inclusive, and a NaN result fails because a comparison with NaN is false.
    /// </summary>
    private static void Near(float expected, float actual, float tolerance, string what) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, what + ": expected " + expected + " +- " + tolerance + ", got " + actual);

    /// <summary>
    /// The tolerance follows the format's precision: 0.5 in eight bits is stored as 127 or 128 of
    /// 255, less than 1/255 away. The half-float rows use 2.5 to show that values above 1 are kept.
    /// </summary>
    [XvfbTheory]
    [Trait("Category", "xvfb")]
    [InlineData(RenderTextureFormat.R8, 0.5f, 0.25f, 1f / 255f)]
    [InlineData(RenderTextureFormat.RHalf, 2.5f, 0.125f, 0.002f)]
    [InlineData(RenderTextureFormat.ARGBHalf, 2.5f, 0.125f, 0.002f)]
    [InlineData(RenderTextureFormat.ARGB32, 0.5f, 0.25f, 1f / 255f)]
    public void AFormatTheGpuHasHoldsWhatIsDrawnIntoIt(RenderTextureFormat format, float red, float green, float tolerance)
    {
        using var w = new RenderWindow();
        // Must exist before Shader.Find("Test/Fill"), since its constructor writes the shader
        // files and points the built-in resource folder at them.
        using var shaders = new TestShaders();
        Assert.True(DeviceInfo.SupportsRenderTextureFormat(format));
        var rt = new RenderTexture(8, 4, 0, format);
        Assert.True(rt.Create());
        // Create may succeed with another format, so the format really used is checked as well.
        Assert.Equal(format, rt.ActualFormat);
        var fill = new Material(Shader.Find("Test/Fill")) { color = new Color(red, green, 0.75f, 1f) };
        w.Device.BeginFrame();
        // A null source is enough here, as the Fill shader outputs _Color and samples no texture.
        Blitter.Blit(null, rt, fill, 0);
        float[] px = w.Read(rt);
        w.Device.EndFrame();
        // The read gives four floats per texel whatever the format: 8 * 4 texels make 128 values.
        Assert.Equal(8 * 4 * 4, px.Length);
        bool oneChannel = format is RenderTextureFormat.R8 or RenderTextureFormat.RHalf;
        float expectedRed = format is RenderTextureFormat.R8 or RenderTextureFormat.ARGB32 ? MathF.Min(red, 1f) : red;
        // Index 5 * 4 is the red of the sixth texel in the bottom row; the fill is uniform, so any
        // texel would do.
        Near(expectedRed, px[5 * 4], tolerance, "red");
        // A one-channel format has nowhere to keep green, so it reads back as 0 although the
        // material's green is not 0.
        Near(oneChannel ? 0f : green, px[5 * 4 + 1], tolerance, "green");
        Assert.DoesNotContain(w.Log.Entries, e => e.Type == LogType.Error || e.Message.Contains("falls back", StringComparison.Ordinal));
    }

    [XvfbFact]
    [Trait("Category", "xvfb")]
    public void WhatACameraDrawsIntoItsTextureShowsUprightWhereTheTextureIsDrawn()
    {
        using var w = new RenderWindow();
        var rt = new RenderTexture(64, 64, 24) { name = "picture" };
        var eye = new SceneObject("eye").AddComponent<Camera>();
        eye.transform.position = new Vector3(100, 0, -5);
        eye.targetTexture = rt;
        eye.clearFlags = CameraClearFlags.SolidColor;
        eye.backgroundColor = new Color(0, 0, 0, 1);
        // Layer 3 only. The model is on that layer and 100 units aside, so the main camera, whose
        // mask is layer 0, can show it only by way of the texture.
        eye.cullingMask = 1 << 3;
        var model = new SceneObject("model") { layer = 3 };
        model.transform.position = new Vector3(100, 1, 0);
        model.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Cube();
        model.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Engine/Unlit-Color")) { color = new Color(1, 0, 0, 1) };

        var main = new SceneObject("main").AddComponent<Camera>();
        main.transform.position = new Vector3(0, 0, -5);
        main.clearFlags = CameraClearFlags.SolidColor;
        main.backgroundColor = new Color(0, 0, 1, 1);
        main.cullingMask = 1;
        // The higher depth puts this camera after the eye, so the texture is filled before the
        // quad samples it.
        main.depth = 1;
        var screen = new SceneObject("screen");
        screen.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Quad();
        screen.transform.localScale = new Vector3(4, 4, 1);
        screen.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Engine/Unlit-Texture")) { mainTexture = rt };

        byte[] pixels = w.Frames(3);
        // The cube sits above the eye's centre, so the top half of the quad is red and its bottom black.
        Assert.Equal((255, 0, 0), w.Pixel(pixels, 160, 100));
        // Screen rows count from the top and the centre is row 120, so row 150 is in the lower
        // half of the quad, where the eye saw only its black background.
        Assert.Equal((0, 0, 0), w.Pixel(pixels, 160, 150));
        // The corner lies outside the quad and shows the main camera's own blue.
        Assert.Equal((0, 0, 255), w.Pixel(pixels, 10, 10));
        float[] texels = w.Read(rt);
        // Row 48 from the bottom of the texture lies on the cube.
        Assert.Equal(1f, texels[(48 * 64 + 32) * 4]);
    }

    private sealed class ClearHook : ScriptBehaviour
    {
        public Color Colour;

        // Writes nothing but a clear: the hook's destination is what is shown.
        protected override void OnCameraImage(RenderTexture source, RenderTexture destination) => GL.Clear(false, true, Colour);
    }

    [XvfbFact]
    [Trait("Category", "xvfb")]
    public void GLClearClearsTheActiveTextureOrTheCamerasPartOfTheScreen()
    {
        using var w = new RenderWindow();
        var rt = new RenderTexture(16, 16, 0);
        w.Device.BeginFrame();
        // Redirects GL.Clear from the screen to the texture until active is set back to null,
        // which happens before the frame ends.
        RenderTexture.active = rt;
        GL.Clear(true, true, new Color(0, 1, 0, 1));
        RenderTexture.active = null;
        w.Device.EndFrame();
        // Element 1 is the green of the first texel.
        Assert.Equal(1f, w.Read(rt)[1]);
        var cam = new SceneObject("cam").AddComponent<Camera>();
        // The right half of the 320 pixel window, columns 160 to 319.
        cam.rect = new Rect(0.5f, 0, 0.5f, 1);
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Color.black;
        var full = new SceneObject("full").AddComponent<Camera>();
        // Drawn before the other camera, so its blue stays wherever that camera's half does not
        // cover it.
        full.depth = -1;
        full.clearFlags = CameraClearFlags.SolidColor;
        full.backgroundColor = new Color(0, 0, 1, 1);
        cam.sceneObject.AddComponent<ClearHook>().Colour = new Color(1, 0, 0, 1);
        byte[] px = w.Frames();
        Assert.Equal((255, 0, 0), w.Pixel(px, 240, 120));
        // Column 80 is outside the hooked camera's half. It would be red if the hook's clear
        // spread over the whole screen.
        Assert.Equal((0, 0, 255), w.Pixel(px, 80, 120));
    }

    [XvfbFact]
    [Trait("Category", "xvfb")]
    public void ACameraRenderedByHandOutsideTheFrameFillsItsTexture()
    {
        using var w = new RenderWindow();
        var rt = new RenderTexture(32, 32, 24);
        var eye = new SceneObject("eye").AddComponent<Camera>();
        eye.transform.position = new Vector3(0, 0, -4);
        eye.targetTexture = rt;
        eye.clearFlags = CameraClearFlags.SolidColor;
        eye.backgroundColor = Color.black;
        // Disabled, so the texture can be filled only by the explicit Render call, made here
        // without BeginFrame or a running frame.
        eye.enabled = false;
        var cube = new SceneObject("cube");
        cube.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Cube();
        cube.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Engine/Unlit-Color")) { color = new Color(1, 1, 0, 1) };
        eye.Render();
        float[] px = w.Read(rt);
        // The texel at column 16, row 16 is on the cube in the middle of the view; texel 0 is a
        // corner and keeps the black background.
        Assert.Equal((1f, 1f, 0f), (px[(16 * 32 + 16) * 4], px[(16 * 32 + 16) * 4 + 1], px[(16 * 32 + 16) * 4 + 2]));
        Assert.Equal(0f, px[0]);
    }

    [XvfbFact]
    [Trait("Category", "xvfb")]
    public void TheDepthTextureHoldsTheDistanceItsShaderTurnsLinear()
    {
        using var w = new RenderWindow();
        using var shaders = new TestShaders();
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -5);
        cam.nearClipPlane = 0.5f;
        // The far plane sets the scale of the result, because the shader gives distance divided by
        // far.
        cam.farClipPlane = 10f;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.depthTextureMode = DepthTextureMode.Depth;
        cam.sceneObject.AddComponent<BlitHook>().Material = new Material(Shader.Find("Test/Depth01"));
        var wall = new SceneObject("wall");
        wall.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Quad();
        // Large enough to cover the view, so the sampled pixel is certain to be wall. Its colour
        // does not matter, as the hook overwrites the image with depth.
        wall.transform.localScale = new Vector3(50, 50, 1);
        wall.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Engine/Unlit-Color"));
        byte[] pixels = w.Frames();
        // The wall is 5 units away: 5 / 10 of the way to the far plane.
        Near(128, w.Pixel(pixels, 160, 120).R, 2, "linear depth");
    }
}
