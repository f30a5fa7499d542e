namespace Quorvane.Engine;

/// <summary>
/// Facts about the device, from the device profile: engine options first, then the JSON file
/// named by QV_DEVICE_PROFILE, then the real machine. A profile set while running takes effect at
/// the next pump step.
/// </summary>
public static class DeviceInfo
{
    private static DeviceProfile s_options;
    private static DeviceProfile s_environment;
    private static DeviceProfile s_effective = new();
    private static DeviceProfile s_pending;
    private static bool s_hasPending;
    private static RuntimePlatform s_platform = RuntimePlatform.Android;

    internal static DeviceProfile Profile => s_effective;

    public static string deviceModel => s_effective.DeviceModel ?? "PC";
    public static string deviceName => s_effective.DeviceName ?? Environment.MachineName;
    public static string deviceUniqueIdentifier => s_effective.DeviceUniqueIdentifier ?? "";
    public static DeviceType deviceType => s_effective.DeviceType ?? (s_platform == RuntimePlatform.Android ? DeviceType.Handheld : DeviceType.Desktop);
    public static string operatingSystem => s_effective.OperatingSystem ?? "";
    public static string processorType => s_effective.ProcessorType ?? "";
    public static int processorCount => s_effective.ProcessorCount ?? Environment.ProcessorCount;
    /// <summary>MHz; 0 when unknown (common in virtual machines).</summary>
    public static int processorFrequency => s_effective.ProcessorFrequency ?? 0;
    /// <summary>MB.</summary>
    public static int systemMemorySize => s_effective.SystemMemorySize ?? 0;
    public static string graphicsDeviceName => s_effective.GraphicsDeviceName ?? "Null Device";
    public static string graphicsDeviceVendor => s_effective.GraphicsDeviceVendor ?? "";
    public static string graphicsDeviceVersion => s_effective.GraphicsDeviceVersion ?? "";
    public static int graphicsMemorySize => s_effective.GraphicsMemorySize ?? 0;
    /// <summary>35 on GL 3.3.</summary>
    public static int graphicsShaderLevel => s_effective.GraphicsShaderLevel ?? 35;
    public static bool supportsImageEffects => s_effective.SupportsImageEffects ?? true;
    public static bool supportsRenderTextures => s_effective.SupportsRenderTextures ?? true;
    public static bool supportsShadows => s_effective.SupportsShadows ?? true;

    /// <summary>Whether render textures of the format can be made and drawn into on this GPU (tried once per format); false without render textures.</summary>
    public static bool SupportsRenderTextureFormat(Rendering.RenderTextureFormat format) =>
        supportsRenderTextures && Rendering.RenderTexture.SupportsFormat(format);
    public static int maxTextureSize => s_effective.MaxTextureSize ?? 8192;
    public static float batteryLevel => s_effective.BatteryLevel ?? -1f;

    /// <summary>Frames per second used when targetFrameRate is -1: the profile's, else 30 on Android and 60 elsewhere.</summary>
    internal static int DefaultFrameRate => s_effective.DefaultFrameRate ?? (s_platform == RuntimePlatform.Android ? 30 : 60);

    /// <summary>Replaces the options layer of the profile at the next pump step (null clears it).</summary>
    internal static void SetPending(DeviceProfile profile)
    {
        s_pending = profile;
        s_hasPending = true;
    }

    internal static void ApplyPending()
    {
        if (!s_hasPending) return;
        s_hasPending = false;
        s_options = s_pending;
        s_pending = null;
        Rebuild(null);
    }

    /// <summary>Builds the effective profile; the back end supplies the graphics values of the machine layer.</summary>
    internal static void Initialize(DeviceProfile options, Backends.IEngineBackend backend, RuntimePlatform? platform)
    {
        s_options = options;
        s_environment = DeviceProfile.FromEnvironment();
        s_hasPending = false;
        s_pending = null;
        Rebuild(backend);
        s_platform = platform ?? s_effective.Platform ?? RuntimePlatform.Android;
        Application.platform = s_platform;
        Application.SetReachabilityOverride(s_effective.Reachability);
    }

    private static DeviceProfile s_machine;

    private static void Rebuild(Backends.IEngineBackend backend)
    {
        if (backend != null || s_machine == null)
        {
            DeviceProfile m = MachineProfile.Read().Over(null);
            if (backend != null)
            {
                m.GraphicsDeviceName = backend.GraphicsDeviceName;
                m.GraphicsDeviceVendor = backend.GraphicsDeviceVendor;
                m.GraphicsDeviceVersion = backend.GraphicsDeviceVersion;
                m.MaxTextureSize = backend.MaxTextureSize;
            }
            s_machine = m;
        }
        DeviceProfile upper = s_options ?? new DeviceProfile();
        s_effective = upper.Over(s_environment ?? new DeviceProfile()).Over(s_machine);
        Application.SetReachabilityOverride(s_effective.Reachability);
    }

    internal static void Reset()
    {
        s_options = s_environment = s_pending = null;
        s_hasPending = false;
        s_machine = null;
        s_effective = new DeviceProfile();
        s_platform = RuntimePlatform.Android;
    }
}
