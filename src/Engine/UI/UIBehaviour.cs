namespace Quorvane.Engine.UI;

/// <summary>
/// Base of the UI toolkit's components: a behaviour that hears about changes of its rectangle's
/// size and of the canvas groups above it.
/// </summary>
public abstract class UIBehaviour : ScriptBehaviour
{
    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public virtual bool IsActive() => isActiveAndEnabled;

    /// <summary>True once the component has been destroyed (its object may live on).</summary>
    public bool IsDestroyed() => IsDestroyedInternal;

    /// <summary>
    /// True while the component is template data: on an object outside every scene (a loaded
    /// template, or a copy being made). Setters then only store, so reading a template or making a
    /// copy raises no events.
    /// </summary>
    protected bool IsTemplateData => m_owner == null || m_owner.IsOutsideScene;

    /// <summary>Called when the size of the object's rectangle changed.</summary>
    protected virtual void OnRectTransformDimensionsChange() { }

    /// <summary>Called when a canvas group on this object or above it changed.</summary>
    protected virtual void OnCanvasGroupChanged() { }

    internal void RunDimensionsChange()
    {
        try
        {
            OnRectTransformDimensionsChange();
        }
        catch (Exception e)
        {
            Debug.LogException(e, this);
        }
    }

    internal void RunCanvasGroupChanged()
    {
        try
        {
            OnCanvasGroupChanged();
        }
        catch (Exception e)
        {
            Debug.LogException(e, this);
        }
    }
}
