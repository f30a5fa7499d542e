using System.Diagnostics;

namespace Quorvane.Host.Tests.Startup;

/// <summary>The real client as a child process in a window, on a package of a copy of the sample content, and its engine log.</summary>
internal static class ClientProcess
{
    public static void CopyContent(ScratchFolder dir)
    {
        foreach (string file in Directory.EnumerateFiles(ClientRun.SampleContent, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(dir["content"], Path.GetRelativePath(ClientRun.SampleContent, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target));
            File.Copy(file, target);
        }
    }

    /// <summary>Starts the client built beside the tests on the package under "root/pkg", in a window of the size ("WxH").</summary>
    public static Process Start(ScratchFolder dir, string size = "640x360")
    {
        // The client is built beside this test project in the same configuration.
        string configuration = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)).Parent.Name;
        string repo = Path.GetDirectoryName(ClientRun.SampleContent);
        string clientDll = Path.Combine(repo, "src", "Client", "bin", configuration, "net10.0", "Quorvane.Client.dll");
        Assert.True(File.Exists(clientDll), "the client is not built: " + clientDll);
        var start = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (string arg in new[] { clientDll, "--package", dir["root/pkg"], "--size", size })
        {
            start.ArgumentList.Add(arg);
        }
        Process process = Process.Start(start);
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>The file's text as it stands (the client may still be writing it); "" when it cannot be read.</summary>
    public static string Read(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(stream);
            return reader.ReadToEnd();
        }
        catch (IOException)
        {
            return "";
        }
    }

    public static bool WaitFor(Func<bool> condition, int seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (condition())
            {
                return true;
            }
            Thread.Sleep(100);
        }
        return condition();
    }

    /// <summary>Ends the client when it still runs.</summary>
    public static void Stop(Process client)
    {
        if (!client.HasExited)
        {
            client.Kill();
            client.WaitForExit(10000);
        }
    }
}
