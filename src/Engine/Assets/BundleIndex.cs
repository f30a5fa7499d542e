/*
 * Turns the bytes of a bundle's "bundle.json" into a checked list of assets, dependencies and
 * scenes, and answers lookups by asset name. TryParse parses the text and has Read validate it;
 * the first broken rule rejects the whole index, so a partly valid one is not returned.
 * BundleArchive obtains the index while opening and disposes it together with the ZIP. The lists
 * are set once in the constructor, while the two looser lookup tables are built later under a
 * lock.
 */
using System.Text.Json;

namespace Quorvane.Engine.Assets;

/// <summary>The parsed "bundle.json" of a bundle, with its name lookups.</summary>
internal sealed class BundleIndex : IDisposable
{
    /// <summary>The most assets one bundle may list.</summary>
    public const int MaxAssets = 200_000;

    /// <summary>The longest asset or bundle name accepted.</summary>
    public const int MaxNameLength = 4096;

    private readonly Dictionary<string, BundleIndexEntry> exact;
    private readonly object gate = new();
    private Dictionary<string, BundleIndexEntry> anyCase;
    private Dictionary<string, BundleIndexEntry> lastComponent;

    /// <summary>
    /// Set by TryParse only after Read succeeds; disposing it invalidates the Properties element of
    /// each entry.
    /// </summary>
    private JsonDocument document;

    private BundleIndex(string name, string[] dependencies, BundleIndexEntry[] assets, string[] scenes)
    {
        Name = name;
        Dependencies = dependencies;
        Assets = assets;
        Scenes = scenes;
        exact = new Dictionary<string, BundleIndexEntry>(assets.Length, StringComparer.Ordinal);
        foreach (var a in assets)
        {
            // TryAdd keeps the first of several assets with the same name; a later duplicate stays
            // in Assets but is not reachable by its exact name.
            exact.TryAdd(a.Name, a);
        }
    }

    public string Name { get; }

    public string[] Dependencies { get; }

    public BundleIndexEntry[] Assets { get; }

    public string[] Scenes { get; }

    /// <summary>Parses an index; null with an error text when it is not ours or breaks a limit.</summary>
    public static BundleIndex TryParse(ReadOnlyMemory<byte> json, out string error)
    {
        JsonDocument doc = null;
        try
        {
            // The entries' property elements point into the document, so it lives as long as the index.
            doc = JsonText.Parse(json, new JsonDocumentOptions { MaxDepth = 32 });
            var index = Read(doc.RootElement, out error);
            if (index == null)
            {
                // Read has already set the error text, so only the document is left to release
                // here.
                doc.Dispose();
                return null;
            }

            index.document = doc;
            return index;
        }
        catch (JsonException e)
        {
            doc?.Dispose();
            error = "bundle.json is not valid JSON (" + e.Message + ")";
            return null;
        }
    }

    public void Dispose()
    {
        // Names, types and paths were copied out as strings and outlive this call. Clearing the
        // field makes a second call do nothing.
        document?.Dispose();
        document = null;
    }

    /// <summary>The asset of that name: exact, then without regard to case, then by its last path component.</summary>
    public BundleIndexEntry Find(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }

        if (exact.TryGetValue(name, out var e))
        {
            return e;
        }

        // Lookups without case and by last component are rarer; their tables are made on first need.
        lock (gate)
        {
            // A non-null anyCase stands for both tables, so they must be filled and assigned
            // together inside the lock.
            if (anyCase == null)
            {
                var ci = new Dictionary<string, BundleIndexEntry>(Assets.Length, StringComparer.OrdinalIgnoreCase);
                var last = new Dictionary<string, BundleIndexEntry>(Assets.Length, StringComparer.OrdinalIgnoreCase);
                foreach (var a in Assets)
                {
                    ci.TryAdd(a.Name, a);
                    // Assets sharing a last component compete for one key, and the one listed
                    // first wins: with "a/Icon.png" before "b/icon.png", "icon.png" finds the
                    // former.
                    last.TryAdd(LastComponent(a.Name), a);
                }

                lastComponent = last;
                anyCase = ci;
            }
        }

