namespace Quorvane.Engine;

/// <summary>The engine could not start (no display for the window, folders not writable).</summary>
public sealed class EngineStartException : Exception
{
    public EngineStartException(string message) : base(message) { }

    public EngineStartException(string message, Exception inner) : base(message, inner) { }
}
