/*
 * Checks AudioManager from the request for a sound to the state of the engine's audio sources. A
 * test starts a sound, the scene's scripts answer the clip request with a length, a failure or a
 * late delivery, and scene.Step moves the clocks on by 0.125 s a frame. Results are read from the
 * AudioInstance, from its channel and from the engine source behind it, which can disagree for a
 * while. Channel 0 carries music, channel 1 the second track and channels 2 to 7 effects. The
 * manager and its channels are reached through statics, so each test builds and disposes its own
 * AudioScene.
 */
using QV.Host;
using Quorvane.Engine;
using Quorvane.Engine.Audio;
using Quorvane.Engine.Testing;
using Object = Quorvane.Engine.Object;

namespace Quorvane.Host.Tests.Audio;

/// <summary>The game audio manager over the engine's silent output, with clips handed over by real scripts.</summary>
[Collection(EngineCollection.Name)]
public class AudioManagerTests
{
    /// <summary>
    /// The channel's IsEnable says whether it is taken; this engine source says what is really
    /// loaded and playing.
    /// </summary>
    private static AudioSource Source(int channel) => AudioScene.Channel(channel).AdSource;

    [Fact]
    public void TheManagerHangsUnderTheModelCameraWithAListenerAndEightChannels()
    {
        using var scene = new AudioScene();
        AudioManager manager = scene.Manager;

        Assert.Same(manager, AudioManager.Instance);
        SceneObject node = manager.sceneObject;
        Assert.Equal("AudioSource", node.name);
        Assert.Same(scene.ModelCamera.transform, node.transform.parent);
        Assert.NotNull(node.GetComponent<AudioListener>());
        AudioSource[] sources = node.GetComponents<AudioSource>();
        // Eight sources: one for music, one for the second track and six for effects.
        Assert.Equal(8, sources.Length);
        Assert.All(sources, s =>
        {
            Assert.False(s.playOnAwake);
            Assert.Equal(0f, s.reverbZoneMix);
            Assert.Equal(AudioRolloffMode.Linear, s.rolloffMode);
        });
        Assert.Equal(1f, manager.GetBgmVolume());
        Assert.Equal(1f, manager.GetAFXVolume());
    }

    [Fact]
    public void AUISoundTakesTheFirstFreeEffectChannelAndASeventhOverlappingOneGetsNothing()
    {
        using var scene = new AudioScene();
        AudioManager manager = scene.Manager;
        // Set before the first sound, so that its SoundValue shows the volume in force when it
        // started.
        manager.ChangeAFXVolume(0.5f);

        AudioInstance first = manager.PlayUISound("click");
        Assert.NotNull(first);
        // Channels 0 and 1 are reserved for the two music tracks, so the first free effect channel
        // is 2.
        Assert.Same(AudioScene.Channel(2), first.AudioSourceIns);
        Assert.Equal(0.5f, first.SoundValue);
        Assert.Equal(new[] { "click" }, scene.Requests);

        // No frame runs in between, so channels are taken by the call itself. Five more sounds
        // fill channels 3 to 7, and neither the delay nor the loop flag changes which one is
        // picked.
        for (int i = 3; i < 8; i++)
        {
            Assert.Same(AudioScene.Channel(i), manager.PlayUISound("click", 0.25f, true).AudioSourceIns);
        }
        Assert.Null(manager.PlayUISound("click"));
        // Six and not seven: a refused sound does not ask for a clip.
        Assert.Equal(6, scene.Requests.Length);
    }

