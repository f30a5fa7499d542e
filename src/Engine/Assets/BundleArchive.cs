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
