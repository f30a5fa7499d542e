namespace Quorvane.Engine.UI;

/// <summary>Turns glyphs of a font into coverage bitmaps. Called on the main thread, once per batch of missing glyphs.</summary>
public interface IGlyphRasterizer
{
    /// <summary>The face's vertical metrics at an em size of <paramref name="pixelSize"/> pixels.</summary>
    FontMetrics GetMetrics(Font font, int pixelSize);

    /// <summary>One bitmap per code point, in order, at an em size of <paramref name="pixelSize"/> pixels.</summary>
    GlyphBitmap[] Rasterize(Font font, int pixelSize, IReadOnlyList<int> codepoints);

    /// <summary>
    /// The face's own glyph for characters it lacks (its missing-glyph box), at an em size of
    /// <paramref name="pixelSize"/> pixels; a drawn hollow box when the face's cannot be had.
    /// </summary>
    GlyphBitmap RasterizeMissing(Font font, int pixelSize) => MissingGlyphBox.Draw(GetMetrics(font, pixelSize), pixelSize);
}
