using Quorvane.Engine.Backends;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.Testing;

namespace Quorvane.Engine;

/// <summary>
/// The frame. Each Step runs, in order: 0 pump (window events and input, quit requests, focus and
/// pause, platform messages, completion of finished operations), 1 time, 2 scene activation,
/// 3 start pass, 4 fixed steps (FixedUpdate then fixed-step routines), 5 event system, 6 Update
/// (then pending destroys), 7 routines and schedules, 8 animation, 9 LateUpdate (then pending
/// destroys), 10 canvas update, 11 render, 12 GUI pass, 13 end-of-frame routines (then pending
/// destroys), 14 present. Within a step: execution order, then registration order.
/// </summary>
internal static class EngineLoop
{
    private static IEngineBackend s_backend;
    private static EngineOptions s_options;
    private static readonly InputFrame s_input = new();
    private static WindowState s_window;
    private static int s_quitRequested;
    private static volatile bool s_forceQuit;
    private static bool s_inQuitDecision;
    private static bool s_quitting;
    private static bool s_hasFocus = true;
    private static bool s_paused;
    private static bool s_focusAnnounced;
    private static int s_startSignalFrame;
    private static string s_pendingCapture;
    private static string s_exitCapture;
    private static bool s_lastCaptureOk;
    private static readonly List<DebugLine> s_lines = new();

    public static FrameStep CurrentStep { get; private set; } = FrameStep.None;
    public static IEngineBackend Backend => s_backend;
    public static EngineOptions Options => s_options;
    public static TestInput TestInput { get; private set; }
    public static TestPlatform TestPlatform { get; private set; }
    public static bool HasQuit { get; private set; }
    public static int ExitCode { get; private set; }
    public static bool HasFocus => s_hasFocus;

    /// <summary>
    /// True after the frame that queued the platform's start signal: the next frame, which delivers
    /// it, follows at once instead of a frame period later (the platform sends the signal after the
    /// first frame; nothing waits on the period in between).
    /// </summary>
    public static bool NextFrameAtOnce { get; private set; }
    public static bool IsPaused => s_paused;
    public static Color ClearColor { get; set; } = new Color(0.19f, 0.3f, 0.47f, 1f);

    /// <summary>Called by a frame's end with the result of a requested capture.</summary>
    public static bool LastCaptureSucceeded => s_lastCaptureOk;

    public static void Start(IEngineBackend backend, EngineOptions options)
    {
        s_backend = backend;
        s_options = options;
        TestInput = new TestInput();
        TestPlatform = new TestPlatform();
        s_input.Reset();
        s_window = new WindowState { Focused = true, Width = options.Width, Height = options.Height };
        s_quitRequested = 0;
        s_forceQuit = false;
        s_inQuitDecision = false;
        s_quitting = false;
        s_hasFocus = true;
        s_paused = false;
        s_focusAnnounced = false;
        HasQuit = false;
        NextFrameAtOnce = false;
        ExitCode = 0;
        s_pendingCapture = null;
        s_exitCapture = null;
        s_lastCaptureOk = false;
        CurrentStep = FrameStep.None;
        bool sends = !string.IsNullOrEmpty(options.StartSignalObject) && !string.IsNullOrEmpty(options.StartSignalMethod);
        s_startSignalFrame = sends && options.StartSignalDelayFrames > 0 ? options.StartSignalDelayFrames : 0;
    }

    public static void Stop()
    {
        s_backend = null;
        s_options = null;
        TestInput = null;
        TestPlatform = null;
        CurrentStep = FrameStep.None;
    }

    /// <summary>Queues a quit request for the next pump (a request made while deciding one waits a frame).</summary>
    public static void RequestQuit(int exitCode)
    {
        ExitCode = exitCode;
        Interlocked.Exchange(ref s_quitRequested, 1);
    }

    public static void RequestQuitFromPlatform() => Interlocked.Exchange(ref s_quitRequested, 1);

    public static void ForceQuit() => s_forceQuit = true;

    /// <summary>Saves the next presented frame as a PNG (window back end only).</summary>
    public static void RequestCapture(string path) => s_pendingCapture = path;

    /// <summary>Saves a PNG of the final picture when the application quits (window back end only).</summary>
    public static void RequestCaptureAtExit(string path) => s_exitCapture = path;

