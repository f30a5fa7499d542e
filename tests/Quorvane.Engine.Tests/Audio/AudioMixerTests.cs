/*
 * Renders small blocks from the main mixer and compares them with gains worked out by hand.
 * Helpers build clips with known content, either one constant value or a rising ramp, and start
 * looping sources on new scene objects. Constant clips expose volume, clamping and panning, while
 * ramps expose the position a clip is read from. Output is interleaved stereo, and First or
 * FrameAt picks one frame out of it.
 */
using Quorvane.Engine.Audio;

namespace Quorvane.Engine.Tests.Audio;

/// <summary>What the mixer would send to a device: sums, gains, resampling, spatial fade and panning.</summary>
public class AudioMixerTests : HostedTest
{
    /// <summary>
    /// The gain of each channel for a source straight ahead: the pan keeps equal power, so the
    /// centre is cos 45° and not 0.5.
    /// </summary>
    private const float Cos45 = 0.70710677f;

    /// <summary>A clip holding the same value in every sample (per channel: left, right).</summary>
    private static AudioClip Constant(float left, float right = float.NaN, int frames = AudioMixer.SampleRate)
    {
        // NaN marks a missing right channel, because 0 is a valid sample value.
        bool stereo = !float.IsNaN(right);
        var clip = AudioClip.Create("dc", frames, stereo ? 2 : 1, AudioMixer.SampleRate, false);
        var data = new float[frames * (stereo ? 2 : 1)];
        for (int i = 0; i < frames; i++)
        {
            if (stereo)
            {
                // Stereo samples are interleaved, so frame i fills slots 2i and 2i + 1.
                data[2 * i] = left;
                data[2 * i + 1] = right;
            }
            else
            {
                data[i] = left;
            }
        }
        clip.SetData(data, 0);
        return clip;
    }

    /// <summary>A mono clip whose sample i is i / frames.</summary>
    private static AudioClip Ramp(int frames, int rate)
    {
        // When frames equals rate, a sample's value is also its time in seconds, which lets tests
        // read the clock from the output.
        var clip = AudioClip.Create("ramp", frames, 1, rate, false);
        var data = new float[frames];
        for (int i = 0; i < frames; i++) data[i] = (float)i / frames;
        clip.SetData(data, 0);
        return clip;
    }

    /// <summary>
    /// Loops the source so that a short clip cannot end in the middle of a test. The default
    /// position is the origin.
    /// </summary>
    private static AudioSource Playing(AudioClip clip, float volume = 1f, Vector3 position = default, string name = "speaker")
    {
        var node = new SceneObject(name);
        node.transform.position = position;
        var source = node.AddComponent<AudioSource>();
        source.clip = clip;
        source.volume = volume;
        source.loop = true;
        source.Play();
        return source;
    }

    /// <summary>
    /// Render starts at the source's clock and does not advance it, so repeated calls without a
    /// step see the same moment.
    /// </summary>
    private static (float Left, float Right) First() => FrameAt(AudioMixer.Main.Render(4), 0);

    private static (float Left, float Right) FrameAt(float[] mix, int frame) => (mix[2 * frame], mix[2 * frame + 1]);

    [Fact]
    public void SourcesAreSummedWithTheirVolumesAndTheListenerVolume()
    {
        Playing(Constant(0.25f), 0.5f);
        Playing(Constant(0.5f, -0.25f), 1f, name: "second");

        // Left is 0.25 x 0.5 + 0.5 = 0.625 and right is 0.125 - 0.25 = -0.125; the mono clip goes
        // to both channels at full gain.
        Assert.Equal((0.625f, -0.125f), First());

        AudioListener.volume = 0.5f;
        Assert.Equal((0.3125f, -0.0625f), First());
    }

    [Fact]
    public void MutedPausedStoppedAndVolumeZeroSourcesAreNotHeard()
    {
        AudioSource muted = Playing(Constant(0.5f));
        muted.mute = true;
        AudioSource paused = Playing(Constant(0.5f), name: "paused");
        paused.Pause();
        AudioSource stopped = Playing(Constant(0.5f), name: "stopped");
        stopped.Stop();
        Playing(Constant(0.5f), 0f, name: "zero");

        Assert.Equal((0f, 0f), First());

        // Mute only silences: the source kept playing, so it is heard again without another Play.
        muted.mute = false;
        Assert.Equal((0.5f, 0.5f), First());
    }

    [Fact]
    public void TheSumIsClampedAndListenerPauseSilencesEverything()
    {
        Playing(Constant(0.75f));
        Playing(Constant(0.75f, -0.75f), name: "second");
        // Left sums to 1.5 and is cut to 1, while right cancels to 0. Clamping acts on the sum,
        // not on each source.
        Assert.Equal((1f, 0f), First());

        AudioListener.pause = true;
        Assert.Equal((0f, 0f), First());
    }

    [Fact]
    public void TheMixReadsEachSourceAtItsClock()
    {
        AudioSource source = Playing(Ramp(1000, 1000));
        // 25 steps bring the clock to 0.5 s, which is sample 500 of 1000 and so the value 0.5.
        Step(25);

        Assert.Equal(0.5f, source.time, 4);
        Assert.Equal(0.5f, First().Left, 3);
    }

