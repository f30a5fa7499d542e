using System.Runtime.CompilerServices;
using Quorvane.Lua.Native;

namespace Quorvane.Lua;

/// <summary>Builds a value of a value type from its numeric fields, in declared order.</summary>
public delegate T LuaValueFromFloats<T>(ReadOnlySpan<float> fields);

/// <summary>Writes the numeric fields of a value, in declared order.</summary>
public delegate void LuaValueToFloats<T>(in T value, Span<float> fields);

/// <summary>
/// A host value type that scripts see as a table of numbers ({x=, y=, z=}) with the script class of
/// the same name as its metatable. Conversions allocate nothing on the managed side.
/// </summary>
public static unsafe class LuaValueType<T>
{
    private static LuaValueFromFloats<T> fromFloats;
    private static LuaValueToFloats<T> toFloats;

    /// <summary>True once <see cref="Register"/> ran.</summary>
    public static bool IsRegistered { get; private set; }

    /// <summary>Process-wide id of the value type (1-based).</summary>
    internal static int Id { get; private set; }

    internal static int FieldCount { get; private set; }

    /// <summary>
    /// Declares T as a value type named <paramref name="luaName"/> with the given numeric fields.
    /// Process-wide; the generated bindings call it once. A second call does nothing.
    /// </summary>
    public static void Register(string luaName, string[] fields, LuaValueFromFloats<T> from, LuaValueToFloats<T> to)
    {
        ArgumentException.ThrowIfNullOrEmpty(luaName, nameof(luaName));
        ArgumentNullException.ThrowIfNull(fields);
        ArgumentNullException.ThrowIfNull(from);
        ArgumentNullException.ThrowIfNull(to);
        if (!typeof(T).IsValueType)
            throw new ArgumentException($"{typeof(T)} is not a value type", nameof(T));
        if (fields.Length == 0 || fields.Length > 16)
            throw new ArgumentException("a value type has 1 to 16 fields", nameof(fields));
        lock (LuaValueTypes.Gate)
        {
            if (IsRegistered)
                return;
            fromFloats = from;
            toFloats = to;
            FieldCount = fields.Length;
            Id = LuaValueTypes.Add(typeof(T), luaName, fields, (s, L, v) => Push(s, L, (T)v), (s, L, i) => Read(s, L, i));
            IsRegistered = true;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static T Read(LuaState state, IntPtr L, int idx)
    {
        LuaValueTypeSlot slot = state.Types.ValueSlot(Id);
        LuaFloatBuffer buffer;
        float* f = (float*)&buffer;
        if (LuaNative.qv_tofloats(L, idx, slot.KeysRef, FieldCount, f) == 0)
            return default;
        return fromFloats(new ReadOnlySpan<float>(f, FieldCount));
    }

    /// <summary>As <see cref="Read"/>, and false (with the default value) when the value at idx is not a table.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool TryRead(LuaState state, IntPtr L, int idx, out T value)
    {
        LuaValueTypeSlot slot = state.Types.ValueSlot(Id);
        LuaFloatBuffer buffer;
        float* f = (float*)&buffer;
        if (LuaNative.qv_tofloats(L, idx, slot.KeysRef, FieldCount, f) == 0)
        {
            value = default;
            return false;
        }
        value = fromFloats(new ReadOnlySpan<float>(f, FieldCount));
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void Push(LuaState state, IntPtr L, in T value)
    {
        LuaValueTypeSlot slot = state.Types.ValueSlot(Id);
        LuaFloatBuffer buffer;
        float* f = (float*)&buffer;
        toFloats(in value, new Span<float>(f, FieldCount));
        LuaNative.qv_pushfloats(L, slot.KeysRef, slot.MetatableRef, FieldCount, f);
    }

    /// <summary>True when the value at idx can be read as T (a table).</summary>
    internal static bool Check(IntPtr L, int idx) => LuaNative.lua_type(L, idx) == LuaNative.LUA_TTABLE;
}
