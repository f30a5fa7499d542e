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
}
