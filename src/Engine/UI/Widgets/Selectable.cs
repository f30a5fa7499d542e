using Quorvane.Engine.Rendering;

namespace Quorvane.Engine.UI;

/// <summary>
/// Base of the widgets a player presses: it tracks whether the pointer is over it, pressing it,
/// and whether it is selected, and shows that state on its target graphic by a colour tint
/// (faded on unscaled time) or by swapping the image's sprite. It is interactable only while its
/// own flag and every canvas group above allow it; otherwise it shows the disabled state and
/// ignores the pointer. With navigation on, a press selects it. Main thread.
/// </summary>
[RequireRectTransform]
public class Selectable : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler,
    ISelectHandler, IDeselectHandler, IMoveHandler
{
    /// <summary>How the state is shown.</summary>
    public enum Transition
    {
        None = 0,
        ColorTint = 1,
        SpriteSwap = 2,
    }

    /// <summary>The state shown, from the most urgent: disabled, pressed, selected, highlighted, normal.</summary>
    protected enum SelectionState
    {
        Normal = 0,
        Highlighted = 1,
        Pressed = 2,
        Selected = 3,
        Disabled = 4,
    }

    private Navigation m_navigation = Navigation.defaultNavigation;
    private Transition m_transition = Transition.ColorTint;
    private ColorBlock m_colors = ColorBlock.defaultColorBlock;
    private SpriteState m_spriteState;
    private bool m_interactable = true;
    private Graphic m_targetGraphic;

    private bool m_groupsAllowInteraction = true;
    private bool m_isPointerInside;
    private bool m_isPointerDown;
    private bool m_hasSelection;

    [Stored]
    public Navigation navigation
    {
        get { ThrowIfDestroyed(); return m_navigation; }
        set { ThrowIfDestroyed(); if (m_navigation != value) { m_navigation = value; OnSetProperty(); } }
    }

    [Stored]
    public Transition transition
    {
        get { ThrowIfDestroyed(); return m_transition; }
        set { ThrowIfDestroyed(); if (m_transition != value) { m_transition = value; OnSetProperty(); } }
    }

    [Stored]
    public ColorBlock colors
    {
        get { ThrowIfDestroyed(); return m_colors; }
        set { ThrowIfDestroyed(); if (m_colors != value) { m_colors = value; OnSetProperty(); } }
    }

    [Stored]
    public SpriteState spriteState
    {
        get { ThrowIfDestroyed(); return m_spriteState; }
        set { ThrowIfDestroyed(); if (m_spriteState != value) { m_spriteState = value; OnSetProperty(); } }
    }

    /// <summary>The graphic that shows the state; null shows nothing.</summary>
    [Stored]
    public Graphic targetGraphic
    {
        get { ThrowIfDestroyed(); return Alive(m_targetGraphic) ? m_targetGraphic : null; }
        set { ThrowIfDestroyed(); if (!ReferenceEquals(m_targetGraphic, value)) { m_targetGraphic = value; OnSetProperty(); } }
    }

    /// <summary>The target graphic as an image (the one sprite swaps act on), or null.</summary>
    public Image image
    {
        get => targetGraphic as Image;
        set => targetGraphic = value;
    }

    /// <summary>The selectable's own switch; canvas groups above may still forbid interaction. Switching it off deselects it.</summary>
    [Stored]
    public bool interactable
    {
        get { ThrowIfDestroyed(); return m_interactable; }
        set
        {
            ThrowIfDestroyed();
            if (m_interactable == value) return;
            m_interactable = value;
            if (!value)
            {
                EventSystem es = EventSystem.current;
                if (es != null && ReferenceEquals(es.currentSelectedObject, m_owner) && !es.alreadySelecting) es.SetSelectedObject(null);
            }
            OnSetProperty();
        }
    }

    /// <summary>True when the pointer may use it: its flag and every canvas group above allow it.</summary>
    public virtual bool IsInteractable() => m_groupsAllowInteraction && m_interactable;

    protected bool isPointerInside => m_isPointerInside;

    protected bool isPointerDown => m_isPointerDown;

    protected bool hasSelection => m_hasSelection;

    protected SelectionState currentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (m_isPointerDown) return SelectionState.Pressed;
            if (m_hasSelection) return SelectionState.Selected;
            if (m_isPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>Makes this the event system's selected object.</summary>
    public virtual void Select()
    {
        EventSystem es = EventSystem.current;
        if (es == null || es.alreadySelecting) return;
        es.SetSelectedObject(m_owner);
    }

    // ---- pointer and selection ----

    public virtual void OnPointerDown(PointerEvent eventData)
    {
        if (eventData.button != PointerEvent.InputButton.Left) return;
        EventSystem es = EventSystem.current;
        if (IsInteractable() && m_navigation.mode != Navigation.Mode.None && es != null) es.SetSelectedObject(m_owner, eventData);
        m_isPointerDown = true;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnPointerUp(PointerEvent eventData)
    {
        if (eventData.button != PointerEvent.InputButton.Left) return;
        m_isPointerDown = false;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnPointerEnter(PointerEvent eventData)
    {
        m_isPointerInside = true;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnPointerExit(PointerEvent eventData)
    {
        m_isPointerInside = false;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        m_hasSelection = true;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        m_hasSelection = false;
        EvaluateAndTransitionToSelectionState();
    }

    /// <summary>Moving the selection by keys is not offered; the event is left alone.</summary>
    public virtual void OnMove(AxisEventData eventData)
    {
    }

    // ---- transitions ----

    private void OnSetProperty() => DoStateTransition(currentSelectionState, !Application.isPlaying);

    /// <summary>Shows the current state, faded.</summary>
    protected void EvaluateAndTransitionToSelectionState()
    {
        if (!IsActive()) return;
        DoStateTransition(currentSelectionState, false);
    }

    /// <summary>Shows a state on the target graphic as the transition says.</summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (!IsActive()) return;
        switch (m_transition)
        {
            case Transition.ColorTint:
                Color tint = state switch
                {
                    SelectionState.Highlighted => m_colors.highlighted,
                    SelectionState.Pressed => m_colors.pressed,
                    SelectionState.Selected => m_colors.selected,
                    SelectionState.Disabled => m_colors.disabled,
                    _ => m_colors.normal,
                };
                StartColorTween(tint * m_colors.colorMultiplier, instant);
                break;
            case Transition.SpriteSwap:
                Sprite sprite = state switch
                {
                    SelectionState.Highlighted => m_spriteState.highlightedSprite,
                    SelectionState.Pressed => m_spriteState.pressedSprite,
                    SelectionState.Selected => m_spriteState.selectedSprite,
                    SelectionState.Disabled => m_spriteState.disabledSprite,
                    _ => null,
                };
                DoSpriteSwap(sprite);
                break;
        }
    }

    private void StartColorTween(Color target, bool instant)
    {
        Graphic g = targetGraphic;
        if (g == null) return;
        g.CrossFadeColor(target, instant ? 0f : m_colors.fadeDuration, true, true);
    }

    private void DoSpriteSwap(Sprite sprite)
    {
        Image img = image;
        if (img == null) return;
        img.overrideSprite = sprite;
    }

    /// <summary>Forgets the pointer and the selection and shows nothing of a state.</summary>
    protected virtual void InstantClearState()
    {
        m_isPointerInside = false;
        m_isPointerDown = false;
        m_hasSelection = false;
        switch (m_transition)
        {
            case Transition.ColorTint:
                StartColorTween(Color.white, true);
                break;
            case Transition.SpriteSwap:
                DoSpriteSwap(null);
                break;
        }
    }

    // ---- life ----

    private void RefreshGroups()
    {
        bool allow = CanvasGroup.AllowsInteraction(m_owner.m_transform);
        if (allow == m_groupsAllowInteraction) return;
        m_groupsAllowInteraction = allow;
        OnSetProperty();
    }

    protected override void OnCanvasGroupChanged() => RefreshGroups();

    protected override void OnTransformParentChanged() => RefreshGroups();

    protected override void OnEnable()
    {
        m_groupsAllowInteraction = CanvasGroup.AllowsInteraction(m_owner.m_transform);
        EventSystem es = EventSystem.current;
        m_hasSelection = es != null && ReferenceEquals(es.currentSelectedObject, m_owner);
        m_isPointerDown = false;
        DoStateTransition(currentSelectionState, true);
    }

    protected override void OnDisable() => InstantClearState();
}
