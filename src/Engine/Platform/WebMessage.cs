namespace Quorvane.Engine.Platform;

/// <summary>A message a page sends to the game: a link of the view's own scheme ("tolmar://...").</summary>
public sealed class WebMessage
{
    public WebMessage(string rawMessage) => RawMessage = rawMessage ?? "";

    /// <summary>The whole link as the page gave it.</summary>
    public string RawMessage { get; }
}
