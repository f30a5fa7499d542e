/*
 * Builds mirrored images in a UIScene and compares their generated meshes, vertex by vertex, with
 * expected rows. Mirror prepares the image, Built settles the scene and fetches the mesh from the
 * canvas renderer, and Rows turns each vertex into the text "x y u v". Most comparisons depend on
 * vertex order as well as position, so the same picture built in another order fails. The native
 * size tests read the RectTransform instead and build no mesh. xUnit creates a new instance of the
 * class for each test case, so each has its own scene, which Dispose closes.
 */
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;
using Object = Quorvane.Engine.Object;

namespace Quorvane.Host.Tests.UI;

/// <summary>The mirrored image's meshes, checked against its vertex tables, and the raycast-only graphic.</summary>
[Collection(EngineCollection.Name)]
public sealed class MirrorImageTests : IDisposable
{
    private readonly UIScene scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// With the default centre pivot a 200 x 100 image spans -100..100 and -50..50. Tests that pass
    /// a pivot of 0, 0 get coordinates counted from the lower-left corner, which makes tile and
    /// border positions easy to read.
    /// </summary>
    private MirrorImage Mirror(MirrorImage.MirrorType mirror, Image.Type type, Sprite sprite, float w = 200, float h = 100, float px = 0.5f,
        float py = 0.5f)
    {
        RectTransform rt = scene.Panel("Mirror", null, typeof(MirrorImage));
        rt.sizeDelta = new Vector2(w, h);
        rt.pivot = new Vector2(px, py);
        var image = rt.sceneObject.GetComponent<MirrorImage>();
        image.mirrorType = mirror;
        image.type = type;
        image.sprite = sprite;
        return image;
    }

    /// <summary>
    /// The border runs left, bottom, right, top, in pixels. The method shares its name with the
    /// type, hence the full type name in the body.
    /// </summary>
    private static Sprite Sprite(int texW, int texH, Rect rect, Vector4 border = default) =>
        Quorvane.Engine.Rendering.Sprite.Create(new Texture2D(texW, texH), rect, new Vector2(0.5f, 0.5f), 100f, 0, SpriteMeshType.FullRect, border);

