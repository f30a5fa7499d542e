/*
 * Turns one frame of device input into calls on UI handlers, keeping a PointerEvent per mouse
 * button or finger between frames. EventSystem calls Process in its frame step; there each pointer
 * is raycast, then passes through ProcessPress, HandleExitAndEnter and ProcessDrag. Those steps
 * hand over their state in the PointerEvent itself: the press target, drag target, hover list and
 * click data. Handlers run in the middle of all this and may destroy objects or change the
 * selection, so stored objects go through Live and the selection is read again before use.
 * EventSystem ends the pointers with Release or Forget when it is disabled.
 */
namespace Quorvane.Engine.UI;

/// <summary>
/// The input side of an event system: each frame it reads the touches (or, without touches, the
/// mouse), raycasts once per pointer and sends enter and exit, down, up, click, potential drag,
/// begin drag, drag, end drag, drop and scroll; then submit, cancel and move to the selected
/// object. With a mouse the pointer hovers; a touch enters at its press and exits after its release.
/// </summary>
internal sealed class PointerInput
{
    /// <summary>
    /// Mouse ids are negative so that they share m_pointers with touches, whose finger ids start at
    /// 0, without a clash.
    /// </summary>
    private const int LeftMouse = -1;
    private const int RightMouse = -2;
    private const int MiddleMouse = -3;
    private const float ClickChainSeconds = 0.3f;

    private readonly EventSystem m_system;
    /// <summary>
    /// Mouse entries stay until Release or Forget; a touch's entry goes at the end of the frame in
    /// which it is released.
    /// </summary>
    private readonly Dictionary<int, PointerEvent> m_pointers = new();
    private readonly List<RaycastResult> m_results = new();
    private readonly List<int> m_gone = new();
    private AxisEventData m_axisEvent;

    public PointerInput(EventSystem system)
    {
        m_system = system;
    }

    /// <summary>
    /// Answers from the hover of the last processed frame. An unknown id or a destroyed object
    /// gives false.
    /// </summary>
    public bool IsPointerOver(int pointerId) =>
        m_pointers.TryGetValue(pointerId, out PointerEvent p) && Object.Alive(p.pointerEnter);

    /// <summary>One frame of input.</summary>
    public void Process()
    {
        // Goes first, so it reaches the object that was selected before this frame's presses. Key
        // events go last, to whatever the presses left selected.
        SendUpdateSelected();
        if (Input.touchCount > 0) ProcessTouches();
        else ProcessMouse();
        SendKeyEvents();
    }

    /// <summary>Every pointer leaves what it is over (exit events) and is forgotten.</summary>
    public void Release()
    {
        // Iterates over a copy, because exit handlers run inside the loop and a change to the
        // dictionary could break its enumeration.
        foreach (PointerEvent p in m_pointers.Values.ToArray())
        {
            HandleExitAndEnter(p, null);
        }
        m_pointers.Clear();
    }

    /// <summary>Forgets the pointers without sending anything (the application is closing).</summary>
    public void Forget() => m_pointers.Clear();

    private PointerEvent Pointer(int id, out bool created)
    {
        // The created flag tells the caller that there is no earlier position to measure movement
        // from.
        created = !m_pointers.TryGetValue(id, out PointerEvent p);
        if (created)
        {
            p = new PointerEvent(m_system) { pointerId = id };
            m_pointers[id] = p;
        }
        return p;
    }

    private void SendUpdateSelected()
    {
        SceneObject selected = m_system.currentSelectedObject;
        if (selected != null) EventDispatch.Execute(selected, m_system.BaseEvent(), EventDispatch.updateSelectedHandler);
    }

    private void ProcessMouse()
    {
        var position = (Vector2)Input.mousePosition;
        PointerEvent left = MousePointer(LeftMouse, PointerEvent.InputButton.Left, position);
        PointerEvent right = MousePointer(RightMouse, PointerEvent.InputButton.Right, position);
        PointerEvent middle = MousePointer(MiddleMouse, PointerEvent.InputButton.Middle, position);
        // The three buttons share one position, so a single raycast serves them all.
        RaycastResult hit = Raycast(left);
        left.pointerCurrentRaycast = hit;
        right.pointerCurrentRaycast = hit;
        middle.pointerCurrentRaycast = hit;

        ProcessPress(left, Input.GetMouseButtonDown(0), Input.GetMouseButtonUp(0), false);
        // The hit is checked again because a press handler may just have destroyed it.
        HandleExitAndEnter(left, Live(left.pointerCurrentRaycast.sceneObject));
        ProcessDrag(left);
        ProcessPress(right, Input.GetMouseButtonDown(1), Input.GetMouseButtonUp(1), false);
        ProcessDrag(right);
        ProcessPress(middle, Input.GetMouseButtonDown(2), Input.GetMouseButtonUp(2), false);
        ProcessDrag(middle);

        if (left.IsScrolling())
        {
            SceneObject target = EventDispatch.GetEventHandler<IScrollHandler>(Live(hit.sceneObject));
            EventDispatch.ExecuteHierarchy(target, left, EventDispatch.scrollHandler);
        }
    }

