using Quorvane.Engine.Assets;

namespace Quorvane.Engine.Net;

/// <summary>
/// Receives a request's body. The body is kept as <see cref="data"/> (also on HTTP errors);
/// subclasses decode it on a worker thread and make their objects at the completion boundary.
/// </summary>
public abstract class DownloadHandler : IDisposable
{
    private byte[] m_data;
    private string m_detail;
    private byte[] m_pending;
    private string m_text;

    /// <summary>The body received; null until the request is done.</summary>
    public byte[] data => m_data;

    /// <summary>The body as UTF-8 text, a byte-order mark left out; null until done.</summary>
    public string text => m_data == null ? null : m_text ??= TextAsset.Utf8Text(m_data);

    /// <summary>True once the request is done.</summary>
    public bool isDone { get; private set; }

    /// <summary>Why decoding failed, or null.</summary>
    public string error { get; private set; }

    /// <summary>True for handlers that open local files in place instead of reading their bytes.</summary>
    internal virtual bool OpensLocalFiles => false;

    public virtual void Dispose()
    {
    }

    /// <summary>Worker thread: takes the body (or, for handlers that open files in place, a local path) and decodes it.</summary>
    internal bool Receive(byte[] body, string localPath, bool decode, out string decodeError)
    {
        m_pending = body ?? Array.Empty<byte>();
        decodeError = null;
        if (!decode)
        {
            return true;
        }

        var ok = Decode(m_pending, localPath, out decodeError);
        if (!ok)
        {
            error = decodeError;
        }

        return ok;
    }

    /// <summary>Main thread, at the completion boundary: publishes the data and makes decoded objects.</summary>
    internal void Complete(bool decoded)
    {
        if (m_detail != null)
        {
            // Logged here, on the main thread, so the message lands in the frame it belongs to.
            Debug.LogWarning(GetType().Name + ": " + m_detail);
            m_detail = null;
        }

        m_data = m_pending ?? Array.Empty<byte>();
        m_pending = null;
        if (decoded)
        {
            Publish();
        }

        isDone = true;
    }

    /// <summary>Worker thread: decodes the body; false with an error text when it cannot.</summary>
    private protected virtual bool Decode(byte[] body, string localPath, out string decodeError)
    {
        decodeError = null;
        return true;
    }

    /// <summary>Worker thread: notes why decoding failed; it is logged when the request completes.</summary>
    private protected void Explain(string detail) => m_detail = detail;

    /// <summary>Main thread: turns what <see cref="Decode"/> made into engine objects.</summary>
    private protected virtual void Publish()
    {
    }
}
