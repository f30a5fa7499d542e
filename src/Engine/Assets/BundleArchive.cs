using System.IO.Compression;

namespace Quorvane.Engine.Assets;

/// <summary>
/// The archive under an open bundle: a ZIP read through a stream that may start at a byte offset,
/// with its index. Reads are bounded, checked against the entries' CRCs and serialised.
/// </summary>
internal sealed class BundleArchive : IDisposable
{
    /// <summary>The largest index accepted.</summary>
    public const long MaxIndexBytes = 16L * 1024 * 1024;

    /// <summary>The largest single asset accepted.</summary>
    public const long MaxEntryBytes = 1L << 30;

    private readonly object gate = new();
    private readonly ZipArchive zip;
    private readonly Dictionary<string, ZipArchiveEntry> entries;
    private bool disposed;

    private BundleArchive(ZipArchive zip, Dictionary<string, ZipArchiveEntry> entries, BundleIndex index)
    {
        this.zip = zip;
        this.entries = entries;
        Index = index;
    }

    public BundleIndex Index { get; }

    /// <summary>Opens an archive over <paramref name="stream"/>, which it owns (disposed on failure too).</summary>
    public static BundleArchive TryOpen(Stream stream, out string error)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ZipArchive zip = null;
        try
        {
            if (stream.Length < 22)
            {
                error = "too short for a bundle";
                stream.Dispose();
                return null;
            }

            zip = new ZipArchive(stream, ZipArchiveMode.Read, false);
            var map = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
            foreach (var e in zip.Entries)
            {
                map.TryAdd(e.FullName, e);
            }

            if (!map.TryGetValue("bundle.json", out var indexEntry))
            {
                error = "no bundle.json in the archive";
                zip.Dispose();
                return null;
            }

            if (!TryReadEntry(indexEntry, MaxIndexBytes, out var json, out error))
            {
                zip.Dispose();
                return null;
            }

            var index = BundleIndex.TryParse(json, out error);
            if (index == null)
            {
                zip.Dispose();
                return null;
            }

            return new BundleArchive(zip, map, index);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or NotSupportedException or ArgumentException)
        {
            error = "not a bundle archive (" + e.Message + ")";
            if (zip != null)
            {
                zip.Dispose();
            }
            else
            {
                stream.Dispose();
            }

            return null;
        }
    }

    /// <summary>Opens a bundle file whose archive may sit after a byte prefix of unknown length; any thread.</summary>
    public static BundleArchive OpenFilePrefixTolerant(string path, out string error)
    {
        FileStream file;
        try
        {
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1 << 16,
                FileOptions.RandomAccess);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = "cannot open " + path + " (" + e.Message + ")";
            return null;
        }

        return TryOpen(new OffsetStream(file, FindPrefix(file)), out error);
    }

    /// <summary>Opens a bundle in memory whose archive may sit after a byte prefix; any thread.</summary>
    public static BundleArchive OpenMemoryPrefixTolerant(byte[] data, out string error)
    {
        if (data == null || data.Length == 0)
        {
            error = "no data";
            return null;
        }

        var stream = new MemoryStream(data, false);
        return TryOpen(new OffsetStream(stream, FindPrefix(stream)), out error);
    }

    /// <summary>
    /// The number of bytes in front of a ZIP archive: where its central directory really is, less
    /// where the archive says it is. 0 when there is no archive directory to go by.
    /// </summary>
    internal static long FindPrefix(Stream s)
    {
        try
        {
            var length = s.Length;
            var tailLength = (int)Math.Min(length, 65557);
            var tail = new byte[tailLength];
            s.Position = length - tailLength;
            s.ReadExactly(tail);
            for (var pos = tailLength - 22; pos >= 0; pos--)
            {
                if (tail[pos] != 0x50 || tail[pos + 1] != 0x4B || tail[pos + 2] != 0x05 || tail[pos + 3] != 0x06)
                {
                    continue;
                }

                var commentLength = BitConverter.ToUInt16(tail, pos + 20);
                if (pos + 22 + commentLength != tailLength)
                {
                    continue;
                }

                var size = BitConverter.ToUInt32(tail, pos + 12);
                var offset = BitConverter.ToUInt32(tail, pos + 16);
                var prefix = length - tailLength + pos - size - (long)offset;
                return prefix > 0 && prefix < length ? prefix : 0;
            }
        }
        catch (IOException)
        {
        }

        return 0;
    }

    /// <summary>Reads one entry whole; false with an error text when it is missing, too large or damaged.</summary>
    public bool TryRead(string path, out byte[] data, out string error)
    {
        data = null;
        lock (gate)
        {
            if (disposed)
            {
                error = "the bundle is unloaded";
                return false;
            }

            if (path == null || !entries.TryGetValue(path, out var entry))
            {
                error = "the archive has no entry " + path;
                return false;
            }

            try
            {
                return TryReadEntry(entry, MaxEntryBytes, out data, out error);
            }
            catch (Exception e) when (e is InvalidDataException or IOException or NotSupportedException)
            {
                error = "entry " + path + " is damaged (" + e.Message + ")";
                return false;
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (!disposed)
            {
                disposed = true;
                zip.Dispose();
                Index.Dispose();
            }
        }
    }

    private static bool TryReadEntry(ZipArchiveEntry entry, long limit, out byte[] data, out string error)
    {
        data = null;
        if (entry.Length > limit || entry.Length < 0)
        {
            error = "entry " + entry.FullName + " is larger than " + limit + " bytes";
            return false;
        }

        var buffer = new byte[entry.Length];
        using (var s = entry.Open())
        {
            var got = 0;
            while (got < buffer.Length)
            {
                var n = s.Read(buffer, got, buffer.Length - got);
                if (n == 0)
                {
                    break;
                }

                got += n;
            }

            if (got != buffer.Length)
            {
                error = "entry " + entry.FullName + " is truncated";
                return false;
            }
        }

        if (Crc32.Compute(buffer) != entry.Crc32)
        {
            error = "entry " + entry.FullName + " fails its CRC check";
            return false;
        }

        data = buffer;
        error = null;
        return true;
    }
}
