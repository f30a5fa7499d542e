/*
 * Two paths meet here: the player's events reach OnMediaPlayerEvent, which uses up a stored
 * callback, and Update compares the playback time with two lists of timed callbacks. The Started
 * event joins them by storing the duration in clipLength; Update stays idle until that is above
 * zero, and StopVideo sets it back to zero. Subscribe hooks the event stream from Start or
 * OpenVideoFromFile, so mediaPlayer has to be assigned before one of them runs. A callback is
 * dropped as it runs, so a caller stores it again for each further run.
 */
using QV.Core;
using QV.Host;
using Quorvane.Engine;
using Quorvane.Engine.Video.Vidrix;
using Quorvane.Lua;

/// <summary>
/// The scripts' control of a media player: play, pause, stop, seek, volume and loop, one-shot
/// callbacks for the player's events, and callbacks at given times after the start or before the
/// end of the clip. The game's sound is silenced while a video plays or is paused. Main thread.
/// </summary>
public class UIPlayVideoWithVidrix : ScriptBehaviour
{
    public MediaPlayer mediaPlayer;
    /// <summary>
    /// Run by the FinishedPlaying event, with callBackPars as its argument.
    /// </summary>
    public Action<LuaTable> callBackAction;
    public LuaTable callBackPars;
    public Action<LuaTable> readyToPlayAction;
    public LuaTable readyActionPars;
    public Action<LuaTable> startPlayAction;
    public LuaTable startActionPars;
    public Action<LuaTable> firstFrameReadyAction;
    public LuaTable firstFrameReadyActionPars;
    public Action<LuaTable> stalledAction;
    public LuaTable stalledActionPars;
    public Action<LuaTable> unstalledAction;
    public LuaTable unstalledActionPars;
    public Action<LuaTable> closingAction;
    public LuaTable closingActionPars;
    public Action<LuaTable> errorAction;
    public LuaTable errorActionPars;
    /// <summary>
    /// Entries may stand in any order, since Update tests each one by its own time.
    /// </summary>
    public List<ActionStruct> startTimeActionList = new();
    public List<ActionStruct> finishTimeActionList = new();
    /// <summary>The clip's duration in milliseconds once started; 0 while not playing.</summary>
    public float clipLength;

    /// <summary>
    /// The player that holds this object's listener. Kept apart from the assignable mediaPlayer, so
    /// that OnDestroy removes the listener from the player it was added to.
    /// </summary>
    private MediaPlayer subscribed;

    protected override void Start()
    {
        Subscribe();
    }

    private void Subscribe()
    {
        // A second call for the same player stops here; a listener added twice would handle each
        // event twice.
        if (mediaPlayer == null || ReferenceEquals(subscribed, mediaPlayer))
        {
            return;
        }
        mediaPlayer.Events.AddListener(OnMediaPlayerEvent);
        subscribed = mediaPlayer;
    }

    /// <summary>Opens "Video/" + <paramref name="path"/> + ".mp4" of the streaming assets, playing at once with <paramref name="isAutoPlay"/>.</summary>
    public void OpenVideoFromFile(string path, bool isAutoPlay)
    {
        if (mediaPlayer == null) return;
        // Hooked before opening, so that events raised by the opening find the listener, even when
        // this call comes before Start or the player was assigned after it.
        Subscribe();
        mediaPlayer.OpenVideoFromFile(FileLocation.RelativeToStreamingAssets, "Video/" + path + ".mp4", isAutoPlay);
    }

    public void PlayVideo()
    {
        SilenceGame();
        mediaPlayer?.Control.Play();
    }

    public void PauseVideo()
    {
        // A pause keeps the game silent; in this class only StopVideo gives the sound back, so
        // reaching the end of the clip does not.
        SilenceGame();
        mediaPlayer?.Control.Pause();
    }

    /// <summary>Lets the game's sound play again, stops and closes the video and switches this object off.</summary>
    public void StopVideo()
    {
        AudioManager audio = AudioManager.Instance;
        audio.validPlayingVideo = false;
        audio.ResumeAllSound();
        if (mediaPlayer != null)
        {
            mediaPlayer.Control.Stop();
            mediaPlayer.CloseVideo();
        }
        // Halts the timed callbacks until the next Started event. Entries that have not run stay
        // in both lists.
        clipLength = 0;
        sceneObject.SetActive(false);
    }

    public void SetLooping(bool isLoop) => mediaPlayer?.Control.SetLooping(isLoop);

    public void SetPlayRate(float rate) => mediaPlayer?.Control.SetPlaybackRate(rate);

    /// <summary>
    /// Without a player the getters answer 0 and the setters around them do nothing.
    /// </summary>
    public float GetCurrentTimeMs() => mediaPlayer != null ? mediaPlayer.Control.GetCurrentTimeMs() : 0f;

    public float GetDurationMs() => mediaPlayer != null ? mediaPlayer.Info.GetDurationMs() : 0f;

    public void SetCurrentTimeMs(float timeMs) => mediaPlayer?.Control.Seek(timeMs);

    public void SetVolume(float value) => mediaPlayer?.Control.SetVolume(value);

    public float GetVolume() => mediaPlayer != null ? mediaPlayer.Control.GetVolume() : 0f;

    public void SetMute(bool isMute) => mediaPlayer?.Control.MuteAudio(isMute);

    /// <summary>
    /// One pair is held per event: a later call replaces the earlier pair, and a null action leaves
    /// the event without a callback.
    /// </summary>
    public void SetFinishCallBack(Action<LuaTable> action, LuaTable pars) => (callBackAction, callBackPars) = (action, pars);

