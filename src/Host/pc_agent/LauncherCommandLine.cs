using System.Text;

namespace QV.Host;

/// <summary>
/// Where the channel agent reads the launcher's command line: the process's own arguments, or the launcher
/// command line given by the installation (<see cref="PcEdition.LauncherCommandLine"/>) after the program's
/// path. Tests replace <see cref="Source"/>. Index 0 is always the program's path.
/// </summary>
public static class LauncherCommandLine
{
    /// <summary>The arguments as the agent reads them; null restores the default.</summary>
    public static Func<string[]> Source { get; set; }

    /// <summary>The arguments now: the program's path first, then the launcher's arguments in order.</summary>
    public static string[] Arguments()
    {
        Func<string[]> source = Source;
        if (source != null)
        {
            return source() ?? Array.Empty<string>();
        }
        string[] process = Environment.GetCommandLineArgs();
        string given = PcEdition.LauncherCommandLine;
        if (string.IsNullOrEmpty(given))
        {
            return process;
        }
        var all = new List<string> { process.Length > 0 ? process[0] : string.Empty };
        all.AddRange(Split(given));
        return all.ToArray();
    }

    /// <summary>
    /// Cuts a command line into arguments as a launcher's shell would: blanks separate, double quotes group
    /// (and are dropped), and a backslash before a double quote keeps the quote.
    /// </summary>
    public static List<string> Split(string commandLine)
    {
        var args = new List<string>();
        if (string.IsNullOrEmpty(commandLine))
        {
            return args;
        }
        var current = new StringBuilder();
        bool inQuotes = false, started = false;
        for (int i = 0; i < commandLine.Length; i++)
        {
            char c = commandLine[i];
            if (c == '\\' && i + 1 < commandLine.Length && commandLine[i + 1] == '"')
            {
                current.Append('"');
                started = true;
                i++;
            }
            else if (c == '"')
            {
                inQuotes = !inQuotes;
                started = true;
            }
            else if (!inQuotes && char.IsWhiteSpace(c))
            {
                if (started)
                {
                    args.Add(current.ToString());
                    current.Clear();
                    started = false;
                }
            }
            else
            {
                current.Append(c);
                started = true;
            }
        }
        if (started)
        {
            args.Add(current.ToString());
        }
        return args;
    }
}
