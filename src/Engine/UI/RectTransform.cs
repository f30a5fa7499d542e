namespace Quorvane.Engine.UI;

/// <summary>
/// The transform of a UI element: a rectangle placed by anchors (fractions of the parent's
/// rectangle), a pivot (a fraction of its own), an anchored position (the pivot's offset from the
/// anchor reference point) and a size delta (the size beyond the anchors' span). The local position
/// is derived from these and the parent's rectangle; assigning it moves the anchored position.
/// A parent that is not a rect transform counts as an empty rectangle at its origin. Main thread.
/// </summary>
public sealed class RectTransform : Transform
{
    /// <summary>The axes of <see cref="SetSizeWithCurrentAnchors"/>.</summary>
    public enum Axis
    {
        Horizontal = 0,
        Vertical = 1,
    }

    /// <summary>The parent edges of <see cref="SetInsetAndSizeFromParentEdge"/>.</summary>
    public enum Edge
    {
        Left = 0,
        Right = 1,
        Top = 2,
        Bottom = 3,
    }

    private static readonly Vector2 Half = new(0.5f, 0.5f);

    private Vector2 m_anchorMin = Half;
    private Vector2 m_anchorMax = Half;
    private Vector2 m_pivot = Half;
    private Vector2 m_sizeDelta = new(100f, 100f);
    private Vector2 m_anchoredPosition;

    // The rectangle last reported, to tell a real change of size or pivot from a move.
    private Rect m_lastRect = new(-50f, -50f, 100f, 100f);

    /// <summary>Set once something on the object draws or clips in a canvas: moves then make the canvas build its batch again.</summary>
    internal bool m_notifiesCanvas;

    /// <summary>The lower-left anchor, as a fraction of the parent's rectangle.</summary>
    [Stored]
    public Vector2 anchorMin
    {
        get { ThrowIfDestroyed(); return m_anchorMin; }
        set
        {
            ThrowIfDestroyed();
            if (m_anchorMin.Equals(value)) return;
            m_anchorMin = value;
            Relayout(false);
        }
    }

    /// <summary>The upper-right anchor, as a fraction of the parent's rectangle.</summary>
    [Stored]
    public Vector2 anchorMax
    {
        get { ThrowIfDestroyed(); return m_anchorMax; }
        set
        {
            ThrowIfDestroyed();
            if (m_anchorMax.Equals(value)) return;
            m_anchorMax = value;
            Relayout(false);
        }
    }

    /// <summary>The pivot's offset from the anchor reference point, in the parent's units.</summary>
    [Stored]
    public Vector2 anchoredPosition
    {
        get { ThrowIfDestroyed(); return m_anchoredPosition; }
        set
        {
            ThrowIfDestroyed();
            if (m_anchoredPosition.Equals(value)) return;
            m_anchoredPosition = value;
            Relayout(false);
        }
    }

    /// <summary>The size beyond the span of the anchors; with both anchors at one point, the size.</summary>
    [Stored]
    public Vector2 sizeDelta
    {
        get { ThrowIfDestroyed(); return m_sizeDelta; }
        set
        {
            ThrowIfDestroyed();
            if (m_sizeDelta.Equals(value)) return;
            m_sizeDelta = value;
            Relayout(false);
        }
    }

    /// <summary>The point the element is placed and rotated about, as a fraction of its own rectangle.</summary>
    [Stored]
    public Vector2 pivot
    {
        get { ThrowIfDestroyed(); return m_pivot; }
        set
        {
            ThrowIfDestroyed();
            if (m_pivot.Equals(value)) return;
            m_pivot = value;
            Relayout(false);
        }
    }

