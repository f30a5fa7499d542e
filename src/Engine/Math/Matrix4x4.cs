/*
 * Provides 4x4 float matrices for placing objects and projecting views: builders for transforms
 * and projections, products, inversion, and the reading back of rotation and scale. TRS is the
 * base for Rotate, SetTRS and LookAt, and it leaves translation in column 3 with a bottom row of
 * 0, 0, 0, 1. Projections fill the bottom row differently, so their points need MultiplyPoint,
 * which divides by w, and not MultiplyPoint3x4. Element access by row and column goes through the
 * single column-major index, as do comparison and printing.
 */
using System.Globalization;

namespace Quorvane.Engine;

/// <summary>
/// A 4x4 matrix acting on column vectors (M * v). Field mRC is row R, column C; storage and the
/// single index are column-major, as GL expects.
/// </summary>
public struct Matrix4x4 : IEquatable<Matrix4x4>, IFormattable
{
    /// <summary>
    /// Declared column by column so that the fields lie in memory in the same order as indices
    /// 0..15; reordering them would break the column-major storage.
    /// </summary>
    public float m00, m10, m20, m30;
    public float m01, m11, m21, m31;
    public float m02, m12, m22, m32;
    public float m03, m13, m23, m33;

    /// <summary>
    /// Each argument is a column, not a row, so its w lands in the bottom row. For a translation,
    /// pass it as column3 with w = 1.
    /// </summary>
    public Matrix4x4(Vector4 column0, Vector4 column1, Vector4 column2, Vector4 column3)
    {
        m00 = column0.x; m10 = column0.y; m20 = column0.z; m30 = column0.w;
        m01 = column1.x; m11 = column1.y; m21 = column1.z; m31 = column1.w;
        m02 = column2.x; m12 = column2.y; m22 = column2.z; m32 = column2.w;
        m03 = column3.x; m13 = column3.y; m23 = column3.z; m33 = column3.w;
    }

    public static Matrix4x4 zero => default;

    /// <summary>
    /// Elements not named here start at zero.
    /// </summary>
    public static Matrix4x4 identity => new() { m00 = 1f, m11 = 1f, m22 = 1f, m33 = 1f };

    /// <summary>Element by column-major index 0..15.</summary>
    public float this[int index]
    {
        // The index runs down each column before moving to the next, so translation sits at 12, 13
        // and 14.
        readonly get => index switch
        {
            0 => m00, 1 => m10, 2 => m20, 3 => m30,
            4 => m01, 5 => m11, 6 => m21, 7 => m31,
            8 => m02, 9 => m12, 10 => m22, 11 => m32,
            12 => m03, 13 => m13, 14 => m23, 15 => m33,
            _ => throw new IndexOutOfRangeException("Invalid matrix index " + index),
        };
        set
        {
            switch (index)
            {
                case 0: m00 = value; break; case 1: m10 = value; break; case 2: m20 = value; break; case 3: m30 = value; break;
                case 4: m01 = value; break; case 5: m11 = value; break; case 6: m21 = value; break; case 7: m31 = value; break;
                case 8: m02 = value; break; case 9: m12 = value; break; case 10: m22 = value; break; case 11: m32 = value; break;
                case 12: m03 = value; break; case 13: m13 = value; break; case 14: m23 = value; break; case 15: m33 = value; break;
                default: throw new IndexOutOfRangeException("Invalid matrix index " + index);
            }
        }
    }

    /// <summary>
    /// Row 1, column 3 becomes 1 + 3 * 4 = 13, which is m13. Keep both arguments in 0..3, because
    /// the range check applies to the combined index only.
    /// </summary>
    public float this[int row, int column]
    {
        readonly get => this[row + column * 4];
        set => this[row + column * 4] = value;
    }

    public readonly Vector4 GetColumn(int index) => new(this[0, index], this[1, index], this[2, index], this[3, index]);
    public readonly Vector4 GetRow(int index) => new(this[index, 0], this[index, 1], this[index, 2], this[index, 3]);

