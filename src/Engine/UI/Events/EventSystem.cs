namespace Quorvane.Engine.UI;

/// <summary>
/// Turns the frame's pointer and key input into UI events, in the event-system step of the frame:
/// touches when there are any, else the mouse with its three buttons. Only <see cref="current"/>,
/// the last one enabled, works, and only while it is enabled on an active object. It keeps the
/// selected object. Main thread.
/// </summary>
public sealed class EventSystem : UIBehaviour
{
    private static readonly List<EventSystem> s_enabled = new();
    private static readonly Action s_step = RunStep;
    private readonly PointerInput m_input;
    private SceneObject m_selected;
    private bool m_selecting;
    private int m_pixelDragThreshold = 10;
    private BaseEventData m_baseEvent;

    static EventSystem()
    {
        FrameHooks.Add(FrameStep.EventSystem, s_step);
        EngineResets.Register(s_enabled.Clear);
    }

    public EventSystem()
    {
        m_input = new PointerInput(this);
    }

    /// <summary>The event system that processes input: the last one enabled; null when none is.</summary>
    public static EventSystem current
    {
        get => s_enabled.Count > 0 ? s_enabled[^1] : null;
        set
        {
            if (value is null || !Alive(value) || !s_enabled.Contains(value)) return;
            s_enabled.Remove(value);
            s_enabled.Add(value);
        }
    }

    /// <summary>How far, in screen pixels, a pressed pointer moves before a drag begins.</summary>
    [Stored]
    public int pixelDragThreshold
    {
        get { ThrowIfDestroyed(); return m_pixelDragThreshold; }
        set { ThrowIfDestroyed(); m_pixelDragThreshold = value; }
    }

    /// <summary>The selected object; null when none is (or it was destroyed).</summary>
    public SceneObject currentSelectedObject => Alive(m_selected) ? m_selected : null;

    /// <summary>True while a selection change is being sent.</summary>
    public bool alreadySelecting => m_selecting;

    /// <summary>Selects the object (null deselects): deselect to the old one, then select to the new one.</summary>
    public void SetSelectedObject(SceneObject selected, BaseEventData pointer = null)
    {
        ThrowIfDestroyed();
        if (m_selecting)
        {
            Debug.LogError("Attempting to select " + (Alive(selected) ? selected.name : "nothing") + " while already selecting an object");
            return;
        }
        SceneObject old = currentSelectedObject;
        if (ReferenceEquals(old, selected)) return;
        m_selecting = true;
        try
        {
            BaseEventData data = pointer ?? BaseEvent();
            EventDispatch.Execute(old, data, EventDispatch.deselectHandler);
            m_selected = selected;
            EventDispatch.Execute(selected, data, EventDispatch.selectHandler);
        }
        finally
        {
            m_selecting = false;
        }
    }

    /// <summary>True when the pointer (-1: the mouse) is over an object that takes raycasts.</summary>
    public bool IsPointerOverObject(int pointerId = -1)
    {
        ThrowIfDestroyed();
        return m_input.IsPointerOver(pointerId);
    }

    /// <summary>Every hit under the pointer from every enabled raycaster, topmost first.</summary>
    public void RaycastAll(PointerEvent eventData, List<RaycastResult> raycastResults)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(raycastResults);
        raycastResults.Clear();
        IReadOnlyList<BaseRaycaster> raycasters = BaseRaycaster.Enabled;
        for (int i = 0; i < raycasters.Count; i++)
        {
            BaseRaycaster r = raycasters[i];
            if (r.IsDestroyedInternal || !r.IsActive()) continue;
            try
            {
                r.Raycast(eventData, raycastResults);
            }
            catch (Exception e)
            {
                Debug.LogException(e, r);
            }
        }
        // Insertion sort: stable, so hits that tie keep their raycaster's order, and free of allocation
        // for the few hits a point has.
        for (int i = 1; i < raycastResults.Count; i++)
        {
            RaycastResult item = raycastResults[i];
            int j = i - 1;
            while (j >= 0 && RaycastComparer.Instance.Compare(raycastResults[j], item) > 0)
            {
                raycastResults[j + 1] = raycastResults[j];
                j--;
            }
            raycastResults[j + 1] = item;
        }
    }

    internal BaseEventData BaseEvent()
    {
        m_baseEvent ??= new BaseEventData(this);
        m_baseEvent.Reset();
        return m_baseEvent;
    }

    private static void RunStep()
    {
        EventSystem es = current;
        if (es is null || es.IsDestroyedInternal || !es.isActiveAndEnabled) return;
        es.m_input.Process();
    }

    protected override void OnEnable()
    {
        s_enabled.Remove(this);
        s_enabled.Add(this);
    }

    protected override void OnDisable()
    {
        s_enabled.Remove(this);
        // Pointers leave what they were over and the selection is dropped, as when the system was never there.
        if (!Application.isQuitting)
        {
            m_input.Release();
            if (currentSelectedObject != null && !m_selecting) SetSelectedObject(null);
        }
        else
        {
            m_input.Forget();
        }
    }

    protected override void OnDestroy() => s_enabled.Remove(this);

    /// <summary>Topmost first: screen canvases over camera ones, later cameras over earlier ones, then sorting layer, order, draw depth.</summary>
    private sealed class RaycastComparer : IComparer<RaycastResult>
    {
        public static readonly RaycastComparer Instance = new();

        public int Compare(RaycastResult a, RaycastResult b)
        {
            if (!ReferenceEquals(a.module, b.module))
            {
                var ca = a.module.eventCamera;
                var cb = b.module.eventCamera;
                bool sa = ca is null, sb = cb is null;
                if (sa != sb) return sa ? -1 : 1;
                if (!sa && !ReferenceEquals(ca, cb) && !ca.depth.Equals(cb.depth)) return cb.depth.CompareTo(ca.depth);
            }
            if (a.sortingLayer != b.sortingLayer) return b.sortingLayer.CompareTo(a.sortingLayer);
            if (a.sortingOrder != b.sortingOrder) return b.sortingOrder.CompareTo(a.sortingOrder);
            if (ReferenceEquals(a.sortingCanvas, b.sortingCanvas))
            {
                if (a.depth != b.depth) return b.depth.CompareTo(a.depth);
            }
            else if (a.sortingCanvas is not null && b.sortingCanvas is not null)
            {
                // Canvases of equal sorting draw in hierarchy order: the later one lies on top.
                int h = HierarchyOrder.Compare(a.sortingCanvas.transform, b.sortingCanvas.transform);
                if (h != 0) return -h;
            }
            if (!a.distance.Equals(b.distance)) return a.distance.CompareTo(b.distance);
            return a.index.CompareTo(b.index);
        }
    }
}
