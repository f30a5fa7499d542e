using System.Runtime.CompilerServices;
using Quorvane.Lua.Native;

namespace Quorvane.Lua;

/// <summary>
/// The view of one script call that a bound entry point gets: its arguments (1-based), its
/// results, and the ways to fail it. Entry points return the number of results pushed, or the
/// value of <see cref="NoOverload"/>, <see cref="Fail"/> or <see cref="Raise"/>; the native
/// trampoline raises the Lua error after the entry point returned.
/// </summary>
public readonly unsafe ref struct LuaCall
{
    /// <summary>Status for the trampoline: raise the message at the top with the caller's position.</summary>
    internal const int RaiseWhere = -1;

    /// <summary>Status for the trampoline: raise the value at the top as it is.</summary>
    internal const int RaiseAsIs = -2;

    private readonly IntPtr L;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public LuaCall(IntPtr L, IntPtr context)
    {
        this.L = L;
        State = LuaState.FromContext(context);
    }

    /// <summary>The state the call runs in.</summary>
    public LuaState State { get; }

    /// <summary>The number of arguments.</summary>
    public int Count
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => LuaNative.lua_gettop(L);
    }

    // Type tests for overload choice (strict) --------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool IsNumber(int i) => LuaNative.lua_type(L, i) == LuaNative.LUA_TNUMBER;

    /// <summary>A number without a fractional part (what an integer parameter takes among overloads).</summary>
    public bool IsInteger(int i)
    {
        if (LuaNative.lua_type(L, i) != LuaNative.LUA_TNUMBER)
            return false;
        double d = LuaNative.lua_tonumber(L, i);
        return d == Math.Floor(d);
    }

    /// <summary>A string or nil.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool IsString(int i)
    {
        int t = LuaNative.lua_type(L, i);
        return t == LuaNative.LUA_TSTRING || t == LuaNative.LUA_TNIL;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool IsBool(int i) => LuaNative.lua_type(L, i) == LuaNative.LUA_TBOOLEAN;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool IsNil(int i) => LuaNative.lua_type(L, i) <= LuaNative.LUA_TNIL;

    /// <summary>A table (value types, arrays, lists, dictionaries) or nil.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool IsTable(int i)
    {
        int t = LuaNative.lua_type(L, i);
        return t == LuaNative.LUA_TTABLE || t == LuaNative.LUA_TNIL;
    }

    /// <summary>A registered value type's table (nil is not a value).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool IsValue(int i) => LuaNative.lua_type(L, i) == LuaNative.LUA_TTABLE;

    /// <summary>Exact fit of the argument for T (used to choose among overloads).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Is<T>(int i)
    {
        if (typeof(T).IsValueType && LuaValueType<T>.IsRegistered)
            return LuaNative.lua_type(L, i) == LuaNative.LUA_TTABLE;
        return LuaConverter<T>.Strict(State, L, i);
    }

    /// <summary>The argument converts to T at all (members without overloads).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Can<T>(int i)
    {
        if (typeof(T).IsValueType && LuaValueType<T>.IsRegistered)
            return LuaNative.lua_type(L, i) == LuaNative.LUA_TTABLE;
        return LuaConverter<T>.Loose(State, L, i);
    }

    /// <summary>A number or a numeric string.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool CanNumber(int i) => LuaNative.lua_isnumber(L, i) != 0;

    /// <summary>A string, a number or nil.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool CanString(int i)
    {
        int t = LuaNative.lua_type(L, i);
        return t == LuaNative.LUA_TSTRING || t == LuaNative.LUA_TNUMBER || t == LuaNative.LUA_TNIL;
    }

    /// <summary>A boolean or nil.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool CanBool(int i)
    {
        int t = LuaNative.lua_type(L, i);
        return t == LuaNative.LUA_TBOOLEAN || t == LuaNative.LUA_TNIL;
    }

    /// <summary>A host object of type T (its userdata), destroyed or not; for the object a method is called on.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool IsSelf<T>(int i)
        where T : class => State.Objects.ToObject(L, i) is T;

    /// <summary>The object a method is called on when it is a T; a destroyed one fails the call.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TrySelf<T>(int i, out T self)
        where T : class
    {
        object o = State.Objects.ToObject(L, i);
        if (o is T t)
        {
            if (LuaObjects.IsDestroyed(t))
                throw new LuaBindingException($"the object of type {TypeNames.Of(o.GetType())} has been destroyed");
            self = t;
            return true;
        }
        self = null;
        return false;
    }

    /// <summary>Reads a number or numeric string in one call; false when the argument is neither.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryDouble(int i, out double v)
    {
        int ok;
        v = LuaNative.lua_tonumberx(L, i, &ok);
        return ok != 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TrySingle(int i, out float v)
    {
        int ok;
        v = (float)LuaNative.lua_tonumberx(L, i, &ok);
        return ok != 0;
    }

    /// <summary>As <see cref="TryDouble"/>, truncated toward zero.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryInt32(int i, out int v)
    {
        int ok;
        v = (int)LuaNative.lua_tonumberx(L, i, &ok);
        return ok != 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryInt64(int i, out long v)
    {
        int ok;
        v = (long)LuaNative.lua_tonumberx(L, i, &ok);
        return ok != 0;
    }

    /// <summary>
    /// Reads the argument as T when it converts at all (as <see cref="Can{T}"/>) in one step; for
    /// registered value types one native call checks and reads. For types whose reading takes no
    /// references (numbers, structs).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryGet<T>(int i, out T v)
    {
        if (typeof(T).IsValueType && LuaValueType<T>.IsRegistered)
            return LuaValueType<T>.TryRead(State, L, i, out v);
        if (LuaConverter<T>.Loose(State, L, i))
        {
            v = LuaMarshal.To<T>(State, L, i);
            return true;
        }
        v = default;
        return false;
    }

    // Reads -------------------------------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public double GetDouble(int i) => LuaNative.lua_tonumber(L, i);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float GetSingle(int i) => (float)LuaNative.lua_tonumber(L, i);

    /// <summary>The number truncated toward zero.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int GetInt32(int i) => (int)LuaNative.lua_tonumber(L, i);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public long GetInt64(int i) => (long)LuaNative.lua_tonumber(L, i);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool GetBool(int i) => LuaNative.lua_toboolean(L, i) != 0;

    /// <summary>The string (numbers formatted), or null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public string GetString(int i) => LuaMarshal.ToStringValue(State, L, i);

    /// <summary>The bytes of a string, embedded zeros kept, or null.</summary>
    public byte[] GetBytes(int i) => LuaMarshal.ToBytes(L, i);

    /// <summary>The argument converted to T (default when it does not convert).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T Get<T>(int i) => LuaMarshal.To<T>(State, L, i);

    /// <summary>
    /// The value a value type's member is called on, as a reference into the script's own boxed copy,
    /// so that a member or setter that changes it changes what the script holds; a value that is not
    /// such a copy is converted into a copy of its own.
    /// </summary>
    public ref T Self<T>(int i)
        where T : struct
    {
        object box = State.Objects.ToObject(L, i);
        if (box is not T)
            box = Get<T>(i);
        return ref Unsafe.Unbox<T>(box);
    }

    /// <summary>Any value as a host value (tables and functions as references owned by the caller).</summary>
    public object GetAny(int i) => LuaMarshal.ToAny(State, L, i);

    /// <summary>The object a method is called on; fails the call when it is missing, of another type or destroyed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T GetSelf<T>(int i)
        where T : class
    {
        object o = State.Objects.ToObject(L, i);
        if (o is T self && !LuaObjects.IsDestroyed(self))
            return self;
        throw new LuaBindingException(o == null
            ? $"invalid object of type {TypeNames.Of(typeof(T))}: call the method with ':'"
            : $"the object of type {TypeNames.Of(o.GetType())} has been destroyed");
    }

    // Results -----------------------------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Push(double v) => LuaNative.lua_pushnumber(L, v);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Push(float v) => LuaNative.lua_pushnumber(L, v);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Push(int v) => LuaNative.lua_pushnumber(L, v);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Push(long v) => LuaNative.lua_pushnumber(L, v);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Push(bool v) => LuaNative.lua_pushboolean(L, v ? 1 : 0);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Push(string v) => State.StringPushes.Push(L, v);

    public void Push(byte[] v)
    {
        if (v == null)
            LuaNative.lua_pushnil(L);
        else
            LuaMarshal.PushBytes(L, v);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void PushNil() => LuaNative.lua_pushnil(L);

    /// <summary>Pushes a typed value (value types and primitives without boxing).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Push<T>(T v) => LuaMarshal.Push(State, L, v);

    /// <summary>Pushes any value by its run-time type.</summary>
    public void PushAny(object v) => LuaMarshal.PushAny(State, L, v);

    /// <summary>
    /// Ends the handing out of callbacks by this call: called by generated code after a member that
    /// took delegates returned, so that what its stores took and let go is counted now.
    /// </summary>
    public void SettleCallbacks() => State.Callbacks?.Settle();

    /// <summary>A delegate field took <paramref name="assigned"/> in place of <paramref name="replaced"/>: both are reported, and the call settled.</summary>
    public void Replaced(Delegate replaced, Delegate assigned)
    {
        Quorvane.Engine.Listeners.Added(assigned);
        Quorvane.Engine.Listeners.Removed(replaced);
        SettleCallbacks();
    }

    // Failures ----------------------------------------------------------------------------------

    /// <summary>Fails the call with "invalid arguments to method: {type}.{member}".</summary>
    public int NoOverload(string type, string member)
    {
        LuaMarshal.PushString(L, "invalid arguments to method: " + type + "." + member);
        return RaiseWhere;
    }

    /// <summary>Fails the call with <paramref name="message"/> at the script's call site.</summary>
    public int Fail(string message)
    {
        LuaMarshal.PushString(L, message ?? "error");
        return RaiseWhere;
    }

    /// <summary>Fails the call with an exception thrown by the bound code.</summary>
    public int Raise(Exception e)
    {
        switch (e)
        {
            case LuaBindingException b:
                return Fail(b.Message);
            case LuaException le:
                // Already a script error with its position; keep it as it is.
                State.LastManagedException = le.InnerException;
                LuaMarshal.PushString(L, le.Message);
                return RaiseAsIs;
            default:
                State.LastManagedException = e;
                return Fail(e.GetType().Name + ": " + e.Message);
        }
    }
}