    public void SetReadyToPlayAction(Action<LuaTable> action, LuaTable pars) => (readyToPlayAction, readyActionPars) = (action, pars);

    public void SetStartPlayAction(Action<LuaTable> action, LuaTable pars) => (startPlayAction, startActionPars) = (action, pars);

    public void SetFirstFrameReadyAction(Action<LuaTable> action, LuaTable pars) =>
        (firstFrameReadyAction, firstFrameReadyActionPars) = (action, pars);

    public void SetStalledAction(Action<LuaTable> action, LuaTable pars) => (stalledAction, stalledActionPars) = (action, pars);

    public void SetUnstalledAction(Action<LuaTable> action, LuaTable pars) => (unstalledAction, unstalledActionPars) = (action, pars);

    public void SetClosingAction(Action<LuaTable> action, LuaTable pars) => (closingAction, closingActionPars) = (action, pars);

    public void SetErrorAction(Action<LuaTable> action, LuaTable pars) => (errorAction, errorActionPars) = (action, pars);

    /// <summary>Runs <paramref name="action"/> once the clip has played <paramref name="time"/> milliseconds.</summary>
    public void SetStartTimeAction(Action<LuaTable> action, LuaTable pars, float time) =>
        startTimeActionList.Add(new ActionStruct { action = action, pars = pars, time = time });

    /// <summary>Runs <paramref name="action"/> once <paramref name="time"/> milliseconds or less of the clip remain.</summary>
    public void SetFinishTimeAction(Action<LuaTable> action, LuaTable pars, float time) =>
        finishTimeActionList.Add(new ActionStruct { action = action, pars = pars, time = time });

    /// <summary>The player's event stream: each event runs the pair stored for it once, then forgets it.</summary>
    public void OnMediaPlayerEvent(MediaPlayer mp, MediaEventType et, ErrorCode errorCode)
    {
        switch (et)
        {
            case MediaEventType.ReadyToPlay:
                RunOnce(ref readyToPlayAction, ref readyActionPars);
                break;
            case MediaEventType.Started:
                // Stored before the start callback runs, so that callback can already read
                // clipLength.
                clipLength = mp != null ? mp.Info.GetDurationMs() : 0f;
                RunOnce(ref startPlayAction, ref startActionPars);
                break;
            case MediaEventType.FirstFrameReady:
                RunOnce(ref firstFrameReadyAction, ref firstFrameReadyActionPars);
                break;
            case MediaEventType.FinishedPlaying:
                RunOnce(ref callBackAction, ref callBackPars);
                break;
            case MediaEventType.Closing:
                RunOnce(ref closingAction, ref closingActionPars);
                break;
            case MediaEventType.Error:
                CustomDebug.LogError("视频发生错误");
                RunOnce(ref errorAction, ref errorActionPars);
                break;
            case MediaEventType.Stalled:
                RunOnce(ref stalledAction, ref stalledActionPars);
                break;
            case MediaEventType.Unstalled:
                RunOnce(ref unstalledAction, ref unstalledActionPars);
                break;
        }
    }

    protected override void Update()
    {
        // Written as a negated test so that a NaN duration also returns here.
        if (!(clipLength > 0) || mediaPlayer == null)
        {
            return;
        }
        float c = mediaPlayer.Control.GetCurrentTimeMs();
        // Walking backward lets RemoveAt shift only entries already tested. Of several entries due
        // in one frame the last added runs first: with 500 and 800 added in that order and c at
        // 900, the one for 800 runs first. An entry added by a callback to this list waits for the
        // next frame.
        for (int i = startTimeActionList.Count - 1; i >= 0; i--)
        {
            ActionStruct a = startTimeActionList[i];
            if (c >= a.time)
            {
                // Removed before the call, so an action that throws is not run again next frame.
                startTimeActionList.RemoveAt(i);
                a.action?.Invoke(a.pars);
            }
        }
        for (int i = finishTimeActionList.Count - 1; i >= 0; i--)
        {
            ActionStruct a = finishTimeActionList[i];
            // With a clip of 10000 and a time of 2000, this holds from c = 8000 on. A time equal
            // to the duration or longer is due at the first check.
            if (a.time >= clipLength - c)
            {
                finishTimeActionList.RemoveAt(i);
                a.action?.Invoke(a.pars);
            }
        }
    }

    protected override void OnDestroy()
    {
        if (subscribed != null)
        {
            subscribed.Events.RemoveListener(OnMediaPlayerEvent);
        }
        subscribed = null;
        // With the actions gone, RunOnce does nothing for an event that still arrives.
        callBackAction = readyToPlayAction = startPlayAction = firstFrameReadyAction = null;
        stalledAction = unstalledAction = closingAction = errorAction = null;
    }

    private static void SilenceGame()
    {
        AudioManager audio = AudioManager.Instance;
        audio.validPlayingVideo = true;
        audio.PauseAllSound();
    }

    /// <summary>
    /// Takes the fields by reference so that it can clear the stored pair itself.
    /// </summary>
    private static void RunOnce(ref Action<LuaTable> action, ref LuaTable pars)
    {
        Action<LuaTable> a = action;
        LuaTable p = pars;
        if (a == null)
        {
            return;
        }
        // Cleared before the call, so the callback may store a new pair for the same event, such
        // as the finish callback of a following clip; clearing afterwards would erase it.
        action = null;
        pars = null;
        a(p);
    }
}
