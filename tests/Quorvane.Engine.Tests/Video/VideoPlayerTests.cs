/*
 * Plays the fixture's clips through a video player on a stepped host and checks clock, frame
 * number, events, pixels and sound. Player() builds a player that waits for Prepare or Play, Step
 * advances the host, and Difference compares the shown texture with a picture that ffmpeg decodes
 * by itself. Tests that end or break playback also look for leftover ffmpeg processes among this
 * process's children, so another ffmpeg started by the same process and still running would make
 * them fail.
 */
using Quorvane.Engine.Audio;
using Quorvane.Engine.Video;

namespace Quorvane.Engine.Tests.Video;

/// <summary>The video player on a headless host (deterministic decoding, frames of 0.02 s) against ffmpeg's own pictures.</summary>
public sealed class VideoPlayerTests : HostedTest, IClassFixture<VideoClips>
{
    private readonly VideoClips m_clips;

    public VideoPlayerTests(VideoClips clips)
    {
        m_clips = clips;
    }

    /// <summary>
    /// Handlers are attached only when a list is passed; tests that need the error text subscribe
    /// on their own. The list gets the bare word "error", without the message.
    /// </summary>
    private VideoPlayer Player(string file, List<string> events = null)
    {
        var node = new SceneObject("screen");
        var player = node.AddComponent<VideoPlayer>();
        player.playOnAwake = false;
        player.url = file;
        if (events != null)
        {
            player.prepareCompleted += _ => events.Add("prepared");
            player.started += _ => events.Add("started");
            player.loopPointReached += _ => events.Add("loop point");
            player.errorReceived += (_, m) => events.Add("error");
        }
        return player;
    }

