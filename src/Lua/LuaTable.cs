using Quorvane.Lua.Native;

namespace Quorvane.Lua;

/// <summary>A script table the host keeps. Access is raw (no metamethods). Main thread.</summary>
public sealed class LuaTable : LuaRef
{
    internal LuaTable(LuaState state, int reference)
        : base(state, reference)
    {
    }

    /// <summary>Field by string key; null when absent or the state is closed.</summary>
    public object this[string key]
    {
        get => State.TableGet(this, key);
        set => State.TableSet(this, key, value);
    }

    /// <summary>Element by 1-based index; null when absent or the state is closed.</summary>
    public object this[int index]
    {
        get => State.TableGetIndex(this, index);
        set => State.TableSetIndex(this, index, value);
    }

    /// <summary>The length of the array part (the # operator without metamethods); 0 when closed.</summary>
    public int Length => State.TableLength(this);

    /// <summary>The elements 1..Length converted to host values.</summary>
    public object[] ToArray()
    {
        int n = Length;
        var result = new object[n];
        for (int i = 0; i < n; i++)
            result[i] = this[i + 1];
        return result;
    }

    /// <summary>Every key/value pair converted to host values.</summary>
    public Dictionary<object, object> ToDictionary() => State.TablePairs(this);

    /// <summary>Calls the function stored at <paramref name="name"/> with this table first; null when missing.</summary>
    public object[] CallMethod(string name, params object[] args)
    {
        if (this[name] is not LuaFunction fn)
            return null;
        using (fn)
        {
            var all = new object[(args?.Length ?? 0) + 1];
            all[0] = this;
            args?.CopyTo(all, 1);
            return fn.Call(all);
        }
    }

    internal IntPtr RawPointer(IntPtr L)
    {
        Push(L);
        IntPtr p = LuaNative.lua_topointer(L, -1);
        LuaNative.lua_pop(L, 1);
        return p;
    }
}
