namespace Quorvane.Engine.Audio;

/// <summary>
/// Mixes every sounding source into interleaved 44.1 kHz stereo floats. A source's gain is its volume
/// (0 when muted) x <see cref="AudioListener.volume"/> x its spatial factor: 1 for 2D sound; for
/// spatial sound the roll-off between minDistance and maxDistance from the listener times an
/// equal-power pan along the listener's right axis (cos and sin of (pan + 1) x pi / 4, so a source
/// straight ahead gets 0.707 on each side); spatialBlend mixes the two. Spatial sound is the clip
/// folded to mono. Clips are resampled linearly at their rate x pitch. Attached streams
/// (<see cref="MixerStream"/>) add their own blocks at volume x listener volume; the sum is clamped
/// to -1..1. Main thread.
/// </summary>
public sealed class AudioMixer
{
    public const int SampleRate = 44100;
    public const int Channels = 2;

    // A device reads ahead of the frame clock by its buffers; further than this and the mixer follows the clock again.
    private const double ResyncSeconds = 0.25;

    private readonly IAudioOutput m_output;

    internal AudioMixer(IAudioOutput output)
    {
        m_output = output;
    }

    /// <summary>The mixer of the running engine, or null without one.</summary>
    public static AudioMixer Main => AudioRuntime.Mixer;

    /// <summary>The output that plays the mix ("silent" when no sound device is in use).</summary>
    public string OutputName => m_output.Name;

    /// <summary>True when nothing reaches a speaker: headless, or the sound device could not be opened.</summary>
    public bool IsSilent => m_output is SilentAudioOutput;

