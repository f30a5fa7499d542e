namespace Quorvane.Engine.Audio;

/// <summary>Sound samples in memory: interleaved floats in -1..1.</summary>
public sealed class AudioClip : Object
{
    /// <summary>The most samples (all channels) a clip made by <see cref="Create"/> may hold.</summary>
    public const int MaxSamples = 1 << 27;

    private readonly float[] m_data;
    private readonly int m_channels;
    private readonly int m_frequency;

    private AudioClip(float[] data, int channels, int frequency, bool stream)
    {
        m_data = data;
        m_channels = channels;
        m_frequency = frequency;
        isStream = stream;
    }

    /// <summary>Length in seconds.</summary>
    public float length
    {
        get
        {
            ThrowIfDestroyed();
            return (float)((double)samples / m_frequency);
        }
    }

    /// <summary>Samples per channel.</summary>
    public int samples
    {
        get
        {
            ThrowIfDestroyed();
            return m_data.Length / m_channels;
        }
    }

    public int channels
    {
        get
        {
            ThrowIfDestroyed();
            return m_channels;
        }
    }

    /// <summary>Sample rate in Hz.</summary>
    public int frequency
    {
        get
        {
            ThrowIfDestroyed();
            return m_frequency;
        }
    }

    /// <summary>Clips are decoded whole; a streamed clip only remembers that it was asked for.</summary>
    public bool isStream { get; }

    public AudioDataLoadState loadState
    {
        get
        {
            ThrowIfDestroyed();
            return AudioDataLoadState.Loaded;
        }
    }

    /// <summary>The interleaved samples without a copy; for the mixer and tests.</summary>
    internal float[] RawSamples => m_data;

    /// <summary>A silent clip of <paramref name="lengthSamples"/> samples per channel.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency, bool stream)
    {
        if (lengthSamples <= 0 || channels <= 0 || channels > 8 || frequency <= 0 ||
            (long)lengthSamples * channels > MaxSamples)
        {
            throw new ArgumentOutOfRangeException(nameof(lengthSamples),
                "AudioClip.Create: " + lengthSamples + " samples, " + channels + " channels, " + frequency + " Hz");
        }

        return new AudioClip(new float[lengthSamples * channels], channels, frequency, stream) { name = name ?? string.Empty };
    }

    /// <summary>Copies samples from <paramref name="offsetSamples"/> (per channel) on, wrapping at the end.</summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        ThrowIfDestroyed();
        if (offsetSamples < 0 || m_data.Length == 0)
        {
            Debug.LogError("AudioClip.GetData: bad offset " + offsetSamples);
            return false;
        }

        var start = (int)((long)offsetSamples * m_channels % m_data.Length);
        for (var i = 0; i < data.Length; i++)
        {
            data[i] = m_data[(start + i) % m_data.Length];
        }

        return true;
    }

    /// <summary>Writes samples from <paramref name="offsetSamples"/> (per channel) on, wrapping at the end.</summary>
    public bool SetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        ThrowIfDestroyed();
        if (offsetSamples < 0 || m_data.Length == 0)
        {
            Debug.LogError("AudioClip.SetData: bad offset " + offsetSamples);
            return false;
        }

        var start = (int)((long)offsetSamples * m_channels % m_data.Length);
        for (var i = 0; i < data.Length; i++)
        {
            m_data[(start + i) % m_data.Length] = data[i];
        }

        return true;
    }

    /// <summary>
    /// Decodes a sound file: WAV by our own reader, MP3 by the CPU decoder (OGG Vorbis is refused).
    /// UNKNOWN takes the encoding from the file's signature. False with an error text when nothing
    /// decodes.
    /// Any thread.
    /// </summary>
    internal static bool TryDecode(byte[] file, AudioType type, out WavData data, out string error)
    {
        ArgumentNullException.ThrowIfNull(file);
        data = null;
        if (type == AudioType.UNKNOWN)
        {
            type = DetectType(file);
            if (type == AudioType.UNKNOWN)
            {
                error = "not a WAV or MP3 file";
                return false;
            }
        }

        bool ok = type == AudioType.WAV
            ? WavCodec.TryDecode(file, out data, out error)
            : Backends.Raylib.RaylibAudioDecoder.TryDecode(file, type, out data, out error);
        if (ok && data.Samples.Length == 0)
        {
            data = null;
            error = "the clip holds no samples";
            return false;
        }

        return ok;
    }

    /// <summary>The encoding a file's signature names: WAV, OGG Vorbis, MP3, or UNKNOWN.</summary>
    internal static AudioType DetectType(ReadOnlySpan<byte> file)
    {
        if (file.Length >= 4 && file[..4].SequenceEqual("RIFF"u8)) return AudioType.WAV;
        if (Backends.Raylib.RaylibAudioDecoder.HasSignature(file, AudioType.OGGVORBIS)) return AudioType.OGGVORBIS;
        if (Backends.Raylib.RaylibAudioDecoder.HasSignature(file, AudioType.MPEG)) return AudioType.MPEG;
        return AudioType.UNKNOWN;
    }

    /// <summary>A clip from decoded samples; made in one step on the main thread.</summary>
    internal static AudioClip FromSamples(WavData data, string name, bool stream) =>
        new(data.Samples, data.Channels, data.Frequency, stream) { name = name ?? string.Empty };
}
