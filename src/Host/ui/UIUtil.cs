using Quorvane.Engine;
using Quorvane.Engine.UI;

/// <summary>
/// Static UI functions for the scripts, also used by the view root and the UI tween tracks.
/// Main thread. The constructor exists for the scripts' binding only.
/// </summary>
public class UIUtil
{
    /// <summary>
    /// Resizes the rectangle to <paramref name="newSize"/> keeping its pivot point where it was: the
    /// growth is shared between the two corners by the pivot's fractions. The anchors do not move.
    /// </summary>
    public static void SetRectTransformSize(RectTransform rect, Vector2 newSize)
    {
        if (rect is null)
        {
            throw new ArgumentNullException(nameof(rect));
        }
        Rect current = rect.rect;
        Vector2 d = newSize - new Vector2(current.width, current.height);
        Vector2 pivot = rect.pivot;
        rect.offsetMin -= new Vector2(d.x * pivot.x, d.y * pivot.y);
        rect.offsetMax += new Vector2(d.x * (1f - pivot.x), d.y * (1f - pivot.y));
    }

    /// <summary>The same for the rectangle transform of a scene object; an object without one is an error.</summary>
    public static void SetRectTransformSize(SceneObject obj, Vector2 newSize)
    {
        if (obj is null)
        {
            throw new ArgumentNullException(nameof(obj));
        }
        if (obj.transform is not RectTransform rect)
        {
            throw new ArgumentException(obj.name + " has no rectangle transform", nameof(obj));
        }
        SetRectTransformSize(rect, newSize);
    }
}
