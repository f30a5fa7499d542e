using System.Text;
using System.Text.Json;
using Quorvane.BundleTool;

namespace Quorvane.PackageTool;

/// <summary>
/// Builds the application package from a content folder: the script bundles and their record
/// "LuaABAsset" under "pkg!/assets/res/lua/", the bundles of the folder's "bundles.json" (when it has
/// one) under "pkg!/assets/res/", the built-in resources (the folder "Resources") under "Resources/",
/// and the files that ship beside the resources (the folder "StreamingAssets": clips, pages) under "pkg!/assets/".
/// </summary>
public static class PackageBuilder
{
    /// <summary>The content folder's built-in resources.</summary>
    public const string BuiltinFolder = "Resources";

    /// <summary>The content folder's files that the package carries as they are, in its streaming assets.</summary>
    public const string StreamingFolder = "StreamingAssets";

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
    public static IReadOnlyList<string> Build(string contentDir, string outRoot, string runtimeScripts, int prefix = 0) =>
        Build(contentDir, outRoot, runtimeScripts, prefix, null);

    /// <summary>
    /// Builds the package as <see cref="Build(string, string, string, int)"/>; with a layout, the package is one
    /// the client hot-updates: its files are stored under the layout's package names and listed in
    /// "package_info.txt", with "info.txt" beside it and "FileNameinfo.txt" when the version key is above 1. The
    /// bundles that "bundles.json" puts into extension archives are then left out of the package: the manifest
    /// lists the archives, which the client downloads from the server version in the background.
    /// </summary>
    public static IReadOnlyList<string> Build(string contentDir, string outRoot, string runtimeScripts, int prefix, HotUpdateLayout layout)
    {
        ArgumentNullException.ThrowIfNull(contentDir);
        ArgumentNullException.ThrowIfNull(outRoot);
        string content = Path.GetFullPath(contentDir);
        string root = Path.GetFullPath(outRoot);
        IReadOnlyList<PackedFile> files = Pack(content, runtimeScripts, prefix);
        IReadOnlyList<ExtArchive> archives = layout == null ? Array.Empty<ExtArchive>() : ExtArchivePlan.Read(content, files);
        var archived = new HashSet<string>(archives.SelectMany(a => a.Files).Select(f => f.PlainPath), StringComparer.Ordinal);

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
        var listed = new List<(string Name, byte[] Bytes)>();
        foreach (PackedFile file in files.Where(f => !archived.Contains(f.PlainPath)))
        {
            string name = layout == null ? file.PlainPath : layout.PackageName(file);
            written.Add(WriteFile(root, Path.Combine(ResFolder, name), file.Bytes));
            listed.Add((name, file.Bytes));
        }
        if (layout != null)
        {
            written.Add(WriteText(root, Path.Combine(ResFolder, "package_info.txt"), ManifestWriter.Manifest(layout, listed, archives)));
            written.Add(WriteText(root, Path.Combine(ResFolder, "info.txt"), ManifestWriter.Info(layout)));
            if (layout.VersionKey > 1)
            {
                written.Add(WriteText(root, Path.Combine(ResFolder, "FileNameinfo.txt"), ManifestWriter.FileNames(layout, files)));
            }
        }

        CopyTree(Path.Combine(content, BuiltinFolder), root, BuiltinFolder, written);
        CopyTree(Path.Combine(content, StreamingFolder), root, Path.Combine("pkg!", "assets"), written);
        return written;
    }

