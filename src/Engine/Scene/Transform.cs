using System.Collections;

namespace Quorvane.Engine;

/// <summary>
/// Position, rotation and scale of a scene object, and its place in the hierarchy. World values are
/// cached and recomputed lazily after a change anywhere above. A change of local position alone
/// leaves the world rotation and scale here and below as they are, so only the world positions are
/// recomputed then. A clean transform's parents are clean; a stale one's children are at least as
/// stale.
/// </summary>
public class Transform : Component, IEnumerable<Transform>
{
    private Vector3 m_localPosition;
    private Quaternion m_localRotation = Quaternion.identity;
    private Vector3 m_localScale = Vector3.one;
    private Vector3 m_eulerHint;
    private bool m_eulerHintValid;
    internal Transform m_parent;
    internal readonly List<Transform> m_children = new();

    private bool m_worldDirty = true;
    private bool m_positionDirty;
    private Matrix4x4 m_localToWorld = Matrix4x4.identity;

    // For children placed by world position: the inverse world rotation and the world scale, kept
    // while the world matrix stays clean.
    private bool m_inverseValid;
    private Quaternion m_inverseWorldRotation;
    private Vector3 m_lossyScale;

    // The colliders on this transform's object, told when its world pose goes stale.
    internal Physics.TransformColliders m_colliders;
    private Quaternion m_worldRotation = Quaternion.identity;

    /// <summary>Set when the transform or one above it changes; cleared by the user.</summary>
    public bool hasChanged { get; set; } = true;

    public Vector3 localPosition
    {
        get { ThrowIfDestroyed(); return m_localPosition; }
        set { ThrowIfDestroyed(); m_localPosition = value; InvalidatePosition(); LocalPositionAssigned(); }
    }

    public Quaternion localRotation
    {
        get { ThrowIfDestroyed(); return m_localRotation; }
        set
        {
            ThrowIfDestroyed();
            m_localRotation = Quaternion.Normalize(value);
            m_eulerHintValid = false;
            Invalidate();
        }
    }

    public Vector3 localScale
    {
        get { ThrowIfDestroyed(); return m_localScale; }
        set { ThrowIfDestroyed(); m_localScale = value; Invalidate(); }
    }

    /// <summary>Local Euler angles; reads back the value last set while the rotation has not changed since.</summary>
    public Vector3 localEulerAngles
    {
        get
        {
            ThrowIfDestroyed();
            return m_eulerHintValid ? m_eulerHint : m_localRotation.eulerAngles;
        }
        set
        {
            ThrowIfDestroyed();
            m_localRotation = Quaternion.Euler(value);
            m_eulerHint = value;
            m_eulerHintValid = true;
            Invalidate();
        }
    }

    public Vector3 position
    {
        get
        {
            EnsureWorld();
            return new Vector3(m_localToWorld.m03, m_localToWorld.m13, m_localToWorld.m23);
        }
        set
        {
            ThrowIfDestroyed();
            m_localPosition = m_parent != null ? m_parent.InverseTransformPoint(value) : value;
            InvalidatePosition();
            LocalPositionAssigned();
        }
    }

    public Quaternion rotation
    {
        get
        {
            EnsureWorld();
            return m_worldRotation;
        }
        set
        {
            ThrowIfDestroyed();
            m_localRotation = Quaternion.Normalize(m_parent != null ? Quaternion.Inverse(m_parent.rotation) * value : value);
            m_eulerHintValid = false;
            Invalidate();
        }
    }

    public Vector3 eulerAngles
    {
        get => rotation.eulerAngles;
        set => rotation = Quaternion.Euler(value);
    }

    /// <summary>World scale, approximated per axis (exact without rotated non-uniform parents).</summary>
    public Vector3 lossyScale
    {
        get
        {
            ThrowIfDestroyed();
            return m_parent != null ? Vector3.Scale(m_parent.lossyScale, m_localScale) : m_localScale;
        }
    }

    public Vector3 forward
    {
        get => rotation * Vector3.forward;
        set => rotation = Quaternion.LookRotation(value);
    }

    public Vector3 right
    {
        get => rotation * Vector3.right;
        set => rotation = Quaternion.FromToRotation(Vector3.right, value);
    }

