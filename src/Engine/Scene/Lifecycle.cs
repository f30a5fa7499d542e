/*
 * Decides when behaviours get Start, their per-frame hooks and application hooks. Register numbers
 * a behaviour, QueueStart puts it in line, StartPass calls Start and moves it to the lists, and
 * the Run methods then call the hooks from those lists. All state is static, paired with flags on
 * each behaviour (m_startQueued, m_started, m_onLists) that must change together with the lists.
 * Register has to come first, because sorting and list lookup both rely on m_regSeq.
 */
namespace Quorvane.Engine;

/// <summary>
/// The behaviour registry and the per-frame lists. A behaviour is registered when first enabled
/// (that moment fixes its place among equals), queued for Start, and after Start sits on the
/// lists of the per-frame hooks it overrides while it is enabled and active.
/// </summary>
internal static class Lifecycle
{
    /// <summary>
    /// Incremented before use, so the first number given is 1 and 0 can mean "not registered" in
    /// Unregister.
    /// </summary>
    private static long s_nextSeq;
    private static readonly List<ScriptBehaviour> s_pendingStart = new();
    private static readonly List<ScriptBehaviour> s_startWork = new();
    private static readonly BehaviourList s_fixedUpdate = new(true);
    private static readonly BehaviourList s_update = new(true);
    private static readonly BehaviourList s_lateUpdate = new(true);
    private static readonly BehaviourList s_onGui = new(true);
    private static readonly BehaviourList s_registered = new(false);
    /// <summary>
    /// List.Sort is not stable, so the registration number settles ties: orders 5, 0, 0 with
    /// numbers 1, 2, 3 start as 2, 3, 1.
    /// </summary>
    private static readonly Comparison<ScriptBehaviour> StartOrder = (a, b) =>
    {
        int c = a.m_info.ExecutionOrder.CompareTo(b.m_info.ExecutionOrder);
        return c != 0 ? c : a.m_regSeq.CompareTo(b.m_regSeq);
    };

    public static long Register(ScriptBehaviour b)
    {
        long seq = ++s_nextSeq;
        // Must be set before Add, which finds the slot by this number; changing it while the
        // behaviour is listed would break the binary search.
        b.m_regSeq = seq;
        s_registered.Add(b);
        return seq;
    }

    public static void Unregister(ScriptBehaviour b)
    {
        if (b.m_regSeq != 0) s_registered.Remove(b);
    }

    public static void QueueStart(ScriptBehaviour b)
    {
        if (b.m_startQueued || b.m_started) return;
        b.m_startQueued = true;
        s_pendingStart.Add(b);
    }

    public static bool HasPendingStarts => s_pendingStart.Count > 0;

    /// <summary>Step 3: Start for every queued behaviour that is still enabled and active; repeats for ones enabled meanwhile.</summary>
    public static void StartPass()
    {
        // Works in batches: a behaviour queued by a Start call lands in s_pendingStart and waits
        // for the next round of this loop. Even with a lower execution order it therefore runs
        // after the whole current batch, but still within this pass.
        while (s_pendingStart.Count > 0)
        {
            s_startWork.AddRange(s_pendingStart);
            s_pendingStart.Clear();
            s_startWork.Sort(StartOrder);
            for (int i = 0; i < s_startWork.Count; i++)
            {
                ScriptBehaviour b = s_startWork[i];
                // Cleared before the checks below, so a behaviour skipped because it is disabled
                // can be queued again later.
                b.m_startQueued = false;
                if (b.IsDestroyedInternal || b.m_started || !b.m_enableRan) continue;
                // Set before the call, so Start is not queued a second time if it throws or
                // toggles the behaviour.
                b.m_started = true;
                if (b.m_info.Has(BehaviourHooks.Start)) Call(b, BehaviourHooks.Start);
                // Checked again because Start itself may have disabled or destroyed the behaviour.
                if (!b.IsDestroyedInternal && b.m_enableRan) AddToLists(b);
            }
            s_startWork.Clear();
        }
    }

