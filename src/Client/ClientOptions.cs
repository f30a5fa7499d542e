/*
 * Turns the argument list into an options object whose values can be set only inside the class.
 * Parse walks the arguments once, fetching an option's value through its local function Next and
 * resolving files and folders through PathArg. It stops at the first bad argument, so a caller
 * gets a complete object or none. When an option is repeated, the last value wins.
 */
using System.Globalization;

namespace Quorvane.Client;

/// <summary>The client's command line.</summary>
internal sealed class ClientOptions
{
    public const string Usage =
        "usage: Quorvane.Client [--headless] [--frames N] [--screenshot FILE] [--package DIR] [--persistent DIR] [--size WxH]";

    /// <summary>
    /// Options not given keep their defaults. Since Parse refuses --frames below 1, a value of 0
    /// means it was not given.
    /// </summary>
    public bool Headless { get; private set; }
    public int Frames { get; private set; }
    public string Screenshot { get; private set; }
    public string Package { get; private set; }
    public string Persistent { get; private set; }
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;

    /// <summary>Parses the arguments; relative paths are taken from <paramref name="baseDir"/>. Null and an error on bad input.</summary>
    public static ClientOptions Parse(IReadOnlyList<string> args, string baseDir, out string error)
    {
        var o = new ClientOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Advances the loop's own index, so the value is not read again as an option. It takes
            // whatever follows: --frames --headless hands over --headless, which then fails as a
            // number.
            string Next()
            {
                if (i + 1 >= args.Count) return null;
                return args[++i];
            }

            switch (a)
            {
                case "--headless":
                    o.Headless = true;
                    break;
                case "--frames":
                {
                    string v = Next();
                    // NumberStyles.None admits digits only, so signs and spaces fail, as does the
                    // null from a missing value.
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                    {
                        error = "--frames needs a whole number of at least 1";
                        return null;
                    }
                    o.Frames = n;
                    break;
                }
                case "--screenshot":
                    o.Screenshot = PathArg(Next(), baseDir);
                    if (o.Screenshot == null) { error = "--screenshot needs a file"; return null; }
                    break;
                case "--package":
                    o.Package = PathArg(Next(), baseDir);
                    if (o.Package == null) { error = "--package needs a folder"; return null; }
                    break;
                case "--persistent":
                    o.Persistent = PathArg(Next(), baseDir);
                    if (o.Persistent == null) { error = "--persistent needs a folder"; return null; }
                    break;
                case "--size":
                {
                    string v = Next() ?? "";
                    string[] parts = v.Split('x', 'X');
                    // A missing value became an empty string, which splits into one part and fails
                    // here; 1280x720 gives two parts, 1280x720x2 three.
                    if (parts.Length != 2 ||
                        !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) ||
                        !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) ||
                        w < 16 || h < 16 || w > 16384 || h > 16384)
                    {
                        error = "--size needs WIDTHxHEIGHT, each 16..16384";
                        return null;
                    }
                    o.Width = w;
                    o.Height = h;
                    break;
                }
                case "--help":
                case "-h":
                    // Help also returns null, but its empty error lets the caller tell it from bad
                    // input.
                    error = "";
                    return null;
                default:
                    error = "unknown argument: " + a;
                    return null;
            }
        }
        return o;
    }

    private static string PathArg(string value, string baseDir)
    {
        // An absolute value ignores baseDir, which must itself be a full path or GetFullPath
        // throws.
        if (string.IsNullOrEmpty(value)) return null;
        return Path.GetFullPath(value, baseDir);
    }
}
