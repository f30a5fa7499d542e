using QV.Core;
using QV.Host;
using Quorvane.Engine;
using Quorvane.Engine.Net;

namespace Quorvane.Client;

public static class Program
{
    /// <summary>run.sh passes the caller's folder so relative paths mean what the caller typed.</summary>
    private const string CallerDirVariable = "QV_CALLER_DIR";

    /// <summary>
    /// The methods compiled during a start are recorded in the install's cache folder; the next start
    /// compiles them ahead on other cores while the main thread starts up, instead of one by one on first call.
    /// </summary>
    private static void StartJitProfile(string root)
    {
        try
        {
            string folder = Path.Combine(root, "cache");
            Directory.CreateDirectory(folder);
            System.Runtime.ProfileOptimization.SetProfileRoot(folder);
            System.Runtime.ProfileOptimization.StartProfile("startup.jitprofile");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without the profile the start is only slower.
        }
    }

    public static int Main(string[] args)
    {
        string baseDir = Environment.GetEnvironmentVariable(CallerDirVariable);
        if (string.IsNullOrEmpty(baseDir) || !Directory.Exists(baseDir)) baseDir = Environment.CurrentDirectory;
        ClientOptions o = ClientOptions.Parse(args, baseDir, out string error);
        if (o == null)
        {
            if (error.Length > 0) Console.Error.WriteLine("Quorvane.Client: " + error);
            Console.Error.WriteLine(ClientOptions.Usage);
            return error.Length > 0 ? 2 : 0;
        }

        var options = new EngineOptions
        {
            Headless = o.Headless,
            Width = o.Width,
            Height = o.Height,
            Title = "Quorvane",
            Root = o.Package != null ? Path.GetDirectoryName(o.Package) : Path.Combine(Environment.CurrentDirectory, "out", "client"),
            DataPath = o.Package,
            PersistentDataPath = o.Persistent,
            RecordFrames = false,
            StartSignalObject = FirstScene.SdkManager,
            StartSignalMethod = FirstScene.MessageMethod,
            StartSignalText = SDKManager.StartSignal,
            StartSignalDelayFrames = 1,
        };

        StartJitProfile(options.Root);
        // The system's crypto library (digests of the device id and of file names) loads once per process:
        // here on another core while the engine starts, instead of on the main thread at first use.
        _ = Task.Run(() => System.Security.Cryptography.MD5.HashData(Array.Empty<byte>()));
        // So does LuaJIT, which the start signal's Lua state needs (a failure is reported by that state).
        _ = Task.Run(Quorvane.Lua.LuaState.LoadNativeLibraries);
        EngineHost host;
        try
        {
            host = EngineHost.Create(options);
        }
        catch (EngineStartException e)
        {
            Console.Error.WriteLine("Quorvane.Client: " + e.Message);
            return 1;
        }

        // The asset loads' table of engine-object types is made on another core meanwhile.
        _ = Task.Run(Quorvane.Engine.Assets.TypeRegistry.Prepare);
        using (host)
        {
            // The installation's settings are read on another core while the first scene is built.
            Task<HostSettings> settings = Task.Run(() => HostSettings.Current);
            FirstScene.Build();
            // The development service's own certificate: trusted for its address alone, besides the system's.
            string pinned = settings.Result.DevServiceCertificate;
            if (!string.IsNullOrEmpty(pinned)) WebTrust.SetPinnedCertificate(pinned);
            if (o.Screenshot != null)
            {
                if (!host.Backend.HasWindow)
                {
                    Debug.LogWarning("No window in headless mode: the screenshot is skipped");
                }
                else if (o.Frames > 0)
                {
                    int last = o.Frames;
                    FrameHooks.Add(FrameStep.Present, () =>
                    {
                        if (Time.frameCount == last) host.RequestScreenshot(o.Screenshot);
                    }, beforeEngine: true);
                }
                else
                {
                    host.RequestScreenshotAtExit(o.Screenshot);
                }
            }
            int code = host.Run(o.Frames);
            if (o.Screenshot != null && host.Backend.HasWindow)
            {
                if (host.LastScreenshotWritten) Console.WriteLine("screenshot: " + o.Screenshot);
                else Console.Error.WriteLine("Quorvane.Client: the screenshot could not be written to " + o.Screenshot);
            }
            return code;
        }
    }
}
