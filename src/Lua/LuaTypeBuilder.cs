using Quorvane.Lua.Native;

namespace Quorvane.Lua;

/// <summary>
/// Declares one bound type in a state: its instance members (reached on its objects), its static
/// members, constructor and constants (reached on the global class table named
/// <c>luaName</c>). Entry points are static UnmanagedCallersOnly functions taking (lua_State,
/// context) and returning the result count or a failure status (see <see cref="LuaCall"/>); the
/// generated bindings write them. Members of the nearest registered base type are inherited unless
/// redeclared. Call <see cref="End"/> last; base types must be registered before derived ones.
/// </summary>
public sealed unsafe class LuaTypeBuilder
{
    private readonly LuaState state;
    private readonly Type type;
    private readonly string luaName;
    private readonly Type baseType;
    private readonly IntPtr L;
    private readonly int top;
    private readonly int members;
    private readonly int getters;
    private readonly int setters;
    private readonly int classTable;
    private readonly int staticGetters;
    private readonly int staticSetters;
    private bool ended;

    internal LuaTypeBuilder(LuaState state, Type type, string luaName, Type baseType)
    {
        this.state = state;
        this.type = type;
        this.luaName = luaName;
        this.baseType = baseType;
        L = state.Handle;
        top = LuaNative.lua_gettop(L);
        for (int i = 0; i < 3; i++)
            LuaNative.lua_createtable(L, 0, 0);
        // A declared type keeps the class table scripts may already hold.
        if (!state.Types.PushDeclaredClassTable(L, type))
            LuaNative.lua_createtable(L, 0, 0);
        for (int i = 0; i < 2; i++)
            LuaNative.lua_createtable(L, 0, 0);
        members = top + 1;
        getters = top + 2;
        setters = top + 3;
        classTable = top + 4;
        staticGetters = top + 5;
        staticSetters = top + 6;
    }

    /// <summary>An instance method, called as obj:name(...); the object is argument 1.</summary>
    public LuaTypeBuilder Method(string name, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> entry) => Set(members, name, entry);

    /// <summary>A static method, called as Type.name(...).</summary>
    public LuaTypeBuilder StaticMethod(string name, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> entry) => Set(classTable, name, entry);

    /// <summary>An instance property or field; getter gets (obj), setter (obj, value); either may be null.</summary>
    public LuaTypeBuilder Property(string name, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> getter, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> setter)
    {
        CheckOpen(name);
        if (getter != null)
            Set(getters, name, getter);
        if (setter != null)
            Set(setters, name, setter);
        return this;
    }

    /// <summary>A static property or field; getter gets (class table), setter (class table, value).</summary>
    public LuaTypeBuilder StaticProperty(string name, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> getter, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> setter)
    {
        if (getter != null)
            SetAccessor(staticGetters, name, getter);
        if (setter != null)
            SetAccessor(staticSetters, name, setter);
        return this;
    }

    /// <summary>
    /// Lets scripts reach an instance property's getter directly (see <see cref="LuaDirectCall"/>);
    /// declared after the property, whose getter stays the slow road.
    /// </summary>
    public LuaTypeBuilder DirectGetter(string name, IntPtr entry, string signature) => Direct(getters, name, entry, signature);

    /// <summary>As <see cref="DirectGetter"/> for the property's setter.</summary>
    public LuaTypeBuilder DirectSetter(string name, IntPtr entry, string signature) => Direct(setters, name, entry, signature);

    /// <summary>As <see cref="DirectGetter"/> for an instance method.</summary>
    public LuaTypeBuilder DirectMethod(string name, IntPtr entry, string signature) => Direct(members, name, entry, signature);

    /// <summary>As <see cref="DirectGetter"/> for a static method.</summary>
    public LuaTypeBuilder DirectStaticMethod(string name, IntPtr entry, string signature) => Direct(classTable, name, entry, signature);

    private LuaTypeBuilder Direct(int table, string name, IntPtr entry, string signature)
    {
        CheckOpen(name);
        ArgumentException.ThrowIfNullOrEmpty(signature, nameof(signature));
        if (entry == IntPtr.Zero)
            throw new ArgumentNullException(nameof(entry));
        LuaDirect direct = state.Direct;
        if (direct == null)
            return this;
        LuaMarshal.PushString(L, name);
        LuaNative.lua_pushvalue(L, -1);
        LuaNative.lua_rawget(L, table);
        if (LuaNative.lua_type(L, -1) != LuaNative.LUA_TFUNCTION)
            throw new InvalidOperationException($"{luaName}.{name} needs its ordinary entry point before the direct one");
        direct.Wrap(L, signature, entry);
        LuaNative.lua_rawset(L, table);
        return this;
    }

    /// <summary>The constructor, called as Type.New(...).</summary>
    public LuaTypeBuilder Constructor(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> entry) => Set(classTable, "New", entry);

    /// <summary>A numeric constant or enum value on the class table.</summary>
    public LuaTypeBuilder Constant(string name, double value)
    {
        CheckOpen(name);
        LuaMarshal.PushString(L, name);
        LuaNative.lua_pushnumber(L, value);
        LuaNative.lua_rawset(L, classTable);
        return this;
    }

    /// <summary>A text constant on the class table.</summary>
    public LuaTypeBuilder Constant(string name, string value)
    {
        CheckOpen(name);
        LuaMarshal.PushString(L, name);
        LuaMarshal.PushString(L, value);
        LuaNative.lua_rawset(L, classTable);
        return this;
    }

