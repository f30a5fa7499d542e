namespace Quorvane.Engine.UI;

/// <summary>Orders transforms as a depth-first walk of their scene meets them (parents before children).</summary>
internal static class HierarchyOrder
{
    [ThreadStatic] private static List<Transform> t_a;
    [ThreadStatic] private static List<Transform> t_b;

    /// <summary>Negative when <paramref name="a"/> comes first, positive when <paramref name="b"/> does; 0 when unrelated.</summary>
    public static int Compare(Transform a, Transform b)
    {
        if (ReferenceEquals(a, b) || a is null || b is null) return 0;
        List<Transform> pa = Path(a, t_a ??= new List<Transform>());
        List<Transform> pb = Path(b, t_b ??= new List<Transform>());
        int i = 0;
        while (i < pa.Count && i < pb.Count && ReferenceEquals(pa[i], pb[i])) i++;
        if (i == pa.Count) return -1;
        if (i == pb.Count) return 1;
        if (i > 0)
        {
            List<Transform> siblings = pa[i - 1].m_children;
            return siblings.IndexOf(pa[i]).CompareTo(siblings.IndexOf(pb[i]));
        }
        SceneObject ra = pa[0].m_owner, rb = pb[0].m_owner;
        if (ra.m_scene == null || !ReferenceEquals(ra.m_scene, rb.m_scene)) return 0;
        return ra.m_scene.RootIndex(ra).CompareTo(rb.m_scene.RootIndex(rb));
    }

    private static List<Transform> Path(Transform t, List<Transform> into)
    {
        into.Clear();
        for (; t != null; t = t.m_parent) into.Add(t);
        into.Reverse();
        return into;
    }
}
