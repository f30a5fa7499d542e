using Quorvane.BundleTool;

namespace Quorvane.PackageTool;

/// <summary>Command line: qvpackage &lt;contentDir&gt; -o &lt;packageRoot&gt; [--prefix N].</summary>
public static class Program
{
    private const string Usage = "usage: qvpackage <contentDir> -o <packageRoot> [--prefix N]";

    // The Lua runtime's own scripts travel with its assembly, which this tool references.
    private static readonly string RuntimeScripts = Quorvane.Lua.LuaFileLoader.RuntimeScriptFolder;

    public static int Main(string[] args)
    {
        string content = null, output = null;
        int prefix = 0;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "-o" when i + 1 < args.Length:
                    output = args[++i];
                    break;
                case "--prefix" when i + 1 < args.Length && int.TryParse(args[i + 1], out int p) && p >= 0:
                    prefix = p;
                    i++;
                    break;
                default:
                    if (content != null || args[i].StartsWith('-'))
                    {
                        Console.Error.WriteLine("qvpackage: unknown or incomplete option " + args[i] + "\n" + Usage);
                        return 2;
                    }
                    content = args[i];
                    break;
            }
        }
        if (content == null || output == null)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        try
        {
            IReadOnlyList<string> files = PackageBuilder.Build(content, output, RuntimeScripts, prefix);
            Console.WriteLine("qvpackage: " + Path.GetFullPath(output) + " (" + files.Count + " files from " + Path.GetFullPath(content) + ")");
            return 0;
        }
        catch (Exception e) when (e is BundleToolException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("qvpackage: " + e.Message);
            return 1;
        }
    }
}
