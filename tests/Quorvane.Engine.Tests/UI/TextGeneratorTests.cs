/*
 * Checks the vertices, lines and character records that TextGenerator derives from a string and
 * its settings. Each test fills a settings value through Box, populates a new generator and reads
 * back its lists, or asks for a preferred size without populating. The expected numbers follow
 * from the fixed glyph metrics, with y pointing up and the origin at the box's pivot. The map from
 * text units to first vertices ties many of the checks together: four vertices belong to each
 * mapped unit, and -1 marks a unit that has none.
 */
using Quorvane.Engine.UI;

namespace Quorvane.Engine.Tests.UI;

/// <summary>
/// Text generation with the box glyphs of the fixed-metrics rasteriser: at 20 pixels ASCII advances
/// 10 and CJK 20; the ascent is 16; a glyph is a box 9 (or 19) wide and 14 high on the baseline.
/// </summary>
public sealed class TextGeneratorTests : HostedTest
{
    public TextGeneratorTests()
    {
        // No font is to be loaded from here, so that layout uses the box glyphs whose metrics the
        // expected values assume.
        FontLibrary.Paths = new[] { "/nonexistent/font.ttf" };
    }

    /// <summary>
    /// The pivot (0, 1) puts the origin at the box's top left corner, so x runs from 0 and lines go
    /// down into negative y. A height of 0 is usable because vertical overflow keeps lines outside
    /// the box.
    /// </summary>
    private static TextGenerationSettings Box(float w, float h, TextVertexPolicy policy = TextVertexPolicy.PerCharacter) => new()
    {
        fontSize = 20,
        lineSpacing = 1f,
        richText = true,
        scaleFactor = 1f,
        color = Color.white,
        generationExtents = new Vector2(w, h),
        pivot = new Vector2(0f, 1f),
        horizontalOverflow = HorizontalWrapMode.Wrap,
        verticalOverflow = VerticalWrapMode.Overflow,
        vertexPolicy = policy,
    };

    /// <summary>
    /// Widths count 10 per letter or space and 20 per CJK character: "aa bb" fills 50 exactly, so
    /// "cc" starts a line at 6. A line feed belongs to the line it ends. In the tagged row the
    /// indices still count the tag units: 3 + 2 + 4 + 1 = 10.
    /// </summary>
    [Theory]
    [InlineData("aa bb cc", 50f, new[] { 0, 6 })]
    [InlineData("中文字符测试", 50f, new[] { 0, 2, 4 })]
    [InlineData("a\nb", 100f, new[] { 0, 2 })]
    [InlineData("<b>aa</b> bb", 30f, new[] { 0, 10 })]
    public void LinesBreakAtSpacesBetweenCjkCharactersAndAtLineFeeds(string text, float width, int[] starts)
    {
        var gen = new TextGenerator();
        Assert.True(gen.Populate(text, Box(width, 0f)));

        Assert.Equal(starts, gen.lines.Select(l => l.startCharIdx));
        Assert.Equal(starts.Select((_, i) => -20f * i), gen.lines.Select(l => l.topY));
        Assert.All(gen.lines, l => Assert.Equal(20f, l.height));
    }

    [Fact]
    public void QuadsRunTopLeftTopRightBottomRightBottomLeftAroundThePivot()
    {
        var gen = new TextGenerator();
        TextGenerationSettings s = Box(200f, 100f);
        s.pivot = new Vector2(0.5f, 0.5f);
        gen.Populate("Ab", s);

        // The box's top-left corner is (-100, 50); the first glyph spans x 0..9 and y 2..16 below the top.
        Assert.Equal(8, gen.vertexCount);
        // Reads the first glyph's corners in drawing order. Its top is 50 - 2 = 48 and its bottom
        // 50 - 16 = 34, since the 14 high box stands on a baseline 16 below the line's top.
        Vector3[] p = gen.verts.Select(v => v.position).ToArray();
        Assert.Equal(new Vector3(-100, 48, 0), p[0]);
        Assert.Equal(new Vector3(-91, 48, 0), p[1]);
        Assert.Equal(new Vector3(-91, 34, 0), p[2]);
        Assert.Equal(new Vector3(-100, 34, 0), p[3]);
        Assert.Equal(-90f, p[4].x);
        // Texture v grows upwards, so the top left vertex has a larger v than the bottom left one.
        Assert.True(gen.verts[0].uv0.y > gen.verts[3].uv0.y);
        Assert.Equal(new Rect(-100, -50, 200, 100), gen.rectExtents);
        // The cursor position is the pen after one advance of 10, at the top of the line and not
        // on the baseline.
        Assert.Equal(new Vector2(-90, 50), gen.characters[1].cursorPos);
        Assert.Equal(10f, gen.characters[1].charWidth);
    }

    /// <summary>
    /// Pairs a text with the first vertex index of each UTF-16 unit. The last text begins with a
    /// surrogate pair, whose two units take a quad each, so its three units map to 0, 4 and 8.
    /// </summary>
    public static TheoryData<string, int[]> PerCharacterMaps => new()
    {
        { "a b", new[] { 0, 4, 8 } },
        { "a\nb", new[] { 0, 4, 8 } },
        // The units of colour tags get no vertices; every other tag unit gets an empty quad.
        { "<color=red>x</color>y", Enumerable.Repeat(-1, 11).Concat(new[] { 0 }).Concat(Enumerable.Repeat(-1, 8)).Concat(new[] { 4 }).ToArray() },
        { "<b>x</b>", Enumerable.Range(0, 8).Select(i => 4 * i).ToArray() },
        { "\U0001F600a", new[] { 0, 4, 8 } },
    };

