namespace Quorvane.Engine;

/// <summary>Device actions without a desktop counterpart.</summary>
public static class Device
{
    /// <summary>Vibration has no desktop counterpart: it is only logged.</summary>
    public static void Vibrate() => Debug.Log("Device.Vibrate");
}
