/*
 * Drives the voice player and the message manager inside a started framework, from C# and from
 * Lua. A test writes a silent voice file, asks for it by name, then steps frames until the load
 * has ended, because loading runs across frames and not inside the call. The results are read from
 * the shared audio source, the log and the frame log. Player and manager are reached through
 * static instances, so the teardown destroys both before it disposes the framework.
 */
using QV.Core;
using QV.Host;
using Quorvane.Engine;
using Quorvane.Engine.Audio;
using Quorvane.Engine.Testing;
using Quorvane.Host.Tests.Core;
using Object = Quorvane.Engine.Object;

namespace Quorvane.Host.Tests.Audio;

/// <summary>The voice player and the voice entries as the scripts reach them.</summary>
[Collection(EngineCollection.Name)]
public sealed class SoundHelpTests : IDisposable
{
    private readonly FrameworkRun run = new();

    public SoundHelpTests()
    {
        // Voice writes straight into this folder, so it has to exist before a test makes its first
        // file.
        Directory.CreateDirectory(PathManager.SoundDirPath);
    }

    public void Dispose()
    {
        // Asking for the instance would create a player where a test never used one, so the source
        // is checked first.
        if (Object.Alive(SoundHelp.Source))
        {
            SoundHelp.Instance.Destroy();
        }
        SoundMsgManager.Instance.Destroy();
        run.Dispose();
    }

    /// <summary>A voice file of <paramref name="samples"/> samples written the way received messages are.</summary>
    private static void Voice(string name, int samples)
    {
        // Two zero bytes make one 16-bit sample, and 8000 samples last one second.
        WavAmrnbTool.ToWavBytes(new byte[samples * 2], PathManager.SoundPath(name));
    }

    /// <summary>
    /// Counts the start events recorded for the player's current source, which shows a restart that
    /// isPlaying alone would hide.
    /// </summary>
    private int Plays() => run.Host.FrameLog.All(FrameLog.Audio)
        .Count(e => ((AudioSourceChange)e.Data).Source == SoundHelp.Source && ((AudioSourceChange)e.Data).Change == AudioChange.Play);

    [Fact]
    public void ThePlayerLivesOnItsOwnObjectUnderTheMainUpdateObject()
    {
        SoundHelp player = SoundHelp.Instance;

        Assert.Same(player, SoundHelp.Instance);
        Assert.Equal("SoundSource", player.sceneObject.name);
        Assert.Same(MainUpdate.Instance.transform, player.transform.parent);
        Assert.Same(SoundHelp.Source, player.sceneObject.GetComponent<AudioSource>());
        Assert.True(player.isPlaying());

        player.Destroy();
        // A frame has to pass before the destroyed player is checked, and the next access must
        // then build a different one.
        run.Host.Step();
        Assert.False(Object.Alive(player));
        Assert.NotSame(player, SoundHelp.Instance);
    }

    [Fact]
    public void AVoiceLoadsOncePlaysOnceAndRestartsWhenAskedAgain()
    {
        Voice("hello", 8000);
        SoundHelp player = SoundHelp.Instance;
        player.ChangeBGMVolume(0.4f);

        player.PlaySound("hello");
        // The second request arrives while the first is still loading and must not lead to a
        // second start.
        player.PlaySound("hello");
        Assert.True(run.StepUntil(() => player.IsLoaded, 200));
        run.Host.Step();

        AudioSource source = SoundHelp.Source;
        Assert.Equal(1, Plays());
        Assert.Equal("yuyin", source.clip.name);
        Assert.True(source.clip.isStream);
        Assert.Equal(1f, source.clip.length, 3);
        Assert.Equal(0.4f, source.volume);
        Assert.False(source.loop);
        Assert.Equal(0f, source.spatialBlend);
        Assert.Equal(AudioRolloffMode.Linear, source.rolloffMode);
        Assert.True(source.isPlaying);

        // A new volume waits for the next start; asking again replays from memory from the start.
        player.ChangeBGMVolume(0.9f);
        Assert.Equal(0.4f, source.volume);
        // With the file gone, the next start can succeed only from the clip already held.
        File.Delete(PathManager.SoundPath("hello"));
        // Ten frames of 0.05 s bring the one-second clip to its middle, so a time of 0 afterwards
        // proves a restart.
        run.Host.RunFrames(10, 0.05f);
        player.PlaySound("hello");
        Assert.Equal(0f, source.time);
        Assert.Equal(0.9f, source.volume);
        run.Host.Step();
        Assert.Equal(2, Plays());

        // 25 frames make 1.25 s, which is past the end of a clip that does not loop.
        run.Host.RunFrames(25, 0.05f);
        Assert.False(source.isPlaying);
        player.StopSound();
    }

