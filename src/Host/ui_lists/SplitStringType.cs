namespace QV.UI;

/// <summary>The kind of a segment of an <see cref="InlineText"/>'s text.</summary>
public enum SplitStringType
{
    Normal = 0,
    Emoji = 1,
    Link = 2,
    StringAttr = 3,
}
