namespace Quorvane.Engine.Audio;

/// <summary>Decoded WAV samples: interleaved floats in -1..1.</summary>
internal sealed class WavData
{
    public WavData(float[] samples, int channels, int frequency)
    {
        Samples = samples;
        Channels = channels;
        Frequency = frequency;
    }

    /// <summary>Frames x channels samples, interleaved.</summary>
    public float[] Samples { get; }

    public int Channels { get; }

    public int Frequency { get; }

    /// <summary>Samples per channel.</summary>
    public int Frames => Samples.Length / Channels;
}
