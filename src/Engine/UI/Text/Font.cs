namespace Quorvane.Engine.UI;

/// <summary>
/// A font face (TrueType or OpenType bytes, a collection's face by index) with its fallbacks and its
/// glyph atlases, one per pixel size and style, filled on demand.
/// </summary>
public sealed class Font : Object
{
    private readonly Dictionary<(int Size, FontStyle Style), GlyphAtlas> m_atlases = new();
    private readonly TrueTypeInfo m_info;
    private readonly byte[] m_faceData;

    private Font(TrueTypeInfo info, byte[] faceData, int faceIndex)
    {
        m_info = info;
        m_faceData = faceData;
        this.faceIndex = faceIndex;
    }

    /// <summary>Raised when a font gains an atlas page; texts using it lay themselves out again.</summary>
    public static event Action<Font> textureRebuilt;

    /// <summary>The engine's default font: the first usable one of the configured or system fonts (CJK-capable when installed).</summary>
    public static Font Default => FontLibrary.Default;

    /// <summary>Fonts asked, in order, for code points this one lacks.</summary>
    public List<Font> fallbacks { get; } = new();

    /// <summary>The size used when a request gives 0.</summary>
    public int fontSize { get; set; } = 16;

    /// <summary>The face's index in its file (0 unless the file is a collection).</summary>
    public int faceIndex { get; }

    /// <summary>Glyphs are made on demand at any size.</summary>
    public bool dynamic => true;

    /// <summary>The face as a plain font file for rasterisers; null for the synthetic font without a file.</summary>
    internal byte[] FaceData => m_faceData;

    /// <summary>Vertical metrics in font units; null for the synthetic font.</summary>
    internal TrueTypeInfo Info => m_info;

    /// <summary>A slot where a rasteriser may keep its own handle of this face.</summary>
    internal object RasterizerState { get; set; }

    /// <summary>A font from file bytes; null with an error text when they hold no usable face.</summary>
    internal static Font FromBytes(byte[] data, int faceIndex, string name, out string error)
    {
        var info = TrueTypeInfo.TryRead(data, faceIndex, out error);
        if (info == null)
        {
            return null;
        }

        return new Font(info, info.StandaloneFace(), faceIndex) { name = name ?? string.Empty };
    }

    /// <summary>A font with no file, which claims every glyph; for layout when no font is installed.</summary>
    internal static Font Synthetic(string name) => new(null, null, 0) { name = name };

    /// <summary>True when this face has a glyph for the character.</summary>
    public bool HasCharacter(char c)
    {
        ThrowIfDestroyed();
        return HasGlyph(c);
    }

    /// <summary>Makes sure the glyphs of <paramref name="characters"/> are in this font's atlas.</summary>
    public void RequestCharactersInTexture(string characters, int size = 0, FontStyle style = FontStyle.Normal)
    {
        ThrowIfDestroyed();
        EngineThread.Assert("Font.RequestCharactersInTexture");
        if (string.IsNullOrEmpty(characters))
        {
            return;
        }

        Atlas(size <= 0 ? fontSize : size, style).Ensure(CodePoints(characters));
    }

    /// <summary>The metrics of a character already in the atlas; false when it is not there (request it first).</summary>
    public bool GetCharacterInfo(char ch, out CharacterInfo info, int size = 0, FontStyle style = FontStyle.Normal)
    {
        ThrowIfDestroyed();
        info = default;
        var px = size <= 0 ? fontSize : size;
        if (!m_atlases.TryGetValue((px, style), out var atlas) || atlas.Rasterizer != FontLibrary.Rasterizer ||
            !atlas.TryGet(ch, out var g) || g.Missing)
        {
            return false;
        }

        info = new CharacterInfo
        {
            index = ch,
            size = px,
            style = style,
            advance = (int)Math.Round(g.Advance),
            minX = g.Left,
            maxX = g.Left + g.Width,
            minY = g.Top - g.Height,
            maxY = g.Top,
            uvBottomLeft = new Vector2(g.Uv.x, g.Uv.y),
            uvBottomRight = new Vector2(g.Uv.xMax, g.Uv.y),
            uvTopLeft = new Vector2(g.Uv.x, g.Uv.yMax),
            uvTopRight = new Vector2(g.Uv.xMax, g.Uv.yMax),
        };
        return true;
    }

    internal bool HasGlyph(int codepoint) => m_info == null || m_info.HasGlyph(codepoint);

    /// <summary>The atlas of one pixel size and style, made for the current rasteriser.</summary>
    internal GlyphAtlas Atlas(int pixelSize, FontStyle style)
    {
        var rasterizer = FontLibrary.Rasterizer;
        if (!m_atlases.TryGetValue((pixelSize, style), out var atlas) || atlas.Rasterizer != rasterizer)
        {
            if (atlas != null)
            {
                TextLayout.ClearCache();
                atlas.Release();
            }

            atlas = new GlyphAtlas(this, pixelSize, style, rasterizer);
            m_atlases[(pixelSize, style)] = atlas;
        }

        return atlas;
    }

    internal static void RaiseTextureRebuilt(Font font)
    {
        try
        {
            textureRebuilt?.Invoke(font);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    internal static void ResetEvents() => textureRebuilt = null;

    internal static IEnumerable<int> CodePoints(string s)
    {
        for (var i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                yield return char.ConvertToUtf32(s[i], s[i + 1]);
                i++;
            }
            else
            {
                yield return s[i];
            }
        }
    }

    protected override void OnObjectDestroyed()
    {
        TextLayout.ClearCache();
        foreach (var a in m_atlases.Values)
        {
            a.Release();
        }

        m_atlases.Clear();
        (RasterizerState as IDisposable)?.Dispose();
        RasterizerState = null;
    }
}
