using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Quorvane.Lua.Native;

namespace Quorvane.Lua;

/// <summary>
/// One LuaJIT virtual machine with the runtime's conventions: protected calls that surface as
/// <see cref="LuaException"/>, one chunk loader (<see cref="Loader"/>) behind require, dofile and
/// loadfile, registry references the host can keep, a cache of functions by dotted name, host
/// objects as userdata and the registration of bound types. After <see cref="Close"/> every call
/// answers null. Main thread only.
/// </summary>
public sealed unsafe class LuaState : IDisposable
{
    /// <summary>The chunk name of <see cref="DoString(string)"/> when none is given.</summary>
    public const string DefaultChunkName = "LuaState";

    private static readonly object StatesGate = new();
    private static LuaState[] states = new LuaState[8];

    // Per name: the function, the registry refs of the path's key strings, and the function's
    // address (stable: the collector does not move objects, and the cache keeps it alive).
    private readonly Dictionary<string, (LuaFunction Function, int[] KeyRefs, IntPtr Pointer)> functionCache = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<int> abandonedRefs = new();
    private readonly List<Action<LuaState>> afterStart = new();
    private readonly int id;
    private IntPtr L;
    private IntPtr nativeContext;
    private int* pendingObjects;
    private int abandonedCount;
    private int tracebackRef;
    private int liveRefs;
    private bool started;
    private int hostCalls;
    private bool closeRequested;

    // The last name looked up: hosts mostly pass the same literal again, which skips the hashing.
    private string lastName;
    private (LuaFunction Function, int[] KeyRefs, IntPtr Pointer) lastEntry;

    /// <summary>Creates a state with the standard libraries and the given chunk loader (a default one when null).</summary>
    public LuaState(LuaFileLoader loader = null)
    {
        NativeLibraries.EnsureLoaded();
        Loader = loader ?? new LuaFileLoader();
        MainThread = Environment.CurrentManagedThreadId;
        L = LuaNative.luaL_newstate();
        if (L == IntPtr.Zero)
            throw new OutOfMemoryException("LuaJIT could not create a state");
        nativeContext = LuaNative.qv_newctx();
        DirectOutput = (LuaDirectOut*)NativeMemory.AllocZeroed((nuint)sizeof(LuaDirectOut));
        pendingObjects = LuaNative.qv_pendingcounter(nativeContext);
        id = Enlist(this);
        LuaNative.luaL_openlibs(L);
        LuaNative.qv_pushtraceback(L);
        tracebackRef = LuaNative.luaL_ref(L, LuaNative.LUA_REGISTRYINDEX);
        Objects = new ObjectTranslator(this);
        Callbacks = new LuaCallbacks(this);
        Types = new LuaTypeRegistry(this);
        RuntimeFunctions.Install(this);
        LuaNative.lua_settop(L, 0);
    }

    /// <summary>
    /// Loads LuaJIT and the runtime's native library now, as the first state would (any thread;
    /// once per process), so that a host can have it done on another core before its first state.
    /// Throws DllNotFoundException when LuaJIT is not installed.
    /// </summary>
    public static void LoadNativeLibraries() => NativeLibraries.EnsureLoaded();

    /// <summary>The chunk loader behind require, dofile, loadfile and <see cref="DoFile"/>.</summary>
    public LuaFileLoader Loader { get; private set; }

    /// <summary>True after <see cref="Close"/>.</summary>
    public bool IsClosed => L == IntPtr.Zero || closeRequested;

    /// <summary>Registry references currently held for the host (functions, tables, cache entries).</summary>
    public int ReferenceCount => liveRefs;

    /// <summary>The number of host objects currently seen by scripts.</summary>
    public int ObjectCount => Objects?.Count ?? 0;

    internal int MainThread { get; }

    internal ObjectTranslator Objects { get; }

    internal LuaStringCache Strings { get; } = new();

    internal LuaStringPushCache StringPushes { get; } = new();

    internal LuaTypeRegistry Types { get; }

