namespace Quorvane.Engine.Assets;

/// <summary>
/// Turns the addresses of local files into paths: "file:///abs" (also "file:////abs" and
/// "file://localhost/abs"), "jar:file://&lt;package&gt;!/assets/&lt;rel&gt;" (the package contents are a
/// real folder "&lt;package&gt;!/assets/") and bare absolute paths. URL forms are percent-decoded.
/// </summary>
public static class LocalUrl
{
    private const string JarPrefix = "jar:file://";
    private const string FilePrefix = "file://";

    /// <summary>True for addresses that name a local file rather than a network resource.</summary>
    public static bool IsLocal(string url) => Resolve(url) != null;

    /// <summary>The local path an address names, or null for network addresses and relative paths.</summary>
    public static string Resolve(string url)
    {
        if (string.IsNullOrEmpty(url))
        {
            return null;
        }

        if (url.StartsWith(JarPrefix, StringComparison.OrdinalIgnoreCase))
        {
            return Rooted(Uri.UnescapeDataString(url[JarPrefix.Length..]));
        }

        if (url.StartsWith(FilePrefix, StringComparison.OrdinalIgnoreCase))
        {
            var rest = url[FilePrefix.Length..];
            if (rest.StartsWith("localhost/", StringComparison.OrdinalIgnoreCase))
            {
                rest = rest["localhost".Length..];
            }

            return Rooted(Uri.UnescapeDataString(rest));
        }

        return url[0] == '/' ? url : null;
    }

    private static string Rooted(string path)
    {
        // "file:////abs" names "/abs": collapse the extra slashes in front.
        var start = 0;
        while (start < path.Length - 1 && path[start] == '/' && path[start + 1] == '/')
        {
            start++;
        }

        path = path[start..];
        return path.Length > 0 && path[0] == '/' ? path : "/" + path;
    }
}
