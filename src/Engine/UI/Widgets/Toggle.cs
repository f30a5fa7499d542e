namespace Quorvane.Engine.UI;

/// <summary>
/// An on/off selectable: a click (or submit) flips <see cref="isOn"/>, its <see cref="graphic"/>
/// fades in when on and out when off, and <see cref="onValueChanged"/> reports the new value. In
/// a <see cref="ToggleGroup"/> at most one member is on, and unless the group allows switching
/// off, one always is. Main thread.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    /// <summary>How the on graphic appears.</summary>
    public enum ToggleTransition
    {
        None = 0,
        Fade = 1,
    }

    /// <summary>The event of a change of value.</summary>
    [Serializable]
    public class ToggleEvent : UIEvent<bool>
    {
    }

    private ToggleTransition m_toggleTransition = ToggleTransition.Fade;
    private Graphic m_graphic;
    private ToggleGroup m_group;
    private ToggleEvent m_onValueChanged = new();
    private bool m_isOn;

    [Stored]
    public ToggleTransition toggleTransition
    {
        get { ThrowIfDestroyed(); return m_toggleTransition; }
        set { ThrowIfDestroyed(); m_toggleTransition = value; }
    }

    /// <summary>The graphic shown while on (the check mark).</summary>
    [Stored]
    public Graphic graphic
    {
        get { ThrowIfDestroyed(); return Alive(m_graphic) ? m_graphic : null; }
        set
        {
            ThrowIfDestroyed();
            m_graphic = value;
            if (!IsTemplateData) PlayEffect(true);
        }
    }

    /// <summary>The group this toggle belongs to, or null.</summary>
    [Stored]
    public ToggleGroup group
    {
        get { ThrowIfDestroyed(); return Alive(m_group) ? m_group : null; }
        set
        {
            ThrowIfDestroyed();
            if (IsTemplateData)
            {
                m_group = value;
                return;
            }
            SetToggleGroup(value, true);
            PlayEffect(true);
        }
    }

    /// <summary>Reports every change of <see cref="isOn"/>; may be replaced as a whole.</summary>
    [Stored]
    public ToggleEvent onValueChanged
    {
        get { ThrowIfDestroyed(); return m_onValueChanged ??= new ToggleEvent(); }
        set { ThrowIfDestroyed(); m_onValueChanged = value; }
    }

    /// <summary>On or off; setting it reports a change through <see cref="onValueChanged"/>.</summary>
    [Stored]
    public bool isOn
    {
        get { ThrowIfDestroyed(); return m_isOn; }
        set => Set(value, true);
    }

    /// <summary>Sets the value without reporting it.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool sendCallback)
    {
        ThrowIfDestroyed();
        if (m_isOn == value) return;
        m_isOn = value;
        if (IsTemplateData) return;
        ToggleGroup g = group;
        if (g != null && g.isActiveAndEnabled && IsActive())
        {
            // A group that may not be left empty keeps its last toggle on.
            if (m_isOn || (!g.AnyTogglesOn() && !g.allowSwitchOff))
            {
                m_isOn = true;
                g.NotifyToggleOn(this, sendCallback);
            }
        }
        PlayEffect(m_toggleTransition == ToggleTransition.None);
        if (sendCallback) onValueChanged.Invoke(m_isOn);
    }

    private void SetToggleGroup(ToggleGroup newGroup, bool setMemberValue)
    {
        ToggleGroup old = group;
        if (old != null) old.UnregisterToggle(this);
        if (setMemberValue) m_group = newGroup;
        if (newGroup != null && IsActive()) newGroup.RegisterToggle(this);
        // A toggle that joins while on turns the others off.
        if (newGroup != null && m_isOn && IsActive()) newGroup.NotifyToggleOn(this);
    }

    private void PlayEffect(bool instant)
    {
        Graphic g = graphic;
        if (g == null) return;
        g.CrossFadeAlpha(m_isOn ? 1f : 0f, instant ? 0f : 0.1f, true);
    }

    private void InternalToggle()
    {
        if (!IsActive() || !IsInteractable()) return;
        isOn = !isOn;
    }

    public virtual void OnPointerClick(PointerEvent eventData)
    {
        if (eventData.button != PointerEvent.InputButton.Left) return;
        InternalToggle();
    }

    public virtual void OnSubmit(BaseEventData eventData) => InternalToggle();

    protected override void Start() => PlayEffect(true);

    protected override void OnEnable()
    {
        base.OnEnable();
        SetToggleGroup(group, false);
        PlayEffect(true);
    }

    protected override void OnDisable()
    {
        SetToggleGroup(null, false);
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        ToggleGroup g = group;
        if (g != null) g.UnregisterToggle(this);
    }
}
