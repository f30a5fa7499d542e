/*
 * Checks the geometry that images build against numbers derived from the rectangle, the sprite and
 * the fill or tile settings. A test creates a graphic on the shared canvas, sets its properties
 * and then calls Built, which runs a step and reads the mesh back; settings must be in place
 * before that step. AssertQuads compares whole meshes, so the order of the quads is part of the
 * expectation. The radial fills are sampled point by point with Covers instead, and the tiling cap
 * is checked by vertex count and extent.
 */
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;
using static Quorvane.Engine.Tests.UI.ImageRig;

namespace Quorvane.Engine.Tests.UI;

/// <summary>Image and raw image meshes: vertex positions, texture coordinates and triangle order, worked out by hand.</summary>
public sealed class ImageMeshTests : HostedTest
{
    /// <summary>
    /// xunit creates a new instance of the class for each test case, so a changed
    /// referencePixelsPerUnit does not reach the next case.
    /// </summary>
    private readonly Canvas canvas = NewCanvas();

    /// <summary>
    /// Sets up the image without running a step, so the caller can still change fill, aspect or
    /// colour before Built. A null sprite is allowed. The pivot decides where local zero lies: 0, 0
    /// puts the rectangle at (0, 0) to (w, h), the default centres it.
    /// </summary>
    private Image Picture(float w, float h, Sprite sprite, Image.Type type, float pivotX = 0.5f, float pivotY = 0.5f)
    {
        Image image = Add<Image>(canvas, w, h, pivotX, pivotY);
        image.sprite = sprite;
        image.type = type;
        return image;
    }

    /// <summary>
    /// The step comes first because the mesh is rebuilt during a frame; reading it straight after a
    /// property change would give the earlier state.
    /// </summary>
    private Mesh Built(Graphic g)
    {
        Step();
        return MeshOf(g);
    }

    /// <summary>
    /// Each vertex becomes one string, so a failure shows a readable row of x, y, u, v. Table
    /// rounds the mesh to four decimals but the expected rows are taken as given, so thirds must be
    /// written as 0.3333f and 0.6667f.
    /// </summary>
    private static void AssertQuads(Mesh m, params float[][][] quads)
    {
        Assert.Equal(quads.SelectMany(q => q).Select(r => string.Join(" ", r)), Table(m).Select(r => string.Join(" ", r)));
        // Indices must run on without gaps: the second quad uses vertices 4 to 7, whatever its
        // place in the image.
        Assert.Equal(QuadTriangles(quads.Length), m.triangles);
    }

    [Fact]
    public void ASimpleImageStretchesTheSpritesOuterCoordinatesOverTheRectangle()
    {
        // The sprite covers pixels 32 to 96 of 128 and 16 to 48 of 64, hence 0.25 to 0.75 on both
        // axes.
        Image image = Picture(200, 100, Sprite(128, 64, new Rect(32, 16, 64, 32)), Image.Type.Simple);
        image.color = new Color(1, 0.5f, 0, 1);

        Mesh m = Built(image);

        AssertQuads(m, Quad(-100, -50, 100, 50, 0.25f, 0.25f, 0.75f, 0.75f));
        // A half in the float colour is 127.5 of 255 and is expected to round up to 128.
        Assert.All(m.colors32, c => Assert.Equal(new Color32(255, 128, 0, 255), c));
    }

    /// <summary>
    /// The sprite is twice as wide as high. In the last row 400 x 100 leaves room for 200 x 100;
    /// the rectangle starts at -100, and a quarter of the 200 spare units goes to the left, giving
    /// -50 to 150.
    /// </summary>
    [Theory]
    [InlineData(200, 200, 0f, 0f, 0, 0, 200, 100)]
    [InlineData(200, 200, 0.5f, 1f, -100, -100, 100, 0)]
    [InlineData(100, 200, 0.5f, 0.5f, -50, -25, 50, 25)]
    [InlineData(400, 100, 0.25f, 0.5f, -50, -50, 150, 50)]
    public void PreserveAspectFitsTheSpriteInsideAndPlacesItByThePivot(float w, float h, float px, float py, float x0, float y0, float x1, float y1)
    {
        Image image = Picture(w, h, Sprite(64, 32, new Rect(0, 0, 64, 32)), Image.Type.Simple, px, py);
        image.preserveAspect = true;

        AssertQuads(Built(image), Quad(x0, y0, x1, y1, 0, 0, 1, 1));
    }

