namespace Quorvane.Engine.UI;

/// <summary>A glyph's metrics and atlas coordinates at one size and style (y up from the baseline).</summary>
public struct CharacterInfo
{
    /// <summary>The code point.</summary>
    public int index;

    /// <summary>The em size in pixels.</summary>
    public int size;

    public FontStyle style;

    /// <summary>Pen advance in pixels.</summary>
    public int advance;

    public int minX;
    public int maxX;
    public int minY;
    public int maxY;

    public Vector2 uvBottomLeft;
    public Vector2 uvBottomRight;
    public Vector2 uvTopLeft;
    public Vector2 uvTopRight;

    public int glyphWidth => maxX - minX;

    public int glyphHeight => maxY - minY;

    public int bearing => minX;
}
