/*
 * Turns presses and drags on a track into a number from 0 to 1, and shows that number through the
 * handle's anchors inside its parent. Drags, paging and assignments from outside end in Set, which
 * stores the clamped value, then redraws and optionally reports only if the value read back has
 * changed. UpdateVisuals maps the value to anchors and relies on the parent that
 * UpdateCachedReferences looked up before it. The paging routine lives as long as a flag that a
 * press sets and a release, a drag's start or disabling clears.
 */
using System.Collections;
using Quorvane.Engine.Rendering;

namespace Quorvane.Engine.UI;

/// <summary>
/// A handle of <see cref="size"/> (a fraction of its track) placed at <see cref="value"/> (0..1)
/// along one of four directions; with <see cref="numberOfSteps"/> above 1 the value snaps to
/// steps. Dragging the handle moves it with the pointer; holding the press on the track beside
/// the handle pages towards the pointer once a frame. Main thread.
/// </summary>
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    /// <summary>Which way the value grows.</summary>
    public enum Direction
    {
        LeftToRight = 0,
        RightToLeft = 1,
        BottomToTop = 2,
        TopToBottom = 3,
    }

    /// <summary>The event of a change of value.</summary>
    [Serializable]
    public class ScrollEvent : UIEvent<float>
    {
    }

    private RectTransform m_handleRect;
    private Direction m_direction = Direction.LeftToRight;
    /// <summary>
    /// Clamped to 0..1 but not snapped: steps are applied on reading, so a change of the step count
    /// works from the finer number.
    /// </summary>
    private float m_value;
    private float m_size = 0.2f;
    private int m_numberOfSteps;
    private ScrollEvent m_onValueChanged = new();

    /// <summary>
    /// The handle's parent, used as the track; while it is null neither drawing nor dragging does
    /// anything.
    /// </summary>
    private RectTransform m_containerRect;
    /// <summary>
    /// From the handle's centre to the point where it was grabbed, so the handle does not jump
    /// under the pointer.
    /// </summary>
    private Vector2 m_offset;
    private bool m_pointerDownAndNotDragging;
    private Routine m_repeat;

    [Stored]
    public RectTransform handleRect
    {
        get { ThrowIfDestroyed(); return Alive(m_handleRect) ? m_handleRect : null; }
        set
        {
            ThrowIfDestroyed();
            m_handleRect = value;
            // Must come before the redraw, which places the handle only when its parent is known.
            UpdateCachedReferences();
            UpdateVisuals();
        }
    }

    [Stored]
    public Direction direction
    {
        get { ThrowIfDestroyed(); return m_direction; }
        set
        {
            ThrowIfDestroyed();
            if (m_direction == value) return;
            m_direction = value;
            UpdateVisuals();
        }
    }

    /// <summary>The position, 0..1 (stepped when <see cref="numberOfSteps"/> is above 1); setting it reports a change.</summary>
    [Stored]
    public float value
    {
        get
        {
            ThrowIfDestroyed();
            float v = m_value;
            // With 5 steps there are 4 intervals: 0.3 * 4 = 1.2 rounds to 1 and reads as 0.25. The
            // test for more than 1 also avoids dividing by zero.
            if (m_numberOfSteps > 1) v = MathF.Round(v * (m_numberOfSteps - 1)) / (m_numberOfSteps - 1);
            return v;
        }
        set => Set(value, true);
    }

    /// <summary>The handle's length as a fraction of the track, 0..1.</summary>
    [Stored]
    public float size
    {
        get { ThrowIfDestroyed(); return m_size; }
        set
        {
            ThrowIfDestroyed();
            // Here value is the setter's argument, not the bar's position.
            float v = Mathx.Clamp01(value);
            if (m_size.Equals(v)) return;
            m_size = v;
            UpdateVisuals();
        }
    }

    /// <summary>Steps the value snaps to; 0 or 1 for none.</summary>
    [Stored]
    public int numberOfSteps
    {
        get { ThrowIfDestroyed(); return m_numberOfSteps; }
        set
        {
            ThrowIfDestroyed();
            if (m_numberOfSteps == value) return;
            m_numberOfSteps = value;
            Set(m_value, true);
            UpdateVisuals();
        }
    }

    /// <summary>Reports every change of the value; may be replaced as a whole.</summary>
    [Stored]
    public ScrollEvent onValueChanged
    {
        // A null assigned earlier is replaced on reading, so Set can invoke the event without a
        // check.
        get { ThrowIfDestroyed(); return m_onValueChanged ??= new ScrollEvent(); }
        set { ThrowIfDestroyed(); m_onValueChanged = value; }
    }

    /// <summary>Sets the value without reporting it.</summary>
    public virtual void SetValueWithoutNotify(float input) => Set(input, false);

    /// <summary>
    /// Index into a Vector2: 0 for x, 1 for y.
    /// </summary>
    private int Axis => m_direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;

    private bool ReverseValue => m_direction is Direction.RightToLeft or Direction.TopToBottom;

    private void Set(float input, bool sendCallback)
    {
        ThrowIfDestroyed();
        // Template data only keeps the number; OnEnable later brings the handle into line with it.
        if (IsTemplateData)
        {
            m_value = Mathx.Clamp01(input);
            return;
        }
        float before = value;
        m_value = Mathx.Clamp01(input);
        // Compares values as read, after snapping: with 5 steps, going from 0.26 to 0.3 stays at
        // 0.25 and reports nothing.
        if (before.Equals(value)) return;
        UpdateVisuals();
        if (sendCallback) onValueChanged.Invoke(value);
    }

    private void UpdateCachedReferences()
    {
        if (IsTemplateData) return;
        RectTransform handle = handleRect;
        m_containerRect = handle != null ? handle.m_parent as RectTransform : null;
    }

    private void UpdateVisuals()
    {
        if (IsTemplateData) return;
        if (m_containerRect == null || !Alive(m_containerRect) || handleRect == null) return;
        int axis = Axis;
        Vector2 min = Vector2.zero, max = Vector2.one;
        // The handle can travel only the part of the track it does not cover: value 0.5 and size
        // 0.2 give 0.4, so the anchors run from 0.4 to 0.6. Across the axis they stay at 0 and 1.
        float movement = Mathx.Clamp01(value) * (1f - m_size);
        if (ReverseValue)
        {
            // Measured from the far end: value 0.25 and size 0.2 move it 0.2, giving anchors 0.6
            // to 0.8.
            min[axis] = 1f - movement - m_size;
            max[axis] = 1f - movement;
        }
        else
        {
            min[axis] = movement;
            max[axis] = movement + m_size;
        }
        m_handleRect.anchorMin = min;
        m_handleRect.anchorMax = max;
    }

    private void UpdateDrag(PointerEvent eventData)
    {
        if (eventData.button != PointerEvent.InputButton.Left || m_containerRect == null || !Alive(m_containerRect)) return;
        if (!RectUtil.ScreenPointToLocalPointInRectangle(m_containerRect, eventData.position, eventData.pressEventCamera, out Vector2 local)) return;
        Rect container = m_containerRect.rect;
        Vector2 handleCenter = local - m_offset - container.position;
        // Size less sizeDelta is the span given by the anchors, so half of it leads from the
        // centre to the handle's lower corner. On a track of 200 with size 0.2 the span is 40, and
        // a centre at 100 gives a corner at 80; 80 of the remaining 160 is value 0.5.
        Vector2 handleCorner = handleCenter - (m_handleRect.rect.size - m_handleRect.sizeDelta) * 0.5f;
        float parentSize = Axis == 0 ? container.width : container.height;
        float remaining = parentSize * (1f - m_size);
        // A handle as long as the track has nowhere to go, and the divisions below need a positive
        // length.
        if (remaining <= 0f) return;
        switch (m_direction)
        {
            case Direction.LeftToRight:
                Set(Mathx.Clamp01(handleCorner.x / remaining), true);
                break;
            case Direction.RightToLeft:
                Set(Mathx.Clamp01(1f - handleCorner.x / remaining), true);
                break;
            case Direction.BottomToTop:
                Set(Mathx.Clamp01(handleCorner.y / remaining), true);
                break;
            default:
                Set(Mathx.Clamp01(1f - handleCorner.y / remaining), true);
                break;
        }
    }

    private bool MayDrag(PointerEvent eventData) => IsActive() && IsInteractable() && eventData.button == PointerEvent.InputButton.Left;

    public virtual void OnBeginDrag(PointerEvent eventData)
    {
        // Cleared before any early return, so paging stops once a drag begins.
        m_pointerDownAndNotDragging = false;
        if (!MayDrag(eventData) || m_containerRect == null) return;
        // Stays zero when the press was beside the handle; the handle's centre then goes to the
        // pointer.
        m_offset = Vector2.zero;
        RectTransform handle = handleRect;
        Vector2 pressAt = eventData.pointerPressRaycast.screenPosition;
        if (handle != null && RectUtil.RectangleContainsScreenPoint(handle, pressAt, eventData.enterEventCamera) &&
            RectUtil.ScreenPointToLocalPointInRectangle(handle, pressAt, eventData.pressEventCamera, out Vector2 local))
        {
            m_offset = local - handle.rect.center;
        }
    }

    public virtual void OnDrag(PointerEvent eventData)
    {
        if (!MayDrag(eventData)) return;
        UpdateDrag(eventData);
    }

    public override void OnPointerDown(PointerEvent eventData)
    {
        if (!MayDrag(eventData)) return;
        base.OnPointerDown(eventData);
        m_pointerDownAndNotDragging = true;
        // A loop still running is kept, since a second one would page twice a frame. The flag is
        // set first because the loop ends as soon as it reads false.
        if ((m_repeat == null || m_repeat.isDone) && m_owner.activeInHierarchyInternal) m_repeat = StartRoutine(ClickRepeat(eventData));
    }

    public override void OnPointerUp(PointerEvent eventData)
    {
        base.OnPointerUp(eventData);
        m_pointerDownAndNotDragging = false;
    }

    public virtual void OnInitializePotentialDrag(PointerEvent eventData) => eventData.useDragThreshold = false;

    // While the press is held beside the handle, the value pages towards the pointer once a frame.
    private IEnumerator ClickRepeat(PointerEvent eventData)
    {
        while (m_pointerDownAndNotDragging)
        {
            RectTransform handle = handleRect;
            if (handle != null && !RectUtil.RectangleContainsScreenPoint(handle, eventData.position, eventData.enterEventCamera) &&
                RectUtil.ScreenPointToLocalPointInRectangle(handle, eventData.position, eventData.pressEventCamera, out Vector2 local))
            {
                float along = Axis == 0 ? local.x : local.y;
                // The sign is for reversed directions and is flipped for the others. Left to
                // right, a pointer left of the handle's pivot with size 0.2 takes value 0.5 to
                // 0.3; the setter clamps at the ends.
                float change = along < 0f ? m_size : -m_size;
                value += ReverseValue ? change : -change;
            }
            yield return null;
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateCachedReferences();
        Set(m_value, false);
        // Needed besides Set, which returns before drawing when the value is unchanged.
        UpdateVisuals();
    }

    protected override void OnDisable()
    {
        m_pointerDownAndNotDragging = false;
        base.OnDisable();
    }

    protected override void OnRectTransformDimensionsChange()
    {
        if (IsActive()) UpdateVisuals();
    }
}