    public void SetColumn(int index, Vector4 c)
    {
        this[0, index] = c.x; this[1, index] = c.y; this[2, index] = c.z; this[3, index] = c.w;
    }

    public void SetRow(int index, Vector4 r)
    {
        this[index, 0] = r.x; this[index, 1] = r.y; this[index, 2] = r.z; this[index, 3] = r.w;
    }

    /// <summary>
    /// The comparison is exact, so a product that should be the identity but carries rounding error
    /// answers false.
    /// </summary>
    public readonly bool isIdentity => this == identity;

    public readonly float determinant
    {
        get
        {
            // These are the six 2x2 determinants of rows 2 and 3, by column pair: a is columns 2
            // and 3, b is 1 and 3, c is 1 and 2, d is 0 and 3, e is 0 and 2, f is 0 and 1. Each is
            // used twice below.
            float a = m22 * m33 - m23 * m32, b = m21 * m33 - m23 * m31, c = m21 * m32 - m22 * m31;
            float d = m20 * m33 - m23 * m30, e = m20 * m32 - m22 * m30, f = m20 * m31 - m21 * m30;
            // Expands along row 0 with alternating signs. For Scale(2, 3, 4) only a = 4 is
            // non-zero, giving 2 * (3 * 4) = 24.
            return m00 * (m11 * a - m12 * b + m13 * c)
                 - m01 * (m10 * a - m12 * d + m13 * e)
                 + m02 * (m10 * b - m11 * d + m13 * f)
                 - m03 * (m10 * c - m11 * e + m12 * f);
        }
    }

    /// <summary>
    /// In the initializer the left-hand names belong to the new matrix and the right-hand ones to
    /// this matrix, so no element is overwritten before it is read.
    /// </summary>
    public readonly Matrix4x4 transpose => new()
    {
        m00 = m00, m01 = m10, m02 = m20, m03 = m30,
        m10 = m01, m11 = m11, m12 = m21, m13 = m31,
        m20 = m02, m21 = m12, m22 = m22, m23 = m32,
        m30 = m03, m31 = m13, m32 = m23, m33 = m33,
    };

    /// <summary>The inverse, or the zero matrix when this one is singular.</summary>
    public readonly Matrix4x4 inverse => Inverse(this);

