using Quorvane.Engine.Audio;

namespace Quorvane.Engine.Net;

/// <summary>Decodes the body as a sound clip (WAV or MP3; UNKNOWN: by its signature); a streamed clip is still decoded whole.</summary>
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
        if (m_type != AudioType.WAV && m_type != AudioType.UNKNOWN && m_type != AudioType.OGGVORBIS && m_type != AudioType.MPEG)
        {
            Explain("clips of type " + m_type + " cannot be decoded here");
            return false;
        }

        if (!AudioClip.TryDecode(body, m_type, out m_wav, out var why))
        {
            Explain(why);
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
