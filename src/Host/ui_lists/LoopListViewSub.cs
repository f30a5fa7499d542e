using Quorvane.Engine;
using Quorvane.Engine.UI;

/// <summary>
/// Routes the drags of a scroll view nested in another: a drag whose first movement runs along the
/// own view's axis goes to the own view, any other to the enclosing one (a diagonal counts as
/// vertical). Does nothing unless <see cref="isNest"/> is set. Main thread.
/// </summary>
public class LoopListViewSub : ScriptBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>A drag's or a view's axis.</summary>
    public enum LayoutType
    {
        Horizontal = 0,
        Vertical = 1,
    }

    public bool isNest;

    /// <summary>The own scroll view (looked up at the first drag when not set).</summary>
    public ScrollView scroll;

    /// <summary>The enclosing scroll view.</summary>
    public ScrollView parentScroll;

    /// <summary>The scroll views on the object and above it, nearest first.</summary>
    public ScrollView[] scrollArr;

    /// <summary>The own view is on and scrolls on some axis.</summary>
    public bool isEnabled;

    public LayoutType scrollType;

    public LayoutType dragType;

    private bool ToOwn => !Alive(parentScroll) || (isEnabled && scrollType == dragType);

    public virtual void OnBeginDrag(PointerEvent eventData)
    {
        if (!isNest)
        {
            return;
        }
        if (!Alive(scroll))
        {
            scroll = GetComponent<ScrollView>();
        }
        isEnabled = Alive(scroll) && scroll.isActiveAndEnabled && (scroll.horizontal || scroll.vertical);
        if (!Alive(parentScroll))
        {
            scrollArr = GetComponentsInParent<ScrollView>();
            if (scrollArr.Length >= 2)
            {
                parentScroll = scrollArr[1];
            }
        }
        if (Alive(parentScroll) && isEnabled)
        {
            scrollType = scroll.horizontal ? LayoutType.Horizontal : LayoutType.Vertical;
            Vector2 d = eventData.delta;
            dragType = MathF.Abs(d.x) > MathF.Abs(d.y) ? LayoutType.Horizontal : LayoutType.Vertical;
        }
        Target()?.OnBeginDrag(eventData);
    }

    public virtual void OnDrag(PointerEvent eventData)
    {
        if (isNest)
        {
            Target()?.OnDrag(eventData);
        }
    }

    public virtual void OnEndDrag(PointerEvent eventData)
    {
        if (isNest)
        {
            Target()?.OnEndDrag(eventData);
        }
    }

    /// <summary>The wheel, routed by the same rule.</summary>
    public void OnScroll(PointerEvent eventData)
    {
        if (isNest)
        {
            Target()?.OnScroll(eventData);
        }
    }

    private ScrollView Target()
    {
        ScrollView target = ToOwn ? scroll : parentScroll;
        return Alive(target) ? target : null;
    }
}