    /// <summary>The anchored position with the local z.</summary>
    public Vector3 anchoredPosition3D
    {
        get
        {
            ThrowIfDestroyed();
            return new Vector3(m_anchoredPosition.x, m_anchoredPosition.y, localPosition.z);
        }
        set
        {
            ThrowIfDestroyed();
            m_anchoredPosition = new Vector2(value.x, value.y);
            Vector3 lp = localPosition;
            SetLocalPositionFromLayout(new Vector3(lp.x, lp.y, value.z));
            Relayout(false);
        }
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get
        {
            ThrowIfDestroyed();
            return m_anchoredPosition - Vector2.Scale(m_sizeDelta, m_pivot);
        }
        set
        {
            ThrowIfDestroyed();
            Vector2 shift = value - (m_anchoredPosition - Vector2.Scale(m_sizeDelta, m_pivot));
            m_sizeDelta -= shift;
            m_anchoredPosition += Vector2.Scale(shift, Vector2.one - m_pivot);
            Relayout(false);
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get
        {
            ThrowIfDestroyed();
            return m_anchoredPosition + Vector2.Scale(m_sizeDelta, Vector2.one - m_pivot);
        }
        set
        {
            ThrowIfDestroyed();
            Vector2 shift = value - (m_anchoredPosition + Vector2.Scale(m_sizeDelta, Vector2.one - m_pivot));
            m_sizeDelta += shift;
            m_anchoredPosition += Vector2.Scale(shift, m_pivot);
            Relayout(false);
        }
    }

    /// <summary>The element's rectangle in its own local space: the pivot is at the origin.</summary>
    public Rect rect
    {
        get
        {
            ThrowIfDestroyed();
            return ComputeRect();
        }
    }

    /// <summary>Sets the size along an axis, keeping the anchors (the size delta takes the difference).</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        ThrowIfDestroyed();
        int i = (int)axis;
        Vector2 parentSize = ParentRect().size;
        Vector2 sd = m_sizeDelta;
        sd[i] = size - parentSize[i] * (m_anchorMax[i] - m_anchorMin[i]);
        sizeDelta = sd;
    }

