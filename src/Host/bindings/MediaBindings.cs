// Rows of the binding table for tweens, video, cutscenes and the web view: the engine's packages
// and the host components over them, with the converters of the callbacks scripts hand over.
using Quorvane.Engine.Tweening;
using Quorvane.Engine.Video;
using Quorvane.Engine.Video.Vidrix;
using Quorvane.Lua;
using Quorvane.Lua.Binding;

// The tween library and the designers' tween components.
[assembly: LuaBind(typeof(Tweens), nameof(Tweens.ValueTo), nameof(Tweens.Stop))]
[assembly: LuaBind(typeof(Tween), nameof(Tween.Kill), nameof(Tween.isRunning), nameof(Tween.started), nameof(Tween.cycles),
    nameof(Tween.value), nameof(Tween.name), nameof(Tween.target))]
[assembly: LuaBind(typeof(TweenArgs), "New", nameof(TweenArgs.from), nameof(TweenArgs.to), nameof(TweenArgs.time),
    nameof(TweenArgs.delay), nameof(TweenArgs.looptype), nameof(TweenArgs.easetype), nameof(TweenArgs.onstart),
    nameof(TweenArgs.onupdate), nameof(TweenArgs.oncomplete), nameof(TweenArgs.ignoretimescale), nameof(TweenArgs.name))]
[assembly: LuaBind(typeof(EaseType))]
[assembly: LuaBind(typeof(TweenLoopType))]
[assembly: LuaBind(typeof(Easing), nameof(Easing.Evaluate), nameof(Easing.Value))]
[assembly: LuaBind(typeof(GlidraEditor), nameof(GlidraEditor.name), nameof(GlidraEditor.autoPlay), nameof(GlidraEditor.waitTime),
    nameof(GlidraEditor.tweenTime), nameof(GlidraEditor.loopType), nameof(GlidraEditor.easeType), nameof(GlidraEditor.ignoreTimescale),
    nameof(GlidraEditor.GlidraPlay), nameof(GlidraEditor.LoadLevel), nameof(GlidraEditor.LoadLevelAdditive),
    nameof(GlidraEditor.ActivateGameObject), nameof(GlidraEditor.DeactivateGameObject), nameof(GlidraEditor.EnableBehaviour),
    nameof(GlidraEditor.DisableBehaviour), nameof(GlidraEditor.DestroyGameObject), nameof(GlidraEditor.DestroyObject),
    nameof(GlidraEditor.PlayTween))]
[assembly: LuaBind(typeof(GlidraAlphaTo), nameof(GlidraAlphaTo.GlidraPlay), nameof(GlidraAlphaTo.valueFrom), nameof(GlidraAlphaTo.valueTo),
    nameof(GlidraAlphaTo.onStart), nameof(GlidraAlphaTo.onComplete))]
[assembly: LuaBind(typeof(GlidraPositionTo), nameof(GlidraPositionTo.GlidraPlay), nameof(GlidraPositionTo.valueFrom),
    nameof(GlidraPositionTo.valueTo), nameof(GlidraPositionTo.onStart), nameof(GlidraPositionTo.onComplete))]
[assembly: LuaBind(typeof(GlidraScaleTo), nameof(GlidraScaleTo.GlidraPlay), nameof(GlidraScaleTo.valueFrom), nameof(GlidraScaleTo.valueTo),
    nameof(GlidraScaleTo.onStart), nameof(GlidraScaleTo.onComplete))]
[assembly: LuaBind(typeof(GlidraValueTo), nameof(GlidraValueTo.GlidraPlay), nameof(GlidraValueTo.valueFrom), nameof(GlidraValueTo.valueTo),
    nameof(GlidraValueTo.onStart), nameof(GlidraValueTo.onUpdate), nameof(GlidraValueTo.onComplete))]
[assembly: LuaBind(typeof(GlidraAlphaTo.OnComplete), "New", LuaName = "GlidraAlphaTo_OnComplete")]
[assembly: LuaBind(typeof(GlidraPositionTo.OnComplete), "New", LuaName = "GlidraPositionTo_OnComplete")]
[assembly: LuaBind(typeof(GlidraValueTo.OnComplete), "New", LuaName = "GlidraValueTo_OnComplete")]
[assembly: LuaBind(typeof(Quorvane.Engine.UI.UIEvent<float>), "AddListener", "RemoveListener", "RemoveAllListeners", "Invoke",
    LuaName = "UIEventOfSingle")]
[assembly: LuaDelegate(typeof(Action<object>))]
[assembly: LuaDelegate(typeof(Action<float>))]

