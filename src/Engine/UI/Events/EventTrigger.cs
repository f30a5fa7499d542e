namespace Quorvane.Engine.UI;

/// <summary>
/// Receives every event of the event system and runs the entries of <see cref="triggers"/> made
/// for that event, in list order. Each handler is public and virtual, so a subclass can take an
/// event over and still run the entries by calling the base. Main thread.
/// </summary>
public class EventTrigger : UIBehaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler,
    IScrollHandler, IUpdateSelectedHandler, ISelectHandler, IDeselectHandler, IMoveHandler, ISubmitHandler, ICancelHandler
{
    /// <summary>The event an entry runs: its stored calls, then the listeners added at run time.</summary>
    [Serializable]
    public class TriggerEvent : UIEvent<BaseEventData>
    {
    }

    /// <summary>One entry: which event, and what to run.</summary>
    [Serializable]
    public class Entry
    {
        public EventTriggerType eventID = EventTriggerType.PointerClick;

        public TriggerEvent callback = new();
    }

    private List<Entry> m_delegates;

    /// <summary>The entries, in the order they run; never null.</summary>
    [Stored]
    public List<Entry> triggers
    {
        get => m_delegates ??= new List<Entry>();
        set => m_delegates = value;
    }

    private void Execute(EventTriggerType id, BaseEventData eventData)
    {
        List<Entry> entries = m_delegates;
        if (entries == null) return;
        for (int i = 0; i < entries.Count; i++)
        {
            Entry e = entries[i];
            if (e != null && e.eventID == id) e.callback?.Invoke(eventData);
        }
    }

    public virtual void OnPointerEnter(PointerEvent eventData) => Execute(EventTriggerType.PointerEnter, eventData);

    public virtual void OnPointerExit(PointerEvent eventData) => Execute(EventTriggerType.PointerExit, eventData);

    public virtual void OnPointerDown(PointerEvent eventData) => Execute(EventTriggerType.PointerDown, eventData);

    public virtual void OnPointerUp(PointerEvent eventData) => Execute(EventTriggerType.PointerUp, eventData);

    public virtual void OnPointerClick(PointerEvent eventData) => Execute(EventTriggerType.PointerClick, eventData);

    public virtual void OnDrag(PointerEvent eventData) => Execute(EventTriggerType.Drag, eventData);

    public virtual void OnDrop(PointerEvent eventData) => Execute(EventTriggerType.Drop, eventData);

    public virtual void OnScroll(PointerEvent eventData) => Execute(EventTriggerType.Scroll, eventData);

    public virtual void OnUpdateSelected(BaseEventData eventData) => Execute(EventTriggerType.UpdateSelected, eventData);

    public virtual void OnSelect(BaseEventData eventData) => Execute(EventTriggerType.Select, eventData);

    public virtual void OnDeselect(BaseEventData eventData) => Execute(EventTriggerType.Deselect, eventData);

    public virtual void OnMove(AxisEventData eventData) => Execute(EventTriggerType.Move, eventData);

    public virtual void OnInitializePotentialDrag(PointerEvent eventData) => Execute(EventTriggerType.InitializePotentialDrag, eventData);

    public virtual void OnBeginDrag(PointerEvent eventData) => Execute(EventTriggerType.BeginDrag, eventData);

    public virtual void OnEndDrag(PointerEvent eventData) => Execute(EventTriggerType.EndDrag, eventData);

    public virtual void OnSubmit(BaseEventData eventData) => Execute(EventTriggerType.Submit, eventData);

    public virtual void OnCancel(BaseEventData eventData) => Execute(EventTriggerType.Cancel, eventData);
}
