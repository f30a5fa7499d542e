namespace Quorvane.Engine.Physics;

/// <summary>Closest points and ray tests of the primitive shapes, in one space (world or local).</summary>
internal static class ShapeMath
{
    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        Vector3 ab = b - a;
        float len2 = ab.sqrMagnitude;
        if (len2 <= 0f) return a;
        float t = Vector3.Dot(p - a, ab) / len2;
        t = t < 0f ? 0f : t > 1f ? 1f : t;
        return a + ab * t;
    }

    /// <summary>The closest points of two segments p1-q1 and p2-q2.</summary>
    public static void ClosestBetweenSegments(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        Vector3 d1 = q1 - p1, d2 = q2 - p2, r = p1 - p2;
        float a = d1.sqrMagnitude, e = d2.sqrMagnitude, f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= 1e-12f && e <= 1e-12f)
        {
            c1 = p1;
            c2 = p2;
            return;
        }
        if (a <= 1e-12f)
        {
            s = 0f;
            t = Mathx.Clamp01(f / e);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= 1e-12f)
            {
                t = 0f;
                s = Mathx.Clamp01(-c / a);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                s = denom > 1e-12f ? Mathx.Clamp01((b * f - c * e) / denom) : 0f;
                t = (b * s + f) / e;
                if (t < 0f)
                {
                    t = 0f;
                    s = Mathx.Clamp01(-c / a);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Mathx.Clamp01((b - c) / a);
                }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    /// <summary>The point of triangle abc nearest to p.</summary>
    public static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        Vector3 ab = b - a, ac = c - a, ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) return a;
        Vector3 bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f)
        {
            float v = d1 / (d1 - d3);
            return a + ab * v;
        }
        Vector3 cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f)
        {
            float w = d2 / (d2 - d6);
            return a + ac * w;
        }
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f)
        {
            float w = (d4 - d3) / (d4 - d3 + (d5 - d6));
            return b + (c - b) * w;
        }
        float denom = 1f / (va + vb + vc);
        float vv = vb * denom, ww = vc * denom;
        if (!float.IsFinite(vv) || !float.IsFinite(ww)) return a;
        return a + ab * vv + ac * ww;
    }

    /// <summary>Closest points of segment a-b and triangle t0 t1 t2, by alternating projections.</summary>
    public static void ClosestSegmentTriangle(Vector3 a, Vector3 b, Vector3 t0, Vector3 t1, Vector3 t2, out Vector3 onSegment, out Vector3 onTriangle)
    {
        Vector3 p = ClosestOnSegment((t0 + t1 + t2) / 3f, a, b);
        Vector3 q = ClosestOnTriangle(p, t0, t1, t2);
        for (int i = 0; i < 12; i++)
        {
            Vector3 np = ClosestOnSegment(q, a, b);
            Vector3 nq = ClosestOnTriangle(np, t0, t1, t2);
            bool settled = (np - p).sqrMagnitude < 1e-12f && (nq - q).sqrMagnitude < 1e-12f;
            p = np;
            q = nq;
            if (settled) break;
        }
        // The segment may pierce the triangle: its crossing point is then the answer.
        Vector3 n = Vector3.Cross(t1 - t0, t2 - t0);
        float da = Vector3.Dot(a - t0, n), db = Vector3.Dot(b - t0, n);
        if ((da < 0f && db > 0f) || (da > 0f && db < 0f))
        {
            Vector3 x = a + (b - a) * (da / (da - db));
            if ((ClosestOnTriangle(x, t0, t1, t2) - x).sqrMagnitude < 1e-10f)
            {
                p = x;
                q = x;
            }
        }
        onSegment = p;
        onTriangle = q;
    }

    /// <summary>The first entry of the ray o + t d (d of unit length) into a sphere; a ray starting inside meets nothing.</summary>
    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, float maxT, out float t)
    {
        t = 0f;
        Vector3 m = o - c;
        if (m.sqrMagnitude < r * r) return false;
        float b = Vector3.Dot(m, d);
        if (b > 0f) return false;
        // The centre's distance from the line, taken from a short vector: far grazing rays keep their digits.
        Vector3 perp = m - d * b;
        float disc = r * r - perp.sqrMagnitude;
        if (disc < 0f) return false;
        t = -b - MathF.Sqrt(disc);
        if (t < 0f) t = 0f;
        return t <= maxT;
    }

    /// <summary>The first entry of the ray (d of unit length) into the capsule around segment a-b; a ray starting inside meets nothing.</summary>
    public static bool RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, float maxT, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        if ((ClosestOnSegment(o, a, b) - o).sqrMagnitude < r * r) return false;
        float best = float.PositiveInfinity;
        Vector3 ab = b - a;
        float len = ab.magnitude;
        if (len > 1e-7f)
        {
            Vector3 u = ab / len;
            Vector3 w = o - a;
            Vector3 dp = d - u * Vector3.Dot(d, u);
            Vector3 wp = w - u * Vector3.Dot(w, u);
            float qa = dp.sqrMagnitude;
            if (qa > 1e-12f)
            {
                // Nearest approach of the ray to the axis line, then back along the ray to the surface.
                float tm = -Vector3.Dot(wp, dp) / qa;
                float near2 = (wp + dp * tm).sqrMagnitude;
                float disc = (r * r - near2) / qa;
                if (disc >= 0f)
                {
                    float tc = tm - MathF.Sqrt(disc);
                    if (tc >= 0f)
                    {
                        float s = Vector3.Dot(w + d * tc, u);
                        if (s >= 0f && s <= len)
                        {
                            best = tc;
                            normal = ((o + d * tc) - (a + u * s)) / r;
                        }
                    }
                }
            }
        }
        if (RaySphere(o, d, a, r, maxT, out float ta) && ta < best)
        {
            best = ta;
            normal = ((o + d * ta) - a) / r;
        }
        if (RaySphere(o, d, b, r, maxT, out float tb) && tb < best)
        {
            best = tb;
            normal = ((o + d * tb) - b) / r;
        }
        if (float.IsPositiveInfinity(best) || best > maxT) return false;
        t = best;
        normal = normal.normalized;
        return true;
    }

    /// <summary>Two-sided ray-triangle test; t is along d as given (any length).</summary>
    public static bool RayTriangle(Vector3 o, Vector3 d, Vector3 v0, Vector3 v1, Vector3 v2, float maxT, out float t)
    {
        t = 0f;
        Vector3 e1 = v1 - v0, e2 = v2 - v0;
        Vector3 p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        if (det > -1e-12f && det < 1e-12f) return false;
        float inv = 1f / det;
        Vector3 s = o - v0;
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0f || u > 1f) return false;
        Vector3 q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) * inv;
        if (v < 0f || u + v > 1f) return false;
        float tt = Vector3.Dot(e2, q) * inv;
        if (tt < 0f || tt > maxT) return false;
        t = tt;
        return true;
    }

    /// <summary>The normal of a plane given in one space carried into another: the inverse-transpose of the forward matrix.</summary>
    public static Vector3 NormalToWorld(in Matrix4x4 worldToLocal, Vector3 localNormal)
    {
        Vector3 n = new(
            worldToLocal.m00 * localNormal.x + worldToLocal.m10 * localNormal.y + worldToLocal.m20 * localNormal.z,
            worldToLocal.m01 * localNormal.x + worldToLocal.m11 * localNormal.y + worldToLocal.m21 * localNormal.z,
            worldToLocal.m02 * localNormal.x + worldToLocal.m12 * localNormal.y + worldToLocal.m22 * localNormal.z);
        return n.normalized;
    }

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.x) && float.IsFinite(v.y) && float.IsFinite(v.z);
}
