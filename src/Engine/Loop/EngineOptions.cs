using System.Security.Cryptography.X509Certificates;
using Quorvane.Engine.Backends;

namespace Quorvane.Engine;

/// <summary>How an engine host is set up. Unset folders derive from <see cref="Root"/>.</summary>
public sealed class EngineOptions
{
    /// <summary>No window and no GPU; frames advance only through Step. On by default (tests).</summary>
    public bool Headless { get; set; } = true;

    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public string Title { get; set; } = "Quorvane";

    /// <summary>
    /// The install root: dataPath is &lt;Root&gt;/pkg, the package contents &lt;Root&gt;/pkg!/assets,
    /// persistentDataPath &lt;Root&gt;/persistent. Unset: a fresh temporary folder, removed at dispose.
    /// </summary>
    public string Root { get; set; }

    public string DataPath { get; set; }
    public string PersistentDataPath { get; set; }
    public string StreamingAssetsPath { get; set; }
    public string TemporaryCachePath { get; set; }

    /// <summary>Application.version and Application.identifier.</summary>
    public string Version { get; set; } = "1.0.0";
    public string Identifier { get; set; } = "com.quorvane.client";

    /// <summary>The platform the application reports; unset: the profile's, else Android, so device branches are taken.</summary>
    public RuntimePlatform? Platform { get; set; }

    /// <summary>Device and screen values; unset ones come from QV_DEVICE_PROFILE and then the machine.</summary>
    public DeviceProfile DeviceProfile { get; set; }

    public float FixedStep { get; set; } = Time.DefaultFixedDeltaTime;

    /// <summary>Real seconds come from the wall clock; off: they are the sum of the steps (reproducible).</summary>
    public bool RealClock { get; set; }

    /// <summary>Certificates trusted in addition to the system's (the local development server's).</summary>
    public List<X509Certificate2> ExtraTrustedCertificates { get; } = new();

    /// <summary>Font files tried in order for the default font.</summary>
    public List<string> FontPaths { get; } = new();

    /// <summary>Lets Application.OpenURL hand addresses to the desktop; off: it only logs.</summary>
    public bool AllowOpenUrl { get; set; }

    /// <summary>Records each frame in the FrameLog; null: on when headless.</summary>
    public bool? RecordFrames { get; set; }

    /// <summary>Name of the scene that is active before any load.</summary>
    public string InitialSceneName { get; set; } = "Main";

    /// <summary>
    /// The platform's start message: after <see cref="StartSignalDelayFrames"/> frames the object
    /// named <see cref="StartSignalObject"/> receives <see cref="StartSignalMethod"/>(<see cref="StartSignalText"/>).
    /// No object, or a delay of 0, sends nothing.
    /// </summary>
    public string StartSignalObject { get; set; }
    public string StartSignalMethod { get; set; }
    public string StartSignalText { get; set; }
    public int StartSignalDelayFrames { get; set; } = 1;

    /// <summary>Activity answers file; unset: &lt;Root&gt;/activity.json when present.</summary>
    public string ActivityFile { get; set; }

    /// <summary>Log file; unset: &lt;persistent&gt;/engine.log; empty: none.</summary>
    public string LogFile { get; set; }

    /// <summary>Write log messages to the console too.</summary>
    public bool ConsoleLog { get; set; } = true;

    /// <summary>Turns SIGTERM into a quit request (a second one, or SIGINT, forces it) while Run() runs.</summary>
    public bool HandleSignals { get; set; } = true;

    /// <summary>A back end to use instead of the built-in ones.</summary>
    public IEngineBackend Backend { get; set; }

    /// <summary>
    /// A sound output to use instead of the built-in choice (the sound device with a window, silence
    /// headless). One that does not open leaves the host silent.
    /// </summary>
    public Audio.IAudioOutput AudioOutput { get; set; }
}
