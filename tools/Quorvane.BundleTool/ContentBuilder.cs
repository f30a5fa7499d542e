/*
 * Collects files into BundleSpecs and, for a manifest build, writes the bundles to disk. Build
 * runs Plan, which reads the manifest and lets AddAssets expand each file pattern through Glob,
 * then hands each spec to BundleWriter. PackFolder makes a single spec without a manifest, either
 * from a hand-written index or from the files found, and leaves the writing to its caller. Both
 * routes load files through ReadChecked, which tests the content against the asset kind, and
 * report content errors as BundleToolException.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quorvane.BundleTool;

/// <summary>
/// Builds bundles from a content folder. The folder's manifest "bundles.json" says which files go
/// into which bundle and as what kind of asset; see BUNDLES.md beside the engine's asset code.
/// </summary>
public static class ContentBuilder
{
    /// <summary>The manifest's file name in a content folder.</summary>
    public const string ManifestName = "bundles.json";

    /// <summary>Builds every bundle of the manifest into <paramref name="outDir"/>; returns the files written.</summary>
    /// <param name="prefixOverride">When set, the byte prefix of every bundle instead of the manifest's.</param>
    public static IReadOnlyList<string> Build(string contentDir, string outDir, int? prefixOverride = null)
    {
        ArgumentNullException.ThrowIfNull(outDir);
        var written = new List<string>();
        // Plan returns a finished list, so a manifest error or a missing file stops the build
        // before anything is written. Duplicate asset names are found later, in
        // BundleWriter.Write, when earlier bundles are already on disk.
        foreach (var (output, spec) in Plan(contentDir))
        {
            if (prefixOverride.HasValue)
            {
                spec.Prefix = prefixOverride.Value;
            }

            var target = Path.Combine(outDir, output);
            // An output may name subfolders, such as "ui/main.orvex3d", so its own folder is
            // created and not just outDir.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(target))!);
            File.WriteAllBytes(target, BundleWriter.Write(spec));
            written.Add(target);
        }

        return written;
    }

    /// <summary>Reads the manifest and the files it names: per bundle, its output path (relative) and its spec.</summary>
    public static IReadOnlyList<(string Output, BundleSpec Spec)> Plan(string contentDir)
    {
        ArgumentNullException.ThrowIfNull(contentDir);
        var root = Path.GetFullPath(contentDir);
        var manifestPath = Path.Combine(root, ManifestName);
        if (!File.Exists(manifestPath))
        {
            throw new BundleToolException("no " + ManifestName + " in " + root);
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

        // A missing key, a value of another kind and a document that is just null all end here.
        if (manifest?["bundles"] is not JsonArray bundles)
        {
            throw new BundleToolException(manifestPath + ": needs a \"bundles\" array");
        }

        var result = new List<(string, BundleSpec)>();
        var outputs = new HashSet<string>(StringComparer.Ordinal);
        foreach (var node in bundles)
        {
            var b = node as JsonObject ?? throw new BundleToolException(manifestPath + ": a bundle entry is not an object");
            var name = Text(b, "name") ?? throw new BundleToolException(manifestPath + ": a bundle has no name");
            // Without an output, a bundle named "ui" goes to "ui.orvex3d". The check below covers
            // this default too, so a bundle name containing a ".." folder is refused as well.
            var output = Text(b, "output") ?? name + ".orvex3d";
            CheckRelative(output, manifestPath);
            if (!outputs.Add(output))
            {
                throw new BundleToolException(manifestPath + ": two bundles write " + output);
            }

            var spec = new BundleSpec(name) { Prefix = b["prefix"]?.GetValue<int>() ?? 0 };
            if (b["dependencies"] is JsonArray deps)
            {
                spec.Dependencies.AddRange(deps.Select(d => d!.GetValue<string>()));
            }

            // The array is required but may be empty, which gives a bundle holding only its index.
            if (b["assets"] is not JsonArray assets)
            {
                throw new BundleToolException(manifestPath + ": bundle " + name + " has no \"assets\" array");
            }

            foreach (var an in assets)
            {
                // One entry can add several assets. Entry order, then match order, fixes the asset
                // order in the spec and with it the entry numbers in the archive.
                AddAssets(root, manifestPath, spec, an as JsonObject ??
                    throw new BundleToolException(manifestPath + ": an asset entry of " + name + " is not an object"));
            }

            result.Add((output, spec));
        }

        return result;
    }

    /// <summary>
    /// A bundle of every file in a folder. With a hand-written "bundle.json" there, its asset list
    /// is used (paths name files of the folder); otherwise each file is an asset named after it,
    /// its kind told by its extension.
    /// </summary>
    public static BundleSpec PackFolder(string dir, string name = null)
    {
        ArgumentNullException.ThrowIfNull(dir);
        var root = Path.GetFullPath(dir);
        if (!Directory.Exists(root))
        {
            throw new BundleToolException("no folder " + root);
        }

        var index = Path.Combine(root, "bundle.json");
        // An index in the folder takes over completely: files it does not name are left out of the
        // bundle.
        if (File.Exists(index))
        {
            return FromHandWrittenIndex(root, index, name);
        }

        var spec = new BundleSpec(name ?? Path.GetFileName(root));
        // The file system promises no order, so the paths are sorted ordinally to keep the
        // bundle's bytes the same from run to run.
        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var fileName = Path.GetFileName(file);
            var type = KindOf(fileName) ?? throw new BundleToolException(file + ": a data asset needs a manifest entry with its type");
            // The asset is named after the file alone, without its folder. Two files "a/x.txt" and
            // "b/x.txt" therefore both become "x.txt", and BundleWriter.Write refuses the bundle.
            spec.Assets.Add(new BundleAssetSpec(fileName, type, ReadChecked(file, type), EntryExtension(fileName, type)));
        }

        return spec;
    }

    /// <summary>The asset kind an extension implies, or null when it needs to be given (data assets).</summary>
    public static string KindOf(string fileName)
    {
        // The compound endings must be tested before the plain extension: GetExtension sees only
        // ".json" in "hero.tpl.json", which would make it a "TextAsset".
        var f = fileName.ToLowerInvariant();
        if (f.EndsWith(".asset.json", StringComparison.Ordinal))
        {
            return null;
        }

        if (f.EndsWith(".tpl.json", StringComparison.Ordinal))
        {
            return "Template";
        }

        if (f.EndsWith(".scene.json", StringComparison.Ordinal))
        {
            return "Scene";
        }

        if (f.EndsWith(".mesh.json", StringComparison.Ordinal))
        {
            return "Mesh";
        }

        if (f.EndsWith(".mat.json", StringComparison.Ordinal))
        {
            return "Material";
        }

        if (f.EndsWith(".anim.json", StringComparison.Ordinal))
        {
            return "AnimationClip";
        }

        if (f.EndsWith(".controller.json", StringComparison.Ordinal))
        {
            return "AnimatorController";
        }

        return Path.GetExtension(f) switch
        {
            ".png" or ".jpg" or ".jpeg" => "Texture2D",
            ".wav" or ".ogg" or ".mp3" => "AudioClip",
            ".ttf" or ".otf" or ".ttc" => "Font",
            _ => "TextAsset",
        };
    }

    private static BundleSpec FromHandWrittenIndex(string root, string index, string name)
    {
        JsonNode doc;
        try
        {
            doc = JsonNode.Parse(File.ReadAllText(index));
        }
        catch (JsonException e)
        {
            throw new BundleToolException(index + ": " + e.Message, e);
        }

        // The name comes from the argument first, then from the index, then from the folder.
        var spec = new BundleSpec(name ?? Text(doc as JsonObject, "name") ?? Path.GetFileName(root));
        if (doc?["dependencies"] is JsonArray deps)
        {
            spec.Dependencies.AddRange(deps.Select(d => d!.GetValue<string>()));
        }

        foreach (var node in doc?["assets"] as JsonArray ?? new JsonArray())
        {
            var a = node as JsonObject ?? throw new BundleToolException(index + ": an asset entry is not an object");
            var assetName = Text(a, "name") ?? throw new BundleToolException(index + ": an asset has no name");
            var type = Text(a, "type") ?? throw new BundleToolException(index + ": asset " + assetName + " has no type");
            var path = Text(a, "path");
            byte[] data = null;
            if (path != null)
            {
                // The path is optional. Without one the asset keeps null data, and BundleWriter
                // gives it an index record but no archive entry.
                data = ReadChecked(Inside(root, path, index), type);
            }

            var asset = new BundleAssetSpec(assetName, type, data, path == null ? null : EntryExtension(path, type));
            // The skipped keys are already held by the spec or, for the path, assigned anew by
            // BundleWriter, so the path in the hand-written index never reaches the output.
            CopyProperties(a, asset, "name", "path", "type");
            spec.Assets.Add(asset);
        }

        return spec;
    }

    /// <summary>
    /// Handles one manifest entry. Without "file" it adds a single asset of index properties only;
    /// with "file" it adds one asset per matching file, and a pattern that matches nothing is an
    /// error.
    /// </summary>
    private static void AddAssets(string root, string manifestPath, BundleSpec spec, JsonObject a)
    {
        var pattern = Text(a, "file");
        var nameTemplate = Text(a, "name");
        var type = Text(a, "type");
        if (pattern == null)
        {
            // Assets made from others (sprites, atlases) carry only index properties.
            if (nameTemplate == null || type == null)
            {
                throw new BundleToolException(manifestPath + ": an asset without a file needs a name and a type");
            }

            var made = new BundleAssetSpec(nameTemplate, type, null);
            CopyProperties(a, made, "file", "name", "type");
            spec.Assets.Add(made);
            return;
        }

        CheckRelative(pattern, manifestPath);
        var matches = Glob.Match(root, pattern);
        if (matches.Count == 0)
        {
            throw new BundleToolException(manifestPath + ": no file matches " + pattern);
        }

        foreach (var m in matches)
        {
            var fileName = Path.GetFileName(m.Path);
            // A type in the manifest wins over the one implied by the extension. An ".asset.json"
            // file implies none, so it needs the manifest's.
            var kind = type ?? KindOf(fileName) ??
                throw new BundleToolException(manifestPath + ": " + m.Path + " needs a \"type\" (data:TypeName)");
            var assetName = Glob.Expand(nameTemplate ?? "{name}", m);
            var asset = new BundleAssetSpec(assetName, kind, ReadChecked(Path.Combine(root, m.Path), kind),
                EntryExtension(fileName, kind));
            CopyProperties(a, asset, "file", "name", "type");
            spec.Assets.Add(asset);
        }
    }

    private static void CopyProperties(JsonObject from, BundleAssetSpec to, params string[] skip)
    {
        foreach (var (key, value) in from)
        {
            if (Array.IndexOf(skip, key) < 0)
            {
                // A JsonNode can have only one parent, so assigning it uncloned would throw. The
                // clone also lets one entry's properties go to each of its matches. A JSON null
                // arrives as a C# null and stays one.
                to.Properties[key] = value?.DeepClone();
            }
        }
    }

    /// <summary>
    /// Loads a file and throws if its content does not fit the kind. Textures and .wav files are
    /// judged by their first bytes only, the JSON kinds by a full parse. Kinds that reach the last
    /// arm, such as "Font" or "AnimationClip", and .ogg or .mp3 audio are accepted without a look
    /// at the content.
    /// </summary>
    private static byte[] ReadChecked(string file, string type)
    {
        var data = File.ReadAllBytes(file);
        var ok = type switch
        {
            "Texture2D" => data.AsSpan().StartsWith(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }) ||
                           data.AsSpan().StartsWith(new byte[] { 0xFF, 0xD8 }),
            "AudioClip" => !file.EndsWith(".wav", StringComparison.OrdinalIgnoreCase) || data.AsSpan().StartsWith("RIFF"u8),
            "Template" or "Scene" or "Mesh" or "Material" => IsJson(data),
            _ when type.StartsWith("data:", StringComparison.Ordinal) => IsJson(data),
            _ => true,
        };
        if (!ok)
        {
            throw new BundleToolException(file + ": not a valid " + type + " file");
        }

        return data;
    }

    private static bool IsJson(byte[] data)
    {
        try
        {
            // Parsing is used only as a test, and the document is disposed at once. An empty file
            // throws JsonException and so counts as not JSON.
            using var _ = JsonDocument.Parse(data);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static string EntryExtension(string fileName, string type)
    {
        // Text and data assets get entries without an extension, such as "a/0".
        if (type == "TextAsset" || type.StartsWith("data:", StringComparison.Ordinal))
        {
            return string.Empty;
        }

        var lower = fileName.ToLowerInvariant();
        // Tries the compound endings first, so "Hero.TPL.json" gives ".tpl.json" and not ".json".
        // The result is lower case, and BundleWriter uses it to choose the compression.
        foreach (var multi in new[] { ".tpl.json", ".scene.json", ".mesh.json", ".mat.json", ".anim.json", ".controller.json" })
        {
            if (lower.EndsWith(multi, StringComparison.Ordinal))
            {
                return multi;
            }
        }

        return Path.GetExtension(lower);
    }

    private static string Inside(string root, string relative, string source)
    {
        CheckRelative(relative, source);
        var full = Path.GetFullPath(Path.Combine(root, relative));
        // The separator after root matters: with root "/c/pack", a plain prefix test would also
        // accept "/c/pack2/x".
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(full))
        {
            throw new BundleToolException(source + ": no file " + relative + " in " + root);
        }

        return full;
    }

    private static void CheckRelative(string path, string source)
    {
        // Splits on both separators whatever the platform. Only a whole ".." segment is refused,
        // so "a..b" passes, while "x/../y" fails even though it would stay inside.
        if (Path.IsPathRooted(path) || path.Split('/', '\\').Any(p => p == ".."))
        {
            throw new BundleToolException(source + ": the path " + path + " must stay inside its folder");
        }
    }

    /// <summary>
    /// Gives null for a null object, a missing key or a value that is not a string, so callers can
    /// use ?? for defaults and errors. An empty string is returned as it is and does not trigger
    /// them.
    /// </summary>
    private static string Text(JsonObject o, string key) =>
        o != null && o.TryGetPropertyValue(key, out var v) && v is JsonValue jv && jv.TryGetValue<string>(out var s) ? s : null;
}
