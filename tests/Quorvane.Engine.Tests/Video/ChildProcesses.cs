namespace Quorvane.Engine.Tests.Video;

/// <summary>The child processes of this test process, from /proc: their ids, names and states ('Z' for a zombie).</summary>
internal static class ChildProcesses
{
    public static List<(int Pid, string Name, char State)> Of(string name)
    {
        int self = Environment.ProcessId;
        var found = new List<(int, string, char)>();
        foreach (string dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(System.IO.Path.GetFileName(dir), out int pid)) continue;
            string stat;
            try
            {
                stat = File.ReadAllText(dir + "/stat");
            }
            catch (IOException)
            {
                continue;
            }
            catch (UnauthorizedAccessException)
            {
                continue;
            }
            int open = stat.IndexOf('(');
            int close = stat.LastIndexOf(')');
            if (open < 0 || close < open) continue;
            string comm = stat[(open + 1)..close];
            string[] rest = stat[(close + 2)..].Split(' ');
            if (rest.Length < 2 || !int.TryParse(rest[1], out int ppid) || ppid != self) continue;
            if (comm == name) found.Add((pid, comm, rest[0][0]));
        }
        return found;
    }

    /// <summary>Waits a little for children to end, as a killed process needs a moment.</summary>
    public static List<(int Pid, string Name, char State)> AfterSettling(string name)
    {
        List<(int, string, char)> now = Of(name);
        for (int i = 0; i < 250 && now.Count > 0; i++)
        {
            Thread.Sleep(20);
            now = Of(name);
        }
        return now;
    }
}
