using QV.Core;
using Quorvane.Engine;
using Quorvane.Engine.Audio;
using Object = Quorvane.Engine.Object;

namespace QV.Host;

/// <summary>
/// One requested sound of the audio manager. It asks the scripts for its clip when it is made and
/// counts game time from then on; the proxy steps it every frame until it is finished, then pools it
/// under its clip name for reuse. Main thread.
/// </summary>
public class AudioInstance
{
    private readonly string audioName;
    private bool isEnable;
    private bool isPause;
    private AudioClip orgAC;
    private AudioSourceInstance aoSource;
    private readonly string resName;
    private float soundValue;
    private float passTime;
    private float lastTime;
    private float delayTime;
    private bool isLooping;
    private bool isInUsed;

    /// <summary>Stores the request and asks the scripts for the clip ("ResMgr.LoadAudioClip" with the name and this instance).</summary>
    public AudioInstance(string audioName, AudioSourceInstance audioSource, float delayTime, float soundValue, bool isLooping)
    {
        this.audioName = audioName;
        resName = audioName;
        aoSource = audioSource;
        this.delayTime = delayTime;
        this.soundValue = soundValue;
        this.isLooping = isLooping;
        isInUsed = true;
        isEnable = false;
        isPause = false;
        passTime = 0f;
        lastTime = 0f;
        Util.CallMethod("ResMgr.LoadAudioClip", audioName, this);
    }

    /// <summary>The instance is active; false once stopped or finished.</summary>
    public bool IsInUsed => isInUsed;

    /// <summary>The clip name it was requested with, also the key of its pool.</summary>
    public string AudioName => audioName;

    /// <summary>The channel it plays (or last played) on.</summary>
    public AudioSourceInstance AudioSourceIns => aoSource;

    /// <summary>
    /// Makes a finished instance active again on a channel, keeping its clip and clip state; an
    /// instance in use is left as it is.
    /// </summary>
    public void Active(AudioSourceInstance audioSource, float delayTime, float soundValue, bool isLooping)
    {
        if (isInUsed)
        {
            return;
        }
        isEnable = false;
        isPause = false;
        this.soundValue = soundValue;
        this.delayTime = delayTime;
        aoSource = audioSource;
        this.isLooping = isLooping;
        passTime = 0f;
        isInUsed = true;
    }

    /// <summary>The scripts' answer: a clip sets the clip length as the clip state, none marks the delivery failed.</summary>
    public void AudioLoaded(string name, AudioClip clip)
    {
        if (Object.Alive(clip))
        {
            orgAC = clip;
            lastTime = clip.length;
        }
        else
        {
            lastTime = -1f;
        }
    }

    /// <summary>
    /// The frame step: 1 or more when the instance is finished (not in use, clip failed, or a one-shot
    /// past its delay plus clip length), else 0 or the progress of a one-shot. Starts the clip once its
    /// delay has passed and the clip is there.
    /// </summary>
    public float Update()
    {
        if (!isInUsed)
        {
            return 1f;
        }
        if (lastTime == -1f)
        {
            return 1f;
        }
        if (!isPause)
        {
            passTime += Time.deltaTime;
        }
        if (lastTime == 0f)
        {
            return 0f;
        }
        float end = lastTime + delayTime;
        // A looping sound has no end to miss: one whose clip came after its first round still starts
        // rather than holding its channel in silence.
        if (delayTime <= passTime && (passTime <= end || isLooping) && !isEnable)
        {
            ReallyStartPlay();
            return 0f;
        }
        if (passTime < delayTime)
        {
            return 0f;
        }
        if (isLooping)
        {
            return 0f;
        }
        // A window of no length (a negative delay eating the clip) is over at once.
        return end > 0f ? passTime / end : 1f;
    }

    /// <summary>Marks the clip started and plays it on the channel with the instance's volume and loop flag.</summary>
    public void ReallyStartPlay()
    {
        isEnable = true;
        aoSource?.Play(orgAC, soundValue, isLooping);
    }

    /// <summary>Stops the instance's clock; the engine source keeps sounding.</summary>
    public void Pause()
    {
        isPause = true;
    }

    public void Resume()
    {
        isPause = false;
    }

    public void ChangeInUsedState(bool inUsed)
    {
        isInUsed = inUsed;
    }

    /// <summary>Ends the instance and stops its channel (freeing it and removing its clip).</summary>
    public void StopPlay()
    {
        isEnable = false;
        isInUsed = false;
        aoSource?.Stop();
    }

    public void Destroy()
    {
        StopPlay();
    }

    internal string ResName => resName;

    internal float SoundValue => soundValue;

    internal float PassTime => passTime;

    internal float ClipState => lastTime;

    internal bool Started => isEnable;

    internal bool Paused => isPause;

    internal void SetPause(bool pause) => isPause = pause;
}
