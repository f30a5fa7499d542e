namespace Quorvane.Engine.UI;

/// <summary>
/// A UI event with two arguments: <see cref="Invoke"/> runs the stored calls (a dynamic one gets the
/// first argument), then the listeners in the order they were added. Main thread.
/// </summary>
[Serializable]
public class UIEvent<T0, T1> : UIEventBase
{
    private readonly List<Action<T0, T1>> m_listeners = new();

    public void AddListener(Action<T0, T1> call)
    {
        ArgumentNullException.ThrowIfNull(call);
        m_listeners.Add(call);
        Listeners.Added(call);
    }

    public void RemoveListener(Action<T0, T1> call)
    {
        for (int i = m_listeners.Count - 1; i >= 0; i--)
        {
            if (m_listeners[i] != call) continue;
            m_listeners.RemoveAt(i);
            Listeners.Removed(call);
        }
    }

    public void RemoveAllListeners()
    {
        if (m_listeners.Count == 0) return;
        Action<T0, T1>[] dropped = m_listeners.ToArray();
        m_listeners.Clear();
        foreach (Action<T0, T1> l in dropped) Listeners.Removed(l);
    }

    internal override void DropListeners() => RemoveAllListeners();

    public void Invoke(T0 arg0, T1 arg1)
    {
        InvokePersistentCalls(arg0, true);
        if (m_listeners.Count == 0) return;
        foreach (Action<T0, T1> a in m_listeners.ToArray()) a(arg0, arg1);
    }
}
