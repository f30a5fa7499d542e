/*
 * Holds the box arithmetic for physics shapes: building, merging, overlap tests and moving a box
 * through a matrix. Emptiness is encoded in the corners alone, so methods that take a centre or
 * size check IsEmpty first.
 */
namespace Quorvane.Engine.Physics;

/// <summary>An axis-aligned box by its corners; the empty box has min above max and meets nothing.</summary>
internal struct Aabb
{
    public Vector3 min;
    public Vector3 max;

    public Aabb(Vector3 min, Vector3 max)
    {
        this.min = min;
        this.max = max;
    }

    /// <summary>
    /// These infinities are neutral in Union: Min and Max with any finite box return that box, so a
    /// running union can start here.
    /// </summary>
    public static Aabb Empty => new(Vector3.positiveInfinity, Vector3.negativeInfinity);

    /// <summary>
    /// Written as a negated "ordered" test so that a NaN corner also counts as empty.
    /// </summary>
    public readonly bool IsEmpty => !(min.x <= max.x && min.y <= max.y && min.z <= max.z);

    public readonly Vector3 Center => (min + max) * 0.5f;

    /// <summary>
    /// The centre of an empty box would be infinity minus infinity, NaN, so it yields default
    /// bounds instead.
    /// </summary>
    public readonly Bounds ToBounds() => IsEmpty ? default : new Bounds((min + max) * 0.5f, max - min);

    public static Aabb Union(in Aabb a, in Aabb b) => new(Vector3.Min(a.min, b.min), Vector3.Max(a.max, b.max));

    public static Aabb Around(Vector3 center, float radius)
    {
        var r = new Vector3(radius, radius, radius);
        return new Aabb(center - r, center + r);
    }

    /// <summary>
    /// Comparisons are inclusive, so boxes that only share a face intersect.
    /// </summary>
    public readonly bool Intersects(in Aabb b) =>
        min.x <= b.max.x && max.x >= b.min.x && min.y <= b.max.y && max.y >= b.min.y && min.z <= b.max.z && max.z >= b.min.z;

    /// <summary>True when the sphere reaches the box.</summary>
    public readonly bool MeetsSphere(Vector3 c, float radiusSquared)
    {
        if (IsEmpty) return false;
        float d = 0f;
        d += Gap(c.x, min.x, max.x);
        d += Gap(c.y, min.y, max.y);
        d += Gap(c.z, min.z, max.z);
        return d <= radiusSquared;
    }

    private static float Gap(float v, float lo, float hi)
    {
        // Zero between lo and hi; otherwise the squared distance to the nearer end, so the three
        // axes sum to a squared distance without a root.
        float g = v < lo ? lo - v : v > hi ? v - hi : 0f;
        return g * g;
    }

    /// <summary>The box around this box carried through an affine matrix.</summary>
    public readonly Aabb Transformed(in Matrix4x4 m)
    {
        if (IsEmpty) return Empty;
        Vector3 c = m.MultiplyPoint3x4(Center);
        Vector3 e = (max - min) * 0.5f;
        // Absolute matrix entries give the furthest reach on each world axis whatever the signs.
        // Half extents (1, 1, 1) turned 45 degrees about z reach 0.707 + 0.707 = 1.414 in x and y.
        var w = new Vector3(
            MathF.Abs(m.m00) * e.x + MathF.Abs(m.m01) * e.y + MathF.Abs(m.m02) * e.z,
            MathF.Abs(m.m10) * e.x + MathF.Abs(m.m11) * e.y + MathF.Abs(m.m12) * e.z,
            MathF.Abs(m.m20) * e.x + MathF.Abs(m.m21) * e.y + MathF.Abs(m.m22) * e.z);
        return new Aabb(c - w, c + w);
    }
}
