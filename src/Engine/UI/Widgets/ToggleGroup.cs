namespace Quorvane.Engine.UI;

/// <summary>
/// Keeps at most one of its toggles on: turning one on turns the others off. Unless
/// <see cref="allowSwitchOff"/> is set, the last toggle on cannot be turned off, and a group with
/// none on turns its first on when it starts. Main thread.
/// </summary>
public class ToggleGroup : UIBehaviour
{
    private bool m_allowSwitchOff;
    private readonly List<Toggle> m_toggles = new();

    /// <summary>Whether the group may have no toggle on.</summary>
    [Stored]
    public bool allowSwitchOff
    {
        get { ThrowIfDestroyed(); return m_allowSwitchOff; }
        set { ThrowIfDestroyed(); m_allowSwitchOff = value; }
    }

    /// <summary>The active toggles of the group, in the order they joined.</summary>
    public IReadOnlyList<Toggle> toggles => m_toggles;

    /// <summary>Turns every other toggle off, reporting it unless told not to.</summary>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        ThrowIfDestroyed();
        if (toggle == null || !m_toggles.Contains(toggle))
        {
            Debug.LogError("Toggle " + (toggle != null ? toggle.name : "null") + " is not part of ToggleGroup " + name);
            return;
        }
        foreach (Toggle t in m_toggles.ToArray())
        {
            if (ReferenceEquals(t, toggle) || !Alive(t)) continue;
            if (sendCallback) t.isOn = false;
            else t.SetIsOnWithoutNotify(false);
        }
    }

    public void RegisterToggle(Toggle toggle)
    {
        if (toggle != null && !m_toggles.Contains(toggle)) m_toggles.Add(toggle);
    }

    public void UnregisterToggle(Toggle toggle) => m_toggles.Remove(toggle);

    /// <summary>True when a member is on.</summary>
    public bool AnyTogglesOn()
    {
        foreach (Toggle t in m_toggles)
        {
            if (Alive(t) && t.isOn) return true;
        }
        return false;
    }

    /// <summary>The members that are on, in the order they joined.</summary>
    public IEnumerable<Toggle> ActiveToggles()
    {
        foreach (Toggle t in m_toggles.ToArray())
        {
            if (Alive(t) && t.isOn) yield return t;
        }
    }

    /// <summary>The first member that is on, or null.</summary>
    public Toggle GetFirstActiveToggle()
    {
        foreach (Toggle t in m_toggles)
        {
            if (Alive(t) && t.isOn) return t;
        }
        return null;
    }

    /// <summary>Turns every member off, even when the group would keep one on.</summary>
    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool saved = m_allowSwitchOff;
        m_allowSwitchOff = true;
        try
        {
            foreach (Toggle t in m_toggles.ToArray())
            {
                if (!Alive(t)) continue;
                if (sendCallback) t.isOn = false;
                else t.SetIsOnWithoutNotify(false);
            }
        }
        finally
        {
            m_allowSwitchOff = saved;
        }
    }

    /// <summary>With switching off forbidden, one member is on; never more than one.</summary>
    public void EnsureValidState()
    {
        if (!m_allowSwitchOff && !AnyTogglesOn() && m_toggles.Count != 0)
        {
            Toggle first = m_toggles[0];
            first.isOn = true;
            NotifyToggleOn(first);
        }
        Toggle keep = GetFirstActiveToggle();
        if (keep == null) return;
        foreach (Toggle t in m_toggles.ToArray())
        {
            if (!ReferenceEquals(t, keep) && Alive(t) && t.isOn) t.isOn = false;
        }
    }

    protected override void Start() => EnsureValidState();

    protected override void OnEnable() => EnsureValidState();
}
