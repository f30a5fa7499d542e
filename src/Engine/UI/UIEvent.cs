namespace Quorvane.Engine.UI;

/// <summary>
/// A UI event without arguments: <see cref="Invoke"/> runs the stored calls, then the listeners in
/// the order they were added. A listener's exception reaches the caller of Invoke. Main thread.
/// </summary>
[Serializable]
public class UIEvent : UIEventBase
{
    private readonly List<Action> m_listeners = new();

    public void AddListener(Action call)
    {
        ArgumentNullException.ThrowIfNull(call);
        m_listeners.Add(call);
        Listeners.Added(call);
    }

    /// <summary>Removes every registration of the listener.</summary>
    public void RemoveListener(Action call)
    {
        for (int i = m_listeners.Count - 1; i >= 0; i--)
        {
            if (m_listeners[i] != call) continue;
            m_listeners.RemoveAt(i);
            Listeners.Removed(call);
        }
    }

    /// <summary>Removes the listeners added at run time; stored calls stay.</summary>
    public void RemoveAllListeners()
    {
        if (m_listeners.Count == 0) return;
        Action[] dropped = m_listeners.ToArray();
        m_listeners.Clear();
        foreach (Action l in dropped) Listeners.Removed(l);
    }

    internal override void DropListeners() => RemoveAllListeners();

    public void Invoke()
    {
        InvokePersistentCalls(null, false);
        if (m_listeners.Count == 0) return;
        foreach (Action a in m_listeners.ToArray()) a();
    }
}
