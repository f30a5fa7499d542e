namespace Quorvane.Lua;

/// <summary>
/// The destroyed-object rule as scripts see it: a destroyed engine object is pushed as nil, compares
/// equal to another destroyed one, fails every member access and answers true to IsNull.
/// </summary>
public static class LuaObjects
{
    private static Func<object, bool> isDestroyed = _ => false;

    /// <summary>Decides whether a host object counts as destroyed; set once by whoever owns the object model.</summary>
    public static Func<object, bool> IsDestroyedRule
    {
        get => isDestroyed;
        set => isDestroyed = value ?? (_ => false);
    }

    /// <summary>True when <paramref name="o"/> is a destroyed object (false for null and ordinary objects).</summary>
    public static bool IsDestroyed(object o) => o != null && isDestroyed(o);
}