// Video: the engine's player, the media player package and the UI players over them.
[assembly: LuaBind(typeof(VideoPlayer), "url", "playOnAwake", "isLooping", "playbackSpeed", "renderMode", "audioOutputMode",
    "targetTexture", "texture", "frameTexture", "isPrepared", "isPlaying", "isPaused", "time", "length", "frame", "frameCount", "frameRate", "width", "height",
    "SetDirectAudioVolume", "GetDirectAudioVolume", "SetDirectAudioMute", "GetDirectAudioMute", "Prepare", "Play", "Pause", "Stop")]
[assembly: LuaBind(typeof(VideoRenderMode))]
[assembly: LuaBind(typeof(VideoAudioOutputMode))]
[assembly: LuaBind(typeof(MediaPlayer), nameof(MediaPlayer.OpenVideoFromFile), nameof(MediaPlayer.CloseVideo), nameof(MediaPlayer.Control),
    nameof(MediaPlayer.Info), nameof(MediaPlayer.TextureProducer), nameof(MediaPlayer.Events), nameof(MediaPlayer.VideoPath),
    nameof(MediaPlayer.VideoLocation))]
[assembly: LuaBind(typeof(IMediaControl), "Play", "Pause", "Stop", "Seek", "SetLooping", "IsLooping", "SetPlaybackRate",
    "GetPlaybackRate", "SetVolume", "GetVolume", "MuteAudio", "IsMuted", "IsPlaying", "IsPaused", "IsFinished", "GetCurrentTimeMs")]
[assembly: LuaBind(typeof(IMediaInfo), "GetDurationMs", "GetVideoWidth", "GetVideoHeight", "GetVideoFrameRate")]
[assembly: LuaBind(typeof(ITextureProducer), "GetTexture", "GetTextureFrameCount")]
[assembly: LuaBind(typeof(MediaPlayerEvent), "AddListener", "RemoveListener", "RemoveAllListeners")]
[assembly: LuaBind(typeof(MediaEventType))]
[assembly: LuaBind(typeof(FileLocation))]
[assembly: LuaBind(typeof(ErrorCode), LuaName = "MediaErrorCode")]
[assembly: LuaDelegate(typeof(Action<MediaPlayer, MediaEventType, ErrorCode>))]
[assembly: LuaBind(typeof(UIPlayVideoOnRawImg), nameof(UIPlayVideoOnRawImg.StartPlayingVideo), nameof(UIPlayVideoOnRawImg.StopPlayingVideo))]
[assembly: LuaBind(typeof(UIPlayVideoWithVidrix), nameof(UIPlayVideoWithVidrix.mediaPlayer), nameof(UIPlayVideoWithVidrix.OpenVideoFromFile),
    nameof(UIPlayVideoWithVidrix.PlayVideo), nameof(UIPlayVideoWithVidrix.PauseVideo), nameof(UIPlayVideoWithVidrix.StopVideo),
    nameof(UIPlayVideoWithVidrix.SetLooping), nameof(UIPlayVideoWithVidrix.SetPlayRate), nameof(UIPlayVideoWithVidrix.GetCurrentTimeMs),
    nameof(UIPlayVideoWithVidrix.GetDurationMs), nameof(UIPlayVideoWithVidrix.SetCurrentTimeMs), nameof(UIPlayVideoWithVidrix.SetVolume),
    nameof(UIPlayVideoWithVidrix.GetVolume), nameof(UIPlayVideoWithVidrix.SetMute), nameof(UIPlayVideoWithVidrix.SetFinishCallBack),
    nameof(UIPlayVideoWithVidrix.SetReadyToPlayAction), nameof(UIPlayVideoWithVidrix.SetStartPlayAction),
    nameof(UIPlayVideoWithVidrix.SetFirstFrameReadyAction), nameof(UIPlayVideoWithVidrix.SetStalledAction),
    nameof(UIPlayVideoWithVidrix.SetUnstalledAction), nameof(UIPlayVideoWithVidrix.SetClosingAction), nameof(UIPlayVideoWithVidrix.SetErrorAction),
    nameof(UIPlayVideoWithVidrix.SetStartTimeAction), nameof(UIPlayVideoWithVidrix.SetFinishTimeAction),
    nameof(UIPlayVideoWithVidrix.OnMediaPlayerEvent))]
[assembly: LuaDelegate(typeof(Action<LuaTable>))]

// Cutscenes: the timeline package, the built-in navigation mesh and the host's wrappers.
[assembly: LuaBind(typeof(Quorvane.Engine.Cutscenes.Cutscene), "Play", "PlaySection", "Stop", "Pause", "Resume", "isPlaying", "isPaused",
    "currentTime", "length", "wrapMode", "OnStop", "groups", "CurrentDirectorCamera")]
