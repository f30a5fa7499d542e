using Quorvane.Lua.Native;

namespace Quorvane.Lua;

/// <summary>
/// The delegate converters: for each registered delegate type, how a script function becomes a
/// callback (see <see cref="LuaCallback"/>) whose delegate calls it. The same function value gives
/// the same delegate while a store holds it. A script function handed where an unregistered
/// delegate type is expected raises "Delegate {type} not register". Registration is process-wide.
/// </summary>
public static class LuaDelegates
{
    private static readonly object Gate = new();
    private static readonly Dictionary<Type, Func<LuaFunction, LuaCallback>> Factories = new();

    /// <summary>Registers the converter of delegate type T; a later registration replaces it. The callback's delegate must be a T.</summary>
    public static void Register<T>(Func<LuaFunction, LuaCallback> factory)
        where T : Delegate
    {
        ArgumentNullException.ThrowIfNull(factory);
        lock (Gate)
            Factories[typeof(T)] = factory;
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

    /// <summary>As <see cref="Create{T}"/>; null for a null or released function.</summary>
    public static Delegate Create(Type delegateType, LuaFunction function)
    {
        ArgumentNullException.ThrowIfNull(delegateType);
        if (function == null || !function.IsAlive)
            return null;
        Func<LuaFunction, LuaCallback> factory = FactoryOf(delegateType);
        LuaState state = function.State;
        IntPtr L = state.Handle;
        function.Push(L);
        try
        {
            return state.Callbacks.Get(delegateType, factory, L, -1);
        }
        finally
        {
            LuaNative.lua_pop(L, 1);
        }
    }

    internal static string NotRegisteredMessage(Type delegateType) => $"Delegate {TypeNames.Of(delegateType)} not register";

    internal static Delegate Create(LuaState state, Type delegateType, IntPtr L, int idx) =>
        state.Callbacks.Get(delegateType, FactoryOf(delegateType), L, idx);

    private static Func<LuaFunction, LuaCallback> FactoryOf(Type delegateType)
    {
        Func<LuaFunction, LuaCallback> factory;
        lock (Gate)
            Factories.TryGetValue(delegateType, out factory);
        return factory ?? throw new LuaBindingException(NotRegisteredMessage(delegateType));
    }
}
