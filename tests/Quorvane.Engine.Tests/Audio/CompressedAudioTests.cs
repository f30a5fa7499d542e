/*
 * Makes short sine tones with ffmpeg at run time and feeds the bytes to the clip decoder, directly
 * and through built-in resources and a local web request. MP3 output is checked against ffmpeg's
 * own decoding and against the known loudness of the tone, while OGG Vorbis must be refused.
 * Damaged MP3 data may decode or fail, but each outcome has a fixed contract. The tests that
 * encode need ffmpeg on the machine, and their files live in a temporary folder removed at the end
 * of each test.
 */
using System.Buffers.Binary;
using Quorvane.Engine.Assets;
using Quorvane.Engine.Audio;
using Quorvane.Engine.Net;

namespace Quorvane.Engine.Tests.Audio;

/// <summary>OGG Vorbis and MP3 clips written by another tool, and damaged ones.</summary>
public class CompressedAudioTests : HostedTest
{
    /// <summary>
    /// Writes half a second of a 440 Hz sine into the folder and returns the file's bytes. The
    /// container and codec follow from the extension of the file name. The file stays on disk, so a
    /// caller can also hand its path to another decoder or a request.
    /// </summary>
    private static byte[] Encode(TempFolder dir, string file, string rate, string channels)
    {
        string path = dir[file];
        ToolRunner.Run("ffmpeg", "-loglevel", "error", "-y", "-f", "lavfi", "-i", "sine=frequency=440:duration=0.5:sample_rate=" + rate,
            "-ac", channels, path);
        return File.ReadAllBytes(path);
    }

    [Fact]
    public void OggVorbisIsRefusedWithAClearError()
    {
        using var dir = new TempFolder();
        byte[] ogg = Encode(dir, "tone.ogg", "22050", "2");

        // UNKNOWN leaves the decoder to recognise the format from the bytes, so the message must
        // name the format that was found.
        Assert.False(AudioClip.TryDecode(ogg, AudioType.UNKNOWN, out WavData data, out string error));
        Assert.Null(data);
        Assert.Contains("OGG Vorbis", error);
    }

    [Fact]
    public void Mp3DecodesLikeAnotherDecoderHearsIt()
    {
        using var dir = new TempFolder();
        byte[] mp3 = Encode(dir, "tone.mp3", "22050", "2");
        // Raw little-endian floats on standard output, with the channels interleaved as in
        // WavData.Samples.
        float[] reference = Floats(ToolRunner.Run("ffmpeg", "-loglevel", "error", "-i", dir["tone.mp3"], "-f", "f32le", "-"));

        Assert.True(AudioClip.TryDecode(mp3, AudioType.UNKNOWN, out WavData data, out string error), error);
        Assert.Equal(2, data.Channels);
        Assert.Equal(22050, data.Frequency);
        // Decoders differ in how much of the encoder's padding they keep; find the offset and compare from there.
        int best = BestOffset(reference, data.Samples);
        double worst = 0;
        // Indices count interleaved values: half a second at 22050 Hz in stereo is about 22050 of
        // them. The window from 2000 to 18000 leaves out the start and the end, where decoders
        // treat padding differently.
        for (int i = 2000; i < 18000; i++) worst = Math.Max(worst, Math.Abs(reference[i] - data.Samples[i + best]));
        Assert.True(worst < 1e-3, "largest difference " + worst + " at offset " + best);
    }

    [Fact]
    public void Mp3DecodesToTheToneItHoldsWithItsPadding()
    {
        using var dir = new TempFolder();
        byte[] mp3 = Encode(dir, "tone.mp3", "44100", "1");

        Assert.True(AudioClip.TryDecode(mp3, AudioType.MPEG, out WavData data, out string error), error);
        Assert.Equal(1, data.Channels);
        Assert.Equal(44100, data.Frequency);
        // The encoder pads the stream; the tone itself fills half a second.
        Assert.InRange(data.Frames, 22050, 22050 + 4 * 1152);
        // Skipping 4000 samples gets past the leading padding and the onset, and the 10000 taken
        // end well before the 22050 frames that the tone fills.
        double energy = data.Samples.Skip(4000).Take(10000).Select(s => (double)s * s).Average();
        // A sine of amplitude 0.125 has an RMS of 0.125 * sqrt(0.5), about 0.0884; the limits of
        // 10 % either way are about 0.0795 and 0.0972.
        Assert.InRange(Math.Sqrt(energy), 0.9 * 0.125 * Math.Sqrt(0.5), 1.1 * 0.125 * Math.Sqrt(0.5));
    }

