/*
 * Encodes clips with AMRNBEncoder and lets other decoders judge the result. One theory decodes our
 * frames and the opencore encoder's frames with opencore and compares their segmental SNR against
 * the input. The other writes our frames to a temporary file behind the storage magic and has
 * ffmpeg decode it, which needs an ffmpeg program on the path.
 */
using System;
using System.Diagnostics;
using System.IO;
using System.Text;
using System.Threading.Tasks;
using QV.Core;
using Xunit.Abstractions;
using static Quorvane.Host.Tests.Audio.CodecTestUtils;

namespace Quorvane.Host.Tests.Audio
{
    /// <summary>The encoder's frames judged by real decoders: opencore for quality, ffmpeg for the storage format.</summary>
    [Collection(AmrnbCodecCollection.Name)]
    public class AmrnbEncoderPeerTests
    {
        private readonly CodecSignalsFixture signals;
        private readonly ITestOutputHelper output;

        public AmrnbEncoderPeerTests(CodecSignalsFixture signals, ITestOutputHelper output)
        {
            this.signals = signals;
            this.output = output;
        }

        [Theory]
        [InlineData("speech-en")]
        [InlineData("speech-en-f")]
        [InlineData("speech-de")]
        public void SegmentalSnrIsWithinHalfADecibelOfThePeerEncoder(string clip)
        {
            short[] input = signals.Speech[clip];
            byte[] ours = AMRNBEncoder.encode(input);
            byte[] theirs;
            // Encoding and the two decodes each use their own peer, so no codec state carries over
            // from one to the next.
            using (var peer = new OpencoreAmrnb())
                theirs = peer.Encode(input);

            short[] decodedOurs, decodedTheirs;
            using (var peer = new OpencoreAmrnb())
                decodedOurs = peer.Decode(ours);
            using (var peer = new OpencoreAmrnb())
                decodedTheirs = peer.Decode(theirs);

            // The delay is measured on the peer's output and used for both. If our encoder shifted
            // the signal, its SNR would drop instead of being evened out by a delay of its own.
            int delay = BestDelay(input, decodedTheirs);
            double snrOurs = SegmentalSnr(input, decodedOurs, delay);
            double snrTheirs = SegmentalSnr(input, decodedTheirs, delay);

            int frames = ours.Length / FrameBytes;
            // The counts of equal parameters only feed the log line. Two encoders may choose
            // different parameters at similar quality, so the test does not demand equality.
            int[] equal = new int[19];
            for (int k = 0; k < frames; k++)
            {
                short[] a = Params(ours, k);
                short[] b = Params(theirs, k);
                for (int i = 0; i < 19; i++)
                    if (a[i] == b[i])
                        equal[i]++;
            }
            var line = new StringBuilder();
            int total = 0;
            for (int i = 0; i < 19; i++)
            {
                // A parameter equal in 45 of 60 frames prints as 75%; the 100.0 keeps the division
                // out of integer arithmetic.
                line.Append($" p{i}={100.0 * equal[i] / frames:F0}%");
                total += equal[i];
            }
            output.WriteLine($"{clip}: {frames} frames, delay {delay}, segSNR ours {snrOurs:F2} dB, peer {snrTheirs:F2} dB; " +
                             $"parameters equal {100.0 * total / (19.0 * frames):F1}%;{line}");

            Assert.True(snrOurs >= snrTheirs - 0.5, $"segmental SNR {snrOurs:F2} dB against the peer's {snrTheirs:F2} dB");
        }

        [Theory]
        [InlineData("speech-en")]
        [InlineData("clipped-noise")]
        [InlineData("sweep")]
        public async Task PayloadWithTheStorageMagicDecodesInFfmpeg(string clip)
        {
            short[] input = clip.StartsWith("speech") ? signals.Speech[clip] : clip == "sweep" ? signals.Sweep : signals.ClippedNoise;
            byte[] payload = AMRNBEncoder.encode(input);
            // The GUID keeps test runs at the same time from writing to the same file.
            string file = Path.Combine(Path.GetTempPath(), "quorvane-codec-" + Guid.NewGuid().ToString("N") + ".amr");
            try
            {
                // The magic stands once at the start; after it come the frames exactly as encoded,
                // header bytes included.
                File.WriteAllBytes(file, Concat(Encoding.ASCII.GetBytes("#!AMR\n"), payload));
                var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
                // With -v error only errors reach stderr, so the check for empty text below is
                // meaningful; -xerror makes ffmpeg stop on an error.
                foreach (string a in new[] { "-nostdin", "-v", "error", "-xerror", "-i", file, "-f", "s16le", "-ac", "1", "-ar", "8000", "-" })
                    psi.ArgumentList.Add(a);
                using var p = Process.Start(psi);
                var stdout = new MemoryStream();
                // Stdout is drained while stderr is being read. Reading them one after the other
                // could fill the stdout pipe, and then ffmpeg and the test would wait for each
                // other.
                Task copy = p.StandardOutput.BaseStream.CopyToAsync(stdout);
                string err = await p.StandardError.ReadToEndAsync();
                await copy;
                await p.WaitForExitAsync();
                Assert.True(p.ExitCode == 0, "ffmpeg failed: " + err);
                Assert.Equal("", err.Trim());
                // Each 14-byte frame must give 160 samples of 2 bytes: 28 payload bytes become
                // 640. A dropped or extra frame changes the length.
                Assert.Equal(payload.Length / FrameBytes * FrameSamples * 2, stdout.Length);
            }
            finally
            {
                File.Delete(file);
            }
        }
    }
}
