using System.Text;
using System.Text.Json;
using Quorvane.BundleTool;

namespace Quorvane.PackageTool;

/// <summary>
/// Builds the application package from a content folder: the script bundles and their record
/// "LuaABAsset" under "pkg!/assets/res/lua/", the bundles of the folder's "bundles.json" (when it has
/// one) under "pkg!/assets/res/", and the built-in resources (the folder "Resources") under "Resources/".
/// </summary>
public static class PackageBuilder
{
    /// <summary>The content folder's built-in resources.</summary>
    public const string BuiltinFolder = "Resources";

    public const string BundleExtension = ".orvex3d";

    /// <summary>Name of the script bundles' record, as the client looks it up (lower case).</summary>
    public const string RecordName = "luaabasset";

    /// <summary>Where the package's resources live below its root.</summary>
    public static readonly string ResFolder = Path.Combine("pkg!", "assets", "res");

    /// <summary>
    /// Builds the package into <paramref name="outRoot"/>, replacing an earlier build there (only the
    /// folders "pkg", "pkg!" and "Resources" are replaced; anything else in the root stays). The Lua
    /// runtime's own scripts (the folder holding "Runtime/*.lua") are packed with the content's. Returns
    /// the files written, relative to the root.
    /// </summary>
    public static IReadOnlyList<string> Build(string contentDir, string outRoot, string runtimeScripts, int prefix = 0)
    {
        ArgumentNullException.ThrowIfNull(contentDir);
        ArgumentNullException.ThrowIfNull(outRoot);
        string content = Path.GetFullPath(contentDir);
        string root = Path.GetFullPath(outRoot);
        IReadOnlyList<BundleSpec> scripts = runtimeScripts == null ? LuaBundles.Plan(content) : LuaBundles.Plan(content, runtimeScripts);
        IReadOnlyList<(string Output, BundleSpec Spec)> others =
            File.Exists(Path.Combine(content, ContentBuilder.ManifestName)) ? ContentBuilder.Plan(content) : Array.Empty<(string, BundleSpec)>();

        foreach (string owned in new[] { "pkg", "pkg!", BuiltinFolder })
        {
            string folder = Path.Combine(root, owned);
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, true);
            }
        }
        Directory.CreateDirectory(Path.Combine(root, "pkg"));

        var written = new List<string>();
        string luaFolder = Path.Combine(ResFolder, "lua");
        var names = new List<string>();
        foreach (BundleSpec spec in scripts)
        {
            spec.Prefix = prefix;
            string file = LuaBundles.FileName(spec);
            names.Add(file);
            written.Add(Write(root, Path.Combine(luaFolder, file), spec));
        }
        var record = new BundleSpec(LuaBundles.TopBundle + "/" + RecordName) { Prefix = prefix };
        byte[] list = Encoding.UTF8.GetBytes(JsonSerializer.Serialize(new Dictionary<string, List<string>> { ["abList"] = names }));
        record.Assets.Add(new BundleAssetSpec(RecordName + ".asset", "data:LuaABAsset", list, ".asset.json"));
        written.Add(Write(root, Path.Combine(luaFolder, RecordName + BundleExtension), record));

        foreach ((string output, BundleSpec spec) in others)
        {
            spec.Prefix = prefix;
            written.Add(Write(root, Path.Combine(ResFolder, output), spec));
        }

        string builtins = Path.Combine(content, BuiltinFolder);
        if (Directory.Exists(builtins))
        {
            foreach (string file in Directory.EnumerateFiles(builtins, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                string relative = Path.Combine(BuiltinFolder, Path.GetRelativePath(builtins, file));
                string target = Path.Combine(root, relative);
                Directory.CreateDirectory(Path.GetDirectoryName(target));
                File.Copy(file, target);
                written.Add(relative);
            }
        }
        return written;
    }

    private static string Write(string root, string relative, BundleSpec spec)
    {
        string target = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(target));
        File.WriteAllBytes(target, BundleWriter.Write(spec));
        return relative;
    }
}
