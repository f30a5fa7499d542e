using Quorvane.Engine.Rendering;

namespace Quorvane.Engine.UI.Letrix;

/// <summary>
/// A glyph of a Letrix font's distance-field atlas, measured in pixels of the font's sampling size: the
/// cell (the glyph's box grown by the padding), where it sits against the pen, and how far the pen moves.
/// </summary>
internal readonly struct LetrixGlyph
{
    public LetrixGlyph(Texture2D page, Rect uv, int width, int height, float left, float top, float advance, bool missing)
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

    /// <summary>The page holding the field; null for glyphs that draw nothing (spaces).</summary>
    public Texture2D Page { get; }

    /// <summary>The cell's texture rectangle: (u0, v0) its bottom-left corner, then width and height.</summary>
    public Rect Uv { get; }

    /// <summary>The cell's size, padding included.</summary>
    public int Width { get; }

    public int Height { get; }

    /// <summary>From the pen to the cell's left edge.</summary>
    public float Left { get; }

    /// <summary>From the baseline up to the cell's top edge.</summary>
    public float Top { get; }

    public float Advance { get; }

    /// <summary>True when this is the missing-glyph box drawn for a character the fonts lack.</summary>
    public bool Missing { get; }
}
