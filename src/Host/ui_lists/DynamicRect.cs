using System.Globalization;
using Quorvane.Engine;

/// <summary>
/// One logical cell of a loop list: its rectangle (x and y the cell's grid point as the lower-left
/// corner, the cell's size), its 0-based index and the pool position of the item last given to it.
/// </summary>
public class DynamicRect
{
    public Rect mRect;
    public int Index;

    /// <summary>Position in the list's pool of the item last given to the cell; -1 at first.</summary>
    public int ItemIndex = -1;

    public DynamicRect(float x, float y, float width, float height, int index)
    {
        mRect = new Rect(x, y, width, height);
        Index = index;
    }

    /// <summary>Whether the rectangles overlap; rectangles that only touch do not.</summary>
    public bool Overlaps(Rect other) => mRect.Overlaps(other);

    public bool Overlaps(DynamicRect other) => Overlaps(other.mRect);

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "index:{0},x:{1},y:{2},w:{3},h:{4}",
        Index, mRect.x, mRect.y, mRect.width, mRect.height);
}