    [Fact]
    public void ATrimmedSpriteKeepsItsPaddingAsEmptySpaceInProportion()
    {
        // 40 x 30 visible pixels at (10, 20), with 5, 10, 15 and 20 pixels trimmed off: a 60 x 60 sprite.
        var texture = new Texture2D(100, 100);
        // The full name keeps this apart from the rig's Sprite method, which using static brings
        // into scope.
        Sprite trimmed = Quorvane.Engine.Rendering.Sprite.CreateTrimmed(texture, new Rect(10, 20, 40, 30), new Vector4(5, 10, 15, 20),
            new Vector2(0.5f, 0.5f), 100, Vector4.zero, true);
        // The rectangle grows back by the trimmed edges: it starts at 10 - 5 and 20 - 10, and
        // measures 5 + 40 + 15 by 10 + 30 + 20.
        Assert.Equal(new Rect(5, 10, 60, 60), trimmed.rect);
        Assert.Equal(new Vector4(5, 10, 15, 20), SpriteData.GetPadding(trimmed));
        Image image = Picture(120, 60, trimmed, Image.Type.Simple, 0, 0);

        // The 60 x 60 sprite is stretched by 2 across and 1 up. The padding becomes 10 left, 30
        // right, 10 bottom and 20 top, which leaves 10..90 by 10..40. The coordinates cover just
        // the visible pixels, 10..50 of 100 and 20..50 of 100.
        AssertQuads(Built(image), Quad(10, 10, 90, 40, 0.1f, 0.2f, 0.5f, 0.5f));
    }

    [Fact]
    public void WithoutASpriteTheImageIsAPlainRectangleOfItsColour()
    {
        // The type is Sliced on purpose: with no sprite there are no borders to cut by, so a
        // single quad with coordinates 0 to 1 is expected.
        Image image = Picture(40, 20, null, Image.Type.Sliced, 0, 0);

        AssertQuads(Built(image), Quad(0, 0, 40, 20, 0, 0, 1, 1));
    }

    /// <summary>The nine slices of corner positions xs, ys and coordinates us, vs, column by column, bottom row first.</summary>
    private static float[][][] NineSlices(float[] xs, float[] ys, float[] us, float[] vs, bool centre = true)
    {
        // Each array holds four cut lines, and slice (x, y) lies between lines x, x + 1 and y, y +
        // 1. The loop order has to match the mesh, since AssertQuads compares by position.
        var quads = new List<float[][]>();
        for (int x = 0; x < 3; x++)
        {
            for (int y = 0; y < 3; y++)
            {
                // Dropping the middle leaves eight quads, and those after it move up one place, so
                // the triangle indices stay continuous.
                if (!centre && x == 1 && y == 1) continue;
                quads.Add(Quad(xs[x], ys[y], xs[x + 1], ys[y + 1], us[x], vs[y], us[x + 1], vs[y + 1]));
            }
        }
        return quads.ToArray();
    }

    /// <summary>
    /// Cuts at 10 and 20 of 30 pixels, rounded to the four decimals that Table yields.
    /// </summary>
    private static readonly float[] Thirds = { 0, 0.3333f, 0.6667f, 1 };

    /// <summary>
    /// The drawn border is 10 * referencePpu / (spritePpu * multiplier). For example, 200 sprite
    /// pixels per unit give 10 * 100 / 200 = 5, and 50 give 20. The texture cuts stay at thirds
    /// throughout.
    /// </summary>
    [Theory]
    [InlineData(100f, 1f, 100f, 10f)]
    [InlineData(200f, 1f, 100f, 5f)]
    [InlineData(100f, 2f, 100f, 5f)]
    [InlineData(100f, 1f, 50f, 5f)]
    [InlineData(50f, 1f, 100f, 20f)]
    public void SlicedBordersScaleWithThePixelsPerUnit(float spritePpu, float multiplier, float referencePpu, float border)
    {
        canvas.referencePixelsPerUnit = referencePpu;
        Image image = Picture(100, 60, Sprite(30, 30, new Rect(0, 0, 30, 30), new Vector4(10, 10, 10, 10), spritePpu), Image.Type.Sliced);
        image.pixelsPerUnitMultiplier = multiplier;

        AssertQuads(Built(image), NineSlices(new[] { -50, -50 + border, 50 - border, 50 }, new[] { -30, -30 + border, 30 - border, 30 },
            Thirds, Thirds));
    }

