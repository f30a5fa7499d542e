/*
 * Turns a string and its settings into glyph quads, per-unit character positions and lines.
 * Generate looks in a shared cache and, on a miss, runs Lay, which works in one static buffer set
 * and copies the outcome out; the internal LayInto skips both and fills the caller's buffers.
 * Either way the text is parsed into items, each item gets a font and atlas, glyphs are requested,
 * advances are read, BreakLines cuts the items into ranges and Place positions them. Each step
 * reads arrays filled by the ones before, so their order is fixed. The static state has no lock
 * and relies on main-thread use.
 */
namespace Quorvane.Engine.UI;

/// <summary>
/// Lays out text in a box: rich tags, fonts with fallbacks, line breaks at spaces and between CJK
/// characters (closing punctuation is kept off the start of a line), alignment, wrapping and
/// truncation. Glyphs missing from the atlases are rasterised in one call per atlas. Main thread.
/// </summary>
public static class TextLayout
{
    /// <summary>
    /// Slack for summed float advances, so text in a box of exactly its own width does not wrap
    /// through rounding.
    /// </summary>
    private const float Epsilon = 0.01f;
    private const int CacheLimit = 1024;

    // Immediate-mode GUIs lay the same texts out every frame: results are kept until the cache
    // fills or fonts change (atlas glyphs never move, so a kept result stays right until then).
    private static readonly Dictionary<LayoutKey, TextLayoutResult> s_cache = new();

    /// <summary>
    /// BreakLines tries not to start a wrapped line with one of these.
    /// </summary>
    private const string Closing = ",.!?;:)]}%、。，．！？；：）」』】〉》〕〗〙〛”’…ー々〆ゝゞァィゥェォッャュョヮヵヶぁぃぅぇぉっゃゅょゎ";
    /// <summary>
    /// CanBreakBetween allows no break right after one of these, so an opening bracket stays with
    /// what it encloses.
    /// </summary>
    private const string Opening = "([{（「『【〈《〔〖〘〚“‘";

    /// <summary>Lays out <paramref name="text"/> with <paramref name="settings"/>.</summary>
    public static TextLayoutResult Generate(string text, TextLayoutSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        EngineThread.Assert("TextLayout.Generate");
        text ??= string.Empty;
        var baseFont = Object.Alive(settings.font) ? settings.font : Font.Default;
        // The key copies the resolved font and each setting that shapes the result, so changing
        // the settings object later leads to another entry. A new setting that affects layout must
        // be added here too, or a stale result comes back.
        var key = new LayoutKey(text, baseFont, FontLibrary.Rasterizer, settings.fontSize, settings.fontStyle, settings.richText,
            settings.alignment, settings.horizontalOverflow, settings.verticalOverflow, settings.lineSpacing, settings.extents,
            settings.color, settings.alignByGeometry, settings.sizeScale);
        if (s_cache.TryGetValue(key, out var cached))
        {
            return cached;
        }

        var result = Lay(text, settings, baseFont);
        // Eviction is all or nothing: the 1025th distinct layout empties the cache and becomes its
        // first entry.
        if (s_cache.Count >= CacheLimit)
        {
            s_cache.Clear();
        }

        s_cache[key] = result;
        return result;
    }

    /// <summary>Forgets kept layouts; called when fonts, atlases or the rasteriser change.</summary>
    internal static void ClearCache() => s_cache.Clear();

    /// <summary>
    /// Reused by each cache miss, so nothing handed out may point into it.
    /// </summary>
    private static readonly TextLayoutBuffers s_buffers = new();

    private static TextLayoutResult Lay(string text, TextLayoutSettings settings, Font baseFont)
    {
        TextLayoutBuffers b = s_buffers;
        LayInto(text, settings, baseFont, b);
        // The arrays are copied because the next miss overwrites the buffers while this result
        // lives on in the cache.
        return new TextLayoutResult(b.Glyphs.ToArray(), b.Characters.ToArray(), b.Lines.ToArray(), b.PreferredWidth, b.PreferredHeight,
            b.Items.ToArray());
    }

    /// <summary>
    /// Lays the text out into <paramref name="b"/>, without the cache and, for texts of sizes met
    /// before, without allocating: what a text that changes often (a label) needs.
    /// </summary>
    internal static void LayInto(string text, TextLayoutSettings settings, TextLayoutBuffers b)
    {
        ArgumentNullException.ThrowIfNull(settings);
        EngineThread.Assert("TextLayout.LayInto");
        LayInto(text ?? string.Empty, settings, Object.Alive(settings.font) ? settings.font : Font.Default, b);
    }

