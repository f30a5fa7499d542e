/*
 * Renders small scenes into a real window, or into a mirror's texture, and compares the pixels
 * read back with values worked out on the CPU. Each test opens its own RenderRun, builds objects
 * through Model and Unlit, runs a few frames and only then reads pixels or component state. The
 * shadow test feeds the projected cube corners to Hull and asks SignedDistance on which side of
 * the outline a pixel lies. The mirror test projects reflected corners with the main camera's
 * matrices, and the fade test blends colours measured earlier in the same run.
 */
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Host.Tests.Startup;

namespace Quorvane.Host.Tests.Scene;

/// <summary>
/// Projector shadows and mirrors drawn in a real window: a cube's shadow on a white floor seen from
/// straight above, against the silhouette worked out by projecting the cube's corners along the
/// shadow's direction onto the floor; the reflection texture of both mirror kinds, which shows what
/// stands above the plane where the mirrored cube's corners project and nothing of what lies below
/// it; a faded wall over a hidden cube against the blend of the two drawn alone.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class ShadowWindowTests
{
    /// <summary>
    /// The window is square, and at 40 pixels per unit its 400 pixels span 10 world units, so x and
    /// z run from -5 to 5 in the shadow test.
    /// </summary>
    private const int Size = 400;
    private const float PixelsPerUnit = 40f;
    /// <summary>
    /// The cube's layer goes into both the caster mask and the ignored receiver mask, so the cube
    /// throws a shadow on the floor without being shaded itself; its top is expected in pure blue.
    /// </summary>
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
        RenderRun.TopDown(Size, PixelsPerUnit);
        Model("Floor", PrimitiveMeshes.Plane(20, 1), Unlit(Color.white), Vector3.zero);
        SceneObject cube = Model("Cube", PrimitiveMeshes.Cube(), Unlit(new Color(0, 0, 1, 1)), new Vector3(0, 1, 0), CasterLayer);

        var o = new SceneObject("Shadow");
        // The object stays inactive while the camera, projector and shadow are added and set, so
        // the whole configuration is in place at the moment it is activated.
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
        // The pixel index below is built from Size, so a window of another size would make it read
        // the wrong pixels.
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
                    // Solves y + light.y * t = 0 for the ray leaving the corner. With light.y =
                    // -0.5, a corner at y = 1.5 gives t = 3, and the floor point is the corner's x
                    // and z moved by three times the light's x and z.
                    float t = -y / light.y;
                    corners.Add(new Vector2(x + light.x * t, z + light.z * t));
                }
            }
        }
        Vector2[] hull = Hull(corners);
        // 2.5 pixels, or 0.0625 units: pixels this near an outline are skipped, because
        // rasterising and shadow texture sampling may put them on either side.
        const float Band = 2.5f / PixelsPerUnit;
        int shaded = 0, checkedPixels = 0;
        var wrong = new List<string>();
        for (int row = 0; row < Size; row++)
        {
            for (int col = 0; col < Size; col++)
            {
                // Rows are read from the top; the world's +z is up the screen.
                float wx = (col + 0.5f) / PixelsPerUnit - Size / 2f / PixelsPerUnit;
                // The row is flipped and the pixel's centre taken: row 0 gives 399.5 / 40 - 5 =
                // 4.9875, the far edge in +z.
                float wz = (Size - 1 - row + 0.5f) / PixelsPerUnit - Size / 2f / PixelsPerUnit;
                // This measures to the endless lines through the cube's sides, so it is 0 even at
                // (0.5, 3), far from the cube. The skip below therefore also asks that the pixel
                // lie within the cube's square widened by the band.
                float edgeCube = MathF.Min(MathF.Abs(MathF.Abs(wx) - 0.5f), MathF.Abs(MathF.Abs(wz) - 0.5f));
                bool inCube = MathF.Abs(wx) < 0.5f && MathF.Abs(wz) < 0.5f;
                float d = SignedDistance(hull, new Vector2(wx, wz));
                if (MathF.Abs(d) < Band || (edgeCube < Band && (MathF.Abs(wx) < 0.5f + Band && MathF.Abs(wz) < 0.5f + Band))) continue;
                // Four bytes per pixel. The cube is tested before the shadow because it covers the
                // part of the shadow beneath it; shaded white floor is expected at half
                // brightness, 128.
                int i = (row * Size + col) * 4;
                (int r, int g, int b) = (pixels[i], pixels[i + 1], pixels[i + 2]);
                (int, int, int) expected = inCube ? (0, 0, 255) : d < 0 ? (128, 128, 128) : (255, 255, 255);
                checkedPixels++;
                if (!inCube && d < 0) shaded++;
                if (Math.Abs(r - expected.Item1) > 2 || Math.Abs(g - expected.Item2) > 2 || Math.Abs(b - expected.Item3) > 2)
                {
                    // Only the first ten mismatches are kept to hold the message short; one is
                    // enough to fail the test.
                    if (wrong.Count < 10) wrong.Add("(" + col + "," + row + ") " + (r, g, b) + " expected " + expected);
                }
            }
        }
        // Guards against a pass in which hardly any shadow was compared. At 1600 pixels per square
        // unit, 2000 pixels are 1.25 square units of shadow outside the cube and the skipped
        // bands.
        Assert.True(shaded > 2000, "the shadow covers " + shaded + " pixels");
        Assert.True(wrong.Count == 0, checkedPixels + " pixels checked; wrong: " + string.Join("; ", wrong));
    }

    /// <summary>The convex hull, counter-clockwise (monotone chain).</summary>
    private static Vector2[] Hull(List<Vector2> points)
    {
        // The chain needs its points ordered by x, then y. This also puts equal points side by
        // side, where their zero cross product removes the repeats.
        Vector2[] p = points.OrderBy(v => v.x).ThenBy(v => v.y).ToArray();
        // Positive when o, a, b turn left: (0,0), (1,0), (1,1) gives 1. Zero means they lie on one
        // line, and the loops drop the middle point in that case too.
        static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.x - o.x) * (b.y - o.y) - (a.y - o.y) * (b.x - o.x);
        var hull = new List<Vector2>();
        foreach (Vector2 v in p)
        {
            while (hull.Count >= 2 && Cross(hull[^2], hull[^1], v) <= 0) hull.RemoveAt(hull.Count - 1);
            hull.Add(v);
        }
        // The second pass may not remove points of the finished lower chain. Its last point also
        // starts the upper chain, so at least one newer point must exist before anything is
        // popped.
        int lower = hull.Count + 1;
        for (int i = p.Length - 2; i >= 0; i--)
        {
            while (hull.Count >= lower && Cross(hull[^2], hull[^1], p[i]) <= 0) hull.RemoveAt(hull.Count - 1);
            hull.Add(p[i]);
        }
        // The upper chain ends on the point the lower one started with, so the last entry repeats
        // the first and is dropped; SignedDistance closes the polygon itself.
        hull.RemoveAt(hull.Count - 1);
        return hull.ToArray();
    }

    /// <summary>Distance to the convex polygon's outline, negative inside.</summary>
    private static float SignedDistance(Vector2[] hull, Vector2 q)
    {
        // Holds until q falls to the right of some edge, which is a valid test only for a convex
        // outline in counter-clockwise order, as Hull returns it.
        bool inside = true;
        float best = float.MaxValue;
        for (int i = 0; i < hull.Length; i++)
        {
            Vector2 a = hull[i], b = hull[(i + 1) % hull.Length];
            Vector2 ab = b - a, aq = q - a;
            if (ab.x * aq.y - ab.y * aq.x < 0) inside = false;
            // The foot of the perpendicular is clamped to the edge, so past an end the distance
            // runs to the corner. For a = (0,0), b = (2,0), q = (3,1), t is 1.5, clamped to 1, and
            // the distance is that to (2,0), about 1.41. Equal neighbouring corners would divide
            // by zero.
            float t = Mathx.Clamp01((aq.x * ab.x + aq.y * ab.y) / (ab.x * ab.x + ab.y * ab.y));
            best = MathF.Min(best, (a + ab * t - q).magnitude);
        }
        return inside ? -best : best;
    }

    [DisplayTheory]
    [Trait("Category", "xvfb")]
    [InlineData(false)]
    [InlineData(true)]
    public void TheReflectionTextureShowsTheCubeAboveThePlaneAndNothingOfTheOneBelow(bool group)
    {
        using var run = new RenderRun(window: true, width: Size, height: Size);
        ProjectLayers.Define();
        var main = new SceneObject("Main").AddComponent<Camera>();
        main.transform.position = new Vector3(0, 3, -7);
        main.transform.LookAt(new Vector3(0, 0, 0));
        main.clearFlags = CameraClearFlags.SolidColor;
        main.backgroundColor = Color.black;
        const int Water = 4;
        SceneObject water = Model("Water", PrimitiveMeshes.Plane(12, 1), new Material(Shader.Find("QV/Scene/MirrorSurface")), Vector3.zero, Water);
        // A delegate, so that the texture is fetched after the frames have run and not while the
        // scene is still being built.
        Func<RenderTexture> reflection;
        // The mirror group's camera shows only its own layers; a reflecting object shows what it is told.
        int shown = group ? Quorvane.Engine.Physics.LayerMask.NameToLayer(ProjectLayers.MirrorReflection) : 0;
        if (group)
        {
            main.sceneObject.AddComponent<MirrorManager>();
            var eye = new SceneObject("MirrorCam");
            eye.AddComponent<Camera>();
            var mirrorCamera = eye.AddComponent<MirrorCamera>();
            var plane = water.AddComponent<MirrorPlane>();
            plane.mirrorCamera = mirrorCamera;
            plane.Attach();
            reflection = () => mirrorCamera.mirrorTexture;
        }
        else
        {
            var mirror = water.AddComponent<MirrorReflection>();
            mirror.mirrorOffset = 0;
            // All layers but the water's own, so the mirror surface is left out of its own
            // reflection.
            mirror.reflectionLayers = ~(1 << Water);
            reflection = () => mirror.reflectionTexture;
        }
        // The unit cubes span y from 0.5 to 1.5 and from -2.1 to -1.1, so neither touches the
        // plane at y = 0 and each is expected either wholly shown or wholly missing.
        Vector3 above = new(-1.2f, 1f, 0.5f), below = new(1.2f, -1.6f, 0.5f);
        Model("Above", PrimitiveMeshes.Cube(), Unlit(new Color(1, 0, 0, 1)), above, shown);
        Model("Below", PrimitiveMeshes.Cube(), Unlit(new Color(0, 1, 0, 1)), below, shown);
        run.Frames(3, out _, out _);

        RenderTexture texture = reflection();
        int n = texture.width;
        // ReadPixels takes its source from the active render texture, so the mirror's is made
        // active for the copy and released afterwards.
        RenderTexture.active = texture;
        var copy = new Texture2D(n, n);
        copy.ReadPixels(new Rect(0, 0, n, n), 0, 0);
        RenderTexture.active = null;
        // Four floats per texel, row after row, so texel (x, y) starts at (y * n + x) * 4.
        float[] px = copy.GetPixels().SelectMany(c => new[] { c.r, c.g, c.b, c.a }).ToArray();
        // Where the viewer sees each cube's mirror image: its corners reflected in the plane and projected.
        Matrix4x4 viewProjection = main.projectionMatrix * main.worldToCameraMatrix;
        (int X, int Y)[] Image(Vector3 centre)
        {
            var points = new List<(int, int)>();
            foreach (float dx in new[] { -0.5f, 0f, 0.5f })
            {
                foreach (float dy in new[] { -0.5f, 0f, 0.5f })
                {
                    foreach (float dz in new[] { -0.5f, 0f, 0.5f })
                    {
                        // Reflection in the plane y = 0 only changes the sign of y. The steps of
                        // -0.5, 0 and 0.5 give 27 points, with the cube's centre at index 1 * 9 +
                        // 1 * 3 + 1 = 13.
                        var p = new Vector3(centre.x + dx, -(centre.y + dy), centre.z + dz);
                        Vector4 clip = viewProjection * new Vector4(p.x, p.y, p.z, 1);
                        // Dividing by w gives -1 to 1, which is mapped to 0 to n texels: 0.5 lands
                        // at 0.75 * n.
                        points.Add(((int)((clip.x / clip.w * 0.5f + 0.5f) * n), (int)((clip.y / clip.w * 0.5f + 0.5f) * n)));
                    }
                }
            }
            return points.ToArray();
        }
        bool Red(int x, int y) => px[(y * n + x) * 4] > 0.9f && px[(y * n + x) * 4 + 1] < 0.1f;
        // Looser than Red on purpose of the check below: a dimmed or partly blended green texel
        // must count as well, since none at all is allowed.
        bool Green(int i) => px[i * 4 + 1] > 0.5f && px[i * 4] < 0.3f;
        (int X, int Y) aboveCentre = Image(above)[13], belowCentre = Image(below)[13];
        Assert.True(Red(aboveCentre.X, aboveCentre.Y), "the red cube's mirror image at " + aboveCentre);
        // The green cube's mirror image would fall well inside the texture, were it not cut by the plane.
        Assert.All(Image(below), p => Assert.True(p.X > 8 && p.X < n - 8 && p.Y > 8 && p.Y < n - 8, "inside: " + p));
        Assert.Equal(0, Enumerable.Range(0, n * n).Count(Green));
        // Where the lower cube's image would have its centre, the texture must hold the black
        // background.
        Assert.Equal((0f, 0f, 0f), (px[(belowCentre.Y * n + belowCentre.X) * 4], px[(belowCentre.Y * n + belowCentre.X) * 4 + 1],
            px[(belowCentre.Y * n + belowCentre.X) * 4 + 2]));
        int red = Enumerable.Range(0, n * n).Count(i => Red(i % n, i / n));
        Assert.True(red > 1000, red + " red texels");
    }

    [DisplayFact]
    [Trait("Category", "xvfb")]
    public void AFadedWallBlendsAQuarterOfItselfOverWhatItHides()
    {
        using var run = new RenderRun(window: true, width: Size, height: Size);
        ProjectLayers.Define();
        var main = new SceneObject("Main").AddComponent<Camera>();
        main.transform.position = new Vector3(0, 0, -8);
        main.clearFlags = CameraClearFlags.SolidColor;
        main.backgroundColor = Color.black;
        var fade = main.sceneObject.AddComponent<SceneOcclusionFade>();
        var wallMaterial = new Material(Shader.Find("QV/Scene/OcclusionWall")) { color = new Color(0.2f, 0.3f, 0.9f, 1) };
        SceneObject wall = Model("Wall", PrimitiveMeshes.Cube(), wallMaterial, new Vector3(0, 0, -3),
            Quorvane.Engine.Physics.LayerMask.NameToLayer(ProjectLayers.SceneOcclusionFade));
        wall.transform.localScale = new Vector3(4, 4, 0.2f);
        wall.AddComponent<Quorvane.Engine.Physics.BoxCollider>();
        SceneObject hidden = Model("Hidden", PrimitiveMeshes.Cube(), Unlit(new Color(1, 0, 0, 1)), Vector3.zero);
        hidden.transform.localScale = new Vector3(3, 3, 1);
        // Byte offset of the middle pixel, (200 * 400 + 200) * 4 = 320800. The wall and the hidden
        // cube both lie on the camera's axis, so this pixel shows either of them.
        int centre = (Size / 2 * Size + Size / 2) * 4;
        (int R, int G, int B) Centre(byte[] px) => (px[centre], px[centre + 1], px[centre + 2]);

        // The wall and the cube are first measured alone, then together before a player is set:
        // the wall must still cover the cube completely, so the later change comes from the fade.
        hidden.SetActive(false);
        (int R, int G, int B) w = Centre(run.Frames(2, out _, out _));
        hidden.SetActive(true);
        wall.SetActive(false);
        (int R, int G, int B) r = Centre(run.Frames(2, out _, out _));
        wall.SetActive(true);
        Assert.Equal(w, Centre(run.Frames(2, out _, out _)));
        fade.SetPlayerTran(hidden.transform);
        // Half a second fades it fully; its alpha is then a quarter.
        (int R, int G, int B) c = Centre(run.Frames(40, out _, out _));
        Assert.Equal(1f, Assert.Single(fade.infoList).fadeRate);
        // The expected blend is made from measured colours, so the wall's shading needs no
        // modelling. A wall red of 40 over a cube red of 255 would give 10 + 191.25 = 201.25, with
        // 4 levels allowed either way.
        Assert.Equal(0.25 * w.R + 0.75 * r.R, c.R, 4.0);
        Assert.Equal(0.25 * w.G + 0.75 * r.G, c.G, 4.0);
        Assert.Equal(0.25 * w.B + 0.75 * r.B, c.B, 4.0);
        // Two black or alike readings would satisfy the blend trivially, so the wall must be
        // clearly blue and the cube clearly red.
        Assert.True(w.B > 40 && w.B > 2 * w.R && r.R > 200, w + " " + r);
    }
}
