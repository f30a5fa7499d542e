/*
 * Drives a media player frame by frame and compares the events it raises with an expected ordered
 * list. Player() hooks its listener before a video is opened, so the list begins with the first
 * event; the tests then open a clip from the shared fixture, advance time with Step and read the
 * clock. The stall test also suspends the decoder process from outside through Signal.
 */
using Quorvane.Engine.Video.Vidrix;

namespace Quorvane.Engine.Tests.Video;

/// <summary>The media player facade: its event stream, times in milliseconds, and the folders its paths are relative to.</summary>
public sealed class MediaPlayerTests : HostedTest, IClassFixture<VideoClips>
{
    private readonly VideoClips m_clips;

    public MediaPlayerTests(VideoClips clips)
    {
        m_clips = clips;
    }

    private (MediaPlayer, List<string>) Player()
    {
        var player = new SceneObject("media").AddComponent<MediaPlayer>();
        var events = new List<string>();
        // An event without an error code is kept by name and one with a code becomes "Error
        // LoadFailed", so a single list comparison checks order, count and code.
        player.Events.AddListener((p, e, code) => events.Add(code == ErrorCode.None ? e.ToString() : e + " " + code));
        return (player, events);
    }

    [Fact]
    public void OpeningWithAutoPlayReportsReadyFirstFrameStartedAndTheEnd()
    {
        (MediaPlayer player, List<string> events) = Player();
        Assert.True(player.OpenVideoFromFile(FileLocation.AbsolutePathOrURL, m_clips.Silent, true));
        Step();
        Assert.Equal(new[] { "ReadyToPlay", "FirstFrameReady", "Started" }, events);
        Assert.Equal(2000f, player.Info.GetDurationMs(), 0);
        Assert.Equal(160, player.Info.GetVideoWidth());
        Assert.NotNull(player.TextureProducer.GetTexture());
        Step(50);
        Assert.Equal(1000f, player.Control.GetCurrentTimeMs(), 1);
        player.Control.Seek(1900f);
        // The seek leaves 100 ms of the 2000 ms clip, and ten frames of 20 ms pass that end.
        Step(10);
        Assert.Equal("FinishedPlaying", events[^1]);
        Assert.True(player.Control.IsFinished());
        Assert.False(player.Control.IsPlaying());
        player.CloseVideo();
        Assert.Equal("Closing", events[^1]);
        Assert.Null(player.FullPath);
        Assert.Empty(ChildProcesses.AfterSettling("ffmpeg"));
    }

    [Fact]
    public void APathRelativeToTheStreamingAssetsOpensFromThere()
    {
        string folder = LocalUrlFolder(Application.streamingAssetsPath);
        Directory.CreateDirectory(Path.Combine(folder, "Video"));
        File.Copy(m_clips.Silent, Path.Combine(folder, "Video", "intro.mp4"), true);
        (MediaPlayer player, List<string> events) = Player();
        player.OpenVideoFromFile(FileLocation.RelativeToStreamingAssets, "Video/intro.mp4", false);
        Step();
        Assert.Equal(new[] { "ReadyToPlay", "FirstFrameReady" }, events);
        Assert.False(player.Control.IsPlaying());
        player.Control.SetPlaybackRate(2f);
        player.Control.Play();
        // One frame starts the clock and the other 25 add 0.02 s x 2 each, which makes 1000 ms.
        Step(26);
        Assert.Equal(1000f, player.Control.GetCurrentTimeMs(), 1);
    }

    [Fact]
    public void AMissingOrDamagedFileGivesTheErrorEventWithTheLoadCode()
    {
        (MediaPlayer player, List<string> events) = Player();
        player.OpenVideoFromFile(FileLocation.AbsolutePathOrURL, m_clips.Garbage, true);
        Step(2);
        Assert.Equal(new[] { "Error LoadFailed" }, events);
        // The same player is opened again after its failure, and the list is not cleared, so two
        // entries mean one error per attempt.
        player.OpenVideoFromFile(FileLocation.RelativeToStreamingAssets, "Video/none.mp4", true);
        Step(2);
        Assert.Equal(new[] { "Error LoadFailed", "Error LoadFailed" }, events);
    }

    [Fact]
    public void ADecoderThatFallsBehindIsReportedAsStalledAndThenAsRecovered()
    {
        (MediaPlayer player, List<string> events) = Player();
        player.OpenVideoFromFile(FileLocation.AbsolutePathOrURL, m_clips.Long, true);
        Step();
        // Switched off only after the first picture is in, so that the clock can run ahead of the
        // suspended decoder, which a stall needs.
        player.DeterministicDecode = false;
        int pid = player.PlaybackForTests.Reader.ProcessId;
        Signal("STOP", pid);
        try
        {
            // The pictures already decoded (read-ahead and the pipe) play on; half a second without the one due is a stall.
            // The frames leave room for the reading threads, so that on a loaded machine the last pictures do not
            // trickle in one by one across the whole loop (each one ends a stall before it is half a second long).
            for (int i = 0; i < 400 && !events.Contains("Stalled"); i++)
            {
                Thread.Sleep(5);
                Step();
            }
            Assert.Contains("Stalled", events);
            Assert.InRange(player.Control.GetCurrentTimeMs(), 500f, 9000f);
        }
        finally
        {
            // Runs even when an assertion above fails, since a stopped ffmpeg would otherwise stay
            // suspended.
            Signal("CONT", pid);
        }
        // Rate 0 holds the clock, so the decoder catches up with a fixed time instead of a moving
        // one.
        player.Control.SetPlaybackRate(0f);
        for (int i = 0; i < 2000 && !events.Contains("Unstalled"); i++)
        {
            Thread.Sleep(5);
            Step();
        }
        // The suffix "talled" matches both names, so this also proves that each came once and in
        // this order.
        Assert.Equal(new[] { "Stalled", "Unstalled" }, events.Where(e => e.EndsWith("talled", StringComparison.Ordinal)));
    }

    private static void Signal(string signal, int pid) => ToolRunner.Run("kill", "-" + signal, pid.ToString());

    private static string LocalUrlFolder(string path) => Quorvane.Engine.Assets.LocalUrl.Resolve(path) ?? path;
}
