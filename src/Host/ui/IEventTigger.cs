using Quorvane.Engine;
using Quorvane.Engine.UI;

/// <summary>
/// A pointer trigger for items inside scroll views and pooled lists: it reports press, a tick per
/// frame while held, click, drag and drag distance to script callbacks, hands the drag on to the
/// nearest scroll view and typed-cell list above it so that they still scroll, and refuses the
/// click once 20 units of the pointer's path went to them. Presses in progress over every trigger
/// are counted in <see cref="clickCount"/>. The template's own entries still run. Main thread.
/// </summary>
public class IEventTigger : EventTrigger
{
    /// <summary>A press (true) or its release (false) on a node.</summary>
    public delegate void PressCallBack(SceneObject go, bool isPress);

    /// <summary>A click on a node.</summary>
    public delegate void ClickCallBack(SceneObject go);

    /// <summary>A drag on a node, with the pointer's screen position.</summary>
    public delegate void DragCallBack(SceneObject go, float x, float y);

    /// <summary>A raw pointer event.</summary>
    public delegate void EventCallBack(PointerEvent eventData);

    private const float ClickTravelLimit = 20f;

    /// <summary>Presses in progress over all triggers.</summary>
    public static int clickCount;

    /// <summary>World x, y of the object that received the last accepted click.</summary>
    public static Vector2 lastClickPos;

    /// <summary>Every frame while pressed (true), and on the release after such frames (false).</summary>
    public PressCallBack OnPressTimeCallBcak;

    public ClickCallBack OnClickCallBack;

    /// <summary>The press (true) and its release (false).</summary>
    public PressCallBack OnPressCallBack;

    /// <summary>Every drag event.</summary>
    public DragCallBack OnDragCallBack;

    /// <summary>When the drag distance reaches <see cref="dragDistance"/>.</summary>
    public DragCallBack OnDragDistanceCallBack;

    public EventCallBack OnPointerUpCallBack;

    public EventCallBack OnPointerDownCallBack;

    public EventCallBack OnPointerDragCallBack;

    public EventCallBack OnPointerClickCallBack;

    /// <summary>The graphic's hit-test flag when it was first looked up.</summary>
    public bool originalRaycastTarget;

    /// <summary>A press on this trigger is in progress.</summary>
    public bool pressed;

    /// <summary>False once a press-time tick ran during this press.</summary>
    public bool canClick = true;

    /// <summary>The length of the pointer path handed to a scroll view or list during this press.</summary>
    public float changedDistance;

    /// <summary>The scroll view taking this press's drag.</summary>
    public ScrollView scroll;

    /// <summary>The typed-cell list taking this press's drag.</summary>
    public SuperListViewBase superScroll;

    /// <summary>The pointer at the press, moved along while a scroll view or list takes the drag.</summary>
    public Vector2 clickStartPos;

    /// <summary>0 at the press and the release.</summary>
    public float pressTime;

    /// <summary>Threshold of <see cref="OnDragDistanceCallBack"/>; 0 or less switches it off.</summary>
    public float dragDistance;

    /// <summary>The graphic the hit-test switches act on.</summary>
    public Graphic using_graphic;

    private bool m_graphicLookedUp;

    /// <summary>The object's trigger, added when it has none.</summary>
    public static IEventTigger Get(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        var trigger = go.GetComponent<IEventTigger>();
        return Alive(trigger) ? trigger : go.AddComponent<IEventTigger>();
    }

    public void AddListener(ClickCallBack callback) => OnClickCallBack += callback;

    public void RemoveListener(ClickCallBack callback) => OnClickCallBack -= callback;

    public void AddPointClickListener(EventCallBack callback) => OnPointerClickCallBack += callback;

    public void RemovePointClickListener(EventCallBack callback) => OnPointerClickCallBack -= callback;

    private Graphic TheGraphic()
    {
        if (!m_graphicLookedUp)
        {
            m_graphicLookedUp = true;
            using_graphic = GetComponentInChildren<Graphic>(true);
            if (Alive(using_graphic))
            {
                originalRaycastTarget = using_graphic.raycastTarget;
            }
        }
        return Alive(using_graphic) ? using_graphic : null;
    }

