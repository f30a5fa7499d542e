using Quorvane.Engine;

/// <summary>
/// A pooled item of a loop list: a view root over the item's own nodes, the cell it shows (none
/// while free) and its tween group. A free item is parked far outside the view instead of being
/// switched off. Main thread.
/// </summary>
public class LoopListViewItem : UIComponent
{
    /// <summary>Where free items wait: far outside every view.</summary>
    public static Vector3 HidePos = new(-9999f, -9999f, 0f);

    /// <summary>The item's own tween group, for the list's in-animation.</summary>
    public UIAnimeArray uiAnimeArray = new();

    public DynamicRect mDRect;

    /// <summary>The item came from the scripts' shared "ItemButton" pool.</summary>
    public bool isItemButton;

    /// <summary>The item's selection button, when the list showed a selection as it made the item.</summary>
    public ButtonPro _Button;

    /// <summary>1-based index of the cell last given to the item.</summary>
    public int index;

    /// <summary>The item holds a cell.</summary>
    public bool IsIn;

    public DynamicRect DRect
    {
        get => mDRect;
        set => mDRect = value;
    }

    /// <summary>Gives the item a cell, or frees it with null.</summary>
    public void SetDRect(DynamicRect rect)
    {
        mDRect = rect;
        IsIn = rect != null;
    }

    /// <summary>On: the object is switched on. Off: the object stays on and moves to <see cref="HidePos"/>.</summary>
    public void SetSelfActive(bool isActive)
    {
        if (isActive)
        {
            if (!sceneObject.activeSelf) sceneObject.SetActive(true);
            return;
        }
        Transform t = transform;
        if (t.localPosition.y != -9999f) t.localPosition = HidePos;
    }
}
