namespace Quorvane.Lua;

/// <summary>
/// The callback of a script function that reaches the host inside a loose table (a
/// <see cref="System.Collections.Hashtable"/>), where no delegate type is declared: its delegate
/// is a <c>Func&lt;object[], object&gt;</c> that calls the function with the arguments (each
/// pushed by its run-time type) and answers its first result (null when there is none). Host code
/// adapts it to the shape it needs; a store that keeps it reports to
/// <see cref="Quorvane.Engine.Listeners"/> like any other, so the function is let go when the
/// store lets go.
/// </summary>
internal sealed class LuaLooseCallback : LuaCallback
{
    internal static readonly Func<LuaFunction, LuaCallback> Factory = fn => new LuaLooseCallback(fn);

    private LuaLooseCallback(LuaFunction function)
        : base(function)
    {
    }

    protected override Delegate CreateDelegate() => new Func<object[], object>(Call);

    private object Call(object[] args) => Function.CallFirst(args);
}
