using System.Text;

namespace Quorvane.Engine.Assets;

/// <summary>A stored file's bytes, and their text read as UTF-8.</summary>
public sealed class TextAsset : Object
{
    private readonly byte[] m_bytes;
    private string m_text;

    /// <summary>A text asset holding <paramref name="text"/> as UTF-8.</summary>
    public TextAsset(string text)
        : this(Encoding.UTF8.GetBytes(text ?? string.Empty))
    {
        m_text = text ?? string.Empty;
    }

    internal TextAsset(byte[] bytes)
    {
        m_bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
    }

    /// <summary>A copy of the stored bytes.</summary>
    public byte[] bytes
    {
        get
        {
            ThrowIfDestroyed();
            return (byte[])m_bytes.Clone();
        }
    }

    /// <summary>The bytes decoded as UTF-8, a byte-order mark left out.</summary>
    public string text
    {
        get
        {
            ThrowIfDestroyed();
            return m_text ??= Utf8Text(m_bytes);
        }
    }

    /// <summary>Number of stored bytes.</summary>
    public long dataSize
    {
        get
        {
            ThrowIfDestroyed();
            return m_bytes.Length;
        }
    }

    /// <summary>The stored bytes without a copy; callers must not change them.</summary>
    internal byte[] RawBytes => m_bytes;

    public override string ToString() => IsAlive ? text : base.ToString();

    internal static string Utf8Text(byte[] data)
    {
        var span = data.AsSpan();
        if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF)
        {
            span = span[3..];
        }

        return Encoding.UTF8.GetString(span);
    }
}
