using Quorvane.Engine.Rendering;

namespace Quorvane.Engine.UI;

/// <summary>A glyph placed in an atlas page: where its pixels are and how it sits against the pen.</summary>
internal readonly struct AtlasGlyph
{
    public AtlasGlyph(Texture2D page, Rect uv, int width, int height, int left, int top, float advance, bool missing)
    {
        Page = page;
        Uv = uv;
        Width = width;
        Height = height;
        Left = left;
        Top = top;
        Advance = advance;
        Missing = missing;
    }

    /// <summary>The page holding the pixels; null for empty glyphs (spaces, missing ones).</summary>
    public Texture2D Page { get; }

    /// <summary>Texture coordinates: (u0, v0) the bottom-left corner, then width and height.</summary>
    public Rect Uv { get; }

    public int Width { get; }

    public int Height { get; }

    public int Left { get; }

    /// <summary>Pixels from the baseline up to the glyph's top row.</summary>
    public int Top { get; }

    public float Advance { get; }

    public bool Missing { get; }
}