    [Fact]
    public void SlicedBordersShrinkInProportionWhenTheRectangleIsSmallerThanBoth()
    {
        // Left 4 and right 8 do not fit in 6: both halve. Bottom 6 and top 2 fit in 60.
        Image image = Picture(6, 60, Sprite(24, 24, new Rect(0, 0, 24, 24), new Vector4(4, 6, 8, 2)), Image.Type.Sliced);

        // Halved borders of 2 and 4 meet at -3 + 2 = 3 - 4 = -1, so the middle column has no width
        // but its quads are still emitted. The coordinates keep the unshrunk borders: 4 / 24 and
        // 16 / 24 across, 6 / 24 and 22 / 24 up.
        AssertQuads(Built(image), NineSlices(new[] { -3f, -1, -1, 3 }, new[] { -30f, -24, 28, 30 },
            new[] { 0, 0.1667f, 0.6667f, 1 }, new[] { 0, 0.25f, 0.9167f, 1 }));
    }

    [Fact]
    public void ASlicedImageWithoutFillCentreLeavesTheMiddleOut()
    {
        Image image = Picture(100, 60, Sprite(30, 30, new Rect(0, 0, 30, 30), new Vector4(10, 10, 10, 10)), Image.Type.Sliced);
        image.fillCenter = false;

        AssertQuads(Built(image), NineSlices(new[] { -50f, -40, 40, 50 }, new[] { -30f, -20, 20, 30 }, Thirds, Thirds, false));
    }

    [Fact]
    public void ASlicedImageOfASpriteWithoutBorderIsTheSimpleOneWithoutPreserveAspect()
    {
        Image image = Picture(100, 60, Sprite(30, 30, new Rect(0, 0, 30, 30)), Image.Type.Sliced);
        // Honouring this would shrink the square sprite to 60 x 60; the expected quad spans the
        // full 100 x 60 instead.
        image.preserveAspect = true;

        AssertQuads(Built(image), Quad(-50, -30, 50, 30, 0, 0, 1, 1));
    }

    [Fact]
    public void PackedTilesRepeatTheSpriteAndCutTheLastOnes()
    {
        // 20 x 20 tiles over 50 x 30: two whole columns and a half, one whole row and a half.
        Image image = Picture(50, 30, Sprite(20, 20, new Rect(0, 0, 20, 20)), Image.Type.Tiled, 0, 0);

        // Tiles come row by row from the bottom, unlike the column order of the nine slices. A cut
        // tile keeps its scale and loses coordinates instead: 10 of 20 units wide ends at u = 0.5.
        AssertQuads(Built(image),
            Quad(0, 0, 20, 20, 0, 0, 1, 1), Quad(20, 0, 40, 20, 0, 0, 1, 1), Quad(40, 0, 50, 20, 0, 0, 0.5f, 1),
            Quad(0, 20, 20, 30, 0, 0, 1, 0.5f), Quad(20, 20, 40, 30, 0, 0, 1, 0.5f), Quad(40, 20, 50, 30, 0, 0, 0.5f, 0.5f));
    }

    /// <summary>
    /// A single quad needs both an unpacked sprite and a repeating texture. Failing either, the
    /// mesh falls back to 3 x 2 separate tiles.
    /// </summary>
    [Theory]
    [InlineData(false, TextureWrapMode.Repeat, 1)]
    [InlineData(true, TextureWrapMode.Repeat, 6)]
    [InlineData(false, TextureWrapMode.Clamp, 6)]
    public void AnUnpackedRepeatingSpriteTilesByTextureCoordinatesInOneQuad(bool packed, TextureWrapMode wrap, int quads)
    {
        Image image = Picture(50, 30, Sprite(20, 20, new Rect(0, 0, 20, 20), packed: packed, wrap: wrap), Image.Type.Tiled, 0, 0);

        Mesh m = Built(image);

        Assert.Equal(4 * quads, m.vertexCount);
        // Coordinates run past 1 here, 50 / 20 and 30 / 20, and the texture's wrap mode does the
        // repeating.
        if (quads == 1) AssertQuads(m, Quad(0, 0, 50, 30, 0, 0, 2.5f, 1.5f));
    }

