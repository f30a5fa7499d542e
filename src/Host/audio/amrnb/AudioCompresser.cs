namespace QV.Core;

/// <summary>Float samples straight to a voice payload. Nothing in the client calls it.</summary>
public static class AudioCompresser
{
    public static void Init()
    {
        AMRNBEncoder.init();
    }

    /// <summary>The payload of the samples with the encoder's current state; the gain is always 1, whatever is passed.</summary>
    public static byte[] CompressData(float[] samples, int samplesLength, int channels, float gain)
    {
        return AMRNBEncoder.encodeData(AudioConverter.ToShorts(samples, samplesLength, channels, 1f));
    }

    /// <summary>Like <see cref="CompressData"/> with a fresh encoder.</summary>
    public static byte[] Compress(float[] samples, int samplesLength, int channels, float gain)
    {
        return AMRNBEncoder.encode(AudioConverter.ToShorts(samples, samplesLength, channels, 1f));
    }
}
