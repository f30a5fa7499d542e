namespace Quorvane.Engine;

/// <summary>
/// Behaviours ordered by (execution order, registration), with a reusable snapshot so a step can
/// iterate while callbacks add or remove entries, without allocating per frame.
/// </summary>
internal sealed class BehaviourList
{
    private readonly List<ScriptBehaviour> m_items = new();
    private readonly bool m_byExecutionOrder;
    private ScriptBehaviour[] m_snapshot = new ScriptBehaviour[16];

    public BehaviourList(bool byExecutionOrder) => m_byExecutionOrder = byExecutionOrder;

    public int Count => m_items.Count;

    private int Compare(ScriptBehaviour a, ScriptBehaviour b)
    {
        if (m_byExecutionOrder)
        {
            int c = a.m_info.ExecutionOrder.CompareTo(b.m_info.ExecutionOrder);
            if (c != 0) return c;
        }
        return a.m_regSeq.CompareTo(b.m_regSeq);
    }

    private int Search(ScriptBehaviour b)
    {
        int lo = 0, hi = m_items.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            int c = Compare(m_items[mid], b);
            if (c == 0) return mid;
            if (c < 0) lo = mid + 1;
            else hi = mid - 1;
        }
        return ~lo;
    }

    public void Add(ScriptBehaviour b)
    {
        int i = Search(b);
        if (i >= 0) return;
        m_items.Insert(~i, b);
    }

    public void Remove(ScriptBehaviour b)
    {
        int i = Search(b);
        if (i >= 0 && ReferenceEquals(m_items[i], b)) m_items.RemoveAt(i);
    }

    /// <summary>Copies the current entries into the snapshot buffer and returns their count.</summary>
    public int Snapshot(out ScriptBehaviour[] buffer)
    {
        int n = m_items.Count;
        if (m_snapshot.Length < n) m_snapshot = new ScriptBehaviour[Math.Max(n, m_snapshot.Length * 2)];
        m_items.CopyTo(m_snapshot);
        buffer = m_snapshot;
        return n;
    }

    public void ReleaseSnapshot(int n) => Array.Clear(m_snapshot, 0, n);

    public void Clear()
    {
        m_items.Clear();
        Array.Clear(m_snapshot);
    }
}
