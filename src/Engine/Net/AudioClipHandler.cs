using Quorvane.Engine.Audio;

namespace Quorvane.Engine.Net;

/// <summary>Decodes the body as a sound clip (WAV); a streamed clip is still decoded whole.</summary>
public sealed class AudioClipHandler : DownloadHandler
{
    private readonly AudioType m_type;
    private WavData m_wav;

    public AudioClipHandler(string url, AudioType type)
    {
        m_type = type;
    }

    /// <summary>The clip, once the request is done and decoding succeeded; else null.</summary>
    public AudioClip audioClip { get; private set; }

    /// <summary>Asks for a streamed clip; clips are decoded whole all the same.</summary>
    public bool streamAudio { get; set; }

    /// <summary>The clip of a request with an audio handler, or null.</summary>
    public static AudioClip GetContent(WebRequest request) => (request?.downloadHandler as AudioClipHandler)?.audioClip;

    private protected override bool Decode(byte[] body, string localPath, out string decodeError)
    {
        decodeError = "Failed to decode audio clip";
        if (m_type != AudioType.WAV && m_type != AudioType.UNKNOWN)
        {
            Explain("only WAV clips can be decoded here, not " + m_type);
            return false;
        }

        if (!WavCodec.TryDecode(body, out m_wav, out var why) || m_wav.Samples.Length == 0)
        {
            Explain(why ?? "the clip holds no samples");
            m_wav = null;
            return false;
        }

        decodeError = null;
        return true;
    }

    private protected override void Publish()
    {
        if (m_wav != null)
        {
            audioClip = AudioClip.FromSamples(m_wav, string.Empty, streamAudio);
            m_wav = null;
        }
    }
}
