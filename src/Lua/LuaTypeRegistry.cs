using System.Text;
using Quorvane.Lua.Native;

namespace Quorvane.Lua;

/// <summary>
/// The bound types of one state: their metatables, the metatable of every other host object
/// (opaque: no members), and the per-state references of the value types. Types can be declared
/// before they are registered: the class table exists at once (empty, with a metatable that
/// registers the type on first use), and the type's members are built when a script first touches
/// its class table or the first object of the type (or of a derived type) reaches the scripts.
/// </summary>
internal sealed unsafe class LuaTypeRegistry
{
    private static readonly IntPtr RealizeEntryPointer = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)&RealizeEntry;

    // The metatable of a declared class table: any read or write registers the type, then repeats.
    private const string LazySource = @"
local realize = ...
return {
  __index = function(t, k) realize(t) return t[k] end,
  __newindex = function(t, k, v) realize(t) t[k] = v end,
}";

    private readonly LuaState state;
    private readonly Dictionary<Type, LuaTypeEntry> entries = new();
    private readonly Dictionary<Type, int> resolved = new();
    private readonly Dictionary<Type, (string LuaName, Action<LuaState> Register, int ClassRef)> declared = new();
    private readonly Dictionary<IntPtr, Type> declaredTables = new();
    // Every class table, declared or registered, and the type it stands for (tables do not move).
    private readonly Dictionary<IntPtr, Type> classTypes = new();
    private int lazyMetatableRef;
    private LuaValueTypeSlot[] valueSlots = new LuaValueTypeSlot[16];

    // Member access of host objects. Methods come straight from the member table, so that a call
    // obj:Method(...) is traced by the JIT up to the call of the method itself; properties call
    // their entry points (a plain call, which the JIT can stitch around); a number key goes to the
    // bound indexer (get_Item, set_Item) when the type has one; any other key raises.
    // Compiled once per state and stripped of line information, so that an error raised below
    // these functions names the script's line (see qv_raise).
    private const string AccessSource = @"
local members, getters, setters, noget, noset = ...
local type = type
return function(o, k, ...)
  local m = members[k]
  if m ~= nil then return m end
  local g = getters[k]
  if g ~= nil then
    local v = g(o)
    return v
  end
  if type(k) == 'number' then
    local item = members.get_Item
    if item ~= nil then
      local v = item(o, k)
      return v
    end
  end
  noget(o, k)
end, function(o, k, v, ...)
  local s = setters[k]
  if s ~= nil then
    s(o, v)
    return
  end
  if type(k) == 'number' then
    local item = members.set_Item
    if item ~= nil then
      item(o, k, v)
      return
    end
  end
  noset(o, k)
