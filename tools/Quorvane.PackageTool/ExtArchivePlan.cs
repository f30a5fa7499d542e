/*
 * Turns the "archives" section of bundles.json into ExtArchive objects, checking each entry
 * against the files that PackageBuilder.Pack has built. Read takes the archives in manifest order
 * and, for each, its patterns in order, using Matches to pick bundles and one shared map of placed
 * paths to keep a bundle out of a second archive. PackageBuilder leaves the chosen files out of a
 * hot-update package and writes the archives into the server version. Broken rules end in a
 * BundleToolException whose message starts with the manifest path.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Quorvane.BundleTool;

namespace Quorvane.PackageTool;

/// <summary>
/// Reads which bundles of a content folder go into which extension archive: the "archives" array of its
/// "bundles.json", one object per archive in download order:
/// <c>{"name": "ext_forest.zip", "level": 1, "files": ["ext/forest.orvex3d", "ext/town/"]}</c>. A file entry is a
/// bundle's output path, or a folder of outputs when it ends with "/". Only bundles of "bundles.json" can go into
/// archives (the scripts must be there before the start), and each into one archive at most.
/// </summary>
public static class ExtArchivePlan
{
    /// <summary>The archives of the content folder, in order; none without "bundles.json" or without "archives".</summary>
    public static IReadOnlyList<ExtArchive> Read(string contentDir, IReadOnlyList<PackedFile> files)
    {
        ArgumentNullException.ThrowIfNull(contentDir);
        ArgumentNullException.ThrowIfNull(files);
        string manifestPath = Path.Combine(Path.GetFullPath(contentDir), ContentBuilder.ManifestName);
        if (!File.Exists(manifestPath))
        {
            return Array.Empty<ExtArchive>();
        }
        JsonNode manifest;
        try
        {
            manifest = JsonNode.Parse(File.ReadAllText(manifestPath));
        }
        catch (JsonException e)
        {
            throw new BundleToolException(manifestPath + ": " + e.Message, e);
        }
        // A missing key and a JSON null both read as null here, so either means no archives; a
        // value of another type is an error.
        if (manifest?["archives"] is not JsonArray archives)
        {
            if (manifest?["archives"] != null)
            {
                throw new BundleToolException(manifestPath + ": \"archives\" must be an array");
            }
            return Array.Empty<ExtArchive>();
        }
        var result = new List<ExtArchive>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        var placed = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (JsonNode node in archives)
        {
            JsonObject archive = node as JsonObject ?? throw new BundleToolException(manifestPath + ": an archive entry is not an object");
            string name = Text(archive, "name", manifestPath);
            // The name becomes the last part of a path under the server version's "ext" folder, so
            // separators and the dot names must not get through.
            if (name.Length == 0 || name.IndexOfAny(new[] { '/', '\\', ':', '|' }) >= 0 || name == "." || name == ".." || name == "LoadAllABZ"
                || name.Any(char.IsControl))
            {
                throw new BundleToolException(manifestPath + ": the archive name \"" + name + "\" is not a plain file name");
            }
            if (!names.Add(name))
            {
                throw new BundleToolException(manifestPath + ": two archives are named " + name);
            }
            // The level is optional: a missing one, a text such as "1" or a fraction such as 1.5
            // gives 0 without an error.
            int level = archive["level"] is JsonValue l && l.TryGetValue(out int n) ? n : 0;
            if (archive["files"] is not JsonArray patterns || patterns.Count == 0)
            {
                throw new BundleToolException(manifestPath + ": archive " + name + " needs a non-empty \"files\" array");
            }
            var members = new List<PackedFile>();
            foreach (JsonNode p in patterns)
            {
                // Plain paths use "/", so backslashes are converted before comparing. Entries that
                // are not texts become null and fail below together with empty ones.
                string pattern = p is JsonValue v && v.TryGetValue(out string s) ? s.Replace('\\', '/') : null;
                if (string.IsNullOrEmpty(pattern))
                {
                    throw new BundleToolException(manifestPath + ": archive " + name + " has a file entry that is not a text");
                }
                List<PackedFile> matched = files.Where(f => Matches(f, pattern)).ToList();
                // A pattern that names a script bundle or the record also ends here, because
                // Matches accepts only files of kind Bundle.
                if (matched.Count == 0)
                {
                    throw new BundleToolException(manifestPath + ": archive " + name + ": no bundle of bundles.json matches " + pattern);
                }
                foreach (PackedFile file in matched)
                {
                    // Patterns of one archive may overlap: after "ext/town/", the entry
                    // "ext/town/a.orvex3d" adds nothing. The same path in a later archive throws.
                    // Comparing names is enough, since they are unique by now.
                    if (placed.TryGetValue(file.PlainPath, out string other))
                    {
                        if (other != name)
                        {
                            throw new BundleToolException(manifestPath + ": " + file.PlainPath + " is in both " + other + " and " + name);
                        }
                        continue;
                    }
                    placed.Add(file.PlainPath, name);
                    members.Add(file);
                }
            }
            // Members is never empty here, since there is at least one pattern and each matched
            // something.
            result.Add(new ExtArchive(name, level, members));
        }
        return result;
    }

    /// <summary>
    /// The final "/" decides the case: "ext/town/" takes "ext/town/a.orvex3d" but not
    /// "ext/townhall.orvex3d", while "ext/town" matches only a bundle with exactly that path.
    /// </summary>
    private static bool Matches(PackedFile file, string pattern) =>
        file.Kind == PackedFileKind.Bundle
        && (pattern.EndsWith('/') ? file.PlainPath.StartsWith(pattern, StringComparison.Ordinal) : file.PlainPath == pattern);

    /// <summary>
    /// Throws for a missing key, a null or a number, but lets an empty text through, so the caller
    /// checks the length.
    /// </summary>
    private static string Text(JsonObject o, string key, string manifestPath) =>
        o[key] is JsonValue v && v.TryGetValue(out string s) ? s : throw new BundleToolException(manifestPath + ": an archive needs a \"" + key + "\" text");
}
