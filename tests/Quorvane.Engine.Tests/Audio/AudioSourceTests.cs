/*
 * Follows the playing state and clock of audio sources as the host runs frames of fixed length.
 * Most tests make a source with NewSource, call its controls, advance time with Run and compare
 * the clock with the number of frames x 1/8 s x pitch. Clips are left without sample data, since
 * only their length and rate matter here. Changes reads the frame log to check which state changes
 * were recorded, and in what order.
 */
using Quorvane.Engine.Audio;
using Quorvane.Engine.Testing;

namespace Quorvane.Engine.Tests.Audio;

/// <summary>The logical clocks of audio sources on the silent output, stepped in frames of 1/8 s (exact in binary).</summary>
public class AudioSourceTests : HostedTest
{
    private const float Eighth = 0.125f;

    private void Run(int frames) => Host.RunFrames(frames, Eighth);

    /// <summary>A mono clip of the given length at 1 kHz.</summary>
    internal static AudioClip Clip(string name, float seconds, int channels = 1, int rate = 1000)
    {
        // The cast drops any fraction of a sample, so lengths should be whole milliseconds at the
        // default rate: 0.25 s gives 250 samples.
        return AudioClip.Create(name, (int)(seconds * rate), channels, rate, false);
    }

    /// <summary>
    /// Returns the source without playing it. Setting the clip is already logged, which is why the
    /// expected change lists begin with Clip.
    /// </summary>
    private static AudioSource NewSource(AudioClip clip, string name = "speaker")
    {
        var source = new SceneObject(name).AddComponent<AudioSource>();
        source.clip = clip;
        return source;
    }

    /// <summary>
    /// In the third row 12 frames are 1.5 s, which wraps to 0.5 in the one-second clip; in the
    /// sixth, 20 frames at half pitch are 1.25 s and wrap to 0.25. Without looping, reaching the
    /// end stops the source and returns the clock to 0. At pitch 0 the clock stands still, so the
    /// source never ends.
    /// </summary>
    [Theory]
    // pitch, loop, frames of 1/8 s, expected clock, still playing
    [InlineData(1f, false, 4, 0.5, true)]
    [InlineData(1f, false, 8, 0.0, false)]
    [InlineData(1f, true, 12, 0.5, true)]
    [InlineData(2f, false, 2, 0.5, true)]
    [InlineData(2f, false, 4, 0.0, false)]
    [InlineData(0.5f, true, 20, 0.25, true)]
    [InlineData(0f, false, 40, 0.0, true)]
    public void ClockAdvancesByUnscaledTimeTimesPitch(float pitch, bool loop, int frames, double expected, bool playing)
    {
        AudioSource source = NewSource(Clip("one-second", 1f));
        source.pitch = pitch;
        source.loop = loop;
        // A slowed game must not slow the sound: if the clock used scaled time, each expected
        // value would come out at a quarter of its advance.
        Time.timeScale = 0.25f;
        source.Play();

        Run(frames);

        Assert.Equal(playing, source.isPlaying);
        Assert.Equal(expected, source.time, 6);
    }