end";

    private readonly int accessRef;

    internal LuaTypeRegistry(LuaState state)
    {
        this.state = state;
        IntPtr L = state.Handle;
        int top = LuaNative.lua_gettop(L);
        LuaNative.lua_pushvalue(L, LuaNative.LUA_GLOBALSINDEX);
        LuaMarshal.PushString(L, "loadstring");
        LuaNative.lua_rawget(L, -2);
        OwnLoaderRef = LuaNative.luaL_ref(L, LuaNative.LUA_REGISTRYINDEX);
        LuaNative.lua_settop(L, top);
        accessRef = LoadAccessFactory(L);
        LuaNative.lua_createtable(L, 0, 0);
        ValuesRef = LuaNative.luaL_ref(L, LuaNative.LUA_REGISTRYINDEX);
        LuaNative.lua_createtable(L, 0, 0); // members
        LuaNative.lua_createtable(L, 0, 0); // getters
        LuaNative.lua_createtable(L, 0, 0); // setters
        DefaultMetatableRef = BuildMetatable(L, top + 1, top + 2, top + 3, "object");
        LuaNative.lua_settop(L, top);
    }

    internal int DefaultMetatableRef { get; }

    /// <summary>
    /// LuaJIT's own loadstring, taken before the scripts' text-only one replaces it: the runtime
    /// loads dumps of its own functions with it (see <see cref="LoadAccessFactory"/>). Never handed
    /// to scripts.
    /// </summary>
    internal int OwnLoaderRef { get; }

    /// <summary>The value types as direct calls see them: values[id] = { fields = { names }, class = script class }.</summary>
    internal int ValuesRef { get; }

    internal LuaTypeEntry Find(Type t)
    {
        if (entries.TryGetValue(t, out LuaTypeEntry e))
            return e;
        return Realize(t) ? entries.GetValueOrDefault(t) : null;
    }

    /// <summary>The nearest registered type's metatable for objects of run-time type t.</summary>
    internal int MetatableFor(Type t)
    {
        if (resolved.TryGetValue(t, out int mt))
            return mt;
        mt = DefaultMetatableRef;
        for (Type x = t; x != null; x = x.BaseType)
        {
            if (entries.TryGetValue(x, out LuaTypeEntry e) || (Realize(x) && entries.TryGetValue(x, out e)))
            {
                mt = e.MetatableRef;
                break;
            }
        }
        resolved[t] = mt;
        return mt;
    }

    /// <summary>Whether t itself is bound in this state (registered or declared).</summary>
    internal bool IsBound(Type t) => entries.ContainsKey(t) || declared.ContainsKey(t);

    /// <summary>The nearest registered base of t (t excluded), or null.</summary>
    internal LuaTypeEntry FindBase(Type t)
    {
        for (Type x = t?.BaseType; x != null; x = x.BaseType)
        {
            if (entries.TryGetValue(x, out LuaTypeEntry e) || (Realize(x) && entries.TryGetValue(x, out e)))
                return e;
        }
        return null;
    }

    /// <summary>
    /// Declares a type whose members <paramref name="register"/> builds on first use; its class
    /// table is the global <paramref name="luaName"/> from now on.
    /// </summary>
    internal void Declare(Type type, string luaName, Action<LuaState> register)
    {
        if (entries.ContainsKey(type) || declared.ContainsKey(type))
            return;
        IntPtr L = state.Handle;
        int top = LuaNative.lua_gettop(L);
        if (lazyMetatableRef == 0)
            lazyMetatableRef = LoadLazyMetatable(L);
        LuaNative.lua_createtable(L, 0, 0);
        LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, lazyMetatableRef);
        LuaNative.lua_setmetatable(L, -2);
        declaredTables[LuaNative.lua_topointer(L, -1)] = type;
        classTypes[LuaNative.lua_topointer(L, -1)] = type;
        LuaNative.lua_pushvalue(L, LuaNative.LUA_GLOBALSINDEX);
        LuaMarshal.PushString(L, luaName);
        LuaNative.lua_pushvalue(L, -3);
        LuaNative.lua_rawset(L, -3);
        LuaNative.lua_pop(L, 1);
        declared[type] = (luaName, register, LuaNative.luaL_ref(L, LuaNative.LUA_REGISTRYINDEX));
        LuaNative.lua_settop(L, top);
    }

    /// <summary>Registers a declared type now (its bases first); false when it was not declared.</summary>
    internal bool Realize(Type type)
    {
        if (!declared.Remove(type, out (string LuaName, Action<LuaState> Register, int ClassRef) d))
            return false;
        pendingClassTables[type] = d.ClassRef;
        try
        {
            d.Register(state);
        }
        finally
        {
            pendingClassTables.Remove(type);
        }
        return true;
    }

    private readonly Dictionary<Type, int> pendingClassTables = new();

    /// <summary>
    /// For the builder: pushes the class table a declared type already has (its metatable
    /// removed) and answers true, or pushes nothing and answers false.
    /// </summary>
    internal bool PushDeclaredClassTable(IntPtr L, Type type)
    {
        if (!pendingClassTables.TryGetValue(type, out int classRef))
            return false;
        LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, classRef);
        declaredTables.Remove(LuaNative.lua_topointer(L, -1));
        LuaNative.lua_pushnil(L);
        LuaNative.lua_setmetatable(L, -2);
        LuaNative.luaL_unref(L, LuaNative.LUA_REGISTRYINDEX, classRef);
        return true;
    }

    /// <summary>Registers every declared type (tests, and hosts that want it all at once).</summary>
    internal void RealizeAll()
    {
        while (declared.Count > 0)
            Realize(declared.Keys.First());
    }

    private int LoadLazyMetatable(IntPtr L)
    {
        int top = LuaNative.lua_gettop(L);
        state.PushTraceback(L);
        if (!LuaState.LoadChunk(L, Encoding.UTF8.GetBytes(LazySource), "=[qv lazy]"))
            throw new InvalidOperationException("declared class tables: " + LuaMarshal.ToStringRaw(L, -1));
        LuaNative.qv_pushfunction(L, RealizeEntryPointer, state.Context);
        state.ProtectedCall(L, 1, 1, top + 1);
        int r = LuaNative.luaL_ref(L, LuaNative.LUA_REGISTRYINDEX);
        LuaNative.lua_settop(L, top);
        return r;
    }

    /// <summary>realize(classTable): registers the type the declared class table stands for.</summary>
    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static int RealizeEntry(IntPtr L, IntPtr ctx)
    {
        var c = new LuaCall(L, ctx);
        try
        {
            LuaTypeRegistry types = c.State.Types;
            IntPtr table = LuaNative.lua_topointer(L, 1);
            if (!(types.declaredTables.TryGetValue(table, out Type type) && types.Realize(type)) && LuaNative.lua_type(L, 1) == LuaNative.LUA_TTABLE)
            {
                // Not a class table waiting for its type: drop the trigger, so the access does not repeat for ever.
                types.declaredTables.Remove(table);
                LuaNative.lua_pushnil(L);
                LuaNative.lua_setmetatable(L, 1);
            }
            return 0;
        }
        catch (Exception e)
        {
            return c.Raise(e);
        }
    }

    internal void Add(LuaTypeEntry entry)
    {
        entries[entry.Type] = entry;
        resolved.Clear();
        IntPtr L = state.Handle;
        LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, entry.ClassRef);
        classTypes[LuaNative.lua_topointer(L, -1)] = entry.Type;
        LuaNative.lua_pop(L, 1);
    }

    /// <summary>The type whose class table is at the index, or null when the value is no class table.</summary>
    internal Type ClassTypeAt(IntPtr L, int index) =>
        LuaNative.lua_type(L, index) == LuaNative.LUA_TTABLE && classTypes.TryGetValue(LuaNative.lua_topointer(L, index), out Type t) ? t : null;

    /// <summary>
    /// Builds a host-object metatable over the given method, getter and setter tables (absolute
    /// indices; getters and setters are entry-point closures called with the object, and the
    /// object and the value); returns its registry ref.
    /// </summary>
    internal int BuildMetatable(IntPtr L, int members, int getters, int setters, string luaName)
    {
        byte[] name = LuaState.Utf8Z(luaName);
        LuaNative.lua_createtable(L, 0, 8);
        int mt = LuaNative.lua_gettop(L);
        state.PushTraceback(L);
        int handler = LuaNative.lua_gettop(L);
        LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, accessRef);
        LuaNative.lua_pushvalue(L, members);
        LuaNative.lua_pushvalue(L, getters);
        LuaNative.lua_pushvalue(L, setters);
        fixed (byte* n = name)
        {
            LuaNative.qv_pushnomember(L, n, 0);
            LuaNative.qv_pushnomember(L, n, 1);
        }
        state.ProtectedCall(L, 5, 2, handler);
        LuaMarshal.PushString(L, "__newindex");
        LuaNative.lua_insert(L, -2);
        LuaNative.lua_rawset(L, mt);
        LuaMarshal.PushString(L, "__index");
        LuaNative.lua_insert(L, -2);
        LuaNative.lua_rawset(L, mt);
        LuaNative.lua_settop(L, mt);
        LuaMarshal.PushString(L, "__gc");
        LuaNative.qv_pushgc(L, state.NativeContext);
        LuaNative.lua_rawset(L, mt);
        LuaMarshal.PushString(L, "__eq");
        LuaNative.qv_pushfunction(L, RuntimeFunctions.ObjectEquals, state.Context);
        LuaNative.lua_rawset(L, mt);
        LuaMarshal.PushString(L, "__tostring");
        LuaNative.qv_pushfunction(L, RuntimeFunctions.ObjectToString, state.Context);
        LuaNative.lua_rawset(L, mt);
        LuaMarshal.PushString(L, "__name");
        LuaMarshal.PushString(L, luaName);
        LuaNative.lua_rawset(L, mt);
        return LuaNative.luaL_ref(L, LuaNative.LUA_REGISTRYINDEX);
    }

    /// <summary>
    /// Compiles <see cref="AccessSource"/> without line information; returns the registry ref of a
    /// function that makes each type's access functions from a fresh copy of the compiled code.
    /// LuaJIT compiles a function made only once from its code against that very closure (its
    /// upvalues, here the member tables, become constants of the trace) but one of many closures
    /// of the same code only against the code, reading and checking every upvalue at each access.
    /// </summary>
    private int LoadAccessFactory(IntPtr L)
    {
        int top = LuaNative.lua_gettop(L);
        byte[] chunk = Encoding.UTF8.GetBytes(
            "local load = loadstring local dump = string.dump(load(...), true) return function(...) return load(dump, '=access')(...) end");
        state.PushTraceback(L);
        if (!LuaState.LoadChunk(L, chunk, "=access"))
            throw new InvalidOperationException("member access chunk: " + LuaMarshal.ToStringRaw(L, -1));
        LuaMarshal.PushString(L, AccessSource);
        state.ProtectedCall(L, 1, 1, top + 1);
        if (LuaNative.lua_type(L, -1) != LuaNative.LUA_TFUNCTION)
            throw new InvalidOperationException("member access chunk did not compile");
        int r = LuaNative.luaL_ref(L, LuaNative.LUA_REGISTRYINDEX);
        LuaNative.lua_settop(L, top);
        return r;
    }

    /// <summary>The per-state references of value type <paramref name="id"/>, made on first use.</summary>
    internal LuaValueTypeSlot ValueSlot(int id)
    {
        LuaValueTypeSlot[] slots = valueSlots;
        if (id < slots.Length && slots[id] is LuaValueTypeSlot s)
            return s;
        return CreateValueSlot(id);
    }

    private LuaValueTypeSlot CreateValueSlot(int id)
    {
        LuaValueTypes.Entry e = LuaValueTypes.Get(id) ?? throw new InvalidOperationException($"value type {id} is not registered");
        if (id >= valueSlots.Length)
            Array.Resize(ref valueSlots, Math.Max(valueSlots.Length * 2, id + 1));
        IntPtr L = state.Handle;
        LuaNative.lua_createtable(L, e.Fields.Length, 0);
        for (int i = 0; i < e.Fields.Length; i++)
        {
            LuaMarshal.PushString(L, e.Fields[i]);
            LuaNative.lua_rawseti(L, -2, i + 1);
        }
        var slot = new LuaValueTypeSlot { KeysRef = LuaNative.luaL_ref(L, LuaNative.LUA_REGISTRYINDEX) };
        valueSlots[id] = slot;
        LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, ValuesRef);
        LuaNative.lua_createtable(L, 0, 2);
        LuaMarshal.PushString(L, "fields");
        LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, slot.KeysRef);
        LuaNative.lua_rawset(L, -3);
        LuaNative.lua_rawseti(L, -2, id);
        LuaNative.lua_pop(L, 1);
        if (state.IsStarted)
            BindScriptClass(slot, e, id);
        return slot;
    }

    /// <summary>After the start-up scripts: each value type takes the script class of its name as metatable.</summary>
    internal void BindScriptClasses()
    {
        for (int id = 1; LuaValueTypes.Get(id) is LuaValueTypes.Entry e; id++)
            BindScriptClass(ValueSlot(id), e, id);
    }

    private void BindScriptClass(LuaValueTypeSlot slot, LuaValueTypes.Entry e, int id)
    {
        if (slot.MetatableRef > 0)
            return;
        IntPtr L = state.Handle;
        int top = LuaNative.lua_gettop(L);
        if (state.PushPath(L, e.LuaName) && LuaNative.lua_type(L, -1) == LuaNative.LUA_TTABLE)
        {
            LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, ValuesRef);
            LuaNative.lua_rawgeti(L, -1, id);
            LuaMarshal.PushString(L, "class");
            LuaNative.lua_pushvalue(L, -4);
            LuaNative.lua_rawset(L, -3);
            LuaNative.lua_settop(L, top + 1);
            slot.MetatableRef = LuaNative.luaL_ref(L, LuaNative.LUA_REGISTRYINDEX);
        }
        LuaNative.lua_settop(L, top);
    }
}
