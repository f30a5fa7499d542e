using System.Diagnostics;
using System.Runtime.InteropServices;
using Quorvane.Engine.Backends;
using Quorvane.Engine.Backends.Headless;
using Quorvane.Engine.Backends.Raylib;
using Quorvane.Engine.Platform;
using Quorvane.Engine.Testing;

namespace Quorvane.Engine;

/// <summary>
/// Owns one running engine: folders, back end, device profile, scenes and the frame loop. The
/// engine is a set of process-wide statics, so only one host exists at a time; disposing it
/// resets them all. The thread that creates the host is the main thread.
/// </summary>
public sealed class EngineHost : IDisposable
{
    private static EngineHost s_current;

    private readonly string m_ownedRoot;
    private readonly Stopwatch m_clock = Stopwatch.StartNew();
    private bool m_disposed;

    private EngineHost(EngineOptions options, IEngineBackend backend, string ownedRoot)
    {
        Options = options;
        Backend = backend;
        m_ownedRoot = ownedRoot;
    }

    /// <summary>The live host, or null.</summary>
    public static EngineHost Current => s_current;

    public EngineOptions Options { get; }
    public IEngineBackend Backend { get; }
    public TestInput Input => EngineLoop.TestInput;
    public TestPlatform Platform => EngineLoop.TestPlatform;

    /// <summary>This host's frame record, or null when frames are not recorded.</summary>
    public FrameLog FrameLog { get; private set; }

    /// <summary>True once the application has quit; Step then does nothing.</summary>
    public bool HasQuit => EngineLoop.HasQuit;
    public int ExitCode => EngineLoop.ExitCode;

    /// <summary>
    /// Starts the engine. Throws InvalidOperationException when a host already exists, and
    /// EngineStartException when the window cannot be opened (no display).
    /// </summary>
    public static EngineHost Create(EngineOptions options = null)
    {
        options ??= new EngineOptions();
        if (s_current != null) throw new InvalidOperationException("An engine host is already running; dispose it first");
        // The machine's device values are read from files meanwhile, on another core.
        MachineProfile.Prefetch();
        ResetStatics();
        EngineThread.SetMainThread();

        string ownedRoot = null;
        string root = options.Root;
        if (string.IsNullOrEmpty(root))
        {
            root = Path.Combine(Path.GetTempPath(), "quorvane-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N").Substring(0, 8));
            ownedRoot = root;
        }
        root = Clean(Path.GetFullPath(root));
        string dataPath = Clean(Path.GetFullPath(options.DataPath ?? root + "/pkg"));
        string persistent = Clean(Path.GetFullPath(options.PersistentDataPath ?? root + "/persistent"));
        string cache = Clean(Path.GetFullPath(options.TemporaryCachePath ?? root + "/cache"));
        try
        {
            Directory.CreateDirectory(persistent);
            Directory.CreateDirectory(dataPath + "!/assets");
            Directory.CreateDirectory(dataPath + "/StreamingAssets");
            Directory.CreateDirectory(cache);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineThread.Clear();
            throw new EngineStartException("The engine folders could not be created: " + e.Message, e);
        }

        if (Debug.Sink is ConsoleLogSink sink)
        {
            sink.WriteToConsole = options.ConsoleLog;
            string logFile = options.LogFile ?? persistent + "/engine.log";
            if (logFile.Length > 0) sink.OpenFile(logFile);
        }

        IEngineBackend backend = options.Backend ?? (options.Headless ? new HeadlessBackend() : new RaylibBackend());
        bool opened;
        try
        {
            opened = backend.Open(options);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            Debug.LogError("The window back end could not start: " + e.Message);
            opened = false;
        }
        if (!opened)
        {
            backend.Dispose();
            (Debug.Sink as ConsoleLogSink)?.CloseFile();
            EngineThread.Clear();
            if (ownedRoot != null) TryDelete(ownedRoot);
            throw new EngineStartException("The window could not be opened (is there a display?)");
        }

        var host = new EngineHost(options, backend, ownedRoot);
        s_current = host;

        Time.fixedDeltaTime = options.FixedStep;
        if (options.RealClock) Time.UseRealClock(() => host.m_clock.Elapsed.TotalSeconds);

        DeviceInfo.Initialize(options.DeviceProfile, backend, options.Platform);
        Screen.Reset(options.Width, options.Height);
        Application.dataPath = dataPath;
        Application.persistentDataPath = persistent;
        Application.temporaryCachePath = cache;
        Application.version = options.Version ?? "";
        Application.identifier = options.Identifier ?? "";
        Application.streamingAssetsPath = options.StreamingAssetsPath != null
            ? Clean(options.StreamingAssetsPath)
            : Application.platform == RuntimePlatform.Android ? "jar:file://" + dataPath + "!/assets" : dataPath + "/StreamingAssets";
        StoredSettings.Load(persistent);
        Scenes.Reset(options.InitialSceneName);
        FakeActivity.LoadForHost(options.ActivityFile ?? root + "/activity.json");

