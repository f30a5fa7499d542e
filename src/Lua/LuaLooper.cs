using Quorvane.Engine;

namespace Quorvane.Lua;

/// <summary>
/// The per-frame looper: raises the scripts' frame (UpdateBeat), late-frame (LateUpdateBeat) and
/// fixed-step (FixedUpdateBeat) events through the runtime's LoopEvents functions. Add it to a
/// scene object and give it a started state with <see cref="luaState"/>. A script error escaping
/// an event is logged and the next frame runs as usual.
/// </summary>
public sealed class LuaLooper : ScriptBehaviour
{
    private LuaState state;
    private LuaFunction update;
    private LuaFunction lateUpdate;
    private LuaFunction fixedUpdate;

    /// <summary>The state whose events this looper raises; null detaches it.</summary>
    public LuaState luaState
    {
        get => state;
        set
        {
            Release();
            state = value;
            if (state == null || state.IsClosed)
                return;
            update = state.GetFunction("LoopEvents.Update");
            lateUpdate = state.GetFunction("LoopEvents.LateUpdate");
            fixedUpdate = state.GetFunction("LoopEvents.FixedUpdate");
        }
    }

    protected override void Update() => Raise(update, Time.deltaTime, Time.unscaledDeltaTime);

    protected override void LateUpdate() => Raise(lateUpdate);

    protected override void FixedUpdate() => Raise(fixedUpdate, Time.fixedDeltaTime);

    protected override void OnDestroy() => Release();

    private void Raise(LuaFunction fn)
    {
        if (fn == null || !fn.IsAlive)
            return;
        try
        {
            fn.Invoke();
        }
        catch (LuaException e)
        {
            Debug.LogError(e.ToString());
        }
    }

    private void Raise(LuaFunction fn, float a)
    {
        if (fn == null || !fn.IsAlive)
            return;
        try
        {
            fn.Invoke(a);
        }
        catch (LuaException e)
        {
            Debug.LogError(e.ToString());
        }
    }

    private void Raise(LuaFunction fn, float a, float b)
    {
        if (fn == null || !fn.IsAlive)
            return;
        try
        {
            fn.Invoke(a, b);
        }
        catch (LuaException e)
        {
            Debug.LogError(e.ToString());
        }
    }

    private void Release()
    {
        update?.Dispose();
        lateUpdate?.Dispose();
        fixedUpdate?.Dispose();
        update = lateUpdate = fixedUpdate = null;
    }
}
