namespace Quorvane.Engine.UI;

/// <summary>
/// Box glyphs for exact layout without a real font: ASCII advances half an em, everything else a
/// whole em; the ascent is 0.8 em, the descent 0.2 em and the line one em. Each visible glyph is a
/// filled box from the baseline to 0.7 em, one pixel narrower than its advance. With a real font
/// file behind the font, code points the face lacks are reported missing, so fallbacks still apply.
/// </summary>
public sealed class FixedMetricsRasterizer : IGlyphRasterizer
{
    public FontMetrics GetMetrics(Font font, int pixelSize)
    {
        var ascent = (float)Math.Round(pixelSize * 0.8);
        return new FontMetrics(ascent, pixelSize - ascent, pixelSize);
    }

    public GlyphBitmap[] Rasterize(Font font, int pixelSize, IReadOnlyList<int> codepoints)
    {
        var result = new GlyphBitmap[codepoints.Count];
        for (var i = 0; i < result.Length; i++)
        {
            var cp = codepoints[i];
            if (font != null && !font.HasGlyph(cp))
            {
                result[i] = new GlyphBitmap(0, 0, null, 0, 0, 0, true);
                continue;
            }

            var advance = cp < 128 ? pixelSize * 0.5f : pixelSize;
            if (cp == ' ' || cp == 0x3000 || cp < 32)
            {
                result[i] = new GlyphBitmap(0, 0, null, 0, 0, advance, false);
                continue;
            }

            var w = Math.Max(1, (int)advance - 1);
            var h = Math.Max(1, (int)Math.Round(pixelSize * 0.7));
            var coverage = new byte[w * h];
            Array.Fill(coverage, (byte)255);
            result[i] = new GlyphBitmap(w, h, coverage, 0, h, advance, false);
        }

        return result;
    }
}
