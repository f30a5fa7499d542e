using System.Diagnostics;

namespace Quorvane.Engine.Tests;

/// <summary>Runs a command-line tool that serves as an independent peer in a test.</summary>
internal static class ToolRunner
{
    /// <summary>Runs the tool and returns its standard output; fails the test on a non-zero exit.</summary>
    public static byte[] Run(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool, args)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        using var ms = new MemoryStream();
        p.StandardOutput.BaseStream.CopyTo(ms);
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, tool + " failed: " + err.Result);
        return ms.ToArray();
    }
}
