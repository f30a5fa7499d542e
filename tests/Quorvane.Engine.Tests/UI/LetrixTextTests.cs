/*
 * Checks layout, overflow, rich tags, colours and drawing of a Letrix text against positions
 * worked out by hand from fixed glyph metrics. Label puts a text of a given size under the shared
 * canvas, and a test then reads one of two results. The layout in textInfo can be read at once,
 * without a frame, while the mesh, material and texture on the canvas renderer are read after
 * Step. A second class loads a real font to see what happens to characters it lacks. Both set the
 * static font paths before making a text, since the metrics depend on the font found.
 */
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;
using Quorvane.Engine.UI.Letrix;

namespace Quorvane.Engine.Tests.UI;

/// <summary>
/// Letrix texts laid out with the fixed-metrics box glyphs at the sampling size (48 px em, so a size
/// of 48 draws at scale 1): ASCII advances 24, everything else 48; ascent 38, descent 10, lines 48.
/// Rectangles are centred on their pivot, so a 200 x 100 text spans x -100..100 and y -50..50.
/// </summary>
public sealed class LetrixTextTests : HostedTest
{
    private readonly Canvas canvas;

    public LetrixTextTests()
    {
        FontLibrary.Paths = new[] { "/nonexistent/font.ttf" };
        canvas = new SceneObject("Canvas").AddComponent<Canvas>();
    }

    /// <summary>
    /// Makes a text at size 48, so expected positions need no scaling. No Step is run here: a test
    /// that looks at the canvas renderer has to call it.
    /// </summary>
    private LetrixText Label(string text, float w = 200f, float h = 100f, bool wrap = true,
        TextOverflowModes overflow = TextOverflowModes.Overflow)
    {
        var o = new SceneObject("Label", typeof(RectTransform));
        o.transform.SetParent(canvas.transform, false);
        ((RectTransform)o.transform).sizeDelta = new Vector2(w, h);
        var t = o.AddComponent<LetrixText>();
        t.fontSize = 48;
        t.enableWordWrapping = wrap;
        t.overflowMode = overflow;
        t.text = text;
        return t;
    }

    /// <summary>
    /// Reads only the first lineCount records, so any spare entries in the array stay out of the
    /// comparison.
    /// </summary>
    private static int[] LineStarts(LetrixTextInfo info) =>
        info.lineInfo.Take(info.lineCount).Select(l => l.firstCharacterIndex).ToArray();

    /// <summary>
    /// Widths decide the breaks: "aa bb" is 5 x 24 = 120, which fits 150 but not 100. In "中文。" two
    /// characters fill 96 and the full stop may not start a line, so 文 moves down with it. A
    /// trailing newline opens an empty line whose start, 4, is one past the last character. An
    /// empty text still has one line.
    /// </summary>
    [Theory]
    [InlineData("aa bb cc", 150, true, new[] { 0, 6 })]
    [InlineData("aa bb cc", 100, true, new[] { 0, 3, 6 })]
    [InlineData("aa bb cc", 50, false, new[] { 0 })]
    [InlineData("abcdefgh", 72, true, new[] { 0, 3, 6 })]
    [InlineData("中文字符测试", 100, true, new[] { 0, 2, 4 })]
    [InlineData("中文。", 96, true, new[] { 0, 1 })]
    [InlineData("ab 中文", 150, true, new[] { 0, 4 })]
    [InlineData("ab 中文", 100, true, new[] { 0, 3 })]
    [InlineData("a\nb\n", 400, true, new[] { 0, 2, 4 })]
    [InlineData("", 100, true, new[] { 0 })]
    public void LinesBreakAtSpacesAndBetweenCjkCharactersKeepingClosingPunctuationOffALineStart(string text, float width, bool wrap,
        int[] starts)
    {
        Assert.Equal(starts, LineStarts(Label(text, width, 1000f, wrap).textInfo));
    }

