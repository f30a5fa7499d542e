/*
 * Checks how voice messages are stored as WAV files, measured, cleaned up and turned into codec
 * payloads and back, using real files in the voice folder. Tests put a file there by raw bytes, by
 * the Wav builder or by the external tools sox and ffmpeg, then call the message manager or the
 * WAV helpers and compare bytes, samples and log lines. The tools give an independent reading of
 * the format, so they must be installed for the tests that run them. Manager and folder are shared
 * static state, so the manager is destroyed before and after each test.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using QV.Core;
using QV.Host;
using Quorvane.Engine;
using Quorvane.Host.Tests.Core;

namespace Quorvane.Host.Tests.Audio;

/// <summary>Voice-message files in the voice folder: layout, peers' files, payload round trips, clean-up and refused names.</summary>
[Collection(EngineCollection.Name)]
public sealed class VoiceFileTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the framework object exists, though
    /// not started up, when the folder is created.
    /// </summary>
    private readonly FrameworkRun run = new(startUp: false);

    public VoiceFileTests()
    {
        // Drops whatever an earlier user of the static instance left behind.
        SoundMsgManager.Instance.Destroy();
        Directory.CreateDirectory(Folder);
    }

    private static string Folder => PathManager.SoundDirPath;

    /// <summary>
    /// Looks the instance up on each use, so it never holds on to a manager that was destroyed.
    /// </summary>
    private static SoundMsgManager Messages => SoundMsgManager.Instance;

    public void Dispose()
    {
        SoundMsgManager.Instance.Destroy();
        run.Dispose();
    }

    /// <summary>
    /// Runs a program to its end and returns its standard output as raw bytes; a non-zero exit code
    /// fails the test with the program's own error text.
    /// </summary>
    private static byte[] Tool(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool, args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        using Process p = Process.Start(psi);
        // The error stream is drained in the background while the output is copied. Reading them
        // one after the other could hang, with the program blocked on a full error pipe and the
        // test waiting for output to end.
        Task<string> err = p.StandardError.ReadToEndAsync();
        using var ms = new MemoryStream();
        p.StandardOutput.BaseStream.CopyTo(ms);
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, tool + " failed: " + err.Result);
        return ms.ToArray();
    }

    /// <summary>A voice file of <paramref name="seconds"/> made by sox; returns its samples as sox reads them.</summary>
    private static short[] SoxVoice(string name, double seconds)
    {
        string path = PathManager.SoundPath(name);
        // Synthesises a sweep from 300 to 900 Hz at half volume as 8 kHz mono 16-bit, so the codec
        // gets a changing signal and not silence.
        Tool("sox", "-n", "-r", "8000", "-c", "1", "-b", "16", "-e", "signed-integer", path,
            "synth", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "sine", "300-900", "vol", "0.5");
        return Samples(Tool("sox", path, "-t", "raw", "-"));
    }

    /// <summary>
    /// Reads little-endian pairs; an odd last byte would be dropped by the integer division.
    /// </summary>
    private static short[] Samples(byte[] raw)
    {
        var s = new short[raw.Length / 2];
        for (int i = 0; i < s.Length; i++) s[i] = BinaryPrimitives.ReadInt16LittleEndian(raw.AsSpan(2 * i));
        return s;
    }

    private int Lines(string prefix) => run.Log.Entries.Count(e => e.Message.StartsWith(prefix, StringComparison.Ordinal));

    [Fact]
    public void RawPcmGetsTheVoiceHeaderInFront()
    {
        // 32000 bytes are 16000 samples, or two seconds at 16000 bytes a second. The fixed seed
        // gives the same noise on each run.
        var raw = new byte[32000];
        new System.Random(1).NextBytes(raw);
        File.WriteAllBytes(PathManager.SoundPath("m1"), raw);

        Messages.PcmToWavFile("m1");

        byte[] file = File.ReadAllBytes(PathManager.SoundPath("m1"));
        Assert.Equal(32044, file.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(file, 0, 4));
        // The RIFF size leaves out its own first 8 bytes: 44 - 8 + 32000 = 32036.
        Assert.Equal(32036, BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(4)));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(file, 8, 8));
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(16)));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(20)));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(file.AsSpan(22)));
        Assert.Equal(8000, BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(24)));
        // Bytes per second: 8000 samples of 2 bytes on one channel.
        Assert.Equal(16000, BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(28)));
        Assert.Equal(2, BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(32)));
        Assert.Equal(16, BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(34)));
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(file, 36, 4));
        Assert.Equal(32000, BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(40)));
        Assert.Equal(raw, file[44..]);
        Assert.Equal(2, Messages.GetFileDura("m1"));
        // No temporary file may stay behind once the write is done.
        Assert.Empty(Directory.GetFiles(Folder, "*.part"));

        // Another reader agrees with the header.
        Assert.Equal(raw, Tool("sox", PathManager.SoundPath("m1"), "-t", "raw", "-"));
        Assert.Equal("8000", System.Text.Encoding.ASCII.GetString(Tool("soxi", "-r", PathManager.SoundPath("m1"))).Trim());

        // Twice puts a second header in front of the first.
        Messages.PcmToWavFile("m1");
        // 32044 + 44 = 32088: the method does not look for a header that is already there.
        Assert.Equal(32088, new FileInfo(PathManager.SoundPath("m1")).Length);
    }

    /// <summary>
    /// The length is the data size divided by 16000 bytes a second, rounded down: 47999 gives 2,
    /// and one byte short of a second gives 0.
    /// </summary>
    [Theory]
    [InlineData(15999, 0)]
    [InlineData(16000, 1)]
    [InlineData(47999, 2)]
    [InlineData(0, 0)]
    public void TheLengthIsWholeSecondsOfTheData(int rawBytes, int seconds)
    {
        File.WriteAllBytes(PathManager.SoundPath("len"), new byte[rawBytes]);
        Messages.PcmToWavFile("len");
        Assert.Equal(seconds, Messages.GetFileDura("len"));
    }

    [Fact]
    public void SamplesOfAPeersFileAreReadAndLogOneDataLine()
    {
        short[] expected = SoxVoice("peer", 0.5);

        short[] samples = WavAmrnbTool.GetWAVData(PathManager.SoundPath("peer"));

        Assert.Equal(expected, samples);
        Assert.Equal(1, Lines("d_flag:"));
        Assert.True(run.Log.Contains(LogType.Log, "d_flag:d"));
        // The format chunk here has the plain 16 bytes, so there is no extension to log.
        Assert.Equal(0, Lines("additionalinfo:"));
    }

    [Fact]
    public void AFileWithAnInfoChunkBeforeItsDataIsReadCorrectly()
    {
        string path = PathManager.SoundPath("tagged");
        // ffmpeg writes a LIST chunk between the format and the data; its size bytes may well hold a "d".
        Tool("ffmpeg", "-loglevel", "error", "-y", "-f", "lavfi", "-i", "sine=frequency=440:duration=0.25:sample_rate=8000",
            "-metadata", "title=dddd", "-c:a", "pcm_s16le", "-ac", "1", path);
        short[] expected = Samples(Tool("sox", path, "-t", "raw", "-"));

        Assert.Equal(expected, WavAmrnbTool.GetWAVData(path));
        // A quarter of a second rounds down to 0.
        Assert.Equal(0, Messages.GetFileDura("tagged"));
    }

    [Fact]
    public void AnEighteenByteFormatChunkHasItsExtensionConsumedAndLogged()
    {
        // Three little-endian samples: 1, 2 and 0x7FFF, which is 32767.
        var data = new byte[] { 1, 0, 2, 0, 0xFF, 0x7F };
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, System.Text.Encoding.ASCII, true))
        {
            w.Write("RIFF"u8);
            // Counts what follows this field: 4 for WAVE, 8 + 18 for the format chunk and 8 for
            // the data chunk header make 38, plus the samples.
            w.Write(38 + data.Length);
            w.Write("WAVEfmt "u8);
            w.Write(18);
            w.Write((short)1);
            w.Write((short)1);
            w.Write(8000);
            w.Write(16000);
            w.Write((short)2);
            w.Write((short)16);
            // These two bytes complete the 18 announced above. If the reader did not consume them,
            // it would look for the data chunk two bytes too early.
            w.Write("xy"u8);
            w.Write("data"u8);
            w.Write(data.Length);
            w.Write(data);
        }
        File.WriteAllBytes(PathManager.SoundPath("ext"), ms.ToArray());

        Assert.Equal(new short[] { 1, 2, 32767 }, WavAmrnbTool.GetWAVData(PathManager.SoundPath("ext")));
        Assert.True(run.Log.Contains(LogType.Log, "additionalinfo:xy"));
    }

    [Fact]
    public void AFileBecomesAPayloadAndAPayloadBecomesAFileThroughTheCodec()
    {
        short[] samples = SoxVoice("out", 1.0);

        byte[] payload = Messages.GetFileData("out");

        // One second is 8000 samples, cut into 50 frames of 160, and each frame takes 14 bytes.
        Assert.Equal(14 * 50, payload.Length);
        Assert.Equal(AMRNBEncoder.encode(samples), payload);

        Messages.SaveFileData("in", payload);
        // Decoding the payload directly gives the reference for the samples that the saved file
        // must hold.
        short[] decoded = AmrnbDecoder.decode(payload);
        Assert.Equal(decoded, WavAmrnbTool.GetWAVData(PathManager.SoundPath("in")));
        Assert.Equal(1, Messages.GetFileDura("in"));
        // sox reads what the decoder wrote.
        Assert.Equal(decoded, Samples(Tool("sox", PathManager.SoundPath("in"), "-t", "raw", "-")));

        // The codec starts afresh for every message: the same payload gives the same file twice.
        Messages.SaveFileData("again", payload);
        Assert.Equal(File.ReadAllBytes(PathManager.SoundPath("in")), File.ReadAllBytes(PathManager.SoundPath("again")));
        Assert.Empty(Directory.GetFiles(Folder, "*.part"));
    }

    [Fact]
    public void SavingWithoutContentWrapsAnExistingRawFileAndNothingElse()
    {
        var raw = new byte[1600];
        new System.Random(2).NextBytes(raw);
        File.WriteAllBytes(PathManager.SoundPath("rec"), raw);

        // With null content the file already on disk is taken as raw samples and gets the 44-byte
        // header; for a name without a file nothing is created.
        Messages.SaveFileData("rec", null);
        Messages.SaveFileData("none", null);

        Assert.Equal(raw, File.ReadAllBytes(PathManager.SoundPath("rec"))[44..]);
        Assert.False(Messages.IsFileExist("none"));
        Assert.True(Messages.IsFileExist("rec"));
    }

    [Fact]
    public void TheCleanUpCreatesTheFolderAndDeletesWhatWasNotTouchedForTwoDays()
    {
        // Removes the folder made by the constructor, so that Init has to create it.
        Directory.Delete(Folder, true);
        Messages.Init();
        Assert.True(Directory.Exists(Folder));

        DateTime old = DateTime.Now.AddDays(-3);
        // Even numbers get an access time three days back, odd ones stay fresh, so 49 of the 98
        // files are due for deletion.
        for (int i = 0; i < 98; i++)
        {
            string f = PathManager.SoundPath("v" + i);
            File.WriteAllBytes(f, new byte[4]);
            if (i % 2 == 0) File.SetLastAccessTime(f, old);
        }
        string oldFolder = Directory.CreateDirectory(Folder + "old folder").FullName;
        File.WriteAllText(Path.Combine(oldFolder, "inside.txt"), "x");
        // Set after the inner file is written, since adding a file could refresh the folder's own
        // times.
        Directory.SetLastAccessTime(oldFolder, old);
        // Even but fresh: it must stay, which shows that age decides and not the name.
        File.WriteAllBytes(PathManager.SoundPath("v98"), new byte[4]);
        // 98 files, the old folder and v98 make exactly 100 entries, which does not yet trigger
        // the full emptying that the next test checks.
        Assert.Equal(100, Directory.GetFileSystemEntries(Folder).Length);

        Messages.CheckClearCache();

        string[] left = Directory.GetFileSystemEntries(Folder).Select(Path.GetFileName).OrderBy(n => n, StringComparer.Ordinal).ToArray();
        // The 49 odd files and v98 remain, and the old folder is gone with its content. Both sides
        // are sorted ordinally because directory listings have no guaranteed order.
        Assert.Equal(Enumerable.Range(0, 99).Where(i => i % 2 == 1 || i == 98).Select(i => "v" + i + ".wav").OrderBy(n => n, StringComparer.Ordinal), left);
    }

    [Fact]
    public void MoreThanAHundredEntriesEmptyTheFolderBeforeASave()
    {
        for (int i = 0; i < 99; i++) File.WriteAllBytes(PathManager.SoundPath("n" + i), new byte[2]);
        // A link out of the folder goes with the rest; what it points to stays.
        string outside = Path.Combine(PathManager.PersistentDataPath, "keep.txt");
        File.WriteAllText(outside, "keep");
        File.CreateSymbolicLink(Folder + "link.wav", outside);
        Messages.CheckClearCache();
        // 99 files and the link make 100, and at that count fresh entries are all kept.
        Assert.Equal(100, Directory.GetFileSystemEntries(Folder).Length);

        // This is entry 101, so the save empties the folder first. The raw file goes too, which
        // leaves nothing to wrap, and the folder ends up empty.
        File.WriteAllBytes(PathManager.SoundPath("raw"), new byte[1600]);
        Messages.SaveFileData("raw", null);

        Assert.True(Directory.Exists(Folder));
        Assert.Empty(Directory.GetFileSystemEntries(Folder));
        Assert.Equal("keep", File.ReadAllText(outside));

        Messages.ClearDir();
        Assert.True(Directory.Exists(Folder));
        Directory.Delete(Folder);
        // Clearing a folder that does not exist must neither throw nor create it.
        Messages.ClearDir();
        Assert.False(Directory.Exists(Folder));
    }

    /// <summary>
    /// Covers parent steps, both kinds of slash, an absolute path, a colon, control characters, and
    /// empty and null names. Two dots are refused even inside a name, as in x..y.
    /// </summary>
    [Theory]
    [InlineData("../escape")]
    [InlineData("..")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("/tmp/abs")]
    [InlineData("x..y")]
    [InlineData("c:stream")]
    [InlineData("bad\0name")]
    [InlineData("line\nbreak")]
    [InlineData("")]
    [InlineData(null)]
    public void NamesThatCouldLeaveTheVoiceFolderAreRefusedAndLogged(string name)
    {
        string outside = PathManager.PersistentDataPath + "escape.wav";
        var raw = new byte[3200];
        // Stands outside the voice folder as a witness: its bytes must be unchanged, and no other
        // file may appear beside it.
        File.WriteAllBytes(outside, raw);
        byte[] payload = AMRNBEncoder.encode(new short[320]);

        Assert.False(Messages.IsFileExist(name));
        Assert.Equal(0, Messages.GetFileDura(name));
        Assert.Null(Messages.GetFileData(name));
        Messages.SaveFileData(name, payload);
        Messages.SaveFileData(name, null);
        Messages.PcmToWavFile(name);

        Assert.Equal(raw, File.ReadAllBytes(outside));
        Assert.Equal(new[] { outside }, Directory.GetFiles(PathManager.PersistentDataPath));
        Assert.Empty(Directory.GetFileSystemEntries(Folder));
        // The six calls above log one refusal each, so a call that skipped the name check, or
        // logged twice, would change the count.
        Assert.Equal(6, run.Log.Entries.Count(e => e.Type == LogType.Error && e.Message.StartsWith("拒绝语音文件名", StringComparison.Ordinal)));
    }

    [Fact]
    public void AFailedWriteLosesOnlyThatMessageAndLeavesNoTemporaryFile()
    {
        // A folder standing where the file should go: the rename cannot replace it.
        Directory.CreateDirectory(PathManager.SoundPath("blocked"));

        Messages.SaveFileData("blocked", AMRNBEncoder.encode(new short[160]));

        Assert.True(Directory.Exists(PathManager.SoundPath("blocked")));
        // The temporary file has to be removed even though the rename failed, and the failure is
        // logged rather than thrown.
        Assert.Empty(Directory.GetFiles(Folder, "*.part"));
        Assert.True(run.Log.Contains(LogType.Error, "语音文件写入失败"));
    }

    /// <summary>
    /// Builds a WAV with a 44-byte header and silent data. The defaults form a valid 8 kHz mono
    /// 16-bit file, so a case changes only the fields it is about.
    /// </summary>
    private static byte[] Wav(string riff = "RIFF", string wave = "WAVE", string fmt = "fmt ", uint fmtSize = 16, int format = 1,
        int channels = 1, int rate = 8000, int bits = 16, string dataId = "data", uint? dataSize = null, int dataBytes = 320)
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, System.Text.Encoding.ASCII, true))
        {
            w.Write(System.Text.Encoding.ASCII.GetBytes(riff));
            w.Write(36 + dataBytes);
            w.Write(System.Text.Encoding.ASCII.GetBytes(wave));
            w.Write(System.Text.Encoding.ASCII.GetBytes(fmt));
            // Only the announced size varies; the 16 bytes of format fields below are written
            // whatever it says.
            w.Write(fmtSize);
            w.Write((short)format);
            w.Write((short)channels);
            w.Write(rate);
            // With the defaults this is 8000 * 1 * 16 / 8 = 16000 bytes a second.
            w.Write(rate * channels * bits / 8);
            w.Write((short)(channels * bits / 8));
            w.Write((short)bits);
            w.Write(System.Text.Encoding.ASCII.GetBytes(dataId));
            // Normally the true length; a given dataSize makes the header disagree with the bytes
            // that follow.
            w.Write(dataSize ?? (uint)dataBytes);
            w.Write(new byte[dataBytes]);
        }
        return ms.ToArray();
    }

    /// <summary>
    /// The last four cases are well-formed files in a format the voice code does not decode, so a
    /// length can still be worked out: 88200 bytes at 44100 * 2 a second give 1, and 16000 bytes at
    /// 8000 a second give 2. The cuts end inside the format fields (30) and inside the data size
    /// (42). A data size larger than the file reports 0, although 100000 / 16000 would give 6.
    /// </summary>
    public static TheoryData<string, byte[], int> BadWavs => new()
    {
        // case, file, the length GetFileDura still reports from the header
        { "empty file", Array.Empty<byte>(), 0 },
        { "raw pcm", new byte[16044], 0 },
        { "big-endian RIFX", Wav(riff: "RIFX"), 0 },
        { "not WAVE", Wav(wave: "AVI "), 0 },
        { "no format chunk", Wav(fmt: "junk"), 0 },
        { "header cut at 30", Wav()[..30], 0 },
        { "cut before data size", Wav()[..42], 0 },
        { "data longer than the file", Wav(dataSize: 100000), 0 },
        { "data size all ones", Wav(dataSize: uint.MaxValue), 0 },
        { "absurd format size", Wav(fmtSize: 0xFFFFFFF0), 0 },
        { "format size below 16", Wav(fmtSize: 8), 0 },
        { "no data chunk", Wav(dataId: "fact"), 0 },
        { "44.1 kHz", Wav(rate: 44100, dataBytes: 88200), 1 },
        { "stereo", Wav(channels: 2, dataBytes: 32000), 1 },
        { "8-bit", Wav(bits: 8, dataBytes: 16000), 2 },
        { "float samples", Wav(format: 3, bits: 32, dataBytes: 32000), 1 },
    };

    /// <summary>
    /// Reading samples is stricter than measuring: samples and payload must be null in each case,
    /// while the length may still come from the header. The case name is used as the failure
    /// message.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadWavs))]
    public void AMalformedVoiceFileGivesAClearErrorAndNothing(string name, byte[] file, int seconds)
    {
        File.WriteAllBytes(PathManager.SoundPath("bad"), file);

        Assert.Null(WavAmrnbTool.GetWAVData(PathManager.SoundPath("bad")));
        Assert.Null(Messages.GetFileData("bad"));
        Assert.Equal(seconds, Messages.GetFileDura("bad"));
        Assert.True(run.Log.Entries.Any(e => e.Type == LogType.Error && e.Message.StartsWith("语音文件", StringComparison.Ordinal)), name);
    }

    [Fact]
    public void AMissingFileGivesNothingWithALoggedError()
    {
        Assert.False(Messages.IsFileExist("gone"));
        Assert.Null(Messages.GetFileData("gone"));
        Assert.Equal(0, Messages.GetFileDura("gone"));
        // Wrapping a missing file must not create one, which the next line checks.
        Messages.PcmToWavFile("gone");
        Assert.False(Messages.IsFileExist("gone"));
        Assert.True(run.Log.Contains(LogType.Error, "语音文件读取失败"));
    }

    /// <summary>
    /// The value is multiplied by the gain, limited to -1..1, scaled by 32767 and cut towards zero.
    /// So 0.5 gives 16383.5 and then 16383, and 0.75 with gain 2 becomes 1.5 and is limited to
    /// 32767. The lowest result is -32767, not -32768.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1f, 32767)]
    [InlineData(-2f, 1f, -32767)]
    [InlineData(0.5f, 1f, 16383)]
    [InlineData(-0.5f, 1f, -16383)]
    [InlineData(0.25f, 2f, 16383)]
    [InlineData(0.75f, 2f, 32767)]
    public void FloatSamplesBecomeClippedSixteenBitValues(float value, float gain, short expected)
    {
        Assert.Equal(new[] { expected }, AudioConverter.ToShorts(new[] { value }, 1, 1, gain));
    }

    [Fact]
    public void TheConverterKeepsChannelsInterleavedAndTheCompresserIgnoresTheGain()
    {
        // Two samples on two channels ask for four values; the input holds two, so the rest are
        // zeros. 0.1 * 32767 = 3276.7 is cut to 3276.
        Assert.Equal(new short[] { 3276, -3276, 0, 0 }, AudioConverter.ToShorts(new[] { 0.1f, -0.1f }, 2, 2, 1f));
        // One sample on one channel is asked for, so the two further inputs are ignored.
        Assert.Equal(new short[] { 16383 }, AudioConverter.ToShorts(new[] { 0.5f, 0.9f, 0.9f }, 1, 1, 1f));

        // 480 samples fill three codec frames exactly.
        float[] tone = Enumerable.Range(0, 480).Select(i => 0.4f * MathF.Sin(i * 0.2f)).ToArray();
        byte[] expected = AMRNBEncoder.encode(AudioConverter.ToShorts(tone, 480, 1, 1f));
        // A gain of 5 would lift the 0.4 peak to 2 and clip it, so equal bytes show that the gain
        // has no effect.
        Assert.Equal(expected, AudioCompresser.Compress(tone, 480, 1, 5f));
        AudioCompresser.Init();
        Assert.Equal(expected, AudioCompresser.CompressData(tone, 480, 1, 0.1f));
    }

    [Fact]
    public void TheByteHelpersReadAndWriteLittleEndian()
    {
        Assert.Equal(new byte[] { 0x34, 0x12, 0xFF, 0xFF }, WavAmrnbTool.Shorts2Bytes(new short[] { 0x1234, -1 }));
        Assert.Equal("RIF", WavAmrnbTool.getString("RIFF"u8.ToArray(), 3));
        // The four-byte helper returns a signed value, the two-byte one below an unsigned value:
        // FE FF is 65534 there, not -2.
        Assert.Equal(-2, WavAmrnbTool.bytArray32Int(new byte[] { 0xFE, 0xFF, 0xFF, 0xFF }));
        Assert.Equal(65534, WavAmrnbTool.bytArrayInt(new byte[] { 0xFE, 0xFF }));
        // The first two bytes are kept and the other two come back as zero, in an array of the
        // same length.
        Assert.Equal(new byte[] { 7, 8, 0, 0 }, WavAmrnbTool.composeByteArray(new byte[] { 7, 8, 9, 10 }));
    }
}
