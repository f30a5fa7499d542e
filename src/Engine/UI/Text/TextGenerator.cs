using Quorvane.Engine.Rendering;

namespace Quorvane.Engine.UI;

/// <summary>
/// Turns a text and its settings into quads of four vertices (top-left, top-right, bottom-right,
/// bottom-left) in pixels around the pivot, with where each character and line went and, through
/// <see cref="characterVertexStart"/>, which vertices belong to which character. Laying out goes
/// through <see cref="TextLayout"/>; a repeated call with the same text and settings reuses the last
/// result. Main thread.
/// </summary>
public sealed class TextGenerator
{
    private readonly List<UIVertex> m_verts;
    private readonly List<UICharInfo> m_chars;
    private readonly List<UILineInfo> m_lines = new();
    private readonly List<Texture2D> m_quadTextures = new();
    private int[] m_vertexStart = Array.Empty<int>();
    private Rect m_extents;
    private bool m_valid;
    private bool m_lastResult;
    private string m_lastText;
    private TextGenerationSettings m_lastSettings;
    private IGlyphRasterizer m_lastRasterizer;
    private readonly TextLayoutSettings m_layoutSettings = new();

    // Laid-out results are copied out at once, so every generator can lay out into the same buffers.
    private static readonly TextLayoutBuffers s_buffers = new();

    public TextGenerator()
        : this(50)
    {
    }

    /// <summary>A generator with room for about that many characters.</summary>
    public TextGenerator(int initialCapacity)
    {
        int n = Math.Clamp(initialCapacity, 0, 1 << 16);
        m_verts = new List<UIVertex>(n * 4);
        m_chars = new List<UICharInfo>(n);
    }

    /// <summary>The quads, four vertices each, in pixels of the generator's space (origin at the pivot, y up).</summary>
    public IList<UIVertex> verts => m_verts;

    /// <summary>One entry per UTF-16 unit of the text.</summary>
    public IList<UICharInfo> characters => m_chars;

    /// <summary>The shown lines, top first.</summary>
    public IList<UILineInfo> lines => m_lines;

    public int vertexCount => m_verts.Count;

    public int characterCount => m_chars.Count;

    public int lineCount => m_lines.Count;

    /// <summary>The layout box in the generator's space.</summary>
    public Rect rectExtents => m_extents;

    /// <summary>For each UTF-16 index of the text, the first vertex of its quad, or -1 when it has none.</summary>
    public int[] characterVertexStart => m_vertexStart;

    public UIVertex[] GetVerticesArray() => m_verts.ToArray();

    public UICharInfo[] GetCharactersArray() => m_chars.ToArray();

    public UILineInfo[] GetLinesArray() => m_lines.ToArray();

    /// <summary>The atlas page each quad samples (null for empty quads and placeholders), for drawing.</summary>
    internal IReadOnlyList<Texture2D> QuadTextures => m_quadTextures;

    /// <summary>Forgets the last result, so the next <see cref="Populate"/> lays the text out again.</summary>
    public void Invalidate() => m_valid = false;

    /// <summary>Lays the text out; false when no font can serve it (the output is then empty).</summary>
    public bool Populate(string str, TextGenerationSettings settings)
    {
        EngineThread.Assert("TextGenerator.Populate");
        str ??= string.Empty;
        IGlyphRasterizer rasterizer = FontLibrary.Rasterizer;
        if (m_valid && ReferenceEquals(rasterizer, m_lastRasterizer) && string.Equals(str, m_lastText, StringComparison.Ordinal) &&
            settings.Equals(m_lastSettings))
        {
            return m_lastResult;
        }
        m_lastResult = PopulateAlways(str, settings);
        m_lastText = str;
        m_lastSettings = settings;
        m_lastRasterizer = rasterizer;
        m_valid = true;
        return m_lastResult;
    }

    /// <summary>The width, in pixels, the text needs on one line per line break.</summary>
    public float GetPreferredWidth(string str, TextGenerationSettings settings)
    {
        TextLayoutSettings s = LayoutSettings(settings, out _);
        if (s == null) return 0f;
        return TextLayout.GetPreferredWidth(str ?? string.Empty, s);
    }

    /// <summary>The height, in pixels, the text needs when wrapped at the settings' width.</summary>
    public float GetPreferredHeight(string str, TextGenerationSettings settings)
    {
        TextLayoutSettings s = LayoutSettings(settings, out _);
        if (s == null) return 0f;
        return TextLayout.GetPreferredHeight(str ?? string.Empty, s);
    }

    /// <summary>The layout settings of the generation settings, in <paramref name="into"/> (a new object when null); null without a font.</summary>
    private static TextLayoutSettings LayoutSettings(TextGenerationSettings settings, out float scale, TextLayoutSettings into = null)
    {
        scale = settings.scaleFactor > 0f && float.IsFinite(settings.scaleFactor) ? settings.scaleFactor : 1f;
        Font font = Object.Alive(settings.font) ? settings.font : Font.Default;
        if (font is null) return null;
        int size = settings.fontSize > 0 ? settings.fontSize : font.fontSize;
        TextLayoutSettings s = into ?? new TextLayoutSettings();
        s.font = font;
        s.fontSize = Math.Max(1, (int)MathF.Round(size * scale));
        s.fontStyle = settings.fontStyle;
        s.richText = settings.richText;
        s.alignment = settings.textAnchor;
        s.horizontalOverflow = settings.horizontalOverflow;
        s.verticalOverflow = settings.verticalOverflow;
        s.lineSpacing = float.IsFinite(settings.lineSpacing) ? settings.lineSpacing : 1f;
        s.extents = new Vector2(MathF.Max(0f, settings.generationExtents.x), MathF.Max(0f, settings.generationExtents.y)) * scale;
        s.color = settings.color;
        s.alignByGeometry = settings.alignByGeometry;
        s.sizeScale = scale;
        return s;
    }

