/*
 * Holds a start point and a direction that the constructor and the setter both normalise, so that
 * a distance passed to GetPoint, or returned by Plane.Raycast, is measured in world units.
 */
using System.Globalization;

namespace Quorvane.Engine;

/// <summary>A half-line from an origin along a normalised direction.</summary>
public struct Ray : IFormattable
{
    private Vector3 m_origin;
    private Vector3 m_direction;

    public Ray(Vector3 origin, Vector3 direction)
    {
        m_origin = origin;
        m_direction = direction.normalized;
    }

    public Vector3 origin { readonly get => m_origin; set => m_origin = value; }

    public Vector3 direction
    {
        readonly get => m_direction;
        set => m_direction = value.normalized;
    }

    /// <summary>
    /// A ray from (1,0,0) built with direction (0,0,2) reaches (1,0,3) at distance 3. A negative
    /// distance gives a point behind the origin.
    /// </summary>
    public readonly Vector3 GetPoint(float distance) => m_origin + m_direction * distance;

    public override readonly string ToString() => ToString("F2", CultureInfo.InvariantCulture);
    public readonly string ToString(string format) => ToString(format, CultureInfo.InvariantCulture);

    public readonly string ToString(string format, IFormatProvider formatProvider) =>
        "Origin: " + m_origin.ToString(format, formatProvider) + ", Dir: " + m_direction.ToString(format, formatProvider);
}
