namespace QV.Core
{
    /// <summary>
    /// Keeps names taken from manifests, records and downloads inside the folder they are meant for: a name
    /// that would climb out ("..", an absolute path, a drive, a backslash or a control character trick) or
    /// that would break a record line ("|", line breaks) is refused.
    /// </summary>
    public static class CachePathGuard
    {
        /// <summary>Folder under the cache root where files are written before they are renamed into place.</summary>
        public const string WritingFolderName = ".writing";

        /// <summary>Null when name is a safe relative file name for the cache, else why it is refused.</summary>
        public static string CheckRelativeName(string name)
        {
            if (string.IsNullOrEmpty(name))
            {
                return "empty name";
            }
            foreach (var c in name)
            {
                if (char.IsControl(c))
                {
                    return "control character in name";
                }
                if (c == '|')
                {
                    return "'|' in name";
                }
                if (c == ':')
                {
                    return "drive or stream mark in name";
                }
            }
            if (name[0] == '/' || name[0] == '\\' || Path.IsPathRooted(name))
            {
                return "absolute path";
            }
            var segments = name.Split('/', '\\');
            foreach (var segment in segments)
            {
                if (segment == "..")
                {
                    return "parent folder in name";
                }
            }
            if (segments[^1].Length == 0)
            {
                return "name ends with a separator";
            }
            if (segments[0] == WritingFolderName)
            {
                return "reserved folder in name";
            }
            return null;
        }

        /// <summary>Whether fullPath, once resolved, lies strictly inside root.</summary>
        public static bool IsInside(string root, string fullPath)
        {
            ArgumentNullException.ThrowIfNull(root, nameof(root));
            if (string.IsNullOrEmpty(fullPath) || fullPath.IndexOf('\0') >= 0)
            {
                return false;
            }
            string resolvedRoot;
            string resolved;
            try
            {
                resolvedRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
                resolved = Path.GetFullPath(fullPath);
            }
            catch (Exception e) when (e is ArgumentException || e is NotSupportedException || e is PathTooLongException)
            {
                return false;
            }
            return resolved.Length > resolvedRoot.Length + 1
                && resolved.StartsWith(resolvedRoot, StringComparison.Ordinal)
                && resolved[resolvedRoot.Length] == Path.DirectorySeparatorChar;
        }

        /// <summary>Root + name when name is safe and stays inside root; else null with the reason.</summary>
        public static string Resolve(string root, string name, out string reason)
        {
            ArgumentNullException.ThrowIfNull(root, nameof(root));
            reason = CheckRelativeName(name);
            if (reason != null)
            {
                return null;
            }
            var combined = root.EndsWith('/') ? root + name : root + "/" + name;
            if (!IsInside(root, combined))
            {
                reason = "leaves its folder";
                return null;
            }
            return combined;
        }
    }
}