    /// <summary>The trigger's graphic takes pointer hits.</summary>
    public void OpenRaycastTarget()
    {
        Graphic g = TheGraphic();
        if (g != null)
        {
            g.raycastTarget = true;
        }
    }

    /// <summary>The graphic's hit-test flag goes back to what it was.</summary>
    public void ResetRaycastTarget()
    {
        Graphic g = TheGraphic();
        if (g != null)
        {
            g.raycastTarget = originalRaycastTarget;
        }
    }

    // The nearest T from the node upwards; the topmost object of the hierarchy is never looked at.
    private T NearestAbove<T>() where T : Component
    {
        for (Transform t = transform; t.parent != null; t = t.parent)
        {
            var c = t.sceneObject.GetComponent<T>();
            if (c != null)
            {
                return c;
            }
        }
        return null;
    }

    public override void OnPointerDown(PointerEvent eventData)
    {
        if (pressed)
        {
            return;
        }
        clickCount++;
        pressTime = 0f;
        pressed = true;
        canClick = true;
        if (!enabled)
        {
            return;
        }
        changedDistance = 0f;
        clickStartPos = eventData.position;
        scroll = NearestAbove<ScrollView>();
        if (scroll != null)
        {
            scroll.OnBeginDrag(eventData);
        }
        superScroll = NearestAbove<SuperListViewBase>();
        if (superScroll != null)
        {
            superScroll.OnBeginDrag(eventData);
        }
        OnPointerDownCallBack?.Invoke(eventData);
        OnPressCallBack?.Invoke(sceneObject, true);
        base.OnPointerDown(eventData);
    }

    protected override void LateUpdate()
    {
        if (pressed && OnPressTimeCallBcak != null)
        {
            OnPressTimeCallBcak(sceneObject, true);
            canClick = false;
        }
    }

    private void TakeTravel(Vector2 position)
    {
        changedDistance += Vector2.Distance(clickStartPos, position);
        clickStartPos = position;
    }

    public override void OnDrag(PointerEvent eventData)
    {
        if (!enabled || !pressed)
        {
            return;
        }
        Vector2 position = eventData.position;
        if (Alive(scroll))
        {
            scroll.OnDrag(eventData);
            TakeTravel(position);
        }
        if (Alive(superScroll))
        {
            superScroll.OnDrag(eventData);
            TakeTravel(position);
        }
        if (dragDistance > 0f && Vector2.Distance(clickStartPos, position) >= dragDistance)
        {
            OnDragDistanceCallBack?.Invoke(sceneObject, position.x, position.y);
        }
        OnDragCallBack?.Invoke(sceneObject, position.x, position.y);
        OnPointerDragCallBack?.Invoke(eventData);
        base.OnDrag(eventData);
    }

    public override void OnPointerUp(PointerEvent eventData)
    {
        if (!pressed)
        {
            return;
        }
        clickCount--;
        if (!canClick)
        {
            OnPressTimeCallBcak?.Invoke(sceneObject, false);
        }
        pressTime = 0f;
        pressed = false;
        if (!enabled)
        {
            return;
        }
        if (Alive(scroll))
        {
            scroll.OnEndDrag(eventData);
        }
        scroll = null;
        if (Alive(superScroll))
        {
            superScroll.OnEndDrag(eventData);
        }
        superScroll = null;
        OnPointerUpCallBack?.Invoke(eventData);
        OnPressCallBack?.Invoke(sceneObject, false);
        base.OnPointerUp(eventData);
    }

    public override void OnPointerClick(PointerEvent eventData)
    {
        if (!canClick || !enabled || changedDistance >= ClickTravelLimit)
        {
            return;
        }
        SceneObject pressedObject = Alive(eventData.pointerPress) ? eventData.pointerPress : sceneObject;
        Vector3 world = pressedObject.transform.position;
        lastClickPos = new Vector2(world.x, world.y);
        OnPointerClickCallBack?.Invoke(eventData);
        OnClickCallBack?.Invoke(sceneObject);
        base.OnPointerClick(eventData);
    }

    // A press that ends with the trigger off or gone is taken back.
    private void DropPress()
    {
        if (!pressed)
        {
            return;
        }
        clickCount--;
        OnPressCallBack?.Invoke(sceneObject, false);
        pressed = false;
    }

    protected override void OnDisable() => DropPress();

    protected override void OnDestroy() => DropPress();
}
