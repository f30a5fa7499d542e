namespace Quorvane.Engine.Net;

/// <summary>The body a request sends.</summary>
public class UploadHandler : IDisposable
{
    private readonly byte[] m_data;

    public UploadHandler(byte[] data)
    {
        m_data = data ?? Array.Empty<byte>();
    }

    /// <summary>The bytes sent.</summary>
    public byte[] data => m_data;

    /// <summary>The body's content type; null sends none.</summary>
    public string contentType { get; set; }

    public void Dispose()
    {
    }
}
