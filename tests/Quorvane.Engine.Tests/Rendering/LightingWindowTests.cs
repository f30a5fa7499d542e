/*
 * Renders two ground tiles with the diffuse shader, one lit by a lightmap and one by a light
 * probe, and compares each tile's centre pixel with light times albedo. LookingDown and Tile build
 * the scene, while the test fills the static Lightmaps and SceneRenderSettings before it renders
 * the frame.
 */
using Quorvane.Engine.Assets;
using Quorvane.Engine.Rendering;

namespace Quorvane.Engine.Tests.Rendering;

/// <summary>The lit shader with a lightmap slot and with light probes, and line strips, on a real GPU.</summary>
[Collection(EngineCollection.Name)]
public sealed class LightingWindowTests
{
    /// <summary>
    /// Half the view's height is orthoSize: with 2, a 160 pixel high window shows 4 units, or 40
    /// pixels a unit. World x runs to the right.
    /// </summary>
    private static Camera LookingDown(float orthoSize)
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 5, 0);
        cam.transform.eulerAngles = new Vector3(90, 0, 0);
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Color.black;
        cam.orthographic = true;
        cam.orthographicSize = orthoSize;
        return cam;
    }

    /// <summary>A flat square on the ground of side 2 around x, its second coordinates spanning 0..1.</summary>
    private static MeshRenderer Tile(float x, Color albedo)
    {
        var mesh = new Mesh
        {
            vertices = new[] { new Vector3(-1, 0, -1), new Vector3(-1, 0, 1), new Vector3(1, 0, 1), new Vector3(1, 0, -1) },
        };
        mesh.normals = new[] { Vector3.up, Vector3.up, Vector3.up, Vector3.up };
        mesh.uv2 = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) };
        // Both triangles run clockwise as seen from above, the side the camera looks at.
        mesh.triangles = new[] { 0, 1, 2, 0, 2, 3 };
        var o = new SceneObject("tile");
        o.transform.position = new Vector3(x, 0, 0);
        o.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = o.AddComponent<MeshRenderer>();
        r.sharedMaterial = new Material(Shader.Find("Engine/Diffuse")) { color = albedo };
        return r;
    }

    /// <summary>
    /// Allows two steps of 255 for rounding in the texture, the shader and the frame buffer.
    /// </summary>
    private static void Near(int expected, int actual, string what) =>
        Assert.True(Math.Abs(expected - actual) <= 2, what + ": expected " + expected + " +- 2, got " + actual);

    [XvfbFact]
    [Trait("Category", "xvfb")]
    public void ALightmappedTileShowsItsTexelAndAProbeLitTileItsProbesLight()
    {
        using var w = new RenderWindow(320, 160);
        LookingDown(2f);
        // White ambient light would turn the probe tile fully white, so the darker values expected
        // below show that the baked light takes its place.
        SceneRenderSettings.ambientLight = new Color(1, 1, 1, 1);

        // A 2 x 2 lightmap; the placement (0.5, 0.5, 0.5, 0) reads only its lower right texel.
        var map = new Texture2D(2, 2) { filterMode = FilterMode.Point, wrapMode = TextureWrapMode.Clamp };
        map.SetPixel(0, 0, new Color(1, 0, 0, 1));
        map.SetPixel(1, 0, new Color(0.25f, 0.5f, 1, 1));
        map.SetPixel(0, 1, new Color(0, 1, 0, 1));
        map.SetPixel(1, 1, new Color(1, 1, 0, 1));
        map.Apply();
        Lightmaps.lightmaps = new[] { new LightmapData { lightmapColor = map } };
        MeshRenderer mapped = Tile(-2, new Color(1, 0.5f, 1, 1));
        mapped.lightmapIndex = 0;
        // Scale is in x and y, offset in z and w: coordinates 0..1 become u 0.5..1 and v 0..0.5,
        // which is texel (1, 0).
        mapped.lightmapScaleOffset = new Vector4(0.5f, 0.5f, 0.5f, 0f);

        var probes = DataAsset.CreateInstance<LightProbes>();
        // The first probe sits exactly at the second tile's centre; the other is far away and
        // dark, so any weight given to it would lower the result.
        probes.positions = new[] { new Vector3(2, 0, 0), new Vector3(-20, 0, 0) };
        var sh = new SphericalHarmonicsL2();
        sh.AddAmbientLight(new Color(0.5f, 0.75f, 0.25f, 1));
        probes.bakedProbes = new[] { sh, new SphericalHarmonicsL2() };
        Lightmaps.lightProbes = probes;
        Tile(2, new Color(1, 1, 1, 1));

        byte[] pixels = w.Frames();
        // 40 pixels a unit: the tiles' centres are 80 pixels either side of the middle.
        (byte r, byte g, byte b) = w.Pixel(pixels, 80, 80);
        // Texel (0.25, 0.5, 1) times albedo (1, 0.5, 1) is (0.25, 0.25, 1), or 64, 64, 255.
        Near(64, r, "mapped red");
        Near(64, g, "mapped green");
        Near(255, b, "mapped blue");
        (r, g, b) = w.Pixel(pixels, 240, 80);
        // The albedo is white, so the probe's light (0.5, 0.75, 0.25) appears unchanged as 128,
        // 191, 64.
        Near(128, r, "probe red");
        Near(191, g, "probe green");
        Near(64, b, "probe blue");
        Assert.DoesNotContain(w.Log.Entries, e => e.Type is LogType.Error or LogType.Exception);
    }
}
