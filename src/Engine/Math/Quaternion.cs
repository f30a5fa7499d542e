/*
 * Stores a rotation as four floats and converts it to and from Euler angles, angle and axis, and
 * basis vectors, besides composing, comparing and interpolating. The constructor and the fields
 * accept any numbers, so methods that need unit length call Normalize first, while the two *
 * operators use the values as they are. A quaternion and its negation describe the same rotation,
 * which is why several methods flip a sign before measuring or blending. Degenerate input such as
 * a zero axis or a zero direction mostly yields identity instead of a division by zero.
 */
using System.Globalization;

namespace Quorvane.Engine;

/// <summary>
/// A rotation. Euler angles are degrees applied z first, then x, then y, so that
/// Euler(x, y, z) == AngleAxis(y, up) * AngleAxis(x, right) * AngleAxis(z, forward).
/// </summary>
public struct Quaternion : IEquatable<Quaternion>, IFormattable
{
    /// <summary>Two rotations compare equal with == when their dot product exceeds this.</summary>
    public const float EqualityDot = 1f - 1e-6f;

    public float x;
    public float y;
    public float z;
    public float w;

    public Quaternion(float x, float y, float z, float w) { this.x = x; this.y = y; this.z = z; this.w = w; }

    public static Quaternion identity => new(0f, 0f, 0f, 1f);

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            2 => z,
            3 => w,
            _ => throw new IndexOutOfRangeException("Invalid Quaternion index " + index),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                case 3: w = value; break;
                default: throw new IndexOutOfRangeException("Invalid Quaternion index " + index);
            }
        }
    }

    public void Set(float newX, float newY, float newZ, float newW) { x = newX; y = newY; z = newZ; w = newW; }

    public readonly Quaternion normalized => Normalize(this);
    public void Normalize() => this = Normalize(this);

    /// <summary>The rotation as Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 eulerAngles
    {
        // Angles are recomputed on each read, so a triple may come back in another form for the
        // same rotation: setting (100, 0, 0) reads back as about (80, 180, 180).
        readonly get => ToEuler(this);
        set => this = Euler(value);
    }

    public static Quaternion Normalize(Quaternion q)
    {
        float m = MathF.Sqrt(Dot(q, q));
        // A length near zero carries no usable direction and would blow up in the division, so it
        // becomes identity.
        return m < 1e-6f ? identity : new Quaternion(q.x / m, q.y / m, q.z / m, q.w / m);
    }

    public static float Dot(Quaternion a, Quaternion b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    public static Quaternion AngleAxis(float angle, Vector3 axis)
    {
        Vector3 n = axis.normalized;
        if (n.sqrMagnitude == 0f) return identity;
        // A quaternion holds the sine and cosine of half the angle: 90 degrees about up gives
        // about (0, 0.7071, 0, 0.7071).
        float half = angle * Mathx.Deg2Rad * 0.5f;
        float s = MathF.Sin(half);
        return new Quaternion(n.x * s, n.y * s, n.z * s, MathF.Cos(half));
    }

    public readonly void ToAngleAxis(out float angle, out Vector3 axis)
    {
        Quaternion q = Normalize(this);
        // Negating all four parts keeps the rotation but makes w non-negative, which limits the
        // angle to 0 to 180. A 270 degree turn about up comes out as 90 degrees about down.
        if (q.w < 0f) q = new Quaternion(-q.x, -q.y, -q.z, -q.w);
        angle = 2f * MathF.Acos(Mathx.Clamp(q.w, -1f, 1f)) * Mathx.Rad2Deg;
        // This is the sine of the half angle, the factor the axis was scaled by. Near zero there
        // is no rotation to take an axis from, so right is returned as an arbitrary unit axis.
        float s = MathF.Sqrt(MathF.Max(0f, 1f - q.w * q.w));
        axis = s < 1e-6f ? Vector3.right : new Vector3(q.x / s, q.y / s, q.z / s);
    }

    public static Quaternion Euler(float x, float y, float z)
    {
        float hx = x * Mathx.Deg2Rad * 0.5f, hy = y * Mathx.Deg2Rad * 0.5f, hz = z * Mathx.Deg2Rad * 0.5f;
        float sx = MathF.Sin(hx), cx = MathF.Cos(hx);
        float sy = MathF.Sin(hy), cy = MathF.Cos(hy);
        float sz = MathF.Sin(hz), cz = MathF.Cos(hz);
        // qy * qx * qz expanded.
        return new Quaternion(
            cy * sx * cz + sy * cx * sz,
            sy * cx * cz - cy * sx * sz,
            cy * cx * sz - sy * sx * cz,
            cy * cx * cz + sy * sx * sz);
    }

    public static Quaternion Euler(Vector3 euler) => Euler(euler.x, euler.y, euler.z);

    private static Vector3 ToEuler(Quaternion q)
    {
        q = Normalize(q);
        // The mRC locals are entries of the equivalent rotation matrix, row then column. This one
        // equals minus the sine of the x angle.
        float m12 = 2f * (q.y * q.z - q.w * q.x);
        float ex, ey, ez;
        // Within about 0.26 degrees of straight up or down the cosine of the x angle nearly
        // vanishes, and both Atan2 calls in the other branch would work on rounding noise.
        if (m12 < -0.99999f || m12 > 0.99999f)
        {
            // Looking straight up or down: fold the roll into the yaw.
            ex = m12 < 0f ? 90f : -90f;
            // With z fixed at 0, the first matrix column holds the combined turn: Euler(90, 30,
            // 10) reads back as (90, 20, 0), and Euler(-90, 30, 10) as (270, 40, 0).
            float m00 = 1f - 2f * (q.y * q.y + q.z * q.z);
            float m20 = 2f * (q.x * q.z - q.w * q.y);
            ey = MathF.Atan2(-m20, m00) * Mathx.Rad2Deg;
            ez = 0f;
        }
        else
        {
            float m02 = 2f * (q.x * q.z + q.w * q.y);
            float m22 = 1f - 2f * (q.x * q.x + q.y * q.y);
            float m10 = 2f * (q.x * q.y + q.w * q.z);
            float m11 = 1f - 2f * (q.x * q.x + q.z * q.z);
            // The branch test has already kept m12 inside Asin's domain. The result lies between
            // -90 and 90 before wrapping.
            ex = MathF.Asin(-m12) * Mathx.Rad2Deg;
            ey = MathF.Atan2(m02, m22) * Mathx.Rad2Deg;
            ez = MathF.Atan2(m10, m11) * Mathx.Rad2Deg;
        }
        return new Vector3(Wrap360(ex), Wrap360(ey), Wrap360(ez));
    }

    private static float Wrap360(float a)
    {
        // The remainder keeps the sign of a, so -30 stays -30 and needs the added turn to become
        // 330. A tiny negative such as -1e-9 rounds to exactly 360 when 360 is added, which the
        // last line turns into 0 to keep the range half-open.
        a %= 360f;
        if (a < 0f) a += 360f;
        return a >= 360f ? 0f : a;
    }

    /// <summary>Rotation whose forward is <paramref name="forward"/> and whose up leans towards <paramref name="upwards"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 upwards)
    {
        Vector3 f = forward.normalized;
        if (f.sqrMagnitude == 0f) return identity;
        // The operand order matters: up (0,1,0) with forward (0,0,1) gives right (1,0,0). Swapping
        // them would mirror the basis, which no rotation can represent.
        Vector3 r = Vector3.Cross(upwards, f);
        if (r.sqrMagnitude < 1e-12f)
        {
            // Up is parallel to forward: the rotation that turns +z onto forward is as good as any.
            return FromToRotation(Vector3.forward, f);
        }
        r = r.normalized;
        // Up is rebuilt from the two perpendicular unit vectors, so it has unit length and is
        // square to forward even when upwards was tilted.
        Vector3 u = Vector3.Cross(f, r);
        return FromBasis(r, u, f);
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.up);

    /// <summary>Rotation taking +x, +y and +z onto the given orthonormal columns.</summary>
    internal static Quaternion FromBasis(Vector3 r, Vector3 u, Vector3 f)
    {
        float m00 = r.x, m01 = u.x, m02 = f.x;
        float m10 = r.y, m11 = u.y, m12 = f.y;
        float m20 = r.z, m21 = u.z, m22 = f.z;
        // For a rotation matrix the trace equals 4w² - 1. The branches pick a component that is
        // large enough to divide by, because s is four times that component. A half turn about y
        // has trace -1 and lands in the m11 branch with s = 4 and y = 1, where dividing by w would
        // be dividing by zero.
        float trace = m00 + m11 + m22;
        Quaternion q;
        if (trace > 0f)
        {
            float s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quaternion((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            float s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quaternion(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            float s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quaternion((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            float s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quaternion((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }
        // Removes the rounding error left by the divisions and by columns that are not perfectly
        // orthonormal.
        return Normalize(q);
    }

    public static Quaternion FromToRotation(Vector3 fromDirection, Vector3 toDirection)
    {
        Vector3 a = fromDirection.normalized, b = toDirection.normalized;
        if (a.sqrMagnitude == 0f || b.sqrMagnitude == 0f) return identity;
        float d = Vector3.Dot(a, b);
        if (d >= 1f - 1e-6f) return identity;
        // For opposite directions both the cross product and 1 + d approach zero, so the general
        // formula has no axis to offer. Any axis perpendicular to a will do for the half turn, and
        // up takes over when a itself lies along right.
        if (d <= -1f + 1e-6f)
        {
            Vector3 axis = Vector3.Cross(Vector3.right, a);
            if (axis.sqrMagnitude < 1e-6f) axis = Vector3.Cross(Vector3.up, a);
            return AngleAxis(180f, axis);
        }
        Vector3 c = Vector3.Cross(a, b);
        // The cross product has length sin θ and w is 1 + cos θ. Normalising turns these into the
        // sine and cosine of θ/2, so no trigonometric call is needed.
        return Normalize(new Quaternion(c.x, c.y, c.z, 1f + d));
    }

    public void SetLookRotation(Vector3 view) => this = LookRotation(view);
    public void SetLookRotation(Vector3 view, Vector3 up) => this = LookRotation(view, up);
    public void SetFromToRotation(Vector3 from, Vector3 to) => this = FromToRotation(from, to);

    public static Quaternion Inverse(Quaternion q)
    {
        float n = Dot(q, q);
        if (n < 1e-12f) return identity;
        // Dividing the conjugate by the squared length makes q * Inverse(q) identity for non-unit
        // input too; a quaternion of length 2 gets an inverse of length 0.5.
        return new Quaternion(-q.x / n, -q.y / n, -q.z / n, q.w / n);
    }

    /// <summary>Angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        // Abs treats q and -q as the same rotation, and Min keeps a dot product rounded above 1
        // from turning Acos into NaN.
        float d = MathF.Min(MathF.Abs(Dot(Normalize(a), Normalize(b))), 1f);
        // Differences under roughly 0.16 degrees are reported as exactly 0, which RotateTowards
        // relies on to finish.
        return d > EqualityDot ? 0f : MathF.Acos(d) * 2f * Mathx.Rad2Deg;
    }

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Mathx.Clamp01(t));

    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        a = Normalize(a);
        b = Normalize(b);
        float d = Dot(a, b);
        // A negative dot product means the path would go the long way round; negating b keeps its
        // rotation and takes the shorter arc.
        if (d < 0f) { b = new Quaternion(-b.x, -b.y, -b.z, -b.w); d = -d; }
        // For nearly equal rotations the sine below approaches zero, and the linear blend is
        // practically the same there.
        if (d > 0.9995f) return LerpUnclamped(a, b, t);
        float theta = MathF.Acos(MathF.Min(d, 1f));
        float s = MathF.Sin(theta);
        // The weights are 1 and 0 at t = 0, and 0 and 1 at t = 1. With theta at 90 degrees and t =
        // 0.5 both are about 0.7071.
        float wa = MathF.Sin((1f - t) * theta) / s, wb = MathF.Sin(t * theta) / s;
        return Normalize(new Quaternion(a.x * wa + b.x * wb, a.y * wa + b.y * wb, a.z * wa + b.z * wb, a.w * wa + b.w * wb));
    }

    /// <summary>Normalised linear interpolation along the shorter arc.</summary>
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => LerpUnclamped(a, b, Mathx.Clamp01(t));

    public static Quaternion LerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        // Only the result is normalised, so a longer input would pull the blend towards itself.
        float sign = Dot(a, b) < 0f ? -1f : 1f;
        float u = 1f - t, v = t * sign;
        return Normalize(new Quaternion(a.x * u + b.x * v, a.y * u + b.y * v, a.z * u + b.z * v, a.w * u + b.w * v));
    }

    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegreesDelta)
    {
        float angle = Angle(from, to);
        if (angle == 0f) return to;
        // Turns the step into a fraction of the whole angle: 30 of 90 degrees gives t = 1/3. Min
        // stops it from overshooting, while a negative step gives a negative t and turns away from
        // the target.
        return SlerpUnclamped(from, to, MathF.Min(1f, maxDegreesDelta / angle));
    }

    /// <summary>
    /// The product applies b first and then a, so operand order matters. The result is not
    /// normalised, and long chains of products can drift from unit length.
    /// </summary>
    public static Quaternion operator *(Quaternion a, Quaternion b) => new(
        a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
        a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
        a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
        a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z);

    /// <summary>
    /// Expects a unit quaternion. A 90 degree turn about up takes (0,0,1) through t = (1.414, 0, 0)
    /// to (1,0,0).
    /// </summary>
    public static Vector3 operator *(Quaternion q, Vector3 v)
    {
        // v + 2w(u x v) + 2u x (u x v), with u the vector part.
        float tx = 2f * (q.y * v.z - q.z * v.y);
        float ty = 2f * (q.z * v.x - q.x * v.z);
        float tz = 2f * (q.x * v.y - q.y * v.x);
        return new Vector3(
            v.x + q.w * tx + (q.y * tz - q.z * ty),
            v.y + q.w * ty + (q.z * tx - q.x * tz),
            v.z + q.w * tz + (q.x * ty - q.y * tx));
    }

    /// <summary>Approximate: true when the rotations' dot product is above 1 - 1e-6.</summary>
    public static bool operator ==(Quaternion a, Quaternion b) => Dot(a, b) > EqualityDot;
    public static bool operator !=(Quaternion a, Quaternion b) => !(a == b);

    /// <summary>
    /// Exact comparison, in step with GetHashCode. Two rotations that are merely close can match
    /// with == and still be different dictionary keys.
    /// </summary>
    public readonly bool Equals(Quaternion other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z) && w.Equals(other.w);
    public override readonly bool Equals(object obj) => obj is Quaternion q && Equals(q);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);

    public override readonly string ToString() => ToString("F5", CultureInfo.InvariantCulture);
    public readonly string ToString(string format) => ToString(format, CultureInfo.InvariantCulture);

    public readonly string ToString(string format, IFormatProvider formatProvider)
    {
        if (string.IsNullOrEmpty(format)) format = "F5";
        formatProvider ??= CultureInfo.InvariantCulture;
        return "(" + x.ToString(format, formatProvider) + ", " + y.ToString(format, formatProvider) + ", " +
               z.ToString(format, formatProvider) + ", " + w.ToString(format, formatProvider) + ")";
    }
}