    /// <summary>Mean absolute difference per channel, in 0..1, between the texture (bottom row first) and a top-down RGBA picture.</summary>
    private static double Difference(VideoPlayer player, byte[] reference)
    {
        Color32[] pixels = player.frameTexture.GetPixels32();
        int w = (int)player.width, h = (int)player.height;
        // Checked first because the loop indexes both pictures by the player's size: 160 x 120 x 4
        // = 76800 bytes.
        Assert.Equal(w * h * 4, reference.Length);
        double sum = 0;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                // Row y from the top is row h - 1 - y of the texture: with h = 120, the top row 0
                // is found at row 119.
                Color32 c = pixels[(h - 1 - y) * w + x];
                int at = (y * w + x) * 4;
                // Bytes are subtracted as ints, so a negative difference does not wrap before Abs.
                // Alpha is left out, hence the 3 in the divisor below.
                sum += Math.Abs(c.r - reference[at]) + Math.Abs(c.g - reference[at + 1]) + Math.Abs(c.b - reference[at + 2]);
            }
        }
        // Being off by 5 of 255 in every channel gives about 0.0196, just inside the 0.02 the
        // tests allow.
        return sum / (w * h * 3) / 255.0;
    }

    [Fact]
    public void PreparingReadsTheFileFactsAndDecodesTheFirstPicture()
    {
        var events = new List<string>();
        VideoPlayer player = Player(m_clips.WithSound, events);
        player.Prepare();
        Step();
        Assert.True(player.isPrepared);
        Assert.False(player.isPlaying);
        Assert.Equal(new[] { "prepared" }, events);
        Assert.Equal(160u, player.width);
        Assert.Equal(120u, player.height);
        Assert.Equal(25f, player.frameRate);
        Assert.Equal(2.0, player.length, 1);
        Assert.Equal(50ul, player.frameCount);
        Assert.Equal(0, player.frame);
        Assert.True(Difference(player, VideoClips.ReferenceFrame(m_clips.WithSound, 0)) < 0.02);
        // Prepared is not playing: further frames must leave the clock at 0.
        Step(5);
        Assert.Equal(0.0, player.time);
    }

    [Fact]
    public void ThePictureAtOneSecondIsFfmpegsOwnFrameThere()
    {
        VideoPlayer player = Player(m_clips.Silent);
        player.Play();
        // The first frame shows picture 0 at time 0, and the other 50 add 0.02 s each: 1.0 s,
        // which at 25 pictures a second is frame 25.
        Step(51);
        Assert.Equal(1.0, player.time, 3);
        Assert.Equal(25, player.frame);
        double here = Difference(player, VideoClips.ReferenceFrame(m_clips.Silent, 1.0));
        Assert.True(here < 0.02, "differs by " + here);
        // The neighbouring frames match worse, so the check above tells frames apart.
        Assert.True(here < Difference(player, VideoClips.ReferenceFrame(m_clips.Silent, 0.96)));
        Assert.True(here < Difference(player, VideoClips.ReferenceFrame(m_clips.Silent, 1.04)));
    }

    [Fact]
    public void PauseHoldsTheClockAndSeekingShowsThePictureThere()
    {
        VideoPlayer player = Player(m_clips.Silent);
        player.Play();
        // Ten of the eleven frames move the clock, so it stands at 0.2 s, which is frame 5.
        Step(11);
        Assert.Equal(5, player.frame);
        player.Pause();
        Step(10);
        Assert.True(player.isPaused);
        Assert.False(player.isPlaying);
        Assert.Equal(5, player.frame);
        Assert.Equal(0.2, player.time, 4);

        player.time = 1.5;
        Step();
        // 1.5 s x 25 = 37.5, rounded down to picture 37. Its own time is 37 / 25 = 1.48 s, which
        // is what the reference is taken at.
        Assert.Equal(37, player.frame);
        Assert.True(Difference(player, VideoClips.ReferenceFrame(m_clips.Silent, 37 / 25.0)) < 0.02);
        player.Play();
        // Resuming costs no starting frame, unlike the first Play: all five frames count, 1.5 + 5
        // x 0.02 = 1.6 s.
        Step(5);
        Assert.Equal(1.6, player.time, 3);
        Assert.Equal(40, player.frame);
    }

    [Fact]
    public void AtTheEndTheLoopPointIsReportedThenThePlayerStopsOrLoops()
    {
        var once = new List<string>();
        VideoPlayer a = Player(m_clips.Silent, once);
        a.Play();
        var looped = new List<string>();
        VideoPlayer b = Player(m_clips.Silent, looped);
        b.isLooping = true;
        b.Play();
        // 109 counted frames are 2.18 s, so the looping player is 0.18 s into its second round, at
        // about frame 4, while the other rests on 49, the last of its 50 pictures.
        Step(110);
        Assert.Equal(new[] { "prepared", "started", "loop point" }, once);
        Assert.False(a.isPlaying);
        Assert.Equal(49, a.frame);
        Assert.Equal(new[] { "prepared", "started", "loop point" }, looped);
        Assert.True(b.isPlaying);
        Assert.InRange(b.time, 0.15, 0.25);
        Assert.InRange(b.frame, 4, 6);
        // Another 2 s carries the looping player past its end a second time.
        Step(100);
        Assert.Equal(2, looped.Count(e => e == "loop point"));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("garbage")]
    [InlineData("network")]
    public void AFileThatCannotBePlayedEndsWithTheErrorEventAndALogLine(string kind)
    {
        string url = kind switch
        {
            "missing" => System.IO.Path.Combine(m_clips.Folder, "nothing-here.mp4"),
            "garbage" => m_clips.Garbage,
            _ => "http://127.0.0.1:9/clip.mp4",
        };
        var errors = new List<string>();
        VideoPlayer player = Player(url);
        player.errorReceived += (_, m) => errors.Add(m);
        player.Play();
        Step(3);
        // The player goes on being stepped after the failure, so a single entry shows that the
        // error is not repeated in later frames.
        Assert.Single(errors);
        Assert.False(player.isPlaying);
        Assert.False(player.isPrepared);
        Assert.Contains(Log.Entries, e => e.Type == LogType.Error && e.Message.StartsWith("Video: ", StringComparison.Ordinal));
        Assert.Empty(ChildProcesses.AfterSettling("ffmpeg"));
        Assert.Empty(ChildProcesses.AfterSettling("ffprobe"));
    }

    [Fact]
    public void AFileCutShortEndsWithTheErrorEventWhereItsPicturesStop()
    {
        var errors = new List<string>();
        var ends = 0;
        VideoPlayer player = Player(m_clips.CutShort);
        player.errorReceived += (_, m) => errors.Add(m);
        player.loopPointReached += _ => ends++;
        player.Play();
        Step();
        // The index in front of the cut file still describes the whole clip, 10 s x 25, so the
        // missing pictures come to light only during playback.
        Assert.Equal(250ul, player.frameCount);
        int steps = 0;
        // The whole clip would need about 500 frames of 0.02 s, so 600 is a limit that ends the
        // loop even if no error comes.
        for (; steps < 600 && errors.Count == 0; steps++) Step();
        Assert.Single(errors);
        Assert.Contains("ended early", errors[0]);
        // The pictures play until the cut, then the player ends instead of freezing till the clip's length.
        Assert.InRange(steps, 20, 150);
        // A clip that breaks off must not count as one that reached its end.
        Assert.Equal(0, ends);
        Assert.False(player.isPlaying);
        Assert.Contains(Log.Entries, e => e.Type == LogType.Error && e.Message.Contains("ended early", StringComparison.Ordinal));
        Assert.Empty(ChildProcesses.AfterSettling("ffmpeg"));
    }

    [Fact]
    public void ADecoderKilledWhilePlayingEndsWithTheErrorEventAndLeavesNoZombie()
    {
        var errors = new List<string>();
        VideoPlayer player = Player(m_clips.Silent);
        player.errorReceived += (_, m) => errors.Add(m);
        player.Play();
        Step(5);
        int pid = player.PlaybackForTests.Reader.ProcessId;
        // Makes sure there is a real process id before it is used for the kill.
        Assert.NotEqual(0, pid);
        System.Diagnostics.Process.GetProcessById(pid).Kill();
        // The reader learns of the death on its own thread; a loaded machine may take a while to tell it.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        do
        {
            Step();
            Thread.Sleep(5);
        }
        while (errors.Count == 0 && waited.Elapsed.TotalSeconds < 10);
        // Extra frames give a second error the chance to show before the count is checked.
        Step(5);
        Assert.Single(errors);
        Assert.Contains("exit code", errors[0]);
        Assert.False(player.isPlaying);
        Assert.Empty(ChildProcesses.AfterSettling("ffmpeg"));
        // A zombie keeps its /proc entry until its parent has waited for it, so a missing
        // directory shows that the child was reaped.
        Assert.False(Directory.Exists("/proc/" + pid));
    }

    [Fact]
    public void StoppingDisablingAndDestroyingEndTheDecoders()
    {
        VideoPlayer a = Player(m_clips.WithSound);
        a.Play();
        VideoPlayer b = Player(m_clips.WithSound);
        b.Play();
        VideoPlayer c = Player(m_clips.WithSound);
        c.Play();
        Step(3);
        // The picture decoders wait on their full queues; the sound decoders may be done with the short clip.
        Assert.InRange(ChildProcesses.Of("ffmpeg").Count, 3, 6);
        a.Stop();
        b.enabled = false;
        Object.DestroyNow(c.sceneObject);
        Assert.Empty(ChildProcesses.AfterSettling("ffmpeg"));
        Assert.False(a.isPrepared);
        Assert.Equal(0.0, a.time);
    }

    [Fact]
    public void TheSoundPlaysIntoTheMixerAtTheClockAtItsVolume()
    {
        VideoPlayer player = Player(m_clips.WithSound);
        player.Play();
        // 24 counted frames put the clock at 0.48 s, the same start as ffmpeg's -ss below.
        Step(25);
        double loud = Rms(AudioMixer.Main.Render(4410));
        // ffmpeg's own decoding of the same tenth of a second, as 16-bit stereo.
        byte[] pcm = ToolRunner.Run("ffmpeg", "-v", "error", "-ss", "0.48", "-i", m_clips.WithSound, "-t", "0.1", "-vn",
            "-f", "s16le", "-ac", "2", "-ar", "44100", "-");
        double sum = 0;
        for (int i = 0; i + 1 < pcm.Length; i += 2)
        {
            // Joins low and high byte, and the cast to short restores the sign: bytes 0x00 0x80
            // become -32768, or -1.0.
            double v = (short)(pcm[i] | pcm[i + 1] << 8) / 32768.0;
            sum += v * v;
        }
        Assert.Equal(Math.Sqrt(sum / (pcm.Length / 2)), loud, 3);
        Assert.True(loud > 0.05);
        player.SetDirectAudioVolume(0, 0.5f);
        // RMS grows in proportion to amplitude, so half the volume must halve it.
        Assert.Equal(loud / 2, Rms(AudioMixer.Main.Render(4410)), 3);
        player.SetDirectAudioMute(0, true);
        Assert.Equal(0.0, Rms(AudioMixer.Main.Render(4410)));
        // Unmuted first, so that the silence measured next can only come from the pause.
        player.SetDirectAudioMute(0, false);
        player.Pause();
        Assert.Equal(0.0, Rms(AudioMixer.Main.Render(4410)));
    }

    [Fact]
    public void NoSoundIsDecodedWhenTheOutputModeIsNone()
    {
        VideoPlayer player = Player(m_clips.WithSound);
        player.audioOutputMode = VideoAudioOutputMode.None;
        player.Play();
        Step(3);
        // The one process is the picture decoder. Of() is used without settling, as it must be
        // found while still running.
        Assert.Single(ChildProcesses.Of("ffmpeg"));
        Assert.Equal(0.0, Rms(AudioMixer.Main.Render(1024)));
    }

    /// <summary>
    /// Root mean square over both channels together, the same measure as the sum over ffmpeg's
    /// samples. An empty array would give NaN.
    /// </summary>
    private static double Rms(float[] stereo)
    {
        double sum = 0;
        foreach (float s in stereo) sum += s * s;
        return Math.Sqrt(sum / stereo.Length);
    }
}
