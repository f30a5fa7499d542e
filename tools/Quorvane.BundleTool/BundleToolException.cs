namespace Quorvane.BundleTool;

/// <summary>A content or manifest error that stops a build; the message names the file and the fault.</summary>
public sealed class BundleToolException : Exception
{
    public BundleToolException(string message)
        : base(message)
    {
    }

    public BundleToolException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
