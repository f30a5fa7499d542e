using System.Collections;
using System.Globalization;
using QV.Core;
using Quorvane.Engine;
using Object = Quorvane.Engine.Object;

namespace QV.Host;

/// <summary>
/// The host's per-frame heartbeat on its own object "MainUpdate": it ticks the download cache, serves
/// the main-thread action queue (one action every 5th frame) through which worker threads hand work to
/// the main thread, and answers the application's quit, focus and pause notices. Main thread, except
/// <see cref="Invoke"/>.
/// </summary>
public class MainUpdate : ScriptBehaviour
{
    public const string DontDestroyGOName = "MainUpdate";

    /// <summary>Seconds between the end of the hot update and the scripts' start.</summary>
    public const float FirstSpeedMeasureSeconds = 5f;

    private static MainUpdate instance;
    private static SceneObject updateGO;
    private static readonly object locker = new object();

    // Static and created once: a scene change that destroys the object must not lose actions that
    // workers queued before it; the next instance serves them.
    private static readonly Queue<Action> _asyncQueue = new Queue<Action>();

    private int num;
    private bool isSureQuit;
    private bool bPause;
    private float lastpauseTime;

    /// <summary>The component, created with its object on first use after start-up or after a scene change destroyed it.</summary>
    public static MainUpdate Instance
    {
        get
        {
            MainUpdate current = instance;
            if (Object.Alive(current))
            {
                return current;
            }
            // A worker that queues while the object is being replaced reaches the queue through the old
            // component; only the main thread may build a new object.
            if (!EngineThread.IsMainThread && current is not null)
            {
                return current;
            }
            lock (locker)
            {
                if (!Object.Alive(instance))
                {
                    updateGO = new SceneObject(DontDestroyGOName);
                    instance = updateGO.AddComponent<MainUpdate>();
                    Scenes.sceneLoaded -= OnSceneLoaded;
                    Scenes.sceneLoaded += OnSceneLoaded;
                }
                return instance;
            }
        }
    }

    /// <summary>The object "MainUpdate", or null before the first use.</summary>
    public static SceneObject UpdateObject => updateGO;

    /// <summary>Actions waiting in the queue (any thread).</summary>
    public static int PendingActions
    {
        get
        {
            lock (locker)
            {
                return _asyncQueue.Count;
            }
        }
    }

    /// <summary>The component T of the object "MainUpdate", added when it has none.</summary>
    public T AddComponent<T>() where T : Component
    {
        T existing = sceneObject.GetComponent<T>();
        return Object.Alive(existing) ? existing : sceneObject.AddComponent<T>();
    }

    /// <summary>Queues an action for the main thread; null is ignored. Any thread, once the instance exists.</summary>
    public void Invoke(Action action)
    {
        if (action == null)
        {
            return;
        }
        lock (locker)
        {
            _asyncQueue.Enqueue(action);
        }
    }

    /// <summary>Serves the queue: on every 5th call, the oldest action runs, outside the lock.</summary>
    public void Loop()
    {
        num++;
        if (num % UpdateConst.Frequency != 0)
        {
            return;
        }
        num = 0;
        Action action;
        lock (locker)
        {
            if (_asyncQueue.Count == 0)
            {
                return;
            }
            action = _asyncQueue.Dequeue();
        }
        if (action == null)
        {
            return;
        }
        try
        {
            action();
        }
        catch (Exception e)
        {
            Debug.LogError("MainUpdate action failed: " + e);
            throw;
        }
    }

    /// <summary>The host itself asks to quit: the quit then goes on even when the scripts do not answer.</summary>
    public void sureQuit()
    {
        CustomDebug.Log("MainUpdate sureQuit");
        isSureQuit = true;
        Application.Quit();
    }

    /// <summary>Appends the captured error lines to the error log when an error was captured.</summary>
    public void SaveHotInfo()
    {
        if (Consult.GotError)
        {
            Consult.SendToServer();
        }
    }

    /// <summary>Releases the resource caches at quit, in order: file pairs, download cache, pre-start download, loader pools, unused assets, memory.</summary>
    public void Destroy()
    {
        LoadResPolicy.Destroy();
        DownloadCacheManager.Instance.Destroy();
        PredownloadManager.Instance.Destroy();
        GameFactoryManager.Instance.ClearGamePool();
        Quorvane.Engine.Assets.BuiltinResources.UnloadUnusedAssets();
        GC.Collect();
    }

    /// <summary>Resets the package encoding to its plain state before the resource check.</summary>
    public void SetBaseState()
    {
        AES.NeedAES = false;
        AES.EncodeCode = EncodeCodeType.None;
        Md5.NeedMD5 = false;
        AES.IsVestPackage = false;
    }

    /// <summary>Starts the resource check at 10 %: the manifests, the version query and the server manifest.</summary>
    public void StartResServerUpdate()
    {
        LoadingViewMgr.Instance.SetPercent(0.1f);
        ResFileManager.Instance.StartLoadLocalInfo(OnLoadDataInfoCallBack);
    }

