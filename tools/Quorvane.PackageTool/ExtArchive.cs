using System.IO.Compression;

namespace Quorvane.PackageTool;

/// <summary>
/// One extension archive: a ZIP of bundles that the client downloads in the background after its start, with the
/// download order's level. Its entries are the bundles under their server names, so that each unpacks to the
/// name the download cache keeps it under. The bytes depend only on the files (fixed time stamps), so the package
/// manifest and the server copy always agree on the size.
/// </summary>
public sealed class ExtArchive
{
    private static readonly DateTimeOffset Stamp = new DateTimeOffset(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public ExtArchive(string name, int level, IReadOnlyList<PackedFile> files)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(files);
        Name = name;
        Level = level;
        Files = files;
    }

    /// <summary>The archive's file name on the content network ("ext_forest.zip").</summary>
    public string Name { get; }

    public int Level { get; }

    /// <summary>The bundles it holds, in entry order.</summary>
    public IReadOnlyList<PackedFile> Files { get; }

    /// <summary>The ZIP bytes, entries named by the layout's server names and compressed with Deflate.</summary>
    public byte[] Write(HotUpdateLayout layout)
    {
        ArgumentNullException.ThrowIfNull(layout);
        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, true))
        {
            foreach (PackedFile file in Files)
            {
                ZipArchiveEntry entry = zip.CreateEntry(layout.ServerName(file), CompressionLevel.Optimal);
                entry.LastWriteTime = Stamp;
                using Stream into = entry.Open();
                into.Write(file.Bytes);
            }
        }
        return buffer.ToArray();
    }
}
