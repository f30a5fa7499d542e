/*
 * Turns an MP3 held in memory into a WavData of float samples. TryDecode refuses other types,
 * checks the first bytes with HasSignature, lets raylib decode, checks the shape, and copies the
 * samples into managed memory before the native ones are freed. Failure gives false with a message
 * in error and a null wav.
 */
using Quorvane.Engine.Audio;
using RL = Raylib_cs.Raylib;

namespace Quorvane.Engine.Backends.Raylib;

/// <summary>
/// Decodes MP3 with raylib's CPU decoder (no device needed). Checks the stream's signature and the
/// decoded shape before anything is kept. Raylib's Vorbis decoder is not used: damaged OGG files
/// (even with intact page checksums) corrupt its heap and end the process. Any thread.
/// </summary>
internal static class RaylibAudioDecoder
{
    private static int s_quiet;

    public static unsafe bool TryDecode(byte[] data, AudioType type, out WavData wav, out string error)
    {
        wav = null;
        if (type != AudioType.MPEG)
        {
            error = type == AudioType.OGGVORBIS ? "OGG Vorbis clips cannot be decoded here (use WAV or MP3)" : "no decoder for " + type;
            return false;
        }
        const string ext = ".mp3";
        if (!HasSignature(data, type))
        {
            error = "not an MP3 stream";
            return false;
        }
        try
        {
            // The exchange lets one caller alone set the log level, whichever thread comes first.
            // It sits inside the try because it may be the first native call and so the one that
            // finds the library missing.
            if (Interlocked.Exchange(ref s_quiet, 1) == 0) RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
            Raylib_cs.Wave w = RL.LoadWaveFromMemory(ext, data);
            try
            {
                if (!RL.IsWaveValid(w) || w.Channels < 1 || w.Channels > 8 || w.SampleRate < 1 || w.SampleRate > 768000)
                {
                    error = "the MP3 stream does not decode";
                    return false;
                }
                // SampleCount is per channel, so 44100 of them in stereo make 88200 floats. The
                // long product cannot overflow before it is compared with the limit.
                long count = (long)w.SampleCount * w.Channels;
                if (count <= 0 || count > WavCodec.MaxSamples)
                {
                    error = count <= 0 ? "the clip holds no samples" : "clip too long";
                    return false;
                }
                float* samples = RL.LoadWaveSamples(w);
                if (samples == null)
                {
                    error = "the MP3 stream does not decode";
                    return false;
                }
                // Nested finally blocks free the samples and then the wave on every way out,
                // including the early returns.
                try
                {
                    var copy = new float[count];
                    new ReadOnlySpan<float>(samples, (int)count).CopyTo(copy);
                    wav = new WavData(copy, (int)w.Channels, (int)w.SampleRate);
                }
                finally
                {
                    RL.UnloadWaveSamples(samples);
                }
            }
            finally
            {
                RL.UnloadWave(w);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            error = "compressed audio cannot be decoded here: " + e.Message;
            return false;
        }
        error = null;
        return true;
    }

    /// <summary>
    /// Types other than OGGVORBIS get the MP3 test: an ID3 tag or a frame header. Bytes FF FB pass,
    /// since FB &amp; E0 = E0. Empty or too short data gives false.
    /// </summary>
    public static bool HasSignature(ReadOnlySpan<byte> d, AudioType type)
    {
        if (type == AudioType.OGGVORBIS) return d.Length >= 4 && d[..4].SequenceEqual("OggS"u8);
        if (d.Length >= 3 && d[..3].SequenceEqual("ID3"u8)) return true;
        // An MPEG audio frame header starts with 11 set bits.
        return d.Length >= 2 && d[0] == 0xFF && (d[1] & 0xE0) == 0xE0;
    }
}
