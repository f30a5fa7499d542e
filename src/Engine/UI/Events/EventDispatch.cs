namespace Quorvane.Engine.UI;

/// <summary>
/// Sends events to the handler interfaces of components. A handler counts when its component is
/// alive and, for behaviours, enabled on an active object. Each handler's exception is logged and
/// the others still run. Main thread.
/// </summary>
public static class EventDispatch
{
    /// <summary>Calls one handler with the event.</summary>
    public delegate void EventFunction<in T>(T handler, BaseEventData eventData);

    [ThreadStatic] private static List<IEventSystemHandler> t_handlers;

    public static readonly EventFunction<IPointerEnterHandler> pointerEnterHandler = (h, e) => h.OnPointerEnter(Pointer(e));
    public static readonly EventFunction<IPointerExitHandler> pointerExitHandler = (h, e) => h.OnPointerExit(Pointer(e));
    public static readonly EventFunction<IPointerDownHandler> pointerDownHandler = (h, e) => h.OnPointerDown(Pointer(e));
    public static readonly EventFunction<IPointerUpHandler> pointerUpHandler = (h, e) => h.OnPointerUp(Pointer(e));
    public static readonly EventFunction<IPointerClickHandler> pointerClickHandler = (h, e) => h.OnPointerClick(Pointer(e));
    public static readonly EventFunction<IInitializePotentialDragHandler> initializePotentialDrag = (h, e) => h.OnInitializePotentialDrag(Pointer(e));
    public static readonly EventFunction<IBeginDragHandler> beginDragHandler = (h, e) => h.OnBeginDrag(Pointer(e));
    public static readonly EventFunction<IDragHandler> dragHandler = (h, e) => h.OnDrag(Pointer(e));
    public static readonly EventFunction<IEndDragHandler> endDragHandler = (h, e) => h.OnEndDrag(Pointer(e));
    public static readonly EventFunction<IDropHandler> dropHandler = (h, e) => h.OnDrop(Pointer(e));
    public static readonly EventFunction<IScrollHandler> scrollHandler = (h, e) => h.OnScroll(Pointer(e));
    public static readonly EventFunction<IUpdateSelectedHandler> updateSelectedHandler = (h, e) => h.OnUpdateSelected(e);
    public static readonly EventFunction<ISelectHandler> selectHandler = (h, e) => h.OnSelect(e);
    public static readonly EventFunction<IDeselectHandler> deselectHandler = (h, e) => h.OnDeselect(e);
    public static readonly EventFunction<IMoveHandler> moveHandler = (h, e) => h.OnMove(Validate<AxisEventData>(e));
    public static readonly EventFunction<ISubmitHandler> submitHandler = (h, e) => h.OnSubmit(e);
    public static readonly EventFunction<ICancelHandler> cancelHandler = (h, e) => h.OnCancel(e);

    private static PointerEvent Pointer(BaseEventData e) => Validate<PointerEvent>(e);

    /// <summary>The event data as the kind a handler expects; a wrong kind is a programming error.</summary>
    public static T Validate<T>(BaseEventData data) where T : BaseEventData =>
        data as T ?? throw new ArgumentException("Event data of type " + (data?.GetType().Name ?? "null") + " where " + typeof(T).Name + " was expected");

    /// <summary>Calls every counting <typeparamref name="T"/> handler on the object; true when there was one.</summary>
    public static bool Execute<T>(SceneObject target, BaseEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        ArgumentNullException.ThrowIfNull(functor);
        if (!Object.Alive(target)) return false;
        EngineThread.Assert("EventDispatch.Execute");
        List<IEventSystemHandler> handlers = t_handlers ??= new List<IEventSystemHandler>();
        int start = handlers.Count;
        Collect<T>(target, handlers);
        int end = handlers.Count;
        try
        {
            for (int i = start; i < end; i++)
            {
                var h = (T)handlers[i];
                // An earlier handler may have destroyed or switched off a later one.
                if (!Counts(h)) continue;
                try
                {
                    functor(h, eventData);
                }
                catch (Exception e)
                {
                    Debug.LogException(e, h as Object);
                }
            }
        }
        finally
        {
            handlers.RemoveRange(start, end - start);
        }
        return end > start;
    }

    /// <summary>Sends to the nearest object, the root or an ancestor, that has a handler; returns that object or null.</summary>
    public static SceneObject ExecuteHierarchy<T>(SceneObject root, BaseEventData eventData, EventFunction<T> functor)
        where T : class, IEventSystemHandler
    {
        SceneObject handler = GetEventHandler<T>(root);
        if (handler == null) return null;
        Execute(handler, eventData, functor);
        return handler;
    }

    /// <summary>True when the object has a counting <typeparamref name="T"/> handler.</summary>
    public static bool CanHandleEvent<T>(SceneObject target) where T : class, IEventSystemHandler
    {
        if (!Object.Alive(target)) return false;
        foreach (Component c in target.m_components)
        {
            if (c is T h && Counts(h)) return true;
        }
        return false;
    }

    /// <summary>The nearest object, the root or an ancestor, that has a counting handler; null when none has.</summary>
    public static SceneObject GetEventHandler<T>(SceneObject root) where T : class, IEventSystemHandler
    {
        if (!Object.Alive(root)) return null;
        for (Transform t = root.m_transform; t != null; t = t.m_parent)
        {
            if (CanHandleEvent<T>(t.m_owner)) return t.m_owner;
        }
        return null;
    }

    private static void Collect<T>(SceneObject target, List<IEventSystemHandler> into) where T : class, IEventSystemHandler
    {
        foreach (Component c in target.m_components)
        {
            if (c is T h && Counts(h)) into.Add(h);
        }
    }

    private static bool Counts(object handler) => handler switch
    {
        Behaviour b => !b.IsDestroyedInternal && b.isActiveAndEnabled,
        Component c => !c.IsDestroyedInternal,
        _ => true,
    };
}
