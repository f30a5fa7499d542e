using System.Collections;
using QV.Core;
using Quorvane.Engine;
using Quorvane.Engine.Audio;
using Quorvane.Engine.Net;
using Object = Quorvane.Engine.Object;

namespace QV.Host;

/// <summary>
/// The voice player: one voice file at a time on an audio source of its own, on the object
/// "SoundSource" under the main-update object. A name is loaded once (a local request of its voice
/// file) and then replayed from memory. Main thread.
/// </summary>
public class SoundHelp : ScriptBehaviour
{
    public const string SoundGOName = "SoundSource";

    /// <summary>The name the loaded clip carries.</summary>
    public const string ClipName = "yuyin";

    private static SoundHelp instance;
    private static SceneObject soundGO;
    private static AudioSource soundSource;

    private string mName;
    private float mVolume = 1f;
    private bool isLoaded;

    /// <summary>The player, made with its object and audio source on first use or after its object was destroyed.</summary>
    public static SoundHelp Instance
    {
        get
        {
            if (!Object.Alive(instance))
            {
                soundGO = new SceneObject(SoundGOName);
                instance = soundGO.AddComponent<SoundHelp>();
                soundSource = soundGO.AddComponent<AudioSource>();
                soundSource.playOnAwake = false;
                soundGO.transform.SetParent(MainUpdate.Instance.transform, false);
            }
            return instance;
        }
    }

    /// <summary>The voice folder's clean-up.</summary>
    public void Init()
    {
        SoundMsgManager.Instance.CheckClearCache();
    }

    /// <summary>Destroys the player's object, forgets the player and the voice-file manager.</summary>
    public void Destroy()
    {
        if (Object.Alive(soundGO))
        {
            Object.Destroy(soundGO);
        }
        instance = null;
        SoundMsgManager.ClearInstance();
    }

    /// <summary>The volume of the next voice started (not of one that plays).</summary>
    public void ChangeBGMVolume(float percent)
    {
        mVolume = percent;
    }

    /// <summary>
    /// A new name is loaded and played when it arrives; the name loaded last is played again from
    /// its start; the name still loading is left to its load.
    /// </summary>
    public void PlaySound(string fileName)
    {
        if (!string.Equals(fileName, mName, StringComparison.Ordinal))
        {
            string path = VoiceFileNames.Resolve(fileName);
            if (path == null)
            {
                return;
            }
            mName = fileName;
            isLoaded = false;
            StartRoutine(Load(fileName, path));
        }
        else if (isLoaded)
        {
            StopSound();
            ReallyPlaySound();
        }
    }

    public void StopSound()
    {
        if (Object.Alive(soundSource))
        {
            soundSource.Stop();
        }
    }

    /// <summary>Starts the source's clip once, at the player's volume.</summary>
    public void ReallyPlaySound()
    {
        if (!Object.Alive(soundSource))
        {
            return;
        }
        soundSource.volume = mVolume;
        soundSource.loop = false;
        soundSource.Play();
    }

    /// <summary>Always true.</summary>
    public bool isPlaying() => true;

    private IEnumerator Load(string fileName, string path)
    {
        using WebRequest request = WebRequest.GetAudioClip("file:///" + path, AudioType.WAV);
        ((AudioClipHandler)request.downloadHandler).streamAudio = true;
        yield return request.SendWebRequest();
        AudioClip clip = AudioClipHandler.GetContent(request);
        if (clip == null)
        {
            // Forgetting the name lets the next request of it try again.
            CustomDebug.LogError("语音文件加载失败 " + fileName + ": " + request.error);
            if (string.Equals(mName, fileName, StringComparison.Ordinal))
            {
                mName = null;
            }
            yield break;
        }
        if (!Object.Alive(soundSource))
        {
            yield break;
        }
        soundSource.playOnAwake = false;
        soundSource.reverbZoneMix = 0f;
        soundSource.rolloffMode = AudioRolloffMode.Linear;
        soundSource.spatialBlend = 0f;
        clip.name = ClipName;
        soundSource.clip = clip;
        isLoaded = true;
        ReallyPlaySound();
    }

    // For tests.
    internal static AudioSource Source => Object.Alive(soundSource) ? soundSource : null;

    internal string LoadedName => mName;

    internal bool IsLoaded => isLoaded;
}
