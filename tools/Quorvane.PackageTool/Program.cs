/*
 * Parses the command line, then builds the application package, the server version or both from
 * one content folder through PackageBuilder. Both builds share one HotUpdateLayout and one prefix
 * length, so a package and a server version made in the same run agree on version, encoding and
 * key. Main returns 0 on success, 1 when a build fails with an expected error and 2 when the
 * arguments are wrong.
 */
using System.Globalization;
using QV.Core;
using Quorvane.BundleTool;

namespace Quorvane.PackageTool;

/// <summary>
/// Command line: qvpackage &lt;contentDir&gt; [-o &lt;packageRoot&gt;] [--hot-update] [--server &lt;serviceRoot&gt;]
/// [--version V] [--encode N] [--version-key N] [--prefix N].
/// </summary>
public static class Program
{
    private const string Usage =
        "usage: qvpackage <contentDir> [-o <packageRoot>] [--hot-update] [--server <serviceRoot>] [--version V] [--encode 0|1|2] [--version-key N] [--prefix N]\n" +
        "  -o DIR          build the application package into DIR\n" +
        "  --hot-update    the package gets its manifests (package_info.txt, info.txt, FileNameinfo.txt), so the client hot-updates it;\n" +
        "                  the bundles that bundles.json puts into extension archives stay out of the package\n" +
        "  --server DIR    write the server version (android/<version>/hot/res/, server_info.txt and the archives in\n" +
        "                  android/<version>/ext/) into a development service folder\n" +
        "  --version V     the resource version (default " + HotUpdateLayout.DefaultVersion + ")\n" +
        "  --encode N      2 plain names (default), 1 digest names behind a byte offset, 0 digest names\n" +
        "  --version-key N the version key (default -1: none; 0 or more: a vest package)\n" +
        "  --prefix N      bytes in front of every bundle (default 0; with --encode 1 the signing key's length)";

    // The Lua runtime's own scripts travel with its assembly, which this tool references.
    private static readonly string RuntimeScripts = Quorvane.Lua.LuaFileLoader.RuntimeScriptFolder;

    /// <summary>
    /// Options and the content folder may come in any order, and a repeated option overrides the
    /// earlier value. Nothing is written until all arguments have been parsed and checked.
    /// </summary>
    public static int Main(string[] args)
    {
        string content = null, output = null, server = null, version = HotUpdateLayout.DefaultVersion;
        // Null means the option was not given, which keeps an explicit "--prefix 0" apart from the
        // default worked out below.
        int? prefix = null;
        int encode = 2, versionKey = -1;
        bool hotUpdate = false;
        for (int i = 0; i < args.Length; i++)
        {
            // A case whose guard fails on a missing or malformed value falls through to default,
            // which reports the option as incomplete.
            string next = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "-o" when next != null:
                    output = args[++i];
                    break;
                case "--server" when next != null:
                    server = args[++i];
                    break;
                case "--version" when next != null:
                    version = args[++i];
                    break;
                case "--hot-update":
                    hotUpdate = true;
                    break;
                // NumberStyles.None allows digits only, so "-1", "+4" and numbers too large for an
                // int are refused.
                case "--prefix" when next != null && int.TryParse(next, NumberStyles.None, CultureInfo.InvariantCulture, out int p):
                    prefix = p;
                    i++;
                    break;
                // The pattern admits only these one-character texts, so subtracting '0' gives the
                // number: "1" becomes 1.
                case "--encode" when next is "0" or "1" or "2":
                    encode = next[0] - '0';
                    i++;
                    break;
                // The sign is allowed because -1 stands for no key; -2 parses but fails the lower
                // bound.
                case "--version-key" when next != null && int.TryParse(next, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int k) && k >= -1:
                    versionKey = k;
                    i++;
                    break;
                default:
                    // Only one content folder is accepted, so a second plain argument is reported
                    // like an unknown option.
                    if (content != null || args[i].StartsWith('-'))
                    {
                        Console.Error.WriteLine("qvpackage: unknown or incomplete option " + args[i] + "\n" + Usage);
                        return 2;
                    }
                    content = args[i];
                    break;
            }
        }
        // At least one target is needed, and --hot-update changes only the package, so it requires
        // -o even when --server is given.
        if (content == null || (output == null && server == null) || (hotUpdate && output == null))
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        try
        {
            // The constructor throws ArgumentException for a version that is not a plain folder
            // name, so it must run inside the try. Without --hot-update or --server there is no
            // layout, and the version, encoding and key go unused.
            HotUpdateLayout layout = hotUpdate || server != null ? new HotUpdateLayout(version, encode, versionKey) : null;
            // Bundles behind the byte offset are opened that many bytes in: the length of the key text.
            int bytes = prefix ?? (layout?.Offset == true ? HostSettings.Load(null, Environment.GetEnvironmentVariables()).AesKey.Length : 0);
            if (output != null)
            {
                // With --server but no --hot-update a layout exists, yet the package must not get
                // it: null keeps plain names, writes no manifests and leaves the archive bundles
                // in the package.
                IReadOnlyList<string> files = PackageBuilder.Build(content, output, RuntimeScripts, bytes, hotUpdate ? layout : null);
                Console.WriteLine("qvpackage: " + Path.GetFullPath(output) + " (" + files.Count + " files from " + Path.GetFullPath(content)
                    + (hotUpdate ? ", hot update " + layout.Version : "") + ")");
            }
            if (server != null)
            {
                // The layout is never null here, because a given server folder is one of the
                // conditions that create it. A failure at this point leaves the package built
                // above in place.
                IReadOnlyList<string> files = PackageBuilder.BuildServerVersion(content, server, RuntimeScripts, bytes, layout);
                Console.WriteLine("qvpackage: server version " + layout.Version + " in " + Path.GetFullPath(server) + " (" + files.Count + " files)");
            }
            return 0;
        }
        catch (Exception e) when (e is BundleToolException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            // Expected failures, such as a bad manifest or an unwritable folder, print one line;
            // other exception types pass through with their stack trace.
            Console.Error.WriteLine("qvpackage: " + e.Message);
            return 1;
        }
    }
}
