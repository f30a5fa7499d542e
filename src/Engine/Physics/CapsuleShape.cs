namespace Quorvane.Engine.Physics;

/// <summary>The world segment and radius of a capsule given in local space, and the capsule tests shared by capsule shapes.</summary>
internal struct CapsuleShape
{
    public Vector3 a;
    public Vector3 b;
    public float radius;

    /// <summary>
    /// A capsule of local centre, radius and full height along local axis 0 (x), 1 (y) or 2 (z): the
    /// height scales with that axis, the radius with the larger of the other two.
    /// </summary>
    public static CapsuleShape FromLocal(in Matrix4x4 m, Vector3 scale, Vector3 center, float radius, float height, int direction)
    {
        int axis = direction is >= 0 and <= 2 ? direction : 1;
        Vector3 s = new(MathF.Abs(scale.x), MathF.Abs(scale.y), MathF.Abs(scale.z));
        float along = s[axis];
        float across = axis switch
        {
            0 => MathF.Max(s.y, s.z),
            1 => MathF.Max(s.x, s.z),
            _ => MathF.Max(s.x, s.y),
        };
        float r = MathF.Abs(radius) * across;
        float half = MathF.Max(MathF.Abs(height) * along * 0.5f - r, 0f);
        Vector3 localAxis = default;
        localAxis[axis] = 1f;
        Vector3 worldAxis = m.MultiplyVector(localAxis).normalized;
        Vector3 c = m.MultiplyPoint3x4(center);
        return new CapsuleShape { a = c - worldAxis * half, b = c + worldAxis * half, radius = r };
    }

    public readonly Aabb Box
    {
        get
        {
            var r = new Vector3(radius, radius, radius);
            return new Aabb(Vector3.Min(a, b) - r, Vector3.Max(a, b) + r);
        }
    }

    public readonly bool OverlapsSphere(Vector3 centre, float r)
    {
        float reach = r + radius;
        return (ShapeMath.ClosestOnSegment(centre, a, b) - centre).sqrMagnitude <= reach * reach;
    }

    /// <summary>The push of the capsule a-b (radius r) out of the capsule p-q (radius pr).</summary>
    public static bool Contact(Vector3 a, Vector3 b, float r, Vector3 p, Vector3 q, float pr, out Vector3 normal, out float depth)
    {
        ShapeMath.ClosestBetweenSegments(a, b, p, q, out Vector3 mine, out Vector3 theirs);
        Vector3 gap = mine - theirs;
        float dist = gap.magnitude;
        float reach = r + pr;
        normal = default;
        depth = 0f;
        if (dist >= reach) return false;
        normal = dist > 1e-6f ? gap / dist : Vector3.up;
        depth = reach - dist;
        return true;
    }
}
