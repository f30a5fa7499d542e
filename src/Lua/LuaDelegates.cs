using Quorvane.Lua.Native;

namespace Quorvane.Lua;

/// <summary>
/// The delegate converters: for each registered delegate type, a factory that turns a script
/// function into a host delegate calling it. A script function handed where an unregistered
/// delegate type is expected raises "Delegate {type} not register". Registration is process-wide.
/// </summary>
public static class LuaDelegates
{
    private static readonly object Gate = new();
    private static readonly Dictionary<Type, Func<LuaFunction, Delegate>> Factories = new();

    /// <summary>Registers the converter of delegate type T; a later registration replaces it.</summary>
    public static void Register<T>(Func<LuaFunction, T> factory)
        where T : Delegate
    {
        ArgumentNullException.ThrowIfNull(factory);
        lock (Gate)
            Factories[typeof(T)] = fn => factory(fn);
    }

    /// <summary>True when a converter for <paramref name="delegateType"/> is registered.</summary>
    public static bool IsRegistered(Type delegateType)
    {
        ArgumentNullException.ThrowIfNull(delegateType);
        lock (Gate)
            return Factories.ContainsKey(delegateType);
    }

    /// <summary>The delegate of type T calling <paramref name="function"/>; throws LuaBindingException when T is not registered.</summary>
    public static T Create<T>(LuaFunction function)
        where T : Delegate => (T)Create(typeof(T), function);

    public static Delegate Create(Type delegateType, LuaFunction function)
    {
        ArgumentNullException.ThrowIfNull(delegateType);
        if (function == null)
            return null;
        Func<LuaFunction, Delegate> factory;
        lock (Gate)
            Factories.TryGetValue(delegateType, out factory);
        if (factory == null)
            throw new LuaBindingException(NotRegisteredMessage(delegateType));
        return factory(function);
    }

    internal static string NotRegisteredMessage(Type delegateType) => $"Delegate {TypeNames.Of(delegateType)} not register";

    internal static Delegate Create(LuaState state, Type delegateType, IntPtr L, int idx)
    {
        Func<LuaFunction, Delegate> factory;
        lock (Gate)
            Factories.TryGetValue(delegateType, out factory);
        if (factory == null)
            throw new LuaBindingException(NotRegisteredMessage(delegateType));
        LuaNative.lua_pushvalue(L, idx);
        var fn = (LuaFunction)state.NewRef(L, LuaNative.LUA_TFUNCTION);
        return factory(fn);
    }
}
