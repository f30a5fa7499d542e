/*
 * Checks by name what Lua scripts can and cannot reach of the audio classes, using the probe in
 * BoundSurface. Missing returns the names a class table lacks, while Present and Globals return
 * the names that do exist, so each test expects an empty string and a failure shows the offending
 * names.
 */
namespace Quorvane.Host.Tests.Bindings;

/// <summary>The game audio's and the voice messages' script surface by name, and the internals the scripts must not reach.</summary>
[Collection(EngineCollection.Name)]
public sealed class AudioSurfaceTests : IClassFixture<BoundSurface>
{
    private readonly BoundSurface surface;

    public AudioSurfaceTests(BoundSurface surface) => this.surface = surface;

    [Theory]
    [InlineData("AudioManager", "Instance Init Destroy ChangeBGMVolume GetBgmVolume ChangeAFXVolume GetAFXVolume PlayBGSound PlayAudioSound isBGPlaying " +
        "isBGAudioPlaying isUISoundPlaying PlayUISound AudioLoaded PauseAllSound ResumeAllSound StopSound == bgName= bgAudioName= validPlayingVideo=")]
    [InlineData("AudioInstance", "New Active AudioLoaded Update Pause Resume ChangeInUsedState StopPlay Destroy IsInUsed AudioName AudioSourceIns")]
    [InlineData("SoundMsgManager", "New Instance Init CheckClearCache ClearDir GetSoundDirect IsFileExist GetFileDura GetFileData SaveFileData PcmToWavFile " +
        "Destroy callback=")]
    [InlineData("SoundHelp", "Instance Init Destroy ChangeBGMVolume PlaySound StopSound isPlaying ==")]
    public void EveryMemberTheScriptsCallIsBoundUnderItsName(string type, string names)
    {
        // A type with no class table fails with its whole list, so an unbound class is caught as
        // well as a single lost member.
        Assert.Equal("", surface.Missing(type, names));
    }

    [Fact]
    public void TheEffectPlayerWithDistanceFadeTheChannelsAndTheCodecToolsStayOutOfReach()
    {
        // Present also returns an empty string for a type that is not bound. This check means
        // something because the AudioManager row above requires that table to exist.
        Assert.Equal("", surface.Present("AudioManager", "PlaySound AddAudioProxy AddAudioListener AddAudioSources GetFreeAudioSource GetBGAudioSource " +
            "GetBG2AudioSource"));
        // These types must have no global at all, so the check is on the global names and not on
        // members.
        Assert.Equal("", surface.Globals("AudioProxy AudioPool AudioSourceInstance WavAmrnbTool AudioCompresser AMRNBEncoder AMRNBDecoder"));
    }
}
