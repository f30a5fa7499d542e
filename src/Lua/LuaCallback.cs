using Quorvane.Engine;

namespace Quorvane.Lua;

/// <summary>
/// The host side of a script function handed over as a delegate: one per function value and
/// delegate type in a state, so the same function always gives the same (equal) delegate and a
/// script can remove what it added. It holds one reference to the function, let go as soon as
/// every store that took the delegate reported letting it go (see <see cref="Listeners"/>); a
/// delegate also handed where nothing reports keeps the function until the collector finalises it.
/// The generated converters derive one class per delegate type; its invoke method calls
/// <see cref="Function"/>, and does nothing once the function was let go.
/// </summary>
public abstract class LuaCallback : IListenerTarget
{
    protected LuaCallback(LuaFunction function)
    {
        Function = function ?? throw new ArgumentNullException(nameof(function));
    }

    /// <summary>The script function; not alive once released or after the state closed.</summary>
    protected internal LuaFunction Function { get; }

    /// <summary>The delegate of the callback's type that calls <see cref="Invoke"/>-like members of this object.</summary>
    protected abstract Delegate CreateDelegate();

    internal Delegate MakeDelegate() => CreateDelegate();

    internal Delegate Delegate { get; set; }

    internal (IntPtr Pointer, Type Type) Key { get; set; }

    /// <summary>Registrations in stores that report.</summary>
    internal int Listed { get; set; }

    /// <summary>Handed where nothing reports: only the collector can tell when it is free.</summary>
    internal bool Loose { get; set; }

    /// <summary>Handed out by the call in progress, which has not been settled yet.</summary>
    internal bool Pending { get; set; }

    /// <summary>A store reported it since it was handed out.</summary>
    internal bool Touched { get; set; }

    void IListenerTarget.ListenerAdded() => Function.State.Callbacks?.Added(this);

    void IListenerTarget.ListenerRemoved() => Function.State.Callbacks?.Removed(this);
}
