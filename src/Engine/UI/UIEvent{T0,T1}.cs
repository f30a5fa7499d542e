namespace Quorvane.Engine.UI;

/// <summary>
/// A UI event with two arguments: <see cref="Invoke"/> runs the stored calls (a dynamic one gets the
/// first argument), then the listeners in the order they were added. Main thread.
/// </summary>
[Serializable]
public class UIEvent<T0, T1> : UIEventBase
{
    private readonly ListenerList<Action<T0, T1>> m_listeners = new();

    public void AddListener(Action<T0, T1> call) => m_listeners.Add(call);

    /// <summary>Removes every registration of the listener.</summary>
    public void RemoveListener(Action<T0, T1> call) => m_listeners.Remove(call);

    /// <summary>Removes the listeners added at run time; stored calls stay.</summary>
    public void RemoveAllListeners() => m_listeners.Clear();

    internal override void DropListeners() => m_listeners.Clear();

    public void Invoke(T0 arg0, T1 arg1)
    {
        if (HasPersistentCalls) InvokePersistentCalls(arg0, true);
        foreach (Action<T0, T1> a in m_listeners.Snapshot()) a(arg0, arg1);
    }
}