    /// <summary>A sprite over a whole texture that does not repeat by itself, so tiles are made as quads.</summary>
    private static Sprite ClampedSprite(int w, int h)
    {
        var t = new Texture2D(w, h) { wrapMode = TextureWrapMode.Clamp };
        return Quorvane.Engine.Rendering.Sprite.Create(t, new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f));
    }

    /// <summary>
    /// Call it after the last change to the image. A later change needs another call, which settles
    /// the scene again before reading the mesh.
    /// </summary>
    private Mesh Built(Graphic g)
    {
        scene.Settle();
        return g.canvasRenderer.GetMesh();
    }

    private static string[] Rows(Mesh m) =>
        m.vertices.Select((v, i) => F(v.x) + " " + F(v.y) + " " + F(m.uv[i].x) + " " + F(m.uv[i].y)).ToArray();

    /// <summary>
    /// Rounding to four decimals lets a third match the literal 0.3333. Adding 0f turns a negative
    /// zero into plain zero, which would otherwise print as "-0" and fail the text comparison. The
    /// invariant culture keeps the decimal point.
    /// </summary>
    private static string F(float f) => (MathF.Round(f, 4) + 0f).ToString(System.Globalization.CultureInfo.InvariantCulture);

    // The symbolic tables of the simple mirrored mesh: vertex rows "x y u v" and triangles.
    private static readonly string[] BaseRows = { "x0 y0 uLo vLo", "x0 ym uLo vHi", "xm ym uHi vHi", "xm y0 uHi vLo" };

    /// <summary>
    /// Each entry gives the mirror type, the vertices after the four base rows, and the triangles
    /// after the first two. Further vertices are numbered from 4: for Horizontal, triangle 3, 2, 5
    /// joins the seam vertices 3 and 2 to the new far corner 5, so both halves share the seam.
    /// </summary>
    public static IEnumerable<object[]> SimpleTables() => new[]
    {
        new object[] { MirrorImage.MirrorType.Horizontal, new[] { "x1 y0 uLo vLo", "x1 y1 uLo vHi" }, new[] { 3, 2, 5, 5, 4, 3 } },
        new object[] { MirrorImage.MirrorType.Vertical, new[] { "x0 y1 uLo vLo", "x1 y1 uHi vLo" }, new[] { 1, 4, 5, 5, 2, 1 } },
        new object[]
        {
            MirrorImage.MirrorType.Quarter, new[] { "x1 y0 uLo vLo", "x1 ym uLo vHi", "x1 y1 uLo vLo", "xm y1 uHi vLo", "x0 y1 uLo vLo" },
            new[] { 3, 2, 5, 5, 4, 3, 6, 5, 2, 2, 7, 6, 7, 2, 1, 1, 8, 7 },
        },
    };

    [Theory]
    [MemberData(nameof(SimpleTables))]
    public void TheSimpleMeshFollowsTheVertexTables(MirrorImage.MirrorType mirror, string[] further, int[] furtherTriangles)
    {
        // A 64 x 32 region at (32, 16) of a 128 x 64 texture: uLo, vLo = 0.25 and uHi, vHi = 0.75.
        MirrorImage image = Mirror(mirror, Image.Type.Simple, Sprite(128, 64, new Rect(32, 16, 64, 32)));
        // On a mirrored axis xm or ym is the centre, 0. On the other axis it is the far edge, 100
        // or 50, so the base quad covers that axis whole.
        var values = new Dictionary<string, float>
        {
            ["x0"] = -100, ["x1"] = 100, ["y0"] = -50, ["y1"] = 50, ["uLo"] = 0.25f, ["vLo"] = 0.25f, ["uHi"] = 0.75f, ["vHi"] = 0.75f,
            ["xm"] = mirror == MirrorImage.MirrorType.Vertical ? 100 : 0, ["ym"] = mirror == MirrorImage.MirrorType.Horizontal ? 50 : 0,
        };

        Mesh m = Built(image);

        // The symbols are replaced by numbers through the same F that formats the mesh, so both
        // sides round alike.
        string[] expected = BaseRows.Concat(further).Select(r => string.Join(" ", r.Split(' ').Select(k => F(values[k])))).ToArray();
        Assert.Equal(expected, Rows(m));
        Assert.Equal(new[] { 0, 1, 2, 2, 3, 0 }.Concat(furtherTriangles), m.triangles);
    }

    [Fact]
    public void AHorizontalMirrorOfAHalfWidthSpriteReflectsAtTheCentre()
    {
        MirrorImage image = Mirror(MirrorImage.MirrorType.Horizontal, Image.Type.Simple, Sprite(100, 50, new Rect(0, 0, 100, 50)));

        Mesh m = Built(image);

        Assert.Equal(new[] { -100f, 0f, 100f }, m.vertices.Select(v => v.x).Distinct().OrderBy(x => x));
        // Takes the first vertex found at each x: u climbs from 0 at the left edge to 1 at the
        // seam and falls back to 0 at the right edge.
        Assert.Equal(new[] { 0f, 1f, 0f }, new[] { -100f, 0f, 100f }.Select(x => m.uv[Array.FindIndex(m.vertices, v => v.x == x)].x));
    }

    /// <summary>
    /// The ratio is 64:32, not the 128:32 of the sprite with its reflection, which would make the
    /// image 50 high instead of 100.
    /// </summary>
    [Fact]
    public void PreserveAspectUsesTheSpritesOwnRatio()
    {
        MirrorImage image = Mirror(MirrorImage.MirrorType.Horizontal, Image.Type.Simple, Sprite(64, 32, new Rect(0, 0, 64, 32)), 200, 200);
        image.preserveAspect = true;

        Mesh m = Built(image);

        // 2:1 inside 200 x 200: 200 x 100, centred; the seam in its middle.
        Assert.Equal(new[] { "-100 -50 0 0", "-100 50 0 1", "0 50 1 1", "0 -50 1 0", "100 -50 0 0", "100 50 0 1" }, Rows(m));
    }

    /// <summary>Nine slices from corner positions and coordinates, column by column, bottom row first.</summary>
    private static string[] NineSlices(float[] xs, float[] ys, float[] us, float[] vs)
    {
        var rows = new List<string>();
        for (int x = 0; x < 3; x++)
        {
            for (int y = 0; y < 3; y++)
            {
                // Each slice adds its own four corners, going lower left, upper left, upper right,
                // lower right. Neighbouring slices repeat their common points, so nine slices give
                // 36 rows.
                rows.Add(F(xs[x]) + " " + F(ys[y]) + " " + F(us[x]) + " " + F(vs[y]));
                rows.Add(F(xs[x]) + " " + F(ys[y + 1]) + " " + F(us[x]) + " " + F(vs[y + 1]));
                rows.Add(F(xs[x + 1]) + " " + F(ys[y + 1]) + " " + F(us[x + 1]) + " " + F(vs[y + 1]));
                rows.Add(F(xs[x + 1]) + " " + F(ys[y]) + " " + F(us[x + 1]) + " " + F(vs[y]));
            }
        }
        return rows.ToArray();
    }

    /// <summary>
    /// The border coordinate is 10 / 30 = 0.3333. On a mirrored axis the far border runs from
    /// 0.3333 back to 0, and the middle slice keeps 0.3333 at both ends, stretching a single line
    /// of the sprite. An axis that is not mirrored has the usual 0.6667 and 1.
    /// </summary>
    [Theory]
    // Inner corner 2 is as far from the far edges as corner 1 from the near ones; coordinates 2 and 3 per mirror type.
    [InlineData(MirrorImage.MirrorType.Horizontal, new[] { 0f, 0.3333f, 0.3333f, 0f }, new[] { 0f, 0.3333f, 0.6667f, 1f })]
    [InlineData(MirrorImage.MirrorType.Vertical, new[] { 0f, 0.3333f, 0.6667f, 1f }, new[] { 0f, 0.3333f, 0.3333f, 0f })]
    [InlineData(MirrorImage.MirrorType.Quarter, new[] { 0f, 0.3333f, 0.3333f, 0f }, new[] { 0f, 0.3333f, 0.3333f, 0f })]
    public void TheSlicedMeshMirrorsTheFarBorders(MirrorImage.MirrorType mirror, float[] us, float[] vs)
    {
        // A 30 x 30 sprite with 10 pixel borders, at 100 pixels per unit over a 100-per-unit canvas: 10 unit borders.
        MirrorImage image = Mirror(mirror, Image.Type.Sliced, Sprite(30, 30, new Rect(0, 0, 30, 30), new Vector4(10, 10, 10, 10)), 100, 60);

        Mesh m = Built(image);

        // The 10 unit borders move the inner corners in from -50 and 50 to -40 and 40, and from
        // -30 and 30 to -20 and 20.
        Assert.Equal(NineSlices(new[] { -50f, -40, 40, 50 }, new[] { -30f, -20, 20, 30 }, us, vs), Rows(m));
        Assert.Equal(36, m.vertexCount);
    }

    [Fact]
    public void OnAMirroredAxisTwiceTheNearBorderMustFit()
    {
        // Left 10 and right 4 on a 15 wide mirror: twice the left (20) does not fit, so both scale by 0.75.
        MirrorImage image = Mirror(MirrorImage.MirrorType.Horizontal, Image.Type.Sliced,
            Sprite(30, 30, new Rect(0, 0, 30, 30), new Vector4(10, 10, 4, 10)), 15, 60, 0, 0);

        Mesh m = Built(image);

        // The scaled left border ends at 10 x 0.75 = 7.5, and the mirrored one starts 7.5 before
        // the right edge, so the inner corners meet and only three positions remain. Summing the
        // real borders, 10 + 4 = 14, would have fitted without scaling.
        float[] xs = m.vertices.Select(v => v.x).Distinct().OrderBy(x => x).ToArray();
        Assert.Equal(new[] { 0f, 7.5f, 15f }, xs);
    }

    [Fact]
    public void ASlicedImageWithoutBorderFallsBackToTheSimpleMirrorWithoutPreserveAspect()
    {
        MirrorImage image = Mirror(MirrorImage.MirrorType.Horizontal, Image.Type.Sliced, Sprite(64, 32, new Rect(0, 0, 64, 32)), 200, 200);
        // Set to show that it has no effect here: the rows below fill the whole 200 x 200, where
        // the simple type would shrink to 200 x 100.
        image.preserveAspect = true;

        Mesh m = Built(image);

        Assert.Equal(new[] { "-100 -100 0 0", "-100 100 0 1", "0 100 1 1", "0 -100 1 0", "100 -100 0 0", "100 100 0 1" }, Rows(m));
    }

    [Fact]
    public void TiledHorizontalMirrorsReverseTheOddColumnsAndCutTheLastFromTheFarSide()
    {
        // 20 unit tiles over 50: tiles 0 and 2 upright, tile 1 reversed, tile 2 cut at half.
        Sprite sprite = ClampedSprite(20, 20);
        // 50 / 20 is two and a half tiles, so three quads are expected. The height is exactly one
        // tile, which keeps v running from 0 to 1 throughout.
        MirrorImage image = Mirror(MirrorImage.MirrorType.Horizontal, Image.Type.Tiled, sprite, 50, 20, 0, 0);
        Assert.Equal(new[]
        {
            "0 0 0 0", "0 20 0 1", "20 20 1 1", "20 0 1 0",
            "20 0 1 0", "20 20 1 1", "40 20 0 1", "40 0 0 0",
            "40 0 0 0", "40 20 0 1", "50 20 0.5 1", "50 0 0.5 0",
        }, Rows(Built(image)));

        // Over 30 the cut tile is the odd one: it samples from the far edge down to the mirrored cut point.
        image.rectTransform.sizeDelta = new Vector2(30, 20);
        // Tile 1 is reversed, so u starts at 1 at x = 20 and has reached 0.5 where the image ends
        // at x = 30.
        Assert.Equal(new[] { "0 0 0 0", "0 20 0 1", "20 20 1 1", "20 0 1 0", "20 0 1 0", "20 20 1 1", "30 20 0.5 1", "30 0 0.5 0" },
            Rows(Built(image)));
    }

    [Fact]
    public void QuarterTilesReverseOddRowsAndColumns()
    {
        MirrorImage image = Mirror(MirrorImage.MirrorType.Quarter, Image.Type.Tiled, ClampedSprite(10, 10), 20, 20, 0, 0);

        // Four 10 x 10 tiles give four rows each, so index 4n is the lower-left corner of tile n
        // and 4n + 2 its upper-right one.
        string[] rows = Rows(Built(image));

        // Row by row: (0,0) upright, (1,0) reversed in u, (0,1) reversed in v, (1,1) both.
        Assert.Equal(new[] { "0 0 0 0", "10 0 1 0", "0 10 0 1", "10 10 1 1" }, new[] { 0, 4, 8, 12 }.Select(i => rows[i]));
        // The upper-right corners confirm the directions: the tile reversed both ways ends at 0 0,
        // the one reversed in u alone at 0 1.
        Assert.Equal(new[] { "10 10 1 1", "20 10 0 1", "10 20 1 0", "20 20 0 0" }, new[] { 2, 6, 10, 14 }.Select(i => rows[i]));
    }

    [Fact]
    public void FilledMirrorsDrawNothingAndWithoutASpriteThePlainRectangleShows()
    {
        MirrorImage filled = Mirror(MirrorImage.MirrorType.Horizontal, Image.Type.Filled, Sprite(8, 8, new Rect(0, 0, 8, 8)));
        MirrorImage bare = Mirror(MirrorImage.MirrorType.Quarter, Image.Type.Sliced, null, 40, 20, 0, 0);

        // The filled type yields an empty mesh even though a sprite is set.
        Assert.Equal(0, Built(filled).vertexCount);
        // Without a sprite neither the quarter mirror nor the sliced type applies: one quad covers
        // the 40 x 20 rectangle, with coordinates from 0 to 1.
        Assert.Equal(new[] { "0 0 0 0", "0 20 0 1", "40 20 1 1", "40 0 1 0" }, Rows(Built(bare)));
    }

    [Theory]
    [InlineData(MirrorImage.MirrorType.Horizontal, 128f, 32f)]
    [InlineData(MirrorImage.MirrorType.Vertical, 64f, 64f)]
    [InlineData(MirrorImage.MirrorType.Quarter, 128f, 64f)]
    public void NativeSizeDoublesTheMirroredAxesAndCollapsesTheAnchors(MirrorImage.MirrorType mirror, float w, float h)
    {
        MirrorImage image = Mirror(mirror, Image.Type.Simple, Sprite(64, 32, new Rect(0, 0, 64, 32)));
        RectTransform rt = image.rectTransform;
        // The anchors start apart so that their collapse can be seen. Once anchorMax equals
        // anchorMin, sizeDelta is the size itself and no longer a difference from the stretched
        // area.
        rt.anchorMin = new Vector2(0.2f, 0.3f);
        rt.anchorMax = new Vector2(0.8f, 0.9f);

        image.SetNativeSize();

        // The 64 x 32 sprite is doubled only along the mirrored axes, so Horizontal gives 128 x 32
        // and Quarter 128 x 64.
        Assert.Equal(new Vector2(w, h), rt.sizeDelta);
        Assert.Equal(new Vector2(0.2f, 0.3f), rt.anchorMax);
    }

    [Fact]
    public void NativeSizeWithoutASpriteChangesNothing()
    {
        MirrorImage image = Mirror(MirrorImage.MirrorType.Quarter, Image.Type.Simple, null);
        RectTransform rt = image.rectTransform;
        // Moved so that a collapse onto anchorMin, as happens with a sprite, would show in the
        // last check.
        rt.anchorMax = new Vector2(0.8f, 0.9f);

        image.SetNativeSize();

        Assert.Equal(new Vector2(200, 100), rt.sizeDelta);
        Assert.Equal(new Vector2(0.8f, 0.9f), rt.anchorMax);
    }
}
