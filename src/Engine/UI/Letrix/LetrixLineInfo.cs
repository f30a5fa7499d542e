namespace Quorvane.Engine.UI.Letrix;

/// <summary>One laid-out line of a Letrix text, in the text's local space (y up).</summary>
public struct LetrixLineInfo
{
    public int characterCount;
    public int visibleCharacterCount;
    public int firstCharacterIndex;
    public int lastCharacterIndex;

    /// <summary>Top of the line's tallest character, its baseline and the bottom of its deepest one.</summary>
    public float ascender;
    public float baseline;
    public float descender;
    public float lineHeight;

    /// <summary>The line's width without trailing spaces.</summary>
    public float width;

    /// <summary>True when the line ends in the ellipsis of a cut text.</summary>
    public bool hasEllipsis;
}
