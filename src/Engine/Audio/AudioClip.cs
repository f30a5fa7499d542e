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

    /// <summary>A clip from WAV bytes; null with an error text when they do not decode.</summary>
    internal static AudioClip FromWav(ReadOnlySpan<byte> wav, string name, bool stream, out string error)
    {
        if (!WavCodec.TryDecode(wav, out var data, out error))
        {
            return null;
        }

        if (data.Samples.Length == 0)
        {
            error = "WAV file holds no samples";
            return null;
        }

        return FromSamples(data, name, stream);
    }

    /// <summary>A clip from decoded samples; made in one step on the main thread.</summary>
    internal static AudioClip FromSamples(WavData data, string name, bool stream) =>
        new(data.Samples, data.Channels, data.Frequency, stream) { name = name ?? string.Empty };
}
