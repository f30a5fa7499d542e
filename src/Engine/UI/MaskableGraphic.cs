namespace Quorvane.Engine.UI;

/// <summary>A graphic that rectangle masks above it may clip.</summary>
public abstract class MaskableGraphic : Graphic
{
    private bool m_maskable = true;

    /// <summary>Whether masks above clip this graphic.</summary>
    [Stored]
    public bool maskable
    {
        get { ThrowIfDestroyed(); return m_maskable; }
        set
        {
            ThrowIfDestroyed();
            if (m_maskable == value) return;
            m_maskable = value;
            RecalculateClipping();
            SetMaterialDirty();
        }
    }

    /// <summary>Takes up a change of the masks above: the clip is worked out again before the next draw.</summary>
    public virtual void RecalculateClipping() => SetMaterialDirty();

    protected override void OnTransformParentChanged()
    {
        base.OnTransformParentChanged();
        RecalculateClipping();
    }
}