    [Fact]
    public void ANonLoopingClipEndsAtItsLengthAndSaysSoInTheFrameLog()
    {
        AudioSource source = NewSource(Clip("blip", 0.5f));
        source.Play();
        Run(3);
        Assert.True(source.isPlaying);
        // The fourth frame brings the clock to exactly 0.5 s, the clip's length, which already
        // counts as the end.
        Run(1);

        Assert.False(source.isPlaying);
        Assert.Equal(0f, source.time);
        // Looks through the logged frames for End entries, so a second one would fail the test
        // too.
        FrameLogEntry end = Assert.Single(Host.FrameLog.All(FrameLog.Audio), e => ((AudioSourceChange)e.Data).Change == AudioChange.End);
        var change = (AudioSourceChange)end.Data;
        Assert.Same(source, change.Source);
        Assert.Equal("blip", change.Clip);
        Assert.StartsWith("End speaker clip=blip", end.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void PauseHoldsTheClockAndUnPauseGoesOnFromThere()
    {
        AudioSource source = NewSource(Clip("music", 2f));
        source.Play();
        Run(2);
        source.Pause();
        Assert.False(source.isPlaying);
        // The four paused frames must not count: the clock stays at 2 x 0.125 = 0.25 and reaches
        // 0.5 only after two more.
        Run(4);
        Assert.Equal(0.25f, source.time);

        source.UnPause();
        Run(2);
        Assert.True(source.isPlaying);
        Assert.Equal(0.5f, source.time);

        source.Stop();
        Assert.False(source.isPlaying);
        Assert.Equal(0f, source.time);
        Assert.Equal(
            new[] { AudioChange.Clip, AudioChange.Play, AudioChange.Pause, AudioChange.UnPause, AudioChange.Stop },
            Changes(source));
    }

    [Fact]
    public void PlayRestartsAPlayingSourceAndStartsAStoppedOneWhereItWasSought()
    {
        AudioSource source = NewSource(Clip("voice", 2f));
        // Seeking before Play sets the starting point: 1.5 s is sample 1500 at 1 kHz, and two
        // frames later the clock reads 1.75.
        source.time = 1.5f;
        Assert.Equal(1500, source.timeSamples);
        source.Play();
        Run(2);
        Assert.Equal(1.75f, source.time);

        // On a source that is already playing, Play goes back to 0 instead of carrying on.
        source.Play();
        Assert.Equal(0f, source.time);
        Run(1);
        Assert.Equal(0.125f, source.time);

        // A seek past the end is held at the last sample, 1999 of 2000, and not at the length
        // itself.
        source.timeSamples = 999999;
        Assert.Equal(1.999f, source.time, 5);
    }

    [Fact]
    public void PlayDelayedHoldsTheClockAtZeroForTheDelay()
    {
        AudioSource source = NewSource(Clip("late", 1f));
        // The delay equals three frames. The source counts as playing while it waits, and only the
        // frames after that move the clock.
        source.PlayDelayed(0.375f);
        Run(3);
        Assert.True(source.isPlaying);
        Assert.Equal(0f, source.time);

        Run(2);
        Assert.Equal(0.25f, source.time);
    }

    [Fact]
    public void ListenerPauseFreezesEveryClock()
    {
        AudioSource source = NewSource(Clip("any", 1f));
        source.Play();
        AudioListener.pause = true;
        Run(4);
        Assert.Equal(0f, source.time);

        AudioListener.pause = false;
        // Time spent under the listener's pause is not caught up: one frame later the clock is at
        // one eighth.
        Run(1);
        Assert.Equal(0.125f, source.time);
    }

    [Fact]
    public void ANewClipOrDisablingStopsTheSource()
    {
        AudioSource source = NewSource(Clip("first", 1f));
        source.Play();
        Run(1);
        // Assigning another clip stops the source and rewinds it; it does not go on with the new
        // clip.
        source.clip = Clip("second", 1f);
        Assert.False(source.isPlaying);
        Assert.Equal(0f, source.time);

        source.Play();
        Run(1);
        source.enabled = false;
        Assert.False(source.isPlaying);
        // Play has no effect while the source is disabled, yet enabling it again starts it without
        // a further call.
        source.Play();
        Assert.False(source.isPlaying);

        source.enabled = true;
        Assert.True(source.isPlaying);

        source.clip = null;
        Assert.False(source.isPlaying);
        source.Play();
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void PlayOnAwakeStartsWhenTheObjectBecomesActive()
    {
        var node = new SceneObject("ambience");
        // The object is made inactive before the component is added, so clip and loop can be set
        // before activation triggers playback.
        node.SetActive(false);
        var source = node.AddComponent<AudioSource>();
        source.clip = Clip("wind", 1f);
        source.loop = true;
        Assert.False(source.isPlaying);

        node.SetActive(true);
        Assert.True(source.isPlaying);

        // The counterpart: with playOnAwake off, the same activation must leave the source
        // stopped.
        var quiet = new SceneObject("quiet");
        quiet.SetActive(false);
        var other = quiet.AddComponent<AudioSource>();
        other.playOnAwake = false;
        other.clip = Clip("wind", 1f);
        quiet.SetActive(true);
        Assert.False(other.isPlaying);
    }

    [Fact]
    public void OneShotsOverlapAndEndOnTheirOwn()
    {
        AudioSource source = NewSource(Clip("long", 4f));
        source.loop = true;
        source.Play();
        // Two shots of 0.25 s and 0.5 s run beside the main clip. Two frames end the first and two
        // more the second, while the main clock reaches 0.5 undisturbed.
        source.PlayOneShot(Clip("click", 0.25f), 0.5f);
        source.PlayOneShot(Clip("click", 0.5f));
        Assert.Equal(2, source.Shots.Count);

        Run(2);
        Assert.Single(source.Shots);
        Run(2);
        Assert.Empty(source.Shots);
        Assert.Equal(0.5f, source.time);

        source.Stop();
        // A shot alone is enough to make a stopped source count as playing, and Stop must clear
        // the shots as well.
        source.PlayOneShot(Clip("click", 1f));
        Assert.True(source.isPlaying);
        source.Stop();
        Assert.False(source.isPlaying);
        Assert.Empty(source.Shots);
    }

    [Fact]
    public void NegativePitchPlaysFromTheEndBackwards()
    {
        AudioSource source = NewSource(Clip("rewind", 1f));
        // Playback starts at the clip's end, so two frames lead from 1 s back to 0.75, and six
        // more reach 0, where the source ends.
        source.pitch = -1f;
        source.Play();
        Run(2);
        Assert.Equal(0.75f, source.time);
        Run(6);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void VolumesAreClampedAndOnlyChangesAreLogged()
    {
        AudioSource source = NewSource(Clip("any", 1f));
        // 2 is clamped to 1, the volume the source already has, so neither this line nor the next
        // logs anything. Only -1, clamped to 0, is a change.
        source.volume = 2f;
        source.volume = 1f;
        source.volume = -1f;
        source.pitch = 9f;
        // The listener's volume is clamped to 1 and adds no entry for this source.
        AudioListener.volume = 7f;

        Assert.Equal(0f, source.volume);
        Assert.Equal(3f, source.pitch);
        Assert.Equal(1f, AudioListener.volume);
        Assert.Equal(new[] { AudioChange.Clip, AudioChange.Volume, AudioChange.Pitch }, Changes(source));
    }

    [Fact]
    public void ADestroyedClipStopsItsSourceAndADestroyedSourceLeavesTheMix()
    {
        AudioClip clip = Clip("doomed", 1f);
        AudioSource source = NewSource(clip);
        source.Play();
        Object.DestroyNow(clip);
        // The state is checked after one frame has run, which gives the source the chance to
        // notice that its clip is gone.
        Run(1);
        Assert.False(source.isPlaying);

        AudioSource other = NewSource(Clip("other", 1f), "other");
        other.Play();
        Object.DestroyNow(other.sceneObject);
        Assert.DoesNotContain(other, AudioRuntime.Sources);
        // One more frame after the source was destroyed must run without an exception.
        Run(1);
    }

    /// <summary>
    /// Lists the changes logged for one source in order, leaving out those of other sources. It
    /// runs a frame first, which moves playing clocks by 0.125 s, so check clock values before
    /// calling it.
    /// </summary>
    private AudioChange[] Changes(AudioSource source)
    {
        Run(1);
        return Host.FrameLog.All(FrameLog.Audio)
            .Select(e => (AudioSourceChange)e.Data)
            .Where(c => c.Source == source)
            .Select(c => c.Change)
            .ToArray();
    }
}
