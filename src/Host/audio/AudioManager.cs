using Quorvane.Engine;
using Quorvane.Engine.Audio;
using Quorvane.Engine.Rendering;
using Object = Quorvane.Engine.Object;

namespace QV.Host;

/// <summary>
/// The game's audio manager on its own object "AudioSource" under "ModelCamera": music on channel 0,
/// a second background track on channel 1 and effects on channels 2 to 7, one volume for the two
/// background tracks and one for effects, a distance fade for effects, pause and resume of all sound
/// around videos, and reuse of finished sound instances by clip name. Clips come from the scripts:
/// every new instance asks "ResMgr.LoadAudioClip" and the answer arrives through
/// <see cref="AudioLoaded"/>. Main thread.
/// </summary>
public class AudioManager : ScriptBehaviour
{
    public const int maxCount = 8;
    public const float closestDis = 10.0f;
    public const float maxDis = 30.0f;

    /// <summary>Name of the object the manager lives on.</summary>
    public const string AudioGOName = "AudioSource";

    /// <summary>Name of the object the manager's object hangs under (it is heard from there).</summary>
    public const string ParentName = "ModelCamera";

    private const int MusicChannel = 0;
    private const int SecondTrackChannel = 1;
    private const int FirstEffectChannel = 2;

    private static AudioManager instance;
    private static SceneObject audioGO;
    private static AudioSourceInstance[] audioSourceArray;
    private static AudioProxy audioProxy;

    private bool isPausing;
    private float oldBgmVolume;
    private float bgmVolume = 1f;
    private float oldSfxVolume;
    private float sfxVolume = 1f;

    /// <summary>Name last passed to <see cref="PlayBGSound"/>, kept for the scripts.</summary>
    public string bgName;

    /// <summary>Name last passed to <see cref="PlayAudioSound"/>, kept for the scripts.</summary>
    public string bgAudioName;

    /// <summary>A video is flagged as playing: both volume setters change nothing while it is set.</summary>
    public bool validPlayingVideo;

    /// <summary>The manager, built with its object, proxy, listener and 8 channels on first use or after its object was destroyed.</summary>
    public static AudioManager Instance
    {
        get
        {
            if (!Object.Alive(instance))
            {
                Create();
            }
            return instance;
        }
    }

    private static void Create()
    {
        audioGO = new SceneObject(AudioGOName);
        instance = audioGO.AddComponent<AudioManager>();
        // Without a model camera the manager stands at the root of the scene and is heard from there.
        SceneObject parent = SceneObject.Find(ParentName);
        if (parent != null)
        {
            audioGO.transform.SetParent(parent.transform, false);
        }
        instance.AddAudioProxy();
        instance.AddAudioListener();
        instance.AddAudioSources();
    }

    private void AddAudioProxy()
    {
        audioProxy = new AudioProxy();
        audioProxy.Init();
    }

    private void AddAudioListener()
    {
        audioGO.AddComponent<AudioListener>();
    }

    private void AddAudioSources()
    {
        audioSourceArray = new AudioSourceInstance[maxCount];
        for (int i = 0; i < maxCount; i++)
        {
            audioSourceArray[i] = new AudioSourceInstance(audioGO.AddComponent<AudioSource>());
        }
    }

    protected override void Update()
    {
        audioProxy?.Update();
    }

    /// <summary>Does nothing; the manager is ready once made.</summary>
    public void Init()
    {
    }

    /// <summary>Destroys the object, stops and drops every sound and pool, drops the channel table; the next Instance builds anew.</summary>
    public void Destroy()
    {
        if (Object.Alive(audioGO))
        {
            Object.Destroy(audioGO);
        }
        if (audioProxy != null)
        {
            audioProxy.StopAllSound();
            audioProxy.ClearPool();
        }
        audioSourceArray = null;
        instance = null;
    }

    /// <summary>Unless a video is flagged: the background volume, applied at once to channels 0 and 1.</summary>
    public void ChangeBGMVolume(float percent)
    {
        if (validPlayingVideo)
        {
            return;
        }
        bgmVolume = percent;
        if (audioSourceArray == null)
        {
            return;
        }
        for (int i = MusicChannel; i <= SecondTrackChannel && i < audioSourceArray.Length; i++)
        {
            audioSourceArray[i]?.ChangeVolume(percent);
        }
    }

    public float GetBgmVolume() => bgmVolume;

    /// <summary>Unless a video is flagged: the effect volume, applied at once to every taken effect channel (replacing any distance fade).</summary>
    public void ChangeAFXVolume(float percent)
    {
        if (validPlayingVideo)
        {
            return;
        }
        sfxVolume = percent;
        if (audioSourceArray == null)
        {
            return;
        }
        for (int i = FirstEffectChannel; i < audioSourceArray.Length; i++)
        {
            AudioSourceInstance channel = audioSourceArray[i];
            if (channel != null && channel.IsEnable)
            {
                channel.ChangeVolume(percent);
            }
        }
    }

    public float GetAFXVolume() => sfxVolume;

    /// <summary>Music on channel 0 (looping); none without a channel table.</summary>
    public AudioInstance PlayBGSound(string name)
    {
        bgName = name;
        return PlayBackground(name, GetBGAudioSource());
    }

    /// <summary>The second background track on channel 1 (looping); none without a channel table.</summary>
    public AudioInstance PlayAudioSound(string name)
    {
        bgAudioName = name;
        return PlayBackground(name, GetBG2AudioSource());
    }

    // The instance that played on the channel before is left alone: the new clip takes the source over
    // when it starts, and the old instance stays active until the scripts stop it.
    private AudioInstance PlayBackground(string name, AudioSourceInstance channel)
    {
        if (channel == null || audioProxy == null)
        {
            return null;
        }
        var sound = new AudioInstance(name, channel, 0f, isPausing ? 0f : bgmVolume, true);
        audioProxy.PlayAudioInstance(sound);
        return sound;
    }

