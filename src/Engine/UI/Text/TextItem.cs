namespace Quorvane.Engine.UI;

/// <summary>One character, line break, rich-text tag or placeholder of the text, with its style.</summary>
internal struct TextItem
{
    /// <summary>UTF-16 index of the item's first unit.</summary>
    public int Index;

    /// <summary>UTF-16 units the item covers (a tag covers all of its text).</summary>
    public int Length;

    public int Codepoint;
    public TextItemKind Kind;
    public int Size;
    public FontStyle Style;
    public Color Color;

    /// <summary>For placeholders: width over height.</summary>
    public float QuadAspect;
}
