using Quorvane.Lua.Native;

namespace Quorvane.Lua;

/// <summary>
/// A registry reference to a script value that the host keeps. Counted: <see cref="AddRef"/> takes
/// one more hold, <see cref="Dispose"/> gives one back, and the registry slot is released with the
/// last. A reference dropped without Dispose is released on the main thread after the collector
/// finalises it. Main thread.
/// </summary>
public abstract class LuaRef : IDisposable
{
    private int holds = 1;

    private protected LuaRef(LuaState state, int reference)
    {
        State = state;
        Reference = reference;
    }

    ~LuaRef()
    {
        if (Reference > 0)
            State.QueueUnref(Reference);
    }

    /// <summary>The owning state.</summary>
    public LuaState State { get; }

    /// <summary>The registry slot; 0 once released.</summary>
    internal int Reference { get; private set; }

    /// <summary>True while the reference holds its value and its state is open.</summary>
    public bool IsAlive => Reference > 0 && !State.IsClosed;

    /// <summary>Takes one more hold on the reference.</summary>
    public void AddRef()
    {
        if (Reference > 0)
            holds++;
    }

    /// <summary>Gives one hold back; the last releases the registry slot.</summary>
    public void Dispose()
    {
        if (Reference <= 0 || --holds > 0)
            return;
        ReleaseNow();
    }

    private protected virtual void OnReleased()
    {
    }

    internal void ReleaseNow()
    {
        int r = Reference;
        Reference = 0;
        holds = 0;
        GC.SuppressFinalize(this);
        OnReleased();
        State.Unref(r);
    }

    /// <summary>Pushes the referenced value onto the stack of <paramref name="L"/>.</summary>
    internal void Push(IntPtr L) => LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, Reference);

    public override bool Equals(object obj) => obj is LuaRef other && State.RawEquals(this, other);

    public override int GetHashCode() => State.PointerOf(this).GetHashCode();
}