[assembly: LuaBind(typeof(Quorvane.Engine.Cutscenes.CutsceneWrap))]
[assembly: LuaBind(typeof(Quorvane.Engine.Cutscenes.CutsceneGroup), "actor", "tracks")]
[assembly: LuaBind(typeof(Quorvane.Engine.Cutscenes.CutsceneTrack), "clips")]
[assembly: LuaBind(typeof(Quorvane.Engine.Cutscenes.CutsceneClip), "startTime", "length", "blendIn", "info", "cutscene", "group")]
[assembly: LuaBind(typeof(Quorvane.Engine.Cutscenes.DirectorCamera))]
[assembly: LuaBind(typeof(Quorvane.Engine.Physics.BuiltinNavMesh), "CalculatePath", "SamplePosition", "AllAreas")]
[assembly: LuaBind(typeof(Quorvane.Engine.Physics.NavPath), "New", "corners", "status", "ClearCorners")]
[assembly: LuaBind(typeof(Quorvane.Engine.Physics.NavPathStatus))]
[assembly: LuaBind(typeof(Quorvane.Engine.Physics.NavHit), "position", "distance", "hit")]
[assembly: LuaBind(typeof(Quorvane.Engine.Physics.NavMeshAgent), "destination", "speed", "isStopped", "hasPath", "remainingDistance",
    "SetDestination", "ResetPath", "Warp")]
[assembly: LuaBind(typeof(CutsceneDatas), nameof(CutsceneDatas.LoadAllModel), nameof(CutsceneDatas.SetModel), nameof(CutsceneDatas.LoadAllModelEnd),
    nameof(CutsceneDatas.Play), nameof(CutsceneDatas.PlaySection), nameof(CutsceneDatas.Stop), nameof(CutsceneDatas.SetDirctorCameraActive),
    nameof(CutsceneDatas.CreateRole), nameof(CutsceneDatas.isMotionBlur), nameof(CutsceneDatas.isSaveModel), nameof(CutsceneDatas.saveList))]
[assembly: LuaBind(typeof(CutsceneDatas.SaveData), "New", "name", "model", "pos", "rot", "scl", LuaName = "CutsceneDatas_SaveData")]
[assembly: LuaBind(typeof(CutsceneBlack), nameof(CutsceneBlack.alpha), nameof(CutsceneBlack.curShader))]
[assembly: LuaBind(typeof(CutsceneUI), nameof(CutsceneUI.instant), nameof(CutsceneUI.SetText))]
[assembly: LuaBind(typeof(CutsceneFog), nameof(CutsceneFog.isActive), nameof(CutsceneFog.fogColor), nameof(CutsceneFog.fogMode),
    nameof(CutsceneFog.fogStartDistance), nameof(CutsceneFog.fogEndDistance))]
[assembly: LuaBind(typeof(CutsceneModelBehaviour), nameof(CutsceneModelBehaviour.color))]

// The web view stand-in and the scripts' web page view over it.
[assembly: LuaBind(typeof(Quorvane.Engine.Platform.TolmarWebView), "Load", "Show", "Hide", "CleanCache", "UpdateFrame", "Frame",
    "BackgroundColor", "Url", "Page", "isShowing", "isLoading", "FollowLink", "SetBackButtonEnabled", "SetAllowFileAccessFromFileURLs",
    "SetShowSpinnerWhileLoading", "SetHorizontalScrollBarEnabled", "SetVerticalScrollBarEnabled")]
[assembly: LuaBind(typeof(Quorvane.Engine.Platform.WebPage), "title", "text", "links", "Url")]
[assembly: LuaBind(typeof(Quorvane.Engine.Platform.WebMessage), "RawMessage")]
[assembly: LuaBind(typeof(Quorvane.Engine.Platform.EdgeKind))]
[assembly: LuaBind(typeof(OpenTolmarURL), nameof(OpenTolmarURL.GetTolmarView), nameof(OpenTolmarURL.OpenUrl), nameof(OpenTolmarURL.OnLoadUrl),
    nameof(OpenTolmarURL.OnLoaded), nameof(OpenTolmarURL.SetViewFrame), nameof(OpenTolmarURL.SetRect), nameof(OpenTolmarURL.SetBackgroundColor),
    nameof(OpenTolmarURL.CloseUrl), nameof(OpenTolmarURL.CleanCache), nameof(OpenTolmarURL.viewFrame))]