    /// <summary>
    /// At width 150 an ellipsis leaves 150 - 48 = 102, room for four letters or two CJK characters.
    /// At height 60 a single 48-high line fits: "aa b" takes 96 of the 102, and its space is not
    /// counted, so 3 are visible. Truncate keeps the whole first line, 4 visible. "ab" fits and
    /// gets no ellipsis.
    /// </summary>
    [Theory]
    // No wrapping: the line is cut where the text and an ellipsis (48 wide) still fit.
    [InlineData("abcdefghij", 150, 100, false, TextOverflowModes.Ellipsis, 4, true, 1)]
    // Wrapped past the height: the last line that fits ends in the ellipsis.
    [InlineData("aa bb cc dd", 150, 60, true, TextOverflowModes.Ellipsis, 3, true, 1)]
    [InlineData("aa bb cc dd", 150, 60, true, TextOverflowModes.Truncate, 4, false, 1)]
    [InlineData("aa bb cc dd", 150, 60, true, TextOverflowModes.Overflow, 8, false, 2)]
    [InlineData("abcdefghij", 150, 100, false, TextOverflowModes.Overflow, 10, false, 1)]
    [InlineData("ab", 150, 100, false, TextOverflowModes.Ellipsis, 2, false, 1)]
    [InlineData("中文字符测试中文", 150, 100, false, TextOverflowModes.Ellipsis, 2, true, 1)]
    public void OverflowModesCutWithAnEllipsisOrDropLines(string text, float w, float h, bool wrap, TextOverflowModes mode,
        int visible, bool ellipsis, int lines)
    {
        LetrixText t = Label(text, w, h, wrap, mode);
        Step();
        LetrixTextInfo info = t.textInfo;
        Assert.Equal(visible, info.visibleCharacterCount);
        Assert.Equal(lines, info.lineCount);
        Assert.Equal(ellipsis, info.lineInfo[info.lineCount - 1].hasEllipsis);
        Mesh mesh = t.canvasRenderer.GetMesh();
        // A quad has four vertices. The ellipsis adds a quad without counting as a visible
        // character.
        Assert.Equal((visible + (ellipsis ? 1 : 0)) * 4, mesh.vertexCount);
        if (ellipsis)
        {
            Assert.True(info.lineInfo[0].width <= w + 0.01f);
            LetrixCharacterInfo[] chars = info.characterInfo.Take(info.characterCount).ToArray();
            int lastShown = Array.FindLastIndex(chars, c => c.isVisible);
            Assert.Equal(visible, chars.Count(c => c.isVisible));
            // The cut characters keep their records and are only marked invisible, so the last
            // visible one comes before the end.
            Assert.True(lastShown < chars.Length - 1);
        }
    }