    [Fact]
    public void BorderedTilesFrameTheTiledCentreWithStripsAndCorners()
    {
        // A 30 x 30 sprite with 10 pixel borders: 10 x 10 centre tiles over 25 x 20 (10..35, 10..30) in a 45 x 40 image.
        Image image = Picture(45, 40, Sprite(30, 30, new Rect(0, 0, 30, 30), new Vector4(10, 10, 10, 10)), Image.Type.Tiled, 0, 0);
        const float a = 0.3333f, b = 0.6667f;

        // The expected order is centre tiles by row, left and right strips for each row, bottom
        // and top strips for each column, then the four corners: 6 + 4 + 6 + 4 quads. The last
        // column is 5 of 10 units wide, so its u stops halfway between a and b, at 0.5.
        AssertQuads(Built(image),
            Quad(10, 10, 20, 20, a, a, b, b), Quad(20, 10, 30, 20, a, a, b, b), Quad(30, 10, 35, 20, a, a, 0.5f, b),
            Quad(10, 20, 20, 30, a, a, b, b), Quad(20, 20, 30, 30, a, a, b, b), Quad(30, 20, 35, 30, a, a, 0.5f, b),
            Quad(0, 10, 10, 20, 0, a, a, b), Quad(35, 10, 45, 20, b, a, 1, b),
            Quad(0, 20, 10, 30, 0, a, a, b), Quad(35, 20, 45, 30, b, a, 1, b),
            Quad(10, 0, 20, 10, a, 0, b, a), Quad(10, 30, 20, 40, a, b, b, 1),
            Quad(20, 0, 30, 10, a, 0, b, a), Quad(20, 30, 30, 40, a, b, b, 1),
            Quad(30, 0, 35, 10, a, 0, 0.5f, a), Quad(30, 30, 35, 40, a, b, 0.5f, 1),
            Quad(0, 0, 10, 10, 0, 0, a, a), Quad(35, 0, 45, 10, b, 0, 1, a), Quad(0, 30, 10, 40, 0, b, a, 1), Quad(35, 30, 45, 40, b, b, 1, 1));
    }

    [Theory]
    // 10 x 10 unit tiles: 10,000 a side would need 400 million vertices; the cap leaves floor(sqrt(16250)) a side.
    [InlineData(100000f, 100000f, false, true, 127 * 127 * 4)]
    // Twice as wide: the counts come out as floor(sqrt(16250 / 2)) by twice that.
    [InlineData(200000f, 100000f, false, true, 90 * 180 * 4)]
    // With a border of one unit: two tiles fewer a side, then the strips and corners.
    [InlineData(100002f, 100002f, true, true, (125 * 125 + 4 * 125 + 4) * 4)]
    // Border only: 4061 strip quads a side and the corners.
    [InlineData(100002f, 100002f, true, false, (4 * 4061 + 4) * 4)]
    public void TiledMeshesStopAtTheVertexCap(float w, float h, bool border, bool fillCenter, int vertices)
    {
        // Both sprites have a 10 x 10 centre: the bordered one is 12 wide less one pixel on each
        // side. That is why its rectangles are 100002 wide, leaving 100000 for the tiles.
        Sprite sprite = border
            ? Sprite(12, 12, new Rect(0, 0, 12, 12), new Vector4(1, 1, 1, 1), 1f)
            : Sprite(10, 10, new Rect(0, 0, 10, 10), ppu: 1f);
        // With one pixel per unit on the sprite and the canvas, a sprite pixel is one UI unit.
        canvas.referencePixelsPerUnit = 1f;
        Image image = Picture(w, h, sprite, Image.Type.Tiled, 0, 0);
        image.fillCenter = fillCenter;

        Mesh m = Built(image);

        Assert.Equal(vertices, m.vertexCount);
        Assert.True(m.vertexCount <= 65000);
        // Fewer tiles must still reach the far edges, so the cap may not cut the image short. One
        // decimal is compared because floats near 100000 are about 0.008 apart.
        Assert.Equal(w, m.vertices.Max(v => v.x), 1);
        Assert.Equal(h, m.vertices.Max(v => v.y), 1);
    }

