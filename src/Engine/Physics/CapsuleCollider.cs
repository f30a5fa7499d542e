namespace Quorvane.Engine.Physics;

/// <summary>
/// A capsule around <see cref="center"/> of full <see cref="height"/> along the local axis
/// <see cref="direction"/> (0 x, 1 y, 2 z) with hemispherical ends of <see cref="radius"/>.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 m_center;
    private float m_radius = 0.5f;
    private float m_height = 2f;
    private int m_direction = 1;
    private CapsuleShape m_shape;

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

    /// <summary>The full length, ends included; a height below twice the radius gives a sphere.</summary>
    [Stored]
    public float height
    {
        get { ThrowIfDestroyed(); return m_height; }
        set { ThrowIfDestroyed(); m_height = value; ShapeChanged(); }
    }

    /// <summary>The local axis of the capsule: 0 x, 1 y, 2 z (other values count as y).</summary>
    [Stored]
    public int direction
    {
        get { ThrowIfDestroyed(); return m_direction; }
        set { ThrowIfDestroyed(); m_direction = value; ShapeChanged(); }
    }

    internal override Aabb ComputeShape()
    {
        m_shape = CapsuleShape.FromLocal(m_localToWorld, m_scale, m_center, m_radius, m_height, m_direction);
        return m_shape.Box;
    }

    internal override bool RaycastShape(Vector3 o, Vector3 d, float maxDistance, out float distance, out Vector3 normal) =>
        ShapeMath.RayCapsule(o, d, m_shape.a, m_shape.b, m_shape.radius, maxDistance, out distance, out normal);

    internal override bool OverlapsSphere(Vector3 centre, float radius) => m_shape.OverlapsSphere(centre, radius);

    internal override bool CapsuleContact(Vector3 a, Vector3 b, float r, out Vector3 normal, out float depth) =>
        CapsuleShape.Contact(a, b, r, m_shape.a, m_shape.b, m_shape.radius, out normal, out depth);
}
