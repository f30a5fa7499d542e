using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Quorvane.DevService;

/// <summary>
/// The server versions in the service's content folder: "&lt;root&gt;/android/&lt;version&gt;/hot/res/" holds the
/// hot-update files of a version and its "server_info.txt", "&lt;root&gt;/android/&lt;version&gt;/ext/" its
/// extension archives. The target version is the one named at start, else the highest one that has a
/// "server_info.txt".
/// </summary>
public sealed class ContentVersions
{
    public const string Platform = "android";
    public const string ServerInfoName = "server_info.txt";

    private readonly string root;
    private readonly string fixedTarget;

    public ContentVersions(string root, string target)
    {
        ArgumentNullException.ThrowIfNull(root);
        this.root = Path.GetFullPath(root);
        fixedTarget = string.IsNullOrEmpty(target) ? null : target;
    }

    public string Root => root;

    /// <summary>The version the version query answers, or null when the folder holds none.</summary>
    public string Target()
    {
        if (fixedTarget != null)
        {
            return fixedTarget;
        }
        string platform = Path.Combine(root, Platform);
        if (!Directory.Exists(platform))
        {
            return null;
        }
        return Directory.EnumerateDirectories(platform)
            .Select(Path.GetFileName)
            .Where(v => File.Exists(Path.Combine(platform, v, "hot", "res", ServerInfoName)))
            .OrderBy(v => v, VersionOrder.Instance)
            .LastOrDefault();
    }

    /// <summary>
    /// The "data" of a version answer: the target version and its line end, a line the client skips, then one
    /// line "path digest size" per file of the target's manifest whose digest differs from the client version's
    /// manifest (every file when the folder has no manifest of the client's version).
    /// </summary>
    public string AnswerData(string target, string clientVersion)
    {
        ArgumentNullException.ThrowIfNull(target);
        var data = new StringBuilder();
        data.Append(target).Append("\r\n");
        List<(string Path, string Digest, long Size)> files = ReadManifest(target);
        Dictionary<string, string> known = clientVersion == null ? null
            : ReadManifest(clientVersion)?.GroupBy(f => f.Path, StringComparer.Ordinal).ToDictionary(g => g.Key, g => g.First().Digest, StringComparer.Ordinal);
        List<(string Path, string Digest, long Size)> changed = files == null ? new List<(string, string, long)>()
            : files.Where(f => known == null || !known.TryGetValue(f.Path, out string digest) || digest != f.Digest).ToList();
        data.Append(changed.Count.ToString(CultureInfo.InvariantCulture));
        foreach ((string path, string digest, long size) in changed)
        {
            data.Append('\n').Append(path).Append(' ').Append(digest).Append(' ').Append(size.ToString(CultureInfo.InvariantCulture));
        }
        return data.ToString();
    }

    /// <summary>
    /// The file for a content-network path below the version folders ("android/v/hot/res/..." or
    /// "android/v/ext/..."), or null when the path leaves them, names a folder or names nothing.
    /// </summary>
    public string Resolve(string requestPath)
    {
        if (string.IsNullOrEmpty(requestPath))
        {
            return null;
        }
        string[] parts = requestPath.Split('/');
        if (parts.Length < 4 || parts[0] != Platform || parts.Any(p => p.Length == 0 || p == "." || p == ".." || p.Contains('\\', StringComparison.Ordinal)))
        {
            return null;
        }
        bool hot = parts.Length >= 5 && parts[2] == "hot" && parts[3] == "res";
        bool ext = parts[2] == "ext";
        if (!hot && !ext)
        {
            return null;
        }
        string full = Path.GetFullPath(Path.Combine(root, Path.Combine(parts)));
        string allowed = Path.GetFullPath(Path.Combine(root, Platform, parts[1], parts[2])) + Path.DirectorySeparatorChar;
        return full.StartsWith(allowed, StringComparison.Ordinal) && File.Exists(full) ? full : null;
    }

    // A manifest that cannot be read lists nothing; its problem shows when the client reads it.
    private List<(string Path, string Digest, long Size)> ReadManifest(string version)
    {
        if (version.Contains('/', StringComparison.Ordinal) || version.Contains('\\', StringComparison.Ordinal) || version.Contains("..", StringComparison.Ordinal))
        {
            return null;
        }
        string file = Path.Combine(root, Platform, version, "hot", "res", ServerInfoName);
        if (!File.Exists(file))
        {
            return null;
        }
        try
        {
            using JsonDocument manifest = JsonDocument.Parse(File.ReadAllText(file));
            var files = new List<(string, string, long)>();
            if (manifest.RootElement.ValueKind == JsonValueKind.Object
                && manifest.RootElement.TryGetProperty("infoList", out JsonElement list) && list.ValueKind == JsonValueKind.Array)
            {
                foreach (JsonElement record in list.EnumerateArray())
                {
                    if (record.ValueKind == JsonValueKind.Object
                        && record.TryGetProperty("RelatePath", out JsonElement path) && path.ValueKind == JsonValueKind.String
                        && record.TryGetProperty("MD5", out JsonElement digest) && digest.ValueKind == JsonValueKind.String)
                    {
                        long size = record.TryGetProperty("Size", out JsonElement s) && s.TryGetInt64(out long n) ? n : 0;
                        files.Add((path.GetString(), digest.GetString(), size));
                    }
                }
            }
            return files;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
