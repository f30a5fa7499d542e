using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using QV.Core;

namespace Quorvane.PackageTool;

/// <summary>Writes the manifests the client reads: "package_info.txt" and "server_info.txt", "info.txt", "FileNameinfo.txt".</summary>
public static class ManifestWriter
{
    /// <summary>
    /// A manifest: the version, the settings of the layout, one record per file (its stored name, the 16-digit
    /// half digest of its bytes and its size), and the extension archives (none when not given): "opLvlList" with
    /// each archive's level, name and size, "opInfoList" with a record per file inside them.
    /// </summary>
    public static string Manifest(HotUpdateLayout layout, IEnumerable<(string Name, byte[] Bytes)> files,
        IReadOnlyList<ExtArchive> archives = null)
    {
        ArgumentNullException.ThrowIfNull(layout);
        ArgumentNullException.ThrowIfNull(files);
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            json.WriteStartObject();
            json.WriteString("version", layout.Version);
            json.WriteStartObject("settings");
            json.WriteNumber("location", 0);
            json.WriteNumber("platform", 0);
            json.WriteNumber("encode", layout.Encode);
            json.WriteNumber("resPolicy", 0);
            json.WriteNumber("serverRes", 0);
            json.WriteNumber("versionKey", layout.VersionKey);
            json.WriteEndObject();
            json.WriteStartArray("infoList");
            foreach ((string name, byte[] bytes) in files)
            {
                Record(json, name, bytes, 0);
            }
            json.WriteEndArray();
            json.WriteStartArray("opLvlList");
            foreach (ExtArchive archive in archives ?? Array.Empty<ExtArchive>())
            {
                json.WriteStartObject();
                json.WriteNumber("level", archive.Level);
                json.WriteString("name", archive.Name);
                json.WriteNumber("size", archive.Write(layout).LongLength);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteStartArray("opInfoList");
            foreach (ExtArchive archive in archives ?? Array.Empty<ExtArchive>())
            {
                foreach (PackedFile file in archive.Files)
                {
                    Record(json, layout.ServerName(file), file.Bytes, archive.Level);
                }
            }
            json.WriteEndArray();
            json.WriteString("encryptTime", "0");
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }

    private static void Record(Utf8JsonWriter json, string name, byte[] bytes, int level)
    {
        json.WriteStartObject();
        json.WriteString("RelatePath", name);
        json.WriteString("MD5", Md5.FileDigest(bytes));
        json.WriteNumber("Size", bytes.LongLength);
        json.WriteNumber("Lvl", level);
        json.WriteNumber("LoadingType", 0);
        json.WriteEndObject();
    }

    /// <summary>"info.txt" in its line form: the version, then an empty line.</summary>
    public static string Info(HotUpdateLayout layout)
    {
        ArgumentNullException.ThrowIfNull(layout);
        return layout.Version + "\n";
    }

    /// <summary>"FileNameinfo.txt": two header lines, then per file its server name, a blank and the name the package hashes.</summary>
    public static string FileNames(HotUpdateLayout layout, IEnumerable<PackedFile> files)
    {
        ArgumentNullException.ThrowIfNull(layout);
        ArgumentNullException.ThrowIfNull(files);
        var text = new StringBuilder();
        text.Append("# ").Append(layout.Version).Append('\n');
        text.Append("# server name, plain name\n");
        foreach (PackedFile file in files)
        {
            // The record is opened under its own name in the package; it has no plain name to map.
            if (file.Kind != PackedFileKind.Record)
            {
                text.Append(layout.ServerName(file)).Append(' ').Append(file.Key).Append('\n');
            }
        }
        return text.ToString();
    }
}
