/*
 * Provides 2D vector arithmetic, measurement and interpolation on two public floats. Static
 * methods and operators return new values, while Set, Normalize, the instance Scale and the
 * indexer setter change the vector in place. Lengths are compared in squared form where possible
 * to avoid a square root. Equality comes in two kinds, a tolerant == and an exact Equals, and
 * smoothing is delegated to Vector3.
 */
using System.Globalization;

namespace Quorvane.Engine;

/// <summary>A 2D point or direction; screen positions use a bottom-left origin.</summary>
public struct Vector2 : IEquatable<Vector2>, IFormattable
{
    public float x;
    public float y;

    public Vector2(float x, float y) { this.x = x; this.y = y; }

    public static Vector2 zero => new(0f, 0f);
    public static Vector2 one => new(1f, 1f);
    public static Vector2 up => new(0f, 1f);
    public static Vector2 down => new(0f, -1f);
    public static Vector2 left => new(-1f, 0f);
    public static Vector2 right => new(1f, 0f);
    public static Vector2 positiveInfinity => new(float.PositiveInfinity, float.PositiveInfinity);
    public static Vector2 negativeInfinity => new(float.NegativeInfinity, float.NegativeInfinity);

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            _ => throw new IndexOutOfRangeException("Invalid Vector2 index " + index),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                default: throw new IndexOutOfRangeException("Invalid Vector2 index " + index);
            }
        }
    }

    public readonly float sqrMagnitude => x * x + y * y;
    public readonly float magnitude => MathF.Sqrt(x * x + y * y);

    public readonly Vector2 normalized
    {
        get
        {
            float m = magnitude;
            // Vectors of length 1e-5 or less become zero, which avoids dividing by almost nothing.
            // (3, 4) becomes (0.6, 0.8).
            return m > 1e-5f ? new Vector2(x / m, y / m) : zero;
        }
    }

    public void Set(float newX, float newY) { x = newX; y = newY; }
    public void Normalize() => this = normalized;
    public void Scale(Vector2 scale) { x *= scale.x; y *= scale.y; }

    public static float Dot(Vector2 a, Vector2 b) => a.x * b.x + a.y * b.y;
    public static float Distance(Vector2 a, Vector2 b) => (a - b).magnitude;
    public static float SqrMagnitude(Vector2 v) => v.sqrMagnitude;
    public static Vector2 Scale(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);
    public static Vector2 Min(Vector2 a, Vector2 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y));
    public static Vector2 Max(Vector2 a, Vector2 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));
    /// <summary>
    /// A quarter turn counter-clockwise with y up: (1, 0) becomes (0, 1). The length is kept.
    /// </summary>
    public static Vector2 Perpendicular(Vector2 v) => new(-v.y, v.x);
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => LerpUnclamped(a, b, Mathx.Clamp01(t));
    /// <summary>
    /// t is not limited, so values outside 0 to 1 extrapolate: from 0 to 10 with t = 1.5 gives 15.
    /// </summary>
    public static Vector2 LerpUnclamped(Vector2 a, Vector2 b, float t) => new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t);

    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistanceDelta)
    {
        Vector2 d = target - current;
        float sq = d.sqrMagnitude;
        // The zero test prevents a division by zero below. The sign test is needed because
        // squaring would hide a negative step, which is meant to reach the last line and move
        // away. From (0,0) to (10,0), a step of 3 gives (3,0), 12 gives the target and -3 gives
        // (-3,0).
        if (sq == 0f || (maxDistanceDelta >= 0f && sq <= maxDistanceDelta * maxDistanceDelta)) return target;
        return current + d / MathF.Sqrt(sq) * maxDistanceDelta;
    }

    public static Vector2 ClampMagnitude(Vector2 v, float maxLength)
    {
        float sq = v.sqrMagnitude;
        // A zero vector passes the comparison and is returned before any division. (6, 8) limited
        // to 5 becomes (3, 4).
        return sq <= maxLength * maxLength ? v : v / MathF.Sqrt(sq) * maxLength;
    }

    public static float Angle(Vector2 from, Vector2 to)
    {
        // One root of the product replaces two separate lengths. If either vector is practically
        // zero there is no angle to measure and 0 is returned.
        float denom = MathF.Sqrt(from.sqrMagnitude * to.sqrMagnitude);
        if (denom < 1e-15f) return 0f;
        // Rounding can push the cosine slightly past 1, where Acos would give NaN. The result is
        // unsigned, from 0 to 180.
        return MathF.Acos(Mathx.Clamp(Dot(from, to) / denom, -1f, 1f)) * Mathx.Rad2Deg;
    }

    /// <summary>Angle in degrees from one direction to the other, positive counter-clockwise.</summary>
    public static float SignedAngle(Vector2 from, Vector2 to)
    {
        float a = Angle(from, to);
        // The sign comes from the 2D cross product: (1,0) to (0,-1) gives -1 and so -90. Exactly
        // opposite directions give a cross product of 0 and stay at +180.
        return from.x * to.y - from.y * to.x < 0f ? -a : a;
    }

    /// <summary>
    /// Expects a unit normal, since it is not normalised here. (1,-1) against (0,1) has dot product
    /// -1 and bounces to (1,1).
    /// </summary>
    public static Vector2 Reflect(Vector2 inDirection, Vector2 inNormal) => inDirection - 2f * Dot(inNormal, inDirection) * inNormal;

    /// <summary>
    /// Uses the current frame's delta time. The caller must keep currentVelocity between calls, as
    /// it carries the motion from one step to the next.
    /// </summary>
    public static Vector2 SmoothDamp(Vector2 current, Vector2 target, ref Vector2 currentVelocity, float smoothTime,
        float maxSpeed = float.PositiveInfinity) =>
        SmoothDamp(current, target, ref currentVelocity, smoothTime, maxSpeed, Time.deltaTime);

    public static Vector2 SmoothDamp(Vector2 current, Vector2 target, ref Vector2 currentVelocity, float smoothTime,
        float maxSpeed, float deltaTime)
    {
        // A ref argument must match its type exactly, so the velocity goes through a Vector3 local
        // and is copied back afterwards; without that the caller's velocity would never advance.
        Vector3 v = currentVelocity;
        Vector3 r = Vector3.SmoothDamp(current, target, ref v, smoothTime, maxSpeed, deltaTime);
        currentVelocity = v;
        return r;
    }

    public static Vector2 operator +(Vector2 a, Vector2 b) => new(a.x + b.x, a.y + b.y);
    public static Vector2 operator -(Vector2 a, Vector2 b) => new(a.x - b.x, a.y - b.y);
    public static Vector2 operator -(Vector2 a) => new(-a.x, -a.y);
    public static Vector2 operator *(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);
    /// <summary>
    /// Floating-point division does not throw, so a zero component in b yields infinity or NaN.
    /// </summary>
    public static Vector2 operator /(Vector2 a, Vector2 b) => new(a.x / b.x, a.y / b.y);
    public static Vector2 operator *(Vector2 a, float d) => new(a.x * d, a.y * d);
    public static Vector2 operator *(float d, Vector2 a) => new(a.x * d, a.y * d);
    public static Vector2 operator /(Vector2 a, float d) => new(a.x / d, a.y / d);

    /// <summary>Approximate: true when the squared distance is below 1e-10.</summary>
    public static bool operator ==(Vector2 a, Vector2 b) => (a - b).sqrMagnitude < Vector3.EqualityEpsilonSqr;
    public static bool operator !=(Vector2 a, Vector2 b) => !(a == b);

    /// <summary>
    /// Exact per component, matching GetHashCode, so vectors that are equal under the tolerant ==
    /// can still be distinct keys. NaN equals NaN here.
    /// </summary>
    public readonly bool Equals(Vector2 other) => x.Equals(other.x) && y.Equals(other.y);
    public override readonly bool Equals(object obj) => obj is Vector2 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(x, y);

    public override readonly string ToString() => ToString("F2", CultureInfo.InvariantCulture);
    public readonly string ToString(string format) => ToString(format, CultureInfo.InvariantCulture);

    public readonly string ToString(string format, IFormatProvider formatProvider)
    {
        // A null or empty format falls back to two decimals, and a null provider to the invariant
        // culture, so the decimal separator does not depend on the machine's locale by default.
        if (string.IsNullOrEmpty(format)) format = "F2";
        formatProvider ??= CultureInfo.InvariantCulture;
        return "(" + x.ToString(format, formatProvider) + ", " + y.ToString(format, formatProvider) + ")";
    }
}
