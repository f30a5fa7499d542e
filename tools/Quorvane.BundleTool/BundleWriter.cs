/*
 * Turns a BundleSpec into the bytes of one bundle, in memory. Write refuses duplicate asset names,
 * gives an entry path to each asset that has data, and passes the same path array to WriteIndex
 * and to the loop that adds the entries, so the index and the archive agree. The optional prefix
 * is put in front last, because its bytes are derived from the finished archive.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Quorvane.BundleTool;

/// <summary>
/// Writes bundles: a ZIP archive whose first entry is the index "bundle.json", then one entry per
/// stored asset ("a/0", "a/1.png", ...). The same spec always gives the same bytes.
/// </summary>
public static class BundleWriter
{
    /// <summary>The time stamp of every entry, so that output depends on content only.</summary>
    public static readonly DateTimeOffset EntryTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Entries with these extensions are stored without compression, as the formats are already
    /// compressed. Letter case is ignored.
    /// </summary>
    private static readonly HashSet<string> StoredExtensions = new(StringComparer.OrdinalIgnoreCase)
    {
        ".png", ".jpg", ".jpeg", ".ogg", ".mp3",
    };

    public static byte[] Write(BundleSpec spec)
    {
        ArgumentNullException.ThrowIfNull(spec);
        CheckNames(spec);
        var paths = new string[spec.Assets.Count];
        var index = 0;
        for (var i = 0; i < spec.Assets.Count; i++)
        {
            var a = spec.Assets[i];
            if (a.Data != null)
            {
                // The number counts only assets with data, not the position in the list. For data,
                // no data, data with ".png", the paths are "a/0", null and "a/1.png".
                paths[i] = "a/" + index++ + a.Extension;
            }
        }

        using var zip = new MemoryStream();
        // The archive writes its central directory when disposed, so this block must end before
        // zip.ToArray(). The last argument keeps the memory stream open for that call.
        using (var archive = new ZipArchive(zip, ZipArchiveMode.Create, true))
        {
            AddEntry(archive, "bundle.json", WriteIndex(spec, paths), CompressionLevel.Optimal);
            for (var i = 0; i < spec.Assets.Count; i++)
            {
                var a = spec.Assets[i];
                if (a.Data != null)
                {
                    // GetExtension reduces a compound extension to its last part: ".tpl.json"
                    // gives ".json", which is not in the set and gets compressed.
                    var level = StoredExtensions.Contains(Path.GetExtension(a.Extension))
                        ? CompressionLevel.NoCompression
                        : CompressionLevel.Optimal;
                    AddEntry(archive, paths[i], a.Data, level);
                }
            }
        }

        var body = zip.ToArray();
        if (spec.Prefix <= 0)
        {
            return body;
        }

        var result = new byte[spec.Prefix + body.Length];
        var seed = SHA256.HashData(body);
        for (var i = 0; i < spec.Prefix; i++)
        {
            // The 32 hash bytes repeat as needed: with a prefix of 40, bytes 32 to 39 equal bytes
            // 0 to 7. Offsets inside the archive still count from its own first byte, after the
            // prefix.
            result[i] = seed[i % seed.Length];
        }

        body.CopyTo(result, spec.Prefix);
        return result;
    }

    private static void CheckNames(BundleSpec spec)
    {
        // Names are compared ordinally, so "Icon" and "icon" count as two different assets.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var a in spec.Assets)
        {
            if (!seen.Add(a.Name))
            {
                throw new BundleToolException("bundle " + spec.Name + " has two assets named " + a.Name);
            }
        }
    }

    private static byte[] WriteIndex(BundleSpec spec, string[] paths)
    {
        using var ms = new MemoryStream();
        // Disposing the writer flushes it, so ms.ToArray() has to stay outside this block.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("format", "qvb");
            w.WriteNumber("version", 1);
            w.WriteString("name", spec.Name);
            w.WriteStartArray("dependencies");
            foreach (var d in spec.Dependencies)
            {
                w.WriteStringValue(d);
            }

            w.WriteEndArray();
            w.WriteStartArray("assets");
            for (var i = 0; i < spec.Assets.Count; i++)
            {
                var a = spec.Assets[i];
                w.WriteStartObject();
                w.WriteString("name", a.Name);
                if (paths[i] != null)
                {
                    w.WriteString("path", paths[i]);
                }

                w.WriteString("type", a.Type);
                foreach (var (key, value) in a.Properties)
                {
                    // These three were written above from the spec itself; writing them again
                    // would put duplicate keys in the object.
                    if (key is "name" or "path" or "type")
                    {
                        continue;
                    }

                    w.WritePropertyName(key);
                    if (value == null)
                    {
                        w.WriteNullValue();
                    }
                    else
                    {
                        value.WriteTo(w);
                    }
                }

                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteStartArray("scenes");
            // Works on a copy so the caller's spec stays unchanged. Listed scenes come first, then
            // Scene assets not yet listed: "Menu" listed with Scene assets "Menu" and "Town" gives
            // "Menu", "Town".
            var scenes = new List<string>(spec.Scenes);
            foreach (var a in spec.Assets)
            {
                if (a.Type == "Scene" && !scenes.Contains(a.Name))
                {
                    scenes.Add(a.Name);
                }
            }

            foreach (var s in scenes)
            {
                w.WriteStringValue(s);
            }

            w.WriteEndArray();
            w.WriteEndObject();
        }

        return ms.ToArray();
    }

    private static void AddEntry(ZipArchive archive, string path, byte[] data, CompressionLevel level)
    {
        var entry = archive.CreateEntry(path, level);
        // The time has to be set before Open, since an entry being created refuses changes to it
        // once opened for writing.
        entry.LastWriteTime = EntryTime;
        using var s = entry.Open();
        s.Write(data);
    }
}
