using QV.Core;
using Quorvane.Engine.Assets;
using Quorvane.Engine;
using Object = Quorvane.Engine.Object;
using Quorvane.Lua;
using Quorvane.Lua.Generated;

namespace QV.Host;

/// <summary>
/// Owner of the one Lua state: creates it with the native modules and the host's bindings, starts the scripts
/// and calls script functions by dotted name. Main thread only.
/// </summary>
public class LuaManager : Manager
{
    private const string LuaChunkName = "LuaState";
    private const string ProfilerModule = "Runtime.Profiler";

    private static LuaManager _instantiate;

    private LuaState lua;
    private LuaLoader loader;
    private LuaTable profiler;
    private LuaLooper loop;

    /// <summary>The live Lua manager, set when it is created.</summary>
    public static LuaManager instantiate
    {
        get => _instantiate;
        set => _instantiate = value;
    }

    /// <summary>The Lua state; null after <see cref="Close"/>.</summary>
    internal LuaState State => lua;

    /// <summary>The script loader; null after <see cref="Close"/>.</summary>
    internal LuaLoader Loader => loader;

    protected override void Awake()
    {
        LuaLog.Warning = line => CustomDebug.LogWarning(line);
        LuaLog.Error = line => CustomDebug.LogError(line);
        loader = new LuaLoader();
        lua = new LuaState(loader);
        OpenLibs();
        lua.ClearStack();
        // The generated bindings of host, engine and library types, with the delegate converters.
        LuaBinder.Bind(lua);
        // Script routines that wait across frames run as routines of this manager.
        LuaRoutines.Register(lua, this);
        _instantiate = this;
    }

    /// <summary>
    /// Starts the scripts: step report "4", search path, script bundles, step report "5", the runtime's own
    /// start-up scripts, "Main.lua" with its function "Main", then the per-frame looper.
    /// </summary>
    public void InitStart()
    {
        SDKNetWork.UserLogReportStep("4", "", PathManager.SENDAddress);
        InitLuaPath();
        InitLuaBundle();
        SDKNetWork.UserLogReportStep("5", "", PathManager.SENDAddress);
        lua.Start();
        StartMain();
        StartLooper();
    }

    /// <summary>Adds the data root's "lua" folder to the state's search paths.</summary>
    public void InitLuaPath()
    {
        loader?.AddSearchPath(Util.DataPath + "lua");
    }

    /// <summary>
    /// Registers the script bundles that the record "LuaABAsset" lists; without the record nothing is registered
    /// and the error "找不到文件:LuaABAsset" is logged.
    /// </summary>
    public void InitLuaBundle()
    {
        TypeRegistry.Register(typeof(LuaABAsset));
        string recordName = AppConst.LuaABRecordName.ToLowerInvariant();
        AssetBundle record = LoadController.Instance.LoadAssetBundle(AppConst.LuaTempDir + recordName + AppConst.ExtName);
        if (record == null)
        {
            CustomDebug.LogError("找不到文件:LuaABAsset");
            return;
        }
        LuaABAsset list = record.LoadAsset<LuaABAsset>(recordName + ".asset");
        if (list?.abList != null)
        {
            foreach (string bundleName in list.abList)
            {
                loader.AddBundle(bundleName);
            }
        }
        record.Unload(true);
    }

    /// <summary>Adds the runtime's per-frame looper to the manager's object; the scripts get their frame events from then on.</summary>
    public void StartLooper()
    {
        // A second start reuses the looper, so the scripts never get two frame events per frame.
        if (!Object.Alive(loop))
        {
            loop = sceneObject.AddComponent<LuaLooper>();
        }
        loop.luaState = lua;
    }

    /// <summary>Runs "Main.lua" and calls its global function "Main"; a missing "Main" is logged and skipped.</summary>
    public void StartMain()
    {
        lua.DoFile("Main.lua");
        using LuaFunction main = lua.GetFunction("Main");
        main?.Call();
    }

    // The order is fixed: sproto core, LPeg, bit, socket.core, then cjson and cjson.safe.
    private void OpenLibs()
    {
        lua.OpenModule(LuaModule.Sproto);
        lua.OpenModule(LuaModule.Lpeg);
        lua.OpenModule(LuaModule.Bit);
        lua.OpenModule(LuaModule.SocketCore);
        lua.OpenModule(LuaModule.Cjson);
    }

    public void PrintMono()
    {
    }

    /// <summary>Runs a script file through the loader; a missing file raises "cannot open {0}: No such file or directory".</summary>
    public void DoFile(string filename)
    {
        lua?.DoFile(filename);
    }

    /// <summary>Runs a chunk of text under the chunk name "LuaState".</summary>
    public void DoString(string chunk)
    {
        lua?.DoString(chunk, LuaChunkName);
    }

    /// <summary>
    /// Calls a script function by dotted name and returns its first result as a list (a script table becomes the
    /// list); null when the state is closed or the function is missing. See <see cref="CallFunction2"/> for the arguments.
    /// </summary>
    public object[] CallFunction(string funcName, params object[] args)
    {
        object first = CallFunction2(funcName, args);
        switch (first)
        {
            case null:
                return null;
            case LuaTable table:
                using (table)
                {
                    return table.ToArray();
                }
            case object[] list:
                return list;
            default:
                return new[] { first };
        }
    }

    /// <summary>
    /// Calls a script function by dotted name and returns its first result; null when the state is closed, the
    /// function is missing (logged "Lua function {0} not exists") or it returned nothing. One to five arguments go
    /// separately, six or more as one list. A script error raises <see cref="LuaException"/> in the caller.
    /// </summary>
    public object CallFunction2(string funcName, params object[] args)
    {
        if (isClose())
        {
            return null;
        }
        using LuaFunction fn = lua.GetFunction(funcName);
        if (fn == null)
        {
            return null;
        }
        if (args == null || args.Length == 0)
        {
            return fn.CallFirst();
        }
        return args.Length <= 5 ? fn.CallFirst(args) : fn.CallFirst(new object[] { args });
    }

    /// <summary>A full garbage collection of the state.</summary>
    public void LuaGC() => lua?.Collect();

    /// <summary>Disposes of the state; every later call answers null.</summary>
    public void Close()
    {
        if (loop != null)
        {
            Object.Destroy(loop);
        }
        loop = null;
        ReleaseProfiler();
        lua?.Dispose();
        lua = null;
        loader = null;
    }

    /// <summary>True when the state is gone.</summary>
    public bool isClose() => lua == null || lua.IsClosed;

    /// <summary>Attaches the runtime's script profiler (its "start"), unless one is attached.</summary>
    public void AttachProfiler()
    {
        if (profiler != null || isClose())
        {
            return;
        }
        profiler = lua.Require(ProfilerModule) as LuaTable;
        profiler?.CallMethod("start");
    }

    /// <summary>Detaches the script profiler (its "stop") and drops its samples; a later attach starts again.</summary>
    public void DetachProfiler()
    {
        if (profiler == null)
        {
            return;
        }
        if (!isClose())
        {
            profiler.CallMethod("stop");
        }
        ReleaseProfiler();
    }

    private void ReleaseProfiler()
    {
        profiler?.Dispose();
        profiler = null;
    }
}
