namespace Quorvane.Engine.UI;

/// <summary>
/// Layout rebuilds. A change marks the topmost layout group of the chain above the element (or the
/// element itself when it has a controller) for the next canvas step, where its subtree runs
/// bottom-up size input and top-down placement, first horizontally, then vertically. Controllers
/// that size themselves go before the groups on the same object; a subtree without controllers is
/// left to its own root. Main thread.
/// </summary>
public sealed class LayoutRebuild : ICanvasElement
{
    private enum Pass
    {
        InputHorizontal,
        InputVertical,
        ControlHorizontal,
        ControlVertical,
    }

    private static readonly Dictionary<RectTransform, LayoutRebuild> s_queued = new(ReferenceEqualityComparer.Instance);
    private static readonly Stack<LayoutRebuild> s_spare = new();
    private static readonly Stack<List<Component>> s_lists = new();
    private static int s_rebuildCount;

    private RectTransform m_root;

    static LayoutRebuild()
    {
        EngineResets.Register(() =>
        {
            s_queued.Clear();
            s_rebuildCount = 0;
        });
    }

    private LayoutRebuild()
    {
    }

    /// <summary>How many layout roots have been rebuilt since the engine started (immediate rebuilds included).</summary>
    public static int RebuildCount => s_rebuildCount;

    /// <summary>Marks the layout that <paramref name="rect"/> belongs to for the next canvas step.</summary>
    public static void MarkForRebuild(RectTransform rect)
    {
        if (rect == null || !Object.Alive(rect)) return;
        EngineThread.Assert("LayoutRebuild.MarkForRebuild");
        RectTransform root = rect;
        for (Transform p = rect.m_parent; p is RectTransform pr && !pr.IsDestroyedInternal; p = p.m_parent)
        {
            if (!HasEnabled<ILayoutGroup>(pr.m_owner)) break;
            root = pr;
        }
        if (ReferenceEquals(root, rect) && !HasEnabled<ILayoutController>(rect.m_owner)) return;
        MarkRootForRebuild(root);
    }

    /// <summary>Lays out the subtree under <paramref name="layoutRoot"/> now: vertical sizes follow horizontal ones.</summary>
    public static void ForceRebuildImmediate(RectTransform layoutRoot)
    {
        if (layoutRoot == null || !Object.Alive(layoutRoot)) return;
        EngineThread.Assert("LayoutRebuild.ForceRebuildImmediate");
        RebuildNow(layoutRoot);
    }

    private static void MarkRootForRebuild(RectTransform root)
    {
        if (s_queued.TryGetValue(root, out LayoutRebuild queued) && CanvasUpdates.IsQueuedForLayout(queued)) return;
        LayoutRebuild r = s_spare.Count > 0 ? s_spare.Pop() : new LayoutRebuild();
        r.m_root = root;
        if (CanvasUpdates.TryRegisterCanvasElementForLayoutRebuild(r))
        {
            s_queued[root] = r;
        }
        else
        {
            r.m_root = null;
            s_spare.Push(r);
        }
    }

    private static void RebuildNow(RectTransform root)
    {
        s_rebuildCount++;
        Walk(root, Pass.InputHorizontal);
        Walk(root, Pass.ControlHorizontal);
        Walk(root, Pass.InputVertical);
        Walk(root, Pass.ControlVertical);
    }

    private static void Walk(RectTransform rect, Pass pass)
    {
        if (rect == null || rect.IsDestroyedInternal || !rect.m_owner.activeInHierarchyInternal) return;
        List<Component> components = s_lists.Count > 0 ? s_lists.Pop() : new List<Component>(4);
        try
        {
            if (pass is Pass.InputHorizontal or Pass.InputVertical) Input(rect, pass, components);
            else Control(rect, pass, components);
        }
        finally
        {
            components.Clear();
            s_lists.Push(components);
        }
    }

    // Sizes are asked bottom-up: a group's sizes need its children's.
    private static void Input(RectTransform rect, Pass pass, List<Component> components)
    {
        Collect<ILayoutElement>(rect.m_owner, components);
        if (components.Count == 0 && !HasEnabled<ILayoutGroup>(rect.m_owner)) return;
        List<Transform> children = rect.m_children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] is RectTransform child) Walk(child, pass);
        }
        for (int i = 0; i < components.Count; i++)
        {
            var e = (ILayoutElement)components[i];
            if (!Counts(components[i])) continue;
            if (pass == Pass.InputHorizontal) e.CalculateLayoutInputHorizontal();
            else e.CalculateLayoutInputVertical();
        }
    }

    // Rectangles are set top-down: children are placed inside their parents' new rectangles.
    private static void Control(RectTransform rect, Pass pass, List<Component> components)
    {
        Collect<ILayoutController>(rect.m_owner, components);
        if (components.Count == 0) return;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is ILayoutSelfController && Counts(components[i])) Apply((ILayoutController)components[i], pass);
        }
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not ILayoutSelfController && Counts(components[i])) Apply((ILayoutController)components[i], pass);
        }
        List<Transform> children = rect.m_children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] is RectTransform child) Walk(child, pass);
        }
    }

    private static void Apply(ILayoutController c, Pass pass)
    {
        if (pass == Pass.ControlHorizontal) c.SetLayoutHorizontal();
        else c.SetLayoutVertical();
    }

    private static void Collect<T>(SceneObject o, List<Component> into) where T : class
    {
        into.Clear();
        List<Component> all = o.m_components;
        for (int i = 0; i < all.Count; i++)
        {
            Component c = all[i];
            if (c is T && Counts(c)) into.Add(c);
        }
    }

    internal static bool HasEnabled<T>(SceneObject o) where T : class
    {
        List<Component> all = o.m_components;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is T && Counts(all[i])) return true;
        }
        return false;
    }

    private static bool Counts(Component c) => c is Behaviour b ? !b.IsDestroyedInternal && b.isActiveAndEnabled : !c.IsDestroyedInternal;

    // ---- the canvas element ----

    public Transform transform => m_root;

    public void Rebuild(CanvasUpdate executing)
    {
        if (executing != CanvasUpdate.Layout || m_root == null || m_root.IsDestroyedInternal) return;
        RebuildNow(m_root);
    }

    public void LayoutComplete()
    {
        if (m_root != null && s_queued.TryGetValue(m_root, out LayoutRebuild r) && ReferenceEquals(r, this)) s_queued.Remove(m_root);
        m_root = null;
        s_spare.Push(this);
    }

    public void GraphicUpdateComplete()
    {
    }

    // A pooled rebuild stays valid when its root goes, so the pass still hands it back to the pool.
    public bool IsDestroyed() => false;

    public override string ToString() => "layout of " + (m_root != null && !m_root.IsDestroyedInternal ? m_root.name : "nothing");
}
