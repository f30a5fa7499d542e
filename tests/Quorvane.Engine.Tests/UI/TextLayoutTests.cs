/*
 * Checks TextLayout, which turns a string and its settings into glyph rectangles, lines and
 * character records, by calling it directly without a running engine host. Coordinates start at
 * the box's top left corner with y pointing down, and the numbers come from the fixed glyph
 * metrics: at size 20 an advance of 10, or 20 for CJK, and an ascent of 16. FontLibrary is static
 * state shared by the tests, so it is reset before and after each one.
 */
using Quorvane.Engine.UI;

namespace Quorvane.Engine.Tests.UI;

/// <summary>
/// Tests in one xUnit collection do not run in parallel, which the static font state needs.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class TextLayoutTests : IDisposable
{
    private readonly EngineLog log = new();

    public TextLayoutTests()
    {
        // The reset comes before the path is set. The atlas test counts pages and events, so it
        // depends on starting with no glyphs from another test.
        FontLibrary.Reset();
        FontLibrary.Paths = new[] { "/nonexistent/font.ttf" };
    }

    public void Dispose()
    {
        FontLibrary.Reset();
        log.Dispose();
    }

    /// <summary>
    /// A height of 0 is passed where only line breaks matter; the default settings do not drop
    /// lines that leave the box.
    /// </summary>
    private static TextLayoutSettings Box(float w, float h, int size = 20, TextAnchor anchor = TextAnchor.UpperLeft) => new()
    {
        fontSize = size,
        extents = new Vector2(w, h),
        alignment = anchor,
    };

    private static int[] LineStarts(TextLayoutResult r) => r.lines.Select(l => l.startCharIdx).ToArray();

    [Fact]
    public void GlyphsSitOnTheBaselineAtFixedAdvances()
    {
        var r = TextLayout.Generate("Ab中", Box(200, 100));

        Assert.Equal(3, r.glyphs.Count);
        // The top is ascent 16 minus box height 14, so y is 2. The box is 9 wide although the pen
        // advances 10.
        Assert.Equal(new Rect(0, 2, 9, 14), r.glyphs[0].rect);
        Assert.Equal(new Rect(10, 2, 9, 14), r.glyphs[1].rect);
        Assert.Equal(new Rect(20, 2, 19, 14), r.glyphs[2].rect);
        Assert.Equal(40f, r.preferredWidth);
        Assert.Equal(20f, r.preferredHeight);
        Assert.Equal(new[] { 10f, 10f, 20f }, r.characters.Select(c => c.charWidth));
        Assert.All(r.glyphs, g => Assert.NotNull(g.texture));
    }

    /// <summary>
    /// At 45 "aa bb" (50) no longer fits. A word without spaces is cut where the width ends. The
    /// full stop "。" may not begin a line, so it takes the character before it along and the break
    /// falls at 1. A final line feed opens an empty line that starts at the text's length, 4.
    /// </summary>
    [Theory]
    [InlineData("aa bb cc", 50, new[] { 0, 6 })]
    [InlineData("aa bb cc", 45, new[] { 0, 3, 6 })]
    [InlineData("abcdefgh", 30, new[] { 0, 3, 6 })]
    [InlineData("中文字符测试", 50, new[] { 0, 2, 4 })]
    [InlineData("中文。", 40, new[] { 0, 1 })]
    [InlineData("ab 中文", 60, new[] { 0, 4 })]
    [InlineData("a\nb\n", 100, new[] { 0, 2, 4 })]
    public void LinesBreakAtSpacesAndBetweenCjkCharacters(string text, float width, int[] starts)
    {
        Assert.Equal(starts, LineStarts(TextLayout.Generate(text, Box(width, 0))));
    }

    /// <summary>
    /// The text is 20 x 20 in a box of 100 x 100, leaving 80 free on each axis: centring takes
    /// half, right and lower alignment take it all.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 0)]
    [InlineData(TextAnchor.MiddleCenter, 40, 40)]
    [InlineData(TextAnchor.LowerRight, 80, 80)]
    [InlineData(TextAnchor.UpperCenter, 40, 0)]
    public void AlignmentPlacesTheTextInItsBox(TextAnchor anchor, float x, float top)
    {
        var r = TextLayout.Generate("ab", Box(100, 100, anchor: anchor));

        Assert.Equal(x, r.glyphs[0].rect.x);
        Assert.Equal(top, r.lines[0].topY);
    }

    [Fact]
    public void OverflowingTextStaysCentredAroundItsBox()
    {
        var s = Box(20, 20, anchor: TextAnchor.MiddleCenter);
        s.horizontalOverflow = HorizontalWrapMode.Overflow;

        var r = TextLayout.Generate("abcdef", s);

        Assert.Single(r.lines);
        // The free space is negative, 20 - 60 = -40, and half of it shifts the start to -20.
        Assert.Equal(-20f, r.glyphs[0].rect.x);
    }

    [Fact]
    public void TruncationDropsLinesBelowTheBox()
    {
        var s = Box(20, 50);
        s.verticalOverflow = VerticalWrapMode.Truncate;

        var r = TextLayout.Generate("aabbcc", s);

        Assert.Equal(new[] { 0, 2 }, LineStarts(r));
        Assert.Equal(4, r.glyphs.Count);
        // A dropped character keeps its record with line -1, and the preferred height still counts
        // all three lines, 3 * 20.
        Assert.Equal(-1, r.characters[5].line);
        Assert.Equal(60f, r.preferredHeight);
    }

    [Fact]
    public void RichTagsChangeSizeColourAndStyleAndTakeNoSpace()
    {
        var r = TextLayout.Generate("<size=40>A</size><color=#ff0000>r</color><b>x</b><i>y</i>", Box(300, 100));

        Assert.Equal(4, r.glyphs.Count);
        // Size 40 doubles the 14 high box to 28. Its "A" is character 9, after the nine units of
        // the opening tag, and advances 20.
        Assert.Equal(28f, r.glyphs[0].rect.height);
        Assert.Equal(Color.red, r.glyphs[1].color);
        Assert.Equal(Color.white, r.glyphs[2].color);
        // Bold makes the box one wider than the regular 9.
        Assert.Equal(10f, r.glyphs[2].rect.width);
        Assert.True(r.glyphs[3].rect.width > 9f);
        Assert.Equal(0f, r.characters[0].charWidth);
        Assert.False(r.characters[0].visible);
        Assert.Equal(20f, r.characters[9].charWidth);
        // The line takes the ascent of its largest text, 16 * 2 = 32.
        Assert.Equal(32f, r.lines[0].ascent);
    }

    /// <summary>
    /// Each count is the number of units that are not spaces, as tags left as text are drawn: "a
    /// &lt; b &gt; c" has nine units, four of them spaces.
    /// </summary>
    [Theory]
    [InlineData("<size=abc>x", 11)]
    [InlineData("</b>x", 5)]
    [InlineData("<unknown>x", 10)]
    [InlineData("a < b > c", 5)]
    public void MalformedTagsStayText(string text, int visible)
    {
        var s = Box(1000, 100);
        Assert.Equal(visible, TextLayout.Generate(text, s).glyphs.Count);
        s.richText = false;
        Assert.Equal(8, TextLayout.Generate("<b>x</b>", s).glyphs.Count);
    }

    [Fact]
    public void PlaceholdersReserveSpace()
    {
        var r = TextLayout.Generate("a<quad size=20 width=2 height=1/>b", Box(300, 100));

        Assert.Equal(3, r.glyphs.Count);
        Assert.True(r.glyphs[1].isPlaceholder);
        // Size 20 times width 2 reserves 40, so "b" follows at 10 + 40 = 50.
        Assert.Equal(40f, r.glyphs[1].rect.width);
        Assert.Equal(50f, r.glyphs[2].rect.x);
    }

    [Fact]
    public void NewAtlasPagesRaiseTheRebuiltEvent()
    {
        var raised = 0;
        Font.textureRebuilt += _ => raised++;
        // 200 different characters at size 100 need more room than one atlas page has.
        var text = new string(Enumerable.Range(0x4E00, 200).Select(c => (char)c).ToArray());

        var first = TextLayout.Generate(text[..10], Box(5000, 0, size: 100));
        var uv = first.glyphs[3].uv;
        var page = first.glyphs[3].texture;
        var all = TextLayout.Generate(text, Box(100000, 0, size: 100));

        Assert.Equal(2, raised);
        Assert.Equal(2, all.glyphs.Select(g => g.texture).Distinct().Count());
        // Glyphs placed by the first call must keep their page and texture coordinates when a
        // second page is added, or vertices already built would show wrong glyphs.
        Assert.Equal(uv, all.glyphs[3].uv);
        Assert.Same(page, all.glyphs[3].texture);
        // Addresses the fourth byte of pixel (1, 1022) on a page 1024 pixels wide with four bytes
        // per pixel.
        Assert.Equal(255, page.RawPixels[((1023 - 1) * 1024 + 1) * 4 + 3]);
    }
}
