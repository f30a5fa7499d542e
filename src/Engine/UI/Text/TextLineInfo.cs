namespace Quorvane.Engine.UI;

/// <summary>One laid-out line, in box space (y down).</summary>
public readonly struct TextLineInfo
{
    public TextLineInfo(int startCharIdx, float topY, float height, float ascent, float width)
    {
        this.startCharIdx = startCharIdx;
        this.topY = topY;
        this.height = height;
        this.ascent = ascent;
        this.width = width;
    }

    /// <summary>UTF-16 index of the line's first character.</summary>
    public readonly int startCharIdx;

    /// <summary>The line's top, from the box's top.</summary>
    public readonly float topY;

    /// <summary>The distance to the next line's top.</summary>
    public readonly float height;

    /// <summary>The baseline's distance below the line's top.</summary>
    public readonly float ascent;

    /// <summary>The line's width without trailing spaces.</summary>
    public readonly float width;
}
