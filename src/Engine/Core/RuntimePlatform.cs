namespace Quorvane.Engine;

/// <summary>The platform the application reports being on.</summary>
public enum RuntimePlatform
{
    LinuxPlayer = 13,
    WindowsPlayer = 2,
    Android = 11,
}
