using System.Text;
using System.Text.RegularExpressions;

namespace Quorvane.BundleTool;

/// <summary>File patterns of the manifest: "*" within a folder name, "**" across folders.</summary>
public static class Glob
{
    /// <summary>A matched file: its path relative to the content folder and to the pattern's fixed folder.</summary>
    public readonly record struct Hit(string Path, string Relative);

    /// <summary>The files under <paramref name="root"/> that match, in ordinal order of their paths.</summary>
    public static IReadOnlyList<Hit> Match(string root, string pattern)
    {
        pattern = pattern.Replace('\\', '/');
        if (pattern.IndexOf('*') < 0 && pattern.IndexOf('?') < 0)
        {
            var full = System.IO.Path.Combine(root, pattern);
            return File.Exists(full) ? new[] { new Hit(pattern, System.IO.Path.GetFileName(pattern)) } : Array.Empty<Hit>();
        }

        var segments = pattern.Split('/');
        var fixedCount = 0;
        while (fixedCount < segments.Length - 1 && segments[fixedCount].IndexOfAny(new[] { '*', '?' }) < 0)
        {
            fixedCount++;
        }

        var baseDir = string.Join('/', segments.Take(fixedCount));
        var regex = new Regex("^" + ToRegex(pattern) + "$", RegexOptions.CultureInvariant);
        var start = System.IO.Path.Combine(root, baseDir);
        if (!Directory.Exists(start))
        {
            return Array.Empty<Hit>();
        }

        var hits = new List<Hit>();
        foreach (var file in Directory.EnumerateFiles(start, "*", SearchOption.AllDirectories))
        {
            var rel = System.IO.Path.GetRelativePath(root, file).Replace('\\', '/');
            if (regex.IsMatch(rel))
            {
                var fromBase = baseDir.Length == 0 ? rel : rel[(baseDir.Length + 1)..];
                hits.Add(new Hit(rel, fromBase));
            }
        }

        hits.Sort((a, b) => string.CompareOrdinal(a.Path, b.Path));
        return hits;
    }

    /// <summary>
    /// Fills a name template: {name} the file name, {stem} without its last extension, {path} the
    /// path in the content folder, {rel} the path below the pattern's fixed folder, {relflat} that
    /// path with "/" turned into "_".
    /// </summary>
    public static string Expand(string template, Hit hit)
    {
        var name = System.IO.Path.GetFileName(hit.Path);
        return template
            .Replace("{name}", name)
            .Replace("{stem}", System.IO.Path.GetFileNameWithoutExtension(name))
            .Replace("{path}", hit.Path)
            .Replace("{relflat}", hit.Relative.Replace('/', '_'))
            .Replace("{rel}", hit.Relative);
    }

    private static string ToRegex(string pattern)
    {
        var sb = new StringBuilder();
        for (var i = 0; i < pattern.Length; i++)
        {
            var c = pattern[i];
            if (c == '*' && i + 1 < pattern.Length && pattern[i + 1] == '*')
            {
                // "**/" matches any number of folders, none included.
                var slash = i + 2 < pattern.Length && pattern[i + 2] == '/';
                sb.Append(slash ? "(?:.*/)?" : ".*");
                i += slash ? 2 : 1;
            }
            else if (c == '*')
            {
                sb.Append("[^/]*");
            }
            else if (c == '?')
            {
                sb.Append("[^/]");
            }
            else
            {
                sb.Append(Regex.Escape(c.ToString()));
            }
        }

        return sb.ToString();
    }
}