    private PointerEvent MousePointer(int id, PointerEvent.InputButton button, Vector2 position)
    {
        PointerEvent p = Pointer(id, out bool created);
        p.Reset();
        p.button = button;
        // Must come before the position is overwritten. Without the created case, a mouse first
        // seen at (400, 300) would report a movement of (400, 300) from the default position.
        p.delta = created ? Vector2.zero : position - p.position;
        p.position = position;
        p.scrollDelta = Input.mouseScrollDelta;
        return p;
    }

    private void ProcessTouches()
    {
        m_gone.Clear();
        for (int i = 0; i < Input.touchCount; i++)
        {
            Touch t = Input.GetTouch(i);
            PointerEvent p = Pointer(t.fingerId, out bool created);
            p.Reset();
            bool pressed = t.phase == TouchPhase.Began;
            // A canceled touch counts as released, so its press and drag are ended and its pointer
            // removed rather than left held.
            bool released = t.phase is TouchPhase.Ended or TouchPhase.Canceled;
            p.button = PointerEvent.InputButton.Left;
            p.delta = created || pressed ? Vector2.zero : t.position - p.position;
            p.position = t.position;
            p.scrollDelta = Vector2.zero;
            p.pointerCurrentRaycast = Raycast(p);
            ProcessPress(p, pressed, released, true);
            // A released touch skips both steps: ProcessPress has already sent its exits and
            // cleared its drag, and a hover update here would enter the object again.
            if (!released)
            {
                HandleExitAndEnter(p, Live(p.pointerCurrentRaycast.sceneObject));
                ProcessDrag(p);
            }
            else
            {
                m_gone.Add(t.fingerId);
            }
        }
        // A later touch with the same finger id starts from a new PointerEvent, with no hover,
        // press or last press carried over.
        foreach (int id in m_gone) m_pointers.Remove(id);
    }

    private RaycastResult Raycast(PointerEvent p)
    {
        m_system.RaycastAll(p, m_results);
        // Results arrive sorted topmost first, so the first valid one wins. With none, the default
        // result's null sceneObject stands for "over nothing".
        RaycastResult first = default;
        foreach (RaycastResult r in m_results)
        {
            if (r.isValid)
            {
                first = r;
                break;
            }
        }
        m_results.Clear();
        return first;
    }

