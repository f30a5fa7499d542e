namespace Quorvane.Engine.Physics;

/// <summary>
/// The enabled colliders of one scene object, hung on its transform: when the transform's world
/// pose goes stale they are marked, so the next query reads their new pose. Main thread.
/// </summary>
internal sealed class TransformColliders
{
    private readonly List<Collider> m_colliders = new(1);

    public static void Attach(Collider collider, Transform transform)
    {
        TransformColliders set = transform.m_colliders ??= new TransformColliders();
        if (!set.m_colliders.Contains(collider)) set.m_colliders.Add(collider);
    }

    public static void Detach(Collider collider, Transform transform)
    {
        TransformColliders set = transform.m_colliders;
        if (set == null) return;
        set.m_colliders.Remove(collider);
        if (set.m_colliders.Count == 0) transform.m_colliders = null;
    }

    public void WorldChanged()
    {
        for (int i = 0; i < m_colliders.Count; i++) PhysicsWorld.MarkDirty(m_colliders[i]);
    }

    /// <summary>The object's transform was replaced (by a rect transform): the colliders now follow the new one.</summary>
    public void MovedTo(Transform transform)
    {
        for (int i = 0; i < m_colliders.Count; i++) m_colliders[i].m_watched = transform;
        WorldChanged();
    }
}
