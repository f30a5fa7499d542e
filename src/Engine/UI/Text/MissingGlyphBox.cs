namespace Quorvane.Engine.UI;

/// <summary>The hollow box drawn for a character no font has, when the face's own missing glyph cannot be had.</summary>
internal static class MissingGlyphBox
{
    public static GlyphBitmap Draw(FontMetrics metrics, int pixelSize)
    {
        int w = Math.Max(3, (int)MathF.Round(pixelSize * 0.5f));
        int h = Math.Max(3, (int)MathF.Round(metrics.Ascent * 0.85f));
        int stroke = Math.Max(1, pixelSize / 14);
        var coverage = new byte[w * h];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                if (x < stroke || y < stroke || x >= w - stroke || y >= h - stroke) coverage[y * w + x] = 255;
            }
        }
        int left = Math.Max(1, pixelSize / 12);
        return new GlyphBitmap(w, h, coverage, left, h, w + 2 * left, false);
    }
}
