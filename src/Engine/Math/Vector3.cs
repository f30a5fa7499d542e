/*
 * Holds three floats as a mutable value type with the arithmetic, interpolation and smoothing that
 * 3D code needs. The instance methods Set, Scale and Normalize overwrite the vector they are
 * called on, while the static methods and operators return a new one, so calling a mutator on a
 * copy leaves the source unchanged. Longer operations build on a few primitives: Dot, Cross and
 * the magnitude properties feed the angle, projection and interpolation methods. Two notions of
 * equality coexist: the == operator tolerates small differences, while Equals and GetHashCode use
 * exact components.
 */
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Quorvane.Engine;

/// <summary>A point or direction in 3D space (left-handed, y up, +z forward).</summary>
public struct Vector3 : IEquatable<Vector3>, IFormattable
{
    /// <summary>Squared distance below which two vectors compare equal with ==.</summary>
    public const float EqualityEpsilonSqr = 1e-10f;

    public float x;
    public float y;
    public float z;

    public Vector3(float x, float y, float z) { this.x = x; this.y = y; this.z = z; }
    public Vector3(float x, float y) { this.x = x; this.y = y; z = 0f; }

    public static Vector3 zero => new(0f, 0f, 0f);
    public static Vector3 one => new(1f, 1f, 1f);
    public static Vector3 up => new(0f, 1f, 0f);
    public static Vector3 down => new(0f, -1f, 0f);
    public static Vector3 left => new(-1f, 0f, 0f);
    public static Vector3 right => new(1f, 0f, 0f);
    public static Vector3 forward => new(0f, 0f, 1f);
    public static Vector3 back => new(0f, 0f, -1f);
    public static Vector3 positiveInfinity => new(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity);
    public static Vector3 negativeInfinity => new(float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity);

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            2 => z,
            _ => throw new IndexOutOfRangeException("Invalid Vector3 index " + index),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                default: throw new IndexOutOfRangeException("Invalid Vector3 index " + index);
            }
        }
    }

    public readonly float sqrMagnitude => x * x + y * y + z * z;
    public readonly float magnitude => MathF.Sqrt(x * x + y * y + z * z);

    /// <summary>This vector with length 1, or zero when it is too short to normalise.</summary>
    public readonly Vector3 normalized => Normalize(this);

    public void Set(float newX, float newY, float newZ) { x = newX; y = newY; z = newZ; }
    public void Normalize() => this = Normalize(this);
    public void Scale(Vector3 scale) { x *= scale.x; y *= scale.y; z *= scale.z; }

    /// <summary>
    /// Divides by the length, so (3, 0, 4) has length 5 and gives (0.6, 0, 0.8). A length of 1e-5
    /// or less gives zero, which avoids dividing by nothing; a NaN length also fails the comparison
    /// and gives zero.
    /// </summary>
    public static Vector3 Normalize(Vector3 v)
    {
        float m = v.magnitude;
        return m > 1e-5f ? new Vector3(v.x / m, v.y / m, v.z / m) : zero;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Dot(Vector3 a, Vector3 b) => a.x * b.x + a.y * b.y + a.z * b.z;

    /// <summary>
    /// Order matters, since swapping the arguments negates the result. With these axes right × up
    /// gives forward: (1,0,0) and (0,1,0) yield (0,0,1).
    /// </summary>
    public static Vector3 Cross(Vector3 a, Vector3 b) =>
        new(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x);

    public static float Distance(Vector3 a, Vector3 b) => (a - b).magnitude;
    public static float SqrDistance(Vector3 a, Vector3 b) => (a - b).sqrMagnitude;
    public static float Magnitude(Vector3 v) => v.magnitude;
    public static float SqrMagnitude(Vector3 v) => v.sqrMagnitude;
    public static Vector3 Scale(Vector3 a, Vector3 b) => new(a.x * b.x, a.y * b.y, a.z * b.z);
    public static Vector3 Min(Vector3 a, Vector3 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Min(a.z, b.z));
    public static Vector3 Max(Vector3 a, Vector3 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y), MathF.Max(a.z, b.z));

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => LerpUnclamped(a, b, Mathx.Clamp01(t));

    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) =>
        new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t);

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
    {
        Vector3 d = target - current;
        float sq = d.sqrMagnitude;
        // Returning the target itself stops overshoot and makes arrival exact, and the zero test
        // prevents a division by zero below. A negative step skips the distance test and moves
        // away: from the origin towards (10,0,0), a step of 3 gives (3,0,0) and -3 gives (-3,0,0).
        if (sq == 0f || (maxDistanceDelta >= 0f && sq <= maxDistanceDelta * maxDistanceDelta)) return target;
        float dist = MathF.Sqrt(sq);
        return current + d / dist * maxDistanceDelta;
    }

    public static Vector3 ClampMagnitude(Vector3 v, float maxLength)
    {
        float sq = v.sqrMagnitude;
        // Comparing squares leaves the root to vectors that need shortening. An infinite limit
        // returns v unchanged, which SmoothDamp relies on when no maximum speed is given.
        if (sq <= maxLength * maxLength) return v;
        return v / MathF.Sqrt(sq) * maxLength;
    }

    /// <summary>Unsigned angle in degrees between two directions (0..180).</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        float denom = MathF.Sqrt(from.sqrMagnitude * to.sqrMagnitude);
        // A zero-length input has no direction, so the angle is reported as 0 rather than dividing
        // by zero.
        if (denom < 1e-15f) return 0f;
        // Rounding can push the cosine of parallel vectors slightly past 1, and Acos would then
        // return NaN.
        float dot = Mathx.Clamp(Dot(from, to) / denom, -1f, 1f);
        return MathF.Acos(dot) * Mathx.Rad2Deg;
    }

    /// <summary>Angle in degrees from one direction to another, signed by the rotation around axis.</summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float angle = Angle(from, to);
        // The cross product points along the turn from one direction to the other, so its side of
        // the axis gives the sign. From forward to right around up, the cross is (0,1,0) and the
        // result is +90; swapping the directions gives -90. Zero keeps the angle positive.
        float s = Dot(axis, Cross(from, to));
        return s < 0f ? -angle : angle;
    }

    public static Vector3 Project(Vector3 v, Vector3 onNormal)
    {
        float sq = onNormal.sqrMagnitude;
        if (sq < float.Epsilon) return zero;
        // Dividing by the squared length means onNormal need not be unit length: (3,4,0) onto
        // (2,0,0) gives 6 / 4 = 1.5, hence (3,0,0).
        return onNormal * (Dot(v, onNormal) / sq);
    }

    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 planeNormal) => v - Project(v, planeNormal);

    /// <summary>
    /// Expects inNormal to have length 1, as nothing here divides by its length. For example
    /// (1,-1,0) against (0,1,0) has dot -1 and becomes (1,1,0).
    /// </summary>
    public static Vector3 Reflect(Vector3 inDirection, Vector3 inNormal) =>
        inDirection - 2f * Dot(inNormal, inDirection) * inNormal;

    /// <summary>Spherical interpolation of directions; lengths are interpolated linearly.</summary>
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t) => SlerpUnclamped(a, b, Mathx.Clamp01(t));

    public static Vector3 SlerpUnclamped(Vector3 a, Vector3 b, float t)
    {
        float la = a.magnitude, lb = b.magnitude;
        // A vector this short has no usable direction to rotate from, so the blend falls back to a
        // straight line.
        if (la < 1e-6f || lb < 1e-6f) return LerpUnclamped(a, b, t);
        Vector3 na = a / la, nb = b / lb;
        float dot = Mathx.Clamp(Dot(na, nb), -1f, 1f);
        float theta = MathF.Acos(dot) * t;
        // Removes from nb its part along na, leaving the perpendicular that spans the plane of
        // rotation. It vanishes when the directions are parallel or opposite, which the next test
        // separates by the sign of dot.
        Vector3 rel = nb - na * dot;
        if (rel.sqrMagnitude < 1e-12f)
        {
            if (dot > 0f) return LerpUnclamped(a, b, t);
            // Opposite directions: turn around any axis perpendicular to a.
            rel = Cross(na, MathF.Abs(na.x) < 0.9f ? right : up);
        }
        rel = rel.normalized;
        // Turns na by theta within that plane, then applies the blended length. From (2,0,0) to
        // (0,4,0) at t = 0.5, the direction is at 45 degrees and the length 3, giving about (2.12,
        // 2.12, 0).
        Vector3 dir = na * MathF.Cos(theta) + rel * MathF.Sin(theta);
        return dir * (la + (lb - la) * t);
    }

    /// <summary>Critically damped follow of a target, as a spring; velocity is carried between calls.</summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 currentVelocity, float smoothTime,
        float maxSpeed = float.PositiveInfinity) =>
        SmoothDamp(current, target, ref currentVelocity, smoothTime, maxSpeed, Time.deltaTime);

    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 currentVelocity, float smoothTime,
        float maxSpeed, float deltaTime)
    {
        // The floor keeps omega finite when smoothTime is zero or negative.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        // A polynomial approximation of e^-x. When deltaTime is 0 it equals 1, so position and
        // velocity come out unchanged apart from rounding.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        Vector3 change = current - target;
        Vector3 originalTarget = target;
        float maxChange = maxSpeed * smoothTime;
        // Limiting the remaining distance limits the speed. The working target is then moved to
        // match the shortened change, so the real one is kept in originalTarget for the overshoot
        // test.
        change = ClampMagnitude(change, maxChange);
        target = current - change;
        Vector3 temp = (currentVelocity + omega * change) * deltaTime;
        currentVelocity = (currentVelocity - omega * temp) * exp;
        Vector3 output = target + (change + temp) * exp;
        // A positive dot means the output has passed the real target. It is snapped back there and
        // the velocity becomes zero, so the spring does not oscillate.
        if (Dot(originalTarget - current, output - originalTarget) > 0f)
        {
            output = originalTarget;
            currentVelocity = deltaTime > 0f ? (output - originalTarget) / deltaTime : zero;
        }
        return output;
    }

    public static Vector3 operator +(Vector3 a, Vector3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static Vector3 operator -(Vector3 a, Vector3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static Vector3 operator -(Vector3 a) => new(-a.x, -a.y, -a.z);
    public static Vector3 operator *(Vector3 a, float d) => new(a.x * d, a.y * d, a.z * d);
    public static Vector3 operator *(float d, Vector3 a) => new(a.x * d, a.y * d, a.z * d);
    public static Vector3 operator /(Vector3 a, float d) => new(a.x / d, a.y / d, a.z / d);

    /// <summary>Approximate: true when the squared distance is below 1e-10.</summary>
    public static bool operator ==(Vector3 a, Vector3 b) => (a - b).sqrMagnitude < EqualityEpsilonSqr;
    public static bool operator !=(Vector3 a, Vector3 b) => !(a == b);

    /// <summary>
    /// Drops z, so converting to Vector2 and back yields z = 0.
    /// </summary>
    public static implicit operator Vector2(Vector3 v) => new(v.x, v.y);
    public static implicit operator Vector3(Vector2 v) => new(v.x, v.y, 0f);

    /// <summary>Exact component equality (for hashing); == is the approximate comparison.</summary>
    public readonly bool Equals(Vector3 other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z);
    public override readonly bool Equals(object obj) => obj is Vector3 v && Equals(v);
    /// <summary>
    /// Built from the same exact components as Equals, so equal keys hash alike; vectors that only
    /// match through == may hash differently.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);

    public override readonly string ToString() => ToString("F2", CultureInfo.InvariantCulture);
    public readonly string ToString(string format) => ToString(format, CultureInfo.InvariantCulture);

    public readonly string ToString(string format, IFormatProvider formatProvider)
    {
        // A null or empty format means two decimals, so (1, 2.5, 0) prints as "(1.00, 2.50, 0.00)"
        // in the invariant culture.
        if (string.IsNullOrEmpty(format)) format = "F2";
        formatProvider ??= CultureInfo.InvariantCulture;
        return "(" + x.ToString(format, formatProvider) + ", " + y.ToString(format, formatProvider) + ", " +
               z.ToString(format, formatProvider) + ")";
    }
}
