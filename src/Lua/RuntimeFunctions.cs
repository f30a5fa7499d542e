/*
 * Puts the runtime's own functions into a Lua state and holds the native entry points behind them.
 * Install runs a Lua chunk that receives the searcher, loadfile, IsNull and typeof as arguments
 * and sets them as loader and globals. Lua later calls an entry with its state and a context
 * pointer; the entry wraps both in a LuaCall to reach the LuaState, pushes its results and returns
 * how many there are. Exceptions are caught inside the entries and passed to LuaCall.Raise,
 * because a managed exception that leaves an unmanaged entry ends the process. SearcherEntry and
 * LoadFileEntry share Load but report its failure differently.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Quorvane.Lua.Native;

namespace Quorvane.Lua;

/// <summary>The runtime's own entry points: the chunk searcher and loadfile, object equality and text, IsNull.</summary>
internal static unsafe class RuntimeFunctions
{
    /// <summary>
    /// The address of an UnmanagedCallersOnly method is a plain native pointer with no delegate
    /// behind it, so nothing has to be kept alive for the garbage collector while Lua holds the
    /// function.
    /// </summary>
    internal static readonly IntPtr ObjectEquals = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)&ObjectEqualsEntry;
    internal static readonly IntPtr ObjectToString = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)&ObjectToStringEntry;
    private static readonly IntPtr Searcher = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)&SearcherEntry;
    private static readonly IntPtr LoadFile = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)&LoadFileEntry;
    private static readonly IntPtr IsNull = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)&IsNullEntry;
    private static readonly IntPtr TypeOf = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)&TypeOfEntry;

    // Installs the loader as the only file searcher of require, and dofile/loadfile over it.
    // Finalisers set by scripts can run inside any allocation the host makes, so an error in one
    // is caught and reported here instead of unwinding through the host.
    private const string InstallChunk = @"
local searcher, loadfile_, isnull, typeof_ = ...
local loaders = package.loaders
for i = #loaders, 2, -1 do loaders[i] = nil end
loaders[2] = searcher
loadfile = loadfile_
dofile = function(name)
  local f, e = loadfile_(name)
  if not f then error(e, 2) end
  return f()
end
IsNull = isnull
typeof = typeof_
-- Scripts compile text only: LuaJIT does not verify bytecode, and a malformed dump crashes it.
local load_, type, byte = load, type, string.byte
local function textonly(chunk, name, env)
  if type(chunk) == 'string' and byte(chunk, 1) == 27 then
    local shown = type(name) == 'string' and name:gsub('^[=@]', '') or '?'
    return nil, 'cannot load ' .. shown .. ': Lua bytecode is refused, chunks are loaded as text only'
  end
  return load_(chunk, name, 't', env)
end
load = function(chunk, name, mode, env) return textonly(chunk, name, env) end
loadstring = function(chunk, name) return textonly(chunk, name) end
local pcall, tostring, stderr = pcall, tostring, io.stderr
local function guard(f)
  return function(...)
    local ok, e = pcall(f, ...)
    if not ok then stderr:write('error in finaliser: ', tostring(e), '\n') end
  end
end
local newproxy_, getmetatable, setmetatable, rawset, type = newproxy, getmetatable, setmetatable, rawset, type
newproxy = function(arg)
  local p = newproxy_(arg)
  if arg == true then
    setmetatable(getmetatable(p), { __newindex = function(t, k, v)
      if k == '__gc' and type(v) == 'function' then v = guard(v) end
      rawset(t, k, v)
    end })
  end
  return p
end
local ok, ffi = pcall(require, 'ffi')
if ok and ffi then
  local gc_ = ffi.gc
  ffi.gc = function(cdata, f)
    if type(f) == 'function' then f = guard(f) end
    return gc_(cdata, f)
  end
end
";

    /// <summary>
    /// The stack is built upwards from top: the traceback handler at top + 1, the chunk above it,
    /// then the four arguments. The chunk empties package.loaders from index 2 up and keeps index
    /// 1, the preload lookup, so preloaded modules are still found before files.
    /// </summary>
    internal static void Install(LuaState state)
    {
        IntPtr L = state.Handle;
        int top = LuaNative.lua_gettop(L);
        state.PushTraceback(L);
        // The "=" prefix makes Lua show the chunk name as it stands, so errors in the chunk read
        // "runtime:line:".
        if (!LuaState.LoadChunk(L, Encoding.UTF8.GetBytes(InstallChunk), "=runtime"))
            throw new InvalidOperationException("runtime install chunk: " + LuaMarshal.ToStringRaw(L, -1));
        // The push order must match the chunk's first line, "local searcher, loadfile_, isnull,
        // typeof_ = ..."; swapping two pushes would bind the wrong functions without any error
        // here.
        LuaNative.qv_pushfunction(L, Searcher, state.Context);
        LuaNative.qv_pushfunction(L, LoadFile, state.Context);
        LuaNative.qv_pushfunction(L, IsNull, state.Context);
        LuaNative.qv_pushfunction(L, TypeOf, state.Context);
        // Four arguments, no results, and the stack index of the handler. With top = 0 the handler
        // is at 1, the chunk at 2 and the arguments at 3 to 6.
        state.ProtectedCall(L, 4, 0, top + 1);
        // Drops the handler, which the call leaves behind, so the caller finds the stack at its
        // former height.
        LuaNative.lua_settop(L, top);
    }

    /// <summary>The package.loaders entry: loads "a.b" as the chunk "a/b" through the loader.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int SearcherEntry(IntPtr L, IntPtr ctx)
    {
        var c = new LuaCall(L, ctx);
        try
        {
            string module = LuaMarshal.ToStringRaw(L, 1);
            if (module == null)
                return c.Fail("bad argument #1 to 'require' (string expected)");
            // Each dot becomes a slash, so "Runtime.Class" is read as "Runtime/Class"; a name
            // already written with slashes passes unchanged.
            string fileName = module.Replace('.', '/');
            // On success the compiled chunk is the one result, which require then runs. On failure
            // the message Load left on top of the stack is raised as the error; returned as a
            // string, it would only make require try the next loader.
            return Load(c.State, L, fileName) ? 1 : LuaCall.RaiseAsIs;
        }
        catch (Exception e)
        {
            return c.Raise(e);
        }
    }

    /// <summary>loadfile(name): the chunk as a function, or nil and the message.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int LoadFileEntry(IntPtr L, IntPtr ctx)
    {
        var c = new LuaCall(L, ctx);
        try
        {
            string fileName = LuaMarshal.ToStringRaw(L, 1);
            if (fileName == null)
                return c.Fail("bad argument #1 to 'loadfile' (string expected)");
            // Unlike the searcher, a missing or uncompilable chunk is a normal result here; the
            // dofile set up by the install chunk turns the message into an error at its caller's
            // level.
            if (Load(c.State, L, fileName))
                return 1;
            // Load left the message on top, so nil is pushed and then moved beneath it: message,
            // nil becomes nil, message, the order Lua callers expect.
            LuaNative.lua_pushnil(L);
            LuaNative.lua_insert(L, -2);
            return 2;
        }
        catch (Exception e)
        {
            return c.Raise(e);
        }
    }

    /// <summary>Pushes the loaded chunk (true) or the failure message (false).</summary>
    private static bool Load(LuaState state, IntPtr L, string fileName)
    {
        // A null array means that the loader has no such chunk, while an empty array goes on to be
        // compiled like any other.
        byte[] bytes = state.Loader.ReadFile(fileName);
        if (bytes == null)
        {
            LuaMarshal.PushString(L, LuaState.MissingChunkMessage(fileName));
            return false;
        }
        // The "@" prefix marks the name as a file name, so errors and tracebacks show
        // "Runtime/Class:12:" instead of quoting the source.
        return LuaState.LoadChunk(L, bytes, "@" + fileName);
    }

    /// <summary>__eq of host objects: the objects' own equality (two destroyed engine objects are equal, as in the host).</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int ObjectEqualsEntry(IntPtr L, IntPtr ctx)
    {
        var c = new LuaCall(L, ctx);
        try
        {
            // ToObject gives null for a value that is not a host object, and the tests below cover
            // that before either object is used.
            object a = c.State.Objects.ToObject(L, 1);
            object b = c.State.Objects.ToObject(L, 2);
            bool equal;
            // The order matters: identity first, then null, then destruction, so Equals runs only
            // on two distinct live objects. One destroyed and one live object are unequal; two
            // destroyed ones are equal.
            if (ReferenceEquals(a, b))
                equal = true;
            else if (a == null || b == null)
                equal = false;
            else if (LuaObjects.IsDestroyed(a) || LuaObjects.IsDestroyed(b))
                equal = LuaObjects.IsDestroyed(a) && LuaObjects.IsDestroyed(b);
            else
                equal = a.Equals(b);
            LuaNative.lua_pushboolean(L, equal ? 1 : 0);
            return 1;
        }
        catch (Exception e)
        {
            return c.Raise(e);
        }
    }

    /// <summary>
    /// __tostring of host objects: a missing or destroyed object reads "null" without its ToString
    /// being called, and a ToString that returns null falls back to the short type name.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int ObjectToStringEntry(IntPtr L, IntPtr ctx)
    {
        var c = new LuaCall(L, ctx);
        try
        {
            object o = c.State.Objects.ToObject(L, 1);
            LuaMarshal.PushString(L, o == null ? "null" : LuaObjects.IsDestroyed(o) ? "null" : o.ToString() ?? o.GetType().Name);
            return 1;
        }
        catch (Exception e)
        {
            return c.Raise(e);
        }
    }

    /// <summary>IsNull(x): true for nil and for a host object destroyed since the script got it.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int IsNullEntry(IntPtr L, IntPtr ctx)
    {
        var c = new LuaCall(L, ctx);
        try
        {
            int t = LuaNative.lua_type(L, 1);
            // The comparison is "at most nil" because Lua gives a missing argument the type -1,
            // below nil's 0, so IsNull() is true as well. The object lookup runs only for
            // userdata; false, 0 and tables are not null.
            bool isNull = t <= LuaNative.LUA_TNIL ||
                          (t == LuaNative.LUA_TUSERDATA && LuaObjects.IsDestroyed(c.State.Objects.ToObject(L, 1)));
            LuaNative.lua_pushboolean(L, isNull ? 1 : 0);
            return 1;
        }
        catch (Exception e)
        {
            return c.Raise(e);
        }
    }

    /// <summary>typeof(ClassTable): the host type a bound class table stands for (for AddComponent and the like).</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int TypeOfEntry(IntPtr L, IntPtr ctx)
    {
        var c = new LuaCall(L, ctx);
        try
        {
            Type type = c.State.Types.ClassTypeAt(L, 1);
            if (type == null)
                return c.Fail("bad argument #1 to 'typeof' (class table expected)");
            // The Type is pushed as an ordinary host object, so it gets a slot of its own and
            // repeated calls give the same userdata while a script holds it.
            c.State.Objects.Push(L, type);
            return 1;
        }
        catch (Exception e)
        {
            return c.Raise(e);
        }
    }
}