    private bool PopulateAlways(string str, TextGenerationSettings settings)
    {
        m_verts.Clear();
        m_chars.Clear();
        m_lines.Clear();
        m_quadTextures.Clear();
        TextLayoutSettings ls = LayoutSettings(settings, out _, m_layoutSettings);
        float w = ls?.extents.x ?? 0f, h = ls?.extents.y ?? 0f;
        float left = -settings.pivot.x * w;
        float top = (1f - settings.pivot.y) * h;
        m_extents = new Rect(left, top - h, w, h);
        if (m_vertexStart.Length != str.Length) m_vertexStart = new int[str.Length];
        Array.Fill(m_vertexStart, -1);
        if (ls == null) return false;

        TextLayoutBuffers r = s_buffers;
        TextLayout.LayInto(str, ls, r);
        foreach (TextCharInfo c in r.Characters)
        {
            m_chars.Add(new UICharInfo { cursorPos = new Vector2(left + c.cursorPos.x, top - c.cursorPos.y), charWidth = c.charWidth });
        }
        foreach (TextLineInfo l in r.Lines)
        {
            m_lines.Add(new UILineInfo { startCharIdx = l.startCharIdx, height = l.height, topY = top - l.topY });
        }
        if (settings.vertexPolicy == TextVertexPolicy.VisibleOnly) AddVisibleQuads(r, left, top);
        else AddQuadPerCharacter(str, r, left, top);
        return true;
    }

    private void AddVisibleQuads(TextLayoutBuffers r, float left, float top)
    {
        foreach (TextGlyph g in r.Glyphs)
        {
            if ((uint)g.charIndex < (uint)m_vertexStart.Length) m_vertexStart[g.charIndex] = m_verts.Count;
            AddGlyph(g, left, top);
        }
    }

    private void AddQuadPerCharacter(string str, TextLayoutBuffers r, float left, float top)
    {
        List<TextGlyph> glyphs = r.Glyphs;
        ReadOnlySpan<TextCharInfo> chars = r.Characters;
        int next = 0;
        foreach (TextItem item in r.Items)
        {
            if (item.Index >= chars.Length) break;
            while (next < glyphs.Count && glyphs[next].charIndex < item.Index) next++;
            int line = chars[item.Index].line;
            // Colour tags yield no vertices, so vertex 4 × c stays with unit c of a text without them;
            // characters of lines cut off at the bottom yield none either.
            if (line < 0 || (item.Kind == TextItemKind.Tag && IsColourTag(str, item.Index))) continue;
            TextLineInfo info = r.Lines[line];
            float baseline = top - MathF.Round(info.topY + info.ascent);
            for (int u = 0; u < item.Length && item.Index + u < m_vertexStart.Length; u++)
            {
                m_vertexStart[item.Index + u] = m_verts.Count;
                if (u == 0 && next < glyphs.Count && glyphs[next].charIndex == item.Index)
                {
                    AddGlyph(glyphs[next], left, top);
                    continue;
                }
                var pen = new Vector3(left + chars[item.Index + u].cursorPos.x, baseline, 0f);
                AddEmpty(pen, item.Color);
            }
        }
    }

    private static bool IsColourTag(string text, int index)
    {
        ReadOnlySpan<char> rest = text.AsSpan(index + 1);
        if (rest.Length > 0 && rest[0] == '/') rest = rest[1..];
        return rest.StartsWith("color", StringComparison.OrdinalIgnoreCase);
    }

    private void AddGlyph(TextGlyph g, float left, float top)
    {
        Rect q = g.rect;
        float x0 = left + q.x, x1 = left + q.x + q.width;
        float y0 = top - q.y, y1 = top - q.y - q.height;
        Color32 c = g.color;
        Rect uv = g.isPlaceholder ? default : g.uv;
        Add(new Vector3(x0, y0), c, new Vector2(uv.x, uv.yMax));
        Add(new Vector3(x1, y0), c, new Vector2(uv.xMax, uv.yMax));
        Add(new Vector3(x1, y1), c, new Vector2(uv.xMax, uv.y));
        Add(new Vector3(x0, y1), c, new Vector2(uv.x, uv.y));
        m_quadTextures.Add(g.texture);
    }

    private void AddEmpty(Vector3 at, Color color)
    {
        Color32 c = color;
        for (int i = 0; i < 4; i++) Add(at, c, Vector2.zero);
        m_quadTextures.Add(null);
    }

    private void Add(Vector3 position, Color32 color, Vector2 uv)
    {
        UIVertex v = UIVertex.simpleVert;
        v.position = position;
        v.color = color;
        v.uv0 = uv;
        m_verts.Add(v);
    }
}
