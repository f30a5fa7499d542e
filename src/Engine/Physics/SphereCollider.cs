/*
 * Answers ray, sphere and capsule queries from a world-space centre and radius that ComputeShape
 * derives from the local fields and the object's pose. The queries read only those two cached
 * values, so a new center or radius counts once ComputeShape has run again.
 */
namespace Quorvane.Engine.Physics;

/// <summary>A sphere around <see cref="center"/> (local space); its world radius scales with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 m_center;
    private float m_radius = 0.5f;
    private Vector3 m_worldCenter;
    private float m_worldRadius;

    [Stored]
    public Vector3 center
    {
        get { ThrowIfDestroyed(); return m_center; }
        set { ThrowIfDestroyed(); m_center = value; ShapeChanged(); }
    }

    [Stored]
    public float radius
    {
        get { ThrowIfDestroyed(); return m_radius; }
        set { ThrowIfDestroyed(); m_radius = value; ShapeChanged(); }
    }

    internal override Aabb ComputeShape()
    {
        m_worldCenter = m_localToWorld.MultiplyPoint3x4(m_center);
        Vector3 s = m_scale;
        // A sphere stays a sphere under uneven scale: radius 0.5 with scale (1, -3, 2) gives 0.5 *
        // 3 = 1.5. The absolute values keep mirrored scales and negative radii from giving a
        // negative size.
        m_worldRadius = MathF.Abs(m_radius) * MathF.Max(MathF.Abs(s.x), MathF.Max(MathF.Abs(s.y), MathF.Abs(s.z)));
        return Aabb.Around(m_worldCenter, m_worldRadius);
    }

    internal override bool RaycastShape(Vector3 o, Vector3 d, float maxDistance, out float distance, out Vector3 normal)
    {
        normal = default;
        if (!ShapeMath.RaySphere(o, d, m_worldCenter, m_worldRadius, maxDistance, out distance)) return false;
        normal = (o + d * distance - m_worldCenter).normalized;
        return true;
    }

    internal override bool OverlapsSphere(Vector3 centre, float radius)
    {
        float reach = radius + m_worldRadius;
        // Compares squares to spare a root; spheres that just touch count as overlapping.
        return (centre - m_worldCenter).sqrMagnitude <= reach * reach;
    }

    /// <summary>
    /// Passing the centre as both segment ends makes this sphere a capsule of zero length.
    /// </summary>
    internal override bool CapsuleContact(Vector3 a, Vector3 b, float r, out Vector3 normal, out float depth) =>
        CapsuleShape.Contact(a, b, r, m_worldCenter, m_worldCenter, m_worldRadius, out normal, out depth);
}
