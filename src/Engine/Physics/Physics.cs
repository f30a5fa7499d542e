namespace Quorvane.Engine.Physics;

/// <summary>
/// Ray, line and sphere queries against the colliders in the scenes. A bounding-volume tree over
/// the colliders' world boxes finds the candidates; each query first brings moved colliders up to
/// date. A direction that is zero or not finite, an origin that is not finite, or a max distance
/// that is not above 0 hits nothing. Ties in distance go to the collider enabled first. The forms
/// with the hit come first, so a script call with the same arguments gets the hit as a second result.
/// Main thread.
/// </summary>
public static class Physics
{
    /// <summary>The mask of every layer.</summary>
    public const int AllLayers = -1;

    private static readonly List<Collider> s_found = new();
    private static readonly List<RaycastHit> s_hits = new();
    private static readonly Comparison<RaycastHit> s_byDistance = (x, y) =>
    {
        int c = x.distance.CompareTo(y.distance);
        return c != 0 ? c : x.Order.CompareTo(y.Order);
    };

    static Physics()
    {
        EngineResets.Register(Reset);
    }

    /// <summary>Whether queries that do not say otherwise hit trigger colliders; true by default.</summary>
    public static bool queriesHitTriggers { get; set; } = true;

    /// <summary>Kept for the code that reads it (particles fall with it); nothing is simulated.</summary>
    public static Vector3 gravity { get; set; } = new(0f, -9.81f, 0f);

    private static void Reset()
    {
        queriesHitTriggers = true;
        gravity = new Vector3(0f, -9.81f, 0f);
    }

    /// <summary>The nearest hit along the ray within maxDistance, on a collider of the mask's layers.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, TriggerMode triggers = TriggerMode.UseGlobal)
    {
        EngineThread.Assert("Physics.Raycast");
        hitInfo = default;
        if (!CheckRay(origin, direction, maxDistance, out Vector3 d)) return false;
        PhysicsWorld.Sync();
        var visitor = new NearestVisitor(origin, d, layerMask, HitsTriggers(triggers));
        float reach = maxDistance;
        PhysicsWorld.Tree.Ray(origin, d, ref reach, ref visitor);
        if (visitor.best == null) return false;
        hitInfo = visitor.hit;
        return true;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, TriggerMode triggers = TriggerMode.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers,
        TriggerMode triggers = TriggerMode.UseGlobal) =>
        Raycast(ray.origin, ray.direction, out hitInfo, maxDistance, layerMask, triggers);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers,
        TriggerMode triggers = TriggerMode.UseGlobal) =>
        Raycast(ray.origin, ray.direction, out _, maxDistance, layerMask, triggers);

    /// <summary>Every collider the ray meets within maxDistance (its nearest point each), nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, TriggerMode triggers = TriggerMode.UseGlobal)
    {
        EngineThread.Assert("Physics.RaycastAll");
        if (!CheckRay(origin, direction, maxDistance, out Vector3 d)) return Array.Empty<RaycastHit>();
        PhysicsWorld.Sync();
        s_hits.Clear();
        var visitor = new AllVisitor(origin, d, layerMask, HitsTriggers(triggers), s_hits);
        float reach = maxDistance;
        PhysicsWorld.Tree.Ray(origin, d, ref reach, ref visitor);
        s_hits.Sort(s_byDistance);
        RaycastHit[] result = s_hits.ToArray();
        s_hits.Clear();
        return result;
    }

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers,
        TriggerMode triggers = TriggerMode.UseGlobal) =>
        RaycastAll(ray.origin, ray.direction, maxDistance, layerMask, triggers);

    /// <summary>The hit nearest to start on the segment from start to end; a segment of no length hits nothing.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hitInfo, int layerMask = AllLayers,
        TriggerMode triggers = TriggerMode.UseGlobal)
    {
        Vector3 dir = end - start;
        return Raycast(start, dir, out hitInfo, dir.magnitude, layerMask, triggers);
    }

    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = AllLayers, TriggerMode triggers = TriggerMode.UseGlobal) =>
        Linecast(start, end, out _, layerMask, triggers);

    /// <summary>The colliders of the mask's layers that the sphere touches or holds, in the order they were enabled.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        TriggerMode triggers = TriggerMode.UseGlobal)
    {
        EngineThread.Assert("Physics.OverlapSphere");
        if (!ShapeMath.IsFinite(position) || !(radius >= 0f) || float.IsInfinity(radius)) return Array.Empty<Collider>();
        PhysicsWorld.Sync();
        bool hitTriggers = HitsTriggers(triggers);
        s_found.Clear();
        PhysicsWorld.Tree.Overlap(Aabb.Around(position, radius), s_found);
        s_found.RemoveAll(c => !Accepts(c, layerMask, hitTriggers) || !c.OverlapsSphere(position, radius));
        s_found.Sort((x, y) => x.m_order.CompareTo(y.m_order));
        Collider[] result = s_found.ToArray();
        s_found.Clear();
        return result;
    }

    /// <summary>The unit direction of a query ray, or false when the ray can hit nothing.</summary>
    internal static bool CheckRay(Vector3 origin, Vector3 direction, float maxDistance, out Vector3 unit)
    {
        unit = default;
        if (!(maxDistance > 0f) || !ShapeMath.IsFinite(origin) || !ShapeMath.IsFinite(direction)) return false;
        float length = direction.magnitude;
        if (!(length > 0f) || !float.IsFinite(length)) return false;
        unit = direction / length;
        return true;
    }

    private static bool HitsTriggers(TriggerMode mode) => mode switch
    {
        TriggerMode.Ignore => false,
        TriggerMode.Collide => true,
        _ => queriesHitTriggers,
    };

    private static bool Accepts(Collider c, int layerMask, bool hitTriggers) =>
        !c.m_degenerate && (layerMask & (1 << c.sceneObject.layer)) != 0 && (hitTriggers || !c.isTrigger);

    private struct NearestVisitor : IRayVisitor
    {
        private readonly Vector3 m_origin, m_direction;
        private readonly int m_mask;
        private readonly bool m_triggers;
        public Collider best;
        public RaycastHit hit;

        public NearestVisitor(Vector3 origin, Vector3 direction, int mask, bool triggers)
        {
            m_origin = origin;
            m_direction = direction;
            m_mask = mask;
            m_triggers = triggers;
            best = null;
            hit = default;
        }

        public void Visit(Collider c, ref float maxT)
        {
            if (!Accepts(c, m_mask, m_triggers)) return;
            if (!c.RaycastShape(m_origin, m_direction, maxT, out float t, out Vector3 n)) return;
            if (best != null && (t > hit.distance || (t == hit.distance && c.m_order > best.m_order))) return;
            best = c;
            hit = new RaycastHit(c, m_origin + m_direction * t, n, t);
            maxT = t;
        }
    }

    private readonly struct AllVisitor : IRayVisitor
    {
        private readonly Vector3 m_origin, m_direction;
        private readonly int m_mask;
        private readonly bool m_triggers;
        private readonly List<RaycastHit> m_hits;

        public AllVisitor(Vector3 origin, Vector3 direction, int mask, bool triggers, List<RaycastHit> hits)
        {
            m_origin = origin;
            m_direction = direction;
            m_mask = mask;
            m_triggers = triggers;
            m_hits = hits;
        }

        public void Visit(Collider c, ref float maxT)
        {
            if (!Accepts(c, m_mask, m_triggers)) return;
            if (c.RaycastShape(m_origin, m_direction, maxT, out float t, out Vector3 n))
            {
                m_hits.Add(new RaycastHit(c, m_origin + m_direction * t, n, t));
            }
        }
    }
}