    /// <summary>The callbacks made from this state's functions; null once closed.</summary>
    internal LuaCallbacks Callbacks { get; private set; }

    internal IntPtr Context => (IntPtr)id;

    internal IntPtr NativeContext => nativeContext;

    /// <summary>The native handle of the main thread; only the runtime's own types use it.</summary>
    internal IntPtr Handle => L;

    internal Exception LastManagedException { get; set; }

    /// <summary>The state whose context the trampoline handed to a managed entry point.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static LuaState FromContext(IntPtr ctx) => states[(int)ctx];

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static LuaState FromContext(int ctx) => states[ctx];

    // ------------------------------------------------------------------------------------------
    // Direct calls

    /// <summary>Where direct calls leave their results; freed at close.</summary>
    internal LuaDirectOut* DirectOutput { get; private set; }

    /// <summary>Direct calls in progress: while one runs, nothing may touch the Lua state.</summary>
    internal int DirectDepth;

    /// <summary>A direct call's result that the runtime pushes.</summary>
    internal object DirectPending;

    /// <summary>What a direct call threw, raised by the runtime.</summary>
    internal Exception DirectError;

    /// <summary>The bytes of the strings direct calls return.</summary>
    internal LuaDirectStrings DirectStrings { get; } = new();

    private LuaDirect direct;
    private bool directTried;

    /// <summary>The state's direct calls, made on first use; null without the FFI.</summary>
    internal LuaDirect Direct
    {
        get
        {
            if (!directTried)
            {
                directTried = true;
                direct = LuaDirect.Create(this, Types.ValuesRef);
            }
            return direct;
        }
    }

    // ------------------------------------------------------------------------------------------
    // Chunks

    /// <summary>Runs a chunk of text under <paramref name="chunkName"/> and returns its results; null when closed.</summary>
    public object[] DoString(string chunk, string chunkName = DefaultChunkName)
    {
        ArgumentNullException.ThrowIfNull(chunk);
        if (IsClosed)
            return null;
        return RunChunk(Encoding.UTF8.GetBytes(chunk), chunkName ?? DefaultChunkName);
    }

    /// <summary>
    /// Runs a chunk read through the loader ("Scripts/Intro", "Boot.lua") and returns its results; null
    /// when closed. A chunk the loader does not have throws "cannot open {name}: No such file or directory".
    /// </summary>
    public object[] DoFile(string fileName)
    {
        ArgumentException.ThrowIfNullOrEmpty(fileName, nameof(fileName));
        if (IsClosed)
            return null;
        byte[] bytes = Loader.ReadFile(fileName) ?? throw new LuaException(MissingChunkMessage(fileName));
        return RunChunk(bytes, "@" + fileName);
    }

    /// <summary>Adds a folder to the default loader's search paths (no effect for loaders that do not search folders).</summary>
    public void AddSearchPath(string folder) => Loader.AddSearchPath(folder);

    /// <summary>Runs <c>require(name)</c> and returns its result; null when closed.</summary>
    public object Require(string moduleName)
    {
        ArgumentException.ThrowIfNullOrEmpty(moduleName, nameof(moduleName));
        if (IsClosed)
            return null;
        using LuaFunction require = GetFunction("require", logMissing: false);
        return require?.CallFirst(moduleName);
    }

    internal static string MissingChunkMessage(string fileName) => $"cannot open {fileName}: No such file or directory";

    /// <summary>The first byte of a LuaJIT bytecode dump (ESC, then 'L' 'J').</summary>
    internal const byte BytecodeMark = 0x1b;

    private static readonly byte[] TextMode = { (byte)'t', 0 };

    internal static string BytecodeRefusedMessage(string chunkName) =>
        $"cannot load {DisplayName(chunkName)}: Lua bytecode is refused, chunks are loaded as text only";

    private static string DisplayName(string chunkName) =>
        chunkName.Length > 0 && (chunkName[0] == '@' || chunkName[0] == '=') ? chunkName.Substring(1) : chunkName;

