namespace Quorvane.Engine.UI.Letrix;

/// <summary>
/// Where one character of a Letrix text went, in the text's local space (y up). Rich-text tags are
/// not characters; a character outside the shown lines or cut by an ellipsis is not visible.
/// </summary>
public struct LetrixCharacterInfo
{
    /// <summary>The character (the first UTF-16 unit of a pair).</summary>
    public char character;

    /// <summary>Its UTF-16 index in the text, tags counted.</summary>
    public int index;

    /// <summary>UTF-16 units it takes (2 for a pair).</summary>
    public int stringLength;

    /// <summary>The first of its four vertices (bottom-left, top-left, top-right, bottom-right) in the mesh; -1 when it has none.</summary>
    public int vertexIndex;

    /// <summary>True when it drew a glyph (false for spaces and for characters not shown).</summary>
    public bool isVisible;

    public Vector3 bottomLeft;
    public Vector3 topLeft;
    public Vector3 topRight;
    public Vector3 bottomRight;

    /// <summary>The pen's x before the character, and its advance (character spacing included).</summary>
    public float origin;
    public float xAdvance;

    public float baseLine;
    public float ascender;
    public float descender;
    public float pointSize;
    public int lineNumber;
    public Color32 color;
}