    /// <summary>
    /// The manifests and pairs are in: the download cache starts, both manifests' settings settle the package
    /// encoding, the loading view stands at 100 % and the pre-start download begins.
    /// </summary>
    public void OnLoadDataInfoCallBack()
    {
        DownloadCacheManager.Instance.Init();
        FileInfosJsonClass inPackage = InfoContainer.Instance.GetFileInfo(EPairType.InPackage);
        if (inPackage != null)
        {
            Config.packageSetting = inPackage.settings;
        }
        FileInfosJsonClass server = InfoContainer.Instance.GetFileInfo(EPairType.FromServer);
        if (server != null)
        {
            Config.serverSetting = server.settings;
        }
        AES.AnalyseSecondLine();
        Debug.Log(string.Format(CultureInfo.InvariantCulture,
            "#info NewVersionKey:{0},EncodeCode:{1},packageVersion:{2},packageSetting:{3},PlatType:{4}, AES.NeedAES:{5}, Md5.NeedMD5:{6}",
            AES.PackageVersionKey, AES.EncodeCode, Config.packageVersion, Config.packageSetting, AES.PlatType, AES.NeedAES, Md5.NeedMD5));
        Debug.Log("资源加密时间：" + Config.encryptTime);
        LoadingViewMgr.Instance.SetPercent(1f);
        PredownloadManager.Instance.CheckResUpdate(ResUpdateEnd);
    }

    /// <summary>
    /// The hot update is over: the loading view is told, the download's lists dropped, the extension archives start
    /// downloading in the background, and the scripts start 5 seconds later.
    /// </summary>
    public void ResUpdateEnd()
    {
        LoadingViewMgr.Instance.OnLoadHotFinish();
        PredownloadManager.Instance.Destroy();
        PackageUpdateManager.Instance.CheckUpdate();
        StartRoutine(CalcDownloadMaxSpeedEnd());
    }

    /// <summary>Waits the length of the first download-speed measurement (5 seconds of game time), then starts the scripts.</summary>
    public IEnumerator CalcDownloadMaxSpeedEnd()
    {
        yield return new WaitSeconds(FirstSpeedMeasureSeconds);
        GameManager live = GameManager.instance;
        if (live == null)
        {
            CustomDebug.LogError("热更新结束，但没有 GameManager 可以启动 Lua");
            yield break;
        }
        live.StartLua();
    }

    protected override void Awake()
    {
        Application.wantsToQuit += OnWantsToQuit;
    }

    protected override void OnDestroy()
    {
        Application.wantsToQuit -= OnWantsToQuit;
    }

    protected override void Update()
    {
        DownloadCacheManager.Instance.Update();
        Loop();
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        CustomDebug.Log("OnApplicationFocus:" + (hasFocus ? "True" : "False"));
        if (!hasFocus)
        {
            SaveHotInfo();
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        float now = Time.realtimeSinceStartup;
        CustomDebug.Log("OnApplicationPause:" + (paused ? "True" : "False") + ",realtimeSinceStartup:" + now.ToString(CultureInfo.InvariantCulture)
            + ",lastpauseTime:" + lastpauseTime.ToString(CultureInfo.InvariantCulture));
        if (paused)
        {
            lastpauseTime = now;
            bPause = true;
        }
        else
        {
            bPause = false;
        }
    }

    /// <summary>Whether the application is paused.</summary>
    public bool IsPaused => bPause;

    // A scene change destroys the object; actions that workers queued meanwhile get a new one to serve them.
    private static void OnSceneLoaded(Scene scene, LoadMode mode)
    {
        if (!Object.Alive(instance) && PendingActions > 0)
        {
            _ = Instance;
        }
    }

    /// <summary>Forgets the instance and drops queued actions, for a fresh engine run.</summary>
    internal static void ResetForNewRun()
    {
        lock (locker)
        {
            _asyncQueue.Clear();
            instance = null;
            updateGO = null;
        }
    }

    // The quit decision: the scripts say whether the player may quit; true lets the quit go on.
    private bool OnWantsToQuit()
    {
        object answer;
        try
        {
            answer = Util.CallMethod("SDKCtrl.GetQuitState");
        }
        catch (Exception e)
        {
            Debug.LogError("SDKCtrl.GetQuitState failed: " + e.Message);
            answer = null;
        }
        if (answer != null)
        {
            string text = Convert.ToString(answer, CultureInfo.InvariantCulture);
            CustomDebug.Log("OnApplicationQuit  MainUpdate " + text);
            if (text == "0")
            {
                Util.CallMethod("SDKCtrl.QuitApplication");
                return false;
            }
            CleanUpForQuit(true);
            return true;
        }
        if (isSureQuit)
        {
            return true;
        }
        // Without scripts nobody could ever say yes, and the window could not be closed.
        if (!GameManager.ScriptsStarted)
        {
            CustomDebug.Log("OnApplicationQuit  脚本未加载，直接退出");
            CleanUpForQuit(false);
            return true;
        }
        CustomDebug.Log("OnApplicationQuit  CancelQuit");
        return false;
    }

    private void CleanUpForQuit(bool callScripts)
    {
        NativeSDKAgent.Instance.CloseWSAsync();
        if (callScripts)
        {
            try
            {
                Util.CallMethod("OnApplicationQuit");
            }
            catch (Exception e)
            {
                // The caches are still released when the scripts' own clean-up fails.
                Debug.LogError("OnApplicationQuit failed: " + e.Message);
            }
        }
        SaveHotInfo();
        Destroy();
    }
}