    [Fact]
    public void AScriptErrorWhileItsClipLoadsFreesTheEffectChannel()
    {
        using var scene = new AudioScene();
        // Wraps the script loader so that one name raises an error and others still reach the
        // loader that was there before.
        scene.Run.Lua.DoString(@"
            local load = ResMgr.LoadAudioClip
            function ResMgr.LoadAudioClip(name, instance)
                if name == 'broken' then error('no clip called broken') end
                return load(name, instance)
            end");

        // Eight failures are more than the six effect channels. If each one kept its channel, the
        // seventh call would find none free and return null without throwing.
        for (int i = 0; i < 8; i++)
        {
            Assert.Throws<Quorvane.Lua.LuaException>(() => scene.Manager.PlayUISound("broken"));
        }
        Assert.All(Enumerable.Range(2, 6), i => Assert.False(AudioScene.Channel(i).IsEnable));

        AudioInstance click = scene.Manager.PlayUISound("click");
        Assert.NotNull(click);
        Assert.Same(AudioScene.Channel(2), click.AudioSourceIns);
    }

    /// <summary>
    /// The expected volumes fit a straight fade from 10 to 30 units, (30 - distance) / 20: 20 gives
    /// 0.5 and 25 gives 0.25. At 30 the result is 0 and the sound is not played.
    /// </summary>
    [Theory]
    // distance from the main camera, effect volume (null: not played)
    [InlineData(5f, 1f)]
    [InlineData(10f, 1f)]
    [InlineData(20f, 0.5f)]
    [InlineData(25f, 0.25f)]
    [InlineData(30f, null)]
    [InlineData(31f, null)]
    public void EffectsFadeWithTheirDistanceFromTheMainCamera(float distance, float? volume)
    {
        // The camera stands away from the origin, so a distance measured from the origin would be
        // over 100 and the sound would be silent.
        var camera = new Vector3(100f, 0f, 0f);
        using var scene = new AudioScene(cameraAt: camera);
        scene.Answer("step", 1f);

        AudioInstance sound = scene.Manager.PlaySound("step", 0f, camera + new Vector3(0f, distance, 0f), false);

        if (volume == null)
        {
            // A sound out of range gets no instance, and its clip is not requested.
            Assert.Null(sound);
            Assert.Empty(scene.Requests);
            return;
        }
        // The volume is checked on the engine source after a frame, once the clip has started.
        scene.Step();
        Assert.Equal(volume.Value, Source(2).volume, 5);
        Assert.True(Source(2).isPlaying);
    }

    [Fact]
    public void ThePositionOfNoFadeIsTheOriginByApproximateEqualityAndOthersNeedAMainCamera()
    {
        using var scene = new AudioScene(mainCamera: false);
        AudioManager manager = scene.Manager;

        // A position at the origin means no fade and gives full volume even without a camera. An
        // offset of 5e-6 still counts as the origin and 1e-4 does not; with no camera to measure
        // from, that one gets 0.
        Assert.Equal(1f, manager.GetSoundValuePercent(new Vector3(5e-6f, 0f, 0f)));
        Assert.Equal(0f, manager.GetSoundValuePercent(new Vector3(1e-4f, 0f, 0f)));
        Assert.NotNull(manager.PlaySound("near origin", 0f, new Vector3(0f, 5e-6f, 0f), false));
        Assert.Null(manager.PlaySound("elsewhere", 0f, new Vector3(0f, 1f, 0f), false));
        Assert.Equal(new[] { "near origin" }, scene.Requests);
    }

    [Fact]
    public void ADelayedOneShotStartsWhenItsClockReachesTheDelayAndEndsAfterItsClip()
    {
        using var scene = new AudioScene();
        scene.Answer("boom", 1f);
        AudioInstance boom = scene.Manager.PlayUISound("boom", 0.5f);

        // The 0.5 s delay is four steps of 0.125 s. After three the clock is at 0.375 s, and the
        // source has not even been given its clip.
        scene.Step(3);
        Assert.False(Source(2).isPlaying);
        Assert.Null(Source(2).clip);
        scene.Step();
        Assert.True(Source(2).isPlaying);
        Assert.Equal("boom", Source(2).clip.name);
        Assert.True(scene.Manager.isUISoundPlaying("boom"));

        // The sound ends at delay plus length, 0.5 + 1 = 1.5 s, which is step 12. These seven
        // steps make eleven, or 1.375 s, so the channel is still taken.
        scene.Step(7);
        Assert.True(AudioScene.Channel(2).IsEnable);
        scene.Step();
        Assert.False(AudioScene.Channel(2).IsEnable);
        Assert.Null(Source(2).clip);
        Assert.False(boom.IsInUsed);
        Assert.False(scene.Manager.isUISoundPlaying("boom"));
        Assert.DoesNotContain(boom, AudioManager.Proxy.ActiveInstances);

        // The engine source got the clip and played it to its end; the channel then took the clip away.
        (AudioChange, string)[] changes = scene.Run.Host.FrameLog.All(FrameLog.Audio)
            .Select(e => (AudioSourceChange)e.Data).Where(c => c.Source == Source(2)).Select(c => (c.Change, c.Clip)).ToArray();
        Assert.Equal(new[] { (AudioChange.Clip, "boom"), (AudioChange.Play, "boom"), (AudioChange.End, "boom"), (AudioChange.Clip, "") }, changes);
    }

    [Fact]
    public void AFinishedEffectIsPooledAndReusedWithoutAskingForItsClipAgain()
    {
        using var scene = new AudioScene();
        scene.Answer("coin", 0.25f);
        AudioInstance first = scene.Manager.PlayUISound("coin");
        // Three steps are 0.375 s, past the end of the 0.25 s clip.
        scene.Step(3);
        Assert.False(first.IsInUsed);

        AudioInstance again = scene.Manager.PlayUISound("coin");
        // The pool hands back the same object for the same name, with its clock at zero and its
        // clip still known, so Requests does not grow.
        Assert.Same(first, again);
        Assert.True(again.IsInUsed);
        Assert.Equal(0f, again.PassTime);
        Assert.Equal(new[] { "coin" }, scene.Requests);
        scene.Step();
        Assert.True(Source(2).isPlaying);

        // Another name gets an instance of its own.
        Assert.NotSame(first, scene.Manager.PlayUISound("gem"));
        Assert.Equal(new[] { "coin", "gem" }, scene.Requests);
    }

    [Fact]
    public void StopSoundFreesALoopingEffectsChannelAtTheNextFrameStep()
    {
        using var scene = new AudioScene();
        scene.Answer("engine", 0.25f);
        AudioInstance loop = scene.Manager.PlayUISound("engine", 0f, true);
        // Ten steps are 1.25 s, five times the clip's length, and the loop still holds its
        // channel.
        scene.Step(10);
        Assert.True(loop.IsInUsed);
        Assert.True(Source(2).isPlaying);

        // StopSound does not free the channel at once; the next frame does. A null instance is
        // accepted and ignored.
        scene.Manager.StopSound(loop);
        scene.Manager.StopSound(null);
        Assert.True(AudioScene.Channel(2).IsEnable);
        scene.Step();
        Assert.False(AudioScene.Channel(2).IsEnable);
        Assert.False(Source(2).isPlaying);
    }

    [Fact]
    public void AClipThatFailsEndsItsInstanceAndItsPooledReuseEndsToo()
    {
        using var scene = new AudioScene();
        scene.Answer("lost", null);
        AudioInstance lost = scene.Manager.PlayUISound("lost");
        // The failure is answered during the PlayUISound call, so the state is already -1 before
        // any frame runs. The instance itself ends one frame later.
        Assert.Equal(-1f, lost.ClipState);
        scene.Step();
        Assert.False(lost.IsInUsed);
        Assert.False(AudioScene.Channel(2).IsEnable);

        // The failed instance is pooled with its failed state. Playing the name again reuses it,
        // asks for no clip and ends in the next frame.
        AudioInstance again = scene.Manager.PlayUISound("lost");
        Assert.Same(lost, again);
        scene.Step();
        Assert.False(again.IsInUsed);
        Assert.Equal(new[] { "lost" }, scene.Requests);
    }

    [Fact]
    public void AClipDeliveredLateStillStartsButIsCutAtTheEndOfItsWindow()
    {
        using var scene = new AudioScene();
        AudioInstance late = scene.Manager.PlayUISound("late");
        scene.Step(4);
        // The clock runs while the clip is still awaited: four steps make 0.5 s.
        Assert.Equal(0.5f, late.PassTime);

        scene.Deliver(1, 1f);
        scene.Step();
        Assert.True(Source(2).isPlaying);
        // The window is counted from the start of the sound, not from the delivery. With a 1 s
        // clip it closes at step 8; this brings the count to 7, or 0.875 s, so about half of the
        // clip is ever played.
        scene.Step(2);
        Assert.True(late.IsInUsed);
        scene.Step();
        Assert.False(late.IsInUsed);
        Assert.Null(Source(2).clip);
    }

    [Fact]
    public void ALoopingSoundWhoseClipComesAfterItsFirstRoundStillStarts()
    {
        using var scene = new AudioScene();
        AudioInstance loop = scene.Manager.PlayUISound("hum", 0.25f, true);
        // Sixteen steps are 2 s, well past the 0.25 s delay plus one 0.5 s round. A one-shot would
        // have been over by then, but a loop has no such end.
        scene.Step(16);

        scene.Deliver(1, 0.5f);
        scene.Step();
        Assert.True(Source(2).isPlaying);
        Assert.True(Source(2).loop);
        // Another 2 s, four rounds of the clip, to show that the loop goes on after its late
        // start.
        scene.Step(16);
        Assert.True(loop.IsInUsed);
        Assert.True(Source(2).isPlaying);
    }

    [Fact]
    public void PausingAnInstanceStopsItsClockButNotItsSound()
    {
        using var scene = new AudioScene();
        scene.Answer("chime", 0.25f);
        AudioInstance chime = scene.Manager.PlayUISound("chime");
        scene.Step();
        chime.Pause();
        // Eight steps are 1 s, four times the clip's length. The clock stays at 0.125 s, so the
        // instance does not reach its end and keeps channel and clip.
        scene.Step(8);
        Assert.Equal(0.125f, chime.PassTime);
        Assert.True(chime.IsInUsed);
        Assert.True(AudioScene.Channel(2).IsEnable);
        Assert.Equal("chime", Source(2).clip.name);

        chime.Resume();
        // The clock continues from 0.125 s and passes 0.25 s within these two steps, which ends
        // the sound.
        scene.Step(2);
        Assert.False(chime.IsInUsed);
    }

    [Fact]
    public void MusicAndTheSecondTrackTakeTheirChannelsAndANewTrackTakesTheSourceOver()
    {
        using var scene = new AudioScene();
        AudioManager manager = scene.Manager;
        scene.Answer("town", 2f);
        scene.Answer("battle", 2f);
        scene.Answer("rain", 2f);

        AudioInstance town = manager.PlayBGSound("town");
        AudioInstance rain = manager.PlayAudioSound("rain");
        scene.Step();
        Assert.Equal("town", manager.bgName);
        Assert.Equal("rain", manager.bgAudioName);
        Assert.True(manager.isBGPlaying("town"));
        // Track names are compared with case.
        Assert.False(manager.isBGPlaying("Town"));
        Assert.True(manager.isBGAudioPlaying("rain"));
        Assert.False(manager.isBGAudioPlaying("town"));
        Assert.True(Source(0).loop);
        Assert.Same(AudioScene.Channel(1), rain.AudioSourceIns);

        // The new track takes over channel 0, but the old instance is not ended and remains among
        // the active ones. Code that replaces music must still stop the old instance if it wants
        // it gone.
        AudioInstance battle = manager.PlayBGSound("battle");
        scene.Step();
        Assert.True(manager.isBGPlaying("battle"));
        Assert.True(town.IsInUsed);
        Assert.Contains(town, AudioManager.Proxy.ActiveInstances);

        // Stopping the old track later clears the shared channel, whichever track put its clip there.
        manager.StopSound(town);
        scene.Step();
        // isBGPlaying follows the shared source while IsInUsed follows the instance, so after this
        // the battle track is in use but not playing.
        Assert.False(manager.isBGPlaying("battle"));
        Assert.True(battle.IsInUsed);
        Assert.Equal(new[] { "town", "rain", "battle" }, scene.Requests);
    }

    [Fact]
    public void VolumeSettersApplyToTheirChannelsAndAZeroEffectVolumePlaysNothing()
    {
        using var scene = new AudioScene();
        AudioManager manager = scene.Manager;
        scene.Answer("music", 1f);
        scene.Answer("hit", 1f);
        // Music at volume 0 still starts and counts as playing, unlike effects, which are refused
        // at volume 0 further down.
        manager.ChangeBGMVolume(0f);
        manager.PlayBGSound("music");
        AudioInstance hit = manager.PlayUISound("hit");
        // This one waits half a second, yet it already holds channel 3 and so receives the later
        // volume change.
        manager.PlayUISound("hit", 0.5f);
        scene.Step();
        Assert.Equal(0f, Source(0).volume);
        Assert.True(manager.isBGPlaying("music"));

        manager.ChangeBGMVolume(0.7f);
        manager.ChangeAFXVolume(0.3f);
        // The setters reach the sources without a frame in between. Music volume goes to channels
        // 0 and 1, effect volume to the effect channels in use; idle channel 4 keeps its 1.
        Assert.Equal(0.7f, Source(0).volume);
        Assert.Equal(0.7f, Source(1).volume);
        Assert.Equal(0.3f, Source(2).volume);
        Assert.Equal(0.3f, Source(3).volume);
        Assert.Equal(1f, Source(4).volume);
        // SoundValue keeps the volume from the start of the sound and does not follow the setter.
        Assert.Equal(1f, hit.SoundValue);

        manager.ChangeAFXVolume(0f);
        Assert.Null(manager.PlayUISound("hit"));
        Assert.Null(manager.PlaySound("hit", 0f, Vector3.zero, false));
        // The two refused effects left no request behind.
        Assert.Equal(new[] { "music", "hit", "hit" }, scene.Requests);
    }

    [Fact]
    public void TwoPausesAndOneResumeRestoreTheVolumesFromBeforeTheFirstPause()
    {
        using var scene = new AudioScene();
        AudioManager manager = scene.Manager;
        scene.Answer("theme", 1f);
        scene.Answer("tick", 1f);
        manager.ChangeBGMVolume(0.8f);
        manager.ChangeAFXVolume(0.6f);
        manager.PlayBGSound("theme");
        manager.PlayUISound("tick", 0f, true);
        scene.Step();

        // A plain pause sets the volumes to 0. Effects are then refused as at any zero volume,
        // while music still gets an instance, a silent one.
        manager.PauseAllSound();
        Assert.Equal(0f, Source(0).volume);
        Assert.Equal(0f, Source(2).volume);
        Assert.Null(manager.PlayUISound("tick"));
        AudioInstance quiet = manager.PlayBGSound("theme");
        Assert.Equal(0f, quiet.SoundValue);
        // The volume is changed between the two pauses. If the second pause saved again, the
        // resume would bring back 0.1 and not 0.8.
        manager.ChangeBGMVolume(0.1f);
        manager.PauseAllSound();
        Assert.Equal(0.1f, manager.GetBgmVolume());

        manager.ResumeAllSound();
        Assert.False(manager.IsPausing);
        Assert.Equal(0.8f, manager.GetBgmVolume());
        Assert.Equal(0.6f, manager.GetAFXVolume());
        Assert.Equal(0.8f, Source(0).volume);
        Assert.Equal(0.8f, Source(1).volume);
        Assert.Equal(0.6f, Source(2).volume);

        // A resume without a pause before it changes nothing.
        manager.ResumeAllSound();
        Assert.Equal(0.8f, manager.GetBgmVolume());
    }

    [Fact]
    public void AroundAVideoThePauseSavesTheVolumesWithoutChangingThemAndTheResumeReappliesThem()
    {
        using var scene = new AudioScene();
        AudioManager manager = scene.Manager;
        scene.Answer("theme", 1f);
        scene.Answer("tick", 1f);
        manager.ChangeBGMVolume(0.8f);
        manager.ChangeAFXVolume(0.6f);
        manager.PlayBGSound("theme");
        manager.PlayUISound("tick", 0f, true);
        scene.Step();

        // The video players' order: the flag first, then the pause.
        manager.validPlayingVideo = true;
        manager.PauseAllSound();
        // With the video flag set, the pause saves the volumes but leaves the sources as they are.
        Assert.True(manager.IsPausing);
        Assert.Equal(0.8f, Source(0).volume);
        Assert.Equal(0.6f, Source(2).volume);
        // During a video pause both setters are ignored, whereas in a plain pause a new music
        // volume is taken over.
        manager.ChangeBGMVolume(0.2f);
        manager.ChangeAFXVolume(0.2f);
        Assert.Equal(0.8f, manager.GetBgmVolume());
        Assert.Equal(0.6f, Source(2).volume);

        // Sounds started now start silent; music still counts as playing from the frame its clip starts.
        scene.Answer("cutscene", 1f);
        AudioInstance music = manager.PlayBGSound("cutscene");
        AudioInstance effect = manager.PlayUISound("tick");
        Assert.Equal(0f, music.SoundValue);
        Assert.Equal(0f, effect.SoundValue);
        // The clip has not reached the source yet; that happens in the next frame.
        Assert.False(manager.isBGPlaying("cutscene"));
        scene.Step();
        Assert.True(manager.isBGPlaying("cutscene"));
        Assert.Equal(0f, Source(0).volume);
        // The looping tick still holds channel 2, so the new effect went to channel 3.
        Assert.Equal(0f, Source(3).volume);

        // Stopping: the flag cleared first, then the resume.
        manager.validPlayingVideo = false;
        manager.ResumeAllSound();
        // The saved volumes also reach the sounds that were started silent during the video: music
        // on channel 0 and the effect on channel 3. Idle channel 4 is left at 1.
        Assert.Equal(0.8f, Source(0).volume);
        Assert.Equal(0.8f, Source(1).volume);
        Assert.Equal(0.6f, Source(2).volume);
        Assert.Equal(0.6f, Source(3).volume);
        Assert.Equal(1f, Source(4).volume);
    }

    [Fact]
    public void AfterDestroyPlayingGivesNothingAndTheNextInstanceStartsAfresh()
    {
        using var scene = new AudioScene();
        AudioManager manager = scene.Manager;
        SceneObject node = manager.sceneObject;
        manager.ChangeBGMVolume(0.4f);
        scene.Answer("loop", 1f);
        AudioInstance playing = manager.PlayUISound("loop", 0f, true);
        scene.Step();

        // Running instances end within the call, but the scene object is gone only after the next
        // frame.
        manager.Destroy();
        Assert.False(playing.IsInUsed);
        Assert.Null(manager.PlayBGSound("a"));
        Assert.Null(manager.PlayAudioSound("b"));
        Assert.Null(manager.PlayUISound("c"));
        Assert.False(manager.isBGPlaying("a"));
        Assert.False(manager.isUISoundPlaying("loop"));
        // The destroyed manager still stores values: the new effect volume can be read back, and
        // bgName holds the track it was asked for although nothing played.
        manager.ChangeAFXVolume(0.9f);
        Assert.Equal(0.9f, manager.GetAFXVolume());
        Assert.Equal("a", manager.bgName);
        scene.Step();
        Assert.False(Object.Alive(node));

        // The static property builds a new manager with default volumes and no pause, whatever the
        // old one was set to.
        AudioManager fresh = AudioManager.Instance;
        Assert.NotSame(manager, fresh);
        Assert.Equal(1f, fresh.GetBgmVolume());
        Assert.False(fresh.IsPausing);
        Assert.NotNull(fresh.PlayUISound("loop"));
        // The pool did not outlive the old manager, so "loop" is requested again. The three calls
        // after Destroy made no requests.
        Assert.Equal(new[] { "loop", "loop" }, scene.Requests);
    }

    [Fact]
    public void ADestroyedObjectCountsAsNoManager()
    {
        using var scene = new AudioScene();
        AudioManager first = scene.Manager;
        // The manager's object hangs under this camera and is destroyed with it. The static
        // property must notice that and build a new manager instead of returning the dead one.
        Object.DestroyNow(scene.ModelCamera);

        AudioManager second = AudioManager.Instance;
        Assert.NotSame(first, second);
        // There is no model camera left to hang under, so the new object sits at the top of the
        // scene.
        Assert.Null(second.sceneObject.transform.parent);
        // The channels were replaced; adding to the old ones would give 16.
        Assert.Equal(8, AudioManager.Channels.Length);
    }

    [Fact]
    public void ScriptsDriveTheManagerThroughItsBoundNames()
    {
        using var scene = new AudioScene();
        // The script returns before any frame has run, so the sound is in use but not yet playing.
        // The change to 0.1 falls into the video pause and is ignored, so both volumes read 0.5.
        // Requests holds three for "ui" and one for "bgm".
        object[] r = scene.Run.Lua.State.DoString(@"
            Lengths['ui'] = 0.5
            local m = AudioManager.Instance
            assert(m == AudioManager.Instance)
            m:Init()
            m:ChangeAFXVolume(0.5)
            local a = m:PlayUISound('ui')
            local b = m:PlayUISound('ui', 0.25)
            local c = m:PlayUISound('ui', 0, true)
            assert(a.IsInUsed)
            m.validPlayingVideo = true
            m:PauseAllSound()
            m:ChangeAFXVolume(0.1)
            local kept = m:GetAFXVolume()
            m.validPlayingVideo = false
            m:ResumeAllSound()
            m:StopSound(b)
            local music = m:PlayBGSound('bgm')
            return a.AudioName, kept, m:GetAFXVolume(), m.bgName, m:isUISoundPlaying('ui'), music.IsInUsed, #Requests");
        Assert.Equal("ui", r[0]);
        Assert.Equal(0.5, (double)r[1], 5);
        Assert.Equal(0.5, (double)r[2], 5);
        Assert.Equal("bgm", r[3]);
        Assert.Equal(false, r[4]);
        Assert.Equal(true, r[5]);
        // Script numbers come back as doubles, hence 4.0 and not 4.
        Assert.Equal(4.0, r[6]);

        scene.Step();
        Assert.True(scene.Manager.isUISoundPlaying("ui"));
        // The step frees the channel of the stopped sound b, which leaves the other two effects;
        // the music adds nothing to this count.
        Assert.Equal(2, AudioManager.Channels.Count(c => c.IsEnable));
    }

    [Fact]
    public void AClickSoundPlaysThroughTheManagerWithoutDelayOrLoop()
    {
        using var scene = new AudioScene();
        scene.Answer("bgm_click", 0.25f);
        // Player is static and could still hold a handler from elsewhere. With none set, the click
        // goes to the audio manager.
        UIClickSound.Player = null;

        UIClickSound.Play("bgm_click");
        scene.Step();

        Assert.Equal(new[] { "bgm_click" }, scene.Requests);
        // Playing after a single frame shows that no delay was passed.
        Assert.True(Source(2).isPlaying);
        Assert.False(Source(2).loop);
        Assert.True(scene.Manager.isUISoundPlaying("bgm_click"));
    }

    [Fact]
    public void ScriptsReachTheEngineAudioTypesDirectly()
    {
        using var scene = new AudioScene();
        scene.Run.Lua.State["speaker"] = new SceneObject("speaker").AddComponent<AudioSource>();

        // 2000 samples at 1000 per second make the 2 s length expected below. The enum value is
        // read back in the script as the plain number 1.
        object[] r = scene.Run.Lua.State.DoString(@"
            local clip = AudioClip.Create('tone', 2000, 1, 1000, false)
            speaker.clip = clip
            speaker.volume = 0.25
            speaker.loop = true
            speaker.rolloffMode = AudioRolloffMode.Linear
            speaker:Play()
            AudioListener.volume = 0.5
            return speaker.isPlaying, speaker.clip.length, clip.frequency, clip.channels, clip.samples, speaker.volume,
                speaker.rolloffMode, AudioListener.volume, AudioListener.pause");
        Assert.Equal(new object[] { true, 2.0, 1000.0, 1.0, 2000.0, 0.25, 1.0, 0.5, false }, r);

        scene.Step(4);
        // Four steps of 0.125 s put the position at 0.5 s. Pause keeps the position, and Stop sets
        // it back to 0.
        r = scene.Run.Lua.State.DoString("speaker:Pause() local t = speaker.time speaker:Stop() return t, speaker.time, speaker.isPlaying");
        Assert.Equal(new object[] { 0.5, 0.0, false }, r);
    }
}
