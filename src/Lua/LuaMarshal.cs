using System.Buffers;
using System.Collections;
using System.Runtime.CompilerServices;
using System.Text;
using Quorvane.Lua.Native;

namespace Quorvane.Lua;

/// <summary>
/// Conversions between host values and Lua values on a stack. Numbers, booleans and registered
/// value types convert without managed allocation; strings read go through the state's string
/// cache, strings pushed through its push cache.
/// None of these raise a Lua error.
/// </summary>
internal static unsafe class LuaMarshal
{
    private const int StackStringBytes = 512;

    // ------------------------------------------------------------------------------------------
    // Strings

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void PushString(IntPtr L, string s)
    {
        if (s == null)
        {
            LuaNative.lua_pushnil(L);
            return;
        }
        if (s.Length <= StackStringBytes / 3)
        {
            byte* buf = stackalloc byte[StackStringBytes];
            int n = Encoding.UTF8.GetBytes(s, new Span<byte>(buf, StackStringBytes));
            LuaNative.lua_pushlstring(L, buf, (nuint)n);
            return;
        }
        PushLongString(L, s);
    }

    private static void PushLongString(IntPtr L, string s)
    {
        int max = Encoding.UTF8.GetMaxByteCount(s.Length);
        byte[] rented = ArrayPool<byte>.Shared.Rent(max);
        try
        {
            int n = Encoding.UTF8.GetBytes(s, 0, s.Length, rented, 0);
            fixed (byte* p = rented)
                LuaNative.lua_pushlstring(L, p, (nuint)n);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    internal static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes)
            LuaNative.lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    /// <summary>The string at idx (numbers converted), null for anything else. Uncached; for messages.</summary>
    internal static string ToStringRaw(IntPtr L, int idx)
    {
        int t = LuaNative.lua_type(L, idx);
        if (t == LuaNative.LUA_TSTRING)
        {
            byte* p = LuaNative.lua_tolstring_string(L, idx, out nuint len);
            return Encoding.UTF8.GetString(p, (int)len);
        }
        if (t == LuaNative.LUA_TNUMBER)
            return FormatNumber(LuaNative.lua_tonumber(L, idx));
        return t == LuaNative.LUA_TNIL || t == LuaNative.LUA_TNONE ? null : $"({TypeName(t)} value)";
    }

    /// <summary>The string at idx, numbers formatted as Lua does; null for nil and other types.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static string ToStringValue(LuaState state, IntPtr L, int idx)
    {
        int t = LuaNative.lua_type(L, idx);
        if (t == LuaNative.LUA_TSTRING)
        {
            byte* p = LuaNative.lua_tolstring_string(L, idx, out nuint len);
            return state.Strings.Get(p, (int)len);
        }
        return t == LuaNative.LUA_TNUMBER ? FormatNumber(LuaNative.lua_tonumber(L, idx)) : null;
    }

    /// <summary>The bytes of the string at idx (embedded zeros kept), null for anything else.</summary>
    internal static byte[] ToBytes(IntPtr L, int idx)
    {
        if (LuaNative.lua_type(L, idx) != LuaNative.LUA_TSTRING)
            return null;
        byte* p = LuaNative.lua_tolstring_string(L, idx, out nuint len);
        return new ReadOnlySpan<byte>(p, (int)len).ToArray();
    }

    internal static string FormatNumber(double d)
    {
        // Lua prints integral numbers without a fraction and others with 14 significant digits.
        if (d == Math.Floor(d) && Math.Abs(d) < 1e15)
            return ((long)d).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (double.IsNaN(d))
            return "nan";
        if (double.IsInfinity(d))
            return d > 0 ? "inf" : "-inf";
        string text = d.ToString("G14", System.Globalization.CultureInfo.InvariantCulture);
        return text.Contains('E') ? text.Replace("E+", "e+").Replace("E-", "e-") : text;
    }

    internal static string TypeName(int t) => t switch
    {
        LuaNative.LUA_TNONE => "no value",
        LuaNative.LUA_TNIL => "nil",
        LuaNative.LUA_TBOOLEAN => "boolean",
        LuaNative.LUA_TLIGHTUSERDATA => "userdata",
        LuaNative.LUA_TNUMBER => "number",
        LuaNative.LUA_TSTRING => "string",
        LuaNative.LUA_TTABLE => "table",
        LuaNative.LUA_TFUNCTION => "function",
        LuaNative.LUA_TUSERDATA => "userdata",
        LuaNative.LUA_TTHREAD => "thread",
        _ => "unknown",
    };

    // ------------------------------------------------------------------------------------------
    // Pushing

    /// <summary>Pushes a typed value; primitives and registered value types without boxing.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void Push<T>(LuaState state, IntPtr L, T value)
    {
        if (typeof(T) == typeof(double)) { LuaNative.lua_pushnumber(L, (double)(object)value); return; }
        if (typeof(T) == typeof(float)) { LuaNative.lua_pushnumber(L, (float)(object)value); return; }
        if (typeof(T) == typeof(int)) { LuaNative.lua_pushnumber(L, (int)(object)value); return; }
        if (typeof(T) == typeof(long)) { LuaNative.lua_pushnumber(L, (long)(object)value); return; }
        if (typeof(T) == typeof(uint)) { LuaNative.lua_pushnumber(L, (uint)(object)value); return; }
        if (typeof(T) == typeof(short)) { LuaNative.lua_pushnumber(L, (short)(object)value); return; }
        if (typeof(T) == typeof(ushort)) { LuaNative.lua_pushnumber(L, (ushort)(object)value); return; }
        if (typeof(T) == typeof(byte)) { LuaNative.lua_pushnumber(L, (byte)(object)value); return; }
        if (typeof(T) == typeof(sbyte)) { LuaNative.lua_pushnumber(L, (sbyte)(object)value); return; }
        if (typeof(T) == typeof(ulong)) { LuaNative.lua_pushnumber(L, (ulong)(object)value); return; }
        if (typeof(T) == typeof(bool)) { LuaNative.lua_pushboolean(L, (bool)(object)value ? 1 : 0); return; }
        if (typeof(T) == typeof(string)) { state.StringPushes.Push(L, (string)(object)value); return; }
        if (typeof(T).IsValueType && LuaValueType<T>.IsRegistered)
        {
            LuaValueType<T>.Push(state, L, value);
            return;
        }
        // An engine object is a host object: none is a string, a collection or a delegate.
        if (!typeof(T).IsValueType && typeof(Quorvane.Engine.Object).IsAssignableFrom(typeof(T)) && value is not System.Collections.ICollection)
        {
            if (value is null)
                LuaNative.lua_pushnil(L);
            else
                state.Objects.Push(L, value);
            return;
        }
        // Only a value declared as any value is handed by its run-time type; a declared
        // collection (a list, an array, a collection interface) is a copy for the script.
        if (typeof(T) == typeof(object))
            PushAny(state, L, value);
        else
            PushConverted(state, L, value);
    }

    /// <summary>
    /// Pushes any host value by its run-time type. A collection whose own type is bound in the state
    /// (the list of texts) is that host object; other collections become tables.
    /// </summary>
    internal static void PushAny(LuaState state, IntPtr L, object value) => PushValue(state, L, value, boundCollections: true);

    /// <summary>Pushes a host value by its run-time type, every list, array and dictionary as a new table.</summary>
    internal static void PushConverted(LuaState state, IntPtr L, object value) => PushValue(state, L, value, boundCollections: false);

    private static void PushValue(LuaState state, IntPtr L, object value, bool boundCollections)
    {
        switch (value)
        {
            case null:
                LuaNative.lua_pushnil(L);
                return;
            case string s:
                state.StringPushes.Push(L, s);
                return;
            case bool b:
                LuaNative.lua_pushboolean(L, b ? 1 : 0);
                return;
            case double d:
                LuaNative.lua_pushnumber(L, d);
                return;
            case int i:
                LuaNative.lua_pushnumber(L, i);
                return;
            case float f:
                LuaNative.lua_pushnumber(L, f);
                return;
            case long l:
                LuaNative.lua_pushnumber(L, l);
                return;
            case LuaRef r:
                if (!ReferenceEquals(r.State, state) || r.Reference <= 0)
                    LuaNative.lua_pushnil(L);
                else
                    r.Push(L);
                return;
            case byte[] bytes:
                PushBytes(L, bytes);
                return;
            case Enum e:
                LuaNative.lua_pushnumber(L, Convert.ToDouble(e, System.Globalization.CultureInfo.InvariantCulture));
                return;
            case uint or short or ushort or byte or sbyte or ulong or decimal:
                LuaNative.lua_pushnumber(L, Convert.ToDouble(value, System.Globalization.CultureInfo.InvariantCulture));
                return;
            case char c:
                LuaNative.lua_pushnumber(L, c);
                return;
            case IntPtr p:
                LuaNative.lua_pushlightuserdata(L, p);
                return;
            case Delegate d when d.HasSingleTarget && d.Target is LuaCallback cb && ReferenceEquals(cb.Function.State, state) && cb.Function.IsAlive:
                // A callback made from a script function goes back as that function.
                cb.Function.Push(L);
                return;
        }
        Type type = value.GetType();
        if (type.IsValueType && LuaValueTypes.TryPushBoxed(state, L, value))
            return;
        if (boundCollections && type.IsGenericType && state.Types.IsBound(type))
        {
            state.Objects.Push(L, value);
            return;
        }
        if (value is IDictionary dict && type.IsGenericType)
        {
            PushDictionary(state, L, dict);
            return;
        }
        if (value is IList list && (type.IsArray || type.IsGenericType))
        {
            PushList(state, L, list);
            return;
        }
        state.Objects.Push(L, value);
    }

    /// <summary>Pushes a list or array as a new table with the elements at 1..n (nested collections as tables too).</summary>
    internal static void PushList(LuaState state, IntPtr L, IList list)
    {
        LuaNative.lua_createtable(L, list.Count, 0);
        for (int i = 0; i < list.Count; i++)
        {
            PushConverted(state, L, list[i]);
            LuaNative.lua_rawseti(L, -2, i + 1);
        }
    }

    internal static void PushDictionary(LuaState state, IntPtr L, IDictionary dict)
    {
        LuaNative.lua_createtable(L, 0, dict.Count);
        foreach (DictionaryEntry e in dict)
        {
            PushConverted(state, L, e.Key);
            // A nil or NaN key would make rawset raise: such entries cannot exist in a table.
            int t = LuaNative.lua_type(L, -1);
            if (t == LuaNative.LUA_TNIL || (t == LuaNative.LUA_TNUMBER && double.IsNaN(LuaNative.lua_tonumber(L, -1))))
            {
                LuaNative.lua_pop(L, 1);
                continue;
            }
            PushConverted(state, L, e.Value);
            LuaNative.lua_rawset(L, -3);
        }
    }

    // ------------------------------------------------------------------------------------------
    // Reading

    /// <summary>The value at idx as a host value: nil null, boolean bool, number double, string, table and function as references (owned by the caller), host object, light userdata IntPtr.</summary>
    internal static object ToAny(LuaState state, IntPtr L, int idx)
    {
        switch (LuaNative.lua_type(L, idx))
        {
            case LuaNative.LUA_TBOOLEAN:
                return LuaNative.lua_toboolean(L, idx) != 0;
            case LuaNative.LUA_TNUMBER:
                return LuaNative.lua_tonumber(L, idx);
            case LuaNative.LUA_TSTRING:
                return ToStringValue(state, L, idx);
            case LuaNative.LUA_TTABLE:
                if (LuaValueTypes.TryReadBoxed(state, L, idx, out object boxed))
                    return boxed;
                LuaNative.lua_pushvalue(L, idx);
                return state.NewRef(L, LuaNative.LUA_TTABLE);
            case LuaNative.LUA_TFUNCTION:
                LuaNative.lua_pushvalue(L, idx);
                return state.NewRef(L, LuaNative.LUA_TFUNCTION);
            case LuaNative.LUA_TUSERDATA:
                return state.Objects.ToObject(L, idx);
            case LuaNative.LUA_TLIGHTUSERDATA:
                return LuaNative.lua_touserdata(L, idx);
            default:
                return null;
        }
    }

    /// <summary>The value at idx converted to T; a value that does not convert gives default.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static T To<T>(LuaState state, IntPtr L, int idx)
    {
        if (typeof(T) == typeof(double)) return (T)(object)LuaNative.lua_tonumber(L, idx);
        if (typeof(T) == typeof(float)) return (T)(object)(float)LuaNative.lua_tonumber(L, idx);
        if (typeof(T) == typeof(int)) return (T)(object)(int)LuaNative.lua_tonumber(L, idx);
        if (typeof(T) == typeof(long)) return (T)(object)(long)LuaNative.lua_tonumber(L, idx);
        if (typeof(T) == typeof(bool)) return (T)(object)(LuaNative.lua_toboolean(L, idx) != 0);
        if (typeof(T) == typeof(string)) return (T)(object)ToStringValue(state, L, idx);
        if (typeof(T).IsValueType && LuaValueType<T>.IsRegistered)
            return LuaValueType<T>.Read(state, L, idx);
        return LuaConverter<T>.Read(state, L, idx);
    }
}
