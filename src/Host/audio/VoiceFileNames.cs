using QV.Core;

namespace QV.Host;

/// <summary>
/// Keeps the voice-file names that the scripts pass inside the voice folder: a name is one plain
/// file name (no separator, no "..", no drive or stream mark, no control character), and the path
/// it makes must lie inside the folder. Refusals are logged.
/// </summary>
public static class VoiceFileNames
{
    /// <summary>The voice file of <paramref name="fileName"/> (<see cref="PathManager.SoundPath"/>), or null when the name is refused.</summary>
    public static string Resolve(string fileName)
    {
        string reason = Check(fileName);
        string path = null;
        if (reason == null)
        {
            path = PathManager.SoundPath(fileName);
            if (!CachePathGuard.IsInside(PathManager.SoundDirPath, path))
            {
                reason = "leaves the voice folder";
                path = null;
            }
        }
        if (reason != null)
        {
            CustomDebug.LogError("拒绝语音文件名 \"" + Printable(fileName) + "\": " + reason);
        }
        return path;
    }

    /// <summary>Null when the name is a plain file name, else why it is refused.</summary>
    public static string Check(string fileName)
    {
        if (string.IsNullOrEmpty(fileName))
        {
            return "empty name";
        }
        foreach (char c in fileName)
        {
            if (char.IsControl(c))
            {
                return "control character in name";
            }
            if (c == '/' || c == '\\')
            {
                return "separator in name";
            }
            if (c == ':')
            {
                return "drive or stream mark in name";
            }
        }
        if (fileName.Contains("..", StringComparison.Ordinal))
        {
            return "\"..\" in name";
        }
        if (Path.IsPathRooted(fileName))
        {
            return "absolute path";
        }
        return null;
    }

    private static string Printable(string name)
    {
        if (name == null)
        {
            return "";
        }
        var chars = name.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
        {
            if (char.IsControl(chars[i]))
            {
                chars[i] = '?';
            }
        }
        return new string(chars);
    }
}
