using System.Buffers.Binary;
using System.Text;

namespace QV.Core;

/// <summary>
/// The voice-file layout (a 44-byte PCM WAV header, 16-bit little-endian mono at 8000 samples a
/// second) and its link to the speech codec: samples of a file to a payload, a payload to a file.
/// Reading checks the header and walks the chunks, so a damaged or foreign file gives a logged error
/// and nothing instead of garbage. Files are written through a temporary file and renamed into
/// place. Main thread (the codec holds one static state per side).
/// </summary>
public static class WavAmrnbTool
{
    public static int channels = 1;
    public static int SamplesPerSec = 8000;
    public static int BitsPerSample = 16;

    private const int HeaderSize = 44;

    // RIFF, size, WAVE, "fmt ", format size and the 16 bytes of the format itself.
    private const int FixedFields = 36;

    /// <summary>Writes <paramref name="bytesData"/> (16-bit mono PCM at 8000 a second) as a voice file at <paramref name="path"/>, replacing any file there.</summary>
    public static void ToWavBytes(byte[] bytesData, string path)
    {
        ArgumentNullException.ThrowIfNull(bytesData);
        ArgumentException.ThrowIfNullOrEmpty(path);
        var file = new byte[HeaderSize + bytesData.Length];
        Span<byte> h = file;
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], unchecked((uint)(bytesData.Length + 36)));
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(h[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], SamplesPerSec);
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], channels * SamplesPerSec * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[40..], bytesData.Length);
        bytesData.CopyTo(h[HeaderSize..]);
        string folder = Path.GetDirectoryName(Path.GetFullPath(path));
        AtomicFile.WriteAllBytes(path, file, folder);
    }

    /// <summary>
    /// The samples of a voice file: its data chunk as signed 16-bit values. None, with a logged
    /// error, when the file is missing or unreadable, is not a RIFF WAV, is not 8000 Hz mono 16-bit
    /// PCM, has no data chunk, or is shorter than its data chunk says.
    /// </summary>
    public static short[] GetWAVData(string filePath)
    {
        if (!TryReadHeader(filePath, true, out WavHeader header, out byte[] file))
        {
            return null;
        }
        if (header.Format != 1 || header.Channels != 1 || header.Rate != 8000 || header.Bits != 16)
        {
            CustomDebug.LogError("语音文件格式不对 " + filePath + ": 编码 " + header.Format + ", " + header.Channels + " 声道, "
                + header.Rate + " Hz, " + header.Bits + " 位 (需要 1 声道 8000 Hz 16 位 PCM)");
            return null;
        }
        var samples = new short[header.DataLength / 2];
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = BinaryPrimitives.ReadInt16LittleEndian(file.AsSpan(header.DataOffset + 2 * i));
        }
        return samples;
    }

    /// <summary>
    /// Whole seconds of a voice file, from its own header: ((data length x 8) / rate / bits) / channels.
    /// 0 when one of them is 0, or (with a logged error) when the file is not a readable WAV.
    /// </summary>
    public static int GetWAVDura(string filePath)
    {
        if (!TryReadHeader(filePath, false, out WavHeader header, out _))
        {
            return 0;
        }
        if (header.Rate <= 0 || header.Bits == 0 || header.Channels == 0)
        {
            return 0;
        }
        long seconds = (long)header.DataLength * 8 / header.Rate / header.Bits / header.Channels;
        return (int)Math.Min(seconds, int.MaxValue);
    }

    /// <summary>The voice payload of a voice file: its samples encoded as a whole by a fresh encoder; none when it has no samples.</summary>
    public static byte[] GetEncodeWAVData(string filePath)
    {
        short[] samples = GetWAVData(filePath);
        if (samples == null)
        {
            return null;
        }
        AMRNBEncoder.init();
        return AMRNBEncoder.encodeData(samples);
    }

    /// <summary>Decodes a payload with a fresh decoder and writes the samples as a voice file; nothing for none.</summary>
    public static void DecodeAndWriteWavData(byte[] data, string filePath)
    {
        if (data == null)
        {
            return;
        }
        AmrnbDecoder.init();
        short[] samples = AmrnbDecoder.decode(data);
        ToWavBytes(Shorts2Bytes(samples), filePath);
    }

    /// <summary>Each sample as two bytes, low byte first.</summary>
    public static byte[] Shorts2Bytes(short[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var bytes = new byte[data.Length * 2];
        for (int i = 0; i < data.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(2 * i), data[i]);
        }
        return bytes;
    }

    /// <summary>A text of the first <paramref name="len"/> bytes, each byte one character code.</summary>
    public static string getString(byte[] bts, int len)
    {
        ArgumentNullException.ThrowIfNull(bts);
        int n = Math.Clamp(len, 0, bts.Length);
        var sb = new StringBuilder(n);
        for (int i = 0; i < n; i++)
        {
            sb.Append((char)bts[i]);
        }
        return sb.ToString();
    }

    /// <summary>Four bytes as a little-endian signed 32-bit value.</summary>
    public static int bytArray32Int(byte[] bt)
    {
        ArgumentNullException.ThrowIfNull(bt);
        return BinaryPrimitives.ReadInt32LittleEndian(bt);
    }

    /// <summary>Two bytes as a little-endian unsigned 16-bit value.</summary>
    public static int bytArrayInt(byte[] bt)
    {
        ArgumentNullException.ThrowIfNull(bt);
        return BinaryPrimitives.ReadUInt16LittleEndian(bt);
    }

    /// <summary>The first two bytes followed by two zero bytes.</summary>
    public static byte[] composeByteArray(byte[] bt)
    {
        ArgumentNullException.ThrowIfNull(bt);
        return new byte[] { bt[0], bt[1], 0, 0 };
    }

    private readonly record struct WavHeader(int Format, int Channels, int Rate, int Bits, int DataOffset, int DataLength);

    /// <summary>
    /// Reads the file and its fixed fields, then walks the chunks after the format chunk to the data
    /// chunk. False, with a logged error, for anything that does not hold together.
    /// </summary>
    private static bool TryReadHeader(string filePath, bool logExtension, out WavHeader header, out byte[] file)
    {
        header = default;
        file = null;
        try
        {
            file = File.ReadAllBytes(filePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            CustomDebug.LogError("语音文件读取失败 " + filePath + ": " + e.Message);
            return false;
        }
        ReadOnlySpan<byte> d = file;
        if (d.Length < FixedFields || !d[..4].SequenceEqual("RIFF"u8) || !d.Slice(8, 4).SequenceEqual("WAVE"u8)
            || !d.Slice(12, 4).SequenceEqual("fmt "u8))
        {
            CustomDebug.LogError("语音文件不是 WAV 文件 " + filePath);
            return false;
        }
        uint formatSize = BinaryPrimitives.ReadUInt32LittleEndian(d[16..]);
        int format = BinaryPrimitives.ReadUInt16LittleEndian(d[20..]);
        int channelCount = BinaryPrimitives.ReadUInt16LittleEndian(d[22..]);
        int rate = BinaryPrimitives.ReadInt32LittleEndian(d[24..]);
        int bits = BinaryPrimitives.ReadUInt16LittleEndian(d[34..]);
        if (formatSize < 16 || formatSize > (uint)(d.Length - 20))
        {
            CustomDebug.LogError("语音文件格式块长度不对 " + filePath + ": " + formatSize);
            return false;
        }
        if (formatSize == 18 && logExtension)
        {
            CustomDebug.Log("additionalinfo:" + getString(d.Slice(36, 2).ToArray(), 2));
        }
        if (format == 0xFFFE && formatSize >= 40)
        {
            // The extensible form names the real encoding in the first two bytes of its sub-format.
            format = BinaryPrimitives.ReadUInt16LittleEndian(d[44..]);
        }
        long pos = 20L + formatSize + (formatSize & 1);
        while (pos + 8 <= d.Length)
        {
            ReadOnlySpan<byte> id = d.Slice((int)pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(d[((int)pos + 4)..]);
            long body = pos + 8;
            if (id.SequenceEqual("data"u8))
            {
                if (logExtension)
                {
                    CustomDebug.Log("d_flag:d");
                }
                if (size > d.Length - body)
                {
                    CustomDebug.LogError("语音文件数据不完整 " + filePath + ": 应有 " + size + " 字节, 只有 " + (d.Length - body));
                    return false;
                }
                header = new WavHeader(format, channelCount, rate, bits, (int)body, (int)size);
                return true;
            }
            pos = body + size + (size & 1);
        }
        CustomDebug.LogError("语音文件没有数据块 " + filePath);
        return false;
    }
}