    // The world has not moved since the last frame, so drawing it once more gives the last picture.
    private static void CaptureFinalFrame()
    {
        string path = s_exitCapture;
        s_exitCapture = null;
        if (path == null || !s_backend.HasWindow) return;
        FrameStep previous = CurrentStep;
        CurrentStep = FrameStep.Render;
        s_backend.BeginFrame(ClearColor);
        FrameHooks.RunBefore(FrameStep.Render);
        RenderLoop.Render(s_backend.Device);
        FrameHooks.RunAfter(FrameStep.Render);
        CurrentStep = FrameStep.GuiPass;
        DrawList overlay = DrawList.Overlay;
        overlay.Clear();
        FrameHooks.RunBefore(FrameStep.GuiPass);
        Lifecycle.RunOnGui();
        FrameHooks.RunAfter(FrameStep.GuiPass);
        if (overlay.Count > 0) s_backend.DrawOverlay(overlay);
        s_lastCaptureOk = s_backend.Capture(path);
        s_backend.EndFrame();
        CurrentStep = previous;
    }

    public static void Step(float dt)
    {
        if (HasQuit || s_backend == null) return;
        EngineThread.Assert("EngineHost.Step");
        FrameLog log = FrameLog.Active;
        log?.BeginFrame(Time.frameCount + 1);

        // 0: pump
        CurrentStep = FrameStep.Pump;
        FrameHooks.RunBefore(FrameStep.Pump);
        s_input.BeginFrame();
        s_backend.Pump(s_input, ref s_window);
        TestInput.ApplyTo(s_input);
        Input.Apply(s_input, MathF.Min(MathF.Max(dt, 0f), Time.maximumDeltaTime));
        DeviceInfo.ApplyPending();
        Screen.UpdateFromWindow(s_window.Width, s_window.Height);
        if (s_window.CloseRequested) RequestQuitFromPlatform();
        if (HandleQuit())
        {
            CurrentStep = FrameStep.None;
            return;
        }
        UpdateFocusAndPause();
        PlatformMessages.Deliver();
        AsyncOperation.CompleteReady();
        FrameHooks.RunAfter(FrameStep.Pump);

        // 1: time
        CurrentStep = FrameStep.Time;
        Time.Advance(dt);

        // 2: scene activation
        CurrentStep = FrameStep.SceneActivation;
        FrameHooks.RunBefore(FrameStep.SceneActivation);
        Scenes.ActivatePending();
        FrameHooks.RunAfter(FrameStep.SceneActivation);

        // 3: start pass
        CurrentStep = FrameStep.StartPass;
        Lifecycle.StartPass();
        if (!s_focusAnnounced)
        {
            s_focusAnnounced = true;
            if (s_hasFocus) SendFocus(true);
        }

        // 4: fixed steps
        CurrentStep = FrameStep.FixedSteps;
        while (Time.FixedStepDue)
        {
            Time.BeginFixedStep();
            try
            {
                FrameHooks.RunBefore(FrameStep.FixedSteps);
                Lifecycle.RunFixedUpdate();
                RoutineScheduler.FixedStepPass();
                FrameHooks.RunAfter(FrameStep.FixedSteps);
            }
            finally
            {
                Time.EndFixedStep();
            }
        }

        // 5: event system
        RunHooksOnly(FrameStep.EventSystem);

        // 6: update
        CurrentStep = FrameStep.Update;
        FrameHooks.RunBefore(FrameStep.Update);
        Lifecycle.RunUpdate();
        FrameHooks.RunAfter(FrameStep.Update);
        DestroyQueue.Flush();

        // 7: routines and schedules
        CurrentStep = FrameStep.RoutinePass;
        RoutineScheduler.RoutinePass();
        Schedules.RunDue();
        FrameHooks.RunAfter(FrameStep.RoutinePass);

        // 8: animation
        RunHooksOnly(FrameStep.Animation);

        // 9: late update
        CurrentStep = FrameStep.LateUpdate;
        FrameHooks.RunBefore(FrameStep.LateUpdate);
        Lifecycle.RunLateUpdate();
        FrameHooks.RunAfter(FrameStep.LateUpdate);
        DestroyQueue.Flush();

        // 10: canvas update
        RunHooksOnly(FrameStep.CanvasUpdate);

        // 11: render
        CurrentStep = FrameStep.Render;
        s_backend.BeginFrame(ClearColor);
        FrameHooks.RunBefore(FrameStep.Render);
        RenderLoop.Render(s_backend.Device);
        FrameHooks.RunAfter(FrameStep.Render);

        // 12: GUI pass
        CurrentStep = FrameStep.GuiPass;
        DrawList overlay = DrawList.Overlay;
        overlay.Clear();
        FrameHooks.RunBefore(FrameStep.GuiPass);
        Lifecycle.RunOnGui();
        FrameHooks.RunAfter(FrameStep.GuiPass);
        if (overlay.Count > 0)
        {
            s_backend.DrawOverlay(overlay);
            log?.RecordDraws(overlay);
        }

        // 13: end of frame
        CurrentStep = FrameStep.EndOfFrame;
        RoutineScheduler.EndOfFramePass();
        FrameHooks.RunAfter(FrameStep.EndOfFrame);
        DestroyQueue.Flush();

        // 14: present
        CurrentStep = FrameStep.Present;
        FrameHooks.RunBefore(FrameStep.Present);
        if (s_pendingCapture != null)
        {
            string path = s_pendingCapture;
            s_pendingCapture = null;
            s_lastCaptureOk = s_backend.Capture(path);
        }
        bool signalFrame = s_startSignalFrame > 0 && Time.frameCount == s_startSignalFrame;
        NextFrameAtOnce = signalFrame;
        // The window paces its frames in EndFrame: this once it does not wait.
        if (signalFrame && s_backend.HasWindow) s_backend.SetTargetFrameRate(0);
        s_backend.EndFrame();
        if (signalFrame && s_backend.HasWindow) s_backend.SetTargetFrameRate(Application.EffectiveFrameRate);
        FrameHooks.RunAfter(FrameStep.Present);
        // Debug lines last one frame: they are recorded, never kept.
        Debug.TakeLines(s_lines);
        if (log != null)
        {
            foreach (DebugLine line in s_lines) log.Add(FrameLog.DebugLine, line.Start + " -> " + line.End, line);
        }
        s_lines.Clear();
        if (signalFrame)
        {
            PlatformMessages.Enqueue(s_options.StartSignalObject, s_options.StartSignalMethod, s_options.StartSignalText ?? "");
        }
        log?.EndFrame();
        CurrentStep = FrameStep.None;
    }

