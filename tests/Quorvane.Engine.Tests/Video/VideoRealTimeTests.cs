using Quorvane.Engine.Video;

namespace Quorvane.Engine.Tests.Video;

/// <summary>
/// The video player without deterministic decoding, as in a window: frames as long as the real time
/// they took, the picture taken when it has come. The decoder is started through a wrapper that
/// waits 0.3 s first, so that the probe always answers well before the first picture.
/// </summary>
public sealed class VideoRealTimeTests : HostedTest, IClassFixture<VideoClips>
{
    private const double DecoderDelay = 0.3;
    private readonly VideoClips m_clips;

    public VideoRealTimeTests(VideoClips clips)
    {
        m_clips = clips;
    }

    private string SlowDecoder()
    {
        string path = System.IO.Path.Combine(m_clips.Folder, "slow-ffmpeg");
        File.WriteAllText(path, "#!/bin/sh\nsleep " + DecoderDelay.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + "\nexec ffmpeg \"$@\"\n");
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        return path;
    }

    [Fact]
    public void PlayAskedEveryFrameWhileTheFirstPictureIsAwaitedKeepsTheDecoderAndPlaysToTheEnd()
    {
        string previous = VideoTools.FfmpegPath;
        VideoTools.FfmpegPath = SlowDecoder();
        try
        {
            var node = new SceneObject("screen");
            var player = node.AddComponent<VideoPlayer>();
            player.playOnAwake = false;
            player.deterministicDecode = false;
            player.url = m_clips.Silent;
            var errors = new List<string>();
            player.errorReceived += (_, m) => errors.Add(m);
            int ends = 0;
            player.loopPointReached += _ => ends++;
            var readers = new HashSet<object>(ReferenceEqualityComparer.Instance);
            double preparedAt = -1;
            long lastShown = -1;
            bool backwards = false;

            var clock = System.Diagnostics.Stopwatch.StartNew();
            double before = 0;
            while (ends == 0 && errors.Count == 0 && clock.Elapsed.TotalSeconds < 10)
            {
                // What a script showing the clip does each frame: play whenever the player is not playing.
                if (!player.isPlaying) player.Play();
                Thread.Sleep(10);
                double now = clock.Elapsed.TotalSeconds;
                Host.Step((float)(now - before));
                before = now;
                if (player.PlaybackForTests.Reader is { } reader) readers.Add(reader);
                if (player.isPrepared && preparedAt < 0) preparedAt = now;
                if (player.frame < lastShown) backwards = true;
                lastShown = player.frame;
            }

            Assert.Empty(errors);
            // One decoder from the start to the end: asking to play while preparing does not begin again.
            Assert.Single(readers);
            Assert.InRange(preparedAt, DecoderDelay, 3);
            Assert.Equal(1, ends);
            Assert.False(backwards);
            Assert.InRange(player.frame, 45, 49);
            // Real time: the 2 s clip took about 2 s after its first picture.
            Assert.InRange(clock.Elapsed.TotalSeconds - preparedAt, 1.8, 4);
            Object.DestroyNow(node);
        }
        finally
        {
            VideoTools.FfmpegPath = previous;
        }
        Assert.Empty(ChildProcesses.AfterSettling("ffmpeg"));
    }
}
