namespace Quorvane.Engine.UI;

/// <summary>One rasterised glyph: coverage bytes (top row first) and its placement against the pen.</summary>
public readonly struct GlyphBitmap
{
    public GlyphBitmap(int width, int height, byte[] coverage, int left, int top, float advance, bool missing)
    {
        Width = width;
        Height = height;
        Coverage = coverage;
        Left = left;
        Top = top;
        Advance = advance;
        Missing = missing;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Width x height coverage values 0..255, the top row first; may be null when empty.</summary>
    public byte[] Coverage { get; }

    /// <summary>Pixels from the pen to the bitmap's left edge.</summary>
    public int Left { get; }

    /// <summary>Pixels from the baseline up to the bitmap's top row.</summary>
    public int Top { get; }

    /// <summary>How far the pen moves, in pixels.</summary>
    public float Advance { get; }

    /// <summary>True when the face has no glyph for the code point.</summary>
    public bool Missing { get; }
}