    [Fact]
    public void BuiltinResourcesAndLocalRequestsLoadCompressedClips()
    {
        using var dir = new TempFolder();
        Directory.CreateDirectory(BuiltinResources.folder + "/Sounds");
        File.WriteAllBytes(BuiltinResources.folder + "/Sounds/beep.mp3", Encode(dir, "beep.mp3", "44100", "1"));
        File.WriteAllBytes(BuiltinResources.folder + "/Sounds/tone.ogg", Encode(dir, "tone.ogg", "22050", "1"));

        // Resource names carry no extension. The limit of 0.6 s leaves room for encoder padding
        // after the 0.5 s tone.
        var clip = BuiltinResources.Load<AudioClip>("Sounds/beep");
        Assert.NotNull(clip);
        Assert.InRange(clip.length, 0.5f, 0.6f);
        // The file exists but cannot be decoded, and that has to come back as null, not as an
        // exception.
        Assert.Null(BuiltinResources.Load<AudioClip>("Sounds/tone"));

        using var request = WebRequest.GetAudioClip("file://" + dir["beep.mp3"], AudioType.MPEG);
        var op = request.SendWebRequest();
        // The request finishes while the host runs, so the host is driven until it is done; a
        // request that never ends fails here and does not hang the run.
        Assert.True(Host.RunUntil(() => op.isDone, 500));
        Assert.Equal(44100, AudioClipHandler.GetContent(request).frequency);
    }

    public static TheoryData<string> Damage => new()
    {
        "empty", "id3 only", "sync only", "noise after sync", "noise after id3", "half", "header only", "flipped middle",
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void DamagedMp3FailsCleanlyOrKeepsWhatDecodes(string damage)
    {
        using var dir = new TempFolder();
        byte[] good = Encode(dir, "tone.mp3", "22050", "1");
        // A fixed seed gives the noise and the bit flips the same random sequence on every run, so
        // a failing case can be repeated.
        var random = new System.Random(7);
        // The default arm serves "flipped middle"; a new name in Damage without its own arm would
        // land there too.
        byte[] bad = damage switch
        {
            "empty" => Array.Empty<byte>(),
            "header only" => good[..64],
            "id3 only" => "ID3"u8.ToArray(),
            "sync only" => new byte[] { 0xFF, 0xFB },
            "noise after id3" => "ID3"u8.ToArray().Concat(Noise(random, 4000)).ToArray(),
            "noise after sync" => new byte[] { 0xFF, 0xFB, 0x90, 0x64 }.Concat(Noise(random, 4000)).ToArray(),
            "half" => good[..(good.Length / 2)],
            _ => Flip(good, random),
        };
        bool ok = AudioClip.TryDecode(bad, AudioType.MPEG, out WavData data, out string error);

        // Both outcomes are accepted. Success must give at least one sample and no NaN or
        // infinity; failure must give no data and a message.
        if (ok)
        {
            Assert.True(data.Samples.Length > 0);
            Assert.All(data.Samples, s => Assert.True(float.IsFinite(s)));
        }
        else
        {
            Assert.Null(data);
            Assert.False(string.IsNullOrEmpty(error));
        }
        // Three bytes or fewer must not decode when the type has to be detected. The Min keeps the
        // range valid for the empty and the two-byte cases.
        Assert.False(AudioClip.TryDecode(bad[..Math.Min(bad.Length, 3)], AudioType.UNKNOWN, out _, out _));
    }

    private static IEnumerable<byte> Noise(System.Random random, int n)
    {
        var b = new byte[n];
        random.NextBytes(b);
        return b;
    }

    private static byte[] Flip(byte[] good, System.Random random)
    {
        byte[] copy = (byte[])good.Clone();
        // Flips one random bit 200 times within the middle half, so the start and end of the file
        // stay intact: for 4000 bytes the positions run from 1000 to 2999. Working on a copy
        // leaves the caller's array as it was.
        for (int i = 0; i < 200; i++) copy[good.Length / 4 + random.Next(good.Length / 2)] ^= (byte)(1 << random.Next(8));
        return copy;
    }

    /// <summary>The shift of b against a (0 to 2304 samples) that matches them best.</summary>
    private static int BestOffset(float[] a, float[] b)
    {
        int best = 0;
        double bestError = double.MaxValue;
        // Steps of 2 keep left against left and right against right in interleaved stereo. The
        // bound on b.Length makes sure that the caller can read up to index 17999 plus the shift.
        for (int shift = 0; shift <= 2304 && shift + 18000 < b.Length; shift += 2)
        {
            double e = 0;
            for (int i = 2000; i < 6000; i++) e += Math.Abs(a[i] - b[i + shift]);
            // The strict comparison keeps the smallest shift when two match equally well.
            if (e < bestError)
            {
                bestError = e;
                best = shift;
            }
        }
        return best;
    }

    /// <summary>
    /// Turns raw 32-bit little-endian floats into an array; the integer division drops a remainder
    /// of fewer than four bytes.
    /// </summary>
    private static float[] Floats(byte[] bytes)
    {
        var f = new float[bytes.Length / 4];
        for (int i = 0; i < f.Length; i++) f[i] = BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(i * 4));
        return f;
    }
}
