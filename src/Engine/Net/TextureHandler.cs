using Quorvane.Engine.Assets;
using Quorvane.Engine.Rendering;

namespace Quorvane.Engine.Net;

/// <summary>Decodes the body as a PNG or JPG picture into a texture.</summary>
public sealed class TextureHandler : DownloadHandler
{
    private readonly bool m_readable;
    private PngImage m_image;

    public TextureHandler(bool readable = true)
    {
        m_readable = readable;
    }

    /// <summary>The texture, once the request is done and decoding succeeded; else null.</summary>
    public Texture2D texture { get; private set; }

    /// <summary>The texture of a request with a texture handler, or null.</summary>
    public static Texture2D GetContent(WebRequest request) => (request?.downloadHandler as TextureHandler)?.texture;

    private protected override bool Decode(byte[] body, string localPath, out string decodeError)
    {
        if (!ImageCodec.TryDecode(body, out m_image, out var why))
        {
            decodeError = "Failed to decode texture";
            Explain(why);
            return false;
        }

        decodeError = null;
        return true;
    }

    private protected override void Publish()
    {
        if (m_image != null)
        {
            texture = Texture2D.FromImage(m_image, string.Empty, m_readable);
            m_image = null;
        }
    }
}
