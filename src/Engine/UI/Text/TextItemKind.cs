namespace Quorvane.Engine.UI;

/// <summary>What one piece of parsed text is.</summary>
internal enum TextItemKind
{
    Char,
    Newline,
    Tag,
    Quad,
}
