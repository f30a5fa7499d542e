namespace Quorvane.Engine.UI;

/// <summary>
/// How a <see cref="TextGenerator"/> lays out a text. Sizes are UI units: the generator multiplies
/// <see cref="fontSize"/>, <see cref="generationExtents"/> and rich-tag sizes by
/// <see cref="scaleFactor"/> and answers in those pixels.
/// </summary>
public struct TextGenerationSettings : IEquatable<TextGenerationSettings>
{
    /// <summary>The font; null means <see cref="Font.Default"/>.</summary>
    public Font font;
    public Color color;

    /// <summary>Em size in UI units; 0 or less takes the font's own size.</summary>
    public int fontSize;
    public float lineSpacing;
    public bool richText;

    /// <summary>Pixels per UI unit (a canvas's scale factor); 0 or less counts as 1.</summary>
    public float scaleFactor;
    public FontStyle fontStyle;
    public TextAnchor textAnchor;
    public bool alignByGeometry;
    public VerticalWrapMode verticalOverflow;
    public HorizontalWrapMode horizontalOverflow;

    /// <summary>The box's width and height in UI units.</summary>
    public Vector2 generationExtents;

    /// <summary>Where the generator's origin lies in the box, as fractions of its size from the bottom left.</summary>
    public Vector2 pivot;
    public TextVertexPolicy vertexPolicy;

    public bool Equals(TextGenerationSettings o) =>
        ReferenceEquals(font, o.font) && color.Equals(o.color) && fontSize == o.fontSize && lineSpacing.Equals(o.lineSpacing) &&
        richText == o.richText && scaleFactor.Equals(o.scaleFactor) && fontStyle == o.fontStyle && textAnchor == o.textAnchor &&
        alignByGeometry == o.alignByGeometry &&
        verticalOverflow == o.verticalOverflow && horizontalOverflow == o.horizontalOverflow &&
        generationExtents.Equals(o.generationExtents) && pivot.Equals(o.pivot) &&
        vertexPolicy == o.vertexPolicy;

    public override bool Equals(object obj) => obj is TextGenerationSettings o && Equals(o);

    public override int GetHashCode() => HashCode.Combine(fontSize, generationExtents, textAnchor, horizontalOverflow, verticalOverflow, scaleFactor);
}
