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

    /// <summary>
    /// Multiplies the sizes that &lt;size&gt; and &lt;quad size&gt; tags give, for text laid out at a
    /// pixel density other than its nominal one (a canvas's scale factor); 1 keeps them as written.
    /// </summary>
    public float sizeScale = 1f;

    public TextLayoutSettings Clone() => (TextLayoutSettings)MemberwiseClone();
}
