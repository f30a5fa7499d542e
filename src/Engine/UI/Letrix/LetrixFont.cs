using Quorvane.Engine.Rendering;

namespace Quorvane.Engine.UI.Letrix;

/// <summary>
/// A font asset of the Letrix text package: a font face whose glyphs are made on demand, on the CPU,
/// into signed distance fields at one sampling size and packed into 2048 x 2048 pages, so that one
/// atlas serves every size on screen. Fonts asked in order for characters this one lacks are its
/// fallbacks; a character none of them has draws the face's missing-glyph box (logged once). Main thread.
/// </summary>
public sealed class LetrixFont : Object
{
    public const int DefaultSamplingPointSize = 48;
    public const int DefaultPadding = 6;
    public const int PageSize = 2048;
    private const int Gap = 1;
    private const int BarThickness = 4;

    private static readonly SdfGenerator s_generator = new();
    private static LetrixFont s_default;
    private static Font s_defaultSource;

    private readonly Dictionary<int, LetrixGlyph> m_glyphs = new();
    private readonly Dictionary<int, LetrixGlyph> m_bold = new();
    private readonly HashSet<int> m_reportedMissing = new();
    private readonly List<Texture2D> m_pages = new();
    private readonly List<int> m_request = new();
    private Font m_source;
    private IGlyphRasterizer m_rasterizer;
    private FontMetrics m_metrics;
    private LetrixGlyph? m_missing;
    private LetrixGlyph? m_missingBold;
    private LetrixGlyph? m_bar;
    private Material m_material;
    private byte[] m_field = Array.Empty<byte>();
    private int m_shelfX;
    private int m_shelfY;
    private int m_shelfHeight;

    private LetrixFont(Font source, int samplingPointSize, int padding)
    {
        m_source = source;
        this.samplingPointSize = Math.Clamp(samplingPointSize, 8, 256);
        atlasPadding = Math.Clamp(padding, 1, 32);
        name = source != null ? source.name + " SDF" : "SDF";
    }

    /// <summary>The engine's default font as a Letrix font (its fallbacks too), made once.</summary>
    public static LetrixFont Default
    {
        get
        {
            Font source = Font.Default;
            if (s_default is not null && Alive(s_default) && ReferenceEquals(s_defaultSource, source) && Alive(source)) return s_default;
            s_default = CreateFontAsset(source);
            s_default.hideFlags = HideFlags.HideAndDontSave;
            foreach (Font f in source.fallbacks)
            {
                LetrixFont fallback = CreateFontAsset(f);
                fallback.hideFlags = HideFlags.HideAndDontSave;
                s_default.fallbackFontAssetTable.Add(fallback);
            }
            s_defaultSource = source;
            return s_default;
        }
    }

    /// <summary>A Letrix font over a font face; null when the font is missing.</summary>
    public static LetrixFont CreateFontAsset(Font font, int samplingPointSize = DefaultSamplingPointSize, int atlasPadding = DefaultPadding)
    {
        EngineThread.Assert("LetrixFont.CreateFontAsset");
        if (font is null || !Alive(font)) return null;
        return new LetrixFont(font, samplingPointSize, atlasPadding);
    }

    /// <summary>The face the glyphs are made from.</summary>
    public Font sourceFont
    {
        get { ThrowIfDestroyed(); return Alive(m_source) ? m_source : null; }
    }

    /// <summary>The em size, in pixels, at which glyphs are sampled into the atlas.</summary>
    public int samplingPointSize { get; }

    /// <summary>Pixels of distance kept around each glyph: the field runs from the outline to this far on both sides.</summary>
    public int atlasPadding { get; }

    public int atlasWidth => PageSize;

    public int atlasHeight => PageSize;

    /// <summary>Fonts asked, in order, for characters this one lacks.</summary>
    public List<LetrixFont> fallbackFontAssetTable { get; } = new();

    /// <summary>The atlas pages made so far.</summary>
    public IReadOnlyList<Texture2D> atlasTextures
    {
        get { ThrowIfDestroyed(); return m_pages; }
    }

    /// <summary>The shared material of the "Letrix/SDF" shader that texts of this font draw with unless given another.</summary>
    public Material material
    {
        get
        {
            ThrowIfDestroyed();
            if (m_material is null || !Alive(m_material))
            {
                m_material = new Material(Shader.Find(BuiltinShaders.LetrixSdfName)) { name = name + " Material", hideFlags = HideFlags.DontSave };
                m_material.SetFloat("_GradientScale", atlasPadding);
            }
            return m_material;
        }
        set
        {
            ThrowIfDestroyed();
            m_material = value;
        }
    }

