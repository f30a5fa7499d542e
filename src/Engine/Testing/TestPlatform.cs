namespace Quorvane.Engine.Testing;

/// <summary>
/// Injects platform events, applied at the next pump step: quit requests, focus and pause
/// (these override what the window reports while set) and platform messages to named objects.
/// </summary>
public sealed class TestPlatform
{
    internal bool? Focus { get; private set; }
    internal bool? Paused { get; private set; }

    /// <summary>A quit request, as from the window's close button: wantsToQuit handlers may cancel it.</summary>
    public void RequestQuit() => EngineLoop.RequestQuitFromPlatform();

    /// <summary>A quit that skips the wantsToQuit handlers (as SIGINT).</summary>
    public void ForceQuit() => EngineLoop.ForceQuit();

    public void SetFocus(bool focused) => Focus = focused;

    public void SetPaused(bool paused) => Paused = paused;

    /// <summary>Queues a platform message: at the pump step the named object receives method(text).</summary>
    public void SendMessage(string objectName, string method, string text) => PlatformMessages.Enqueue(objectName, method, text);

    internal void Reset()
    {
        Focus = null;
        Paused = null;
    }
}
