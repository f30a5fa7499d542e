using Quorvane.Engine.Rendering;

namespace Quorvane.Engine.UI;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> (whole numbers when asked)
/// shown by a fill and a handle along one of four directions. Pressing the track jumps the value
/// to the pointer, pressing the handle grabs it where it was pressed, and dragging moves the value
/// with the pointer (from the first movement: the slider takes no drag threshold). Main thread.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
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
    public class SliderEvent : UIEvent<float>
    {
    }

    private RectTransform m_fillRect;
    private RectTransform m_handleRect;
    private Direction m_direction = Direction.LeftToRight;
    private float m_minValue;
    private float m_maxValue = 1f;
    private bool m_wholeNumbers;
    private float m_value;
    private SliderEvent m_onValueChanged = new();

    private Image m_fillImage;
    private RectTransform m_fillContainerRect;
    private RectTransform m_handleContainerRect;
    private Vector2 m_offset;

    /// <summary>The rectangle that fills up to the value (a filled image gets its fill amount instead).</summary>
    [Stored]
    public RectTransform fillRect
    {
        get { ThrowIfDestroyed(); return Alive(m_fillRect) ? m_fillRect : null; }
        set
        {
            ThrowIfDestroyed();
            m_fillRect = value;
            UpdateCachedReferences();
            UpdateVisuals();
        }
    }

    /// <summary>The handle placed at the value inside its parent.</summary>
    [Stored]
    public RectTransform handleRect
    {
        get { ThrowIfDestroyed(); return Alive(m_handleRect) ? m_handleRect : null; }
        set
        {
            ThrowIfDestroyed();
            m_handleRect = value;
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

    [Stored]
    public float minValue
    {
        get { ThrowIfDestroyed(); return m_minValue; }
        set
        {
            ThrowIfDestroyed();
            if (m_minValue.Equals(value)) return;
            m_minValue = value;
            Set(m_value, true);
            UpdateVisuals();
        }
    }

    [Stored]
    public float maxValue
    {
        get { ThrowIfDestroyed(); return m_maxValue; }
        set
        {
            ThrowIfDestroyed();
            if (m_maxValue.Equals(value)) return;
            m_maxValue = value;
            Set(m_value, true);
            UpdateVisuals();
        }
    }

    /// <summary>Whether the value is rounded to whole numbers.</summary>
    [Stored]
    public bool wholeNumbers
    {
        get { ThrowIfDestroyed(); return m_wholeNumbers; }
        set
        {
            ThrowIfDestroyed();
            if (m_wholeNumbers == value) return;
            m_wholeNumbers = value;
            Set(m_value, true);
            UpdateVisuals();
        }
    }

    /// <summary>The value, kept within the range (and whole when asked); setting it reports a change.</summary>
    [Stored]
    public virtual float value
    {
        get
        {
            ThrowIfDestroyed();
            return m_wholeNumbers ? MathF.Round(m_value) : m_value;
        }
        set => Set(value, true);
    }

    /// <summary>The value as a fraction of the range (0 when the range is empty).</summary>
    public float normalizedValue
    {
        get
        {
            if (Mathx.Approximately(minValue, maxValue)) return 0f;
            return Mathx.InverseLerp(minValue, maxValue, value);
        }
        set => this.value = Mathx.Lerp(minValue, maxValue, value);
    }

    /// <summary>Reports every change of the value; may be replaced as a whole.</summary>
    [Stored]
    public SliderEvent onValueChanged
    {
        get { ThrowIfDestroyed(); return m_onValueChanged ??= new SliderEvent(); }
        set { ThrowIfDestroyed(); m_onValueChanged = value; }
    }

    /// <summary>Sets the value without reporting it.</summary>
    public virtual void SetValueWithoutNotify(float input) => Set(input, false);

    private int Axis => m_direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;

    private bool ReverseValue => m_direction is Direction.RightToLeft or Direction.TopToBottom;

    private float ClampValue(float input)
    {
        float v = Mathx.Clamp(input, m_minValue, m_maxValue);
        return m_wholeNumbers ? MathF.Round(v) : v;
    }

    protected virtual void Set(float input, bool sendCallback)
    {
        ThrowIfDestroyed();
        if (IsTemplateData)
        {
            // Stored as given: the range may not have been read yet. Enabling clamps it.
            m_value = input;
            return;
        }
        float v = ClampValue(input);
        if (m_value.Equals(v)) return;
        m_value = v;
        UpdateVisuals();
        if (sendCallback) onValueChanged.Invoke(v);
    }

    private void UpdateCachedReferences()
    {
        if (IsTemplateData) return;
        RectTransform fill = fillRect;
        if (fill != null && !ReferenceEquals(fill, m_owner.m_transform))
        {
            m_fillContainerRect = fill.m_parent as RectTransform;
            m_fillImage = fill.GetComponent<Image>();
        }
        else
        {
            m_fillContainerRect = null;
            m_fillImage = null;
        }
        RectTransform handle = handleRect;
        m_handleContainerRect = handle != null && !ReferenceEquals(handle, m_owner.m_transform) ? handle.m_parent as RectTransform : null;
    }

    /// <summary>Puts the fill and the handle where the value says.</summary>
    private void UpdateVisuals()
    {
        if (!Alive(m_owner) || m_owner.IsDestroyedInternal || IsTemplateData) return;
        int axis = Axis;
        float n = normalizedValue;
        if (m_fillContainerRect != null && Alive(m_fillContainerRect) && fillRect != null)
        {
            Vector2 min = Vector2.zero, max = Vector2.one;
            if (m_fillImage != null && Alive(m_fillImage) && m_fillImage.type == Image.Type.Filled)
            {
                m_fillImage.fillAmount = n;
            }
            else if (ReverseValue)
            {
                min[axis] = 1f - n;
            }
            else
            {
                max[axis] = n;
            }
            m_fillRect.anchorMin = min;
            m_fillRect.anchorMax = max;
        }
        if (m_handleContainerRect != null && Alive(m_handleContainerRect) && handleRect != null)
        {
            Vector2 min = Vector2.zero, max = Vector2.one;
            min[axis] = max[axis] = ReverseValue ? 1f - n : n;
            m_handleRect.anchorMin = min;
            m_handleRect.anchorMax = max;
        }
    }

    /// <summary>Moves the value to where the pointer is along the track, less the offset of the grab.</summary>
    private void UpdateDrag(PointerEvent eventData, Camera cam)
    {
        RectTransform clickRect = m_handleContainerRect ?? m_fillContainerRect;
        if (clickRect == null || !Alive(clickRect)) return;
        int axis = Axis;
        Rect r = clickRect.rect;
        if (r.size[axis] <= 0f) return;
        if (!RectUtil.ScreenPointToLocalPointInRectangle(clickRect, eventData.position, cam, out Vector2 local)) return;
        local -= r.position;
        float v = Mathx.Clamp01((local - m_offset)[axis] / r.size[axis]);
        normalizedValue = ReverseValue ? 1f - v : v;
    }

    private bool MayDrag(PointerEvent eventData) => IsActive() && IsInteractable() && eventData.button == PointerEvent.InputButton.Left;

    public override void OnPointerDown(PointerEvent eventData)
    {
        if (!MayDrag(eventData)) return;
        base.OnPointerDown(eventData);
        m_offset = Vector2.zero;
        RectTransform handle = handleRect;
        Vector2 pressAt = eventData.pointerPressRaycast.screenPosition;
        if (m_handleContainerRect != null && handle != null && RectUtil.RectangleContainsScreenPoint(handle, pressAt, eventData.enterEventCamera))
        {
            if (RectUtil.ScreenPointToLocalPointInRectangle(handle, pressAt, eventData.pressEventCamera, out Vector2 local)) m_offset = local;
        }
        else
        {
            UpdateDrag(eventData, eventData.pressEventCamera);
        }
    }

    public virtual void OnDrag(PointerEvent eventData)
    {
        if (!MayDrag(eventData)) return;
        UpdateDrag(eventData, eventData.pressEventCamera);
    }

    public virtual void OnInitializePotentialDrag(PointerEvent eventData) => eventData.useDragThreshold = false;

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateCachedReferences();
        Set(m_value, false);
        UpdateVisuals();
    }

    protected override void OnRectTransformDimensionsChange()
    {
        if (IsActive()) UpdateVisuals();
    }
}