    /// <summary>
    /// Compiles a chunk of text and pushes it as a function (true), or pushes the message (false).
    /// Bytecode never reaches LuaJIT, which does not verify it: a malformed dump would crash the
    /// process. Every chunk of the state is loaded here.
    /// </summary>
    internal static bool LoadChunk(IntPtr L, ReadOnlySpan<byte> bytes, string chunkName)
    {
        if (bytes.Length > 0 && bytes[0] == BytecodeMark)
        {
            LuaMarshal.PushString(L, BytecodeRefusedMessage(chunkName));
            return false;
        }
        byte[] name = Utf8Z(chunkName);
        fixed (byte* b = bytes)
        fixed (byte* n = name)
        fixed (byte* m = TextMode)
            return LuaNative.luaL_loadbufferx(L, b, (nuint)bytes.Length, n, m) == 0;
    }

    /// <summary>A state is used on the thread that created it; a callback invoked from a worker thread is a programming error.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void CheckThread()
    {
        if (Environment.CurrentManagedThreadId != MainThread)
            throw new InvalidOperationException("a Lua state can only be used on the thread that created it");
        if (DirectDepth != 0)
            throw new InvalidOperationException(DirectReentryMessage);
    }

    internal const string DirectReentryMessage =
        "a member called directly from scripts tried to call back into Lua; bind it without Direct";

    /// <summary>Guards the host's own reads and writes of the state against a direct call in progress.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void CheckNotDirect()
    {
        if (DirectDepth != 0)
            throw new InvalidOperationException(DirectReentryMessage);
    }

    private object[] RunChunk(byte[] bytes, string chunkName)
    {
        CheckThread();
        int top = LuaNative.lua_gettop(L);
        hostCalls++;
        PushTraceback(L);
        if (!LoadChunk(L, bytes, chunkName))
        {
            string message = LuaMarshal.ToStringRaw(L, -1);
            EndCall(top);
            throw new LuaException(message);
        }
        try
        {
            ProtectedCall(L, 0, LuaNative.LUA_MULTRET, top + 1);
            int n = LuaNative.lua_gettop(L) - top - 1;
            var results = new object[n];
            for (int i = 0; i < n; i++)
                results[i] = LuaMarshal.ToAny(this, L, top + 2 + i);
            return results;
        }
        finally
        {
            EndCall(top);
        }
    }

    /// <summary>
    /// Ends a host call into Lua: the stack goes back to <paramref name="top"/>, and a close that a
    /// script asked for during the call happens now that no native frame of the state is running.
    /// </summary>
    internal void EndCall(int top)
    {
        if (L == IntPtr.Zero)
            return;
        if (!closeRequested)
            LuaNative.lua_settop(L, top);
        if (--hostCalls <= 0)
        {
            hostCalls = 0;
            if (closeRequested)
                CloseNow();
        }
    }

    /// <summary>
    /// Calls the function below <paramref name="args"/> arguments with the traceback handler at
    /// <paramref name="handlerIndex"/>; throws <see cref="LuaException"/> with the stack restored to
    /// below the handler on failure.
    /// </summary>
    internal void ProtectedCall(IntPtr l, int args, int results, int handlerIndex)
    {
        LastManagedException = null;
        int status = LuaNative.lua_pcall(l, args, results, handlerIndex);
        if (status != 0)
        {
            string text = LuaMarshal.ToStringRaw(l, -1);
            LuaNative.lua_settop(l, handlerIndex - 1);
            Exception inner = LastManagedException;
            LastManagedException = null;
            throw LuaException.FromTraceback(text, inner);
        }
        Housekeep();
    }

    internal void PushTraceback(IntPtr l) => LuaNative.lua_rawgeti(l, LuaNative.LUA_REGISTRYINDEX, tracebackRef);

