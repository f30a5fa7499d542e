/*
 * Keeps one list of pending calls, in the order they were added. Add turns the name into a
 * delegate once and appends an entry; RunDue walks the list and invokes what has come due. Cancel
 * only flags entries, and RunDue removes flagged ones after its loop, so a callback can add or
 * cancel while the list is being walked. The owner's m_scheduleCount lets Cancel and IsScheduled
 * return early at zero.
 */
namespace Quorvane.Engine;

/// <summary>
/// Calls by method name after a delay or repeatedly, on game time, run in the routine pass after
/// the routines: at most one call per schedule per frame; skipped while the object is inactive;
/// cancelled with the behaviour.
/// </summary>
internal static class Schedules
{
    private sealed class Call
    {
        public ScriptBehaviour Owner;
        public string Name;
        public Action Invoke;
        public double Due;
        /// <summary>
        /// Game seconds between calls; negative means run once, zero means run in every pass once
        /// due.
        /// </summary>
        public double Period;
        public bool Cancelled;
    }

    private static readonly List<Call> s_calls = new();

    public static void Add(ScriptBehaviour owner, string methodName, float delay, float period)
    {
        EngineThread.Assert("InvokeByName");
        if (string.IsNullOrEmpty(methodName))
        {
            Debug.LogError("A schedule needs a method name");
            return;
        }
        System.Reflection.MethodInfo m = owner.m_info.FindScheduleMethod(methodName);
        if (m == null)
        {
            Debug.LogError("Cannot schedule " + owner.GetType().Name + "." + methodName + ": no such method without parameters");
            return;
        }
        Action invoke;
        try
        {
            // Binding fails with ArgumentException when the method returns a value.
            invoke = (Action)m.CreateDelegate(typeof(Action), owner);
        }
        catch (ArgumentException)
        {
            Debug.LogError("Cannot schedule " + owner.GetType().Name + "." + methodName + ": it must return nothing");
            return;
        }
        s_calls.Add(new Call
        {
            Owner = owner,
            Name = methodName,
            Invoke = invoke,
            Due = Time.TimeDouble + MathF.Max(0f, delay),
            Period = period,
        });
        owner.m_scheduleCount++;
    }

    /// <summary>
    /// A null methodName cancels all of the owner's calls.
    /// </summary>
    public static void Cancel(ScriptBehaviour owner, string methodName)
    {
        if (owner.m_scheduleCount == 0) return;
        foreach (Call c in s_calls)
        {
            if (c.Cancelled || !ReferenceEquals(c.Owner, owner)) continue;
            if (methodName != null && c.Name != methodName) continue;
            c.Cancelled = true;
            owner.m_scheduleCount--;
        }
    }

    public static bool IsScheduled(ScriptBehaviour owner, string methodName)
    {
        if (owner.m_scheduleCount == 0) return false;
        foreach (Call c in s_calls)
        {
            if (!c.Cancelled && ReferenceEquals(c.Owner, owner) && (methodName == null || c.Name == methodName)) return true;
        }
        return false;
    }

    /// <summary>Step 7: runs every due schedule made before this pass.</summary>
    public static void RunDue()
    {
        if (s_calls.Count == 0) return;
        double now = Time.TimeDouble;
        // Calls added by callbacks land beyond n and wait for the next pass.
        int n = s_calls.Count;
        for (int i = 0; i < n; i++)
        {
            Call c = s_calls[i];
            // The tolerance absorbs rounding in summed frame times and grows with Due: 1e-5 s at
            // Due = 100.
            if (c.Cancelled || now < c.Due - Math.Max(1e-6, Math.Abs(c.Due) * 1e-7)) continue;
            ScriptBehaviour owner = c.Owner;
            if (owner.IsDestroyedInternal)
            {
                c.Cancelled = true;
                continue;
            }
            // Retired before invoking, so the method can schedule itself again and IsScheduled no
            // longer counts this call.
            if (c.Period < 0)
            {
                c.Cancelled = true;
                owner.m_scheduleCount--;
            }
            else
            {
                // Steps from the old due time, not from now, so lateness does not add up. With Due
                // 1.0, Period 0.5 and now 2.2, Due becomes 1.5 and the next pass calls again.
                c.Due += c.Period;
            }
            // Due has already moved on, so a call skipped here is lost, not postponed; a one-shot
            // never runs.
            if (owner.m_owner == null || !owner.m_owner.activeInHierarchyInternal) continue;
            try
            {
                c.Invoke();
            }
            catch (Exception e)
            {
                Debug.LogException(e, owner);
            }
        }
        s_calls.RemoveAll(static c => c.Cancelled);
    }

    public static void Reset() => s_calls.Clear();
}