    /// <summary>Anchors the element to one edge of the parent, at an inset from it, with a size along that axis.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        ThrowIfDestroyed();
        int axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        bool fromEnd = edge is Edge.Top or Edge.Right;
        float anchor = fromEnd ? 1f : 0f;
        m_anchorMin[axis] = anchor;
        m_anchorMax[axis] = anchor;
        m_sizeDelta[axis] = size;
        m_anchoredPosition[axis] = fromEnd ? -inset - size * (1f - m_pivot[axis]) : inset + size * m_pivot[axis];
        Relayout(false);
    }

    /// <summary>The corners of <see cref="rect"/> in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Vector3[] fourCornersArray)
    {
        ThrowIfDestroyed();
        if (fourCornersArray == null || fourCornersArray.Length < 4)
        {
            Debug.LogError("GetLocalCorners needs an array of at least 4 elements");
            return;
        }
        Rect r = ComputeRect();
        fourCornersArray[0] = new Vector3(r.xMin, r.yMin, 0f);
        fourCornersArray[1] = new Vector3(r.xMin, r.yMax, 0f);
        fourCornersArray[2] = new Vector3(r.xMax, r.yMax, 0f);
        fourCornersArray[3] = new Vector3(r.xMax, r.yMin, 0f);
    }

    /// <summary>The corners of <see cref="rect"/> in world space, in the order of <see cref="GetLocalCorners"/>.</summary>
    public void GetWorldCorners(Vector3[] fourCornersArray)
    {
        ThrowIfDestroyed();
        if (fourCornersArray == null || fourCornersArray.Length < 4)
        {
            Debug.LogError("GetWorldCorners needs an array of at least 4 elements");
            return;
        }
        GetLocalCorners(fourCornersArray);
        Matrix4x4 m = localToWorldMatrix;
        for (int i = 0; i < 4; i++) fourCornersArray[i] = m.MultiplyPoint3x4(fourCornersArray[i]);
    }

    /// <summary>Re-derives the local position of this element and everything below it, and reports size changes.</summary>
    public void ForceUpdateRectTransforms()
    {
        ThrowIfDestroyed();
        Relayout(true);
    }

    // ---- layout ----

    /// <summary>The parent's rectangle in the parent's local space; an empty one at the origin for other parents.</summary>
    internal Rect ParentRect() => m_parent is RectTransform p && !p.IsDestroyedInternal ? p.ComputeRect() : default;

    private Rect ComputeRect()
    {
        Vector2 parentSize = ParentRect().size;
        Vector2 size = Vector2.Scale(m_anchorMax - m_anchorMin, parentSize) + m_sizeDelta;
        return new Rect(-m_pivot.x * size.x, -m_pivot.y * size.y, size.x, size.y);
    }

    /// <summary>The point in the parent's space that the anchored position is measured from.</summary>
    private Vector2 AnchorReference()
    {
        Rect pr = ParentRect();
        Vector2 spot = m_anchorMin + Vector2.Scale(m_anchorMax - m_anchorMin, m_pivot);
        return pr.min + Vector2.Scale(spot, pr.size);
    }

    /// <summary>
    /// Puts the local position where the anchors say, then, when the rectangle changed (or always,
    /// when forced), tells the element's UI behaviours and lays out the rect transforms below.
    /// </summary>
    private void Relayout(bool force)
    {
        Vector3 lp = localPosition;
        Vector2 at = AnchorReference() + m_anchoredPosition;
        SetLocalPositionFromLayout(new Vector3(at.x, at.y, lp.z));
        Rect now = ComputeRect();
        bool changed = !now.Equals(m_lastRect);
        if (!changed && !force) return;
        bool resized = now.width != m_lastRect.width || now.height != m_lastRect.height;
        m_lastRect = now;
        if (resized) NotifyDimensionsChange();
        foreach (Transform child in m_children)
        {
            if (child is RectTransform rt && !rt.IsDestroyedInternal) rt.Relayout(force);
        }
    }

    private void NotifyDimensionsChange()
    {
        SceneObject o = m_owner;
        if (o == null || o.IsDestroyedInternal || !o.activeInHierarchyInternal) return;
        var list = new List<UIBehaviour>(2);
        foreach (Component c in o.m_components)
        {
            if (c is UIBehaviour b && !b.IsDestroyedInternal && b.m_awoken) list.Add(b);
        }
        foreach (UIBehaviour b in list) b.RunDimensionsChange();
    }

    internal override void WorldInvalidated()
    {
        if (m_notifiesCanvas) Canvas.MarkBatchDirtyAt(this);
    }

    internal override void HierarchyPlaceChanged() => Canvas.MarkBatchDirtyAt(this);

    internal override void LocalPositionAssigned()
    {
        Vector3 lp = localPosition;
        m_anchoredPosition = new Vector2(lp.x, lp.y) - AnchorReference();
    }

    internal override void ParentAssigned(bool keepLocalPosition)
    {
        // Keeping the local position means measuring the anchored position anew from the new parent.
        if (keepLocalPosition) LocalPositionAssigned();
        Relayout(false);
    }

    /// <summary>
    /// After a plain transform was replaced by this one: the local position it had is kept, and rect
    /// transforms below keep theirs under the new rectangle.
    /// </summary>
    internal void AdoptAfterUpgrade()
    {
        LocalPositionAssigned();
        m_lastRect = ComputeRect();
        foreach (Transform child in m_children)
        {
            if (child is RectTransform rt && !rt.IsDestroyedInternal) rt.ParentAssigned(true);
        }
    }

    /// <summary>
    /// Settles a template's pose once every rectangle of the tree is filled in: a given anchored
    /// position wins; else a given local position is kept and the anchored position derived from it.
    /// </summary>
    internal void SettleStoredPose(Vector3? position, bool anchoredGiven)
    {
        if (!anchoredGiven && position.HasValue)
        {
            localPosition = position.Value;
            return;
        }
        if (position.HasValue)
        {
            Vector3 lp = localPosition;
            SetLocalPositionFromLayout(new Vector3(lp.x, lp.y, position.Value.z));
        }
        Relayout(true);
    }
}