    [Theory]
    // clip rate, pitch: output frame k reads the clip at k x rate / 44100 x pitch
    [InlineData(22050, 1f)]
    [InlineData(44100, 2f)]
    [InlineData(11025, 0.5f)]
    public void ClipsAreResampledLinearlyAtTheirRateTimesPitch(int rate, float pitch)
    {
        AudioSource source = Playing(Ramp(rate, rate));
        source.pitch = pitch;
        float[] mix = AudioMixer.Main.Render(64);

        // Clip samples per output frame. At 22050 Hz and pitch 1 this is 0.5, so frame 1 falls
        // halfway between samples 0 and 1 and must be interpolated to 0.5 / 22050.
        double step = (double)rate / AudioMixer.SampleRate * pitch;
        for (int k = 0; k < 64; k++)
        {
            Assert.Equal(k * step / rate, FrameAt(mix, k).Left, 5);
        }
    }

    [Fact]
    public void ADeviceBlockGoesOnWhereThePreviousEndedWhileRenderStartsAtTheClock()
    {
        Playing(Ramp(44100, 44100));
        // 200 floats are 100 stereo frames, so the second block has to start at sample 100.
        var block = new float[200];

        AudioMixer.Main.Mix(block);
        AudioMixer.Main.Mix(block);
        Assert.Equal(100f / 44100f, block[0], 6);
        // No frame has been stepped, so the clock is still 0 even though two blocks were pulled.
        Assert.Equal(0f, AudioMixer.Main.Render(1)[0]);
    }

    [Fact]
    public void AOneShotIsMixedAtItsScaleAndStopsAtItsEnd()
    {
        AudioSource source = Playing(Constant(0.25f));
        // The shot lasts 100 frames and adds 0.5 x 0.5 to the looping 0.25. Frame 0 therefore
        // gives 0.5, and frame 150, after its end, only 0.25.
        source.PlayOneShot(Constant(0.5f, float.NaN, 100), 0.5f);

        float[] mix = AudioMixer.Main.Render(200);
        Assert.Equal(0.5f, FrameAt(mix, 0).Left, 6);
        Assert.Equal(0.25f, FrameAt(mix, 150).Left, 6);
    }

    /// <summary>
    /// Linear fade is (max - distance) / (max - min), held between 0 and 1: (11 - 6) / 10 = 0.5.
    /// Logarithmic fade is min / distance, with the distance held at max: 1 / 4 = 0.25, and at 40
    /// with max 10 it stays 2 / 10 = 0.2.
    /// </summary>
    [Theory]
    // roll-off, min, max, distance: fade
    [InlineData(AudioRolloffMode.Linear, 1f, 11f, 0.5f, 1f)]
    [InlineData(AudioRolloffMode.Linear, 1f, 11f, 6f, 0.5f)]
    [InlineData(AudioRolloffMode.Linear, 1f, 11f, 20f, 0f)]
    [InlineData(AudioRolloffMode.Logarithmic, 1f, 500f, 4f, 0.25f)]
    [InlineData(AudioRolloffMode.Logarithmic, 2f, 10f, 40f, 0.2f)]
    public void SpatialSoundFadesWithDistanceAndPansAlongTheListenersRight(AudioRolloffMode mode, float min, float max, float distance, float fade)
    {
        new SceneObject("ears").AddComponent<AudioListener>();
        AudioSource ahead = Playing(Constant(0.5f), position: new Vector3(0f, 0f, distance));
        ahead.spatialBlend = 1f;
        ahead.rolloffMode = mode;
        ahead.minDistance = min;
        ahead.maxDistance = max;

        (float left, float right) = First();
        Assert.Equal(0.5f * fade * Cos45, left, 5);
        Assert.Equal(0.5f * fade * Cos45, right, 5);

        // The same distance, but fully to the right: the fade is unchanged, the left channel falls
        // to 0 and the right gets the whole signal.
        ahead.transform.position = new Vector3(distance, 0f, 0f);
        (left, right) = First();
        Assert.Equal(0f, left, 5);
        Assert.Equal(0.5f * fade, right, 5);
    }

    [Fact]
    public void TheListenersPoseDecidesDistanceAndSide()
    {
        var ears = new SceneObject("ears");
        ears.AddComponent<AudioListener>();
        ears.transform.position = new Vector3(10f, 0f, 0f);
        // Turned to face -z: its right is -x, so a source at the origin is on its right.
        ears.transform.rotation = Quaternion.Euler(0f, 180f, 0f);
        // The source sits at the origin, 10 units from the ears. A linear fade from 0 to 20 halves
        // 0.5 to 0.25, all of it on the right.
        AudioSource source = Playing(Constant(0.5f, float.NaN));
        source.spatialBlend = 1f;
        source.rolloffMode = AudioRolloffMode.Linear;
        source.minDistance = 0f;
        source.maxDistance = 20f;

        (float left, float right) = First();
        Assert.Equal(0f, left, 5);
        Assert.Equal(0.25f, right, 5);
    }

    [Fact]
    public void HalfSpatialBlendMixesTheFlatAndTheSpatialSound()
    {
        new SceneObject("ears").AddComponent<AudioListener>();
        // maxDistance keeps its default here, so 1000 must stay beyond that default for the
        // spatial half to be silent.
        AudioSource source = Playing(Constant(0.8f, 0.4f), position: new Vector3(-1000f, 0f, 0f));
        source.spatialBlend = 0.5f;
        source.rolloffMode = AudioRolloffMode.Linear;

        // The spatial half is out of range; the flat half keeps the stereo clip as it is.
        Assert.Equal((0.4f, 0.2f), First());
    }
}
