using QV.Core;
using QV.Host;
using Quorvane.Host.Tests.Resources;
using Quorvane.Engine;
using Quorvane.Engine.Testing;
using Object = Quorvane.Engine.Object;

namespace Quorvane.Host.Tests.Core;

/// <summary>
/// A headless engine with the first scene's object "GameManager" and a fresh facade; optionally started through
/// <see cref="AppFacade.StartUp"/>. Disposing closes the Lua state and the engine. Tests using it join
/// <see cref="EngineCollection"/>.
/// </summary>
public sealed class FrameworkRun : IDisposable
{
    private readonly ILogSink savedSink;

    /// <param name="options">Engine options (headless with no console log by default; a window for drawing tests).</param>
    public FrameworkRun(bool startUp = true, string root = null, EngineOptions options = null)
    {
        AppFacade.ResetForNewRun();
        LuaManager.instantiate = null;
        GameManager.instance = null;
        options ??= new EngineOptions { Headless = true };
        options.ConsoleLog = false;
        options.LogFile = "";
        options.Root = root;
        Host = EngineHost.Create(options);
        PathManager.ResetCachedFolders();
        ResourceScope.ResetEncoding();
        DownloadCacheManager.Instance.ResetState();
        savedSink = Debug.Sink;
        Log = new MemoryLogSink(savedSink);
        Debug.Sink = Log;
        GameManagerObject = new SceneObject("GameManager");
        if (startUp)
        {
            AppFacade.Instance.StartUp();
        }
    }

    public EngineHost Host { get; }

    public MemoryLogSink Log { get; }

    public SceneObject GameManagerObject { get; }

    public LuaManager Lua => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);

    /// <summary>Steps frames until the condition holds, letting worker threads run between frames; false after the bound.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 2000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }
            Host.Step();
            Thread.Sleep(1);
        }
        return condition();
    }

    public void Dispose()
    {
        LuaManager lua = Lua;
        if (Object.Alive(lua))
        {
            lua.Close();
        }
        Debug.Sink = savedSink;
        DownloadCacheManager.Instance.ResetState();
        Host.Dispose();
        PathManager.ResetCachedFolders();
        ResourceScope.ResetEncoding();
        AppFacade.ResetForNewRun();
    }
}
