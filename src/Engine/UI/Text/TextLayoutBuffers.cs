namespace Quorvane.Engine.UI;

/// <summary>
/// The working and result storage of one layout, kept between layouts so that laying out a text
/// of a size met before allocates nothing. The results are valid until the next layout into the
/// same buffers. Main thread.
/// </summary>
internal sealed class TextLayoutBuffers
{
    public readonly List<TextItem> Items = new();
    public readonly List<(int Start, int End)> Ranges = new();
    public readonly List<TextGlyph> Glyphs = new();
    public readonly List<TextLineInfo> Lines = new();
    public readonly List<Font> Chain = new();
    public readonly Dictionary<GlyphAtlas, List<int>> Requests = new();
    public readonly Stack<List<int>> FreeLists = new();

    public GlyphAtlas[] Atlases = Array.Empty<GlyphAtlas>();
    public int[] GlyphCodes = Array.Empty<int>();
    public AtlasGlyph[] AtlasGlyphs = Array.Empty<AtlasGlyph>();
    public float[] Advances = Array.Empty<float>();
    public float[] Ascents = Array.Empty<float>();
    public float[] Heights = Array.Empty<float>();
    public float[] Widths = Array.Empty<float>();
    public float[] MinLefts = Array.Empty<float>();

    /// <summary>One entry per UTF-16 unit of the text; the first <see cref="CharCount"/> are valid.</summary>
    public TextCharInfo[] Chars = Array.Empty<TextCharInfo>();

    public int CharCount;
    public float PreferredWidth;
    public float PreferredHeight;

    public ReadOnlySpan<TextCharInfo> Characters => new(Chars, 0, CharCount);

    /// <summary>Makes the per-item arrays hold at least <paramref name="n"/> entries (cleared).</summary>
    public void ReserveItems(int n)
    {
        if (Atlases.Length < n)
        {
            int size = Math.Max(n, Atlases.Length * 2);
            Atlases = new GlyphAtlas[size];
            GlyphCodes = new int[size];
            AtlasGlyphs = new AtlasGlyph[size];
            Advances = new float[size];
            return;
        }
        Array.Clear(Atlases, 0, n);
        Array.Clear(AtlasGlyphs, 0, n);
        Array.Clear(Advances, 0, n);
    }

    public void ReserveLines(int n)
    {
        if (Ascents.Length >= n)
        {
            Array.Clear(MinLefts, 0, n);
            return;
        }
        int size = Math.Max(n, Ascents.Length * 2);
        Ascents = new float[size];
        Heights = new float[size];
        Widths = new float[size];
        MinLefts = new float[size];
    }

    public void ReserveChars(int n)
    {
        if (Chars.Length < n) Chars = new TextCharInfo[Math.Max(n, Chars.Length * 2)];
        else Array.Clear(Chars, 0, n);
        CharCount = n;
    }

    /// <summary>A request list for an atlas's missing code points (reused).</summary>
    public List<int> RequestList(GlyphAtlas atlas)
    {
        if (Requests.TryGetValue(atlas, out List<int> list)) return list;
        list = FreeLists.Count > 0 ? FreeLists.Pop() : new List<int>();
        Requests[atlas] = list;
        return list;
    }

    /// <summary>Empties the requests, keeping their lists for the next layout.</summary>
    public void ClearRequests()
    {
        foreach (List<int> list in Requests.Values)
        {
            list.Clear();
            FreeLists.Push(list);
        }
        Requests.Clear();
    }
}
