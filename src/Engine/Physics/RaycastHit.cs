namespace Quorvane.Engine.Physics;

/// <summary>Where a ray met a collider: the world point, the surface normal there and the distance from the ray's origin.</summary>
public struct RaycastHit
{
    private Collider m_collider;

    internal RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        m_collider = collider;
        this.point = point;
        this.normal = normal;
        this.distance = distance;
    }

    public Vector3 point { readonly get; set; }

    /// <summary>The unit normal of the surface at the point, facing the ray's side.</summary>
    public Vector3 normal { readonly get; set; }

    public float distance { readonly get; set; }

    /// <summary>The collider hit, or null for an empty hit.</summary>
    public readonly Collider collider => Object.Alive(m_collider) ? m_collider : null;

    public readonly Transform transform => collider?.transform;

    public readonly Rigidbody rigidbody => collider?.attachedRigidbody;

    internal readonly long Order => m_collider?.m_order ?? long.MaxValue;
}
