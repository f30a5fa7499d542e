/*
 * Parses the arguments and passes the work to ContentBuilder and BundleWriter. Run returns 0 on
 * success and 2 for bad usage, while Main turns a BundleToolException or an IOException into a
 * message on the error stream and exit code 1. Success lines go to the log writer given to Run,
 * usage errors straight to Console.Error.
 */
namespace Quorvane.BundleTool;

/// <summary>The command line: "pack" one folder into a bundle, or "build" a content folder's manifest.</summary>
public static class Program
{
    private const string Usage =
        "usage:\n" +
        "  qvbundle pack <dir> -o <out.orvex3d> [--prefix N] [--name NAME]\n" +
        "  qvbundle build <contentDir> -o <outDir> [--prefix N]";

    public static int Main(string[] args)
    {
        try
        {
            return Run(args, Console.Out);
        }
        catch (BundleToolException e)
        {
            Console.Error.WriteLine("qvbundle: " + e.Message);
            return 1;
        }
        catch (IOException e)
        {
            Console.Error.WriteLine("qvbundle: " + e.Message);
            return 1;
        }
    }

    /// <summary>Runs one command; returns the exit code (2 for bad usage).</summary>
    public static int Run(string[] args, TextWriter log)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (args.Length < 2)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }

        string output = null, name = null;
        // Null means the option was not given: "build" then keeps each bundle's prefix from the
        // manifest, while "--prefix 0" overrides it with none.
        int? prefix = null;
        // The command and its folder take the first two places, so options start at index 2. A
        // repeated option overwrites the earlier value.
        for (var i = 2; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "-o" when i + 1 < args.Length:
                    output = args[++i];
                    break;
                // A missing, non-numeric or negative number fails the guard and drops to the
                // default case, so "--prefix -5" is reported as an unknown or incomplete option.
                case "--prefix" when i + 1 < args.Length && int.TryParse(args[i + 1], out var p) && p >= 0:
                    prefix = p;
                    i++;
                    break;
                case "--name" when i + 1 < args.Length:
                    name = args[++i];
                    break;
                default:
                    Console.Error.WriteLine("qvbundle: unknown or incomplete option " + args[i] + "\n" + Usage);
                    return 2;
            }
        }

        if (output == null)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }

        switch (args[0])
        {
            case "pack":
                var spec = ContentBuilder.PackFolder(args[1], name);
                spec.Prefix = prefix ?? 0;
                // For a bare file name GetDirectoryName would give an empty string; the full path
                // yields the current folder.
                var dir = Path.GetDirectoryName(Path.GetFullPath(output));
                Directory.CreateDirectory(dir!);
                File.WriteAllBytes(output, BundleWriter.Write(spec));
                log.WriteLine("qvbundle: " + output + " (" + spec.Assets.Count + " assets)");
                return 0;
            case "build":
                // Build returns only after writing its last bundle, so a failing build logs no
                // file names.
                foreach (var f in ContentBuilder.Build(args[1], output, prefix))
                {
                    log.WriteLine("qvbundle: " + f);
                }

                return 0;
            default:
                Console.Error.WriteLine(Usage);
                return 2;
        }
    }
}
