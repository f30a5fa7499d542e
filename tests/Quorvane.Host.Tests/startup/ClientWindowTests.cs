using System.Diagnostics;
using Quorvane.Lua;
using Quorvane.PackageTool;

namespace Quorvane.Host.Tests.Startup;

/// <summary>The real client in its window: closing the window is the quit request that the scripts answer.</summary>
public sealed class ClientWindowTests
{
    [DisplayTheory]
    [Trait("Category", "xvfb")]
    [InlineData("answer", "\"1\"", true)]
    [InlineData("answer", "\"0\"", false)]
    [InlineData("no scripts", null, true)]
    public void ClosingTheWindowAsksTheScripts(string situation, string answer, bool quits)
    {
        using var dir = new ScratchFolder();
        CopyContent(dir);
        if (answer != null)
        {
            ClientRun.QuitAnswer(dir, answer);
        }
        else
        {
            File.Delete(dir["content/Main.lua"]);
        }
        PackageBuilder.Build(dir["content"], dir["root"], LuaFileLoader.RuntimeScriptFolder);
        string log = dir["root/persistent/engine.log"];

        using Process client = Start(dir);
        try
        {
            string ready = answer != null ? "[sample] Game.OnInitOK" : "脚本启动失败";
            Assert.True(WaitFor(() => Read(log).Contains(ready, StringComparison.Ordinal), 60), situation + ": the client did not start\n" + Read(log));
            Assert.True(WaitFor(() => WindowClose.Request(client.Id), 10), "the client has no window");

            bool exited = client.WaitForExit(quits ? 30000 : 2000);

            Assert.Equal(quits, exited);
            string text = Read(log);
            if (quits)
            {
                Assert.Equal(0, client.ExitCode);
            }
            if (answer == "\"1\"")
            {
                int decided = text.IndexOf("OnApplicationQuit  MainUpdate 1", StringComparison.Ordinal);
                int scripts = text.IndexOf("[sample] OnApplicationQuit", StringComparison.Ordinal);
                Assert.True(decided >= 0 && decided < scripts, text);
            }
            else if (answer == "\"0\"")
            {
                Assert.Contains("OnApplicationQuit  MainUpdate 0", text);
                Assert.Contains("[sample] SDKCtrl.QuitApplication", text);
            }
            else
            {
                Assert.Contains("OnApplicationQuit  脚本未加载", text);
            }
        }
        finally
        {
            if (!client.HasExited)
            {
                client.Kill();
                client.WaitForExit(10000);
            }
        }
    }

    internal static void CopyContent(ScratchFolder dir)
    {
        foreach (string file in Directory.EnumerateFiles(ClientRun.SampleContent, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(dir["content"], Path.GetRelativePath(ClientRun.SampleContent, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target));
            File.Copy(file, target);
        }
    }

    /// <summary>The built client on the package of <paramref name="dir"/>, in a window of that size.</summary>
    internal static Process Start(ScratchFolder dir, string size = "640x360")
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

    internal static string Read(string path)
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

    internal static bool WaitFor(Func<bool> condition, int seconds)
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
}
