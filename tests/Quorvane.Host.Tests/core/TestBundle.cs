using System.IO.Compression;
using System.Text;
using System.Text.Json;

namespace Quorvane.Host.Tests.Core;

/// <summary>Writes small bundle files (a ZIP with its "bundle.json" index first) for tests.</summary>
public static class TestBundle
{
    /// <summary>Writes a bundle named <paramref name="name"/> holding text assets (asset name to text) to <paramref name="path"/>.</summary>
    public static void WriteTextBundle(string path, string name, IReadOnlyDictionary<string, string> textAssets, int prefix = 0)
    {
        var assets = new List<object>();
        var files = new List<(string Path, byte[] Data)>();
        int i = 0;
        foreach (KeyValuePair<string, string> pair in textAssets)
        {
            string entry = "a/" + i++;
            assets.Add(new { name = pair.Key, path = entry, type = "TextAsset" });
            files.Add((entry, Encoding.UTF8.GetBytes(pair.Value)));
        }
        Write(path, name, assets, files, prefix);
    }

    /// <summary>Writes a bundle with the given index entries and stored files.</summary>
    public static void Write(string path, string name, IEnumerable<object> assets, IEnumerable<(string Path, byte[] Data)> files, int prefix = 0)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path)));
        var archive = new MemoryStream();
        using (var zip = new ZipArchive(archive, ZipArchiveMode.Create, leaveOpen: true))
        {
            string index = JsonSerializer.Serialize(new { format = "qvb", version = 1, name, dependencies = Array.Empty<string>(), assets, scenes = Array.Empty<string>() });
            WriteEntry(zip, "bundle.json", Encoding.UTF8.GetBytes(index));
            foreach ((string entryPath, byte[] data) in files)
            {
                WriteEntry(zip, entryPath, data);
            }
        }
        // The archive is written on its own, so its offsets count from its first byte, whatever the prefix.
        using var output = new FileStream(path, FileMode.Create, FileAccess.Write);
        output.Write(new byte[prefix]);
        archive.WriteTo(output);
    }

    private static void WriteEntry(ZipArchive zip, string name, byte[] data)
    {
        using Stream s = zip.CreateEntry(name, CompressionLevel.Fastest).Open();
        s.Write(data);
    }
}
