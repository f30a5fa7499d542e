using Quorvane.Lua.Native;

namespace Quorvane.Lua;

/// <summary>
/// The callbacks of one state by function and delegate type. The index holds them weakly: a
/// callback lives as long as a store holds its delegate. Each call that hands callbacks out is
/// settled when it ends: a callback that no reporting store took during the call is loose (the
/// collector frees it); one whose every registration was reported let go releases its function at
/// once. Main thread.
/// </summary>
internal sealed class LuaCallbacks
{
    private readonly LuaState state;
    private readonly Dictionary<(IntPtr, Type), WeakReference<LuaCallback>> index = new();
    private readonly List<LuaCallback> pending = new();
    private int sweepAt = 256;

    internal LuaCallbacks(LuaState state)
    {
        this.state = state;
    }

    /// <summary>The number of callbacks whose function is held (for tests).</summary>
    internal int LiveCount
    {
        get
        {
            int n = 0;
            foreach (WeakReference<LuaCallback> w in index.Values)
            {
                if (w.TryGetTarget(out LuaCallback cb) && cb.Function.IsAlive)
                    n++;
            }
            return n;
        }
    }

    /// <summary>The delegate of <paramref name="type"/> for the function at idx: the one handed out before for the same function, or a new one.</summary>
    internal Delegate Get(Type type, Func<LuaFunction, LuaCallback> factory, IntPtr L, int idx)
    {
        IntPtr pointer = LuaNative.lua_topointer(L, idx);
        var key = (pointer, type);
        // The index entry's callback holds the function, so no other function can sit at its address.
        if (index.TryGetValue(key, out WeakReference<LuaCallback> weak) && weak.TryGetTarget(out LuaCallback known) && known.Function.IsAlive)
        {
            HandOut(known);
            return known.Delegate;
        }
        LuaNative.lua_pushvalue(L, idx);
        var fn = (LuaFunction)state.NewRef(L, LuaNative.LUA_TFUNCTION);
        LuaCallback cb = factory(fn);
        cb.Key = key;
        cb.Delegate = cb.MakeDelegate();
        if (index.Count >= sweepAt)
            Sweep();
        index[key] = new WeakReference<LuaCallback>(cb);
        HandOut(cb);
        return cb.Delegate;
    }

    private void HandOut(LuaCallback cb)
    {
        if (cb.Pending)
            return;
        cb.Pending = true;
        cb.Touched = false;
        pending.Add(cb);
    }

    internal void Added(LuaCallback cb)
    {
        cb.Touched = true;
        cb.Listed++;
    }

    internal void Removed(LuaCallback cb)
    {
        cb.Touched = true;
        if (cb.Listed == 0)
            return; // taken where nothing reported it: not ours to count
        if (--cb.Listed == 0 && !cb.Loose && !cb.Pending)
            Release(cb);
    }

    /// <summary>Ends the call that handed callbacks out: see the class summary.</summary>
    internal void Settle()
    {
        if (pending.Count == 0)
            return;
        for (int i = 0; i < pending.Count; i++)
        {
            LuaCallback cb = pending[i];
            cb.Pending = false;
            if (!cb.Touched)
                cb.Loose = true;
            cb.Touched = false;
            if (cb.Listed == 0 && !cb.Loose)
                Release(cb);
        }
        pending.Clear();
    }

    internal bool HasPending => pending.Count != 0;

    private void Release(LuaCallback cb)
    {
        if (index.TryGetValue(cb.Key, out WeakReference<LuaCallback> weak) && weak.TryGetTarget(out LuaCallback current) && ReferenceEquals(current, cb))
            index.Remove(cb.Key);
        cb.Function.Dispose();
    }

    private void Sweep()
    {
        var dead = new List<(IntPtr, Type)>();
        foreach (KeyValuePair<(IntPtr, Type), WeakReference<LuaCallback>> e in index)
        {
            if (!e.Value.TryGetTarget(out LuaCallback cb) || !cb.Function.IsAlive)
                dead.Add(e.Key);
        }
        foreach ((IntPtr, Type) k in dead)
            index.Remove(k);
        sweepAt = Math.Max(256, index.Count * 2);
    }

    internal void Clear()
    {
        index.Clear();
        pending.Clear();
    }
}
