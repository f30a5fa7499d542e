namespace Quorvane.Engine.UI;

/// <summary>
/// Sizes its own rectangle to the minimum or preferred size of its object's layout elements (a
/// layout group or a text, say), per axis, keeping the anchors. Main thread.
/// </summary>
[RequireRectTransform]
public class ContentSizeFitter : UIBehaviour, ILayoutSelfController
{
    /// <summary>What an axis is fitted to.</summary>
    public enum FitMode
    {
        Unconstrained = 0,
        MinSize = 1,
        PreferredSize = 2,
    }

    private FitMode m_horizontalFit = FitMode.Unconstrained;
    private FitMode m_verticalFit = FitMode.Unconstrained;
    private DrivenTracker m_tracker;

    [Stored]
    public FitMode horizontalFit
    {
        get { ThrowIfDestroyed(); return m_horizontalFit; }
        set
        {
            ThrowIfDestroyed();
            if (m_horizontalFit == value) return;
            m_horizontalFit = value;
            SetDirty();
        }
    }

    [Stored]
    public FitMode verticalFit
    {
        get { ThrowIfDestroyed(); return m_verticalFit; }
        set
        {
            ThrowIfDestroyed();
            if (m_verticalFit == value) return;
            m_verticalFit = value;
            SetDirty();
        }
    }

    public RectTransform rectTransform => m_owner.m_transform as RectTransform;

    /// <summary>Fits the width now (the layout pass calls it; so may others that need the size at once).</summary>
    public virtual void SetLayoutHorizontal()
    {
        m_tracker.Clear();
        FitAlongAxis(0);
    }

    /// <summary>Fits the height now.</summary>
    public virtual void SetLayoutVertical() => FitAlongAxis(1);

    private void FitAlongAxis(int axis)
    {
        FitMode fit = axis == 0 ? m_horizontalFit : m_verticalFit;
        if (fit == FitMode.Unconstrained) return;
        RectTransform rt = rectTransform;
        if (rt == null) return;
        m_tracker.Add(this, rt);
        float size = fit == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }

    protected void SetDirty()
    {
        if (!IsActive()) return;
        LayoutRebuild.MarkForRebuild(rectTransform);
    }

    protected override void OnEnable() => SetDirty();

    protected override void OnDisable()
    {
        m_tracker.Clear();
        LayoutRebuild.MarkForRebuild(rectTransform);
    }

    protected override void OnRectTransformDimensionsChange() => SetDirty();
}