    private static void LayInto(string text, TextLayoutSettings settings, Font baseFont, TextLayoutBuffers b)
    {
        List<Font> chain = Chain(baseFont, b.Chain);
        // A font size of zero or less is laid out as 1.
        var baseSize = Math.Max(1, settings.fontSize);
        List<TextItem> items = b.Items;
        RichTextParser.Parse(text, settings.richText, baseSize, settings.fontStyle, settings.color, settings.sizeScale, items);
        var n = items.Count;
        // Leaves advances at 0 and glyph pages null for the first n entries; tags and glyphs that
        // are not found rely on that below.
        b.ReserveItems(n);
        GlyphAtlas[] atlases = b.Atlases;
        int[] glyphCode = b.GlyphCodes;
        try
        {
            for (var k = 0; k < n; k++)
            {
                var it = items[k];
                // A tab borrows the space's glyph; tags, line breaks and placeholders get -1 and
                // request nothing.
                var cp = it.Kind == TextItemKind.Char ? (it.Codepoint == '\t' ? ' ' : it.Codepoint) : -1;
                var font = baseFont;
                if (cp >= 32 || cp == ' ')
                {
                    // The first font in the chain that has the code point wins. If none does, the
                    // base font stays and its atlas is asked for the code point anyway.
                    foreach (var f in chain)
                    {
                        if (f.HasGlyph(cp))
                        {
                            font = f;
                            break;
                        }
                    }
                }

                // Line breaks need an atlas as well: Place takes the height of a blank line from
                // its metrics.
                var atlas = font.Atlas(it.Size, it.Style);
                atlases[k] = atlas;
                glyphCode[k] = cp >= 32 ? cp : -1;
                if (glyphCode[k] >= 0)
                {
                    b.RequestList(atlas).Add(cp);
                }
            }

            // Runs after all items are collected, so an atlas gets its whole list in one call, and
            // before the glyphs are read back below.
            foreach (KeyValuePair<GlyphAtlas, List<int>> request in b.Requests)
            {
                request.Key.Ensure(request.Value);
            }
        }
        finally
        {
            // Also runs when Ensure throws; otherwise the leftover code points would be requested
            // again by the next layout in these buffers.
            b.ClearRequests();
        }

        AtlasGlyph[] glyphs = b.AtlasGlyphs;
        float[] advances = b.Advances;
        for (var k = 0; k < n; k++)
        {
            var it = items[k];
            if (it.Kind == TextItemKind.Quad)
            {
                // A placeholder of size 20 and aspect 1.5 advances the pen by 30.
                advances[k] = it.Size * it.QuadAspect;
            }
            else if (glyphCode[k] >= 0 && atlases[k].TryGet(glyphCode[k], out var g))
            {
                glyphs[k] = g;
                // A tab is four spaces wide wherever it stands, not a jump to a tab stop: with a
                // space of 5 it advances 20.
                advances[k] = it.Codepoint == '\t' ? g.Advance * 4 : g.Advance;
            }
        }

        BreakLines(items, advances, settings, b.Ranges);
        Place(text, b, baseFont.Atlas(baseSize, settings.fontStyle), settings);
    }

    /// <summary>The width the text needs on one line per line break (no wrapping).</summary>
    public static float GetPreferredWidth(string text, TextLayoutSettings settings)
    {
        // Works on a copy so that the caller's wrap mode stays as it was.
        var s = settings.Clone();
        s.horizontalOverflow = HorizontalWrapMode.Overflow;
        return Generate(text, s).preferredWidth;
    }

    /// <summary>The height the text needs when wrapped at the settings' width.</summary>
    public static float GetPreferredHeight(string text, TextLayoutSettings settings) => Generate(text, settings).preferredHeight;

    private readonly record struct LayoutKey(string Text, Font Font, IGlyphRasterizer Rasterizer, int Size, FontStyle Style,
        bool Rich, TextAnchor Alignment, HorizontalWrapMode Horizontal, VerticalWrapMode Vertical, float Spacing,
        Vector2 Extents, Color Color, bool Geometry, float SizeScale);

