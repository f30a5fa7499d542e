namespace Quorvane.Engine;

/// <summary>Deferred destroys, run by the loop at its flush points.</summary>
internal static class DestroyQueue
{
    private readonly struct Entry
    {
        public Entry(Object target, double due) { Target = target; Due = due; }
        public Object Target { get; }
        public double Due { get; }
    }

    private static List<Entry> s_pending = new();
    private static List<Entry> s_spare = new();

    public static bool HasPending => s_pending.Count > 0;

    public static void Enqueue(Object o, float delay)
    {
        // Float delays against float frame steps: allow for the last bits (see the routine waits).
        double due = delay > 0f ? Time.TimeDouble + delay - Math.Max(1e-6, delay * 1e-6) : double.NegativeInfinity;
        s_pending.Add(new Entry(o, due));
    }

    /// <summary>Destroys every entry that is due; destroys requested meanwhile wait for the next flush.</summary>
    public static void Flush()
    {
        if (s_pending.Count == 0) return;
        List<Entry> work = s_pending;
        s_pending = s_spare;
        s_spare = work;
        double now = Time.TimeDouble;
        foreach (Entry e in work)
        {
            if (e.Due > now)
            {
                s_pending.Add(e);
                continue;
            }
            if (!Object.Alive(e.Target)) continue;
            try
            {
                e.Target.DestroyNowCore();
            }
            catch (Exception ex)
            {
                Debug.LogException(ex);
            }
        }
        work.Clear();
    }

    public static void Clear()
    {
        s_pending.Clear();
        s_spare.Clear();
    }
}
