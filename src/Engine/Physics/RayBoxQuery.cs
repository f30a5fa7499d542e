using System.Runtime.CompilerServices;

namespace Quorvane.Engine.Physics;

/// <summary>
/// One ray prepared for many box tests: the reciprocal direction and which corner each axis enters
/// by. An empty box (min above max) is never entered; so is any box for a ray parallel to one of
/// its slabs and outside it.
/// </summary>
internal readonly struct RayBoxQuery
{
    // Beyond every finite distance, yet finite, so that parallel rays outside a slab still miss.
    public const float Far = 1e30f;

    private readonly Vector3 m_origin;
    private readonly Vector3 m_inv;
    private readonly bool m_negX, m_negY, m_negZ;

    public RayBoxQuery(Vector3 origin, Vector3 direction)
    {
        m_origin = origin;
        m_inv = new Vector3(1f / direction.x, 1f / direction.y, 1f / direction.z);
        m_negX = m_inv.x < 0f;
        m_negY = m_inv.y < 0f;
        m_negZ = m_inv.z < 0f;
    }

    /// <summary>True when the ray enters the box for some t in [0, maxT]; enter is that t (0 from inside).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Enters(in Aabb box, float maxT, out float enter)
    {
        float t0 = 0f, t1 = maxT < Far ? maxT : Far;
        float a = ((m_negX ? box.max.x : box.min.x) - m_origin.x) * m_inv.x;
        float b = ((m_negX ? box.min.x : box.max.x) - m_origin.x) * m_inv.x;
        // Written so that a NaN (a ray lying in a slab's plane) leaves the bound as it was.
        if (a > t0) t0 = a;
        if (b < t1) t1 = b;
        a = ((m_negY ? box.max.y : box.min.y) - m_origin.y) * m_inv.y;
        b = ((m_negY ? box.min.y : box.max.y) - m_origin.y) * m_inv.y;
        if (a > t0) t0 = a;
        if (b < t1) t1 = b;
        a = ((m_negZ ? box.max.z : box.min.z) - m_origin.z) * m_inv.z;
        b = ((m_negZ ? box.min.z : box.max.z) - m_origin.z) * m_inv.z;
        if (a > t0) t0 = a;
        if (b < t1) t1 = b;
        enter = t0;
        return t0 <= t1;
    }
}