    /// <summary>
    /// Han, kana, Hangul syllables and full-width forms, between which a line may break without a
    /// space.
    /// </summary>
    internal static bool IsCjk(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF
            or >= 0x20000 and <= 0x3FFFF or >= 0xA960 and <= 0xA97F;

    /// <summary>
    /// The no-break space U+00A0 is not listed, so it offers no break and counts towards a line's
    /// width.
    /// </summary>
    private static bool IsSpace(int cp) => cp is ' ' or '\t' or 0x3000;

    /// <summary>
    /// Search order is the base font, its fallbacks, the default font, then that font's fallbacks.
    /// </summary>
    private static List<Font> Chain(Font baseFont, List<Font> chain)
    {
        chain.Clear();
        AddToChain(chain, baseFont);
        foreach (var f in baseFont.fallbacks)
        {
            AddToChain(chain, f);
        }

        var def = Font.Default;
        AddToChain(chain, def);
        foreach (var f in def.fallbacks)
        {
            AddToChain(chain, f);
        }

        return chain;
    }

    private static void AddToChain(List<Font> chain, Font f)
    {
        // A font met twice keeps its earlier, higher-priority place.
        if (Object.Alive(f) && !chain.Contains(f))
        {
            chain.Add(f);
        }
    }

    /// <summary>Greedy breaking into [start, end) ranges of items.</summary>
    private static void BreakLines(List<TextItem> items, float[] advances, TextLayoutSettings s, List<(int Start, int End)> lines)
    {
        lines.Clear();
        var n = items.Count;
        // Empty text gives no line at all, so its preferred height is 0.
        if (n == 0)
        {
            return;
        }

        // A box without positive width cannot wrap; only line breaks split the text then.
        var wrap = s.horizontalOverflow == HorizontalWrapMode.Wrap && s.extents.x > 0;
        var width = s.extents.x;
        var start = 0;
        var x = 0f;
        // Index of the item that would start the next line if the current one overflows; -1 while
        // the line has no break place.
        var lastBreak = -1;
        for (var k = 0; k < n; k++)
        {
            var it = items[k];
            if (it.Kind == TextItemKind.Newline)
            {
                // The line break belongs to the line it ends: "ab\ncd" gives [0,3) and [3,5).
                lines.Add((start, k + 1));
                start = k + 1;
                x = 0;
                lastBreak = -1;
                continue;
            }

            if (it.Kind == TextItemKind.Tag)
            {
                continue;
            }

            var w = advances[k];
            var isSpace = it.Kind == TextItemKind.Char && IsSpace(it.Codepoint);
            // Spaces may hang over the edge instead of wrapping. HasContent demands an earlier
            // character or placeholder on the line, so a box narrower than one glyph still takes
            // one per line and the loop moves on. With advances of 10 and width 35, "aa bb"
            // overflows at the last-but-one item and splits into [0,3) and [3,5).
            if (wrap && x + w > width + Epsilon && !isSpace && HasContent(items, start, k))
            {
                // Without a break place the word is cut right before the item that overflows.
                var b = lastBreak > start ? lastBreak : k;
                var first = NextContent(items, b);
                // If closing punctuation would start the next line, the character before it moves
                // down too: "一二。" with advances of 10 in width 25 becomes "一" and "二。". The move
                // is dropped when it would leave nothing before the break.
                if (first >= 0 && items[first].Kind == TextItemKind.Char && Closing.Contains((char)items[first].Codepoint))
                {
                    var prev = PrevContent(items, b - 1);
                    if (prev > start)
                    {
                        b = prev;
                    }
                }

                lines.Add((start, b));
                start = b;
                // The loop's increment resumes at b, so items already measured past the break are
                // measured again on the new line.
                k = b - 1;
                x = 0;
                lastBreak = -1;
                continue;
            }

            x += w;
            // Tags are looked through, so a break between two characters is found even with a tag
            // between them; the tag then goes to the next line.
            var next = NextContent(items, k + 1);
            if (next >= 0 && CanBreakBetween(items[k], items[next]))
            {
                lastBreak = k + 1;
            }
        }

        // Text ending in a line break gets an empty last line: "a\n" gives [0,2) and [2,2).
        lines.Add((start, n));
    }

    private static bool CanBreakBetween(TextItem a, TextItem b)
    {
        // The caller passes no tag or line break as a, so a non-character here is a placeholder,
        // which may be followed by a break.
        if (a.Kind != TextItemKind.Char || b.Kind == TextItemKind.Newline)
        {
            return a.Kind == TextItemKind.Quad;
        }

        if (IsSpace(a.Codepoint))
        {
            return true;
        }

        // Refusing a break before a space keeps the space at the end of its line, where it can
        // hang over.
        if (b.Kind != TextItemKind.Char || IsSpace(b.Codepoint) || Opening.Contains((char)a.Codepoint))
        {
            return false;
        }

        // One CJK side is enough: a break is allowed between "a" and "中", but not between "a" and
        // "b".
        return IsCjk(a.Codepoint) || IsCjk(b.Codepoint);
    }

    private static bool HasContent(List<TextItem> items, int from, int to)
    {
        for (var i = from; i < to; i++)
        {
            if (items[i].Kind is TextItemKind.Char or TextItemKind.Quad)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Skips only tags, so it can return a line break, unlike PrevContent; -1 means nothing
    /// follows.
    /// </summary>
    private static int NextContent(List<TextItem> items, int from)
    {
        for (var i = from; i < items.Count; i++)
        {
            if (items[i].Kind != TextItemKind.Tag)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>
    /// May go back past the start of the current line; the caller compares the result with it.
    /// </summary>
    private static int PrevContent(List<TextItem> items, int from)
    {
        for (var i = from; i >= 0; i--)
        {
            if (items[i].Kind is TextItemKind.Char or TextItemKind.Quad)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>
    /// Works in two passes: the first measures each line, since alignment and truncation need all
    /// heights and widths, and the second places the items.
    /// </summary>
    private static void Place(string text, TextLayoutBuffers b, GlyphAtlas baseAtlas, TextLayoutSettings s)
    {
        List<TextItem> items = b.Items;
        AtlasGlyph[] glyphs = b.AtlasGlyphs;
        float[] advances = b.Advances;
        GlyphAtlas[] atlases = b.Atlases;
        List<(int Start, int End)> ranges = b.Ranges;
        var count = ranges.Count;
        b.ReserveLines(count);
        float[] ascents = b.Ascents;
        float[] heights = b.Heights;
        float[] widths = b.Widths;
        float[] minLefts = b.MinLefts;
        var spacing = s.lineSpacing;
        float total = 0, preferredWidth = 0;
        for (var l = 0; l < count; l++)
        {
            var (start, end) = ranges[l];
            // These starting values make minLeft exceed maxRight on a line without glyphs, which
            // then falls back to its advance width.
            float ascent = 0, lineHeight = 0, width = 0, pen = 0, minLeft = float.MaxValue, maxRight = 0;
            for (var k = start; k < end; k++)
            {
                var it = items[k];
                if (it.Kind == TextItemKind.Tag)
                {
                    continue;
                }

                ascent = Math.Max(ascent, atlases[k].Metrics.Ascent);
                lineHeight = Math.Max(lineHeight, atlases[k].Metrics.LineHeight);
                if (it.Kind == TextItemKind.Newline)
                {
                    continue;
                }

                if (glyphs[k].Page != null)
                {
                    minLeft = Math.Min(minLeft, pen + glyphs[k].Left);
                    maxRight = Math.Max(maxRight, pen + glyphs[k].Left + glyphs[k].Width);
                }

                pen += advances[k];
                // The width stops at the last item that is not a space, so trailing spaces do not
                // shift centred or right-aligned lines.
                if (!(it.Kind == TextItemKind.Char && IsSpace(it.Codepoint)))
                {
                    width = pen;
                }
            }

            // Only a line without characters, placeholders or a line break gets here, such as the
            // empty one after a final line break.
            if (lineHeight <= 0)
            {
                ascent = baseAtlas.Metrics.Ascent;
                lineHeight = baseAtlas.Metrics.LineHeight;
            }

            ascents[l] = ascent;
            heights[l] = lineHeight * spacing;
            // With glyphs reaching from 2 to 42 the width is 40; centred in 100, the pen starts at
            // 30 - 2 = 28 and the ink at 30.
            if (s.alignByGeometry && minLeft <= maxRight)
            {
                widths[l] = maxRight - minLeft;
                minLefts[l] = minLeft;
            }
            else
            {
                widths[l] = width;
            }

            total += heights[l];
        }

        preferredWidth = UnwrappedWidth(items, advances);
        b.PreferredWidth = preferredWidth;
        b.PreferredHeight = total;
        var kept = count;
        if (s.verticalOverflow == VerticalWrapMode.Truncate && s.extents.y > 0)
        {
            float top = 0;
            kept = 0;
            for (var l = 0; l < count; l++)
            {
                // The last line needs room for its own height but not for the spacing after it.
                // With line height 20, spacing 1.5 and a box of 50, two lines fit (30 + 20),
                // although their heights add up to 60.
                if (top + heights[l] / spacing > s.extents.y + 0.5f)
                {
                    break;
                }

                top += heights[l];
                kept++;
            }
        }

        float visible = 0;
        for (var l = 0; l < kept; l++)
        {
            visible += heights[l];
        }

        // The anchor is read as a grid of three rows and three columns: value 5 gives row 1 and
        // column 2, middle right.
        var vertical = (int)s.alignment / 3;
        var horizontal = (int)s.alignment % 3;
        // Only the kept lines are aligned. Text taller than the box gets a negative top when
        // centred: 140 in 100 starts at -20.
        var y0 = vertical == 0 ? 0 : vertical == 1 ? (s.extents.y - visible) * 0.5f : s.extents.y - visible;
        List<TextGlyph> outGlyphs = b.Glyphs;
        outGlyphs.Clear();
        b.ReserveChars(text.Length);
        TextCharInfo[] chars = b.Chars;
        int charCount = text.Length;
        List<TextLineInfo> outLines = b.Lines;
        outLines.Clear();
        var lineTop = y0;
        // Cut-off lines are walked too, so their characters still get a position, with line index
        // -1.
        for (var l = 0; l < count; l++)
        {
            var (start, end) = ranges[l];
            var shown = l < kept;
            var x0 = horizontal == 0 ? 0 : horizontal == 1 ? (s.extents.x - widths[l]) * 0.5f : s.extents.x - widths[l];
            x0 -= minLefts[l];
            x0 = MathF.Round(x0);
            var baseline = MathF.Round(lineTop + ascents[l]);
            if (shown)
            {
                // An empty last line has no item to take an index from and starts at the end of
                // the text.
                var startChar = start < items.Count ? items[start].Index : text.Length;
                outLines.Add(new TextLineInfo(startChar, lineTop, heights[l], ascents[l], widths[l]));
            }

            var pen = x0;
            for (var k = start; k < end; k++)
            {
                var it = items[k];
                var drawn = false;
                if (shown && it.Kind == TextItemKind.Char && glyphs[k].Page != null)
                {
                    var g = glyphs[k];
                    // Only the drawn position is rounded, not the pen, so rounding errors do not
                    // add up along the line.
                    var rect = new Rect(MathF.Round(pen + g.Left), baseline - g.Top, g.Width, g.Height);
                    outGlyphs.Add(new TextGlyph(it.Index, rect, g.Page, g.Uv, it.Color, false));
                    drawn = true;
                }
                else if (shown && it.Kind == TextItemKind.Quad)
                {
                    var m = atlases[k].Metrics;
                    // The null page and the final true set a placeholder apart from a real glyph.
                    var rect = new Rect(MathF.Round(pen), baseline - m.Ascent, advances[k], m.Ascent + m.Descent);
                    outGlyphs.Add(new TextGlyph(it.Index, rect, null, default, it.Color, true));
                    drawn = true;
                }

                // The first unit carries the whole advance; the rest of a surrogate pair or tag
                // gets 0 at the same pen, so advances still sum to the line's length.
                for (var u = 0; u < it.Length && it.Index + u < charCount; u++)
                {
                    chars[it.Index + u] = new TextCharInfo(new Vector2(pen, lineTop), u == 0 ? advances[k] : 0f,
                        shown ? l : -1, drawn && u == 0);
                }

                pen += advances[k];
            }

            lineTop += heights[l];
        }
    }

    /// <summary>
    /// Ignores the ranges from BreakLines, so the preferred width is the same however the box wraps
    /// the text.
    /// </summary>
    private static float UnwrappedWidth(List<TextItem> items, float[] advances)
    {
        float best = 0, pen = 0, width = 0;
        for (var k = 0; k < items.Count; k++)
        {
            var it = items[k];
            if (it.Kind == TextItemKind.Newline)
            {
                best = Math.Max(best, width);
                pen = width = 0;
                continue;
            }

            pen += advances[k];
            if (!(it.Kind == TextItemKind.Char && IsSpace(it.Codepoint)) && it.Kind != TextItemKind.Tag)
            {
                width = pen;
            }
        }

        return Math.Max(best, width);
    }
}
