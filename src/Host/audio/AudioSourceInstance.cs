using Quorvane.Engine;
using Quorvane.Engine.Audio;
using Object = Quorvane.Engine.Object;

namespace QV.Host;

/// <summary>One channel of the audio manager: a wrapper of one engine audio source. Main thread.</summary>
public class AudioSourceInstance
{
    private readonly AudioSource audioSource;

    // Taken by an effect (channels 2 to 7 only).
    private bool enable;

    // The loop flag of the last play.
    private bool isLooping;

    /// <summary>Wraps a source and sets it up once: it does not start by itself, no reverb-zone mix, linear roll-off.</summary>
    public AudioSourceInstance(AudioSource source)
    {
        audioSource = source;
        if (Object.Alive(source))
        {
            source.playOnAwake = false;
            source.reverbZoneMix = 0f;
            source.rolloffMode = AudioRolloffMode.Linear;
        }
    }

    /// <summary>The channel is taken by an effect.</summary>
    public bool IsEnable => enable;

    /// <summary>The engine source (null once destroyed).</summary>
    public AudioSource AdSource => Object.Alive(audioSource) ? audioSource : null;

    /// <summary>Records the loop flag, then gives the source the clip, volume and loop flag, and starts it.</summary>
    public void Play(AudioClip clip, float volume, bool isLooping)
    {
        this.isLooping = isLooping;
        if (!Object.Alive(audioSource))
        {
            return;
        }
        audioSource.clip = clip;
        audioSource.volume = volume;
        audioSource.loop = isLooping;
        audioSource.Play();
    }

    /// <summary>Frees the channel and removes the clip from the source, which silences it.</summary>
    public void Stop()
    {
        enable = false;
        isLooping = false;
        if (Object.Alive(audioSource))
        {
            audioSource.clip = null;
        }
    }

    public void ChangeVolume(float vol)
    {
        if (Object.Alive(audioSource))
        {
            audioSource.volume = vol;
        }
    }

    /// <summary>Marks the channel taken.</summary>
    public void PrepareToPlay()
    {
        enable = true;
    }

    /// <summary>The source's clip when the source exists and holds one, else null.</summary>
    internal AudioClip HeldClip => Object.Alive(audioSource) ? audioSource.clip : null;
}
