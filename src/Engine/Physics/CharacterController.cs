namespace Quorvane.Engine.Physics;

/// <summary>
/// An upright capsule that moves only through <see cref="Move"/>: the motion goes in steps of at
/// most half the radius, after each the capsule is pushed out of the non-trigger colliders it
/// reaches and the rest of the motion slides along them. <see cref="isGrounded"/> comes from a
/// short ray down from the lower end. Other queries see it as a capsule collider. Main thread.
/// </summary>
public sealed class CharacterController : Collider
{
    private const int MaxSteps = 64;
    private const int PushRounds = 4;

    private Vector3 m_center;
    private float m_radius = 0.5f;
    private float m_height = 2f;
    private CapsuleShape m_shape;
    private readonly List<Collider> m_near = new();
    private readonly List<Vector3> m_normals = new();

    [Stored]
    public Vector3 center
    {
        get { ThrowIfDestroyed(); return m_center; }
        set { ThrowIfDestroyed(); m_center = value; ShapeChanged(); }
    }

    [Stored]
    public float radius
    {
        get { ThrowIfDestroyed(); return m_radius; }
        set { ThrowIfDestroyed(); m_radius = value; ShapeChanged(); }
    }

    [Stored]
    public float height
    {
        get { ThrowIfDestroyed(); return m_height; }
        set { ThrowIfDestroyed(); m_height = value; ShapeChanged(); }
    }

    /// <summary>How far below the lower end ground still counts.</summary>
    [Stored]
    public float skinWidth { get; set; } = 0.08f;

    /// <summary>The steepest ground, in degrees, that counts as below the capsule.</summary>
    [Stored]
    public float slopeLimit { get; set; } = 45f;

    /// <summary>Kept for the scripts; steps are climbed only as far as the push-out lifts the capsule.</summary>
    [Stored]
    public float stepOffset { get; set; } = 0.3f;

    /// <summary>True when the last move ended with ground under the lower end.</summary>
    public bool isGrounded { get; private set; }

    /// <summary>Where the last move touched something.</summary>
    public CollisionFlags collisionFlags { get; private set; }

    /// <summary>The last move's displacement over the frame time (zero for a zero frame time).</summary>
    public Vector3 velocity { get; private set; }

    internal override Aabb ComputeShape()
    {
        m_shape = CapsuleShape.FromLocal(m_localToWorld, m_scale, m_center, m_radius, m_height, 1);
        return m_shape.Box;
    }

    internal override bool RaycastShape(Vector3 o, Vector3 d, float maxDistance, out float distance, out Vector3 normal) =>
        ShapeMath.RayCapsule(o, d, m_shape.a, m_shape.b, m_shape.radius, maxDistance, out distance, out normal);

    internal override bool OverlapsSphere(Vector3 centre, float radius) => m_shape.OverlapsSphere(centre, radius);

    internal override bool CapsuleContact(Vector3 a, Vector3 b, float r, out Vector3 normal, out float depth) =>
        CapsuleShape.Contact(a, b, r, m_shape.a, m_shape.b, m_shape.radius, out normal, out depth);

    /// <summary>Moves by <paramref name="motion"/> (world units), sliding along what it meets; answers where it touched.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        ThrowIfDestroyed();
        EngineThread.Assert("CharacterController.Move");
        Transform t = transform;
        Vector3 start = t.position;
        CollisionFlags flags = CollisionFlags.None;
        if (!ShapeMath.IsFinite(motion))
        {
            Debug.LogWarning("CharacterController.Move: the motion " + motion + " is not finite; the controller stays");
            motion = Vector3.zero;
        }
        Refresh();
        if (!m_registered) PhysicsWorld.Sync();
        float stepLength = MathF.Max(m_shape.radius * 0.5f, 1e-3f);
        int steps = Math.Clamp((int)MathF.Ceiling(motion.magnitude / stepLength), 1, MaxSteps);
        Vector3 pos = start;
        Vector3 remaining = motion;
        float cosLimit = MathF.Cos(Math.Clamp(slopeLimit, 0f, 90f) * (MathF.PI / 180f));
        for (int s = 0; s < steps; s++)
        {
            Vector3 step = remaining / (steps - s);
            remaining -= step;
            pos += step;
            m_normals.Clear();
            pos = PushOut(pos, start);
            foreach (Vector3 n in m_normals)
            {
                if (n.y >= cosLimit) flags |= CollisionFlags.Below;
                else if (n.y <= -cosLimit) flags |= CollisionFlags.Above;
                else flags |= CollisionFlags.Sides;
                float into = Vector3.Dot(remaining, n);
                if (into < 0f) remaining -= n * into;
            }
        }
        t.position = pos;
        Refresh();
        collisionFlags = flags;
        isGrounded = (flags & CollisionFlags.Below) != 0 || GroundBelow();
        float dt = Time.deltaTime;
        velocity = dt > 0f ? (pos - start) / dt : Vector3.zero;
        return flags;
    }

    // Pushes the capsule placed with its transform at pos out of what it reaches; the normals used go to m_normals.
    private Vector3 PushOut(Vector3 pos, Vector3 from)
    {
        Vector3 offset = pos - from;
        for (int round = 0; round < PushRounds; round++)
        {
            Vector3 a = m_shape.a + offset, b = m_shape.b + offset;
            float r = m_shape.radius;
            var reach = new Vector3(r, r, r);
            m_near.Clear();
            PhysicsWorld.Tree.Overlap(new Aabb(Vector3.Min(a, b) - reach, Vector3.Max(a, b) + reach), m_near);
            Vector3 push = Vector3.zero;
            float deepest = 0f;
            Vector3 deepestNormal = default;
            foreach (Collider c in m_near)
            {
                if (ReferenceEquals(c, this) || c.m_degenerate || c.isTrigger) continue;
                if (!c.CapsuleContact(a, b, r, out Vector3 n, out float depth) || depth <= 1e-6f) continue;
                if (depth > deepest)
                {
                    deepest = depth;
                    deepestNormal = n;
                }
            }
            if (deepest <= 0f) break;
            push = deepestNormal * deepest;
            offset += push;
            m_normals.Add(deepestNormal);
        }
        return from + offset;
    }

    private bool GroundBelow()
    {
        Vector3 lower = m_shape.a.y <= m_shape.b.y ? m_shape.a : m_shape.b;
        float reach = m_shape.radius + MathF.Max(skinWidth, 0f) + 0.02f;
        var visitor = new GroundVisitor(this, lower);
        PhysicsWorld.Tree.Ray(lower, Vector3.down, ref reach, ref visitor);
        return visitor.found;
    }

    private struct GroundVisitor : IRayVisitor
    {
        private readonly Collider m_self;
        private readonly Vector3 m_origin;
        public bool found;

        public GroundVisitor(Collider self, Vector3 origin)
        {
            m_self = self;
            m_origin = origin;
            found = false;
        }

        public void Visit(Collider c, ref float maxT)
        {
            if (ReferenceEquals(c, m_self) || c.m_degenerate || c.isTrigger) return;
            if (c.RaycastShape(m_origin, Vector3.down, maxT, out float t, out _))
            {
                found = true;
                maxT = t;
            }
        }
    }
}
