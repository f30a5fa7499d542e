/*
 * Stores an axis-aligned box as a centre and half-size, and works out the corners and full size on
 * demand. The corner setters and the point overload of Encapsulate pass through SetMinMax, which
 * rewrites both fields together. The containment, overlap, ray and nearest-point queries read the
 * corners back and expect min not to exceed max on any axis, so extents should not be negative.
 */
using System.Globalization;

namespace Quorvane.Engine;

/// <summary>An axis-aligned box given by its centre and half-size.</summary>
public struct Bounds : IEquatable<Bounds>, IFormattable
{
    private Vector3 m_center;
    private Vector3 m_extents;

    public Bounds(Vector3 center, Vector3 size) { m_center = center; m_extents = size * 0.5f; }

    public Vector3 center { readonly get => m_center; set => m_center = value; }
    public Vector3 extents { readonly get => m_extents; set => m_extents = value; }

    public Vector3 size
    {
        readonly get => m_extents * 2f;
        set => m_extents = value * 0.5f;
    }

    public Vector3 min
    {
        readonly get => m_center - m_extents;
        // Keeps the opposite corner, so centre and half-size both change: raising min from 0 to 2
        // on an axis spanning 0..4 gives centre 3, extent 1.
        set => SetMinMax(value, max);
    }

    public Vector3 max
    {
        readonly get => m_center + m_extents;
        set => SetMinMax(min, value);
    }

    public void SetMinMax(Vector3 newMin, Vector3 newMax)
    {
        m_extents = (newMax - newMin) * 0.5f;
        m_center = newMin + m_extents;
    }

    /// <summary>
    /// A default box is a zero-size box at the origin, so growing one keeps the origin inside;
    /// start from a box placed on the first point instead.
    /// </summary>
    public void Encapsulate(Vector3 point) => SetMinMax(Vector3.Min(min, point), Vector3.Max(max, point));

    /// <summary>
    /// Two opposite corners are enough, because the sides are parallel to the axes.
    /// </summary>
    public void Encapsulate(Bounds b)
    {
        Encapsulate(b.min);
        Encapsulate(b.max);
    }

    /// <summary>
    /// The amount is added to the full size, so Expand(2) moves each face out by 1.
    /// </summary>
    public void Expand(float amount) => m_extents += new Vector3(amount, amount, amount) * 0.5f;
    public void Expand(Vector3 amount) => m_extents += amount * 0.5f;

    public readonly bool Contains(Vector3 p)
    {
        Vector3 lo = min, hi = max;
        return p.x >= lo.x && p.x <= hi.x && p.y >= lo.y && p.y <= hi.y && p.z >= lo.z && p.z <= hi.z;
    }

    public readonly bool Intersects(Bounds b)
    {
        Vector3 lo = min, hi = max, blo = b.min, bhi = b.max;
        // Boxes that merely touch count as intersecting, since every comparison is inclusive.
        return lo.x <= bhi.x && hi.x >= blo.x && lo.y <= bhi.y && hi.y >= blo.y && lo.z <= bhi.z && hi.z >= blo.z;
    }

    public readonly bool IntersectRay(Ray ray) => IntersectRay(ray, out _);

    /// <summary>Slab test; distance is 0 when the ray starts inside.</summary>
    public readonly bool IntersectRay(Ray ray, out float distance)
    {
        // Starting at 0 ignores hits behind the origin. Distances are in multiples of the ray
        // direction's length.
        float tMin = 0f, tMax = float.PositiveInfinity;
        Vector3 lo = min, hi = max, o = ray.origin, d = ray.direction;
        for (int i = 0; i < 3; i++)
        {
            // A ray parallel to this slab never crosses its planes, so the axis can only reject;
            // skipping it also avoids dividing by zero.
            if (MathF.Abs(d[i]) < 1e-12f)
            {
                if (o[i] < lo[i] || o[i] > hi[i]) { distance = 0f; return false; }
                continue;
            }
            float inv = 1f / d[i];
            float t1 = (lo[i] - o[i]) * inv, t2 = (hi[i] - o[i]) * inv;
            // A negative direction meets the far plane first; swapping keeps t1 as entry and t2 as
            // exit.
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            // The ray must be inside all slabs at once: entering y at 5 after leaving x at 4 is a
            // miss.
            if (tMin > tMax) { distance = 0f; return false; }
        }
        distance = tMin;
        return true;
    }

    /// <summary>
    /// A point inside comes back unchanged, which makes SqrDistance 0 there.
    /// </summary>
    public readonly Vector3 ClosestPoint(Vector3 p) => Vector3.Max(min, Vector3.Min(max, p));
    public readonly float SqrDistance(Vector3 p) => (ClosestPoint(p) - p).sqrMagnitude;

    public static bool operator ==(Bounds a, Bounds b) => a.m_center == b.m_center && a.m_extents == b.m_extents;
    public static bool operator !=(Bounds a, Bounds b) => !(a == b);

    public readonly bool Equals(Bounds o) => m_center.Equals(o.m_center) && m_extents.Equals(o.m_extents);
    public override readonly bool Equals(object obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(m_center, m_extents);

    public override readonly string ToString() => ToString("F2", CultureInfo.InvariantCulture);
    public readonly string ToString(string format) => ToString(format, CultureInfo.InvariantCulture);

    public readonly string ToString(string format, IFormatProvider formatProvider) =>
        "Center: " + m_center.ToString(format, formatProvider) + ", Extents: " + m_extents.ToString(format, formatProvider);
}
