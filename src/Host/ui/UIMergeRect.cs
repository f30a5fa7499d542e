using Quorvane.Engine;
using Quorvane.Engine.UI;
using Object = Quorvane.Engine.Object;

namespace UIMergeRectSpace;

/// <summary>
/// Measures the box a UI rectangle's active children take (in the rectangle's own local space) and
/// fits a rectangle around its children with a margin, keeping one corner in place. Corners are
/// taken from the local position, pivot and size only: scale and rotation are left out. Main thread.
/// </summary>
public static class UIMergeRect
{
    /// <summary>The left-bottom and right-top corners of the active direct children's box, after the content-size fitters below ran; zeros without children.</summary>
    public static Vector2[] GetChildrenRect(RectTransform self)
    {
        if (self == null || !Object.Alive(self))
        {
            return new[] { Vector2.zero, Vector2.zero };
        }
        ContentSizeFitter[] fitters = self.sceneObject.GetComponentsInChildren<ContentSizeFitter>(false);
        for (int i = fitters.Length - 1; i >= 0; i--)
        {
            fitters[i].SetLayoutHorizontal();
            fitters[i].SetLayoutVertical();
        }
        return GetLeftBottomAndRightTop(self);
    }

    /// <summary>The corner of <paramref name="rTra"/> at the normalised point (0, 0 left bottom; 1, 1 right top), in its parent's space.</summary>
    public static Vector3 GetVertexPos(RectTransform rTra, Vector2 vertex)
    {
        Vector3 local = rTra.localPosition;
        Rect r = rTra.rect;
        Vector2 pivot = rTra.pivot;
        return new Vector3(local.x - (pivot.x - vertex.x) * r.width, local.y - (pivot.y - vertex.y) * r.height, local.z);
    }

    public static Vector3 GetVertexPos(RectTransform rTra, float vertexX, float vertexY) => GetVertexPos(rTra, new Vector2(vertexX, vertexY));

    /// <summary>The size of the children's box.</summary>
    public static Vector2 GetBoxSize(RectTransform self)
    {
        Vector2[] box = GetChildrenRect(self);
        return box[1] - box[0];
    }

    /// <summary>The normalised corner of an anchor; (0.5, 0.5) for any other value.</summary>
    public static Vector2 GetAnchorValue(MergeAnchor anchor) => anchor switch
    {
        MergeAnchor.LeftTop => new Vector2(0f, 1f),
        MergeAnchor.LeftBottom => new Vector2(0f, 0f),
        MergeAnchor.RightTop => new Vector2(1f, 1f),
        MergeAnchor.RightBottom => new Vector2(1f, 0f),
        _ => new Vector2(0.5f, 0.5f),
    };

    /// <summary>
    /// Sizes <paramref name="self"/> to its children's box plus the margin, keeping the corner named
    /// by <paramref name="anchor"/> where it is and the children where they are in the parent's
    /// space; answers the new size, or zero for an unknown anchor.
    /// </summary>
    public static Vector2 MergeRect(RectTransform self, MergeAnchor anchor, RectOffset offset)
    {
        if (self == null || !Object.Alive(self))
        {
            return Vector2.zero;
        }
        offset ??= new RectOffset();
        Vector2 first, second;
        switch (anchor)
        {
            case MergeAnchor.LeftTop:
            case MergeAnchor.RightBottom:
                (first, second) = GetLeftTopAndRightBottom(self);
                break;
            case MergeAnchor.LeftBottom:
            case MergeAnchor.RightTop:
                Vector2[] lbrt = GetLeftBottomAndRightTop(self);
                (first, second) = (lbrt[0], lbrt[1]);
                break;
            default:
                return Vector2.zero;
        }
        Vector2 corner = GetAnchorValue(anchor);
        Vector3 v = GetVertexPos(self, corner);
        Vector2 target = anchor switch
        {
            MergeAnchor.LeftTop => new Vector2(first.x - offset.left, first.y + offset.top),
            MergeAnchor.RightBottom => new Vector2(second.x + offset.right, second.y - offset.bottom),
            MergeAnchor.LeftBottom => new Vector2(first.x - offset.left, first.y - offset.bottom),
            _ => new Vector2(second.x + offset.right, second.y + offset.top),
        };
        Vector3 shift = v - self.localPosition - new Vector3(target.x, target.y, 0f);
        List<Vector3> placed = MoveChildren(self, shift);
        var size = new Vector2(MathF.Abs(second.x - first.x) + offset.horizontal, MathF.Abs(second.y - first.y) + offset.vertical);
        UpdateSelfSize(self, size);
        Vector3 moved = GetVertexPos(self, corner) - v;
        RestoreChildren(self, placed, moved);
        self.localPosition -= moved;
        return size;
    }

    /// <summary>The left-top and right-bottom corners of the active direct children's box.</summary>
    public static (Vector2 LeftTop, Vector2 RightBottom) GetLeftTopAndRightBottom(RectTransform self)
    {
        (Vector2 a, Vector2 b) = Measure(self, new Vector2(0f, 1f), new Vector2(1f, 0f));
        return (new Vector2(a.x, b.y), new Vector2(b.x, a.y));
    }

    /// <summary>The left-bottom and right-top corners of the active direct children's box.</summary>
    public static Vector2[] GetLeftBottomAndRightTop(RectTransform self)
    {
        (Vector2 min, Vector2 max) = Measure(self, new Vector2(0f, 0f), new Vector2(1f, 1f));
        return new[] { min, max };
    }

    // Smallest x and y and largest x and y over two corners of each active child; while both running
    // corners are still exactly zero, a child's corners are taken as they are.
    private static (Vector2 Min, Vector2 Max) Measure(RectTransform self, Vector2 cornerA, Vector2 cornerB)
    {
        Vector2 min = Vector2.zero, max = Vector2.zero;
        for (int i = 0; i < self.childCount; i++)
        {
            if (self.GetChild(i) is not RectTransform child || !child.sceneObject.activeSelf)
            {
                continue;
            }
            Vector3 a = GetVertexPos(child, cornerA);
            Vector3 b = GetVertexPos(child, cornerB);
            var lo = new Vector2(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y));
            var hi = new Vector2(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));
            if (min.x == 0f && min.y == 0f && max.x == 0f && max.y == 0f)
            {
                min = lo;
                max = hi;
                continue;
            }
            min = new Vector2(MathF.Min(min.x, lo.x), MathF.Min(min.y, lo.y));
            max = new Vector2(MathF.Max(max.x, hi.x), MathF.Max(max.y, hi.y));
        }
        return (min, max);
    }

    /// <summary>Moves every child by <paramref name="shift"/>; answers their new local positions.</summary>
    public static List<Vector3> MoveChildren(RectTransform self, Vector3 shift)
    {
        var placed = new List<Vector3>(self.childCount);
        for (int i = 0; i < self.childCount; i++)
        {
            Transform child = self.GetChild(i);
            child.localPosition += shift;
            placed.Add(child.localPosition);
        }
        return placed;
    }

    /// <summary>Puts every child back to its remembered position plus <paramref name="moved"/>.</summary>
    public static void RestoreChildren(RectTransform self, List<Vector3> placed, Vector3 moved)
    {
        for (int i = 0; i < self.childCount && i < placed.Count; i++)
        {
            self.GetChild(i).localPosition = placed[i] + moved;
        }
    }

    /// <summary>The rectangle takes the size, keeping its anchored position.</summary>
    public static void UpdateSelfSize(RectTransform self, Vector2 size)
    {
        Vector2 anchored = self.anchoredPosition;
        self.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, size.x);
        self.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, size.y);
        self.anchoredPosition = anchored;
    }
}