    public Vector3 up
    {
        get => rotation * Vector3.up;
        set => rotation = Quaternion.FromToRotation(Vector3.up, value);
    }

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            EnsureWorld();
            return m_localToWorld;
        }
    }

    public Matrix4x4 worldToLocalMatrix => localToWorldMatrix.inverse;

    public void SetPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        position = pos;
        rotation = rot;
    }

    public void SetLocalPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        ThrowIfDestroyed();
        m_localPosition = pos;
        m_localRotation = Quaternion.Normalize(rot);
        m_eulerHintValid = false;
        Invalidate();
        LocalPositionAssigned();
    }

    /// <summary>Runs after code assigns the local position; rect transforms derive their anchored position from it.</summary>
    internal virtual void LocalPositionAssigned() { }

    /// <summary>
    /// Runs after the parent changed (or a copy was placed). With keepLocalPosition the local
    /// position as it now stands is kept; otherwise a rect transform re-derives it from its anchors.
    /// </summary>
    internal virtual void ParentAssigned(bool keepLocalPosition) { }

    /// <summary>Runs whenever this transform's world placement is invalidated (a UI element's canvas redraws).</summary>
    internal virtual void WorldInvalidated() { }

    /// <summary>Runs before and after this transform changes its place among its parent's children or its parent.</summary>
    internal virtual void HierarchyPlaceChanged() { }

    /// <summary>Sets the local position without the assignment hook (a rect transform's own layout).</summary>
    internal void SetLocalPositionFromLayout(Vector3 value)
    {
        if (m_localPosition.Equals(value)) return;
        m_localPosition = value;
        InvalidatePosition();
    }

    private void EnsureWorld()
    {
        ThrowIfDestroyed();
        if (m_worldDirty) RebuildWorld();
        else if (m_positionDirty) RebuildPosition();
    }

    private void RebuildWorld()
    {
        Matrix4x4 local = Matrix4x4.TRS(m_localPosition, m_localRotation, m_localScale);
        if (m_parent != null)
        {
            m_parent.EnsureWorld();
            m_localToWorld = m_parent.m_localToWorld * local;
            m_worldRotation = Quaternion.Normalize(m_parent.m_worldRotation * m_localRotation);
        }
        else
        {
            m_localToWorld = local;
            m_worldRotation = m_localRotation;
        }
        m_worldDirty = false;
        m_positionDirty = false;
    }

    // The translation column of parent * TRS(local), summed in the order the full product sums it,
    // so that it is the same number a full rebuild gives.
    private void RebuildPosition()
    {
        Vector3 lp = m_localPosition;
        if (m_parent != null)
        {
            m_parent.EnsureWorld();
            ref readonly Matrix4x4 a = ref m_parent.m_localToWorld;
            m_localToWorld.m03 = a.m00 * lp.x + a.m01 * lp.y + a.m02 * lp.z + a.m03 * 1f;
            m_localToWorld.m13 = a.m10 * lp.x + a.m11 * lp.y + a.m12 * lp.z + a.m13 * 1f;
            m_localToWorld.m23 = a.m20 * lp.x + a.m21 * lp.y + a.m22 * lp.z + a.m23 * 1f;
            m_localToWorld.m33 = a.m30 * lp.x + a.m31 * lp.y + a.m32 * lp.z + a.m33 * 1f;
        }
        else
        {
            m_localToWorld.m03 = lp.x;
            m_localToWorld.m13 = lp.y;
            m_localToWorld.m23 = lp.z;
        }
        m_positionDirty = false;
    }

    internal void MarkWorldDirty()
    {
        m_worldDirty = false;
        Invalidate();
    }

    private void Invalidate()
    {
        hasChanged = true;
        WorldInvalidated();
        if (m_worldDirty) return;
        m_worldDirty = true;
        m_inverseValid = false;
        m_colliders?.WorldChanged();
        for (int i = 0; i < m_children.Count; i++) m_children[i].Invalidate();
    }

    /// <summary>As <see cref="Invalidate"/> after a change of the local position alone.</summary>
    private void InvalidatePosition()
    {
        hasChanged = true;
        WorldInvalidated();
        if (m_worldDirty || m_positionDirty) return;
        m_positionDirty = true;
        m_colliders?.WorldChanged();
        for (int i = 0; i < m_children.Count; i++) m_children[i].InvalidatePosition();
    }

    // ---- hierarchy ----

    /// <summary>The parent transform, or null for a root. Setting keeps the world position.</summary>
    public Transform parent
    {
        get { ThrowIfDestroyed(); return m_parent; }
        set => SetParent(value, true);
    }

    public int childCount
    {
        get { ThrowIfDestroyed(); return m_children.Count; }
    }

    public Transform GetChild(int index)
    {
        ThrowIfDestroyed();
        if ((uint)index >= (uint)m_children.Count) throw new ArgumentOutOfRangeException(nameof(index), "Transform child out of bounds");
        return m_children[index];
    }

    public Transform root
    {
        get
        {
            ThrowIfDestroyed();
            Transform t = this;
            while (t.m_parent != null) t = t.m_parent;
            return t;
        }
    }

    /// <summary>True when this is <paramref name="p"/> or lies below it.</summary>
    public bool IsChildOf(Transform p)
    {
        ThrowIfDestroyed();
        if (!Alive(p)) return false;
        for (Transform t = this; t != null; t = t.m_parent)
        {
            if (ReferenceEquals(t, p)) return true;
        }
        return false;
    }

    public void SetParent(Transform p) => SetParent(p, true);

    /// <summary>
    /// Moves this transform under <paramref name="p"/> (null for a root). With worldPositionStays
    /// the world position, rotation and scale are kept; otherwise the local values are.
    /// </summary>
    public void SetParent(Transform p, bool worldPositionStays)
    {
        ThrowIfDestroyed();
        EngineThread.Assert("Transform.SetParent");
        if (p is not null && !Alive(p)) p = null;
        if (ReferenceEquals(p, m_parent)) return;
        if (p != null && p.IsChildOf(this))
        {
            Debug.LogError("Cannot make \"" + name + "\" a child of its own descendant \"" + p.name + "\"");
            return;
        }
        Vector3 wp = default, ws = default;
        Quaternion wr = default;
        if (worldPositionStays)
        {
            wp = position;
            wr = rotation;
            ws = lossyScale;
        }
        Transform old = m_parent;
        SceneObject owner = m_owner;
        HierarchyPlaceChanged();
        if (old != null) old.m_children.Remove(this);
        else owner.m_scene?.RemoveRoot(owner);
        m_parent = p;
        if (p != null)
        {
            p.m_children.Add(this);
            if (!ReferenceEquals(p.m_owner.m_scene, owner.m_scene)) owner.MoveToScene(p.m_owner.m_scene);
        }
        else
        {
            owner.m_scene?.AddRoot(owner);
        }
        m_worldDirty = false;
        Invalidate();
        if (worldPositionStays)
        {
            position = wp;
            rotation = wr;
            Vector3 ps = p != null ? p.lossyScale : Vector3.one;
            m_localScale = new Vector3(Div(ws.x, ps.x), Div(ws.y, ps.y), Div(ws.z, ps.z));
            Invalidate();
        }
        ParentAssigned(worldPositionStays);
        HierarchyPlaceChanged();
        owner.OnParentChanged(old, p);
    }

    private static float Div(float a, float b) => b == 0f ? a : a / b;

    /// <summary>Finds a descendant by a relative path "a/b/c"; inactive children are included.</summary>
    public Transform Find(string path)
    {
        ThrowIfDestroyed();
        if (path == null) throw new ArgumentNullException(nameof(path));
        Transform t = this;
        bool any = false;
        int start = 0;
        while (true)
        {
            int slash = path.IndexOf('/', start);
            int end = slash < 0 ? path.Length : slash;
            if (end > start)
            {
                any = true;
                t = t.FindChild(path.AsSpan(start, end - start));
                if (t == null) return null;
            }
            if (slash < 0) break;
            start = slash + 1;
        }
        return any ? t : null;
    }

    internal Transform FindChild(ReadOnlySpan<char> childName)
    {
        foreach (Transform c in m_children)
        {
            if (childName.SequenceEqual(c.m_owner.name)) return c;
        }
        return null;
    }

    public void DetachChildren()
    {
        ThrowIfDestroyed();
        for (int i = m_children.Count - 1; i >= 0; i--) m_children[i].SetParent(null, true);
    }

    public int GetSiblingIndex()
    {
        ThrowIfDestroyed();
        if (m_parent != null) return m_parent.m_children.IndexOf(this);
        return m_owner.m_scene?.RootIndex(m_owner) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        ThrowIfDestroyed();
        if (m_parent == null)
        {
            m_owner.m_scene?.MoveRoot(m_owner, index);
            return;
        }
        List<Transform> list = m_parent.m_children;
        list.Remove(this);
        list.Insert(Mathx.Clamp(index, 0, list.Count), this);
        HierarchyPlaceChanged();
        m_parent.m_owner.NotifyChildrenChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    // ---- space conversion ----

    public Vector3 TransformPoint(Vector3 p) => localToWorldMatrix.MultiplyPoint3x4(p);
    public Vector3 TransformPoint(float x, float y, float z) => TransformPoint(new Vector3(x, y, z));

    public Vector3 InverseTransformPoint(Vector3 p)
    {
        EnsureWorld();
        if (!m_inverseValid)
        {
            m_inverseWorldRotation = Quaternion.Inverse(m_worldRotation);
            m_lossyScale = lossyScale;
            m_inverseValid = true;
        }
        Vector3 local = m_inverseWorldRotation * (p - new Vector3(m_localToWorld.m03, m_localToWorld.m13, m_localToWorld.m23));
        Vector3 s = m_lossyScale;
        return new Vector3(Div(local.x, s.x), Div(local.y, s.y), Div(local.z, s.z));
    }

    public Vector3 InverseTransformPoint(float x, float y, float z) => InverseTransformPoint(new Vector3(x, y, z));

    /// <summary>Rotates a direction to world space; scale is ignored.</summary>
    public Vector3 TransformDirection(Vector3 d) => rotation * d;
    public Vector3 TransformDirection(float x, float y, float z) => TransformDirection(new Vector3(x, y, z));
    public Vector3 InverseTransformDirection(Vector3 d) => Quaternion.Inverse(rotation) * d;
    public Vector3 InverseTransformDirection(float x, float y, float z) => InverseTransformDirection(new Vector3(x, y, z));

    /// <summary>Rotates and scales a vector to world space; position is ignored.</summary>
    public Vector3 TransformVector(Vector3 v) => localToWorldMatrix.MultiplyVector(v);
    public Vector3 TransformVector(float x, float y, float z) => TransformVector(new Vector3(x, y, z));

    public Vector3 InverseTransformVector(Vector3 v)
    {
        Vector3 local = Quaternion.Inverse(rotation) * v;
        Vector3 s = lossyScale;
        return new Vector3(Div(local.x, s.x), Div(local.y, s.y), Div(local.z, s.z));
    }

    public Vector3 InverseTransformVector(float x, float y, float z) => InverseTransformVector(new Vector3(x, y, z));

    // ---- movement ----

    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
    {
        position = relativeTo == Space.World ? position + translation : position + TransformDirection(translation);
    }

    public void Translate(float x, float y, float z, Space relativeTo = Space.Self) => Translate(new Vector3(x, y, z), relativeTo);

    public void Translate(Vector3 translation, Transform relativeTo)
    {
        position += relativeTo != null ? relativeTo.TransformDirection(translation) : translation;
    }

    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        Quaternion q = Quaternion.Euler(eulers);
        if (relativeTo == Space.Self) localRotation = m_localRotation * q;
        else rotation = q * rotation;
    }

    public void Rotate(float x, float y, float z, Space relativeTo = Space.Self) => Rotate(new Vector3(x, y, z), relativeTo);

    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.Self) localRotation = m_localRotation * Quaternion.AngleAxis(angle, axis);
        else rotation = Quaternion.AngleAxis(angle, axis) * rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        Quaternion q = Quaternion.AngleAxis(angle, axis);
        position = point + q * (position - point);
        rotation = q * rotation;
    }

    public void LookAt(Transform target) => LookAt(target.position, Vector3.up);
    public void LookAt(Transform target, Vector3 worldUp) => LookAt(target.position, worldUp);
    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.up);

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        Vector3 d = worldPosition - position;
        if (d.sqrMagnitude < 1e-12f) return;
        rotation = Quaternion.LookRotation(d, worldUp);
    }

    public IEnumerator<Transform> GetEnumerator()
    {
        ThrowIfDestroyed();
        for (int i = 0; i < m_children.Count; i++) yield return m_children[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Copies the local pose (not the hierarchy) from another transform.</summary>
    internal void CopyLocalFrom(Transform src)
    {
        m_localPosition = src.m_localPosition;
        m_localRotation = src.m_localRotation;
        m_localScale = src.m_localScale;
        m_eulerHint = src.m_eulerHint;
        m_eulerHintValid = src.m_eulerHintValid;
        Invalidate();
    }

    /// <summary>Hands children and parent over to a replacement transform (a derived kind added later).</summary>
    internal void MoveHierarchyTo(Transform replacement)
    {
        replacement.CopyLocalFrom(this);
        replacement.m_parent = m_parent;
        if (m_parent != null)
        {
            int i = m_parent.m_children.IndexOf(this);
            m_parent.m_children[i] = replacement;
        }
        foreach (Transform c in m_children)
        {
            c.m_parent = replacement;
            replacement.m_children.Add(c);
        }
        m_children.Clear();
        m_parent = null;
        replacement.m_colliders = m_colliders;
        m_colliders = null;
        replacement.m_colliders?.MovedTo(replacement);
        replacement.Invalidate();
    }
}
