namespace QV.Host;

/// <summary>Which window functions the channel agent calls.</summary>
public static class WindowSystem
{
    private static readonly IWindowSystem system = new NativeWindowSystem();
    private static readonly IWindowSystem desktop = new DesktopWindowTable();
    private static IWindowSystem current;

    /// <summary>
    /// Set by tests (null restores the default); otherwise the system's functions on Windows, the desktop table
    /// in a PC edition elsewhere, and the system's functions (which cannot be found there) in the phone build.
    /// </summary>
    public static IWindowSystem Current
    {
        get => current ?? (!OperatingSystem.IsWindows() && PcEdition.IsOn ? desktop : system);
        set => current = value;
    }
}
