/*
 * Turns code points of a font into 8-bit coverage bitmaps with bearings and advances, by handing
 * the font file's bytes to raylib. Both rasterizing methods convert the em size to raylib's line
 * size, load the glyphs, copy their pixels into managed arrays and free raylib's memory in a
 * finally block. A font without info or file bytes gets box glyphs instead. No state is kept
 * between calls.
 */
using Quorvane.Engine.UI;
using Raylib_cs;
using Font = Quorvane.Engine.UI.Font;

namespace Quorvane.Engine.Backends.Raylib;

/// <summary>
/// Real glyphs from font files through raylib's CPU font loader (no window or GL needed). Sizes are
/// em sizes: raylib scales by the line's height, so the size handed over is widened accordingly.
/// </summary>
public sealed class RaylibGlyphRasterizer : IGlyphRasterizer
{
    private readonly FixedMetricsRasterizer boxes = new();

    public FontMetrics GetMetrics(Font font, int pixelSize)
    {
        var info = font?.Info;
        if (info == null)
        {
            return boxes.GetMetrics(font, pixelSize);
        }

        // The descender is negative in font units, so it is negated to give a positive descent.
        // With 1000 units per em, ascender 800, descender -200 and no line gap, 20 pixels give
        // ascent 16, descent 4 and line height 20.
        var scale = pixelSize / (float)info.UnitsPerEm;
        var ascent = info.Ascender * scale;
        var descent = -info.Descender * scale;
        return new FontMetrics(ascent, descent, (info.Ascender - info.Descender + info.LineGap) * scale);
    }

    public unsafe GlyphBitmap[] Rasterize(Font font, int pixelSize, IReadOnlyList<int> codepoints)
    {
        var info = font?.Info;
        var data = font?.FaceData;
        if (info == null || data == null)
        {
            return boxes.Rasterize(font, pixelSize, codepoints);
        }

        var result = new GlyphBitmap[codepoints.Count];
        var wanted = new List<int>();
        var slots = new List<int>();
        for (var i = 0; i < codepoints.Count; i++)
        {
            var cp = codepoints[i];
            if (!info.HasGlyph(cp))
            {
                result[i] = new GlyphBitmap(0, 0, null, 0, 0, 0, true);
            }
            else
            {
                // wanted and slots grow in step: glyph k of the raylib call belongs at
                // result[slots[k]], which keeps the result in the caller's order.
                wanted.Add(cp);
                slots.Add(i);
            }
        }

        if (wanted.Count == 0)
        {
            return result;
        }

        var lineUnits = info.Ascender - info.Descender;
        // With 2048 units per em, ascender 1900 and descender -500, a 16 pixel em becomes 16 *
        // 2400 / 2048 = 18.75, rounded to 19. The ascent at that size is 15.04, cut to 15.
        var rayPixels = Math.Max(1, (int)Math.Round(pixelSize * lineUnits / (double)info.UnitsPerEm));
        var rayScale = rayPixels / (float)lineUnits;
        var ascentPixels = (int)(info.Ascender * rayScale);
        var cps = wanted.ToArray();
        fixed (byte* fileData = data)
        fixed (int* cpData = cps)
        {
            var glyphs = Raylib_cs.Raylib.LoadFontData(fileData, data.Length, rayPixels, cpData, cps.Length, FontType.Default);
            if (glyphs == null)
            {
                Debug.LogWarning("RaylibGlyphRasterizer: the font " + font.name + " did not load; box glyphs are used");
                // The fallback is indexed like wanted, not like codepoints, so it goes through
                // slots as well.
                var fallback = boxes.Rasterize(null, pixelSize, wanted);
                for (var k = 0; k < slots.Count; k++)
                {
                    result[slots[k]] = fallback[k];
                }

                return result;
            }

            try
            {
                for (var k = 0; k < cps.Length; k++)
                {
                    var g = glyphs[k];
                    var img = g.Image;
                    // A blank glyph has no coverage but keeps its advance, so a space still moves
                    // the pen.
                    var blank = IsSpace(cps[k]) || img.Data == null || img.Width <= 0 || img.Height <= 0 ||
                                img.Format != PixelFormat.UncompressedGrayscale;
                    byte[] coverage = null;
                    if (!blank)
                    {
                        coverage = new byte[img.Width * img.Height];
                        new ReadOnlySpan<byte>(img.Data, coverage.Length).CopyTo(coverage);
                    }

                    // OffsetY counts down from the top of the line; taking it from the ascent
                    // gives the height of the bitmap's top above the baseline, such as 15 - 4 =
                    // 11.
                    result[slots[k]] = blank
                        ? new GlyphBitmap(0, 0, null, 0, 0, g.AdvanceX, false)
                        : new GlyphBitmap(img.Width, img.Height, coverage, g.OffsetX, ascentPixels - g.OffsetY, g.AdvanceX, false);
                }
            }
            finally
            {
                Raylib_cs.Raylib.UnloadFontData(glyphs, cps.Length);
            }
        }

        return result;
    }

    /// <summary>
    /// The face's glyph 0 (what the face draws for characters it lacks), reached through a code point the
    /// face does not map; the drawn box when the face's glyph is empty or the font does not load.
    /// </summary>
    public unsafe GlyphBitmap RasterizeMissing(Font font, int pixelSize)
    {
        GlyphBitmap box = MissingGlyphBox.Draw(GetMetrics(font, pixelSize), pixelSize);
        var info = font?.Info;
        var data = font?.FaceData;
        const int unmapped = 0x10FFFD;
        // A face that does map this code point would return that glyph and not glyph 0, so the box
        // is used.
        if (info == null || data == null || info.HasGlyph(unmapped))
        {
            return box;
        }

        var lineUnits = info.Ascender - info.Descender;
        var rayPixels = Math.Max(1, (int)Math.Round(pixelSize * lineUnits / (double)info.UnitsPerEm));
        var ascentPixels = (int)(info.Ascender * (rayPixels / (float)lineUnits));
        int cp = unmapped;
        fixed (byte* fileData = data)
        {
            var glyphs = Raylib_cs.Raylib.LoadFontData(fileData, data.Length, rayPixels, &cp, 1, FontType.Default);
            if (glyphs == null)
            {
                return box;
            }

            try
            {
                var img = glyphs[0].Image;
                if (img.Data == null || img.Width <= 0 || img.Height <= 0 || img.Format != PixelFormat.UncompressedGrayscale)
                {
                    return box;
                }

                var coverage = new byte[img.Width * img.Height];
                new ReadOnlySpan<byte>(img.Data, coverage.Length).CopyTo(coverage);
                // A bitmap of zeros would make a missing character invisible.
                if (Array.TrueForAll(coverage, c => c == 0))
                {
                    return box;
                }

                float advance = glyphs[0].AdvanceX > 0 ? glyphs[0].AdvanceX : img.Width + 2;
                return new GlyphBitmap(img.Width, img.Height, coverage, glyphs[0].OffsetX, ascentPixels - glyphs[0].OffsetY, advance, false);
            }
            finally
            {
                Raylib_cs.Raylib.UnloadFontData(glyphs, 1);
            }
        }
    }

    private static bool IsSpace(int cp) => cp is ' ' or '\t' or 0x3000 or 0xA0;
}