    /// <summary>
    /// What the sources would sound for the next <paramref name="frames"/> frames, read from each
    /// source's clock as it stands (no clock moves): interleaved left, right.
    /// </summary>
    public float[] Render(int frames)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        EngineThread.Assert("AudioMixer.Render");
        var buffer = new float[frames * Channels];
        MixInto(buffer, fromClock: true);
        return buffer;
    }

    /// <summary>
    /// Fills <paramref name="stereo"/> (interleaved left, right) with the next block for a device: each
    /// clip goes on from where the previous block ended, unless it has drifted from its clock.
    /// </summary>
    public void Mix(Span<float> stereo)
    {
        EngineThread.Assert("AudioMixer.Mix");
        MixInto(stereo, fromClock: false);
    }

    private static void MixInto(Span<float> output, bool fromClock)
    {
        output.Clear();
        if (AudioListener.pause) return;
        int frames = output.Length / Channels;
        float master = AudioListener.volume;
        AudioListener listener = AudioListener.Current;
        Vector3 ear = listener != null ? listener.transform.position : Vector3.zero;
        Vector3 right = listener != null ? listener.transform.right : new Vector3(1f, 0f, 0f);
        IReadOnlyList<AudioSource> sources = AudioRuntime.Sources;
        for (int i = 0; i < sources.Count; i++)
        {
            AudioSource s = sources[i];
            if (s.IsDestroyedInternal || !s.HasVoices || s.Paused) continue;
            Gains(s, master, ear, right, out float flat, out float left3, out float right3);
            float pitch = s.pitch;
            if (s.MainSounding) MixVoice(output, frames, s.MainVoice, s.loop, pitch, flat, left3, right3, fromClock);
            List<AudioVoice> shots = s.Shots;
            for (int k = 0; k < shots.Count; k++)
            {
                AudioVoice shot = shots[k];
                MixVoice(output, frames, shot, false, pitch, flat * shot.Scale, left3 * shot.Scale, right3 * shot.Scale, fromClock);
            }
        }
        IReadOnlyList<MixerStream> streams = AudioRuntime.Streams;
        for (int i = 0; i < streams.Count; i++)
        {
            MixerStream stream = streams[i];
            if (!stream.isSounding || stream.mute) continue;
            stream.MixInto(output, stream.volume * master, fromClock);
        }
        for (int i = 0; i < output.Length; i++)
        {
            output[i] = Math.Clamp(output[i], -1f, 1f);
        }
    }

    /// <summary>The 2D gain (both sides) and the spatial gains of the left and right side.</summary>
    internal static void Gains(AudioSource s, float master, Vector3 ear, Vector3 right, out float flat, out float left3, out float right3)
    {
        float g = s.Gain * master;
        float blend = s.spatialBlend;
        flat = (1f - blend) * g;
        left3 = 0f;
        right3 = 0f;
        if (blend <= 0f) return;
        Vector3 offset = s.transform.position - ear;
        float d = offset.magnitude;
        float att = Rolloff(s.rolloffMode, s.minDistance, s.maxDistance, d);
        float pan = d > 1e-6f ? Math.Clamp(Vector3.Dot(offset / d, right.normalized), -1f, 1f) : 0f;
        double theta = (pan + 1.0) * Math.PI / 4.0;
        left3 = blend * g * att * (float)Math.Cos(theta);
        right3 = blend * g * att * (float)Math.Sin(theta);
    }

    internal static float Rolloff(AudioRolloffMode mode, float min, float max, float d)
    {
        if (d <= min) return 1f;
        if (mode == AudioRolloffMode.Linear)
        {
            return max <= min ? 0f : Math.Clamp(1f - (d - min) / (max - min), 0f, 1f);
        }
        // Inverse distance, held from the maximum distance on.
        return min <= 0f ? 0f : min / Math.Min(d, max);
    }

    private static void MixVoice(Span<float> output, int frames, AudioVoice voice, bool loop, float pitch,
        float flat, float left3, float right3, bool fromClock)
    {
        AudioClip clip = voice.Clip;
        if (!Object.Alive(clip)) return;
        float[] data = clip.RawSamples;
        int channels = clip.channels;
        int length = data.Length / channels;
        int rate = clip.frequency;
        double target = voice.Time * rate;
        if (fromClock || !voice.MixSynced || Drift(voice.MixFrame, target, length, loop) > ResyncSeconds * rate)
        {
            voice.MixFrame = target;
            voice.MixSynced = true;
            voice.MixDone = false;
        }
        if (voice.MixDone) return;
        double step = (double)rate / SampleRate * pitch;
        double pos = voice.MixFrame;
        bool silent = flat == 0f && left3 == 0f && right3 == 0f;
        for (int i = 0; i < frames; i++)
        {
            if (!loop && (pos >= length || pos < 0))
            {
                voice.MixDone = true;
                break;
            }
            if (!silent)
            {
                int i0 = (int)pos;
                float frac = (float)(pos - i0);
                int i1 = i0 + 1;
                if (i1 >= length) i1 = loop ? 0 : -1;
                Read(data, channels, i0, out float l0, out float r0);
                float l1 = 0f, r1 = 0f;
                if (i1 >= 0) Read(data, channels, i1, out l1, out r1);
                float l = l0 + (l1 - l0) * frac;
                float r = r0 + (r1 - r0) * frac;
                float mono = (l + r) * 0.5f;
                output[2 * i] += l * flat + mono * left3;
                output[2 * i + 1] += r * flat + mono * right3;
            }
            pos += step;
            if (loop)
            {
                if (pos >= length) pos %= length;
                else if (pos < 0) pos = pos % length + length;
            }
        }
        voice.MixFrame = pos;
    }

    private static void Read(float[] data, int channels, int frame, out float left, out float right)
    {
        int at = frame * channels;
        left = data[at];
        right = channels == 1 ? left : data[at + 1];
    }

    private static double Drift(double cursor, double target, int length, bool loop)
    {
        double d = cursor - target;
        if (loop && length > 0)
        {
            d %= length;
            if (d < 0) d += length;
            if (d > length / 2.0) d -= length;
        }
        return Math.Abs(d);
    }
}
