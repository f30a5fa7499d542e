using System.Diagnostics;
using System.Reflection;

namespace Quorvane.Host.Tests.Support;

/// <summary>Runs an entry of this test assembly in a fresh process, for checks that need their own environment.</summary>
public static class ChildProcess
{
    public sealed record Result(int ExitCode, string Output, string Error);

    /// <summary>Starts the entry named <paramref name="entry"/> with the given environment and waits for it.</summary>
    public static Result Run(string entry, IDictionary<string, string> environment, params string[] args)
    {
        using Process process = Start(entry, environment, args);
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(120_000))
        {
            process.Kill(true);
            throw new TimeoutException($"child entry {entry} did not end");
        }
        return new Result(process.ExitCode, output.Result, error.Result);
    }

    /// <summary>Starts the entry named <paramref name="entry"/> with its output and errors redirected, and returns at once.</summary>
    public static Process Start(string entry, IDictionary<string, string> environment, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(typeof(ChildProcess).Assembly.Location);
        info.ArgumentList.Add(entry);
        foreach (string a in args)
        {
            info.ArgumentList.Add(a);
        }
        foreach (KeyValuePair<string, string> pair in environment ?? new Dictionary<string, string>())
        {
            info.Environment[pair.Key] = pair.Value;
        }
        return Process.Start(info) ?? throw new InvalidOperationException("dotnet did not start");
    }

    /// <summary>The program entry of the test assembly when it is started as a child process.</summary>
    public static int Main(string[] args)
    {
        if (args.Length == 0)
        {
            Console.Error.WriteLine("usage: <entry> [args...]");
            return 2;
        }
        foreach (Type type in typeof(ChildProcess).Assembly.GetTypes())
        {
            foreach (MethodInfo method in type.GetMethods(BindingFlags.Public | BindingFlags.Static))
            {
                var mark = method.GetCustomAttribute<ChildProcessEntryAttribute>();
                if (mark != null && mark.Name == args[0])
                {
                    return (int)method.Invoke(null, new object[] { args[1..] });
                }
            }
        }
        Console.Error.WriteLine("no child entry named " + args[0]);
        return 2;
    }
}
