namespace Quorvane.Engine.Platform;

/// <summary>The platform side of the bridge: messages to named scene objects, as the phone's layer sends them.</summary>
public static class AndroidPlatform
{
    /// <summary>Queues a message; at the next pump step objectName receives method(text). Thread-safe.</summary>
    public static void SendMessage(string objectName, string method, string text) => PlatformMessages.Enqueue(objectName, method, text);
}
