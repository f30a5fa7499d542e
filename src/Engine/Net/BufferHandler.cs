namespace Quorvane.Engine.Net;

/// <summary>Keeps the body as bytes and text.</summary>
public sealed class BufferHandler : DownloadHandler
{
}
