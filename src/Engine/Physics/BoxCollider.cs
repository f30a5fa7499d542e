/*
 * Answers ray, sphere and capsule queries for an oriented box. ComputeShape caches the box's world
 * frame and returns its bounds; the sphere and capsule tests read that cache through ClosestPoint,
 * so it has to run before them. Rays instead go into local space, where the box is axis-aligned,
 * and use the current centre and size directly.
 */
namespace Quorvane.Engine.Physics;

/// <summary>A box of <see cref="size"/> around <see cref="center"/>, both in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 m_center;
    private Vector3 m_size = Vector3.one;

    // World box frame: centre, unit axes and half extents along them.
    private Vector3 m_worldCenter;
    /// <summary>
    /// Scale lives in m_half and not in the axes, so a dot product with an axis is a world length.
    /// </summary>
    private Vector3 m_axisX, m_axisY, m_axisZ;
    private Vector3 m_half;

    [Stored]
    public Vector3 center
    {
        get { ThrowIfDestroyed(); return m_center; }
        set { ThrowIfDestroyed(); m_center = value; ShapeChanged(); }
    }

    /// <summary>Edge lengths; negative values count as their size.</summary>
    [Stored]
    public Vector3 size
    {
        get { ThrowIfDestroyed(); return m_size; }
        set { ThrowIfDestroyed(); m_size = value; ShapeChanged(); }
    }

    /// <summary>
    /// Absolute values keep min below max in the ray test and the clamp limits ordered when a size
    /// is negative.
    /// </summary>
    private Vector3 LocalHalf => new(MathF.Abs(m_size.x) * 0.5f, MathF.Abs(m_size.y) * 0.5f, MathF.Abs(m_size.z) * 0.5f);

    internal override Aabb ComputeShape()
    {
        Vector3 h = LocalHalf;
        Matrix4x4 m = m_localToWorld;
        m_worldCenter = m.MultiplyPoint3x4(m_center);
        // The matrix columns are the images of the local axes; their lengths are the scale along
        // each. A half extent of 0.5 with a column of length 3 becomes 1.5.
        Vector3 cx = new(m.m00, m.m10, m.m20), cy = new(m.m01, m.m11, m.m21), cz = new(m.m02, m.m12, m.m22);
        m_half = new Vector3(h.x * cx.magnitude, h.y * cy.magnitude, h.z * cz.magnitude);
        m_axisX = cx.normalized;
        m_axisY = cy.normalized;
        m_axisZ = cz.normalized;
        return new Aabb(m_center - h, m_center + h).Transformed(m);
    }

    internal override bool RaycastShape(Vector3 o, Vector3 d, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        // In local space the ray keeps its parameter: t there is the world distance.
        Vector3 lo = m_worldToLocal.MultiplyPoint3x4(o);
        // Must stay unnormalised: under scale 2 a unit direction shrinks to 0.5, so a local gap of
        // 1 gives t = 2, the world distance.
        Vector3 ld = m_worldToLocal.MultiplyVector(d);
        Vector3 h = LocalHalf;
        Vector3 min = m_center - h, max = m_center + h;
        // t0 is the latest entry and t1 the earliest exit over the three slabs; the ray is within
        // the box only between them.
        float t0 = float.NegativeInfinity, t1 = float.PositiveInfinity;
        int axis = -1;
        for (int i = 0; i < 3; i++)
        {
            float oi = lo[i], di = ld[i];
            if (MathF.Abs(di) < 1e-20f)
            {
                // A ray parallel to this slab never crosses its faces, so it either misses
                // outright or the slab sets no limit; dividing would blow up.
                if (oi < min[i] || oi > max[i]) return false;
                continue;
            }
            // With faces at -1 and 1, a start at -5 and direction 1, this gives entry 4 and exit
            // 6. A negative direction yields them reversed, hence the swap.
            float a = (min[i] - oi) / di, b = (max[i] - oi) / di;
            if (a > b) (a, b) = (b, a);
            if (a > t0)
            {
                t0 = a;
                axis = i;
            }
            if (b < t1) t1 = b;
            if (t0 > t1) return false;
        }
        // A negative entry means the ray starts inside the box or beyond it, and both count as a
        // miss; axis stays -1 when the direction is practically zero.
        if (axis < 0 || t0 < 0f || t0 > maxDistance) return false;
        Vector3 ln = default;
        // The face entered looks against the ray, so its normal takes the opposite sign.
        ln[axis] = ld[axis] > 0f ? -1f : 1f;
        distance = t0;
        normal = ShapeMath.NormalToWorld(m_worldToLocal, ln);
        return true;
    }

    /// <summary>The point of the box nearest to a world point, measured in the box's own (scaled) frame.</summary>
    private Vector3 ClosestPoint(Vector3 p, out bool inside)
    {
        Vector3 r = p - m_worldCenter;
        float x = Vector3.Dot(r, m_axisX), y = Vector3.Dot(r, m_axisY), z = Vector3.Dot(r, m_axisZ);
        inside = MathF.Abs(x) <= m_half.x && MathF.Abs(y) <= m_half.y && MathF.Abs(z) <= m_half.z;
        // Clamping each coordinate leaves an inside point where it is, so its distance to the box
        // is zero.
        x = Math.Clamp(x, -m_half.x, m_half.x);
        y = Math.Clamp(y, -m_half.y, m_half.y);
        z = Math.Clamp(z, -m_half.z, m_half.z);
        return m_worldCenter + m_axisX * x + m_axisY * y + m_axisZ * z;
    }

    internal override bool OverlapsSphere(Vector3 centre, float radius) =>
        (ClosestPoint(centre, out _) - centre).sqrMagnitude <= radius * radius;

    internal override bool CapsuleContact(Vector3 a, Vector3 b, float r, out Vector3 normal, out float depth)
    {
        normal = default;
        depth = 0f;
        // Looks for the nearest pair by projecting back and forth between segment and box,
        // starting from the segment point nearest the box centre. It stops once the point settles,
        // enters the box, or after 12 rounds.
        Vector3 p = ShapeMath.ClosestOnSegment(m_worldCenter, a, b);
        Vector3 q = ClosestPoint(p, out bool inside);
        for (int i = 0; i < 12 && !inside; i++)
        {
            Vector3 np = ShapeMath.ClosestOnSegment(q, a, b);
            Vector3 nq = ClosestPoint(np, out inside);
            bool settled = (np - p).sqrMagnitude < 1e-12f;
            p = np;
            q = nq;
            if (settled) break;
        }
        if (!inside)
        {
            Vector3 gap = p - q;
            float dist = gap.magnitude;
            // Mere touching, with the distance equal to the radius, is no contact.
            if (dist >= r) return false;
            // The normal points from the box towards the capsule; when the gap is too short to
            // give a direction, up is used.
            normal = dist > 1e-6f ? gap / dist : Vector3.up;
            depth = r - dist;
            return true;
        }
        // The segment reaches into the box: out through the nearest face.
        Vector3 rel = p - m_worldCenter;
        float px = Vector3.Dot(rel, m_axisX), py = Vector3.Dot(rel, m_axisY), pz = Vector3.Dot(rel, m_axisZ);
        float ex = m_half.x - MathF.Abs(px), ey = m_half.y - MathF.Abs(py), ez = m_half.z - MathF.Abs(pz);
        // Ties go to the Y faces first, then X.
        if (ey <= ex && ey <= ez)
        {
            normal = py >= 0f ? m_axisY : -m_axisY;
            // Depth covers the way to the face plus the radius, so that the whole capsule clears
            // it: 0.2 below the face with radius 0.5 gives 0.7.
            depth = ey + r;
        }
        else if (ex <= ez)
        {
            normal = px >= 0f ? m_axisX : -m_axisX;
            depth = ex + r;
        }
        else
        {
            normal = pz >= 0f ? m_axisZ : -m_axisZ;
            depth = ez + r;
        }
        return true;
    }
}
