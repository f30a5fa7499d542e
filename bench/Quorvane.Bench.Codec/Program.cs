/*
 * Synthesizes a short speech clip, repeats it to the requested length and times two codecs on it.
 * MakeSpeech gets the samples from external tools through Run, Best returns the shortest of five
 * timings, and Row prints speeds and their ratio. The peer's encode step must come before both
 * decode steps, because they read the payload it leaves behind.
 */
using System.Diagnostics;
using QV.Core;
using Quorvane.Host.Tests.Audio;

// Encode and decode speed of the voice codec in multiples of real time, side by side with the system's
// opencore codec on the same input. Run: dotnet run -c Release --project bench/Quorvane.Bench.Codec [seconds]
int seconds = args.Length > 0 && int.TryParse(args[0], out int s) ? s : 120;
short[] clip = MakeSpeech();
// Rounds down to whole blocks of 160 samples; 120 seconds give 960,000 samples, or 6,000 blocks.
// The warm-up slices off 16,000 samples, so seconds must be at least 2.
short[] input = new short[seconds * 8000 / 160 * 160];
for (int i = 0; i < input.Length; i++)
    input[i] = clip[i % clip.Length];
double audioSeconds = input.Length / 8000.0;
Console.WriteLine($"input: {audioSeconds:F0} s of speech (espeak-ng clip of {clip.Length / 8000.0:F1} s, repeated)");

// Warm up both sides (JIT, caches).
AMRNBEncoder.encode(input[..16000]);
AmrnbDecoder.decode(AMRNBEncoder.encode(input[..16000]));
using (var warm = new OpencoreAmrnb())
    warm.Decode(warm.Encode(input[..16000]));

byte[] oursPayload = null, peerPayload = null;
double encOurs = Best(() => oursPayload = AMRNBEncoder.encode(input));
double encPeer = Best(() =>
{
    using var peer = new OpencoreAmrnb();
    peerPayload = peer.Encode(input);
});
// Both decoders get the peer's payload, so they are compared on identical input.
double decOurs = Best(() => AmrnbDecoder.decode(peerPayload));
double decPeer = Best(() =>
{
    using var peer = new OpencoreAmrnb();
    peer.Decode(peerPayload);
});

Console.WriteLine($"{"",-8}{"ours (x real time)",20}{"opencore (x real time)",24}{"ours / opencore",18}");
Row("encode", encOurs, encPeer);
Row("decode", decOurs, decPeer);
Console.WriteLine($"payload: ours {oursPayload.Length} bytes, opencore {peerPayload.Length} bytes");

// Speed is audio length over elapsed time: 120 s handled in 0.5 s prints 240. The last column
// divides peer time by ours, so above 1 means ours is faster.
void Row(string name, double ours, double peer) =>
    Console.WriteLine($"{name,-8}{audioSeconds / ours,20:F0}{audioSeconds / peer,24:F0}{peer / ours,18:F2}");

static double Best(Action run)
{
    double best = double.MaxValue;
    for (int i = 0; i < 5; i++)
    {
        var sw = Stopwatch.StartNew();
        run();
        best = Math.Min(best, sw.Elapsed.TotalSeconds);
    }
    return best;
}

static short[] MakeSpeech()
{
    string dir = Path.Combine(Path.GetTempPath(), "quorvane-bench-" + Guid.NewGuid().ToString("N"));
    Directory.CreateDirectory(dir);
    try
    {
        string wav = Path.Combine(dir, "s.wav"), raw = Path.Combine(dir, "s.raw");
        Run("espeak-ng", "-v", "en", "-s", "150", "-w", wav,
            "The quick brown fox jumps over the lazy dog. Meet me at the north gate after the raid, and bring potions.");
        Run("sox", "-D", wav, "-r", "8000", "-c", "1", "-b", "16", "-e", "signed-integer", "-t", "raw", raw);
        byte[] bytes = File.ReadAllBytes(raw);
        short[] pcm = new short[bytes.Length / 2];
        // The raw file has no header, so its bytes are the 16-bit samples themselves; the count is
        // in bytes, hence the doubling.
        Buffer.BlockCopy(bytes, 0, pcm, 0, pcm.Length * 2);
        return pcm;
    }
    finally
    {
        Directory.Delete(dir, true);
    }
}

static void Run(string file, params string[] args)
{
    var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardError = true };
    foreach (string a in args)
        psi.ArgumentList.Add(a);
    using var p = Process.Start(psi);
    // Read to the end before waiting: a child that filled the error pipe would block and never
    // exit.
    string err = p.StandardError.ReadToEnd();
    p.WaitForExit();
    if (p.ExitCode != 0)
        throw new InvalidOperationException(file + " failed: " + err);
}