    [Theory]
    [MemberData(nameof(PerCharacterMaps))]
    public void EveryUnitButThoseOfColourTagsGetsAQuad(string text, int[] map)
    {
        var gen = new TextGenerator();
        gen.Populate(text, Box(300f, 0f));

        Assert.Equal(map, gen.characterVertexStart);
        Assert.Equal(4 * map.Count(m => m >= 0), gen.vertexCount);
        Assert.Equal(text.Length, gen.characterCount);
    }

    [Fact]
    public void SpacesLineFeedsAndTagUnitsAreEmptyQuadsAtThePen()
    {
        var gen = new TextGenerator();
        gen.Populate("a <b>c</b>", Box(300f, 0f));

        // The space is unit 1 and owns vertices 4 to 7. Its corners collapse into one point: pen x
        // 10, baseline 16 below the top.
        Vector3[] space = gen.verts.Skip(4).Take(4).Select(v => v.position).ToArray();
        Assert.All(space, v => Assert.Equal(new Vector3(10, -16, 0), v));
        // "<b>" is three empty quads at the pen after the space; "c" is drawn there.
        Assert.All(gen.verts.Skip(8).Take(12), v => Assert.Equal(20f, v.position.x));
        // "c" is unit 5, so its quad starts at vertex 5 * 4 = 20; unlike the empty quads it rises
        // to the glyph's top at -2.
        Assert.Equal(20f, gen.verts[20].position.x);
        Assert.Equal(-2f, gen.verts[20].position.y);
    }

    [Fact]
    public void TheVisibleOnlyPolicyDrawsGlyphsAndPlaceholdersAlone()
    {
        var gen = new TextGenerator();
        gen.Populate("a b<quad size=20 width=2 height=1 />c", Box(300f, 0f, TextVertexPolicy.VisibleOnly));

        Assert.Equal(16, gen.vertexCount);
        // The space at 1 gets no quad, and the placeholder's quad is recorded at the first unit of
        // its tag, index 3. The four quads of a, b, placeholder and c make 16 vertices.
        int[] map = gen.characterVertexStart;
        Assert.Equal(0, map[0]);
        Assert.Equal(-1, map[1]);
        Assert.Equal(4, map[2]);
        Assert.Equal(8, map[3]);
        Assert.Equal(12, map[^1]);
        // The placeholder reserves 2 em by 1 em: 40 pixels.
        Assert.Equal(40f, gen.verts[9].position.x - gen.verts[8].position.x);
    }

    [Fact]
    public void TruncatedLinesYieldNoVertices()
    {
        var gen = new TextGenerator();
        // At width 30 the text makes three lines of 20. Two need 40 of the 45 available, while the
        // third would reach 60 and is dropped.
        TextGenerationSettings s = Box(30f, 45f);
        s.verticalOverflow = VerticalWrapMode.Truncate;
        gen.Populate("aa bb cc", s);

        Assert.Equal(2, gen.lineCount);
        // The six units of the two kept lines, spaces included, have quads (6 * 4 = 24 vertices);
        // the dropped "cc" maps to -1.
        Assert.Equal(new[] { 0, 4, 8, 12, 16, 20, -1, -1 }, gen.characterVertexStart);
        Assert.Equal(24, gen.vertexCount);
    }

    [Fact]
    public void TheScaleFactorLaysOutInPixelsRichSizesIncluded()
    {
        var gen = new TextGenerator();
        TextGenerationSettings s = Box(0f, 0f);
        s.horizontalOverflow = HorizontalWrapMode.Overflow;
        // "a" advances 10 and "b" at size 40 advances 20. Scale 2 doubles both, so the size in the
        // tag is scaled like the base size, and the answer is in pixels.
        Assert.Equal(30f, gen.GetPreferredWidth("a<size=40>b</size>", s));
        s.scaleFactor = 2f;
        Assert.Equal(60f, gen.GetPreferredWidth("a<size=40>b</size>", s));
        Assert.Equal(40f, gen.GetPreferredHeight("a", s));
    }

    [Fact]
    public void ARepeatedPopulateKeepsTheLayoutUntilInvalidated()
    {
        var gen = new TextGenerator();
        gen.Populate("ab", Box(100f, 0f));
        UIVertex[] first = gen.GetVerticesArray();
        gen.Populate("ab", Box(100f, 0f));
        // The arrays are compared element by element, so this holds the contents equal and does
        // not test for the same instance.
        Assert.Equal(first, gen.GetVerticesArray());
        gen.Populate("abc", Box(100f, 0f));
        Assert.Equal(12, gen.vertexCount);
        // After invalidation the same text must be laid out again and still give three quads.
        gen.Invalidate();
        gen.Populate("abc", Box(100f, 0f));
        Assert.Equal(12, gen.vertexCount);
    }
}