    /// <summary>A boolean constant on the class table.</summary>
    public LuaTypeBuilder Constant(string name, bool value)
    {
        CheckOpen(name);
        LuaMarshal.PushString(L, name);
        LuaNative.lua_pushboolean(L, value ? 1 : 0);
        LuaNative.lua_rawset(L, classTable);
        return this;
    }

    /// <summary>Finishes the type: builds its metatable, inherits its base's members and sets the global class table.</summary>
    public void End()
    {
        if (ended)
            throw new InvalidOperationException($"{luaName} was already ended");
        ended = true;
        LuaTypeEntry parent = baseType != null ? state.Types.Find(baseType) : state.Types.FindBase(type);
        if (parent != null)
        {
            // A name the type binds as a method hides the base's property of that name and the
            // other way round: methods and getters are looked up in one order.
            Inherit(parent.MembersRef, members, shadowedBy: getters);
            Inherit(parent.GettersRef, getters, shadowedBy: members);
            Inherit(parent.SettersRef, setters);
            Inherit(parent.ClassRef, classTable, skipConstructor: true);
            Inherit(parent.StaticGettersRef, staticGetters);
            Inherit(parent.StaticSettersRef, staticSetters);
        }

        int mt = state.Types.BuildMetatable(L, members, getters, setters, luaName);

        // The class table: statics through its own metatable; scripts may add fields to it.
        byte[] name = LuaState.Utf8Z(luaName);
        LuaNative.lua_createtable(L, 0, 2);
        int classMt = LuaNative.lua_gettop(L);
        fixed (byte* n = name)
        {
            LuaMarshal.PushString(L, "__index");
            LuaNative.qv_pushindex(L, staticGetters, n, 0, state.Context);
            LuaNative.lua_rawset(L, classMt);
            LuaMarshal.PushString(L, "__newindex");
            LuaNative.qv_pushnewindex(L, staticSetters, staticGetters, n, 1, state.Context);
            LuaNative.lua_rawset(L, classMt);
        }
        LuaNative.lua_setmetatable(L, classTable);
        LuaNative.lua_settop(L, top + 6);

        LuaNative.lua_pushvalue(L, LuaNative.LUA_GLOBALSINDEX);
        LuaMarshal.PushString(L, luaName);
        LuaNative.lua_pushvalue(L, classTable);
        LuaNative.lua_rawset(L, -3);
        LuaNative.lua_pop(L, 1);

        var entry = new LuaTypeEntry
        {
            Type = type,
            LuaName = luaName,
            MetatableRef = mt,
            StaticSettersRef = Ref(),
            StaticGettersRef = Ref(),
            ClassRef = Ref(),
            SettersRef = Ref(),
            GettersRef = Ref(),
            MembersRef = Ref(),
        };
        LuaNative.lua_settop(L, top);
        state.Types.Add(entry);
    }

    private int Ref() => LuaNative.luaL_ref(L, LuaNative.LUA_REGISTRYINDEX);

    private LuaTypeBuilder Set(int table, string name, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> entry)
    {
        CheckOpen(name);
        if (entry == null)
            throw new ArgumentNullException(nameof(entry));
        LuaMarshal.PushString(L, name);
        LuaNative.qv_pushfunction(L, (IntPtr)entry, state.Context);
        LuaNative.lua_rawset(L, table);
        return this;
    }

    // Static getters and setters are stored as bare entry points: the class table's native
    // __index/__newindex call them directly, without a closure call in between.
    private void SetAccessor(int table, string name, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> entry)
    {
        CheckOpen(name);
        LuaMarshal.PushString(L, name);
        LuaNative.lua_pushlightuserdata(L, (IntPtr)entry);
        LuaNative.lua_rawset(L, table);
    }

    private void CheckOpen(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name, nameof(name));
        if (ended)
            throw new InvalidOperationException($"{luaName} was already ended");
        if (state.IsClosed)
            throw new ObjectDisposedException(nameof(LuaState));
    }

    /// <summary>
    /// Copies the entries of the registry table <paramref name="fromRef"/> missing in the table at
    /// <paramref name="to"/> (and in the table at <paramref name="shadowedBy"/>, when given).
    /// </summary>
    private void Inherit(int fromRef, int to, bool skipConstructor = false, int shadowedBy = 0)
    {
        LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, fromRef);
        int from = LuaNative.lua_gettop(L);
        LuaNative.lua_pushnil(L);
        while (LuaNative.lua_next(L, from) != 0)
        {
            LuaNative.lua_pushvalue(L, -2);
            LuaNative.lua_rawget(L, to);
            bool missing = LuaNative.lua_type(L, -1) == LuaNative.LUA_TNIL;
            LuaNative.lua_pop(L, 1);
            if (missing && shadowedBy != 0)
            {
                LuaNative.lua_pushvalue(L, -2);
                LuaNative.lua_rawget(L, shadowedBy);
                missing = LuaNative.lua_type(L, -1) == LuaNative.LUA_TNIL;
                LuaNative.lua_pop(L, 1);
            }
            // A base's constructor makes base objects; a derived type without one has none.
            if (missing && skipConstructor && LuaNative.lua_type(L, -2) == LuaNative.LUA_TSTRING && LuaMarshal.ToStringRaw(L, -2) == "New")
                missing = false;
            if (missing)
            {
                LuaNative.lua_pushvalue(L, -2);
                LuaNative.lua_insert(L, -2);
                LuaNative.lua_rawset(L, to);
            }
            else
            {
                LuaNative.lua_pop(L, 1);
            }
        }
        LuaNative.lua_pop(L, 1);
    }
}
