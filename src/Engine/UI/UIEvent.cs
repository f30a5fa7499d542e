namespace Quorvane.Engine.UI;

/// <summary>
/// A UI event without arguments: <see cref="Invoke"/> runs the stored calls, then the listeners in
/// the order they were added. A listener's exception reaches the caller of Invoke. Main thread.
/// </summary>
[Serializable]
public class UIEvent : UIEventBase
{
    private readonly ListenerList<Action> m_listeners = new();

    public void AddListener(Action call) => m_listeners.Add(call);

    /// <summary>Removes every registration of the listener.</summary>
    public void RemoveListener(Action call) => m_listeners.Remove(call);

    /// <summary>Removes the listeners added at run time; stored calls stay.</summary>
    public void RemoveAllListeners() => m_listeners.Clear();

    internal override void DropListeners() => m_listeners.Clear();

    public void Invoke()
    {
        if (HasPersistentCalls) InvokePersistentCalls(null, false);
        foreach (Action a in m_listeners.Snapshot()) a();
    }
}
