/*
 * Renders small scenes through a RenderWindow and compares the pixels read back with values
 * derived by hand from geometry or blend arithmetic. Each test builds a camera and a quad, calls
 * Frames to render, then reads either a float texture with Read or the returned frame with Pixel.
 * Shader globals, GL state and the scene are reached through static members, so the class belongs
 * to the shared engine collection, which xunit does not run in parallel within itself. A change to
 * the scene shows only after another call to Frames.
 */
using Quorvane.Engine.Rendering;

namespace Quorvane.Engine.Tests.Rendering;

/// <summary>The depth-and-normals texture and inverted culling on a real GPU, against values worked out from the geometry.</summary>
[Collection(EngineCollection.Name)]
public sealed class AdvancedRenderWindowTests
{
    private const float Far = 20f;

    [XvfbFact]
    [Trait("Category", "xvfb")]
    public void TheDepthNormalsTextureHoldsATurnedWallsViewNormalAndItsDistanceOverFar()
    {
        using var w = new RenderWindow();
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -10);
        cam.farClipPlane = Far;
        cam.depthTextureMode = DepthTextureMode.DepthNormals;
        var wall = new SceneObject("wall");
        wall.transform.eulerAngles = new Vector3(0, 30, 0);
        wall.transform.localScale = new Vector3(16, 16, 1);
        wall.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Quad();
        wall.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Engine/Unlit-Color"));
        w.Frames();
        var texture = Assert.IsType<RenderTexture>(Shader.GetGlobalTexture("_CameraDepthNormalsTexture"));
        // Four floats per texel: the first two hold the view normal's x and y mapped from -1..1 to
        // 0..1, the last two hold depth over far as a coarse and a fine part.
        float[] px = w.Read(texture);
        Assert.Equal(w.Width * w.Height * 4, px.Length);

        // The wall's normal turned 30 degrees about y faces the camera: x = -sin 30 in view space.
        Vector3 normal = wall.transform.rotation * Vector3.back;
        // The test never sets a field of view, so the 30 here relies on the camera's default
        // vertical angle being 60 degrees.
        float tan = MathF.Tan(30f * Mathx.Deg2Rad), aspect = w.Width / (float)w.Height;
        foreach ((int x, int y) in new[] { (160, 120), (110, 60), (230, 200), (200, 40) })
        {
            // The ray through the texel's centre meets the wall's plane (through the origin) at this distance ahead.
            float nx = (x + 0.5f) / w.Width * 2f - 1f, ny = (y + 0.5f) / w.Height * 2f - 1f;
            // The z of 1 makes the solved distance run along the camera's forward axis instead of
            // along the slanted ray, which is what the texture stores.
            var dir = new Vector3(nx * tan * aspect, ny * tan, 1f);
            Vector3 origin = cam.transform.position;
            // At the exact centre dir is (0, 0, 1), so this is 8.66 / 0.866 = 10, and 10 / 20
            // gives a depth of 0.5. The wall turns only about y, so ny drops out and the depth
            // varies with x alone.
            float ahead = -Vector3.Dot(normal, origin) / Vector3.Dot(normal, dir);
            int i = (y * w.Width + x) * 4;
            Assert.Equal(-0.5f * 0.5f + 0.5f, px[i], 2);
            Assert.Equal(0.5f, px[i + 1], 2);
            // One step of the coarse channel is 1/255, about 0.0039, which is wider than the 0.002
            // allowed below, so the fine channel has to be added.
            float depth = px[i + 2] + px[i + 3] / 255f;
            Assert.True(MathF.Abs(ahead / Far - depth) < 0.002f, "texel " + x + "," + y + ": depth " + depth + ", expected " + ahead / Far);
        }
        // Nothing drawn: a normal facing the camera at the far plane.
        int corner = 0;
        wall.SetActive(false);
        // The texture still holds the wall until another frame is rendered without it.
        w.Frames();
        px = w.Read(texture);
        Assert.Equal(128f / 255f, px[corner], 3);
        Assert.Equal(128f / 255f, px[corner + 1], 3);
        Assert.Equal((1f, 1f), (px[corner + 2], px[corner + 3]));
    }

    [XvfbFact]
    [Trait("Category", "xvfb")]
    public void InvertedCullingShowsTheBackFacesInstead()
    {
        using var w = new RenderWindow();
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -5);
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Color.black;
        // A quad faces -z: the camera sees its front; turned around it shows its back, which is culled.
        var quad = new SceneObject("quad");
        quad.transform.localScale = new Vector3(2, 2, 1);
        quad.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Quad();
        quad.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Engine/Unlit-Color")) { color = new Color(0, 1, 0, 1) };
        Assert.Equal((0, 255, 0), w.Pixel(w.Frames(), 160, 120));
        quad.transform.eulerAngles = new Vector3(0, 180, 0);
        Assert.Equal((0, 0, 0), w.Pixel(w.Frames(), 160, 120));
        // The switch is static and would carry over into later tests, so the finally block puts it
        // back even when the assertion fails.
        GL.invertCulling = true;
        try
        {
            Assert.Equal((0, 255, 0), w.Pixel(w.Frames(), 160, 120));
        }
        finally
        {
            GL.invertCulling = false;
        }
    }

    /// <summary>
    /// Each result is source * first factor + destination * second factor, clamped to 1. For
    /// OneMinusDstColor with One, red is 0.5 * 0 + 1 = 1, green is 1 * 0.5 + 0.5 = 1 and blue is
    /// 0.5 * 1 + 0 = 0.5, giving 255, 255, 128.
    /// </summary>
    [XvfbTheory]
    [Trait("Category", "xvfb")]
    // (0.5, 1, 0.5) drawn over (1, 0.5, 0) with each pair of factors.
    [InlineData("One", "Zero", 128, 255, 128)]
    [InlineData("One", "One", 255, 255, 128)]
    [InlineData("DstColor", "Zero", 128, 128, 0)]
    [InlineData("Zero", "SrcColor", 128, 128, 0)]
    [InlineData("OneMinusDstColor", "One", 255, 255, 128)]
    public void APassBlendsWithItsOwnFactors(string src, string dst, int r, int g, int b)
    {
        using var w = new RenderWindow();
        using var shaders = new TestShaders();
        // The file has to be written before Shader.Find looks up Test/Blend below.
        shaders.Write("Shaders/Blend.shader.json",
            "{\"name\": \"Test/Blend\", \"properties\": [{\"name\": \"_Color\", \"kind\": \"color\"}], \"subshaders\": [{\"passes\": [" +
            "{\"blend\": [\"" + src + "\", \"" + dst + "\"], \"cull\": \"off\", \"vertex\": \"Mesh.vert\", \"fragment\": \"Fill.frag\"}]}]}");
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -5);
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(1, 0.5f, 0, 1);
        var quad = new SceneObject("quad");
        quad.transform.localScale = new Vector3(2, 2, 1);
        quad.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Quad();
        quad.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Test/Blend")) { color = new Color(0.5f, 1, 0.5f, 1) };
        (byte pr, byte pg, byte pb) = w.Pixel(w.Frames(), 160, 120);
        // A half is 127.5 of 255 and may round either way, hence the tolerance of one step.
        Assert.True(Math.Abs(pr - r) <= 1 && Math.Abs(pg - g) <= 1 && Math.Abs(pb - b) <= 1, "got " + (pr, pg, pb));
    }
}