        Assets.ContentServices.Start(options, root, backend);
        Audio.AudioRuntime.Start(options, backend);
        host.FrameLog = options.RecordFrames ?? options.Headless ? new FrameLog() : null;
        FrameLog.Active = host.FrameLog;
        EngineLoop.Start(backend, options);
        backend.SetTargetFrameRate(Application.EffectiveFrameRate);
        Screen.UpdateFromWindow(options.Width, options.Height);
        return host;
    }

    private static string Clean(string path)
    {
        path = path.Replace('\\', '/');
        while (path.Length > 1 && path.EndsWith('/')) path = path.Substring(0, path.Length - 1);
        return path;
    }

    /// <summary>Runs one frame with the given delta time in seconds.</summary>
    public void Step(float dt = 1f / 60f)
    {
        CheckLive();
        EngineLoop.Step(dt);
    }

    /// <summary>Runs n frames (fewer if the application quits).</summary>
    public void RunFrames(int n, float dt = 1f / 60f)
    {
        CheckLive();
        for (int i = 0; i < n && !HasQuit; i++) EngineLoop.Step(dt);
    }

    /// <summary>Steps until the condition holds (checked before each frame); false when maxFrames ran out first.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10000, float dt = 1f / 60f)
    {
        ArgumentNullException.ThrowIfNull(condition);
        CheckLive();
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (HasQuit) return false;
            EngineLoop.Step(dt);
        }
        return condition();
    }

    /// <summary>Steps until this many seconds of steps have run.</summary>
    public void RunSeconds(float seconds, float dt = 1f / 60f)
    {
        if (dt <= 0f) throw new ArgumentOutOfRangeException(nameof(dt), "The step must be positive");
        int frames = (int)Math.Ceiling(seconds / dt - 1e-6);
        RunFrames(frames, dt);
    }

    /// <summary>
    /// The real-time loop, with or without a window: steps with the measured frame time at the
    /// target frame rate until the application quits or the frame limit (0: none) is reached, then
    /// quits (skipping wantsToQuit) if still running. The window paces its own frames; without one
    /// the loop sleeps out the rest of each frame, so a frame limit means the same time in both.
    /// SIGTERM asks to quit; a second SIGTERM or SIGINT forces it. Returns the exit code.
    /// </summary>
    public int Run(int maxFrames = 0)
    {
        CheckLive();
        var signals = new List<PosixSignalRegistration>();
        if (Options.HandleSignals)
        {
            int terms = 0;
            try
            {
                signals.Add(PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx =>
                {
                    ctx.Cancel = true;
                    if (Interlocked.Increment(ref terms) > 1) EngineLoop.ForceQuit();
                    else EngineLoop.RequestQuitFromPlatform();
                }));
                signals.Add(PosixSignalRegistration.Create(PosixSignal.SIGINT, ctx =>
                {
                    ctx.Cancel = true;
                    EngineLoop.ForceQuit();
                }));
            }
            catch (PlatformNotSupportedException)
            {
                // No signals here: the window and Quit still end the loop.
            }
        }
        try
        {
            double last = m_clock.Elapsed.TotalSeconds;
            float dt = 1f / Math.Max(1, Application.EffectiveFrameRate);
            var pacer = Backend.HasWindow ? null : new FramePacer(m_clock);
            int frames = 0;
            while (!HasQuit && (maxFrames <= 0 || frames < maxFrames))
            {
                EngineLoop.Step(dt);
                frames++;
                if (!EngineLoop.NextFrameAtOnce) pacer?.Wait(Application.EffectiveFrameRate);
                double now = m_clock.Elapsed.TotalSeconds;
                dt = (float)(now - last);
                last = now;
            }
            if (!HasQuit) Quit();
            return ExitCode;
        }
        finally
        {
            foreach (PosixSignalRegistration s in signals) s.Dispose();
        }
    }

    /// <summary>Quits now without asking wantsToQuit: OnApplicationQuit, quitting, every object destroyed, back end closed.</summary>
    public void Quit()
    {
        CheckLive();
        if (HasQuit) return;
        EngineLoop.ForceQuit();
        EngineLoop.Step(0f);
    }

    /// <summary>Saves the next frame as a PNG at its present step (window back end only).</summary>
    public void RequestScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        EngineLoop.RequestCapture(path);
    }

    /// <summary>Saves the final picture as a PNG when the application quits (window back end only).</summary>
    public void RequestScreenshotAtExit(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        EngineLoop.RequestCaptureAtExit(path);
    }

    /// <summary>True when the last requested screenshot was written.</summary>
    public bool LastScreenshotWritten => EngineLoop.LastCaptureSucceeded;

    /// <summary>Replaces the device profile given in the options; takes effect at the next pump step.</summary>
    public void SetDeviceProfile(DeviceProfile profile) => DeviceInfo.SetPending(profile);

    private void CheckLive()
    {
        if (m_disposed) throw new ObjectDisposedException(nameof(EngineHost));
        EngineThread.Assert("EngineHost");
    }

    /// <summary>Destroys what is left, closes the back end and resets every engine static.</summary>
    public void Dispose()
    {
        if (m_disposed) return;
        EngineThread.Assert("EngineHost.Dispose");
        m_disposed = true;
        try
        {
            if (!EngineLoop.HasQuit)
            {
                try
                {
                    Scenes.DestroyEverything();
                }
                catch (Exception e)
                {
                    Debug.LogException(e);
                }
                Backend.Dispose();
            }
        }
        finally
        {
            ResetStatics();
            if (Debug.Sink is ConsoleLogSink sink)
            {
                sink.CloseFile();
                sink.WriteToConsole = true;
            }
            s_current = null;
            EngineThread.Clear();
            if (m_ownedRoot != null) TryDelete(m_ownedRoot);
        }
    }

    private static void ResetStatics()
    {
        EngineLoop.Stop();
        Lifecycle.Reset();
        RoutineScheduler.Reset();
        Schedules.Reset();
        DestroyQueue.Clear();
        Scenes.Reset(null);
        Time.Reset();
        Engine.Input.Reset();
        Application.Reset();
        DeviceInfo.Reset();
        Screen.Reset(1280, 720);
        StoredSettings.Reset();
        AsyncOperation.ResetAll();
        PlatformMessages.Clear();
        FakeActivity.Reset();
        CrashReport.Reset();
        Debug.ResetForTests();
        FrameLog.Active = null;
        EngineResets.RunAll();
    }

    private static void TryDelete(string dir)
    {
        try
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover temporary folder is harmless.
        }
    }
}