    [Fact]
    public void TextInfoHoldsCharacterWordAndLineRecords()
    {
        LetrixText t = Label("<color=#FF0000>ab</color> 中\nc", 400f, 200f);
        LetrixTextInfo info = t.textInfo;
        Assert.Equal(6, info.characterCount);
        Assert.Equal("ab 中\nc", new string(info.characterInfo.Take(6).Select(c => c.character).ToArray()));
        // The index points into the source string, tags included: the opening tag takes 15
        // characters and the closing tag 8, so the space after "ab" is at 25.
        Assert.Equal(new[] { 15, 16, 25, 26, 27, 28 }, info.characterInfo.Take(6).Select(c => c.index));
        // A character without a quad, here the space and the newline, has -1 and uses up no
        // vertices.
        Assert.Equal(new[] { 0, 4, -1, 8, -1, 12 }, info.characterInfo.Take(6).Select(c => c.vertexIndex));
        Assert.Equal(new[] { 0, 0, 0, 0, 0, 1 }, info.characterInfo.Take(6).Select(c => c.lineNumber));
        Assert.Equal(4, info.visibleCharacterCount);
        Assert.Equal(1, info.spaceCount);
        Assert.Equal(3, info.wordCount);
        Assert.Equal((0, 1), (info.wordInfo[0].firstCharacterIndex, info.wordInfo[0].lastCharacterIndex));
        Assert.Equal((3, 3), (info.wordInfo[1].firstCharacterIndex, info.wordInfo[1].lastCharacterIndex));
        Assert.Equal(2, info.lineCount);
        // The newline belongs to the line it ends, so the first line runs from 0 to 4.
        Assert.Equal((0, 4, 5), (info.lineInfo[0].firstCharacterIndex, info.lineInfo[0].lastCharacterIndex, info.lineInfo[0].characterCount));
        Assert.Equal(5, info.lineInfo[1].firstCharacterIndex);
        // The top edge is at 100 and the baseline lies one ascent, 38, below it. The next baseline
        // is a line height of 48 lower.
        Assert.Equal(100f - 38f, info.lineInfo[0].baseline, 3);
        Assert.Equal(100f - 38f - 48f, info.lineInfo[1].baseline, 3);
        // 48 for "ab", 24 for the space and 48 for 中. The newline adds no width.
        Assert.Equal(120f, info.lineInfo[0].width, 3);

        LetrixCharacterInfo han = info.characterInfo[3];
        Assert.Equal(-200f + 72f, han.origin, 3);
        // The corners give the bare glyph box, 47 x 34 standing on the baseline, without the
        // padding that the drawn quad has.
        Assert.Equal(new Vector3(-128f, 62f, 0f), han.bottomLeft);
        Assert.Equal(new Vector3(-128f + 47f, 62f + 34f, 0f), han.topRight);
        Assert.Equal(new Color32(255, 0, 0, 255), info.characterInfo[0].color);
        Assert.Equal(new Color32(255, 255, 255, 255), info.characterInfo[3].color);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, -100f, 50f - 38f)]
    [InlineData(TextAnchor.MiddleCenter, -24f, -14f)]
    [InlineData(TextAnchor.LowerRight, 100f - 48f, -50f + 10f)]
    [InlineData(TextAnchor.UpperRight, 100f - 48f, 50f - 38f)]
    public void AlignmentPlacesTheLinesInTheRectangle(TextAnchor anchor, float x, float baseline)
    {
        LetrixText t = Label("ab");
        t.alignment = anchor;
        LetrixTextInfo info = t.textInfo;
        Assert.Equal(x, info.characterInfo[0].origin, 3);
        Assert.Equal(baseline, info.lineInfo[0].baseline, 3);
    }

    [Fact]
    public void CharacterAndLineSpacingAreHundredthsOfTheEm()
    {
        LetrixText t = Label("ab\nc", 400f, 400f);
        t.characterSpacing = 50f;
        t.lineSpacing = 25f;
        LetrixTextInfo info = t.textInfo;
        // 50 hundredths of 48 add 24 to the advance of 24.
        Assert.Equal(-200f + 48f, info.characterInfo[1].origin, 3);
        // Two advances and one gap: spacing after the last character does not count, or this would
        // be 96.
        Assert.Equal(72f, info.lineInfo[0].width, 3);
        // 25 hundredths of 48 add 12 to the line height.
        Assert.Equal(info.lineInfo[0].baseline - 48f - 12f, info.lineInfo[1].baseline, 3);
    }

    [Fact]
    public void TheGradientColoursEachGlyphsCornersTimesTheTextColour()
    {
        LetrixText t = Label("中文");
        t.color = new Color(1f, 1f, 1f, 0.5f);
        t.enableVertexGradient = true;
        // The arguments run top-left, top-right, bottom-left, bottom-right, which differs from the
        // vertex order checked below.
        t.colorGradient = new VertexGradient(Color.red, Color.green, Color.blue, Color.white);
        Step();
        Color32[] c = t.canvasRenderer.GetMesh().colors32;
        // Bottom-left, top-left, top-right, bottom-right of each glyph.
        Assert.Equal(new Color32(0, 0, 255, 128), c[0]);
        Assert.Equal(new Color32(255, 0, 0, 128), c[1]);
        Assert.Equal(new Color32(0, 255, 0, 128), c[2]);
        Assert.Equal(new Color32(255, 255, 255, 128), c[3]);
        // Vertex 5 is the second glyph's top-left. It matches the first glyph's, so the gradient
        // restarts on each glyph and does not run across the text.
        Assert.Equal(c[1], c[5]);
        t.enableVertexGradient = false;
        Step();
        Assert.All(t.canvasRenderer.GetMesh().colors32, v => Assert.Equal(new Color32(255, 255, 255, 128), v));
    }

    [Fact]
    public void RichTagsSetSizeStyleAndUnderline()
    {
        LetrixText t = Label("<size=24>a</size><b>b</b><i>c</i><u>de</u>", 400f, 200f);
        Step();
        LetrixTextInfo info = t.textInfo;
        Assert.Equal(5, info.characterCount);
        Assert.Equal(24f, info.characterInfo[0].pointSize);
        // Half the size halves the advance, 24 to 12.
        Assert.Equal(12f, info.characterInfo[0].xAdvance, 3);
        // Bold glyphs advance a sixteenth of the em further.
        Assert.Equal(27f, info.characterInfo[1].xAdvance, 3);
        Vector3[] v = t.canvasRenderer.GetMesh().vertices;
        // Italic: the top corners lean right by a fifth of their height above the baseline.
        float baseline = info.lineInfo[0].baseline;
        Assert.Equal(v[8].x + (v[9].y - v[8].y) * 0.2f, v[9].x, 3);
        // The third glyph owns vertices 8 to 11. Its quad starts 6 pixels of padding left of the
        // origin and 6 below the baseline, so the lean shifts that bottom corner left by 1.2.
        // Taking the lean out again must give origin - 6.
        Assert.Equal(v[8].x - (v[8].y - baseline) * 0.2f, info.characterInfo[2].origin - 6f, 3);
        // Five glyphs, then one bar under "de".
        Assert.Equal(24, v.Length);
        // The bar spans from the origin of "d" to the end of the advance of "e", with no padding
        // on either side.
        Assert.Equal(info.characterInfo[3].origin, v[20].x, 3);
        Assert.Equal(info.characterInfo[4].origin + 24f, v[22].x, 3);
        Assert.True((v[20].y + v[21].y) / 2f < baseline && v[20].y < v[21].y);
    }

    /// <summary>
    /// Three tags that cannot apply: an unknown name, a close with nothing open, and a size that is
    /// no number. Their characters are laid out like any other, 16 in all.
    /// </summary>
    [Fact]
    public void UnknownOrUnbalancedTagsStayText()
    {
        LetrixText t = Label("<q>a</b><size=x>", 800f, 100f);
        Assert.Equal("<q>a</b><size=x>".Length, t.textInfo.characterCount);
    }

    [Fact]
    public void AnUnchangedTextIsNotBuiltAgain()
    {
        LetrixText t = Label("中文");
        Step();
        Mesh first = t.canvasRenderer.GetMesh();
        // Holds the vertex count, 8 for two glyphs, for comparison after the text grows.
        int version = first.vertexCount;
        // Cleared by hand so that a rebuild in the next three frames would show up as true.
        t.canvasRenderer.hasMoved = false;
        Step(3);
        Assert.False(t.canvasRenderer.hasMoved);
        t.text = "中文字";
        Step();
        Assert.True(t.canvasRenderer.hasMoved);
        Assert.Equal(version + 4, t.canvasRenderer.GetMesh().vertexCount);
    }

    [Fact]
    public void ThePreferredSizeIsTheUnwrappedWidthAndTheWrappedHeight()
    {
        LetrixText t = Label("aa bb cc", 100f, 10f);
        // The width ignores wrapping, 8 x 24 = 192. The height wraps at the current width of 100
        // into three lines: ascent, two line steps and descent, 144. The rectangle's own height of
        // 10 plays no part.
        Assert.Equal(192f, t.preferredWidth, 3);
        Assert.Equal(38f + 48f * 2f + 10f, t.preferredHeight, 3);
        Assert.Equal(new Vector2(48f, 48f), t.GetPreferredValues("中"));
    }

    [Fact]
    public void TextsDrawFromTheFontsDistanceFieldPageWithTheSdfShader()
    {
        LetrixText t = Label("A");
        Step();
        Assert.Equal("Letrix/SDF", t.canvasRenderer.GetMaterial().shader.name);
        var page = (Texture2D)t.canvasRenderer.GetTexture();
        Assert.Same(t.font.atlasTextures[0], page);
        Mesh mesh = t.canvasRenderer.GetMesh();
        // The quad covers the glyph's 23 x 34 box grown by the 6-pixel padding.
        Assert.Equal(35f, mesh.vertices[2].x - mesh.vertices[0].x, 3);
        Assert.Equal(46f, mesh.vertices[1].y - mesh.vertices[0].y, 3);
        // Inside the box the field is above the outline's 0.5, outside below, 0.5 at the edge.
        Vector2 uv0 = mesh.uv[0], uv2 = mesh.uv[2];
        // Takes a fraction of the quad and samples the page there. 0.02 of 35 is 0.7 pixels, far
        // out in the padding, while 6 / 35 falls right on the box's left edge.
        float Field(float fx, float fy) => page.GetPixelBilinear(Mathx.Lerp(uv0.x, uv2.x, fx), Mathx.Lerp(uv0.y, uv2.y, fy)).a;
        Assert.True(Field(0.5f, 0.5f) > 0.7f);
        Assert.True(Field(0.02f, 0.5f) < 0.1f);
        Assert.InRange(Field(6f / 35f, 0.5f), 0.4f, 0.6f);
    }

    [Fact]
    public void OutlineAndUnderlayComeFromTheTextsOwnMaterial()
    {
        LetrixText a = Label("a"), b = Label("b");
        a.outlineWidth = 0.3f;
        a.outlineColor = Color.black;
        a.fontMaterial.SetColor("_UnderlayColor", new Color(0f, 0f, 0f, 0.5f));
        Step();
        // Styling a text gives it a material of its own. The unstyled one goes on using the font's
        // shared material, which must not pick up the outline.
        Assert.NotSame(a.canvasRenderer.GetMaterial(), b.canvasRenderer.GetMaterial());
        Assert.Equal(0.3f, a.canvasRenderer.GetMaterial().GetFloat("_OutlineWidth"), 3);
        Assert.Equal(0f, b.canvasRenderer.GetMaterial().GetFloat("_OutlineWidth"));
        Assert.Same(b.font.material, b.canvasRenderer.GetMaterial());
    }
}

