/*
 * Turns a string and its style settings into records of characters, words and lines and, on
 * request, textured quads. Run drives a fixed chain of passes over two shared arrays, items and
 * lines: Parse makes the items, Resolve finds fonts and advances, BreakLines cuts ranges, Measure
 * sets baselines below a top of zero, Fit hides what does not fit, Place moves the lines into the
 * rectangle and Fill writes the results. Each pass reads what earlier ones left in the fields, so
 * their order matters. An instance holds only its last run, so measuring another text without
 * losing it takes a second instance.
 */
using System.Globalization;
using Quorvane.Engine.Rendering;

namespace Quorvane.Engine.UI.Letrix;

/// <summary>
/// Lays out a Letrix text in a rectangle: rich tags, glyphs from the font and its fallbacks (the
/// missing-glyph box for characters none has), line breaks at spaces and between CJK characters,
/// character and line spacing, overflow with ellipsis or truncation and alignment. It fills a
/// <see cref="LetrixTextInfo"/> and the quads to draw. Its buffers are kept between runs, so laying
/// out a text of a size seen before allocates nothing but what its tags need. Main thread.
/// </summary>
internal sealed class LetrixLayout
{
    public const int FlagBold = 1;
    public const int FlagItalic = 2;
    public const int FlagUnderline = 4;
    private const float ItalicSlant = 0.2f;
    /// <summary>
    /// Slack for float rounding in the width tests, so a text given exactly the width it measured
    /// does not wrap or get cut.
    /// </summary>
    private const float Epsilon = 0.01f;
    private const int Ellipsis = 0x2026;
    /// <summary>
    /// Characters that should not begin a line; BreakLines moves a break back by one character when
    /// it would fall right before one of these.
    /// </summary>
    private const string Closing = ",.!?;:)]}%、。，．！？；：）」』】〉》〕〗〙〛”’…ー々〆ゝゞァィゥェォッャュョヮヵヶぁぃぅぇぉっゃゅょゎ";
    /// <summary>
    /// Characters that should not end a line; CanBreakAfter refuses a break right after them.
    /// </summary>
    private const string Opening = "([{（「『【〈《〔〖〘〚“‘";

    internal struct Settings
    {
        public LetrixFont font;
        public float fontSize;
        public FontStyle fontStyle;
        public Color color;
        public bool richText;
        public bool wrap;
        public TextOverflowModes overflow;
        public float lineSpacing;
        public float characterSpacing;
        public TextAnchor alignment;
        public Rect rect;
        public bool gradient;
        public VertexGradient colorGradient;
    }

    /// <summary>One quad of the mesh: corners bottom-left, top-left, top-right, bottom-right.</summary>
    internal struct Quad
    {
        public Vector3 bl, tl, tr, br;
        public Vector2 uvMin, uvMax;
        public Color32 cbl, ctl, ctr, cbr;
        public Texture2D page;
    }

    /// <summary>
    /// One character that survived tag parsing. Index and Length point into the source string, tags
    /// included, so they differ from the item's own position once a tag has been read. Advance is
    /// already scaled and leaves Spacing out, because the last character of a line must not count
    /// its spacing towards the width.
    /// </summary>
    private struct Item
    {
        public int Cp;
        public int Index;
        public int Length;
        public float Size;
        public Color Color;
        public int Flags;
        public LetrixFont Font;
        public LetrixGlyph Glyph;
        public float Scale;
        public float Advance;
        public float Spacing;
        public int Line;
        public bool Hidden;
    }

    /// <summary>
    /// A range of items, Start included and End excluded, with a line break belonging to the line
    /// it ends. Items from Cut up to End are hidden behind an ellipsis; Cut equals End when nothing
    /// was cut. Ascent and Descent are both distances from the baseline, with Descent counted
    /// downwards.
    /// </summary>
    private struct Line
    {
        public int Start;
        public int End;
        public float Ascent;
        public float Descent;
        public float Height;
        public float Baseline;
        public float Width;
        public int Cut;
        public bool HasEllipsis;
        public float X;
    }

    private Item[] m_items = new Item[32];
    private int m_count;
    private Line[] m_lines = new Line[4];
    private int m_lineCount;
    private Quad[] m_quads = new Quad[32];
    private int m_quadCount;
    /// <summary>
    /// Values of the open size tags, used as a stack whose depth lives in Parse, so entries past
    /// that depth are leftovers. The colour array below works the same way.
    /// </summary>
    private float[] m_sizes = new float[4];
    private Color[] m_colors = new Color[4];
    private readonly List<LetrixFont> m_chain = new();
    private readonly List<int> m_one = new(1);
    /// <summary>
    /// Glyphs to ask for, grouped by font and weight. Entries stay between runs with emptied lists,
    /// so the lists can be used again.
    /// </summary>
    private readonly List<(LetrixFont Font, bool Bold, List<int> Codepoints)> m_requests = new();

