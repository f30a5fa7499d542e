/*
 * Represents an infinite plane as a normal and a signed offset, and answers side, distance,
 * projection and ray queries against it. The constructors normalise the normal and store or derive
 * the offset, and the setters that take points replace the whole struct through them. The point
 * queries rest on GetDistanceToPoint, whose result is a true distance while the normal has length
 * 1.
 */
using System.Globalization;

namespace Quorvane.Engine;

/// <summary>The plane dot(normal, p) + distance = 0, with a unit normal.</summary>
public struct Plane : IFormattable
{
    private Vector3 m_normal;
    private float m_distance;

    public Plane(Vector3 inNormal, Vector3 inPoint)
    {
        m_normal = inNormal.normalized;
        m_distance = -Vector3.Dot(m_normal, inPoint);
    }

    public Plane(Vector3 inNormal, float d)
    {
        m_normal = inNormal.normalized;
        m_distance = d;
    }

    public Plane(Vector3 a, Vector3 b, Vector3 c)
    {
        // The order of the points picks the facing: (0,0,0), (0,0,1), (1,0,0) gives normal
        // (0,1,0), and swapping b and c reverses it.
        m_normal = Vector3.Cross(b - a, c - a).normalized;
        m_distance = -Vector3.Dot(m_normal, a);
    }

    public Vector3 normal { readonly get => m_normal; set => m_normal = value; }
    public float distance { readonly get => m_distance; set => m_distance = value; }

    /// <summary>
    /// Negating both values keeps the same points on the plane and swaps its sides.
    /// </summary>
    public readonly Plane flipped => new() { m_normal = -m_normal, m_distance = -m_distance };

    public void SetNormalAndPosition(Vector3 inNormal, Vector3 inPoint) => this = new Plane(inNormal, inPoint);
    public void Set3Points(Vector3 a, Vector3 b, Vector3 c) => this = new Plane(a, b, c);
    public void Flip() => this = flipped;
    public void Translate(Vector3 translation) => m_distance += Vector3.Dot(m_normal, translation);

    public static Plane Translate(Plane plane, Vector3 translation)
    {
        plane.Translate(translation);
        return plane;
    }

    public readonly float GetDistanceToPoint(Vector3 point) => Vector3.Dot(m_normal, point) + m_distance;
    /// <summary>
    /// A point exactly on the plane gives false, so SameSide groups it with the points behind.
    /// </summary>
    public readonly bool GetSide(Vector3 point) => GetDistanceToPoint(point) > 0f;
    public readonly bool SameSide(Vector3 a, Vector3 b) => GetSide(a) == GetSide(b);
    public readonly Vector3 ClosestPointOnPlane(Vector3 point) => point - m_normal * GetDistanceToPoint(point);

    /// <summary>
    /// Distance along the ray to the plane. False when the ray is parallel or the plane is behind
    /// it; enter is then 0 for a parallel ray and the (negative) distance otherwise.
    /// </summary>
    public readonly bool Raycast(Ray ray, out float enter)
    {
        float vdot = Vector3.Dot(ray.direction, m_normal);
        // Solves dot(origin + t * direction, normal) + distance = 0 for t. From (0,5,0) straight
        // down onto y = 0, vdot is -1, ndot is -5 and enter is 5. A ray starting on the plane gets
        // 0 and so false.
        float ndot = -Vector3.Dot(ray.origin, m_normal) - m_distance;
        if (MathF.Abs(vdot) < 1e-12f)
        {
            enter = 0f;
            return false;
        }
        enter = ndot / vdot;
        return enter > 0f;
    }

    public override readonly string ToString() => ToString("F2", CultureInfo.InvariantCulture);
    public readonly string ToString(string format) => ToString(format, CultureInfo.InvariantCulture);

    public readonly string ToString(string format, IFormatProvider formatProvider)
    {
        formatProvider ??= CultureInfo.InvariantCulture;
        return "(normal:" + m_normal.ToString(format, formatProvider) + ", distance:" +
               m_distance.ToString(string.IsNullOrEmpty(format) ? "F2" : format, formatProvider) + ")";
    }
}
