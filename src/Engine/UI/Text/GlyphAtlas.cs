/*
 * Fills a glyph cache on demand for one font, pixel size and style. Ensure collects the code
 * points that have no entry, Rasterize turns them into bitmaps in one batch, Synthesize adds bold
 * or italic, and Place copies the coverage into a page and returns the glyph's record. The shelf
 * fields describe only the last page, where new glyphs go. Call Ensure before TryGet, which only
 * looks up.
 */
using Quorvane.Engine.Rendering;

namespace Quorvane.Engine.UI;

/// <summary>
/// The rasterised glyphs of one font at one pixel size and style, packed in rows into 1024x1024
/// single-channel pages (kept as white with the coverage in alpha). Glyphs are added on demand;
/// placed glyphs never move, so a new page leaves earlier coordinates valid.
/// </summary>
internal sealed class GlyphAtlas
{
    public const int PageSize = 1024;
    /// <summary>
    /// Empty pixels to the right of and below a glyph, so bilinear sampling at its edge does not
    /// pick up a neighbour.
    /// </summary>
    private const int Padding = 1;

    private readonly Font font;
    private readonly int pixelSize;
    private readonly FontStyle style;
    private readonly IGlyphRasterizer rasterizer;
    private readonly Dictionary<int, AtlasGlyph> glyphs = new();
    private readonly List<Texture2D> pages = new();
    /// <summary>
    /// Next free column on the open shelf; shelfY is that shelf's top, counted down from the page's
    /// top, and shelfHeight its tallest glyph plus padding.
    /// </summary>
    private int shelfX;
    private int shelfY;
    private int shelfHeight;

    public GlyphAtlas(Font font, int pixelSize, FontStyle style, IGlyphRasterizer rasterizer)
    {
        this.font = font;
        this.pixelSize = pixelSize;
        this.style = style;
        this.rasterizer = rasterizer;
        Metrics = rasterizer.GetMetrics(font, pixelSize);
    }

    public FontMetrics Metrics { get; }

    /// <summary>
    /// Font compares this with the library's current rasteriser and replaces the atlas when they
    /// differ.
    /// </summary>
    public IGlyphRasterizer Rasterizer => rasterizer;

    public IReadOnlyList<Texture2D> Pages => pages;

    public bool TryGet(int codepoint, out AtlasGlyph glyph) => glyphs.TryGetValue(codepoint, out glyph);

    /// <summary>Rasterises, in one call, the code points not yet in the atlas.</summary>
    public void Ensure(IEnumerable<int> codepoints) => Ensure(codepoints as List<int> ?? codepoints.ToList());

    /// <summary>Rasterises, in one call, the code points not yet in the atlas; allocates nothing when all are there.</summary>
    public void Ensure(List<int> codepoints)
    {
        List<int> missing = null;
        for (var i = 0; i < codepoints.Count; i++)
        {
            var cp = codepoints[i];
            // The second test drops repeats within the request, so "aab" asks for two glyphs.
            // Missing glyphs have entries too and are not requested again.
            if (!glyphs.ContainsKey(cp) && (missing == null || !missing.Contains(cp)))
            {
                (missing ??= new List<int>()).Add(cp);
            }
        }

        if (missing != null)
        {
            Rasterize(missing);
        }
    }

    private void Rasterize(List<int> missing)
    {
        var bitmaps = rasterizer.Rasterize(font, pixelSize, missing);
        var touched = new HashSet<Texture2D>();
        var newPage = false;
        for (var i = 0; i < missing.Count; i++)
        {
            // A result shorter than the request counts as missing glyphs with no advance, so every
            // requested code point still gets an entry.
            var b = i < bitmaps.Length ? bitmaps[i] : new GlyphBitmap(0, 0, null, 0, 0, 0, true);
            b = Synthesize(b);
            glyphs[missing[i]] = Place(b, touched, ref newPage);
        }

        // Upload once per changed page, after the whole batch is written, not once per glyph.
        foreach (var page in touched)
        {
            page.Apply(false);
        }

        // Raised last, when the batch is stored and uploaded, because listeners may lay out text
        // again. The first page counts as new too.
        if (newPage)
        {
            Font.RaiseTextureRebuilt(font);
        }
    }

    /// <summary>Destroys the pages; the atlas is not used afterwards.</summary>
    public void Release()
    {
        foreach (var p in pages)
        {
            Object.DestroyNow(p);
        }

        pages.Clear();
        glyphs.Clear();
    }

