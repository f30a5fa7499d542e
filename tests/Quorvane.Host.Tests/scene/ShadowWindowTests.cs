using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Host.Tests.Startup;

namespace Quorvane.Host.Tests.Scene;

/// <summary>
/// A projector shadow drawn in a real window: a cube's shadow on a white floor seen from straight
/// above, against the silhouette worked out by projecting the cube's corners along the shadow's
/// direction onto the floor.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class ShadowWindowTests
{
    private const int Size = 400;
    private const float PixelsPerUnit = 40f;
    private const int CasterLayer = 8;

    private static Material Unlit(Color c) => new(Shader.Find("QV/Model/Unlit")) { color = c };

    private static SceneObject Model(string name, Mesh mesh, Material material, Vector3 position, int layer = 0)
    {
        var o = new SceneObject(name) { layer = layer };
        o.transform.position = position;
        o.AddComponent<MeshFilter>().sharedMesh = mesh;
        o.AddComponent<MeshRenderer>().sharedMaterial = material;
        return o;
    }

    [DisplayFact]
    [Trait("Category", "xvfb")]
    public void ACubesShadowOnTheFloorIsItsCornersProjectedAlongTheShadowsDirection()
    {
        using var run = new RenderRun(window: true, width: Size, height: Size);
        var main = new SceneObject("Main").AddComponent<Camera>();
        main.transform.position = new Vector3(0, 10, 0);
        main.transform.eulerAngles = new Vector3(90, 0, 0);
        main.orthographic = true;
        main.orthographicSize = Size / 2f / PixelsPerUnit;
        main.clearFlags = CameraClearFlags.SolidColor;
        main.backgroundColor = Color.black;
        Model("Floor", PrimitiveMeshes.Plane(20, 1), Unlit(Color.white), Vector3.zero);
        SceneObject cube = Model("Cube", PrimitiveMeshes.Cube(), Unlit(new Color(0, 0, 1, 1)), new Vector3(0, 1, 0), CasterLayer);

        var o = new SceneObject("Shadow");
        o.SetActive(false);
        var camera = o.AddComponent<Camera>();
        camera.orthographicSize = 3;
        camera.nearClipPlane = 0.3f;
        camera.farClipPlane = 50;
        var projector = o.AddComponent<Projector>();
        projector.orthographicSize = 3;
        projector.nearClipPlane = 0.3f;
        projector.farClipPlane = 50;
        var shadow = o.AddComponent<ProjectorShadow>();
        shadow.layerCaster = 1 << CasterLayer;
        shadow.layerIgnoreReceiver = 1 << CasterLayer;
        shadow.followTarget = cube;
        o.SetActive(true);

        byte[] pixels = run.Frames(4, out int w, out int h);
        Assert.Equal((Size, Size), (w, h));
        Assert.True(DeviceInfo.SupportsRenderTextureFormat(RenderTextureFormat.R8), "R8 render textures");

        // Where the light passes each corner of the cube, it meets the floor (y = 0).
        Vector3 light = Quaternion.Euler(shadow.direction.x, shadow.direction.y, shadow.direction.z) * Vector3.forward;
        var corners = new List<Vector2>();
        foreach (float x in new[] { -0.5f, 0.5f })
        {
            foreach (float y in new[] { 0.5f, 1.5f })
            {
                foreach (float z in new[] { -0.5f, 0.5f })
                {
                    float t = -y / light.y;
                    corners.Add(new Vector2(x + light.x * t, z + light.z * t));
                }
            }
        }
        Vector2[] hull = Hull(corners);
        const float Band = 2.5f / PixelsPerUnit;
        int shaded = 0, checkedPixels = 0;
        var wrong = new List<string>();
        for (int row = 0; row < Size; row++)
        {
            for (int col = 0; col < Size; col++)
            {
                // Rows are read from the top; the world's +z is up the screen.
                float wx = (col + 0.5f) / PixelsPerUnit - Size / 2f / PixelsPerUnit;
                float wz = (Size - 1 - row + 0.5f) / PixelsPerUnit - Size / 2f / PixelsPerUnit;
                float edgeCube = MathF.Min(MathF.Abs(MathF.Abs(wx) - 0.5f), MathF.Abs(MathF.Abs(wz) - 0.5f));
                bool inCube = MathF.Abs(wx) < 0.5f && MathF.Abs(wz) < 0.5f;
                float d = SignedDistance(hull, new Vector2(wx, wz));
                if (MathF.Abs(d) < Band || (edgeCube < Band && (MathF.Abs(wx) < 0.5f + Band && MathF.Abs(wz) < 0.5f + Band))) continue;
                int i = (row * Size + col) * 4;
                (int r, int g, int b) = (pixels[i], pixels[i + 1], pixels[i + 2]);
                (int, int, int) expected = inCube ? (0, 0, 255) : d < 0 ? (128, 128, 128) : (255, 255, 255);
                checkedPixels++;
                if (!inCube && d < 0) shaded++;
                if (Math.Abs(r - expected.Item1) > 2 || Math.Abs(g - expected.Item2) > 2 || Math.Abs(b - expected.Item3) > 2)
                {
                    if (wrong.Count < 10) wrong.Add("(" + col + "," + row + ") " + (r, g, b) + " expected " + expected);
                }
            }
        }
        Assert.True(shaded > 2000, "the shadow covers " + shaded + " pixels");
        Assert.True(wrong.Count == 0, checkedPixels + " pixels checked; wrong: " + string.Join("; ", wrong));
    }

    /// <summary>The convex hull, counter-clockwise (monotone chain).</summary>
    private static Vector2[] Hull(List<Vector2> points)
    {
        Vector2[] p = points.OrderBy(v => v.x).ThenBy(v => v.y).ToArray();
        static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.x - o.x) * (b.y - o.y) - (a.y - o.y) * (b.x - o.x);
        var hull = new List<Vector2>();
        foreach (Vector2 v in p)
        {
            while (hull.Count >= 2 && Cross(hull[^2], hull[^1], v) <= 0) hull.RemoveAt(hull.Count - 1);
            hull.Add(v);
        }
        int lower = hull.Count + 1;
        for (int i = p.Length - 2; i >= 0; i--)
        {
            while (hull.Count >= lower && Cross(hull[^2], hull[^1], p[i]) <= 0) hull.RemoveAt(hull.Count - 1);
            hull.Add(p[i]);
        }
        hull.RemoveAt(hull.Count - 1);
        return hull.ToArray();
    }

    /// <summary>Distance to the convex polygon's outline, negative inside.</summary>
    private static float SignedDistance(Vector2[] hull, Vector2 q)
    {
        bool inside = true;
        float best = float.MaxValue;
        for (int i = 0; i < hull.Length; i++)
        {
            Vector2 a = hull[i], b = hull[(i + 1) % hull.Length];
            Vector2 ab = b - a, aq = q - a;
            if (ab.x * aq.y - ab.y * aq.x < 0) inside = false;
            float t = Mathx.Clamp01((aq.x * ab.x + aq.y * ab.y) / (ab.x * ab.x + ab.y * ab.y));
            best = MathF.Min(best, (a + ab * t - q).magnitude);
        }
        return inside ? -best : best;
    }
}