    /// <summary>Vertical metrics at the sampling size.</summary>
    internal FontMetrics Metrics
    {
        get
        {
            CheckRasterizer();
            return m_metrics;
        }
    }

    /// <summary>True when this font's own face has a glyph for the character (fallbacks are not asked).</summary>
    public bool HasCharacter(char character)
    {
        ThrowIfDestroyed();
        Font f = sourceFont;
        return f != null && f.HasGlyph(character);
    }

    /// <summary>Makes the glyphs of the text's characters that this font has; false when some are not in its face.</summary>
    public bool TryAddCharacters(string characters)
    {
        ThrowIfDestroyed();
        EngineThread.Assert("LetrixFont.TryAddCharacters");
        if (string.IsNullOrEmpty(characters)) return true;
        bool all = true;
        m_request.Clear();
        foreach (int cp in Font.CodePoints(characters))
        {
            if (HasGlyph(cp)) m_request.Add(cp);
            else all = false;
        }
        Ensure(m_request, false);
        return all;
    }

    internal bool HasGlyph(int codepoint)
    {
        Font f = sourceFont;
        return f != null && (codepoint == ' ' || f.HasGlyph(codepoint));
    }

    /// <summary>Makes, in one rasteriser call, those of the code points that are not in the atlas yet.</summary>
    internal void Ensure(List<int> codepoints, bool bold)
    {
        CheckRasterizer();
        Dictionary<int, LetrixGlyph> table = bold ? m_bold : m_glyphs;
        List<int> missing = null;
        foreach (int cp in codepoints)
        {
            if (!table.ContainsKey(cp) && (missing == null || !missing.Contains(cp))) (missing ??= new List<int>()).Add(cp);
        }
        if (missing == null || sourceFont == null) return;
        GlyphBitmap[] bitmaps = m_rasterizer.Rasterize(m_source, samplingPointSize, missing);
        var touched = new HashSet<Texture2D>();
        for (int i = 0; i < missing.Count; i++)
        {
            GlyphBitmap b = i < bitmaps.Length ? bitmaps[i] : default;
            table[missing[i]] = b.Missing ? MissingGlyph(bold) : Place(b, bold, touched);
        }
        foreach (Texture2D page in touched) page.Apply(false);
    }

    /// <summary>A glyph made before; false when the code point has not been made (call <see cref="Ensure"/>).</summary>
    internal bool TryGetGlyph(int codepoint, bool bold, out LetrixGlyph glyph)
    {
        CheckRasterizer();
        return (bold ? m_bold : m_glyphs).TryGetValue(codepoint, out glyph);
    }

