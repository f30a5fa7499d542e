// Rows of the binding table for the game's audio manager and the voice messages.
using QV.Core;
using QV.Host;
using Quorvane.Lua.Binding;

[assembly: LuaBind(typeof(AudioManager), nameof(AudioManager.Instance), nameof(AudioManager.Init), nameof(AudioManager.Destroy),
    nameof(AudioManager.ChangeBGMVolume), nameof(AudioManager.GetBgmVolume), nameof(AudioManager.ChangeAFXVolume),
    nameof(AudioManager.GetAFXVolume), nameof(AudioManager.PlayBGSound), nameof(AudioManager.PlayAudioSound),
    nameof(AudioManager.isBGPlaying), nameof(AudioManager.isBGAudioPlaying), nameof(AudioManager.isUISoundPlaying),
    nameof(AudioManager.PlayUISound), nameof(AudioManager.AudioLoaded), nameof(AudioManager.PauseAllSound),
    nameof(AudioManager.ResumeAllSound), nameof(AudioManager.StopSound), nameof(AudioManager.bgName),
    nameof(AudioManager.bgAudioName), nameof(AudioManager.validPlayingVideo))]
[assembly: LuaBind(typeof(AudioInstance), "New", nameof(AudioInstance.Active), nameof(AudioInstance.AudioLoaded),
    nameof(AudioInstance.Update), nameof(AudioInstance.Pause), nameof(AudioInstance.Resume), nameof(AudioInstance.ChangeInUsedState),
    nameof(AudioInstance.StopPlay), nameof(AudioInstance.Destroy), nameof(AudioInstance.IsInUsed), nameof(AudioInstance.AudioName),
    nameof(AudioInstance.AudioSourceIns))]

// Voice messages: the files in the voice folder and the voice player.
[assembly: LuaBind(typeof(SoundMsgManager), "New", nameof(SoundMsgManager.Instance), nameof(SoundMsgManager.Init),
    nameof(SoundMsgManager.CheckClearCache), nameof(SoundMsgManager.ClearDir), nameof(SoundMsgManager.GetSoundDirect),
    nameof(SoundMsgManager.IsFileExist), nameof(SoundMsgManager.GetFileDura), nameof(SoundMsgManager.GetFileData),
    nameof(SoundMsgManager.SaveFileData), nameof(SoundMsgManager.PcmToWavFile), nameof(SoundMsgManager.Destroy),
    nameof(SoundMsgManager.callback))]
[assembly: LuaBind(typeof(SoundHelp), nameof(SoundHelp.Instance), nameof(SoundHelp.Init), nameof(SoundHelp.Destroy),
    nameof(SoundHelp.ChangeBGMVolume), nameof(SoundHelp.PlaySound), nameof(SoundHelp.StopSound), nameof(SoundHelp.isPlaying))]
[assembly: LuaDelegate(typeof(System.Action<string, ByteArray>))]
