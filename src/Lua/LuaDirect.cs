using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Quorvane.Lua.Native;

namespace Quorvane.Lua;

/// <summary>
/// The Lua side of a state's direct calls (see <see cref="LuaDirectCall"/>): one small Lua function
/// per member that checks the script's arguments, calls the entry point through the FFI with
/// plain values and reads the result from the output block, falling back to the member's ordinary
/// entry point whenever an argument needs more than that. Wrappers are compiled once per
/// signature, and each member gets a fresh copy of the compiled code (loaded from its dump): LuaJIT
/// compiles a function made only once from its code against the closure itself, so that the
/// wrapper's upvalues (the entry point, the context, the output block) are constants of the
/// script's trace instead of values read and checked at every call. Without the FFI members keep
/// their ordinary entry points.
/// </summary>
internal sealed unsafe class LuaDirect
{
    private static readonly IntPtr Take = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)&TakeEntry;
    private static readonly IntPtr Raise = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)&RaiseEntry;

    // A signature is mode:arguments:result. Mode i passes the object a method is called on first,
    // s does not. Kinds: n number, b boolean, s string, o host object, v<id> value type; an empty
    // result is none. The wrapper's slow road is the member's ordinary entry point.
    private const string FactorySource = @"
local ffi, outp, mark, ctx, objs, reg, values, take, raise, load = ...
local cast, typeof, type, rawget, tonumber, setmetatable = ffi.cast, ffi.typeof, type, rawget, tonumber, setmetatable
local concat, dump = table.concat, string.dump
local out = cast(typeof('struct { double n; int32_t i; int32_t spare; float f[16]; const char *p; } *'), outp)
-- The strings string results were made as, by the key the host gives them (see LuaDirectStrings).
local strings = {}
local ffistring = ffi.string
local f = out.f
local ip = typeof('const int32_t *')
local function finish(st, slow, ...)
  if st == 1 then return take() end
  if st == 2 then return raise() end
  return slow(...)
