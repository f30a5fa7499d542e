using System.Collections;
using QV.Core;
using Quorvane.Engine;
using Quorvane.Lua;
using Object = Quorvane.Engine.Object;

namespace QV.Host;

/// <summary>
/// The manager that carries the last steps of the start-up chain: it keeps "GameRoot" alive, shows
/// the loading screen, runs the resource check or starts the scripts at once, and hands over to the
/// scripts once their resource manager is ready. It also hosts the delayed and repeating actions
/// that widgets schedule. Main thread.
/// </summary>
public class GameManager : Manager
{
    private static GameManager _instance;

    /// <summary>Set when the scripts report their resource manager ready; read by nothing in the host.</summary>
    public static bool initialize;

    /// <summary>Created empty; never used.</summary>
    public List<string> downloadFiles = new List<string>();

    /// <summary>The live game manager (the scripts may read and write it).</summary>
    public static GameManager instance
    {
        get => _instance;
        set => _instance = value;
    }

    /// <summary>Whether the scripts' entry ran: "Main.lua" and its Main. False until then, and after a failed start.</summary>
    public static bool ScriptsStarted { get; private set; }

    /// <summary>Forgets the live manager and the start state, for a fresh engine run.</summary>
    internal static void ResetForNewRun()
    {
        _instance = null;
        initialize = false;
        ScriptsStarted = false;
        UIAnimeManager.ResetForNewRun();
    }

    protected override void Awake()
    {
        _instance = this;
        Init();
    }

    /// <summary>Advances the UI tween animator once a frame.</summary>
    protected override void Update() => UIAnimeManager.Update();

    public void Init()
    {
        SceneObject root = SceneObject.Find("GameRoot");
        if (Object.Alive(root))
        {
            Object.KeepAcrossSceneLoads(root);
        }
        else
        {
            CustomDebug.LogError("GameManager: 找不到 GameRoot");
        }
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        CheckExtractResource();
    }

    /// <summary>Shows the loading screen, then starts the scripts at once (update mode off) or the resource check.</summary>
    public void CheckExtractResource()
    {
        GameTips.Instance.Init();
        LoadingViewMgr.Instance.ShowView();
        if (!HostSettings.Current.UpdateMode)
        {
            AppConst.UpdateMode = false;
        }
        if (!AppConst.UpdateMode)
        {
            StartLua();
            return;
        }
        MainUpdate main = MainUpdate.Instance;
        main.SetBaseState();
        main.StartResServerUpdate();
    }

    /// <summary>
    /// Starts the scripts: game-start mode on the loading screen, the Lua manager's start ("Main.lua"
    /// and its Main), "Logic/Game", "Logic/Resource/ResourceManagerAsync", "Network.Start" and
    /// "Game.ResMgrInitialize". A failing step ends the start there, logged and shown on the loading
    /// screen's notice.
    /// </summary>
    public void StartLua()
    {
        LoadingViewMgr.Instance.GameStart();
        string step = "Main.lua";
        try
        {
            LuaManager.InitStart();
            ScriptsStarted = true;
            step = "Logic/Game";
            LuaManager.DoFile("Logic/Game");
            step = "Logic/Resource/ResourceManagerAsync";
            LuaManager.DoFile("Logic/Resource/ResourceManagerAsync");
            step = "Network.Start";
            NetManager.OnInit();
            step = "Game.ResMgrInitialize";
            LuaResMgrInitialize();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            string reason = e.Message;
            CustomDebug.LogError("脚本启动失败，启动在 " + step + " 停止: " + reason);
            LoadingViewMgr.Instance.ShowNotice("脚本启动失败 (" + step + ")\n" + reason, () => MainUpdate.Instance.sureQuit());
        }
    }

    public void LuaResMgrInitialize() => Util.CallMethod("Game.ResMgrInitialize");

    /// <summary>The scripts' resource manager is ready: "Game.OnInitOK", then "LOGIN_VIEW_LOAD_COMPLETE" on the event bus.</summary>
    public void OnLuaResMgrInitializeCallback()
    {
        Util.CallMethod("Game.OnInitOK");
        initialize = true;
        NotificationManager.Instance.PostCommand(NoticeCommand.LOGIN_VIEW_LOAD_COMPLETE);
    }

    /// <summary>
    /// Runs <paramref name="action"/> after <paramref name="delyTime"/> seconds of game time (-1: the last
    /// frame's length) as a routine of the live game manager, again every <paramref name="delyTime"/>
    /// seconds when <paramref name="isLoop"/>, until stopped. Never runs it at once. Null without a game manager.
    /// </summary>
    public static Routine StartCoroutineAction(Action action, float delyTime = -1f, bool isLoop = false)
    {
        GameManager live = _instance;
        if (!Object.Alive(live))
        {
            CustomDebug.LogError("StartCoroutineAction: 没有 GameManager");
            return null;
        }
        if (delyTime == -1f)
        {
            delyTime = Time.deltaTime;
        }
        return live.StartRoutine(_StartCoroutineAction(action, delyTime, isLoop));
    }

    /// <summary>The routine of <see cref="StartCoroutineAction"/>, not started.</summary>
    public static IEnumerator _StartCoroutineAction(Action action, float delyTime, bool isLoop)
    {
        do
        {
            yield return new WaitSeconds(delyTime);
            action?.Invoke();
        }
        while (isLoop);
    }

    public static void StopCoroutineAction(Routine routine)
    {
        GameManager live = _instance;
        if (Object.Alive(live))
        {
            live.StopRoutine(routine);
        }
    }

    /// <summary>2: 60 frames a second; 1: the platform's default; anything else changes nothing.</summary>
    public static void ChangeGameTargetFrame(int index)
    {
        if (index == 2)
        {
            Application.targetFrameRate = AppConst.GameFrameRate60;
        }
        else if (index == 1)
        {
            Application.targetFrameRate = -1;
        }
    }

    protected override void OnDestroy()
    {
        if (facade.GetManager<NetworkManager>(ManagerName.Network) != null)
        {
            try
            {
                NetManager.Unload();
            }
            catch (LuaException e)
            {
                // The state must be closed at quit whatever the scripts' farewell did.
                Debug.LogError("Network.Unload failed: " + e.Message);
            }
        }
        if (facade.GetManager<LuaManager>(ManagerName.Lua) != null)
        {
            LuaManager.Close();
        }
        ScriptsStarted = false;
        Debug.Log("~GameManager was destroyed");
    }
}