    private static void CopyTree(string from, string root, string into, List<string> written)
    {
        if (!Directory.Exists(from))
        {
            return;
        }
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string relative = Path.Combine(into, Path.GetRelativePath(from, file));
            string target = Path.Combine(root, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target));
            File.Copy(file, target, overwrite: true);
            written.Add(relative);
        }
    }

    /// <summary>
    /// Writes the server version of the layout into a development service folder:
    /// "android/&lt;version&gt;/hot/res/" with every file under its server name and the server manifest
    /// "server_info.txt", and "android/&lt;version&gt;/ext/" with the extension archives of "bundles.json" (for the
    /// package of that version). An earlier build of the same version is replaced. Returns the files written,
    /// relative to <paramref name="serviceRoot"/>.
    /// </summary>
    public static IReadOnlyList<string> BuildServerVersion(string contentDir, string serviceRoot, string runtimeScripts, int prefix, HotUpdateLayout layout)
    {
        ArgumentNullException.ThrowIfNull(contentDir);
        ArgumentNullException.ThrowIfNull(serviceRoot);
        ArgumentNullException.ThrowIfNull(layout);
        IReadOnlyList<PackedFile> files = Pack(Path.GetFullPath(contentDir), runtimeScripts, prefix);
        string root = Path.GetFullPath(serviceRoot);
        string versionFolder = Path.Combine("android", layout.Version, "hot", "res");
        string archiveFolder = Path.Combine("android", layout.Version, "ext");
        foreach (string existing in new[] { Path.Combine(root, versionFolder), Path.Combine(root, archiveFolder) })
        {
            if (Directory.Exists(existing))
            {
                Directory.Delete(existing, true);
            }
        }
        IReadOnlyList<ExtArchive> archives = ExtArchivePlan.Read(contentDir, files);
        var written = new List<string>();
        var listed = new List<(string Name, byte[] Bytes)>();
        foreach (PackedFile file in files)
        {
            string name = layout.ServerName(file);
            written.Add(WriteFile(root, Path.Combine(versionFolder, name), file.Bytes));
            listed.Add((name, file.Bytes));
        }
        foreach (ExtArchive archive in archives)
        {
            written.Add(WriteFile(root, Path.Combine(archiveFolder, archive.Name), archive.Write(layout)));
        }
        written.Add(WriteText(root, Path.Combine(versionFolder, "server_info.txt"), ManifestWriter.Manifest(layout, listed, archives)));
        return written;
    }

    /// <summary>
    /// The files of a content folder, built in memory: the script bundles, their record "LuaABAsset" and the
    /// bundles of "bundles.json" (when there is one), each behind a byte prefix of <paramref name="prefix"/> bytes.
    /// </summary>
    public static IReadOnlyList<PackedFile> Pack(string contentDir, string runtimeScripts, int prefix)
    {
        ArgumentNullException.ThrowIfNull(contentDir);
        string content = Path.GetFullPath(contentDir);
        IReadOnlyList<BundleSpec> scripts = runtimeScripts == null ? LuaBundles.Plan(content) : LuaBundles.Plan(content, runtimeScripts);
        IReadOnlyList<(string Output, BundleSpec Spec)> others =
            File.Exists(Path.Combine(content, ContentBuilder.ManifestName)) ? ContentBuilder.Plan(content) : Array.Empty<(string, BundleSpec)>();
        var files = new List<PackedFile>();
        var names = new List<string>();
        foreach (BundleSpec spec in scripts)
        {
            spec.Prefix = prefix;
            string file = LuaBundles.FileName(spec);
            names.Add(file);
            files.Add(new PackedFile(LuaBundles.TopBundle + "/" + file, Path.GetFileNameWithoutExtension(file).ToLowerInvariant(), PackedFileKind.Script, BundleWriter.Write(spec)));
        }
        var record = new BundleSpec(LuaBundles.TopBundle + "/" + RecordName) { Prefix = prefix };
        byte[] list = Encoding.UTF8.GetBytes(JsonSerializer.Serialize(new Dictionary<string, List<string>> { ["abList"] = names }));
        record.Assets.Add(new BundleAssetSpec(RecordName + ".asset", "data:LuaABAsset", list, ".asset.json"));
        files.Add(new PackedFile(LuaBundles.TopBundle + "/" + RecordName + BundleExtension, RecordName, PackedFileKind.Record, BundleWriter.Write(record)));
        foreach ((string output, BundleSpec spec) in others)
        {
            spec.Prefix = prefix;
            string plain = output.Replace('\\', '/');
            files.Add(new PackedFile(plain, plain, PackedFileKind.Bundle, BundleWriter.Write(spec)));
        }
        return files;
    }

    private static string WriteFile(string root, string relative, byte[] bytes)
    {
        string target = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(target));
        File.WriteAllBytes(target, bytes);
        return relative;
    }

    private static string WriteText(string root, string relative, string text) => WriteFile(root, relative, Encoding.UTF8.GetBytes(text));
}