    /// <summary>
    /// Origin 0 fills from the left or bottom and origin 1 from the right or top. Vertical from the
    /// top keeps 0.3 * 50 = 15 units, so the quad starts at y = 35 and v = 0.7.
    /// </summary>
    [Theory]
    [InlineData(Image.FillMethod.Horizontal, 0, 0, 0, 30, 50, 0, 0, 0.3f, 1)]
    [InlineData(Image.FillMethod.Horizontal, 1, 70, 0, 100, 50, 0.7f, 0, 1, 1)]
    [InlineData(Image.FillMethod.Vertical, 0, 0, 0, 100, 15, 0, 0, 1, 0.3f)]
    [InlineData(Image.FillMethod.Vertical, 1, 0, 35, 100, 50, 0, 0.7f, 1, 1)]
    public void BarFillsCutTheQuadAndItsCoordinatesFromTheOrigin(Image.FillMethod method, int origin, float x0, float y0, float x1, float y1,
        float u0, float v0, float u1, float v1)
    {
        Image image = Picture(100, 50, Sprite(100, 50, new Rect(0, 0, 100, 50)), Image.Type.Filled, 0, 0);
        image.fillMethod = method;
        image.fillOrigin = origin;
        image.fillAmount = 0.3f;

        AssertQuads(Built(image), Quad(x0, y0, x1, y1, u0, v0, u1, v1));
    }

    /// <summary>
    /// An amount of 0.0005 is a sweep of 0.18 degrees and counts as empty. A full radial fill is
    /// expected as one plain quad, not as several sector pieces.
    /// </summary>
    [Theory]
    [InlineData(Image.FillMethod.Horizontal, 0f, 0)]
    [InlineData(Image.FillMethod.Radial360, 0.0005f, 0)]
    [InlineData(Image.FillMethod.Radial360, 1f, 4)]
    [InlineData(Image.FillMethod.Radial180, 1f, 4)]
    public void AnEmptyFillDrawsNothingAndAFullRadialOneIsTheWholeQuad(Image.FillMethod method, float amount, int vertices)
    {
        Image image = Picture(100, 100, Sprite(10, 10, new Rect(0, 0, 10, 10)), Image.Type.Filled);
        image.fillMethod = method;
        image.fillAmount = amount;

        Mesh m = Built(image);

        Assert.Equal(vertices, m.vertexCount);
        if (vertices == 4) AssertQuads(m, Quad(-50, -50, 50, 50, 0, 0, 1, 1));
    }

    /// <summary>
    /// Yields 3 * 4 * 2 * 4 = 96 cases. Over 360 degrees the amounts end at 36, 108, 216 and 306,
    /// one in each quarter turn; over 180 they end twice in each half.
    /// </summary>
    public static IEnumerable<object[]> RadialCases()
    {
        foreach (Image.FillMethod method in new[] { Image.FillMethod.Radial90, Image.FillMethod.Radial180, Image.FillMethod.Radial360 })
        {
            for (int origin = 0; origin < 4; origin++)
            {
                foreach (bool clockwise in new[] { true, false })
                {
                    foreach (float amount in new[] { 0.1f, 0.3f, 0.6f, 0.85f })
                    {
                        yield return new object[] { method, origin, clockwise, amount };
                    }
                }
            }
        }
    }

    /// <summary>
    /// Where a radial fill turns: the pivot, the direction the sweep starts in (clockwise sweep) and
    /// the sweep, in coordinates where the image is a unit square from (0, 0) to (1, 1).
    /// </summary>
    private static (Vector2 Pivot, Vector2 Start, float Span) Sweep(Image.FillMethod method, int origin) => method switch
    {
        // Bottom-left, top-left, top-right, bottom-right corner; the hand starts along the edge it sweeps away from.
        Image.FillMethod.Radial90 => origin switch
        {
            0 => (new Vector2(0, 0), new Vector2(0, 1), 90f),
            1 => (new Vector2(0, 1), new Vector2(1, 0), 90f),
            2 => (new Vector2(1, 1), new Vector2(0, -1), 90f),
            _ => (new Vector2(1, 0), new Vector2(-1, 0), 90f),
        },
        // Bottom, left, top, right edge's middle.
        Image.FillMethod.Radial180 => origin switch
        {
            0 => (new Vector2(0.5f, 0), new Vector2(-1, 0), 180f),
            1 => (new Vector2(0, 0.5f), new Vector2(0, 1), 180f),
            2 => (new Vector2(0.5f, 1), new Vector2(1, 0), 180f),
            _ => (new Vector2(1, 0.5f), new Vector2(0, -1), 180f),
        },
        // From the centre towards the bottom, right, top or left edge.
        _ => origin switch
        {
            0 => (new Vector2(0.5f, 0.5f), new Vector2(0, -1), 360f),
            1 => (new Vector2(0.5f, 0.5f), new Vector2(1, 0), 360f),
            2 => (new Vector2(0.5f, 0.5f), new Vector2(0, 1), 360f),
            _ => (new Vector2(0.5f, 0.5f), new Vector2(-1, 0), 360f),
        },
    };

