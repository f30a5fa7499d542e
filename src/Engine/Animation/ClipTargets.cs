namespace Quorvane.Engine.Animation;

/// <summary>
/// The objects one clip drives below one root, looked up once and again when the clip's curves
/// changed or a target was destroyed. Missing targets are skipped. Main thread.
/// </summary>
internal sealed class ClipTargets
{
    private AnimationClip m_clip;
    private Transform m_root;
    private int m_version = -1;
    private Object[] m_targets = Array.Empty<Object>();

    /// <summary>Applies the clip's curves at a time (already wrapped) to the objects below root.</summary>
    public void Sample(AnimationClip clip, Transform root, float time)
    {
        if (!ReferenceEquals(clip, m_clip) || !ReferenceEquals(root, m_root) || m_version != clip.Version) Bind(clip, root);
        IReadOnlyList<ClipCurve> curves = clip.Curves;
        bool stale = false;
        for (int i = 0; i < curves.Count && i < m_targets.Length; i++)
        {
            Object target = m_targets[i];
            if (target is null) continue;
            if (target.IsDestroyedInternal)
            {
                stale = true;
                continue;
            }
            curves[i].Apply(target, curves[i].Curve.Evaluate(time));
        }
        if (stale) m_version = -1;
    }

    /// <summary>Forgets the targets (the hierarchy changed).</summary>
    public void Reset() => m_version = -1;

    private void Bind(AnimationClip clip, Transform root)
    {
        m_clip = clip;
        m_root = root;
        m_version = clip.Version;
        IReadOnlyList<ClipCurve> curves = clip.Curves;
        m_targets = new Object[curves.Count];
        for (int i = 0; i < curves.Count; i++)
        {
            ClipCurve c = curves[i];
            Transform t = c.Path.Length == 0 ? root : root.Find(c.Path);
            if (t is null) continue;
            if (c.Type.IsInstanceOfType(t)) m_targets[i] = t;
            else if (c.Type == typeof(SceneObject)) m_targets[i] = t.sceneObject;
            else if (typeof(Component).IsAssignableFrom(c.Type)) m_targets[i] = t.sceneObject.GetComponent(c.Type);
        }
    }
}
