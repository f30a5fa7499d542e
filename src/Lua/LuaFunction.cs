namespace Quorvane.Lua;

/// <summary>
/// A script function the host keeps and calls. Calls are protected: a script error throws
/// <see cref="LuaException"/>. After the state closed every call answers null. Main thread.
/// </summary>
public sealed class LuaFunction : LuaRef
{
    internal LuaFunction(LuaState state, int reference)
        : base(state, reference)
    {
    }

    /// <summary>Calls with the given arguments and returns every result; null when the state is closed.</summary>
    public object[] Call(params object[] args)
    {
        if (!IsAlive)
            return null;
        using LuaCallFrame frame = BeginCall();
        if (args != null)
            foreach (object a in args)
                frame.PushAny(a);
        int n = frame.Invoke();
        var results = new object[n];
        for (int i = 0; i < n; i++)
            results[i] = frame.GetAny(i + 1);
        return results;
    }

    /// <summary>Calls and returns the first result (null when there is none or the state is closed).</summary>
    public object CallFirst(params object[] args)
    {
        if (!IsAlive)
            return null;
        using LuaCallFrame frame = BeginCall();
        if (args != null)
            foreach (object a in args)
                frame.PushAny(a);
        int n = frame.Invoke(1);
        return n > 0 ? frame.GetAny(1) : null;
    }

    public void Invoke()
    {
        if (!IsAlive)
            return;
        using LuaCallFrame f = BeginCall();
        f.Invoke(0);
    }

    public void Invoke<T1>(T1 a1)
    {
        if (!IsAlive)
            return;
        using LuaCallFrame f = BeginCall();
        f.Push(a1);
        f.Invoke(0);
    }

    public void Invoke<T1, T2>(T1 a1, T2 a2)
    {
        if (!IsAlive)
            return;
        using LuaCallFrame f = BeginCall();
        f.Push(a1);
        f.Push(a2);
        f.Invoke(0);
    }

    public void Invoke<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        if (!IsAlive)
            return;
        using LuaCallFrame f = BeginCall();
        f.Push(a1);
        f.Push(a2);
        f.Push(a3);
        f.Invoke(0);
    }

    public void Invoke<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        if (!IsAlive)
            return;
        using LuaCallFrame f = BeginCall();
        f.Push(a1);
        f.Push(a2);
        f.Push(a3);
        f.Push(a4);
        f.Invoke(0);
    }

    public TResult Invoke<TResult>()
    {
        if (!IsAlive)
            return default;
        using LuaCallFrame f = BeginCall();
        return f.Invoke(1) > 0 ? f.Get<TResult>(1) : default;
    }

    public TResult Invoke<T1, TResult>(T1 a1)
    {
        if (!IsAlive)
            return default;
        using LuaCallFrame f = BeginCall();
        f.Push(a1);
        return f.Invoke(1) > 0 ? f.Get<TResult>(1) : default;
    }

    public TResult Invoke<T1, T2, TResult>(T1 a1, T2 a2)
    {
        if (!IsAlive)
            return default;
        using LuaCallFrame f = BeginCall();
        f.Push(a1);
        f.Push(a2);
        return f.Invoke(1) > 0 ? f.Get<TResult>(1) : default;
    }

    public TResult Invoke<T1, T2, T3, TResult>(T1 a1, T2 a2, T3 a3)
    {
        if (!IsAlive)
            return default;
        using LuaCallFrame f = BeginCall();
        f.Push(a1);
        f.Push(a2);
        f.Push(a3);
        return f.Invoke(1) > 0 ? f.Get<TResult>(1) : default;
    }

    /// <summary>
    /// Starts a call for callers that push their own arguments: push, <see cref="LuaCallFrame.Invoke"/>,
    /// read the results, then dispose the frame, which restores the stack. The state must be open.
    /// </summary>
    public LuaCallFrame BeginCall() => State.BeginCall(this);
}