end
local head = 'local cast, ip, mark, ctx, out, f, objs, reg, values, finish, take, type, rawget, tonumber, setmetatable, typeof, ffistring, strings = ...\n'
local function build(sig)
  local mode, args, result = sig:match('^(%a):([^:]*):(.*)$')
  local kinds, names, pre, cargs, ctypes = {}, {}, {}, { 'ctx' }, { 'int32_t' }
  for k in args:gmatch('[^,]+') do kinds[#kinds + 1] = k end
  if mode == 'i' then names[1] = 'o' end
  for i = 1, #kinds do names[#names + 1] = 'a' .. i end
  local list = concat(names, ', ')
  local slow = 'return slow(' .. list .. ')'
  if mode == 'i' then
    pre[#pre + 1] = 'if type(o) ~= ""userdata"" then ' .. slow .. ' end'
    pre[#pre + 1] = 'local ho = cast(ip, o) if ho[0] ~= mark then ' .. slow .. ' end'
    cargs[#cargs + 1] = 'ho[1]'
    ctypes[#ctypes + 1] = 'int32_t'
  end
  local ups = {}
  for i, k in ipairs(kinds) do
    local a = 'a' .. i
    if k == 'n' then
      pre[#pre + 1] = 'if type(' .. a .. ') ~= ""number"" then ' .. slow .. ' end'
      cargs[#cargs + 1] = a
      ctypes[#ctypes + 1] = 'double'
    elseif k == 'b' then
      pre[#pre + 1] = 'local b' .. i .. ' if ' .. a .. ' == true then b' .. i .. ' = 1 elseif ' .. a .. ' == false or ' .. a .. ' == nil then b' .. i .. ' = 0 else ' .. slow .. ' end'
      cargs[#cargs + 1] = 'b' .. i
      ctypes[#ctypes + 1] = 'int32_t'
    elseif k == 's' then
      pre[#pre + 1] = 'local l' .. i .. ' if type(' .. a .. ') == ""string"" then l' .. i .. ' = #' .. a .. ' elseif ' .. a .. ' == nil then l' .. i .. ' = -1 else ' .. slow .. ' end'
      cargs[#cargs + 1] = a
      cargs[#cargs + 1] = 'l' .. i
      ctypes[#ctypes + 1] = 'const char *'
      ctypes[#ctypes + 1] = 'int32_t'
    elseif k == 'o' then
      pre[#pre + 1] = 'local h' .. i .. ' = 0 if ' .. a .. ' ~= nil then if type(' .. a .. ') ~= ""userdata"" then ' .. slow .. ' end local p = cast(ip, ' .. a .. ') if p[0] ~= mark then ' .. slow .. ' end h' .. i .. ' = p[1] end'
      cargs[#cargs + 1] = 'h' .. i
      ctypes[#ctypes + 1] = 'int32_t'
    else
      local vt = values[tonumber(k:sub(2))]
      pre[#pre + 1] = 'if type(' .. a .. ') ~= ""table"" then ' .. slow .. ' end'
      for _, field in ipairs(vt.fields) do
        cargs[#cargs + 1] = 'tonumber(rawget(' .. a .. ', ""' .. field .. '"")) or 0'
        ctypes[#ctypes + 1] = 'double'
      end
    end
  end
  local post = ''
  if result == 'n' then post = 'return out.n'
  elseif result == 'b' then post = 'return out.i ~= 0'
  elseif result == 's' then
    post = 'local n = out.i if n <= 0 then if n == 0 then return """" end return nil end ' ..
      'local k = out.spare if k > 0 then local c = strings[k] if c ~= nil then return c end else k = -k end ' ..
      'local s = ffistring(out.p, n) if k ~= 0 then strings[k] = s end return s'
  elseif result == 'o' then post = 'local sl = out.i if sl == 0 then return nil end local u = objs[sl] if u ~= nil then return u end return take(' .. (mode == 'i' and 'o' or '') .. ')'
  elseif result ~= '' then
    local id = tonumber(result:sub(2))
    ups[#ups + 1] = 'local vt = values[' .. id .. ']'
    -- The table starts from constant fields: a dump keeps no keys of a template whose values are
    -- not constants, and without them the trace could not keep the table out of the heap.
    local parts, sets = {}, {}
    for i, field in ipairs(values[id].fields) do
      parts[i] = field .. ' = 0'
      sets[i] = 'r.' .. field .. ' = f[' .. (i - 1) .. ']'
    end
    post = 'local r = { ' .. concat(parts, ', ') .. ' } ' .. concat(sets, ' ') .. ' return setmetatable(r, vt.class)'
  end
  local src = head .. concat(ups, '\n') .. '\n' ..
    'local ftype = typeof(""int32_t (*)(' .. concat(ctypes, ', ') .. ')"")\n' ..
    'return function(ptr, slow)\n  local fn = cast(ftype, ptr)\n  return function(' .. list .. (list == '' and '...' or ', ...') .. ')\n    ' ..
    concat(pre, '\n    ') .. '\n    local st = fn(' .. concat(cargs, ', ') .. ')\n' ..
    '    if st ~= 0 then return finish(st, slow, ' .. list .. ') end\n    ' .. post .. '\n  end\nend\n'
  return dump(assert(load(src, '=[qv direct]')))
end
local dumps = {}
return function(sig, ptr, slow)
  local d = dumps[sig]
  if d == nil then
    d = build(sig)
    dumps[sig] = d
  end
  local make = load(d, '=[qv direct]')(cast, ip, mark, ctx, out, f, objs, reg, values, finish, take, type, rawget, tonumber, setmetatable, typeof, ffistring, strings)
  return make(ptr, slow)
end
";

    private readonly LuaState state;
    private readonly int factoryRef;
    private readonly int anchorMarkRef;

    private LuaDirect(LuaState state, int factoryRef, int anchorMarkRef)
    {
        this.state = state;
        this.factoryRef = factoryRef;
        this.anchorMarkRef = anchorMarkRef;
    }

    /// <summary>The state's direct calls, or null when LuaJIT has no FFI.</summary>
    internal static LuaDirect Create(LuaState state, int valuesRef)
    {
        IntPtr L = state.Handle;
        int top = LuaNative.lua_gettop(L);
        try
        {
            state.PushTraceback(L);
            if (!LuaState.LoadChunk(L, Encoding.UTF8.GetBytes("local ok, ffi = pcall(require, 'ffi') if ok then return ffi end"), "=[qv ffi]"))
                return null;
            state.ProtectedCall(L, 0, 1, top + 1);
            if (LuaNative.lua_type(L, -1) != LuaNative.LUA_TTABLE)
                return null;
            int ffi = LuaNative.lua_gettop(L);
            if (!LuaState.LoadChunk(L, Encoding.UTF8.GetBytes(FactorySource), "=[qv direct]"))
                throw new InvalidOperationException("direct call factory: " + LuaMarshal.ToStringRaw(L, -1));
            LuaNative.lua_pushvalue(L, ffi);
            LuaNative.lua_pushlightuserdata(L, (IntPtr)state.DirectOutput);
            LuaNative.lua_pushnumber(L, LuaNative.qv_objectmark());
            LuaNative.lua_pushnumber(L, (int)state.Context);
            LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, state.Objects.CacheRef);
            LuaNative.lua_pushvalue(L, LuaNative.LUA_REGISTRYINDEX);
            LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, valuesRef);
            LuaNative.qv_pushfunction(L, Take, state.Context);
            LuaNative.qv_pushfunction(L, Raise, state.Context);
            LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, state.Types.OwnLoaderRef);
            state.ProtectedCall(L, 10, 1, top + 1);
            int factory = LuaNative.luaL_ref(L, LuaNative.LUA_REGISTRYINDEX);
            LuaNative.lua_createtable(L, 0, 0);
            return new LuaDirect(state, factory, LuaNative.luaL_ref(L, LuaNative.LUA_REGISTRYINDEX));
        }
        finally
        {
            LuaNative.lua_settop(L, top);
        }
    }

    /// <summary>Replaces the ordinary entry point at the top of the stack with its direct wrapper.</summary>
    internal void Wrap(IntPtr L, string signature, IntPtr entry)
    {
        // The wrapper reads the fields of its value types from their per-state entries.
        for (int i = signature.IndexOf('v'); i >= 0; i = signature.IndexOf('v', i + 1))
        {
            int end = i + 1;
            while (end < signature.Length && char.IsAsciiDigit(signature[end]))
                end++;
            state.Types.ValueSlot(int.Parse(signature.AsSpan(i + 1, end - i - 1), System.Globalization.CultureInfo.InvariantCulture));
        }
        int slow = LuaNative.lua_gettop(L);
        state.PushTraceback(L);
        LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, factoryRef);
        LuaMarshal.PushString(L, signature);
        LuaNative.lua_pushlightuserdata(L, entry);
        LuaNative.lua_pushvalue(L, slow);
        state.ProtectedCall(L, 3, 1, slow + 1);
        LuaNative.lua_replace(L, slow);
        LuaNative.lua_settop(L, slow);
    }

    /// <summary>
    /// Pushes the result a direct call left pending (argument 1: the object the member was read
    /// from, if any). A component or scene object reached from another part of the same scene
    /// object stays in the scripts' cache as long as the script holds the object it came from, so
    /// that reading it again stays direct.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int TakeEntry(IntPtr L, IntPtr ctx)
    {
        var c = new LuaCall(L, ctx);
        try
        {
            LuaState state = c.State;
            object value = state.DirectPending;
            state.DirectPending = null;
            c.PushAny(value);
            if (LuaNative.lua_gettop(L) == 2 && SameSceneObject(state.Objects.ToObject(L, 1), value) &&
                state.Objects.TryGetSlot(value, out int slot) && state.Direct is LuaDirect direct)
                LuaNative.qv_anchor(L, 1, slot, 2, direct.anchorMarkRef);
            return 1;
        }
        catch (Exception e)
        {
            return c.Raise(e);
        }
    }

    private static bool SameSceneObject(object from, object reached)
    {
        Quorvane.Engine.SceneObject owner = from switch
        {
            Quorvane.Engine.SceneObject o => o,
            Quorvane.Engine.Component c when c.IsAlive => c.sceneObject,
            _ => null,
        };
        if (owner == null || !owner.IsAlive)
            return false;
        return reached switch
        {
            Quorvane.Engine.Component c => c.IsAlive && ReferenceEquals(c.sceneObject, owner),
            Quorvane.Engine.SceneObject o => ReferenceEquals(o, owner),
            _ => false,
        };
    }

    /// <summary>Raises what a direct call threw, at the script's call site.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int RaiseEntry(IntPtr L, IntPtr ctx)
    {
        var c = new LuaCall(L, ctx);
        Exception e = c.State.DirectError ?? new InvalidOperationException("a direct call failed");
        c.State.DirectError = null;
        return c.Raise(e);
    }
}