    public int QuadCount => m_quadCount;

    /// <summary>
    /// A view of the reused buffer, good until the next run. Read it after a run with quads on:
    /// with quads off the count still rises, but nothing is written to the buffer.
    /// </summary>
    public ReadOnlySpan<Quad> Quads => new(m_quads, 0, m_quadCount);

    /// <summary>The width of the widest line and the height of all lines, from the last run.</summary>
    public Vector2 Extent { get; private set; }

    /// <summary>
    /// With quads off, the records in info, vertex indices of characters included, come out the
    /// same, but no glyph, ellipsis or underline quad is built.
    /// </summary>
    public void Run(string text, in Settings s, LetrixTextInfo info, bool quads)
    {
        text ??= string.Empty;
        info.Clear();
        m_quadCount = 0;
        // A font that is null or already destroyed is replaced by the default one, and the passes
        // below then use this local instead of s.font.
        LetrixFont font = Object.Alive(s.font) ? s.font : LetrixFont.Default;
        BuildChain(font);
        Parse(text, s);
        Resolve(font);
        BreakLines(s);
        Measure(font, s);
        Fit(font, s);
        Place(s);
        Fill(info, s, quads, font);
    }

    // ---- parsing ----

    private void Parse(string text, in Settings s)
    {
        m_count = 0;
        int sizeDepth = 0, colorDepth = 0, bold = 0, italic = 0, underline = 0;
        // The component's own style is kept apart from the tag counters, so a closing tag cannot
        // switch off bold or italic that came from the settings.
        int baseFlags = (s.fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic ? FlagBold : 0) |
                        (s.fontStyle is FontStyle.Italic or FontStyle.BoldAndItalic ? FlagItalic : 0);
        // Zero, negative and NaN sizes fall back to 36; Measure repeats this rule and must agree
        // with it, or empty lines would get another height than the text.
        float baseSize = s.fontSize > 0f ? s.fontSize : 36f;
        for (int i = 0; i < text.Length;)
        {
            // A recognised tag is skipped without making an item. When TryTag refuses, the '<' is
            // handled below as an ordinary character and the rest of the would-be tag follows it
            // one by one.
            if (s.richText && text[i] == '<' && TryTag(text, i, baseSize, ref sizeDepth, ref colorDepth, ref bold, ref italic, ref underline,
                    out int tagLength))
            {
                i += tagLength;
                continue;
            }
            int cp = text[i], length = 1;
            // A valid surrogate pair becomes one item of length 2; a lone surrogate stays an item
            // of its own with its raw value.
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                length = 2;
            }
            if (m_count == m_items.Length) Array.Resize(ref m_items, m_items.Length * 2);
            m_items[m_count++] = new Item
            {
                Cp = cp,
                Index = i,
                Length = length,
                Size = sizeDepth > 0 ? m_sizes[sizeDepth - 1] : baseSize,
                Color = colorDepth > 0 ? m_colors[colorDepth - 1] : s.color,
                Flags = baseFlags | (bold > 0 ? FlagBold : 0) | (italic > 0 ? FlagItalic : 0) | (underline > 0 ? FlagUnderline : 0),
            };
            i += length;
        }
    }

    /// <summary>Reads &lt;b&gt;, &lt;i&gt;, &lt;u&gt;, &lt;size=N|N%&gt;, &lt;color=#hex|name&gt; and their closings; anything else stays text.</summary>
    private bool TryTag(string text, int start, float baseSize, ref int sizeDepth, ref int colorDepth, ref int bold, ref int italic,
        ref int underline, out int length)
    {
        length = 0;
        int end = text.IndexOf('>', start + 1);
        // A '<' with no '>' within 64 places is plain text. This also bounds how long a stretch is
        // compared with the tag names.
        if (end < 0 || end - start > 64) return false;
        ReadOnlySpan<char> inner = text.AsSpan(start + 1, end - start - 1);
        // Set before the tag is known to be valid, so the caller may use it only when the method
        // returns true.
        length = end - start + 1;
        // Bold, italic and underline are counters, so nested tags work: in <b><b>x</b>y</b> the y
        // is still bold, since the count has only dropped from 2 to 1.
        if (Is(inner, "b")) { bold++; return true; }
        // A closing tag with nothing open is refused and shows up as text, which also keeps the
        // counter from going below zero.
        if (Is(inner, "/b")) { if (bold == 0) return false; bold--; return true; }
        if (Is(inner, "i")) { italic++; return true; }
        if (Is(inner, "/i")) { if (italic == 0) return false; italic--; return true; }
        if (Is(inner, "u")) { underline++; return true; }
        if (Is(inner, "/u")) { if (underline == 0) return false; underline--; return true; }
        if (Is(inner, "/size")) { if (sizeDepth == 0) return false; sizeDepth--; return true; }
        if (Is(inner, "/color")) { if (colorDepth == 0) return false; colorDepth--; return true; }
        int eq = inner.IndexOf('=');
        if (eq <= 0) return false;
        ReadOnlySpan<char> name = inner[..eq].Trim();
        ReadOnlySpan<char> value = inner[(eq + 1)..].Trim().Trim('"');
        if (Is(name, "size"))
        {
            bool percent = value.EndsWith("%");
            // The test is written as not greater than zero so that NaN fails it too. Number format
            // does not follow the user's culture: the decimal sign is a point.
            if (!float.TryParse(percent ? value[..^1] : value, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !(v > 0f) ||
                v > 10000f)
            {
                return false;
            }
            float current = sizeDepth > 0 ? m_sizes[sizeDepth - 1] : baseSize;
            if (sizeDepth == m_sizes.Length) Array.Resize(ref m_sizes, m_sizes.Length * 2);
            // A percentage applies to the size in force around the tag, not to the base size:
            // <size=50%> inside <size=40> pushes 20, and its closing tag brings back 40.
            m_sizes[sizeDepth++] = percent ? current * v / 100f : v;
            return true;
        }
        if (Is(name, "color"))
        {
            if (!HtmlColor.TryParse(value.ToString(), out Color c)) return false;
            if (colorDepth == m_colors.Length) Array.Resize(ref m_colors, m_colors.Length * 2);
            m_colors[colorDepth++] = c;
            return true;
        }
        return false;
    }

    private static bool Is(ReadOnlySpan<char> a, string b) => a.Equals(b, StringComparison.OrdinalIgnoreCase);

    // ---- glyphs ----

    private void BuildChain(LetrixFont font)
    {
        m_chain.Clear();
        Add(font);
        LetrixFont def = LetrixFont.Default;
        if (!ReferenceEquals(def, font)) Add(def);

        // Walks fallbacks depth first, so a font's own fallbacks come before its next sibling: A
        // with fallbacks B and C, where B falls back to D, gives A, B, D, C. The Contains test
        // drops duplicates and ends the recursion when fonts refer to each other in a circle.
        void Add(LetrixFont f)
        {
            if (!Object.Alive(f) || m_chain.Contains(f)) return;
            m_chain.Add(f);
            foreach (LetrixFont fb in f.fallbackFontAssetTable) Add(fb);
        }
    }

    private void Resolve(LetrixFont baseFont)
    {
        // Works in two passes: the first picks a font for each item and collects the code points,
        // the second reads the glyphs after Ensure has been called once for each font and weight.
        foreach (var r in m_requests) r.Codepoints.Clear();
        for (int k = 0; k < m_count; k++)
        {
            ref Item it = ref m_items[k];
            int cp = GlyphCode(it.Cp);
            if (cp < 0)
            {
                it.Font = baseFont;
                continue;
            }
            // Null marks a character that no font in the chain has; the second pass turns it into
            // the base font's missing-glyph box.
            it.Font = null;
            foreach (LetrixFont f in m_chain)
            {
                if (f.HasGlyph(cp))
                {
                    it.Font = f;
                    break;
                }
            }
            if (it.Font != null) Request(it.Font, (it.Flags & FlagBold) != 0, cp);
        }
        foreach (var r in m_requests)
        {
            if (r.Codepoints.Count > 0) r.Font.Ensure(r.Codepoints, r.Bold);
        }
        for (int k = 0; k < m_count; k++)
        {
            ref Item it = ref m_items[k];
            bool bold = (it.Flags & FlagBold) != 0;
            int cp = GlyphCode(it.Cp);
            LetrixGlyph g = default;
            if (cp < 0)
            {
                it.Font = baseFont;
            }
            else if (it.Font == null)
            {
                it.Font = baseFont;
                g = baseFont.MissingGlyphFor(it.Cp, bold);
            }
            else if (!it.Font.TryGetGlyph(cp, bold, out g) || g.Missing)
            {
                g = it.Font.MissingGlyphFor(it.Cp, bold);
            }
            it.Glyph = g;
            // Glyph measures are in the font's sampling size, so size 36 from a font sampled at 72
            // gives a scale of 0.5. Fallback fonts may be sampled at another size, hence one scale
            // per item.
            it.Scale = it.Size / it.Font.samplingPointSize;
            it.Spacing = 0f;
            float advance = g.Advance * it.Scale;
            // A tab borrows the space glyph and takes four times its advance; it does not align to
            // tab stops.
            if (it.Cp == '\t') advance *= 4f;
            it.Advance = cp < 0 ? 0f : advance;
        }
    }

    /// <summary>The code point whose glyph draws the character; -1 for characters that take no room (line breaks, controls).</summary>
    private static int GlyphCode(int cp) => cp == '\t' ? ' ' : cp < 32 || cp == 0x200B ? -1 : cp;

    /// <summary>
    /// Looks for an entry with the same font and weight first, then takes over any entry whose list
    /// is empty, and only then adds one. Repeated characters are added again each time.
    /// </summary>
    private void Request(LetrixFont font, bool bold, int cp)
    {
        foreach (var r in m_requests)
        {
            if (ReferenceEquals(r.Font, font) && r.Bold == bold)
            {
                r.Codepoints.Add(cp);
                return;
            }
        }
        for (int i = 0; i < m_requests.Count; i++)
        {
            if (m_requests[i].Codepoints.Count == 0)
            {
                List<int> list = m_requests[i].Codepoints;
                list.Add(cp);
                m_requests[i] = (font, bold, list);
                return;
            }
        }
        m_requests.Add((font, bold, new List<int> { cp }));
    }

    // ---- lines ----

    private void BreakLines(in Settings s)
    {
        m_lineCount = 0;
        float spacingUnit = s.characterSpacing / 100f;
        for (int k = 0; k < m_count; k++)
        {
            ref Item it = ref m_items[k];
            // Spacing is in hundredths of the character's own size: a setting of 5 gives 2 units
            // at size 40. Characters that take no room get none.
            if (GlyphCode(it.Cp) >= 0) it.Spacing = spacingUnit * it.Size;
        }
        float width = s.rect.width;
        bool wrap = s.wrap && width > 0f;
        // lastBreak is the index of the first item after the latest allowed break, or -1 when this
        // line has none yet.
        int start = 0, lastBreak = -1;
        float x = 0f;
        for (int k = 0; k < m_count; k++)
        {
            ref Item it = ref m_items[k];
            // The line break stays in the line it ends. A text ending in a break therefore gets
            // one more, empty line from the AddLine after the loop.
            if (it.Cp == '\n')
            {
                AddLine(start, k + 1);
                start = k + 1;
                x = 0f;
                lastBreak = -1;
                continue;
            }
            // The k > start test leaves at least one character on each line, so a rectangle
            // narrower than a glyph cannot stall the loop. Spaces never start a wrap and may hang
            // past the edge, and the spacing after the character is left out of the test.
            if (wrap && k > start && !IsSpace(it.Cp) && x + it.Advance > width + Epsilon)
            {
                // Without an allowed break the word is split at k. Example: "ab cd" with advances
                // of 10 in a width of 35 overflows at c (30 + 10), lastBreak is 3, and the lines
                // are "ab " and "cd".
                int b = lastBreak > start ? lastBreak : k;
                // When the new line would open with a closing mark, the character before it moves
                // down as well: a break before a mark at index 5 becomes a break at 4. It steps
                // back once only, and not if that would empty the line.
                if (b < m_count && Closing.Contains((char)m_items[b].Cp) && b - 1 > start) b--;
                AddLine(start, b);
                start = b;
                // The loop's increment brings k back to b, so characters after the break are
                // measured again from the start of the new line.
                k = b - 1;
                x = 0f;
                lastBreak = -1;
                continue;
            }
            x += it.Advance + it.Spacing;
            if (CanBreakAfter(k)) lastBreak = k + 1;
        }
        // Runs even for an empty text, so there is at least one line; Measure relies on this when
        // it takes the last one.
        AddLine(start, m_count);
    }

    private bool CanBreakAfter(int k)
    {
        if (k + 1 >= m_count) return false;
        int a = m_items[k].Cp, b = m_items[k + 1].Cp;
        if (b == '\n') return false;
        // In a run of spaces the break comes after the last one, so the spaces stay at the end of
        // the old line instead of indenting the new one.
        if (IsSpace(a)) return !IsSpace(b);
        if (IsSpace(b) || Opening.Contains((char)a)) return false;
        if (a == '-') return true;
        // A CJK character on either side is enough, so a break may also fall between a Latin word
        // and the ideograph next to it.
        return TextLayout.IsCjk(a) || TextLayout.IsCjk(b);
    }

    private static bool IsSpace(int cp) => cp is ' ' or '\t' or 0x3000;

    private void AddLine(int start, int end)
    {
        if (m_lineCount == m_lines.Length) Array.Resize(ref m_lines, m_lines.Length * 2);
        m_lines[m_lineCount++] = new Line { Start = start, End = end, Cut = end };
    }

    private void Measure(LetrixFont baseFont, in Settings s)
    {
        float baseSize = s.fontSize > 0f ? s.fontSize : 36f;
        float baseScale = baseSize / baseFont.samplingPointSize;
        FontMetrics bm = baseFont.Metrics;
        float gap = s.lineSpacing / 100f * baseSize;
        float widest = 0f;
        for (int l = 0; l < m_lineCount; l++)
        {
            ref Line line = ref m_lines[l];
            float ascent = 0f, descent = 0f, height = 0f;
            for (int k = line.Start; k < line.End; k++)
            {
                ref Item it = ref m_items[k];
                it.Line = l;
                it.Hidden = false;
                // A line break adds nothing to the height of a line with other characters, but on
                // a line of its own it sets the height, so a blank line follows the size tag
                // around it.
                if (it.Cp == '\n' && k > line.Start) continue;
                FontMetrics m = it.Font.Metrics;
                ascent = MathF.Max(ascent, m.Ascent * it.Scale);
                descent = MathF.Max(descent, m.Descent * it.Scale);
                height = MathF.Max(height, m.LineHeight * it.Scale);
            }
            // Reached by the empty line of an empty text or after a final line break: it takes the
            // height of the base font at the base size.
            if (height <= 0f)
            {
                ascent = bm.Ascent * baseScale;
                descent = bm.Descent * baseScale;
                height = bm.LineHeight * baseScale;
            }
            line.Ascent = ascent;
            line.Descent = descent;
            line.Height = height;
            // The y axis points up and the block's top is 0, so baselines are negative. With an
            // ascent of 30, heights of 48 and a gap of 4, the first two are -30 and -82.
            line.Baseline = l == 0 ? -ascent : m_lines[l - 1].Baseline - height - gap;
            line.Width = WidthUpTo(line.Start, line.End);
            widest = MathF.Max(widest, line.Width);
        }
        ref Line last = ref m_lines[m_lineCount - 1];
        // Taken before Fit runs, so it covers all lines, including ones that are then cut off.
        Extent = new Vector2(widest, -(last.Baseline - last.Descent));
    }

    /// <summary>From the line's start to the end of the last character before <paramref name="end"/> that is not a space.</summary>
    private float WidthUpTo(int start, int end)
    {
        float pen = 0f, width = 0f;
        for (int k = start; k < end; k++)
        {
            ref Item it = ref m_items[k];
            // Trailing spaces and the spacing after the last character are left out: for "ab "
            // with advances of 10 and spacing of 2, the result is 22 although the pen ends at 36.
            if (!IsSpace(it.Cp) && GlyphCode(it.Cp) >= 0) width = pen + it.Advance;
            pen += it.Advance + it.Spacing;
        }
        return width;
    }

    private void Fit(LetrixFont baseFont, in Settings s)
    {
        if (s.overflow == TextOverflowModes.Overflow) return;
        float height = s.rect.height;
        int shown = 0;
        while (shown < m_lineCount)
        {
            ref Line line = ref m_lines[shown];
            // Baselines still count from zero here, so the negated bottom of the line is its
            // distance from the top. The first line is kept whatever the height, and half a unit
            // of overshoot is allowed.
            if (shown > 0 && -(line.Baseline - line.Descent) > height + 0.5f) break;
            shown++;
        }
        for (int l = shown; l < m_lineCount; l++)
        {
            for (int k = m_lines[l].Start; k < m_lines[l].End; k++) m_items[k].Hidden = true;
        }
        bool more = shown < m_lineCount;
        // Items of dropped lines keep their line index, which is now at or above this count; Fill
        // tells them apart by that.
        m_lineCount = shown;
        if (s.overflow != TextOverflowModes.Ellipsis) return;
        for (int l = 0; l < m_lineCount; l++)
        {
            ref Line line = ref m_lines[l];
            bool lastShown = l == m_lineCount - 1 && more;
            // Two cases need an ellipsis: the last shown line when lines below it were dropped,
            // and any line wider than the rectangle, as happens with wrapping off.
            if (!lastShown && line.Width <= s.rect.width + Epsilon) continue;
            CutWithEllipsis(ref line, s.rect.width);
        }
    }

    /// <summary>Keeps as many characters as fit before an ellipsis in the width; the rest of the line is hidden.</summary>
    private void CutWithEllipsis(ref Line line, float width)
    {
        int keep = line.End;
        while (keep > line.Start && m_items[keep - 1].Cp == '\n') keep--;
        int styleFrom = keep > line.Start ? keep - 1 : line.Start;
        // The width is taken before cutting, since the cut depends on it. With ellipsis and
        // characters 10 wide and a width of 50, eight characters shrink to four: 40 + 10 fits. If
        // not even one fits, the ellipsis stands alone.
        float dots = EllipsisAdvance(styleFrom < m_count ? styleFrom : -1);
        while (keep > line.Start && PenAt(line.Start, keep) + dots > width + Epsilon) keep--;
        while (keep > line.Start && IsSpace(m_items[keep - 1].Cp)) keep--;
        for (int k = keep; k < line.End; k++) m_items[k].Hidden = true;
        line.Cut = keep;
        line.HasEllipsis = true;
        line.Width = PenAt(line.Start, keep) + dots;
    }

    private float PenAt(int start, int end)
    {
        float pen = 0f;
        for (int k = start; k < end; k++) pen += m_items[k].Advance + m_items[k].Spacing;
        return pen;
    }

    /// <summary>
    /// Picks the first font in the chain that has the ellipsis character, otherwise three full
    /// stops from the first font. Size and weight come from the item at styleFrom, or 36 and
    /// regular when it is -1. Both the measuring and the drawing of the ellipsis go through here.
    /// </summary>
    private LetrixGlyph EllipsisGlyph(int styleFrom, out float scale, out LetrixFont font, out int count)
    {
        float size = styleFrom >= 0 ? m_items[styleFrom].Size : 36f;
        bool bold = styleFrom >= 0 && (m_items[styleFrom].Flags & FlagBold) != 0;
        count = 1;
        int cp = Ellipsis;
        font = null;
        foreach (LetrixFont f in m_chain)
        {
            if (f.HasGlyph(cp))
            {
                font = f;
                break;
            }
        }
        if (font == null)
        {
            cp = '.';
            count = 3;
            font = m_chain.Count > 0 ? m_chain[0] : LetrixFont.Default;
        }
        m_one.Clear();
        m_one.Add(cp);
        // The glyph has to be asked for before it is read, because Resolve only requested
        // characters that occur in the text.
        font.Ensure(m_one, bold);
        font.TryGetGlyph(cp, bold, out LetrixGlyph g);
        scale = size / font.samplingPointSize;
        return g;
    }

    private float EllipsisAdvance(int styleFrom)
    {
        LetrixGlyph g = EllipsisGlyph(styleFrom, out float scale, out _, out int count);
        return g.Advance * scale * count;
    }

    // ---- placing ----

    private void Place(in Settings s)
    {
        // Relies on TextAnchor being numbered row by row from the top left, three to a row: 5
        // gives column 2 and row 1, the right edge at middle height.
        int h = (int)s.alignment % 3, v = (int)s.alignment / 3;
        ref Line last = ref m_lines[Math.Max(0, m_lineCount - 1)];
        float total = m_lineCount > 0 ? -(last.Baseline - last.Descent) : 0f;
        float top = v == 0 ? s.rect.yMax : v == 1 ? s.rect.yMax - (s.rect.height - total) * 0.5f : s.rect.yMin + total;
        for (int l = 0; l < m_lineCount; l++)
        {
            ref Line line = ref m_lines[l];
            // Turns the distance from the block's top into a position in the rectangle's space, so
            // it must happen once, and after Fit has read the old values.
            line.Baseline += top;
            line.X = h == 0 ? s.rect.xMin : h == 1 ? s.rect.xMin + (s.rect.width - line.Width) * 0.5f : s.rect.xMax - line.Width;
        }
    }

    private void Fill(LetrixTextInfo info, in Settings s, bool quads, LetrixFont baseFont)
    {
        for (int l = 0; l < m_lineCount; l++)
        {
            ref Line line = ref m_lines[l];
            ref LetrixLineInfo li = ref info.AddLine();
            li.firstCharacterIndex = line.Start;
            // For an empty line this equals the first index although no character is there, so
            // readers should go by characterCount.
            li.lastCharacterIndex = Math.Max(line.Start, line.End - 1);
            li.characterCount = line.End - line.Start;
            li.baseline = line.Baseline;
            li.ascender = line.Baseline + line.Ascent;
            li.descender = line.Baseline - line.Descent;
            li.lineHeight = line.Height;
            li.width = line.Width;
            li.hasEllipsis = line.HasEllipsis;
        }

        // Characters, with the pen walked along each shown line.
        int wordStart = -1;
        int line0 = 0;
        float pen = m_lineCount > 0 ? m_lines[0].X : s.rect.xMin;
        // Hidden and dropped characters get a record too, so a record's index equals the item's
        // index; the indices in the line and word records depend on that.
        for (int k = 0; k < m_count; k++)
        {
            ref Item it = ref m_items[k];
            bool onShownLine = it.Line < m_lineCount;
            // The pen restarts at the line's own left edge, which differs from line to line when
            // the text is centred or right-aligned.
            if (onShownLine && it.Line != line0)
            {
                line0 = it.Line;
                pen = m_lines[line0].X;
            }
            ref LetrixCharacterInfo ci = ref info.AddCharacter();
            // A char cannot hold a code point above 0xFFFF, so its high surrogate is stored; index
            // and stringLength still give the full pair in the source.
            ci.character = it.Cp > 0xFFFF ? char.ConvertFromUtf32(it.Cp)[0] : (char)it.Cp;
            ci.index = it.Index;
            ci.stringLength = it.Length;
            ci.pointSize = it.Size;
            ci.color = it.Color;
            ci.vertexIndex = -1;
            ci.lineNumber = it.Line < m_lineCount ? it.Line : -1;
            ci.origin = pen;
            ci.xAdvance = it.Advance + it.Spacing;
            FontMetrics m = it.Font.Metrics;
            float baseline = it.Line < m_lineCount ? m_lines[it.Line].Baseline : 0f;
            ci.baseLine = baseline;
            ci.ascender = baseline + m.Ascent * it.Scale;
            ci.descender = baseline - m.Descent * it.Scale;
            if (IsSpace(it.Cp)) info.spaceCount++;

            if (IsWordChar(it.Cp) && !TextLayout.IsCjk(it.Cp))
            {
                if (wordStart < 0) wordStart = k;
            }
            else
            {
                // Any character that is not a letter or digit ends a word, so "a3-b" gives two.
                // CJK characters end it as well and count as a word each. Wrapping does not end a
                // word.
                if (wordStart >= 0) info.AddWord(wordStart, k - 1);
                wordStart = -1;
                if (TextLayout.IsCjk(it.Cp) && IsWordChar(it.Cp)) info.AddWord(k, k);
            }

            LetrixGlyph g = it.Glyph;
            // The glyph's box includes the atlas padding around its shape. The reported corners
            // are drawn in by that much, 3 units for a padding of 6 at scale 0.5, while the quad
            // below keeps the full box.
            float pad = it.Font.atlasPadding * it.Scale;
            float x0 = pen + g.Left * it.Scale, y1 = baseline + g.Top * it.Scale;
            float x1 = x0 + g.Width * it.Scale, y0 = y1 - g.Height * it.Scale;
            if (g.Page != null)
            {
                ci.bottomLeft = new Vector3(x0 + pad, y0 + pad);
                ci.topRight = new Vector3(x1 - pad, y1 - pad);
            }
            else
            {
                // Without an atlas page there is no shape to measure, so the box spans the advance
                // and the font's ascent and descent.
                ci.bottomLeft = new Vector3(pen, ci.descender);
                ci.topRight = new Vector3(pen + it.Advance, ci.ascender);
            }
            ci.topLeft = new Vector3(ci.bottomLeft.x, ci.topRight.y);
            ci.bottomRight = new Vector3(ci.topRight.x, ci.bottomLeft.y);

            if (!it.Hidden && g.Page != null && GlyphCode(it.Cp) >= 0 && !IsSpace(it.Cp))
            {
                ci.isVisible = true;
                info.visibleCharacterCount++;
                // Counts in whole quads of four vertices, which holds because glyph quads are
                // added first and in character order. With quads off the counter is still raised
                // so the indices match.
                ci.vertexIndex = m_quadCount * 4;
                if (quads) AddGlyphQuad(g, it.Color, s, x0, y0, x1, y1, baseline, (it.Flags & FlagItalic) != 0);
                else m_quadCount++;
            }
            if (onShownLine) pen += it.Advance + it.Spacing;
        }
        if (wordStart >= 0) info.AddWord(wordStart, m_count - 1);

        for (int l = 0; l < m_lineCount; l++)
        {
            ref LetrixLineInfo li = ref info.lineInfo[l];
            for (int k = li.firstCharacterIndex; k < li.firstCharacterIndex + li.characterCount && k < info.characterCount; k++)
            {
                if (info.characterInfo[k].isVisible) li.visibleCharacterCount++;
            }
        }
        // The extra quads come after the glyphs on purpose: an ellipsis or underline added earlier
        // would shift the vertex indices stored above.
        if (!quads) return;
        for (int l = 0; l < m_lineCount; l++)
        {
            ref Line line = ref m_lines[l];
            if (line.HasEllipsis) AddEllipsis(ref line, s);
        }
        AddUnderlines(s, baseFont);
    }

    private static bool IsWordChar(int cp) => cp <= 0xFFFF ? char.IsLetterOrDigit((char)cp) : TextLayout.IsCjk(cp);

    private void AddEllipsis(ref Line line, in Settings s)
    {
        // The ellipsis takes colour and slant from the last character kept, or from the line's
        // first one when all were cut.
        int styleFrom = line.Cut > line.Start ? line.Cut - 1 : line.Start;
        LetrixGlyph g = EllipsisGlyph(styleFrom < m_count ? styleFrom : -1, out float scale, out _, out int count);
        if (g.Page == null) return;
        float pen = line.X + PenAt(line.Start, line.Cut);
        Color color = styleFrom < m_count ? m_items[styleFrom].Color : s.color;
        bool italic = styleFrom < m_count && (m_items[styleFrom].Flags & FlagItalic) != 0;
        for (int i = 0; i < count; i++)
        {
            float x0 = pen + g.Left * scale, y1 = line.Baseline + g.Top * scale;
            AddGlyphQuad(g, color, s, x0, y1 - g.Height * scale, x0 + g.Width * scale, y1, line.Baseline, italic);
            pen += g.Advance * scale;
        }
    }

    private void AddUnderlines(in Settings s, LetrixFont baseFont)
    {
        for (int l = 0; l < m_lineCount; l++)
        {
            ref Line line = ref m_lines[l];
            float pen = line.X;
            int runStart = -1;
            float runX = 0f, runEnd = 0f, runSize = 0f;
            Color runColor = default;
            // Goes one step past the last character shown, where under is false, so that a run
            // reaching the end of the line is closed by the same branch as the others.
            for (int k = line.Start; k <= line.Cut && k <= line.End; k++)
            {
                bool under = k < line.Cut && k < line.End && (m_items[k].Flags & FlagUnderline) != 0 && GlyphCode(m_items[k].Cp) >= 0;
                if (under)
                {
                    ref Item it = ref m_items[k];
                    if (runStart < 0)
                    {
                        runStart = k;
                        runX = pen;
                        // A run is one bar in the colour of its first character, even if the
                        // colour changes on the way; its thickness and depth follow the largest
                        // size in it.
                        runColor = it.Color;
                        runSize = it.Size;
                    }
                    // Only non-spaces move the end, so spaces inside a run are underlined but
                    // trailing ones are not.
                    if (!IsSpace(it.Cp)) runEnd = pen + it.Advance;
                    runSize = MathF.Max(runSize, it.Size);
                }
                else if (runStart >= 0)
                {
                    // The bar's centre lies 0.12 of the size below the baseline: 4.8 units at size
                    // 40.
                    AddBar(baseFont, runX, runEnd, line.Baseline - runSize * 0.12f, runSize, runColor, s);
                    runStart = -1;
                }
                if (k < line.End) pen += m_items[k].Advance + m_items[k].Spacing;
            }
        }
    }

    private void AddBar(LetrixFont font, float x0, float x1, float centre, float size, Color color, in Settings s)
    {
        if (x1 <= x0) return;
        LetrixGlyph bar = font.Bar;
        if (bar.Page == null) return;
        float scale = size / font.samplingPointSize;
        float half = bar.Height * scale * 0.5f;
        // The field does not change along the bar, so the quad samples one column and stretches freely.
        float u = bar.Uv.x + bar.Uv.width * 0.5f;
        ref Quad q = ref NextQuad();
        q.bl = new Vector3(x0, centre - half);
        q.tl = new Vector3(x0, centre + half);
        q.tr = new Vector3(x1, centre + half);
        q.br = new Vector3(x1, centre - half);
        q.uvMin = new Vector2(u, bar.Uv.y);
        q.uvMax = new Vector2(u, bar.Uv.yMax);
        Colors(ref q, color, s);
        q.page = bar.Page;
    }

    private void AddGlyphQuad(LetrixGlyph g, Color color, in Settings s, float x0, float y0, float x1, float y1, float baseline, bool italic)
    {
        ref Quad q = ref NextQuad();
        // Each edge shifts in proportion to its height over the baseline, so the foot of the
        // letter stays put: a top 30 above moves right by 6, a bottom 10 below moves left by 2.
        float shearTop = italic ? (y1 - baseline) * ItalicSlant : 0f, shearBottom = italic ? (y0 - baseline) * ItalicSlant : 0f;
        q.bl = new Vector3(x0 + shearBottom, y0);
        q.tl = new Vector3(x0 + shearTop, y1);
        q.tr = new Vector3(x1 + shearTop, y1);
        q.br = new Vector3(x1 + shearBottom, y0);
        q.uvMin = new Vector2(g.Uv.x, g.Uv.y);
        q.uvMax = new Vector2(g.Uv.xMax, g.Uv.yMax);
        Colors(ref q, color, s);
        q.page = g.Page;
    }

    private static void Colors(ref Quad q, Color color, in Settings s)
    {
        if (s.gradient)
        {
            VertexGradient gr = s.colorGradient;
            q.cbl = color * gr.bottomLeft;
            q.ctl = color * gr.topLeft;
            q.ctr = color * gr.topRight;
            q.cbr = color * gr.bottomRight;
        }
        else
        {
            Color32 c = color;
            q.cbl = q.ctl = q.ctr = q.cbr = c;
        }
    }

    /// <summary>
    /// The slot may hold a quad from an earlier run, so callers must set every field. Finish with
    /// one reference before asking for the next, as growing the array leaves the old one pointing
    /// at the discarded copy.
    /// </summary>
    private ref Quad NextQuad()
    {
        if (m_quadCount == m_quads.Length) Array.Resize(ref m_quads, m_quads.Length * 2);
        return ref m_quads[m_quadCount++];
    }
}
