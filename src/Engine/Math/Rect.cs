/*
 * Describes a rectangle by one stored corner and a size, and derives its edges, centre and hit
 * tests from them. The size may be negative, in which case the stored corner is the larger edge,
 * and xMin, xMax, yMin and yMax sort this out on reading. Setting position or center moves the
 * rectangle, whereas setting an edge, min or max resizes it.
 */
using System.Globalization;

namespace Quorvane.Engine;

/// <summary>An axis-aligned 2D rectangle given by its minimum corner and size.</summary>
public struct Rect : IEquatable<Rect>, IFormattable
{
    private float m_x;
    private float m_y;
    /// <summary>
    /// Not forced to be positive: x = 10 with width -4 spans 6 to 10.
    /// </summary>
    private float m_width;
    private float m_height;

    public Rect(float x, float y, float width, float height) { m_x = x; m_y = y; m_width = width; m_height = height; }
    public Rect(Vector2 position, Vector2 size) : this(position.x, position.y, size.x, size.y) { }
    public Rect(Rect source) : this(source.m_x, source.m_y, source.m_width, source.m_height) { }

    public static Rect zero => new(0f, 0f, 0f, 0f);

    public static Rect MinMaxRect(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);

    public float x { readonly get => m_x; set => m_x = value; }
    public float y { readonly get => m_y; set => m_y = value; }
    public float width { readonly get => m_width; set => m_width = value; }
    public float height { readonly get => m_height; set => m_height = value; }

    public Vector2 position
    {
        readonly get => new(m_x, m_y);
        set { m_x = value.x; m_y = value.y; }
    }

    public Vector2 size
    {
        readonly get => new(m_width, m_height);
        set { m_width = value.x; m_height = value.y; }
    }

    public Vector2 center
    {
        readonly get => new(m_x + m_width / 2f, m_y + m_height / 2f);
        // Shifts the corner by half the size, leaving the size untouched.
        set { m_x = value.x - m_width / 2f; m_y = value.y - m_height / 2f; }
    }

    public Vector2 min
    {
        readonly get => new(xMin, yMin);
        set { xMin = value.x; yMin = value.y; }
    }

    public Vector2 max
    {
        readonly get => new(xMax, yMax);
        set { xMax = value.x; yMax = value.y; }
    }

    /// <summary>Setting a minimum edge keeps the opposite edge in place.</summary>
    public float xMin
    {
        readonly get => MathF.Min(m_x, m_x + m_width);
        // The old maximum must be read before m_x changes, because xMax is computed from m_x. With
        // x = 2 and width 3, setting 4 saves 5 and leaves width 1.
        set { float old = xMax; m_x = value; m_width = old - m_x; }
    }

    public float yMin
    {
        readonly get => MathF.Min(m_y, m_y + m_height);
        set { float old = yMax; m_y = value; m_height = old - m_y; }
    }

    public float xMax
    {
        readonly get => MathF.Max(m_x, m_x + m_width);
        // The stored corner stays put and the width absorbs the change: x = 2 with a new maximum
        // of 9 gives width 7.
        set => m_width = value - m_x;
    }

    public float yMax
    {
        readonly get => MathF.Max(m_y, m_y + m_height);
        set => m_height = value - m_y;
    }

    public void Set(float newX, float newY, float newWidth, float newHeight)
    {
        m_x = newX; m_y = newY; m_width = newWidth; m_height = newHeight;
    }

    /// <summary>True when the point lies inside; the maximum edges are exclusive.</summary>
    public readonly bool Contains(Vector2 point) =>
        point.x >= xMin && point.x < xMax && point.y >= yMin && point.y < yMax;

    /// <summary>
    /// The cast drops z, so depth plays no part in the test.
    /// </summary>
    public readonly bool Contains(Vector3 point) => Contains((Vector2)point);

    /// <summary>
    /// Strict comparisons mean rectangles that merely share an edge do not overlap: spans 0 to 5
    /// and 5 to 10 give false.
    /// </summary>
    public readonly bool Overlaps(Rect other) =>
        other.xMax > xMin && other.xMin < xMax && other.yMax > yMin && other.yMin < yMax;

    /// <summary>
    /// Maps fractions of the size to coordinates, the reverse of PointToNormalized: with x = 10 and
    /// width 20, 0.5 maps to 20.
    /// </summary>
    public static Vector2 NormalizedToPoint(Rect r, Vector2 normalized) =>
        new(Mathx.Lerp(r.x, r.xMax, normalized.x), Mathx.Lerp(r.y, r.yMax, normalized.y));

    public static Vector2 PointToNormalized(Rect r, Vector2 point) =>
        new(Mathx.InverseLerp(r.x, r.xMax, point.x), Mathx.InverseLerp(r.y, r.yMax, point.y));

    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);

    /// <summary>
    /// Compares the stored values exactly, with no tolerance, and == goes through it. The same area
    /// stored as x = 6, width 4 and as x = 10, width -4 is therefore unequal.
    /// </summary>
    public readonly bool Equals(Rect o) =>
        m_x.Equals(o.m_x) && m_y.Equals(o.m_y) && m_width.Equals(o.m_width) && m_height.Equals(o.m_height);

    public override readonly bool Equals(object obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(m_x, m_y, m_width, m_height);

    public override readonly string ToString() => ToString("F2", CultureInfo.InvariantCulture);
    public readonly string ToString(string format) => ToString(format, CultureInfo.InvariantCulture);

    public readonly string ToString(string format, IFormatProvider formatProvider)
    {
        if (string.IsNullOrEmpty(format)) format = "F2";
        formatProvider ??= CultureInfo.InvariantCulture;
        return "(x:" + m_x.ToString(format, formatProvider) + ", y:" + m_y.ToString(format, formatProvider) +
               ", width:" + m_width.ToString(format, formatProvider) + ", height:" + m_height.ToString(format, formatProvider) + ")";
    }
}
