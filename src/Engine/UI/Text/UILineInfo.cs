namespace Quorvane.Engine.UI;

/// <summary>One line of generated text, in the generator's space (pixels, y up).</summary>
public struct UILineInfo
{
    /// <summary>UTF-16 index of the line's first character.</summary>
    public int startCharIdx;

    /// <summary>The distance to the next line's top.</summary>
    public float height;

    /// <summary>The line's top.</summary>
    public float topY;

    /// <summary>Extra space above the line; always 0 here.</summary>
    public float leading;
}
