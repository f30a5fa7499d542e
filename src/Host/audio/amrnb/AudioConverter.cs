namespace QV.Core;

/// <summary>Float samples to 16-bit samples for the speech encoder. Nothing in the client calls it.</summary>
public static class AudioConverter
{
    public const int ScaleFactor = 32767;

    /// <summary>
    /// samplesLength x channels 16-bit values: each input value times <paramref name="gain"/>, clipped
    /// to -1..1, times 32767 with the fraction dropped. Channels stay interleaved; input values beyond
    /// the result's length are left out.
    /// </summary>
    public static short[] ToShorts(float[] samples, int samplesLength, int channels, float gain)
    {
        ArgumentNullException.ThrowIfNull(samples);
        long count = (long)Math.Max(0, samplesLength) * Math.Max(0, channels);
        var result = new short[count];
        int n = (int)Math.Min(samples.Length, count);
        for (int i = 0; i < n; i++)
        {
            float v = samples[i] * gain;
            if (Math.Abs(v) > 1f)
            {
                v = v > 0f ? 1f : -1f;
            }
            result[i] = (short)(int)(v * ScaleFactor);
        }
        return result;
    }
}