        // The last step drops the folders of the requested name too. With only "ui/Play.png"
        // listed, "PLAY.png" and even "other/play.png" both find it.
        return anyCase.TryGetValue(name, out e) || lastComponent.TryGetValue(LastComponent(name), out e) ? e : null;
    }

    private static string LastComponent(string name)
    {
        // Either slash separates, so "ui\Play.png" and "ui/Play.png" both give "Play.png".
        var slash = name.LastIndexOfAny(new[] { '/', '\\' });
        return slash >= 0 ? name[(slash + 1)..] : name;
    }

    private static BundleIndex Read(JsonElement root, out string error)
    {
        error = null;
        if (root.ValueKind != JsonValueKind.Object ||
            !root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String ||
            format.GetString() != "qvb")
        {
            error = "bundle.json does not name the format \"qvb\"";
            return null;
        }

        if (!root.TryGetProperty("version", out var version) || !JsonText.TryInt32(version, out var v) || v != 1)
        {
            error = "bundle.json has an unknown version";
            return null;
        }

        // A missing or non-string name is accepted and becomes empty, unlike a missing format or
        // version, which rejects the index.
        var name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : "";
        if (name.Length > MaxNameLength)
        {
            error = "bundle name too long";
            return null;
        }

        var deps = Strings(root, "dependencies");
        var scenes = Strings(root, "scenes");
        if (deps == null || scenes == null)
        {
            error = "bundle.json has a bad dependency or scene list";
            return null;
        }

        if (!root.TryGetProperty("assets", out var list) || list.ValueKind != JsonValueKind.Array)
        {
            error = "bundle.json has no asset list";
            return null;
        }

        // The count is checked before the list is allocated and any entry is read; exactly 200,000
        // assets still pass.
        if (list.GetArrayLength() > MaxAssets)
        {
            error = "bundle.json lists more than " + MaxAssets + " assets";
            return null;
        }

        var assets = new List<BundleIndexEntry>(list.GetArrayLength());
        foreach (var a in list.EnumerateArray())
        {
            if (a.ValueKind != JsonValueKind.Object ||
                !a.TryGetProperty("name", out var an) || an.ValueKind != JsonValueKind.String ||
                !a.TryGetProperty("type", out var at) || at.ValueKind != JsonValueKind.String)
            {
                error = "bundle.json has an asset without a name or type";
                return null;
            }

            // Path stays null when the property is absent, which is allowed; a path that is
            // present must be a string, so a JSON null is rejected.
            string path = null;
            if (a.TryGetProperty("path", out var ap))
            {
                if (ap.ValueKind != JsonValueKind.String)
                {
                    error = "bundle.json has an asset with a bad path";
                    return null;
                }

                path = ap.GetString();
            }

            var assetName = an.GetString();
            // Lengths count UTF-16 units: 4096 passes and 4097 fails. An overlong path gives this
            // same error text.
            if (assetName.Length == 0 || assetName.Length > MaxNameLength || (path != null && path.Length > MaxNameLength))
            {
                error = "bundle.json has an empty or too long asset name";
                return null;
            }

            // The element is handed over without cloning, so it can be read only until the index
            // is disposed.
            assets.Add(new BundleIndexEntry(assetName, path, at.GetString(), a));
        }

        return new BundleIndex(name, deps, assets.ToArray(), scenes);
    }

    /// <summary>
    /// Separates absent from malformed: a missing key gives an empty array, while a non-array value
    /// or one non-string item gives null, which Read turns into an error.
    /// </summary>
    private static string[] Strings(JsonElement root, string key)
    {
        if (!root.TryGetProperty(key, out var v))
        {
            return Array.Empty<string>();
        }

        if (v.ValueKind != JsonValueKind.Array)
        {
            return null;
        }

        var list = new List<string>();
        foreach (var item in v.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.String)
            {
                return null;
            }

            list.Add(item.GetString());
        }

        return list.ToArray();
    }
}
