namespace Quorvane.Engine.UI;

/// <summary>
/// Settings shared by everything below an object: an alpha that multiplies the graphics' alpha,
/// whether they take raycasts and whether they are interactable. A group that ignores parent
/// groups starts the chain anew. Main thread.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    private float m_alpha = 1f;
    private bool m_interactable = true;
    private bool m_blocksRaycasts = true;
    private bool m_ignoreParentGroups;

    /// <summary>0..1; multiplies the alpha of every graphic below.</summary>
    [Stored]
    public float alpha
    {
        get { ThrowIfDestroyed(); return m_alpha; }
        set
        {
            ThrowIfDestroyed();
            float v = Mathx.Clamp01(value);
            if (m_alpha.Equals(v)) return;
            m_alpha = v;
            NotifySubtree();
        }
    }

    [Stored]
    public bool interactable
    {
        get { ThrowIfDestroyed(); return m_interactable; }
        set
        {
            ThrowIfDestroyed();
            if (m_interactable == value) return;
            m_interactable = value;
            NotifySubtree();
        }
    }

    /// <summary>False hides the subtree from raycasts.</summary>
    [Stored]
    public bool blocksRaycasts
    {
        get { ThrowIfDestroyed(); return m_blocksRaycasts; }
        set
        {
            ThrowIfDestroyed();
            if (m_blocksRaycasts == value) return;
            m_blocksRaycasts = value;
            NotifySubtree();
        }
    }

    [Stored]
    public bool ignoreParentGroups
    {
        get { ThrowIfDestroyed(); return m_ignoreParentGroups; }
        set
        {
            ThrowIfDestroyed();
            if (m_ignoreParentGroups == value) return;
            m_ignoreParentGroups = value;
            NotifySubtree();
        }
    }

    /// <summary>The product of the enabled groups' alpha from the object upwards.</summary>
    internal static float GroupAlpha(Transform t)
    {
        float a = 1f;
        for (; t != null; t = t.m_parent)
        {
            bool stop = false;
            List<Component> components = t.m_owner.m_components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is not CanvasGroup g || g.IsDestroyedInternal || !g.EnabledInternal) continue;
                a *= g.m_alpha;
                stop |= g.m_ignoreParentGroups;
            }
            if (stop) break;
        }
        return a;
    }

    /// <summary>False when an enabled group from the object upwards blocks raycasts.</summary>
    internal static bool AllowsRaycasts(Transform t) => !AnyUpwards(t, false);

    /// <summary>False when an enabled group from the object upwards is not interactable.</summary>
    internal static bool AllowsInteraction(Transform t) => !AnyUpwards(t, true);

    // True when an enabled group from t upwards (until one ignores its parents) has the flag off.
    private static bool AnyUpwards(Transform t, bool interactable)
    {
        for (; t != null; t = t.m_parent)
        {
            bool stop = false;
            List<Component> components = t.m_owner.m_components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is not CanvasGroup g || g.IsDestroyedInternal || !g.EnabledInternal) continue;
                if (!(interactable ? g.m_interactable : g.m_blocksRaycasts)) return true;
                stop |= g.m_ignoreParentGroups;
            }
            if (stop) return false;
        }
        return false;
    }

    private void NotifySubtree()
    {
        if (m_owner == null || !m_owner.activeInHierarchyInternal) return;
        Canvas.MarkBatchDirtyAt(m_owner.m_transform);
        var list = new List<UIBehaviour>();
        m_owner.GetComponentsInChildren(false, list);
        foreach (UIBehaviour b in list)
        {
            if (b.m_awoken) b.RunCanvasGroupChanged();
        }
    }

    internal override void EngineEnable() => NotifySubtree();

    internal override void EngineDisable() => NotifySubtree();
}