    internal LuaCallFrame BeginCall(LuaFunction fn)
    {
        if (IsClosed || fn.Reference <= 0)
            throw new InvalidOperationException("the function's state is closed or the reference was released");
        CheckThread();
        int top = LuaNative.lua_gettop(L);
        PushTraceback(L);
        fn.Push(L);
        hostCalls++;
        return new LuaCallFrame(this, L, top);
    }

    // ------------------------------------------------------------------------------------------
    // Functions by dotted name

    /// <summary>
    /// The function named by a dotted path ("Module.point.fn"); the caller owns one hold and
    /// disposes it. The cache keeps the function while the path still leads to it (checked with
    /// raw reads on every lookup) and follows a redefinition. Missing: logs "Lua function {name}
    /// not exists" (unless told not to) and returns null. Null when closed.
    /// </summary>
    public LuaFunction GetFunction(string name, bool logMissing = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(name, nameof(name));
        if (IsClosed)
            return null;
        CheckThread();
        (LuaFunction Function, int[] KeyRefs, IntPtr Pointer) entry;
        bool found = ReferenceEquals(name, lastName);
        if (found)
            entry = lastEntry;
        else
            found = functionCache.TryGetValue(name, out entry);
        if (found)
        {
            LuaFunction held = entry.Function;
            if (held.IsAlive && CheckPath(entry.KeyRefs, entry.Pointer))
            {
                lastName = name;
                lastEntry = entry;
                held.AddRef();
                return held;
            }
            LuaFunction again = ResolveFunction(name);
            if (again != null && held.IsAlive && RawEquals(again, held))
            {
                // Reached through metatables rather than raw fields: still the same function.
                again.Dispose();
                held.AddRef();
                return held;
            }
            Uncache(name, entry);
            held.Dispose();
            return again == null ? Missing(name, logMissing) : Cache(name, again);
        }
        LuaFunction fn = ResolveFunction(name);
        return fn == null ? Missing(name, logMissing) : Cache(name, fn);
    }

    private bool CheckPath(int[] keyRefs, IntPtr pointer)
    {
        fixed (int* k = keyRefs)
            return LuaNative.qv_checkpath(L, k, keyRefs.Length, pointer) != 0;
    }

    private void Uncache(string name, (LuaFunction Function, int[] KeyRefs, IntPtr Pointer) entry)
    {
        functionCache.Remove(name);
        if (ReferenceEquals(lastEntry.Function, entry.Function))
        {
            lastName = null;
            lastEntry = default;
        }
        foreach (int r in entry.KeyRefs)
            Unref(r);
    }

    private static LuaFunction Missing(string name, bool log)
    {
        if (log)
            LuaLog.LogWarning($"Lua function {name} not exists");
        return null;
    }

