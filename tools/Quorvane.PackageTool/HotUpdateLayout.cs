using System.Globalization;
using QV.Core;

namespace Quorvane.PackageTool;

/// <summary>
/// The hot-update form of a package and its server versions: the resource version, the package encoding
/// ("encode": 2 plain names, 1 digest names with the byte offset, 0 digest names) and the version key (below 0:
/// none; 0 or more: a vest package whose own files are named with it). Stored names follow the client's rules:
/// a script bundle is "lua/" + digest of its key + ".orvex3d" (in a vest package the bare digest under the
/// package key), the record "lua/" + digest of "luaabasset" + ".orvex3d", any other bundle the bare digest of
/// its path; with plain names every file keeps its path.
/// </summary>
public sealed class HotUpdateLayout
{
    public const string DefaultVersion = "v1.0.0.1";

    public HotUpdateLayout(string version = DefaultVersion, int encode = 2, int versionKey = -1)
    {
        if (!IsVersionText(version))
        {
            throw new ArgumentException("a version is one folder name of letters, digits, '.', '_' or '-', such as v1.0.0.1", nameof(version));
        }
        Version = version;
        Encode = encode;
        VersionKey = versionKey;
    }

    public string Version { get; }

    public int Encode { get; }

    public int VersionKey { get; }

    /// <summary>Files are stored under digest names.</summary>
    public bool DigestNames => Encode != 2;

    /// <summary>Bundles carry a byte prefix of the key text's length and are opened behind it.</summary>
    public bool Offset => Encode == 1;

    /// <summary>The package names its own files with the package version key.</summary>
    public bool Vest => VersionKey >= 0;

    /// <summary>The version key as the client writes it ("" for none).</summary>
    public string KeyText => VersionKey >= 0 ? VersionKey.ToString("00", CultureInfo.InvariantCulture) : string.Empty;

    /// <summary>The name a file has on the content network, in the server manifest and in the download cache.</summary>
    public string ServerName(PackedFile file)
    {
        ArgumentNullException.ThrowIfNull(file);
        if (!DigestNames)
        {
            return file.PlainPath;
        }
        return file.Kind == PackedFileKind.Bundle ? Digest(file.Key, KeyText) : "lua/" + Digest(file.Key, KeyText) + PackageBuilder.BundleExtension;
    }

    /// <summary>The name a file has inside the package and in the in-package manifest.</summary>
    public string PackageName(PackedFile file)
    {
        ArgumentNullException.ThrowIfNull(file);
        if (!DigestNames)
        {
            return file.PlainPath;
        }
        return file.Kind switch
        {
            PackedFileKind.Record => "lua/" + Digest(file.Key, KeyText) + PackageBuilder.BundleExtension,
            _ when Vest => Digest(file.Key, KeyText),
            _ => ServerName(file),
        };
    }

    /// <summary>The 32-digit digest name of a name under a version key ("" and "00" name alike).</summary>
    public static string Digest(string name, string versionKey)
    {
        ArgumentNullException.ThrowIfNull(name);
        string mixed = name + Md5.mixKey + (string.IsNullOrEmpty(versionKey) || versionKey == "00" ? string.Empty : versionKey);
        return Md5.GetStringMD5(mixed);
    }

    private static bool IsVersionText(string version) =>
        !string.IsNullOrEmpty(version) && version != "." && version != ".." && !version.Contains("..", StringComparison.Ordinal)
        && version.All(c => char.IsAsciiLetterOrDigit(c) || c == '.' || c == '_' || c == '-');
}
