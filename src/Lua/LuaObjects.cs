using System.Runtime.CompilerServices;
using EngineObject = Quorvane.Engine.Object;

namespace Quorvane.Lua;

/// <summary>
/// The destroyed-object rule as scripts see it: a destroyed engine object is pushed as nil,
/// compares equal to another destroyed one, fails every member access and answers true to
/// IsNull. LuaJIT tries __eq only between two userdata, so `x == nil` cannot be hooked; a
/// reference a script held from before the destruction is tested with IsNull(x).
/// </summary>
public static class LuaObjects
{
    /// <summary>True when <paramref name="o"/> is a destroyed engine object (false for null and other objects).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsDestroyed(object o) => o is EngineObject e && !e.IsAlive;

    /// <summary>As <see cref="IsDestroyed(object)"/> for a value known to be a T; no type test when no T can be an engine object.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool IsDestroyed<T>(T o)
        where T : class => Kind<T>.MayBeEngineObject && o is EngineObject e && !e.IsAlive;

    private static class Kind<T>
    {
        // A class can be an engine object only along the engine object's own line of classes; any
        // interface may be implemented by one.
        internal static readonly bool MayBeEngineObject = typeof(T).IsInterface
            || typeof(EngineObject).IsAssignableFrom(typeof(T)) || typeof(T).IsAssignableFrom(typeof(EngineObject));
    }
}