    private LuaFunction Cache(string name, LuaFunction fn)
    {
        string[] parts = name.Split('.');
        var keys = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            LuaMarshal.PushString(L, parts[i]);
            keys[i] = LuaNative.luaL_ref(L, LuaNative.LUA_REGISTRYINDEX);
            liveRefs++;
        }
        var entry = (fn, keys, PointerOf(fn));
        functionCache[name] = entry;
        lastName = name;
        lastEntry = entry;
        fn.AddRef(); // one hold for the cache, one for the caller
        return fn;
    }

    /// <summary>Calls the function named by a dotted path; null when it is missing (logged) or the state is closed.</summary>
    public object[] Call(string name, params object[] args)
    {
        using LuaFunction fn = GetFunction(name);
        return fn?.Call(args);
    }

    /// <summary>Calls the function named by a dotted path and returns its first result; null when missing or closed.</summary>
    public object CallFirst(string name, params object[] args)
    {
        using LuaFunction fn = GetFunction(name);
        return fn?.CallFirst(args);
    }

    private LuaFunction ResolveFunction(string name)
    {
        int top = LuaNative.lua_gettop(L);
        try
        {
            if (!PushPath(L, name) || LuaNative.lua_type(L, -1) != LuaNative.LUA_TFUNCTION)
                return null;
            return (LuaFunction)NewRef(L, LuaNative.LUA_TFUNCTION);
        }
        finally
        {
            LuaNative.lua_settop(L, top);
        }
    }

    /// <summary>Pushes the value at a dotted path; false (nothing pushed) when a read raised.</summary>
    internal bool PushPath(IntPtr l, string path)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(path);
        int status;
        fixed (byte* p = bytes)
            status = LuaNative.qv_getpath(l, p, (nuint)bytes.Length);
        if (status != 0)
        {
            LuaLog.LogWarning(LuaMarshal.ToStringRaw(l, -1));
            LuaNative.lua_pop(l, 1);
            return false;
        }
        return true;
    }

    // ------------------------------------------------------------------------------------------
    // Globals and tables

    /// <summary>A global or dotted path converted to a host value (a function or table comes as a reference the caller owns).</summary>
    public object this[string path]
    {
        get
        {
            if (IsClosed)
                return null;
            CheckNotDirect();
            int top = LuaNative.lua_gettop(L);
            try
            {
                return PushPath(L, path) ? LuaMarshal.ToAny(this, L, -1) : null;
            }
            finally
            {
                LuaNative.lua_settop(L, top);
            }
        }
        set => SetGlobal(path, value);
    }

    /// <summary>Sets a global (dotted paths set a field of the table at the parent path).</summary>
    public void SetGlobal(string path, object value)
    {
        ArgumentException.ThrowIfNullOrEmpty(path, nameof(path));
        if (IsClosed)
            return;
        CheckNotDirect();
        int top = LuaNative.lua_gettop(L);
        try
        {
            int dot = path.LastIndexOf('.');
            if (dot < 0)
                LuaNative.lua_pushvalue(L, LuaNative.LUA_GLOBALSINDEX);
            else if (!PushPath(L, path.Substring(0, dot)) || LuaNative.lua_type(L, -1) != LuaNative.LUA_TTABLE)
                throw new InvalidOperationException($"no table at {path.Substring(0, dot)}");
            LuaMarshal.PushString(L, dot < 0 ? path : path.Substring(dot + 1));
            LuaMarshal.PushAny(this, L, value);
            LuaNative.lua_rawset(L, -3);
        }
        finally
        {
            LuaNative.lua_settop(L, top);
        }
    }

    /// <summary>The table at a global or dotted path (the caller owns the reference), or null.</summary>
    public LuaTable GetTable(string path)
    {
        object v = this[path];
        if (v is LuaTable t)
            return t;
        (v as IDisposable)?.Dispose();
        return null;
    }

    /// <summary>A new empty table (the caller owns the reference); null when closed.</summary>
    public LuaTable NewTable()
    {
        if (IsClosed)
            return null;
        CheckNotDirect();
        LuaNative.lua_createtable(L, 0, 0);
        return (LuaTable)NewRef(L, LuaNative.LUA_TTABLE);
    }

    internal object TableGet(LuaTable t, string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (IsClosed || t.Reference <= 0)
            return null;
        CheckNotDirect();
        int top = LuaNative.lua_gettop(L);
        t.Push(L);
        LuaMarshal.PushString(L, key);
        LuaNative.lua_rawget(L, -2);
        object v = LuaMarshal.ToAny(this, L, -1);
        LuaNative.lua_settop(L, top);
        return v;
    }

    internal void TableSet(LuaTable t, string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (IsClosed || t.Reference <= 0)
            return;
        CheckNotDirect();
        int top = LuaNative.lua_gettop(L);
        t.Push(L);
        LuaMarshal.PushString(L, key);
        LuaMarshal.PushAny(this, L, value);
        LuaNative.lua_rawset(L, -3);
        LuaNative.lua_settop(L, top);
    }

    internal object TableGetIndex(LuaTable t, int index)
    {
        if (IsClosed || t.Reference <= 0)
            return null;
        CheckNotDirect();
        int top = LuaNative.lua_gettop(L);
        t.Push(L);
        LuaNative.lua_rawgeti(L, -1, index);
        object v = LuaMarshal.ToAny(this, L, -1);
        LuaNative.lua_settop(L, top);
        return v;
    }

    internal void TableSetIndex(LuaTable t, int index, object value)
    {
        if (IsClosed || t.Reference <= 0)
            return;
        CheckNotDirect();
        int top = LuaNative.lua_gettop(L);
        t.Push(L);
        LuaMarshal.PushAny(this, L, value);
        LuaNative.lua_rawseti(L, -2, index);
        LuaNative.lua_settop(L, top);
    }

    internal int TableLength(LuaTable t)
    {
        if (IsClosed || t.Reference <= 0)
            return 0;
        t.Push(L);
        int n = (int)LuaNative.lua_objlen(L, -1);
        LuaNative.lua_pop(L, 1);
        return n;
    }

    internal Dictionary<object, object> TablePairs(LuaTable t)
    {
        var result = new Dictionary<object, object>();
        if (IsClosed || t.Reference <= 0)
            return result;
        int top = LuaNative.lua_gettop(L);
        t.Push(L);
        LuaNative.lua_pushnil(L);
        while (LuaNative.lua_next(L, top + 1) != 0)
        {
            object k = LuaMarshal.ToAny(this, L, -2);
            if (k != null)
                result[k] = LuaMarshal.ToAny(this, L, -1);
            LuaNative.lua_pop(L, 1);
        }
        LuaNative.lua_settop(L, top);
        return result;
    }

    internal bool RawEquals(LuaRef a, LuaRef b)
    {
        if (ReferenceEquals(a, b))
            return true;
        if (IsClosed || a.Reference <= 0 || b.Reference <= 0 || !ReferenceEquals(a.State, b.State))
            return false;
        a.Push(L);
        b.Push(L);
        bool eq = LuaNative.lua_rawequal(L, -1, -2) != 0;
        LuaNative.lua_pop(L, 2);
        return eq;
    }

    internal IntPtr PointerOf(LuaRef r)
    {
        if (IsClosed || r.Reference <= 0)
            return IntPtr.Zero;
        r.Push(L);
        IntPtr p = LuaNative.lua_topointer(L, -1);
        LuaNative.lua_pop(L, 1);
        return p;
    }

    // ------------------------------------------------------------------------------------------
    // References

    /// <summary>Pops the value at the top of <paramref name="l"/> into a new registry reference.</summary>
    internal LuaRef NewRef(IntPtr l, int type)
    {
        int r = LuaNative.luaL_ref(l, LuaNative.LUA_REGISTRYINDEX);
        liveRefs++;
        return type == LuaNative.LUA_TFUNCTION ? new LuaFunction(this, r) : new LuaTable(this, r);
    }

    internal void Unref(int reference)
    {
        if (IsClosed || reference <= 0)
            return;
        if (DirectDepth != 0)
        {
            // A direct call must not touch the state: the slot goes at the next housekeeping.
            QueueUnref(reference);
            return;
        }
        LuaNative.luaL_unref(L, LuaNative.LUA_REGISTRYINDEX, reference);
        liveRefs--;
    }

    /// <summary>From a finaliser: the slot is released on the main thread at the next housekeeping.</summary>
    internal void QueueUnref(int reference)
    {
        if (IsClosed)
            return;
        abandonedRefs.Enqueue(reference);
        Interlocked.Increment(ref abandonedCount);
    }

    /// <summary>The number of finalised userdata whose slots wait to be released.</summary>
    internal int PendingObjects => pendingObjects == null ? 0 : *pendingObjects;

    /// <summary>Releases abandoned references and the slots of finalised userdata. Main thread; runs after every protected call, so it stays cheap when there is nothing to do.</summary>
    internal void Housekeep()
    {
        if (IsClosed)
            return;
        if (Volatile.Read(ref abandonedCount) != 0 && Environment.CurrentManagedThreadId == MainThread)
        {
            while (abandonedRefs.TryDequeue(out int r))
            {
                Interlocked.Decrement(ref abandonedCount);
                Unref(r);
            }
        }
        if (*pendingObjects > 0)
            Objects.Drain();
        if (Callbacks.HasPending)
            Callbacks.Settle();
    }

    // ------------------------------------------------------------------------------------------
    // Modules, start-up, registration

    /// <summary>Opens one of the native modules into the state; false (logged) when it fails to open.</summary>
    public bool OpenModule(LuaModule module)
    {
        if (IsClosed)
            return false;
        foreach ((string file, string symbol, string name) in LuaModules.Entries(module))
        {
            IntPtr open;
            try
            {
                open = NativeLibraries.FindOpenFunction(file, symbol);
            }
            catch (Exception e) when (e is DllNotFoundException or DirectoryNotFoundException)
            {
                LuaLog.LogError(e.Message);
                return false;
            }
            if (open == IntPtr.Zero)
            {
                LuaLog.LogError($"{symbol} not found in {file ?? "the runtime"}");
                return false;
            }
            byte[] n = Utf8Z(name);
            int status;
            fixed (byte* p = n)
                status = LuaNative.qv_openmodule(L, open, p);
            if (status != 0)
            {
                LuaLog.LogError($"cannot open {name}: {LuaMarshal.ToStringRaw(L, -1)}");
                LuaNative.lua_pop(L, 1);
                return false;
            }
        }
        return true;
    }

    /// <summary>Opens every native module in the host's order: sproto, LPeg, bit, socket.core, cjson and cjson.safe.</summary>
    public void OpenStandardModules()
    {
        OpenModule(LuaModule.Sproto);
        OpenModule(LuaModule.Lpeg);
        OpenModule(LuaModule.Bit);
        OpenModule(LuaModule.SocketCore);
        OpenModule(LuaModule.Cjson);
    }

    /// <summary>
    /// Runs the runtime's own start-up scripts through the loader (class, event, routine and value
    /// type helpers) and binds the value types to their script classes. Once; later calls do nothing.
    /// </summary>
    public void Start()
    {
        if (IsClosed || started)
            return;
        started = true;
        foreach (string script in RuntimeScripts.StartupOrder)
            DoFile(script);
        Types.BindScriptClasses();
        foreach (Action<LuaState> action in afterStart)
            action(this);
    }

    /// <summary>True once <see cref="Start"/> ran.</summary>
    public bool IsStarted => started;

    /// <summary>Runs <paramref name="action"/> after the start-up scripts (at once when they already ran).</summary>
    public void AfterStart(Action<LuaState> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (started)
            action(this);
        else
            afterStart.Add(action);
    }

    /// <summary>Starts the declaration of a bound type; see <see cref="LuaTypeBuilder"/>.</summary>
    public LuaTypeBuilder BeginType(Type type, string luaName, Type baseType = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentException.ThrowIfNullOrEmpty(luaName, nameof(luaName));
        if (IsClosed)
            throw new ObjectDisposedException(nameof(LuaState));
        return new LuaTypeBuilder(this, type, luaName, baseType);
    }

    /// <summary>
    /// Declares a bound type whose members <paramref name="register"/> builds (through
    /// <see cref="BeginType"/>) on first use: its class table is the global <paramref name="luaName"/>
    /// at once, and is filled when a script first reads or writes it or the first object of the type
    /// reaches the scripts. The generated bindings declare every type this way, so that a state pays
    /// only for the types its scripts use.
    /// </summary>
    public void DeclareType(Type type, string luaName, Action<LuaState> register)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentException.ThrowIfNullOrEmpty(luaName, nameof(luaName));
        ArgumentNullException.ThrowIfNull(register);
        if (IsClosed)
            throw new ObjectDisposedException(nameof(LuaState));
        Types.Declare(type, luaName, register);
    }

    /// <summary>Registers every declared type now.</summary>
    public void RegisterDeclaredTypes()
    {
        if (!IsClosed)
            Types.RealizeAll();
    }

    /// <summary>Sets a global to a host entry point (a static UnmanagedCallersOnly function of the runtime's signature).</summary>
    public void RegisterFunction(string name, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> function)
    {
        ArgumentException.ThrowIfNullOrEmpty(name, nameof(name));
        if (IsClosed)
            return;
        LuaNative.lua_pushvalue(L, LuaNative.LUA_GLOBALSINDEX);
        LuaMarshal.PushString(L, name);
        LuaNative.qv_pushfunction(L, (IntPtr)function, Context);
        LuaNative.lua_rawset(L, -3);
        LuaNative.lua_pop(L, 1);
    }

    /// <summary>Sets a global to a raw C function; used for the benchmark floor and tests.</summary>
    internal void RegisterRaw(string name, IntPtr cFunction)
    {
        LuaNative.lua_pushvalue(L, LuaNative.LUA_GLOBALSINDEX);
        LuaMarshal.PushString(L, name);
        LuaNative.lua_pushcclosure(L, cFunction, 0);
        LuaNative.lua_rawset(L, -3);
        LuaNative.lua_pop(L, 1);
    }

    /// <summary>Empties the main stack.</summary>
    public void ClearStack()
    {
        if (!IsClosed)
            LuaNative.lua_settop(L, 0);
    }

    /// <summary>The number of values on the main stack (0 when closed); the runtime keeps it balanced.</summary>
    public int StackTop => IsClosed ? 0 : LuaNative.lua_gettop(L);

    // ------------------------------------------------------------------------------------------
    // Collection and close

    /// <summary>A full garbage collection, then the release of what it freed.</summary>
    public void Collect()
    {
        if (IsClosed)
            return;
        CheckNotDirect();
        LuaNative.lua_gc(L, LuaNative.LUA_GCCOLLECT, 0);
        Housekeep();
    }

    /// <summary>Kilobytes of memory in use by the state; 0 when closed.</summary>
    public int MemoryKilobytes => IsClosed ? 0 : LuaNative.lua_gc(L, LuaNative.LUA_GCCOUNT, 0);

    /// <summary>
    /// Closes the state; every later call answers null. Safe to call twice. Called from a script
    /// (through a bound method), the state is closed when the host's call into Lua returns.
    /// </summary>
    public void Close()
    {
        if (IsClosed)
            return;
        if (hostCalls > 0)
        {
            closeRequested = true;
            return;
        }
        CloseNow();
    }

    private void CloseNow()
    {
        closeRequested = false;
        foreach ((LuaFunction fn, int[] _, IntPtr _) in functionCache.Values.ToArray())
            fn.ReleaseNow();
        functionCache.Clear();
        lastName = null;
        lastEntry = default;
        IntPtr l = L;
        LuaNative.lua_close(l);
        L = IntPtr.Zero;
        pendingObjects = null;
        LuaNative.qv_freectx(nativeContext);
        nativeContext = IntPtr.Zero;
        NativeMemory.Free(DirectOutput);
        DirectOutput = null;
        DirectStrings.Dispose();
        direct = null;
        DirectPending = null;
        DirectError = null;
        Objects.Clear();
        Callbacks.Clear();
        Callbacks = null;
        liveRefs = 0;
        while (abandonedRefs.TryDequeue(out _))
            Interlocked.Decrement(ref abandonedCount);
        Delist(id);
    }

    public void Dispose() => Close();

    // ------------------------------------------------------------------------------------------

    internal static byte[] Utf8Z(string s)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, 0, s.Length, bytes, 0);
        return bytes;
    }

    private static int Enlist(LuaState state)
    {
        lock (StatesGate)
        {
            for (int i = 1; i < states.Length; i++)
            {
                if (states[i] == null)
                {
                    states[i] = state;
                    return i;
                }
            }
            int at = states.Length;
            var grown = new LuaState[states.Length * 2];
            Array.Copy(states, grown, states.Length);
            grown[at] = state;
            states = grown;
            return at;
        }
    }

    private static void Delist(int id)
    {
        lock (StatesGate)
            states[id] = null;
    }
}
