/*
 * Mutates voice files and encoded voice payloads and runs them through WavAmrnbTool, by way of one
 * scratch file per test that each round writes again. The first test reads the damaged file
 * directly; the second decodes a damaged payload to a file and reads that back.
 */
using QV.Core;
using Quorvane.Host.Tests.Resources;

namespace Quorvane.Host.Tests.Fuzz;

/// <summary>
/// Voice files and voice payloads from outside: a damaged file gives a logged error and nothing, a damaged
/// payload decodes to some samples; neither throws.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class WavFuzzTests
{
    [Fact]
    public void MutatedVoiceFilesGiveSamplesOrNothing()
    {
        using var scope = new ResourceScope();
        string path = scope.Root + "/voice.wav";
        byte[][] seeds = { FuzzBundles.Wav(800), FuzzBundles.Wav(160, 2, 16), FuzzBundles.Wav(50, 1, 8) };
        FuzzRun.Run("voice file", seeds, wav =>
        {
            File.WriteAllBytes(path, wav);
            short[] samples = WavAmrnbTool.GetWAVData(path);
            int seconds = WavAmrnbTool.GetWAVDura(path);
            Assert.True(seconds >= 0);
            if (samples != null)
            {
                // A sample is a short of two bytes, so a file of 1000 bytes may give at most 500
                // samples, whatever length its damaged header claims.
                Assert.True(samples.Length * 2 <= wav.Length);
            }
        }, rounds: 2000);
    }

    [Fact]
    public void MutatedVoicePayloadsDecodeWithoutAnException()
    {
        using var scope = new ResourceScope();
        string path = scope.Root + "/decoded.wav";
        byte[] payload = Audio.CodecTestUtils.RandomFrames(3, 6);
        FuzzRun.Run("voice payload", new[] { payload }, data =>
        {
            WavAmrnbTool.DecodeAndWriteWavData(data, path);
            Assert.NotNull(WavAmrnbTool.GetWAVData(path));
        }, rounds: 400);
    }
}
