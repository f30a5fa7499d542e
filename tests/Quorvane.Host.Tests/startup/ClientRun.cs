using QV.Core;
using QV.Host;
using Quorvane.Engine;
using Quorvane.Engine.Testing;
using Quorvane.Host.Tests.Resources;
using Quorvane.Lua;
using Quorvane.PackageTool;

namespace Quorvane.Host.Tests.Startup;

/// <summary>
/// The client as it starts for real, headless: a package built by the package tool from a copy of the
/// repository's sample content (which a test may change first), an engine whose platform layer sends
/// "SDK_INIT_CALLBACK" after the first frame, and the first scene; headless unless a window title is
/// given. The engine log is kept in memory.
/// Tests using it join <see cref="EngineCollection"/>.
/// </summary>
internal sealed class ClientRun : IDisposable
{
    private readonly ILogSink oldSink;

    public ClientRun(Action<ScratchFolder> editContent = null, HostSettings settings = null, int width = 1920, int height = 1080,
        bool startSignal = true, Action<ScratchFolder> editPackage = null, HotUpdateLayout hotUpdate = null, string windowTitle = null)
    {
        Dir = new ScratchFolder();
        CopyFolder(SampleContent, Dir["content"]);
        editContent?.Invoke(Dir);
        PackageBuilder.Build(Dir["content"], Dir["root"], LuaFileLoader.RuntimeScriptFolder, PrefixOf(hotUpdate), hotUpdate);
        editPackage?.Invoke(Dir);

        ResetHost();
        HostSettings.Current = settings ?? HostSettings.Defaults();
        Engine = EngineHost.Create(new EngineOptions
        {
            // A title asks for a real window under that title (xdotool finds it by the title).
            Headless = windowTitle == null,
            Title = windowTitle ?? "Quorvane",
            Root = Dir["root"],
            Width = width,
            Height = height,
            ConsoleLog = false,
            LogFile = "",
            StartSignalObject = startSignal ? FirstScene.SdkManager : null,
            StartSignalMethod = FirstScene.MessageMethod,
            StartSignalText = SDKManager.StartSignal,
            StartSignalDelayFrames = 1,
        });
        PathManager.ResetCachedFolders();
        oldSink = Debug.Sink;
        Debug.Sink = Log;
        FirstScene.Build();
    }

    /// <summary>The repository's sample content folder.</summary>
    public static string SampleContent
    {
        get
        {
            for (DirectoryInfo d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            {
                if (File.Exists(Path.Combine(d.FullName, "Quorvane.sln")) && File.Exists(Path.Combine(d.FullName, "content", "Main.lua")))
                {
                    return Path.Combine(d.FullName, "content");
                }
            }
            throw new DirectoryNotFoundException("the repository's content folder was not found above " + AppContext.BaseDirectory);
        }
    }

    public ScratchFolder Dir { get; }

    /// <summary>The byte prefix of the bundles of a layout: the key text's length when they are opened behind it.</summary>
    public static int PrefixOf(HotUpdateLayout layout) => layout?.Offset == true ? HostSettings.Defaults().AesKey.Length : 0;

    public EngineHost Engine { get; }

    public MemoryLogSink Log { get; } = new MemoryLogSink();

    /// <summary>The messages logged so far, in order.</summary>
    public string[] Messages => Log.Entries.Select(e => e.Message).ToArray();

    /// <summary>The sample scripts' own log lines ("[sample] ..."), without the tag.</summary>
    public string[] ScriptLines => Messages.Where(m => m.StartsWith("[sample] ", StringComparison.Ordinal)).Select(m => m.Substring(9)).ToArray();

    public LuaManager Lua => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);

    /// <summary>Replaces the sample's answer to "SDKCtrl.GetQuitState" (a Lua expression) in the content copy.</summary>
    public static void QuitAnswer(ScratchFolder dir, string luaValue)
    {
        string file = dir["content/Logic/SDKCtrl.lua"];
        string text = File.ReadAllText(file);
        string line = "SDKCtrl.quitState = \"1\"";
        if (!text.Contains(line, StringComparison.Ordinal))
        {
            throw new InvalidOperationException("the sample's SDKCtrl.lua no longer sets " + line);
        }
        File.WriteAllText(file, text.Replace(line, "SDKCtrl.quitState = " + luaValue, StringComparison.Ordinal));
    }

    /// <summary>Steps until the scripts reported ready; false when they did not within the bound.</summary>
    public bool StartScripts(int maxFrames = 10) => Engine.RunUntil(() => GameManager.initialize, maxFrames);

    /// <summary>Steps frames of 1/60 s, a millisecond of real time apart, until the condition holds; false when the frames ran out.</summary>
    public bool Drive(Func<bool> condition, int maxFrames = 3000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }
            Engine.Step();
            Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>Index of the first message containing the text, or -1.</summary>
    public int IndexOf(string fragment) => Array.FindIndex(Messages, m => m.Contains(fragment, StringComparison.Ordinal));

    public void Dispose()
    {
        try
        {
            if (!Engine.HasQuit)
            {
                Engine.Quit();
            }
            Engine.Dispose();
        }
        finally
        {
            Debug.Sink = oldSink;
            ResetHost();
            HostSettings.ResetCurrent();
            Dir.Dispose();
        }
    }

    private static void ResetHost()
    {
        Resources.Archives.ExtArchiveReset.All();
        AppFacade.ResetForNewRun();
        LuaManager.instantiate = null;
        GameManager.ResetForNewRun();
        MainUpdate.ResetForNewRun();
        GameTips.ResetForNewRun();
        SDKNetWork.ResetForNewRun();
        NativeSDKAgent.ResetForNewRun();
        Consult.Reset();
        AppConst.UpdateMode = true;
        ResourceScope.ResetEncoding();
        DownloadCacheManager.Instance.ResetState();
        DownloadCacheManager.Instance.SetServerMD5Dict(null);
        LoadingViewMgr.Instance.loadingView = null;
        LoadingViewMgr.Instance.loadingViewGo = null;
        InfoContainer.Instance.ResetForNewRun();
        ResFileManager.Instance.ResetForNewRun();
        PredownloadManager.Instance.ResetForNewRun();
        AppConst.IsOpenExtLoad = false;
        Config.packageVersion = string.Empty;
        Config.encryptTime = "0";
        PathManager.ResetCachedFolders();
        CustomDebug.Log = Debug.Log;
        CustomDebug.LogWarning = Debug.LogWarning;
        CustomDebug.LogError = Debug.LogError;
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target));
            File.Copy(file, target);
        }
    }
}