    public static void AddToLists(ScriptBehaviour b)
    {
        if (b.m_onLists) return;
        b.m_onLists = true;
        BehaviourHooks h = b.m_info.Hooks;
        if ((h & BehaviourHooks.FixedUpdate) != 0) s_fixedUpdate.Add(b);
        if ((h & BehaviourHooks.Update) != 0) s_update.Add(b);
        if ((h & BehaviourHooks.LateUpdate) != 0) s_lateUpdate.Add(b);
        if ((h & BehaviourHooks.OnGUI) != 0) s_onGui.Add(b);
    }

    public static void RemoveFromLists(ScriptBehaviour b)
    {
        if (!b.m_onLists) return;
        b.m_onLists = false;
        // Hooks are fixed per type, so this visits exactly the lists that AddToLists used.
        BehaviourHooks h = b.m_info.Hooks;
        if ((h & BehaviourHooks.FixedUpdate) != 0) s_fixedUpdate.Remove(b);
        if ((h & BehaviourHooks.Update) != 0) s_update.Remove(b);
        if ((h & BehaviourHooks.LateUpdate) != 0) s_lateUpdate.Remove(b);
        if ((h & BehaviourHooks.OnGUI) != 0) s_onGui.Remove(b);
    }

    public static void RunFixedUpdate() => Run(s_fixedUpdate, BehaviourHooks.FixedUpdate);
    public static void RunUpdate() => Run(s_update, BehaviourHooks.Update);
    public static void RunLateUpdate() => Run(s_lateUpdate, BehaviourHooks.LateUpdate);
    public static void RunOnGui() => Run(s_onGui, BehaviourHooks.OnGUI);
    public static bool HasOnGui => s_onGui.Count > 0;

    private static void Run(BehaviourList list, BehaviourHooks hook)
    {
        int n = list.Snapshot(out ScriptBehaviour[] items);
        try
        {
            for (int i = 0; i < n; i++)
            {
                ScriptBehaviour b = items[i];
                // The snapshot is fixed for this pass: entries added by a callback wait for the
                // next one, while entries removed before their turn are still in the array and are
                // skipped by this flag.
                if (b.m_onLists && !b.IsDestroyedInternal) Call(b, hook);
            }
        }
        finally
        {
            // Drops the references, so the reused buffer does not keep destroyed behaviours alive.
            list.ReleaseSnapshot(n);
        }
    }

    /// <summary>Sends an application hook to every registered behaviour on an active object, in registration order.</summary>
    public static void Broadcast(BehaviourHooks hook) => Broadcast(hook, false, false);

    public static void Broadcast(BehaviourHooks hook, bool value) => Broadcast(hook, value, true);

    private static void Broadcast(BehaviourHooks hook, bool value, bool withValue)
    {
        int n = s_registered.Snapshot(out ScriptBehaviour[] items);
        try
        {
            for (int i = 0; i < n; i++)
            {
                ScriptBehaviour b = items[i];
                if (b.IsDestroyedInternal || !b.m_info.Has(hook)) continue;
                // Only the object has to be active. A behaviour that is disabled, or has not had
                // Start yet, still receives the hook.
                if (b.m_owner == null || !b.m_owner.activeInHierarchyInternal) continue;
                try
                {
                    if (withValue) b.InvokeHook(hook, value);
                    else b.InvokeHook(hook);
                }
                catch (Exception e)
                {
                    Debug.LogException(e, b);
                }
            }
        }
        finally
        {
            s_registered.ReleaseSnapshot(n);
        }
    }

    public static void Call(ScriptBehaviour b, BehaviourHooks hook)
    {
        try
        {
            b.InvokeHook(hook);
        }
        catch (Exception e)
        {
            Debug.LogException(e, b);
        }
    }

    /// <summary>
    /// Numbering can restart only because the registry is emptied in the same call; otherwise new
    /// entries would collide with old numbers. Flags on the behaviours themselves are left as they
    /// are.
    /// </summary>
    public static void Reset()
    {
        s_nextSeq = 0;
        s_pendingStart.Clear();
        s_startWork.Clear();
        s_fixedUpdate.Clear();
        s_update.Clear();
        s_lateUpdate.Clear();
        s_onGui.Clear();
        s_registered.Clear();
    }
}
