namespace Quorvane.Engine.UI;

/// <summary>What every event of the event system carries: its event system and whether a handler used it.</summary>
public class BaseEventData
{
    private readonly EventSystem m_eventSystem;

    public BaseEventData(EventSystem eventSystem)
    {
        m_eventSystem = eventSystem;
    }

    /// <summary>The event system that sent the event (null for events made by hand).</summary>
    public EventSystem eventSystem => m_eventSystem;

    /// <summary>Set by a handler that consumed the event; cleared each frame for the pointers' data.</summary>
    public bool used { get; private set; }

    public void Use() => used = true;

    public virtual void Reset() => used = false;

    /// <summary>The event system's selected object; setting it selects through the event system.</summary>
    public SceneObject selectedObject
    {
        get => Object.Alive(m_eventSystem) ? m_eventSystem.currentSelectedObject : null;
        set
        {
            if (Object.Alive(m_eventSystem)) m_eventSystem.SetSelectedObject(value, this);
        }
    }
}
