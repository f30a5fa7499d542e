namespace Quorvane.Engine.Physics;

/// <summary>
/// The colliders that queries see (enabled, on active objects in a scene) and their tree. A moved
/// transform or a changed shape only marks its collider; the next query reads the new poses and
/// refits the tree, so a frame that moves things and then asks pays once. Main thread.
/// </summary>
internal static class PhysicsWorld
{
    private static readonly List<Collider> s_dirty = new();
    private static readonly ColliderTree s_tree = new();
    private static long s_order;

    static PhysicsWorld()
    {
        EngineResets.Register(Reset);
    }

    public static ColliderTree Tree => s_tree;

    public static int Count => s_tree.LiveCount;

    private static void Reset()
    {
        s_dirty.Clear();
        s_tree.Clear();
        s_order = 0;
    }

    public static void Add(Collider c)
    {
        if (c.m_registered) return;
        c.m_registered = true;
        c.m_order = ++s_order;
        c.UpdatePose();
        s_tree.Add(c);
    }

    public static void Remove(Collider c)
    {
        if (!c.m_registered) return;
        c.m_registered = false;
        s_tree.Remove(c);
    }

    public static void MarkDirty(Collider c)
    {
        if (c.m_dirty || !c.m_registered) return;
        c.m_dirty = true;
        s_dirty.Add(c);
    }

    /// <summary>Brings every marked collider's pose and the tree up to date.</summary>
    public static void Sync()
    {
        if (s_dirty.Count > 0)
        {
            for (int i = 0; i < s_dirty.Count; i++)
            {
                Collider c = s_dirty[i];
                c.m_dirty = false;
                if (!c.m_registered || c.IsDestroyedInternal) continue;
                c.UpdatePose();
                s_tree.Moved(c);
            }
            s_dirty.Clear();
        }
        s_tree.Prepare();
    }
}
