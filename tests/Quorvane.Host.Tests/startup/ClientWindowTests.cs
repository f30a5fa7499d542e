/*
 * Starts the client as a child process on a freshly built package, waits for a start-up line in
 * its log, asks its window to close and checks whether the process ends. The log file is the only
 * view into the client, so each step polls or reads it, and the child is stopped however the test
 * ends.
 */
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
        ClientProcess.CopyContent(dir);
        if (answer != null)
        {
            ClientRun.QuitAnswer(dir, answer);
        }
        else
        {
            File.Delete(dir["content/Main.lua"]);
        }
        // The package is built from the content copy, so the script change above has to come
        // first.
        PackageBuilder.Build(dir["content"], dir["root"], LuaFileLoader.RuntimeScriptFolder);
        string log = dir["root/persistent/engine.log"];

        using Process client = ClientProcess.Start(dir);
        try
        {
            string ready = answer != null ? "[sample] Game.OnInitOK" : "脚本启动失败";
            Assert.True(ClientProcess.WaitFor(() => ClientProcess.Read(log).Contains(ready, StringComparison.Ordinal), 60), situation + ": the client did not start\n" + ClientProcess.Read(log));
            Assert.True(ClientProcess.WaitFor(() => WindowClose.Request(client.Id), 10), "the client has no window");

            // An expected exit gets up to 30 seconds; a client expected to stay is watched for 2
            // seconds only, as that wait runs to its end on success.
            bool exited = client.WaitForExit(quits ? 30000 : 2000);

            Assert.Equal(quits, exited);
            string text = ClientProcess.Read(log);
            if (quits)
            {
                Assert.Equal(0, client.ExitCode);
            }
            if (answer == "\"1\"")
            {
                int decided = text.IndexOf("OnApplicationQuit  MainUpdate 1", StringComparison.Ordinal);
                int scripts = text.IndexOf("[sample] OnApplicationQuit", StringComparison.Ordinal);
                // IndexOf gives -1 for a missing line, so this also proves that the scripts' line
                // exists, after the decision.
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
            ClientProcess.Stop(client);
        }
    }
}