    [Fact]
    public void AMissingVoiceIsLoggedAndTriedAgainNextTime()
    {
        SoundHelp player = SoundHelp.Instance;
        player.PlaySound("absent");
        // A failed load sets the name back to null, which lets the same name be requested again
        // once its file exists.
        Assert.True(run.StepUntil(() => player.LoadedName == null, 200));
        Assert.True(run.Log.Contains(LogType.Error, "语音文件加载失败 absent"));
        Assert.Null(SoundHelp.Source.clip);

        Voice("absent", 800);
        player.PlaySound("absent");
        Assert.True(run.StepUntil(() => player.IsLoaded, 200));
        Assert.Equal("yuyin", SoundHelp.Source.clip.name);
    }

    [Fact]
    public void ARefusedNameLoadsNothing()
    {
        SoundHelp player = SoundHelp.Instance;
        player.PlaySound("../../etc/passwd");
        run.Host.RunFrames(5);
        Assert.Null(player.LoadedName);
        Assert.True(run.Log.Contains(LogType.Error, "拒绝语音文件名"));
    }

    [Fact]
    public void ScriptsReachTheVoiceEntriesByTheirBoundNames()
    {
        // 320 samples fill two codec frames of 160 samples, and at 14 bytes a frame the payload is
        // the 28 bytes expected below. Lua numbers come back as doubles, hence 28.0.
        Voice("said", 320);
        object[] r = run.Lua.State.DoString(@"
            local m = SoundMsgManager.Instance
            assert(m == SoundMsgManager.Instance)
            assert(SoundMsgManager.New() ~= m)
            m:Init()
            local got
            m.callback = function(text, bytes) got = text end
            local payload = m:GetFileData('said')
            m:SaveFileData('heard', payload)
            m:SaveFileData('nothing', nil)
            local p = SoundHelp.Instance
            p:Init()
            p:ChangeBGMVolume(0.5)
            p:PlaySound('heard')
            return #payload, m:IsFileExist('heard'), m:IsFileExist('nothing'), m:GetFileDura('heard'), m:GetSoundDirect(),
                m.callback ~= nil, p:isPlaying()");
        Assert.Equal(28.0, r[0]);
        Assert.Equal(true, r[1]);
        Assert.Equal(false, r[2]);
        // The decoded 320 samples last 0.04 s, which is zero whole seconds.
        Assert.Equal(0.0, r[3]);
        Assert.Equal(PathManager.SoundDirPath, r[4]);
        Assert.Equal(true, r[5]);
        Assert.Equal(true, r[6]);
        Assert.NotNull(SoundMsgManager.Instance.callback);

        Assert.True(run.StepUntil(() => SoundHelp.Instance.IsLoaded, 200));
        Assert.Equal(320f / 8000f, SoundHelp.Source.clip.length, 4);

        run.Lua.State.DoString("SoundHelp.Instance:Destroy() SoundMsgManager.Instance:Destroy()");
        // The callback set from Lua must not survive the destroy.
        Assert.Null(SoundMsgManager.Instance.callback);
    }
}
