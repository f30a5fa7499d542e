namespace Quorvane.Engine.UI;

/// <summary>How to lay out one text: font, size, style, rich tags, alignment, wrapping and its box.</summary>
public sealed class TextLayoutSettings
{
    /// <summary>The font; null means <see cref="Font.Default"/>.</summary>
    public Font font;

    /// <summary>Em size in pixels.</summary>
    public int fontSize = 14;

    public FontStyle fontStyle = FontStyle.Normal;

    public bool richText = true;

    public TextAnchor alignment = TextAnchor.UpperLeft;

    public HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;

    public VerticalWrapMode verticalOverflow = VerticalWrapMode.Overflow;

    /// <summary>Multiplies the distance between lines.</summary>
    public float lineSpacing = 1f;

    /// <summary>The box's width and height in pixels.</summary>
    public Vector2 extents;

    public Color color = Color.white;

    /// <summary>Aligns lines by their glyphs' extent instead of their advances.</summary>
    public bool alignByGeometry;

    public TextLayoutSettings Clone() => (TextLayoutSettings)MemberwiseClone();
}