    /// <summary>
    /// Builds the inverse from cofactors divided by the determinant, sharing twelve 2x2
    /// determinants among the sixteen elements. A caller that may pass a singular matrix has to
    /// recognise the zero result.
    /// </summary>
    public static Matrix4x4 Inverse(Matrix4x4 m)
    {
        // s0 to s5 are the 2x2 determinants of rows 0 and 1, for column pairs 01, 02, 03, 12, 13
        // and 23 in that order.
        float s0 = m.m00 * m.m11 - m.m10 * m.m01, s1 = m.m00 * m.m12 - m.m10 * m.m02, s2 = m.m00 * m.m13 - m.m10 * m.m03;
        float s3 = m.m01 * m.m12 - m.m11 * m.m02, s4 = m.m01 * m.m13 - m.m11 * m.m03, s5 = m.m02 * m.m13 - m.m12 * m.m03;
        // c0 to c5 are the same column pairs taken from rows 2 and 3.
        float c5 = m.m22 * m.m33 - m.m32 * m.m23, c4 = m.m21 * m.m33 - m.m31 * m.m23, c3 = m.m21 * m.m32 - m.m31 * m.m22;
        float c2 = m.m20 * m.m33 - m.m30 * m.m23, c1 = m.m20 * m.m32 - m.m30 * m.m22, c0 = m.m20 * m.m31 - m.m30 * m.m21;
        // Each s is multiplied by the c of the two columns it leaves out, so the indices add up to
        // 5. For Scale(2, 3, 4), s0 = 6 and c5 = 4 give 24.
        float det = s0 * c5 - s1 * c4 + s2 * c3 + s3 * c2 - s4 * c1 + s5 * c0;
        // The limit is absolute rather than relative to the element sizes: a uniform scale of
        // 1e-11 has a determinant near 1e-33 and also yields the zero matrix.
        if (MathF.Abs(det) < 1e-30f) return zero;
        float id = 1f / det;
        // Left unset here, so the compiler insists that all sixteen fields are assigned before the
        // return.
        Matrix4x4 r;
        // Columns 0 and 1 of the result use the c values and columns 2 and 3 the s values.
        // Continuing Scale(2, 3, 4), m00 is 3 * 4 / 24 = 0.5, the reciprocal of 2. A sign changed
        // in any of these lines corrupts one element without any error.
        r.m00 = (m.m11 * c5 - m.m12 * c4 + m.m13 * c3) * id;
        r.m01 = (-m.m01 * c5 + m.m02 * c4 - m.m03 * c3) * id;
        r.m02 = (m.m31 * s5 - m.m32 * s4 + m.m33 * s3) * id;
        r.m03 = (-m.m21 * s5 + m.m22 * s4 - m.m23 * s3) * id;
        r.m10 = (-m.m10 * c5 + m.m12 * c2 - m.m13 * c1) * id;
        r.m11 = (m.m00 * c5 - m.m02 * c2 + m.m03 * c1) * id;
        r.m12 = (-m.m30 * s5 + m.m32 * s2 - m.m33 * s1) * id;
        r.m13 = (m.m20 * s5 - m.m22 * s2 + m.m23 * s1) * id;
        r.m20 = (m.m10 * c4 - m.m11 * c2 + m.m13 * c0) * id;
        r.m21 = (-m.m00 * c4 + m.m01 * c2 - m.m03 * c0) * id;
        r.m22 = (m.m30 * s4 - m.m31 * s2 + m.m33 * s0) * id;
        r.m23 = (-m.m20 * s4 + m.m21 * s2 - m.m23 * s0) * id;
        r.m30 = (-m.m10 * c3 + m.m11 * c1 - m.m12 * c0) * id;
        r.m31 = (m.m00 * c3 - m.m01 * c1 + m.m02 * c0) * id;
        r.m32 = (-m.m30 * s3 + m.m31 * s1 - m.m32 * s0) * id;
        r.m33 = (m.m20 * s3 - m.m21 * s1 + m.m22 * s0) * id;
        return r;
    }

    /// <summary>Transforms a point, with the perspective divide.</summary>
    public readonly Vector3 MultiplyPoint(Vector3 p)
    {
        float x = m00 * p.x + m01 * p.y + m02 * p.z + m03;
        float y = m10 * p.x + m11 * p.y + m12 * p.z + m13;
        float z = m20 * p.x + m21 * p.y + m22 * p.z + m23;
        // For an affine matrix this is exactly 1 and the divide changes nothing; for the
        // perspective matrices built here it is -p.z.
        float w = m30 * p.x + m31 * p.y + m32 * p.z + m33;
        // With w at 0 the point has no finite image, so the undivided coordinates are returned
        // instead of infinities.
        if (w == 0f) return new Vector3(x, y, z);
        w = 1f / w;
        return new Vector3(x * w, y * w, z * w);
    }

    /// <summary>Transforms a point by an affine matrix (no divide).</summary>
    public readonly Vector3 MultiplyPoint3x4(Vector3 p) => new(
        m00 * p.x + m01 * p.y + m02 * p.z + m03,
        m10 * p.x + m11 * p.y + m12 * p.z + m13,
        m20 * p.x + m21 * p.y + m22 * p.z + m23);

    /// <summary>Transforms a direction (translation ignored).</summary>
    public readonly Vector3 MultiplyVector(Vector3 v) => new(
        m00 * v.x + m01 * v.y + m02 * v.z,
        m10 * v.x + m11 * v.y + m12 * v.z,
        m20 * v.x + m21 * v.y + m22 * v.z);

