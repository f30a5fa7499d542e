namespace Quorvane.Engine.UI;

/// <summary>Where one UTF-16 unit of generated text went, in the generator's space (pixels, y up).</summary>
public struct UICharInfo
{
    /// <summary>The pen before the character: x, and the top of its line.</summary>
    public Vector2 cursorPos;

    /// <summary>The pen's advance over the character (0 for tags and the second unit of a pair).</summary>
    public float charWidth;
}