    private void ProcessPress(PointerEvent p, bool pressed, bool released, bool touch)
    {
        // A mouse button can go down and up within one frame; the press block then runs first, and
        // down, up and click are all sent in this one call.
        SceneObject over = Live(p.pointerCurrentRaycast.sceneObject);
        if (pressed)
        {
            p.eligibleForClick = true;
            p.delta = Vector2.zero;
            p.dragging = false;
            // Set anew at each press and before the potential-drag event below, so a handler of
            // that event can turn the threshold off for this press only.
            p.useDragThreshold = true;
            p.pressPosition = p.position;
            p.pointerPressRaycast = p.pointerCurrentRaycast;
            // Runs before the down handlers, so that a selection made by one of them is not undone
            // here.
            DeselectIfSelectionChanged(over, p);
            // A touch has no hover before its press, so enter is sent here to arrive ahead of
            // down.
            if (touch) HandleExitAndEnter(p, over);

            SceneObject pressTarget = EventDispatch.ExecuteHierarchy(over, p, EventDispatch.pointerDownHandler);
            // Without a down handler the click handler takes the press, so clicks still work.
            pressTarget ??= EventDispatch.GetEventHandler<IPointerClickHandler>(over);
            float now = Time.unscaledTime;
            // The gap is measured from the previous press, not from the first of the chain: mouse
            // presses on one object at 1.0, 1.2 and 1.6 s count 1, 2, 1. A press that finds no
            // target also resets the count to 1 and breaks the chain.
            if (pressTarget != null && ReferenceEquals(pressTarget, Live(p.lastPress)) && now - p.clickTime < ClickChainSeconds)
            {
                p.clickCount++;
            }
            else
            {
                p.clickCount = 1;
            }
            p.clickTime = now;
            p.pointerPress = pressTarget;
            p.rawPointerPress = over;
            p.lastPress = pressTarget;
            p.pointerDrag = EventDispatch.GetEventHandler<IDragHandler>(over);
            if (p.pointerDrag != null) EventDispatch.Execute(p.pointerDrag, p, EventDispatch.initializePotentialDrag);
        }

        if (released)
        {
            SceneObject press = Live(p.pointerPress);
            EventDispatch.Execute(press, p, EventDispatch.pointerUpHandler);
            SceneObject clickTarget = EventDispatch.GetEventHandler<IPointerClickHandler>(over);
            // A click needs the click handler under the pointer now to be the object that took the
            // press. Click and drop exclude each other: an object that is both pressed and dragged
            // stays eligible, and releasing over it clicks instead of dropping.
            if (press != null && ReferenceEquals(press, clickTarget) && p.eligibleForClick)
            {
                EventDispatch.Execute(press, p, EventDispatch.pointerClickHandler);
            }
            else if (Live(p.pointerDrag) != null && p.dragging)
            {
                EventDispatch.ExecuteHierarchy(over, p, EventDispatch.dropHandler);
            }
            p.eligibleForClick = false;
            p.pointerPress = null;
            p.rawPointerPress = null;
            // Follows the drop, whose handlers can thus still read pointerDrag and dragging; both
            // are cleared only after end drag.
            if (Live(p.pointerDrag) != null && p.dragging) EventDispatch.Execute(p.pointerDrag, p, EventDispatch.endDragHandler);
            p.dragging = false;
            p.pointerDrag = null;
            if (touch)
            {
                HandleExitAndEnter(p, null);
            }
            else if (!ReferenceEquals(over, Live(p.pointerEnter)))
            {
                // The null target empties the whole hover list, shared ancestors included, so the
                // second call enters the new object and all its ancestors afresh.
                HandleExitAndEnter(p, null);
                HandleExitAndEnter(p, over);
            }
        }
    }

    private void ProcessDrag(PointerEvent p)
    {
        // A pointer at rest sends no drag. A press zeroes delta and a release clears pointerDrag,
        // so neither frame gets past this line.
        if (!p.IsPointerMoving() || Live(p.pointerDrag) == null) return;
        if (!p.dragging && ShouldStartDrag(p))
        {
            // Begin drag is sent while dragging is still false; the first drag event follows in
            // the same frame.
            EventDispatch.Execute(p.pointerDrag, p, EventDispatch.beginDragHandler);
            p.dragging = true;
        }
        if (!p.dragging) return;
        // A drag takes the pointer away from a different press target: it gets its up and will not click.
        if (!ReferenceEquals(Live(p.pointerPress), p.pointerDrag))
        {
            EventDispatch.Execute(Live(p.pointerPress), p, EventDispatch.pointerUpHandler);
            p.eligibleForClick = false;
            p.pointerPress = null;
            p.rawPointerPress = null;
        }
        EventDispatch.Execute(p.pointerDrag, p, EventDispatch.dragHandler);
    }

    private bool ShouldStartDrag(PointerEvent p)
    {
        if (!p.useDragThreshold) return true;
        float threshold = m_system.pixelDragThreshold;
        // Measured from where the press began, so slow movement adds up over frames. Squares avoid
        // a root: with a threshold of 10, an offset of (6, 8) gives 100 and starts the drag, (6,
        // 7) gives 85 and does not.
        return (p.pressPosition - p.position).sqrMagnitude >= threshold * threshold;
    }

    private void DeselectIfSelectionChanged(SceneObject over, BaseEventData data)
    {
        SceneObject selectable = EventDispatch.GetEventHandler<ISelectHandler>(over);
        SceneObject selected = m_system.currentSelectedObject;
        // A press over nothing, or over another select handler, drops the selection; selecting the
        // new object is left to the handlers. During a selection change SetSelectedObject would
        // only log an error, hence the last test.
        if (selected != null && !ReferenceEquals(selectable, selected) && !m_system.alreadySelecting)
        {
            m_system.SetSelectedObject(null, data);
        }
    }

