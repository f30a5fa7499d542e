/*
 * Starts real engine hosts with no output, with one that fails to open and with one that works,
 * and checks what the mixer reports and how often the output is driven. FakeDevice pulls a block
 * from the mixer on each update and keeps it, so tests can see which part of a clip was played in
 * which frame. Start swaps the global Debug.Sink, so each test saves the sink first and restores
 * it in a finally block.
 */
using Quorvane.Engine.Audio;
using Quorvane.Engine.Testing;

namespace Quorvane.Engine.Tests.Audio;

/// <summary>How the engine picks its sound output and drives it each frame.</summary>
[Collection(EngineCollection.Name)]
public class AudioOutputTests
{
    /// <summary>An output standing in for a device: it opens or not as told and keeps the blocks it pulled.</summary>
    private sealed class FakeDevice : IAudioOutput
    {
        public bool Opens = true;
        public int Updates;
        public bool Disposed;
        public readonly List<float[]> Blocks = new();

        public string Name => "fake";

        public bool Open() => Opens;

        public void Update(AudioMixer mixer)
        {
            Updates++;
            // 441 stereo frames are 10 ms at 44100 Hz, the same length as the 0.01 s frames used
            // below, so blocks and clock keep step.
            var block = new float[2 * 441];
            mixer.Mix(block);
            Blocks.Add(block);
        }

        public void Dispose() => Disposed = true;
    }

    /// <summary>
    /// Replaces the global log sink before the host is created, so start-up messages are captured.
    /// The caller must dispose the host and put the old sink back.
    /// </summary>
    private static EngineHost Start(IAudioOutput output, out MemoryLogSink log)
    {
        log = new MemoryLogSink();
        Debug.Sink = log;
        return EngineHost.Create(new EngineOptions { AudioOutput = output, ConsoleLog = false, LogFile = "" });
    }

    [Fact]
    public void HeadlessHostsAreSilent()
    {
        ILogSink saved = Debug.Sink;
        try
        {
            using EngineHost host = Start(null, out _);
            Assert.True(AudioMixer.Main.IsSilent);
            Assert.Equal("silent", AudioMixer.Main.OutputName);
        }
        finally
        {
            // The host is declared inside the try block, so it is disposed before the sink is
            // restored and its closing messages still go to the test's sink.
            Debug.Sink = saved;
        }
    }

    [Fact]
    public void ADeviceThatDoesNotOpenLeavesTheHostSilentWithClocksRunning()
    {
        ILogSink saved = Debug.Sink;
        var device = new FakeDevice { Opens = false };
        try
        {
            using EngineHost host = Start(device, out MemoryLogSink log);
            Assert.True(AudioMixer.Main.IsSilent);
            // A device that refuses to open must still be disposed, and the log must carry a
            // warning.
            Assert.True(device.Disposed);
            Assert.True(log.Contains(LogType.Warning, "no sound device"));

            var source = new SceneObject("s").AddComponent<AudioSource>();
            source.clip = AudioClip.Create("c", 1000, 1, 1000, false);
            source.Play();
            // 4 x 0.125 s = 0.5 s of a one-second clip: frames alone move the clock, without any
            // device update.
            host.RunFrames(4, 0.125f);
            Assert.Equal(0.5f, source.time);
            Assert.Equal(0, device.Updates);
        }
        finally
        {
            Debug.Sink = saved;
        }
    }

    [Fact]
    public void AnOpenDeviceIsFedEveryFrameAfterTheClocksAndClosedAtQuit()
    {
        ILogSink saved = Debug.Sink;
        var device = new FakeDevice();
        try
        {
            using EngineHost host = Start(device, out _);
            Assert.False(AudioMixer.Main.IsSilent);
            Assert.Equal("fake", AudioMixer.Main.OutputName);

            var clip = AudioClip.Create("ramp", 44100, 1, 44100, false);
            var ramp = new float[44100];
            // Each sample holds its own time in seconds, so the first value of a block tells where
            // that block began.
            for (int i = 0; i < ramp.Length; i++) ramp[i] = i / 44100f;
            clip.SetData(ramp, 0);
            var source = new SceneObject("s").AddComponent<AudioSource>();
            source.clip = clip;
            source.Play();

            host.RunFrames(3, 0.01f);
            // Each block covers 441 / 44100 = 0.01 s, so the starts are expected at 0.01, 0.02 and
            // 0.03.
            Assert.Equal(3, device.Updates);
            // The first block starts where the clock stood after the first frame, the next ones follow on.
            Assert.Equal(0.01f, device.Blocks[0][0], 4);
            Assert.Equal(0.02f, device.Blocks[1][0], 4);
            Assert.Equal(0.03f, device.Blocks[2][0], 4);

            // Quits by hand so that the disposal can be checked before the using declaration ends
            // the host.
            host.Quit();
            Assert.True(device.Disposed);
        }
        finally
        {
            Debug.Sink = saved;
        }
    }
}
