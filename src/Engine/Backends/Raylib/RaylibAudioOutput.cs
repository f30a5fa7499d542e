using Quorvane.Engine.Audio;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Quorvane.Engine.Backends.Raylib;

/// <summary>
/// The sound device through raylib: one 32-bit float stereo stream, refilled from the main thread
/// once a frame while raylib reports a processed buffer.
/// </summary>
public sealed class RaylibAudioOutput : IAudioOutput
{
    // Two buffers of this many frames are queued: 93 ms, enough to ride out frames of 30 per second.
    private const int BlockFrames = 2048;

    private readonly float[] m_block = new float[BlockFrames * AudioMixer.Channels];
    private AudioStream m_stream;
    private bool m_deviceOpen;
    private bool m_streamOpen;

    public string Name => "raylib";

    public bool Open()
    {
        if (m_streamOpen) return true;
        RL.SetAudioStreamBufferSizeDefault(BlockFrames);
        RL.InitAudioDevice();
        if (!RL.IsAudioDeviceReady())
        {
            return false;
        }
        m_deviceOpen = true;
        m_stream = RL.LoadAudioStream(AudioMixer.SampleRate, 32, AudioMixer.Channels);
        if (!RL.IsAudioStreamValid(m_stream))
        {
            Dispose();
            return false;
        }
        m_streamOpen = true;
        RL.PlayAudioStream(m_stream);
        return true;
    }

    public unsafe void Update(AudioMixer mixer)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        if (!m_streamOpen) return;
        // Raylib double-buffers the stream: at most two buffers can be waiting.
        for (int i = 0; i < 2 && RL.IsAudioStreamProcessed(m_stream); i++)
        {
            mixer.Mix(m_block);
            fixed (float* p = m_block)
            {
                RL.UpdateAudioStream(m_stream, p, BlockFrames);
            }
        }
    }

    public void Dispose()
    {
        if (m_streamOpen)
        {
            m_streamOpen = false;
            RL.StopAudioStream(m_stream);
            RL.UnloadAudioStream(m_stream);
        }
        if (m_deviceOpen)
        {
            m_deviceOpen = false;
            RL.CloseAudioDevice();
        }
    }
}
