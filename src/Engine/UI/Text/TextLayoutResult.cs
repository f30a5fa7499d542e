namespace Quorvane.Engine.UI;

/// <summary>Laid-out text: the quads to draw, where each character went, the lines, and the sizes it wants.</summary>
public sealed class TextLayoutResult
{
    internal TextLayoutResult(TextGlyph[] glyphs, TextCharInfo[] characters, TextLineInfo[] lines, float preferredWidth,
        float preferredHeight, TextItem[] items)
    {
        Items = items;
        this.glyphs = glyphs;
        this.characters = characters;
        this.lines = lines;
        this.preferredWidth = preferredWidth;
        this.preferredHeight = preferredHeight;
    }

    public IReadOnlyList<TextGlyph> glyphs { get; }

    /// <summary>One entry per UTF-16 unit of the text.</summary>
    public IReadOnlyList<TextCharInfo> characters { get; }

    public IReadOnlyList<TextLineInfo> lines { get; }

    /// <summary>The widest line's width.</summary>
    public float preferredWidth { get; }

    /// <summary>The height of all lines, cut-off ones included.</summary>
    public float preferredHeight { get; }

    /// <summary>The parsed text in order: characters, line breaks, tags and placeholders, covering every unit once.</summary>
    internal IReadOnlyList<TextItem> Items { get; }
}
