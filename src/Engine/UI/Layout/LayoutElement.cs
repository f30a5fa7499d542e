namespace Quorvane.Engine.UI;

/// <summary>
/// Overrides the layout sizes of its object (values below 0 leave them to the other elements), or
/// takes the object out of its parent's layout group. Its priority defaults to 1, above the
/// graphics' 0. Main thread.
/// </summary>
[RequireRectTransform]
public class LayoutElement : UIBehaviour, ILayoutElement, ILayoutIgnorer
{
    private bool m_ignoreLayout;
    private float m_minWidth = -1f;
    private float m_minHeight = -1f;
    private float m_preferredWidth = -1f;
    private float m_preferredHeight = -1f;
    private float m_flexibleWidth = -1f;
    private float m_flexibleHeight = -1f;
    private int m_layoutPriority = 1;

    [Stored]
    public virtual bool ignoreLayout
    {
        get => m_ignoreLayout;
        set => Set(ref m_ignoreLayout, value);
    }

    [Stored]
    public virtual float minWidth
    {
        get => m_minWidth;
        set => Set(ref m_minWidth, value);
    }

    [Stored]
    public virtual float minHeight
    {
        get => m_minHeight;
        set => Set(ref m_minHeight, value);
    }

    [Stored]
    public virtual float preferredWidth
    {
        get => m_preferredWidth;
        set => Set(ref m_preferredWidth, value);
    }

    [Stored]
    public virtual float preferredHeight
    {
        get => m_preferredHeight;
        set => Set(ref m_preferredHeight, value);
    }

    [Stored]
    public virtual float flexibleWidth
    {
        get => m_flexibleWidth;
        set => Set(ref m_flexibleWidth, value);
    }

    [Stored]
    public virtual float flexibleHeight
    {
        get => m_flexibleHeight;
        set => Set(ref m_flexibleHeight, value);
    }

    [Stored]
    public virtual int layoutPriority
    {
        get => m_layoutPriority;
        set => Set(ref m_layoutPriority, value);
    }

    public virtual void CalculateLayoutInputHorizontal() { }

    public virtual void CalculateLayoutInputVertical() { }

    private void Set<T>(ref T field, T value)
    {
        ThrowIfDestroyed();
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetDirty();
    }

    /// <summary>The layout this element belongs to rebuilds in the next canvas step.</summary>
    protected void SetDirty()
    {
        if (!IsActive()) return;
        LayoutRebuild.MarkForRebuild(m_owner.m_transform as RectTransform);
    }

    protected override void OnEnable() => SetDirty();

    protected override void OnTransformParentChanged() => SetDirty();

    // Leaving: the layout it was part of is laid out without it.
    protected override void OnDisable() => LayoutRebuild.MarkForRebuild(m_owner.m_transform as RectTransform);
}