    /// <summary>Moves the pointer's hover to <paramref name="target"/>: exits up to the common ancestor, then enters down to the target.</summary>
    private static void HandleExitAndEnter(PointerEvent p, SceneObject target)
    {
        // Moving from C to D, both children of B, exits C and enters D, while B and its ancestors
        // stay hovered and receive nothing.
        SceneObject entered = Live(p.pointerEnter);
        // A destroyed hover object also reads as null here. Its surviving ancestors are still in
        // the hover list, so the list, not the transform chain, decides who gets exit.
        if (target == null || entered == null)
        {
            SceneObject[] left = p.hovered.ToArray();
            // Copied and cleared before the handlers run, so one that leads back here finds an
            // empty list instead of changing it during the loop.
            p.hovered.Clear();
            foreach (SceneObject o in left) EventDispatch.Execute(o, p, EventDispatch.pointerExitHandler);
            if (target == null)
            {
                p.pointerEnter = null;
                return;
            }
        }
        if (ReferenceEquals(entered, target)) return;

        Transform common = CommonRoot(entered, target);
        if (entered != null)
        {
            for (Transform t = entered.m_transform; t != null && !ReferenceEquals(t, common); t = t.m_parent)
            {
                EventDispatch.Execute(t.m_owner, p, EventDispatch.pointerExitHandler);
                p.hovered.Remove(t.m_owner);
            }
        }
        // Exit handlers above still see the old pointerEnter; enter handlers below see the new
        // one.
        p.pointerEnter = target;
        for (Transform t = target.m_transform; t != null && !ReferenceEquals(t, common); t = t.m_parent)
        {
            EventDispatch.Execute(t.m_owner, p, EventDispatch.pointerEnterHandler);
            if (!p.hovered.Contains(t.m_owner)) p.hovered.Add(t.m_owner);
        }
    }

    private static Transform CommonRoot(SceneObject a, SceneObject b)
    {
        if (a == null || b == null) return null;
        // The first ancestor of a, itself included, that is also on b's chain is the nearest
        // shared one. When b lies below a the result is a itself, so moving onto a child sends its
        // parent no exit. Separate hierarchies give null, and both chains are then walked to their
        // roots.
        for (Transform x = a.m_transform; x != null; x = x.m_parent)
        {
            for (Transform y = b.m_transform; y != null; y = y.m_parent)
            {
                if (ReferenceEquals(x, y)) return x;
            }
        }
        return null;
    }

    private void SendKeyEvents()
    {
        SceneObject selected = m_system.currentSelectedObject;
        if (selected == null) return;
        if (Input.GetButtonDown("Submit")) EventDispatch.Execute(selected, m_system.BaseEvent(), EventDispatch.submitHandler);
        // The selection is read again because the submit handler may have changed it; cancel and
        // move go to the current one.
        if (Input.GetButtonDown("Cancel")) EventDispatch.Execute(m_system.currentSelectedObject, m_system.BaseEvent(), EventDispatch.cancelHandler);
        // One move at most per frame: with several arrows pressed at once, left wins over right,
        // then up, then down.
        MoveDirection dir = Input.GetKeyDown(KeyCode.LeftArrow) ? MoveDirection.Left
            : Input.GetKeyDown(KeyCode.RightArrow) ? MoveDirection.Right
            : Input.GetKeyDown(KeyCode.UpArrow) ? MoveDirection.Up
            : Input.GetKeyDown(KeyCode.DownArrow) ? MoveDirection.Down
            : MoveDirection.None;
        if (dir == MoveDirection.None || m_system.currentSelectedObject == null) return;
        m_axisEvent ??= new AxisEventData(m_system);
        m_axisEvent.Reset();
        m_axisEvent.moveDir = dir;
        m_axisEvent.moveVector = dir switch
        {
            MoveDirection.Left => Vector2.left,
            MoveDirection.Right => Vector2.right,
            MoveDirection.Up => Vector2.up,
            _ => Vector2.down,
        };
        EventDispatch.Execute(m_system.currentSelectedObject, m_axisEvent, EventDispatch.moveHandler);
    }

    /// <summary>
    /// Turns a destroyed object into a real null, so that the null tests and ReferenceEquals
    /// comparisons here do not match a dead object.
    /// </summary>
    private static SceneObject Live(SceneObject o) => Object.Alive(o) ? o : null;
}