/// <summary>Characters no font has, with a real face that lacks CJK.</summary>
public sealed class LetrixMissingGlyphTests : HostedTest
{
    [Fact]
    public void AMissingGlyphDrawsTheBoxAndIsLoggedOnce()
    {
        FontLibrary.Paths = new[] { "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf" };
        // Without this font on the machine the test ends here and passes with nothing checked.
        if (!File.Exists(FontLibrary.Paths[0])) return;
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var o = new SceneObject("Label", typeof(RectTransform));
        o.transform.SetParent(canvas.transform, false);
        var t = o.AddComponent<LetrixText>();
        t.text = "a中b中";
        Step();
        LetrixTextInfo info = t.textInfo;
        Assert.Equal(4, info.visibleCharacterCount);
        // Missing characters count as visible and take a quad each, so four characters give 16
        // vertices.
        Assert.Equal(16, t.canvasRenderer.GetMesh().vertexCount);
        t.text = "中!";
        Step();
        // U+4E2D is 中. It occurs three times over two texts, yet one entry is logged, and the
        // check below keeps it from being an error.
        Assert.Single(Log.Entries, e => e.Message.Contains("U+4E2D"));
        Assert.DoesNotContain(Log.Entries, e => e.Type is LogType.Error or LogType.Exception);
    }
}