    private static void RunHooksOnly(FrameStep step)
    {
        CurrentStep = step;
        FrameHooks.RunBefore(step);
        FrameHooks.RunAfter(step);
    }

    private static void UpdateFocusAndPause()
    {
        bool focus = TestPlatform.Focus ?? s_window.Focused;
        bool paused = TestPlatform.Paused ?? s_window.Minimized;
        if (paused != s_paused)
        {
            s_paused = paused;
            Lifecycle.Broadcast(BehaviourHooks.OnApplicationPause, paused);
        }
        if (focus != s_hasFocus)
        {
            s_hasFocus = focus;
            if (s_focusAnnounced) SendFocus(focus);
        }
    }

    private static void SendFocus(bool focus)
    {
        Lifecycle.Broadcast(BehaviourHooks.OnApplicationFocus, focus);
        Application.RaiseFocusChanged(focus);
    }

    /// <summary>True when the application has quit.</summary>
    private static bool HandleQuit()
    {
        if (s_forceQuit)
        {
            Quit();
            return true;
        }
        if (Interlocked.Exchange(ref s_quitRequested, 0) == 0) return false;
        s_inQuitDecision = true;
        bool allow;
        try
        {
            allow = Application.AskWantsToQuit();
        }
        finally
        {
            s_inQuitDecision = false;
        }
        if (!allow) return false;
        Quit();
        return true;
    }

    public static bool InQuitDecision => s_inQuitDecision;

    /// <summary>OnApplicationQuit to every behaviour, quitting, isQuitting, every object destroyed, back end closed.</summary>
    private static void Quit()
    {
        if (s_quitting) return;
        s_quitting = true;
        CaptureFinalFrame();
        Lifecycle.Broadcast(BehaviourHooks.OnApplicationQuit);
        Application.RaiseQuitting();
        Application.isQuitting = true;
        Scenes.DestroyEverything();
        DestroyQueue.Clear();
        StoredSettings.SaveIfChanged();
        Audio.AudioRuntime.CloseOutput();
        try
        {
            s_backend.Dispose();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
        HasQuit = true;
    }
}