    /// <summary>The rotation part of an affine matrix without shear.</summary>
    public readonly Quaternion rotation
    {
        get
        {
            // The columns are the images of the x, y and z axes; normalising them removes the
            // scale and leaves the rotation.
            Vector3 c0 = new(m00, m10, m20), c1 = new(m01, m11, m21), c2 = new(m02, m12, m22);
            // An axis scaled to zero has no direction to normalise, so the answer falls back to
            // identity.
            if (c0.sqrMagnitude == 0f || c1.sqrMagnitude == 0f || c2.sqrMagnitude == 0f) return Quaternion.identity;
            return Quaternion.FromBasis(c0.normalized, c1.normalized, c2.normalized);
        }
    }

    /// <summary>
    /// Column lengths are never negative, so the sign of a scale is lost: Scale((-2, 1, 1)) reads
    /// back as (2, 1, 1).
    /// </summary>
    public readonly Vector3 lossyScale => new(
        new Vector3(m00, m10, m20).magnitude, new Vector3(m01, m11, m21).magnitude, new Vector3(m02, m12, m22).magnitude);

    public static Matrix4x4 Translate(Vector3 v)
    {
        Matrix4x4 m = identity;
        m.m03 = v.x; m.m13 = v.y; m.m23 = v.z;
        return m;
    }

    public static Matrix4x4 Scale(Vector3 v)
    {
        Matrix4x4 m = default;
        // m33 must be set because the matrix starts as all zeros; without it a transformed point
        // would get w = 0 and lose any translation multiplied in.
        m.m00 = v.x; m.m11 = v.y; m.m22 = v.z; m.m33 = 1f;
        return m;
    }

    public static Matrix4x4 Rotate(Quaternion q) => TRS(Vector3.zero, q, Vector3.one);

    /// <summary>Translation * rotation * scale.</summary>
    public static Matrix4x4 TRS(Vector3 pos, Quaternion q, Vector3 s)
    {
        // The formulas below assume a unit quaternion; any other length would mix extra scaling
        // into the rotation.
        float xx = q.x * q.x, yy = q.y * q.y, zz = q.z * q.z;
        float xy = q.x * q.y, xz = q.x * q.z, yz = q.y * q.z;
        float wx = q.w * q.x, wy = q.w * q.y, wz = q.w * q.z;
        Matrix4x4 m;
        // Each scale factor multiplies a whole column, so scaling happens along the object's own
        // axes before rotation. For a quarter turn about z, zz and wz are both 0.5, so with unit
        // scale m00 = 0 and m10 = 1: the x axis turns to y.
        m.m00 = (1f - 2f * (yy + zz)) * s.x; m.m01 = 2f * (xy - wz) * s.y; m.m02 = 2f * (xz + wy) * s.z; m.m03 = pos.x;
        m.m10 = 2f * (xy + wz) * s.x; m.m11 = (1f - 2f * (xx + zz)) * s.y; m.m12 = 2f * (yz - wx) * s.z; m.m13 = pos.y;
        m.m20 = 2f * (xz - wy) * s.x; m.m21 = 2f * (yz + wx) * s.y; m.m22 = (1f - 2f * (xx + yy)) * s.z; m.m23 = pos.z;
        // This bottom row makes the matrix affine, so MultiplyPoint3x4 gives the same answer as
        // MultiplyPoint.
        m.m30 = 0f; m.m31 = 0f; m.m32 = 0f; m.m33 = 1f;
        return m;
    }

    public void SetTRS(Vector3 pos, Quaternion q, Vector3 s) => this = TRS(pos, q, s);

    /// <summary>GL-style perspective projection: the camera looks down -z, clip z runs -1..1.</summary>
    public static Matrix4x4 Perspective(float fov, float aspect, float zNear, float zFar)
    {
        // The angle is the full vertical field of view in degrees, halved here; 90 gives tan 45 =
        // 1, so f = 1.
        float f = 1f / MathF.Tan(fov * Mathx.Deg2Rad * 0.5f);
        Matrix4x4 m = default;
        // Aspect is width over height, and a wider view shrinks x more.
        m.m00 = f / aspect;
        m.m11 = f;
        // Together with m23 this sends -zNear to -1 and -zFar to 1 after the divide. With planes
        // at 1 and 3, m22 = -2 and m23 = -3, so z = -3 gives 6 - 3 = 3 over w = 3, which is 1. The
        // planes must differ, and zNear must be above 0, or the depths collapse.
        m.m22 = (zFar + zNear) / (zNear - zFar);
        m.m23 = 2f * zFar * zNear / (zNear - zFar);
        // Makes w equal to -z, so the divide shrinks things with distance; m33 stays 0 for this
        // reason.
        m.m32 = -1f;
        return m;
    }

