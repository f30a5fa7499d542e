namespace Quorvane.Engine;

/// <summary>
/// Integer insets of a rectangle (padding, margins, sliced borders). A class so that a style's
/// padding can be edited in place.
/// </summary>
[Serializable]
public sealed class RectOffset
{
    public int left;
    public int right;
    public int top;
    public int bottom;

    public RectOffset() { }

    public RectOffset(int left, int right, int top, int bottom)
    {
        this.left = left; this.right = right; this.top = top; this.bottom = bottom;
    }

    public int horizontal => left + right;
    public int vertical => top + bottom;

    /// <summary>The rect grown by the offsets (top is towards smaller y in a top-left layout).</summary>
    public Rect Add(Rect rect) => new(rect.x - left, rect.y - top, rect.width + left + right, rect.height + top + bottom);

    public Rect Remove(Rect rect) => new(rect.x + left, rect.y + top, rect.width - left - right, rect.height - top - bottom);

    public override string ToString() =>
        "RectOffset (l:" + left + " r:" + right + " t:" + top + " b:" + bottom + ")";
}
