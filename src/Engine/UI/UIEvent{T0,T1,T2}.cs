namespace Quorvane.Engine.UI;

/// <summary>
/// A UI event with three arguments: <see cref="Invoke"/> runs the stored calls (a dynamic one gets the
/// first argument), then the listeners in the order they were added. Main thread.
/// </summary>
[Serializable]
public class UIEvent<T0, T1, T2> : UIEventBase
{
    private readonly List<Action<T0, T1, T2>> m_listeners = new();

    public void AddListener(Action<T0, T1, T2> call)
    {
        ArgumentNullException.ThrowIfNull(call);
        m_listeners.Add(call);
    }

    public void RemoveListener(Action<T0, T1, T2> call) => m_listeners.RemoveAll(l => l == call);

    public void RemoveAllListeners() => m_listeners.Clear();

    public void Invoke(T0 arg0, T1 arg1, T2 arg2)
    {
        InvokePersistentCalls(arg0, true);
        if (m_listeners.Count == 0) return;
        foreach (Action<T0, T1, T2> a in m_listeners.ToArray()) a(arg0, arg1, arg2);
    }
}
