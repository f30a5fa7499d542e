namespace Quorvane.Engine.Animation;

/// <summary>
/// Components a pass steps, in the order they were enabled. Removal during a pass leaves a hole
/// that is closed after it, so a component switched off by another's step is simply skipped.
/// </summary>
internal sealed class PassList<T>
    where T : Component
{
    private readonly List<T> m_items = new();
    private int m_holes;

    public int Count => m_items.Count;

    public T this[int index] => m_items[index];

    public void Add(T item)
    {
        if (!m_items.Contains(item)) m_items.Add(item);
    }

    public void Remove(T item)
    {
        int i = m_items.IndexOf(item);
        if (i < 0) return;
        m_items[i] = null;
        m_holes++;
    }

    public void Compact()
    {
        if (m_holes == 0) return;
        m_items.RemoveAll(x => x is null);
        m_holes = 0;
    }

    public void Clear()
    {
        m_items.Clear();
        m_holes = 0;
    }
}
