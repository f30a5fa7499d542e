using Quorvane.BundleTool;

namespace Quorvane.PackageTool;

/// <summary>
/// Packs the Lua files of a content folder into script bundles by folder, the way the client's chunk
/// lookup finds them: files of the top folder go into the bundle "lua" as "Name.lua.bytes"; files under
/// a first-level folder F go into "lua_" + f (lower case), named by their path below F with "/" turned
/// into "_" ("Logic/Resource/X.lua" is "Resource_X.lua.bytes" in "lua_logic"). The built-in resources
/// folder is not searched.
/// </summary>
public static class LuaBundles
{
    /// <summary>The bundle that holds the top folder's files.</summary>
    public const string TopBundle = "lua";

    /// <summary>
    /// The script bundles of the folder and of the further script folders (the Lua runtime's own
    /// scripts), ordered by name; each file read once. Throws on a name clash.
    /// </summary>
    public static IReadOnlyList<BundleSpec> Plan(string contentDir, params string[] scriptFolders)
    {
        ArgumentNullException.ThrowIfNull(contentDir);
        var bundles = new SortedDictionary<string, BundleSpec>(StringComparer.Ordinal);
        var sources = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (string folder in new[] { contentDir }.Concat(scriptFolders ?? Array.Empty<string>()))
        {
            AddFolder(folder, bundles, sources);
        }
        return bundles.Values.ToList();
    }

    private static void AddFolder(string dir, SortedDictionary<string, BundleSpec> bundles, Dictionary<string, string> sources)
    {
        string root = Path.GetFullPath(dir);
        if (!Directory.Exists(root))
        {
            throw new BundleToolException("no script folder " + root);
        }
        foreach (string file in Directory.EnumerateFiles(root, "*.lua", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string relative = Path.GetRelativePath(root, file).Replace('\\', '/');
            if (!relative.EndsWith(".lua", StringComparison.Ordinal))
            {
                continue;
            }
            int slash = relative.IndexOf('/');
            string folder = slash < 0 ? null : relative.Substring(0, slash);
            if (string.Equals(folder, PackageBuilder.BuiltinFolder, StringComparison.Ordinal) ||
                string.Equals(folder, PackageBuilder.StreamingFolder, StringComparison.Ordinal))
            {
                continue;
            }
            string bundleName = folder == null ? TopBundle : TopBundle + "_" + folder.ToLowerInvariant();
            string assetName = (folder == null ? relative : relative.Substring(slash + 1).Replace('/', '_')) + ".bytes";
            string key = bundleName + "/" + assetName;
            if (sources.TryGetValue(key, out string earlier))
            {
                throw new BundleToolException(relative + " and " + earlier + " both become " + assetName + " in the bundle " + bundleName);
            }
            sources.Add(key, relative);
            if (!bundles.TryGetValue(bundleName, out BundleSpec spec))
            {
                spec = new BundleSpec(TopBundle + "/" + bundleName);
                bundles.Add(bundleName, spec);
            }
            spec.Assets.Add(new BundleAssetSpec(assetName, "TextAsset", File.ReadAllBytes(file), ".bytes"));
        }
    }

    /// <summary>The file name of a script bundle ("lua/lua_logic" is "lua_logic.orvex3d").</summary>
    public static string FileName(BundleSpec spec) => spec.Name.Substring(TopBundle.Length + 1) + PackageBuilder.BundleExtension;
}
