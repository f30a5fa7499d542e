namespace Quorvane.Engine.UI;

/// <summary>
/// The run-time listeners of a UI event, in the order added. Invoking walks a snapshot that is
/// made again only after a change, so an event raised every frame allocates nothing, and
/// listeners added or removed by a listener take effect from the next invoke. Reports every
/// listener taken and let go to <see cref="Listeners"/>. Main thread.
/// </summary>
internal sealed class ListenerList<T> where T : Delegate
{
    private readonly List<T> m_items = new();
    private T[] m_snapshot;

    public int Count => m_items.Count;

    public void Add(T call)
    {
        ArgumentNullException.ThrowIfNull(call);
        m_items.Add(call);
        m_snapshot = null;
        Listeners.Added(call);
    }

    /// <summary>Removes every registration of the listener.</summary>
    public void Remove(T call)
    {
        for (int i = m_items.Count - 1; i >= 0; i--)
        {
            if (m_items[i] != call) continue;
            m_items.RemoveAt(i);
            m_snapshot = null;
            Listeners.Removed(call);
        }
    }

    public void Clear()
    {
        if (m_items.Count == 0) return;
        T[] dropped = m_items.ToArray();
        m_items.Clear();
        m_snapshot = null;
        foreach (T l in dropped) Listeners.Removed(l);
    }

    /// <summary>The listeners as they are now; the array is shared, not to be changed.</summary>
    public T[] Snapshot() => m_snapshot ??= m_items.Count == 0 ? Array.Empty<T>() : m_items.ToArray();
}