    /// <summary>GL-style orthographic projection.</summary>
    public static Matrix4x4 Ortho(float left, float right, float bottom, float top, float zNear, float zFar)
    {
        // Starting from identity keeps w at 1, so size does not depend on depth.
        Matrix4x4 m = identity;
        // Scales the range to a width of 2, and m03 then centres it: for 0..800, m00 = 0.0025 and
        // m03 = -1, so 0 maps to -1 and 800 to 1. Opposite edges must not be equal.
        m.m00 = 2f / (right - left);
        m.m11 = 2f / (top - bottom);
        // The minus sign is there because the camera looks down -z: z = -zNear maps to -1 and z =
        // -zFar to 1.
        m.m22 = -2f / (zFar - zNear);
        m.m03 = -(right + left) / (right - left);
        m.m13 = -(top + bottom) / (top - bottom);
        m.m23 = -(zFar + zNear) / (zFar - zNear);
        return m;
    }

    /// <summary>GL-style off-centre perspective projection.</summary>
    public static Matrix4x4 Frustum(float left, float right, float bottom, float top, float zNear, float zFar)
    {
        Matrix4x4 m = default;
        // The four edges are measured on the near plane, hence the factor zNear.
        m.m00 = 2f * zNear / (right - left);
        m.m11 = 2f * zNear / (top - bottom);
        // The off-centre shift sits in column 2, so it is multiplied by z and then divided by -z,
        // giving the same shift at every depth. With symmetric edges it is 0 and the result has
        // the form of Perspective.
        m.m02 = (right + left) / (right - left);
        m.m12 = (top + bottom) / (top - bottom);
        m.m22 = -(zFar + zNear) / (zFar - zNear);
        m.m23 = -2f * zFar * zNear / (zFar - zNear);
        m.m32 = -1f;
        return m;
    }

    /// <summary>An object transform placed at <paramref name="from"/> whose +z looks at <paramref name="to"/>.</summary>
    public static Matrix4x4 LookAt(Vector3 from, Vector3 to, Vector3 up) =>
        TRS(from, Quaternion.LookRotation(to - from, up), Vector3.one);

    /// <summary>
    /// The right-hand matrix acts first on a vector. Translating by 5 times scaling by 2 takes x =
    /// 1 to 7, while the reverse order takes it to 12.
    /// </summary>
    public static Matrix4x4 operator *(Matrix4x4 a, Matrix4x4 b)
    {
        Matrix4x4 r;
        r.m00 = a.m00 * b.m00 + a.m01 * b.m10 + a.m02 * b.m20 + a.m03 * b.m30;
        r.m01 = a.m00 * b.m01 + a.m01 * b.m11 + a.m02 * b.m21 + a.m03 * b.m31;
        r.m02 = a.m00 * b.m02 + a.m01 * b.m12 + a.m02 * b.m22 + a.m03 * b.m32;
        r.m03 = a.m00 * b.m03 + a.m01 * b.m13 + a.m02 * b.m23 + a.m03 * b.m33;
        r.m10 = a.m10 * b.m00 + a.m11 * b.m10 + a.m12 * b.m20 + a.m13 * b.m30;
        r.m11 = a.m10 * b.m01 + a.m11 * b.m11 + a.m12 * b.m21 + a.m13 * b.m31;
        r.m12 = a.m10 * b.m02 + a.m11 * b.m12 + a.m12 * b.m22 + a.m13 * b.m32;
        r.m13 = a.m10 * b.m03 + a.m11 * b.m13 + a.m12 * b.m23 + a.m13 * b.m33;
        r.m20 = a.m20 * b.m00 + a.m21 * b.m10 + a.m22 * b.m20 + a.m23 * b.m30;
        r.m21 = a.m20 * b.m01 + a.m21 * b.m11 + a.m22 * b.m21 + a.m23 * b.m31;
        r.m22 = a.m20 * b.m02 + a.m21 * b.m12 + a.m22 * b.m22 + a.m23 * b.m32;
        r.m23 = a.m20 * b.m03 + a.m21 * b.m13 + a.m22 * b.m23 + a.m23 * b.m33;
        r.m30 = a.m30 * b.m00 + a.m31 * b.m10 + a.m32 * b.m20 + a.m33 * b.m30;
        r.m31 = a.m30 * b.m01 + a.m31 * b.m11 + a.m32 * b.m21 + a.m33 * b.m31;
        r.m32 = a.m30 * b.m02 + a.m31 * b.m12 + a.m32 * b.m22 + a.m33 * b.m32;
        r.m33 = a.m30 * b.m03 + a.m31 * b.m13 + a.m32 * b.m23 + a.m33 * b.m33;
        return r;
    }

