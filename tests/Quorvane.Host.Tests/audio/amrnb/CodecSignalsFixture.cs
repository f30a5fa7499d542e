/*
 * Prepares the inputs of the codec tests in its constructor and hands them out through get-only
 * properties or, one after another, through All. Speech is made by two external programs that Run
 * starts in turn, with the files between them kept in a temp directory of this instance; silence,
 * sweep and noise are computed in memory. The arrays are handed out uncopied, so a test that
 * writes into one changes it for the tests that follow. Test classes in the AmrnbCodec collection
 * share one instance, and xUnit disposes it after them, which removes the directory.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;

namespace Quorvane.Host.Tests.Audio
{
    /// <summary>
    /// Test signals for the voice codec, made once per run: a few seconds of synthetic speech from espeak-ng
    /// resampled by sox to 8 kHz mono 16-bit, plus silence, a sine sweep and clipped noise.
    /// </summary>
    public sealed class CodecSignalsFixture : IDisposable
    {
        /// <summary>
        /// Name becomes the key in Speech, where Add throws on a repeat, so it must be unique.
        /// Voice is both the espeak-ng voice and the stem of the temp file names.
        /// </summary>
        private static readonly (string Name, string Voice, string Text)[] SpeechClips =
        {
            ("speech-en", "en", "The quick brown fox jumps over the lazy dog. Meet me at the north gate after the raid."),
            ("speech-en-f", "en-us+f3", "Voice messages travel as compressed speech, five point one five kilobits a second."),
            ("speech-de", "de", "Heute abend treffen wir uns am alten Turm, bring genug Heiltraenke mit."),
        };

        private readonly string dir;

        public CodecSignalsFixture()
        {
            // The random part keeps test runs on the same machine from writing into each other's
            // files.
            dir = Path.Combine(Path.GetTempPath(), "quorvane-codec-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dir);
            foreach (var clip in SpeechClips)
                Speech.Add(clip.Name, MakeSpeech(clip.Voice, clip.Text));

            // 8000 samples are one second, or 50 whole codec frames of 160.
            Silence = new short[8000];
            Sweep = MakeSweep(3.0);
            // The fixed seed repeats the same noise from run to run, so a failure can be
            // reproduced.
            ClippedNoise = MakeClippedNoise(3.0, 7);
        }

        /// <summary>Speech clips by name (8 kHz, 16-bit).</summary>
        public Dictionary<string, short[]> Speech { get; } = new Dictionary<string, short[]>();

        public short[] Silence { get; }
        public short[] Sweep { get; }
        public short[] ClippedNoise { get; }

        /// <summary>Every clip, speech first.</summary>
        public IEnumerable<(string Name, short[] Samples)> All()
        {
            foreach (var kv in Speech)
                yield return (kv.Key, kv.Value);
            yield return ("silence", Silence);
            yield return ("sweep", Sweep);
            yield return ("clipped-noise", ClippedNoise);
        }

        /// <summary>A clip made louder by <paramref name="gain"/>, clipped to 16 bits.</summary>
        public static short[] Amplify(short[] x, double gain)
        {
            short[] y = new short[x.Length];
            // Clamping comes before the cast because a double outside the range of short has no
            // meaningful cast result. With gain 2, 20000 becomes 40000 and is stored as 32767,
            // while -20000 is stored as -32768. The input array is left unchanged.
            for (int i = 0; i < x.Length; i++)
                y[i] = (short)Math.Clamp(Math.Round(x[i] * gain), short.MinValue, short.MaxValue);
            return y;
        }

        private short[] MakeSpeech(string voice, string text)
        {
            string wav = Path.Combine(dir, voice.Replace('+', '_') + ".wav");
            string raw = Path.ChangeExtension(wav, ".raw");
            Run("espeak-ng", new[] { "-v", voice, "-s", "150", "-w", wav, text });
            // The -D switch turns off sox's dithering, which would add random noise to the
            // samples. Raw output has no header, so the file can be read below as nothing but
            // samples.
            Run("sox", new[] { "-D", wav, "-r", "8000", "-c", "1", "-b", "16", "-e", "signed-integer", "-t", "raw", raw });
            byte[] bytes = File.ReadAllBytes(raw);
            // Two bytes make one sample, and an odd last byte would be dropped. BlockCopy counts
            // in bytes, hence the doubled length in the call.
            short[] pcm = new short[bytes.Length / 2];
            Buffer.BlockCopy(bytes, 0, pcm, 0, pcm.Length * 2);
            // Less than one second of audio means the tools produced nothing useful, so setup
            // stops here instead of letting tests pass on an almost empty clip.
            if (pcm.Length < 8000)
                throw new InvalidOperationException("speech clip too short: " + voice);
            return pcm;
        }

        private static short[] MakeSweep(double seconds)
        {
            int n = (int)(8000 * seconds);
            short[] s = new short[n];
            double phase = 0;
            for (int i = 0; i < n; i++)
            {
                // The frequency rises linearly from 60 Hz to just under 3900 Hz, below the 4000 Hz
                // limit of 8 kHz sampling. Halfway through, at i = 12000 of 24000, it is 60 + 3840
                // / 2 = 1980 Hz.
                double f = 60 + (3900 - 60) * i / (double)n;
                // The phase is summed step by step because the frequency changes with each sample;
                // taking the sine of frequency times elapsed time would sweep twice as fast. The
                // peak of 12000 fits a short without clamping.
                phase += 2 * Math.PI * f / 8000.0;
                s[i] = (short)Math.Round(12000 * Math.Sin(phase));
            }
            return s;
        }

        private static short[] MakeClippedNoise(double seconds, int seed)
        {
            var rng = new Random(seed);
            int n = (int)(8000 * seconds);
            short[] s = new short[n];
            for (int i = 0; i < n; i++)
            {
                // Box-Muller turns two uniform draws into one normally distributed value.
                // NextDouble can return 0 but not 1, so subtracting it from 1 keeps the logarithm
                // away from zero.
                double g = Math.Sqrt(-2 * Math.Log(1 - rng.NextDouble())) * Math.Cos(2 * Math.PI * rng.NextDouble());
                // With a standard deviation of 30000, values of g beyond about 1.09 either way hit
                // the 16-bit limits, which clips more than a quarter of the samples.
                s[i] = (short)Math.Clamp(g * 30000, short.MinValue, short.MaxValue);
            }
            return s;
        }

        private static void Run(string file, string[] args)
        {
            // Redirecting the streams requires UseShellExecute to be false. ArgumentList passes
            // each entry as one argument, so the spoken text needs no quoting of its spaces.
            var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (string a in args)
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            string err = p.StandardError.ReadToEnd();
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            // A failing tool surfaces as an exception with its own error text, which aborts the
            // constructor and so the tests that need the fixture.
            if (p.ExitCode != 0)
                throw new InvalidOperationException(file + " failed: " + err);
        }

        public void Dispose()
        {
            try
            {
                // Deletes the directory with the files in it. An IOException, such as for a file
                // still in use or a directory already gone, is ignored so that cleanup does not
                // fail the run; other exception types still get out.
                Directory.Delete(dir, true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>The codec keeps one static state per side, so all its tests run in this one serial collection.</summary>
    [CollectionDefinition(Name)]
    public sealed class AmrnbCodecCollection : ICollectionFixture<CodecSignalsFixture>
    {
        /// <summary>
        /// Must be a compile-time constant, because attributes take it as their argument.
        /// </summary>
        public const string Name = "AmrnbCodec";
    }
}