    /// <summary>The sweep angle of the point from the start direction, in degrees: clockwise, or counter-clockwise from the far edge.</summary>
    private static float SweptAngle(Vector2 point, Vector2 pivot, Vector2 start, float span, bool clockwise, Vector2 scale)
    {
        // Angles count in the fill's own axes: each part of the fill is a unit square.
        var d = Vector2.Scale(point - pivot, scale);
        // Atan2 angles grow counter-clockwise, so a clockwise sweep is start minus point. With the
        // start pointing down (-90) and a point to the left (180), -270 wraps to 90 degrees.
        float startDeg = MathF.Atan2(start.y, start.x) * Mathx.Rad2Deg;
        float pointDeg = MathF.Atan2(d.y, d.x) * Mathx.Rad2Deg;
        if (clockwise) return Mod(startDeg - pointDeg, 360f);
        // The counter-clockwise fill begins where the clockwise one would end. For a start at 90
        // and a span of 90 that is 0, so a point at 30 degrees has been swept by 30.
        float endDeg = startDeg - span;
        return Mod(pointDeg - endDeg, 360f);
    }

    /// <summary>
    /// The % operator keeps the sign of its left side, so -270 % 360 stays -270; adding m and
    /// reducing again gives 90 and brings the result into 0 to m.
    /// </summary>
    private static float Mod(float a, float m) => ((a % m) + m) % m;

    [Theory]
    [MemberData(nameof(RadialCases))]
    public void RadialFillsCoverTheSectorSweptFromTheOrigin(Image.FillMethod method, int origin, bool clockwise, float amount)
    {
        // A texture sprite in a sub-rectangle, so the coordinates show whether they follow the positions.
        Image image = Picture(120, 120, Sprite(200, 100, new Rect(50, 20, 100, 60)), Image.Type.Filled, 0, 0);
        image.fillMethod = method;
        image.fillOrigin = origin;
        image.fillClockwise = clockwise;
        image.fillAmount = amount;
        Mesh m = Built(image);

        (Vector2 pivot, Vector2 start, float span) = Sweep(method, origin);
        // Radial 180 halves are unit squares when the axis along the pivot's edge counts twice.
        Vector2 scale = method != Image.FillMethod.Radial180 ? Vector2.one : origin % 2 == 0 ? new Vector2(2, 1) : new Vector2(1, 2);
        float limit = amount * span;
        int checkedPoints = 0;
        for (int i = 0; i < 48; i++)
        {
            for (int j = 0; j < 48; j++)
            {
                // Samples sit at the centres of a 48 x 48 grid, 2.5 units apart on the 120 unit
                // image.
                var unit = new Vector2((i + 0.5f) / 48f, (j + 0.5f) / 48f);
                float a = SweptAngle(unit, pivot, start, span, clockwise, scale);
                // The smaller of the distances to the cut and to the starting ray; 360 - a catches
                // points lying just before the start.
                float edgeGap = Math.Min(Math.Abs(a - limit), Math.Min(a, 360f - a));
                // Points within 2 degrees of a boundary are skipped, since rounding could put them
                // on either side. Spans under 360 have a separate far edge, which gets the same
                // margin.
                if (edgeGap < 2f || (span < 360f && a > span - 2f)) continue;
                bool expected = a < limit;
                // The pivot is at 0, 0, so a unit point times 120 is already in mesh coordinates.
                Assert.True(expected == Covers(m, unit * 120f),
                    $"point {unit} at {a:F1} degrees should be {(expected ? "filled" : "empty")} at {limit:F1}");
                checkedPoints++;
            }
        }
        // Guards against a margin that skips nearly everything and lets the loop pass without
        // testing; the grid has 2304 points.
        Assert.True(checkedPoints > 1000);
        // Texture coordinates follow the positions: the sprite's rectangle mapped over the image.
        Vector3[] p = m.vertices;
        Vector2[] uv = m.uv;
        for (int k = 0; k < p.Length; k++)
        {
            // The sprite starts at 50 / 200 and is 100 / 200 wide, so a vertex at x = 60 must have
            // u = 0.5. Vertically it is 20 / 100 and 60 / 100.
            Assert.Equal(0.25f + 0.5f * p[k].x / 120f, uv[k].x, 4);
            Assert.Equal(0.2f + 0.6f * p[k].y / 120f, uv[k].y, 4);
        }
        Assert.Equal(0, m.triangles.Length % 6);
    }