    /// <summary>The face's missing-glyph box; the first time a character needs it, the character is logged.</summary>
    internal LetrixGlyph MissingGlyphFor(int codepoint, bool bold)
    {
        if (m_reportedMissing.Add(codepoint))
        {
            string shown = codepoint is >= 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF) ? char.ConvertFromUtf32(codepoint) : "?";
            Debug.LogWarning("LetrixFont " + name + ": no font has the character U+" + codepoint.ToString("X4") + " \"" + shown +
                "\"; the missing-glyph box is drawn");
        }
        return MissingGlyph(bold);
    }

    /// <summary>A horizontal bar whose field is constant along x, stretched into underlines.</summary>
    internal LetrixGlyph Bar
    {
        get
        {
            CheckRasterizer();
            if (m_bar is { } bar && Alive(bar.Page)) return bar;
            const int width = 8;
            var coverage = new byte[width * BarThickness];
            Array.Fill(coverage, (byte)255);
            var touched = new HashSet<Texture2D>();
            LetrixGlyph made = Place(new GlyphBitmap(width, BarThickness, coverage, 0, BarThickness, width, false), false, touched);
            foreach (Texture2D page in touched) page.Apply(false);
            m_bar = made;
            return made;
        }
    }

    /// <summary>The bar's thickness in pixels of the sampling size.</summary>
    internal static int BarPixels => BarThickness;

    private LetrixGlyph MissingGlyph(bool bold)
    {
        CheckRasterizer();
        LetrixGlyph? kept = bold ? m_missingBold : m_missing;
        if (kept is { } k && (k.Page == null || Alive(k.Page))) return k;
        GlyphBitmap box = m_source != null ? m_rasterizer.RasterizeMissing(m_source, samplingPointSize) : MissingGlyphBox.Draw(m_metrics, samplingPointSize);
        var touched = new HashSet<Texture2D>();
        LetrixGlyph placed = Place(box, bold, touched);
        foreach (Texture2D page in touched) page.Apply(false);
        placed = new LetrixGlyph(placed.Page, placed.Uv, placed.Width, placed.Height, placed.Left, placed.Top, placed.Advance, true);
        if (bold) m_missingBold = placed;
        else m_missing = placed;
        return placed;
    }

    /// <summary>Starts over when the rasteriser changed (glyphs of another rasteriser do not match its metrics).</summary>
    private void CheckRasterizer()
    {
        IGlyphRasterizer current = FontLibrary.Rasterizer;
        if (ReferenceEquals(current, m_rasterizer)) return;
        ReleasePages();
        m_rasterizer = current;
        m_metrics = m_source != null && Alive(m_source) ? current.GetMetrics(m_source, samplingPointSize)
            : new FontMetrics(samplingPointSize * 0.8f, samplingPointSize * 0.2f, samplingPointSize);
    }

    private LetrixGlyph Place(GlyphBitmap b, bool bold, HashSet<Texture2D> touched)
    {
        int pad = atlasPadding;
        float advance = b.Advance + (bold ? samplingPointSize / 16f : 0f);
        if (b.Coverage == null || b.Width <= 0 || b.Height <= 0)
        {
            return new LetrixGlyph(null, default, 0, 0, b.Left, b.Top, advance, false);
        }
        int w = b.Width + 2 * pad, h = b.Height + 2 * pad;
        if (w + Gap > PageSize || h + Gap > PageSize)
        {
            return new LetrixGlyph(null, default, 0, 0, b.Left, b.Top, advance, true);
        }
        if (m_pages.Count == 0 || m_shelfX + w + Gap > PageSize)
        {
            m_shelfX = 0;
            m_shelfY += m_shelfHeight;
            m_shelfHeight = 0;
        }
        if (m_pages.Count == 0 || m_shelfY + h + Gap > PageSize)
        {
            var page = new Texture2D(PageSize, PageSize, TextureFormat.Alpha8)
            {
                name = name + " Atlas #" + m_pages.Count,
                hideFlags = HideFlags.HideAndDontSave,
                filterMode = FilterMode.Bilinear,
                wrapMode = TextureWrapMode.Clamp,
            };
            byte[] px = page.RawPixels;
            for (int i = 0; i < px.Length; i += 4)
            {
                px[i] = px[i + 1] = px[i + 2] = 255;
            }
            m_pages.Add(page);
            m_shelfX = m_shelfY = m_shelfHeight = 0;
        }

        if (m_field.Length < w * h) m_field = new byte[Math.Max(w * h, m_field.Length * 2)];
        s_generator.Generate(b.Coverage, b.Width, b.Height, pad, bold ? samplingPointSize / 32f : 0f, m_field);
        Texture2D target = m_pages[^1];
        byte[] pixels = target.RawPixels;
        for (int row = 0; row < h; row++)
        {
            // Pages keep row 0 at the bottom; the field's top row goes highest.
            int dst = ((PageSize - 1 - (m_shelfY + row)) * PageSize + m_shelfX) * 4 + 3;
            int src = row * w;
            for (int col = 0; col < w; col++) pixels[dst + col * 4] = m_field[src + col];
        }
        var uv = new Rect(m_shelfX / (float)PageSize, 1f - (m_shelfY + h) / (float)PageSize, w / (float)PageSize, h / (float)PageSize);
        touched.Add(target);
        m_shelfX += w + Gap;
        m_shelfHeight = Math.Max(m_shelfHeight, h + Gap);
        return new LetrixGlyph(target, uv, w, h, b.Left - pad, b.Top + pad, advance, false);
    }

    private void ReleasePages()
    {
        foreach (Texture2D p in m_pages)
        {
            if (Alive(p)) DestroyNow(p);
        }
        m_pages.Clear();
        m_glyphs.Clear();
        m_bold.Clear();
        m_missing = m_missingBold = m_bar = null;
        m_shelfX = m_shelfY = m_shelfHeight = 0;
    }

    internal static void ResetDefault()
    {
        if (s_default is not null && Alive(s_default))
        {
            foreach (LetrixFont f in s_default.fallbackFontAssetTable)
            {
                if (Alive(f)) DestroyNow(f);
            }
            DestroyNow(s_default);
        }
        s_default = null;
        s_defaultSource = null;
    }

    protected override void OnObjectDestroyed()
    {
        ReleasePages();
        if (m_material is not null && Alive(m_material) && (m_material.hideFlags & HideFlags.DontSave) != 0) DestroyNow(m_material);
        m_material = null;
    }
}
