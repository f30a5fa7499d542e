namespace Quorvane.Engine.UI;

/// <summary>Where one UTF-16 unit of the text went, in box space (y down).</summary>
public readonly struct TextCharInfo
{
    public TextCharInfo(Vector2 cursorPos, float charWidth, int line, bool visible)
    {
        this.cursorPos = cursorPos;
        this.charWidth = charWidth;
        this.line = line;
        this.visible = visible;
    }

    /// <summary>The pen before the character: x, and the top of its line.</summary>
    public readonly Vector2 cursorPos;

    /// <summary>The pen's advance over the character (0 for tags and units of a pair after the first).</summary>
    public readonly float charWidth;

    /// <summary>The line the character is on; -1 when its line was cut off.</summary>
    public readonly int line;

    /// <summary>True when the character drew a quad.</summary>
    public readonly bool visible;
}