    [Fact]
    public void ATemplateNamingAMissingSpriteDrawsNothingThereAndWarnsOnce()
    {
        // The root asks for a sprite name that the bundle does not hold, while its child asks for
        // one that it does, so one instance shows both outcomes.
        const string template = @"{""template"":1,""root"":0,""objects"":[
 {""id"":0,""name"":""Panel"",""parent"":-1,""transform"":{""rect"":true,""sizeDelta"":[100,50]},""components"":[
   {""id"":1,""type"":""Image"",""fields"":{""sprite"":{""$asset"":""no_such_sprite""}}}]},
 {""id"":2,""name"":""Icon"",""parent"":0,""transform"":{""rect"":true,""sizeDelta"":[20,20]},""components"":[
   {""id"":3,""type"":""Image"",""fields"":{""sprite"":{""$asset"":""icon""}}}]}]}";
        var spec = new Quorvane.BundleTool.BundleSpec("ui/panel");
        spec.Assets.Add(new Quorvane.BundleTool.BundleAssetSpec("atlas", "Texture2D", Assets.SampleContent.Png4x2(), ".png"));
        var icon = new Quorvane.BundleTool.BundleAssetSpec("icon", "Sprite", null);
        icon.Properties["texture"] = "atlas";
        spec.Assets.Add(icon);
        spec.Assets.Add(new Quorvane.BundleTool.BundleAssetSpec("Panel", "Template", System.Text.Encoding.UTF8.GetBytes(template), ".tpl.json"));
        var bundle = Quorvane.Engine.Assets.AssetBundle.LoadFromMemory(Quorvane.BundleTool.BundleWriter.Write(spec));
        try
        {
            var tpl = bundle.LoadAsset<SceneObject>("Panel");
            SceneObject a = Object.Instantiate(tpl, canvas.transform);
            // A second instance is what gives the single warning below its meaning: the same
            // missing name is met twice.
            SceneObject b = Object.Instantiate(tpl, canvas.transform);
            Step();

            foreach (SceneObject panel in new[] { a, b })
            {
                var image = panel.GetComponent<Image>();
                Assert.True(image.sprite == null);
                // The sprite reads as null, yet nothing is drawn, unlike an image that was never
                // given a sprite, which draws a plain rectangle.
                Assert.Equal(0, MeshOf(image).vertexCount);
                Assert.Equal(4, MeshOf(panel.transform.GetChild(0).GetComponent<Image>()).vertexCount);
            }
            Assert.Single(Log.Entries, e => e.Message.Contains("no_such_sprite"));

            // A sprite given later shows as usual.
            a.GetComponent<Image>().sprite = bundle.LoadAsset<Sprite>("icon");
            // The rebuild happens in this step; four vertices afterwards show that the missing
            // reference no longer suppresses the image.
            Step();
            Assert.Equal(4, MeshOf(a.GetComponent<Image>()).vertexCount);
        }
        finally
        {
            // Runs after a failed assertion too, so the bundle does not stay loaded for later
            // tests.
            bundle.Unload(true);
        }
    }

    [Fact]
    public void ARawImageShowsItsUvRectangleOverTheRectangle()
    {
        RawImage raw = Add<RawImage>(canvas, 40, 20, 0, 0);
        raw.texture = new Texture2D(8, 8);
        // The rectangle is x, y, width, height, so the far corner is 0.25 + 0.5 and 0.5 + 0.25.
        raw.uvRect = new Rect(0.25f, 0.5f, 0.5f, 0.25f);

        AssertQuads(Built(raw), Quad(0, 0, 40, 20, 0.25f, 0.5f, 0.75f, 0.75f));
    }

    [Fact]
    public void TheFactoryMakesAHundredUnitImage()
    {
        SceneObject o = UIFactory.CreateImage();

        Assert.Equal("Image", o.name);
        // IsType accepts the exact type alone, so a plain transform or a subclass would fail here.
        var rt = Assert.IsType<RectTransform>(o.transform);
        Assert.Equal(new Vector2(100, 100), rt.sizeDelta);
        Assert.NotNull(o.GetComponent<Image>());
    }
}