    /// <summary>
    /// An effect at <paramref name="pos"/> (the origin: no distance fade) after <paramref name="delayTime"/>
    /// seconds; none when its volume would be 0 or no effect channel is free. A finished instance of the
    /// same name is reused without asking the scripts for the clip again.
    /// </summary>
    public AudioInstance PlaySound(string name, float delayTime, Vector3 pos, bool isLooping)
    {
        float value = GetSoundValuePercent(pos) * sfxVolume;
        if (value == 0f)
        {
            return null;
        }
        float start = isPausing ? 0f : value;
        AudioSourceInstance channel = audioProxy != null ? GetFreeAudioSource() : null;
        if (channel == null)
        {
            return null;
        }
        AudioInstance sound;
        try
        {
            sound = audioProxy.TryGetFromPool(name);
            if (sound != null)
            {
                sound.Active(channel, delayTime, start, isLooping);
            }
            else
            {
                // The clip request runs the scripts, which may fail.
                sound = new AudioInstance(name, channel, delayTime, start, isLooping);
            }
            audioProxy.PlayAudioInstance(sound);
        }
        catch
        {
            // A channel taken for a sound that never came would stay taken for good.
            channel.Stop();
            throw;
        }
        return sound;
    }

    /// <summary>An effect without distance fade.</summary>
    public AudioInstance PlayUISound(string name, float delay = 0f, bool isLoop = false) =>
        PlaySound(name, delay, Vector3.zero, isLoop);

    /// <summary>1 at the origin (approximately); 0 without a main camera; else 1 up to 10 from the main camera, falling to 0 at 30.</summary>
    public float GetSoundValuePercent(Vector3 soundPos)
    {
        if (soundPos == Vector3.zero)
        {
            return 1f;
        }
        Camera main = Camera.main;
        if (main == null)
        {
            return 0f;
        }
        float d = Vector3.Distance(soundPos, main.transform.position);
        if (d <= closestDis)
        {
            return 1f;
        }
        if (d > maxDis)
        {
            return 0f;
        }
        return (20f - (d - closestDis)) / 20f;
    }

    /// <summary>The scripts' answer to "ResMgr.LoadAudioClip"; nothing when the instance is none.</summary>
    public void AudioLoaded(string assetname, AudioClip clip, AudioInstance aus)
    {
        aus?.AudioLoaded(assetname, clip);
    }

    /// <summary>Unless paused already: saves both volumes, sets both to 0 through the setters and marks the manager paused.</summary>
    public void PauseAllSound()
    {
        if (isPausing)
        {
            return;
        }
        oldBgmVolume = bgmVolume;
        oldSfxVolume = sfxVolume;
        ChangeBGMVolume(0f);
        ChangeAFXVolume(0f);
        isPausing = true;
    }

    /// <summary>When paused: restores the saved volumes through the setters and clears the mark.</summary>
    public void ResumeAllSound()
    {
        if (!isPausing)
        {
            return;
        }
        ChangeBGMVolume(oldBgmVolume);
        ChangeAFXVolume(oldSfxVolume);
        isPausing = false;
    }

    /// <summary>Ends the instance: the next frame step stops it, frees its channel and pools it.</summary>
    public void StopSound(AudioInstance audioInstance)
    {
        audioInstance?.ChangeInUsedState(false);
    }

    /// <summary>Channel 0 holds a clip of exactly that name.</summary>
    public bool isBGPlaying(string name) => ChannelHolds(MusicChannel, name);

    /// <summary>Channel 1 holds a clip of exactly that name.</summary>
    public bool isBGAudioPlaying(string name) => ChannelHolds(SecondTrackChannel, name);

    /// <summary>One of the effect channels holds a clip of exactly that name.</summary>
    public bool isUISoundPlaying(string name)
    {
        if (audioSourceArray == null || audioSourceArray.Length < 3)
        {
            return false;
        }
        for (int i = FirstEffectChannel; i < audioSourceArray.Length; i++)
        {
            if (ChannelHolds(i, name))
            {
                return true;
            }
        }
        return false;
    }

    private static bool ChannelHolds(int channel, string name)
    {
        if (audioSourceArray == null || audioSourceArray.Length <= channel || audioSourceArray[channel] == null)
        {
            return false;
        }
        AudioClip clip = audioSourceArray[channel].HeldClip;
        return clip != null && string.Equals(clip.name, name, StringComparison.Ordinal);
    }

    /// <summary>The first free effect channel, marked taken at once; none when all six are taken.</summary>
    private AudioSourceInstance GetFreeAudioSource()
    {
        if (audioSourceArray == null)
        {
            return null;
        }
        for (int i = FirstEffectChannel; i < audioSourceArray.Length; i++)
        {
            AudioSourceInstance channel = audioSourceArray[i];
            if (channel != null && !channel.IsEnable)
            {
                channel.PrepareToPlay();
                return channel;
            }
        }
        return null;
    }

    private AudioSourceInstance GetBGAudioSource() =>
        audioSourceArray != null && audioSourceArray.Length > MusicChannel ? audioSourceArray[MusicChannel] : null;

    private AudioSourceInstance GetBG2AudioSource() =>
        audioSourceArray != null && audioSourceArray.Length > SecondTrackChannel ? audioSourceArray[SecondTrackChannel] : null;

    // For tests: the channel table and the proxy as they stand.
    internal static AudioSourceInstance[] Channels => audioSourceArray;

    internal static AudioProxy Proxy => audioProxy;

    internal static SceneObject AudioObject => audioGO;

    internal bool IsPausing => isPausing;
}
