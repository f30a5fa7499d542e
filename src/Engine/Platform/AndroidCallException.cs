namespace Quorvane.Engine.Platform;

/// <summary>A call into the platform's Java side failed, e.g. "NoSuchMethodError: getGamePkg".</summary>
public sealed class AndroidCallException : Exception
{
    public AndroidCallException(string message) : base(message) { }
}