    /// <summary>
    /// No divide is done, so the caller gets clip-space w. A vector with w = 1 picks up the
    /// translation, and one with w = 0 ignores it.
    /// </summary>
    public static Vector4 operator *(Matrix4x4 m, Vector4 v) => new(
        m.m00 * v.x + m.m01 * v.y + m.m02 * v.z + m.m03 * v.w,
        m.m10 * v.x + m.m11 * v.y + m.m12 * v.z + m.m13 * v.w,
        m.m20 * v.x + m.m21 * v.y + m.m22 * v.z + m.m23 * v.w,
        m.m30 * v.x + m.m31 * v.y + m.m32 * v.z + m.m33 * v.w);

    /// <summary>
    /// Exact, unlike the approximate == of Color, because it simply calls Equals.
    /// </summary>
    public static bool operator ==(Matrix4x4 a, Matrix4x4 b) => a.Equals(b);
    public static bool operator !=(Matrix4x4 a, Matrix4x4 b) => !a.Equals(b);

    public readonly bool Equals(Matrix4x4 o)
    {
        for (int i = 0; i < 16; i++)
        {
            // float.Equals treats NaN as equal to NaN, so a matrix containing NaN still equals its
            // own copy.
            if (!this[i].Equals(o[i])) return false;
        }
        return true;
    }

    public override readonly bool Equals(object obj) => obj is Matrix4x4 m && Equals(m);
    /// <summary>
    /// Covers all sixteen elements, one column at a time, so changing any field of a matrix used as
    /// a dictionary key can make its entry unreachable.
    /// </summary>
    public override readonly int GetHashCode() =>
        HashCode.Combine(GetColumn(0).GetHashCode(), GetColumn(1).GetHashCode(), GetColumn(2).GetHashCode(), GetColumn(3).GetHashCode());

    public override readonly string ToString() => ToString("F5", CultureInfo.InvariantCulture);
    public readonly string ToString(string format) => ToString(format, CultureInfo.InvariantCulture);

    /// <summary>
    /// Prints row by row as in written maths, not in storage order, with tabs between elements and
    /// a newline after every row, including the last. A null or empty format falls back to five
    /// decimals.
    /// </summary>
    public readonly string ToString(string format, IFormatProvider formatProvider)
    {
        if (string.IsNullOrEmpty(format)) format = "F5";
        formatProvider ??= CultureInfo.InvariantCulture;
        var sb = new System.Text.StringBuilder();
        for (int r = 0; r < 4; r++)
        {
            for (int c = 0; c < 4; c++)
            {
                if (c > 0) sb.Append('\t');
                sb.Append(this[r, c].ToString(format, formatProvider));
            }
            sb.Append('\n');
        }
        return sb.ToString();
    }
}
