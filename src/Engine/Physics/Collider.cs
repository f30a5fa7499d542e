namespace Quorvane.Engine.Physics;

/// <summary>
/// A shape that queries can hit. Queries see a collider while it is enabled on an object that is
/// active in a scene (template roots are not); they read its transform's pose as it stands at the
/// query. A ray that starts inside a box, sphere or capsule does not hit it. Main thread.
/// </summary>
public abstract class Collider : Behaviour
{
    private bool m_isTrigger;

    // Kept by the physics world: registration, tree place and the pose read at the last sync.
    internal bool m_registered;
    internal bool m_dirty;
    internal long m_order;
    internal int m_treeSlot = -1;
    internal int m_looseIndex = -1;
    internal Transform m_watched;
    internal Matrix4x4 m_localToWorld = Matrix4x4.identity;
    internal Matrix4x4 m_worldToLocal = Matrix4x4.identity;
    internal Vector3 m_scale = Vector3.one;
    internal bool m_degenerate;
    internal Aabb m_worldBox = Aabb.Empty;

    /// <summary>A trigger is hit only by queries that take triggers (see <see cref="Physics.queriesHitTriggers"/>).</summary>
    [Stored]
    public bool isTrigger
    {
        get { ThrowIfDestroyed(); return m_isTrigger; }
        set { ThrowIfDestroyed(); m_isTrigger = value; }
    }

    /// <summary>The world-space box around the shape as its transform now stands.</summary>
    public Bounds bounds
    {
        get
        {
            ThrowIfDestroyed();
            EngineThread.Assert("Collider.bounds");
            Refresh();
            return m_worldBox.ToBounds();
        }
    }

    /// <summary>The rigidbody on this object or the nearest above it, or null.</summary>
    public Rigidbody attachedRigidbody
    {
        get
        {
            ThrowIfDestroyed();
            return sceneObject.GetComponentInParent<Rigidbody>(true);
        }
    }

    /// <summary>
    /// Casts a ray against this collider alone, whatever its layer, trigger flag or enabled state.
    /// A direction that is zero or not finite, or a max distance that is not above 0, hits nothing.
    /// </summary>
    public bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance)
    {
        ThrowIfDestroyed();
        EngineThread.Assert("Collider.Raycast");
        hitInfo = default;
        if (!Physics.CheckRay(ray.origin, ray.direction, maxDistance, out Vector3 d)) return false;
        Refresh();
        return TestRay(ray.origin, d, maxDistance, out hitInfo);
    }

    /// <summary>The bounds pre-test and the shape test of one ray (d of unit length).</summary>
    internal bool TestRay(Vector3 o, Vector3 d, float maxDistance, out RaycastHit hitInfo)
    {
        hitInfo = default;
        if (m_degenerate) return false;
        if (!new RayBoxQuery(o, d).Enters(m_worldBox, maxDistance, out _)) return false;
        if (!RaycastShape(o, d, maxDistance, out float t, out Vector3 n)) return false;
        hitInfo = new RaycastHit(this, o + d * t, n, t);
        return true;
    }

    /// <summary>Brings the cached pose up to date: through the world when registered, else from the transform.</summary>
    internal void Refresh()
    {
        if (m_registered) PhysicsWorld.Sync();
        else UpdatePose();
    }

    internal void UpdatePose()
    {
        Transform t = transform;
        m_localToWorld = t.localToWorldMatrix;
        m_worldToLocal = m_localToWorld.inverse;
        m_scale = t.lossyScale;
        m_degenerate = m_worldToLocal.m33 == 0f || !ShapeMath.IsFinite(m_scale);
        m_worldBox = m_degenerate ? Aabb.Empty : ComputeShape();
    }

    /// <summary>The shape changed (a size, a centre, a mesh): the next query reads it again.</summary>
    protected void ShapeChanged()
    {
        if (m_registered) PhysicsWorld.MarkDirty(this);
    }

    /// <summary>Caches the world geometry from the pose and answers the world box.</summary>
    internal abstract Aabb ComputeShape();

    /// <summary>The shape test of a ray (d of unit length) in world space.</summary>
    internal abstract bool RaycastShape(Vector3 o, Vector3 d, float maxDistance, out float distance, out Vector3 normal);

    /// <summary>True when a world sphere reaches the shape.</summary>
    internal abstract bool OverlapsSphere(Vector3 centre, float radius);

    /// <summary>
    /// The push that moves a capsule around world segment a-b of radius r out of the shape: a unit
    /// direction and a depth above 0, or false when they do not overlap.
    /// </summary>
    internal abstract bool CapsuleContact(Vector3 a, Vector3 b, float r, out Vector3 normal, out float depth);

    internal override void EngineEnable()
    {
        Transform t = transform;
        m_watched = t;
        TransformColliders.Attach(this, t);
        PhysicsWorld.Add(this);
    }

    internal override void EngineDisable() => Unregister();

    internal override void EngineDestroy() => Unregister();

    private void Unregister()
    {
        if (m_watched is not null)
        {
            TransformColliders.Detach(this, m_watched);
            m_watched = null;
        }
        PhysicsWorld.Remove(this);
    }
}