    private AtlasGlyph Place(GlyphBitmap b, HashSet<Texture2D> touched, ref bool newPage)
    {
        if (b.Missing || b.Width <= 0 || b.Height <= 0 || b.Coverage == null)
        {
            return new AtlasGlyph(null, default, 0, 0, b.Left, b.Top, b.Advance, b.Missing);
        }

        // Too big for even an empty page: recorded as missing without pixels, but the advance is
        // kept. The largest side that fits is 1023.
        if (b.Width + Padding > PageSize || b.Height + Padding > PageSize)
        {
            return new AtlasGlyph(null, default, 0, 0, b.Left, b.Top, b.Advance, true);
        }

        // A full row closes the shelf, and the next starts below its tallest glyph. This runs
        // before the page test, which needs the new shelfY.
        if (pages.Count == 0 || shelfX + b.Width + Padding > PageSize)
        {
            shelfX = 0;
            shelfY += shelfHeight;
            shelfHeight = 0;
        }

        if (pages.Count == 0 || shelfY + b.Height + Padding > PageSize)
        {
            var page = new Texture2D(PageSize, PageSize, TextureFormat.Alpha8)
            {
                name = "Glyphs " + font.name + " " + pixelSize + " " + style + " #" + pages.Count,
                hideFlags = HideFlags.HideAndDontSave,
                filterMode = FilterMode.Bilinear,
                wrapMode = TextureWrapMode.Clamp,
            };
            pages.Add(page);
            shelfX = shelfY = shelfHeight = 0;
            newPage = true;
        }

        var target = pages[^1];
        var pixels = target.RawPixels;
        for (var row = 0; row < b.Height; row++)
        {
            // Pages keep row 0 at the bottom; the bitmap's top row goes highest.
            var y = PageSize - 1 - (shelfY + row);
            // Four bytes per pixel; only the fourth, alpha, is written below.
            var dst = (y * PageSize + shelfX) * 4;
            for (var col = 0; col < b.Width; col++)
            {
                pixels[dst + col * 4 + 3] = b.Coverage[row * b.Width + col];
            }
        }

        // The v origin is the glyph's bottom edge: a 20-pixel-high glyph on the first shelf fills
        // rows 1004 to 1023, so v starts at 1004/1024.
        var uv = new Rect(shelfX / (float)PageSize, 1f - (shelfY + b.Height) / (float)PageSize,
            b.Width / (float)PageSize, b.Height / (float)PageSize);
        var glyph = new AtlasGlyph(target, uv, b.Width, b.Height, b.Left, b.Top, b.Advance, false);
        touched.Add(target);
        shelfX += b.Width + Padding;
        shelfHeight = Math.Max(shelfHeight, b.Height + Padding);
        return glyph;
    }

    /// <summary>Bold widens strokes by smearing to the right; italic shears rows above the baseline to the right.</summary>
    private GlyphBitmap Synthesize(GlyphBitmap b)
    {
        // Glyphs without pixels pass unchanged, so a bold space keeps its regular advance.
        if (b.Coverage == null || b.Width <= 0 || b.Height <= 0 || style == FontStyle.Normal)
        {
            return b;
        }

        var w = b.Width;
        var h = b.Height;
        var cov = b.Coverage;
        var left = b.Left;
        var advance = b.Advance;
        if (style is FontStyle.Bold or FontStyle.BoldAndItalic)
        {
            // Integer division: 1 extra pixel at size 16, 2 at size 48.
            var extra = Math.Max(1, pixelSize / 24);
            var bolder = new byte[(w + extra) * h];
            for (var row = 0; row < h; row++)
            {
                for (var x = 0; x < w + extra; x++)
                {
                    byte m = 0;
                    for (var k = 0; k <= extra; k++)
                    {
                        var sx = x - k;
                        if (sx >= 0 && sx < w)
                        {
                            // Taking the maximum of the pixel and its left neighbours widens
                            // strokes without summing past 255.
                            m = Math.Max(m, cov[row * w + sx]);
                        }
                    }

                    bolder[row * (w + extra) + x] = m;
                }
            }

            cov = bolder;
            w += extra;
            advance += extra;
        }

        if (style is FontStyle.Italic or FontStyle.BoldAndItalic)
        {
            const float slant = 0.2f;
            // The bottom row's shift, negative below the baseline. With Top 7 and height 9,
            // minShift is -1 and maxShift 2, so the bitmap grows by 3 columns; the top row starts
            // at column 2, the bottom one at 1.
            var minShift = (int)Math.Floor((b.Top - (h - 1)) * slant);
            var maxShift = (int)Math.Ceiling(b.Top * slant);
            var nw = w + maxShift - minShift;
            var slanted = new byte[nw * h];
            for (var row = 0; row < h; row++)
            {
                var shift = (int)Math.Round((b.Top - row) * slant) - minShift;
                Array.Copy(cov, row * w, slanted, row * nw + shift, w);
            }

            cov = slanted;
            // Cancels the offset that kept columns non-negative, so the baseline row stays in
            // place. The advance is not changed by slanting.
            left += minShift;
            w = nw;
        }

        return new GlyphBitmap(w, h, cov, left, b.Top, advance, b.Missing);
    }
}
