using QV.Core;
using QV.Host;
using Quorvane.Host.Tests.Support;

namespace Quorvane.Host.Tests.PcAgent;

/// <summary>
/// Without the channel libraries every native call fails as not found, in a process of its own: once a call
/// found its library the runtime keeps it for the life of the process.
/// </summary>
public sealed class MissingLibraryTests
{
    private const string Entry = "pc-agent-missing-libraries";

    [Fact]
    public void EveryCallWithoutItsLibraryFailsAsNotFoundAndTheModuleTestKeepsXunleiQuiet()
    {
        ChildProcess.Result result = ChildProcess.Run(Entry, new Dictionary<string, string>());

        Assert.True(result.ExitCode == 0, result.Error);
        Assert.Equal(new[]
        {
            "PC360BD_Init: DllNotFoundException",
            "PC360BD_GetGameParam: DllNotFoundException",
            "AiQiYi_Init: DllNotFoundException",
            "AiQiYi_Pay: DllNotFoundException",
            "XlSDKCheckFm: DllNotFoundException",
            "XlSDKCallXLHeartbeat: done",
            "XlSDKPay: done",
            "phone XlSDKCallXLHeartbeat: DllNotFoundException",
            "phone AiQiYi_StartGame: DllNotFoundException",
        }, result.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>
    /// A PC edition whose stand-in folder is empty (the desktop window table answers the window calls), then
    /// the phone build (the system's window functions, which do not exist here).
    /// </summary>
    [ChildProcessEntry(Entry)]
    public static int CallWithoutLibraries(string[] args)
    {
        CustomDebug.Log = _ => { };
        CustomDebug.LogError = _ => { };
        string empty = Directory.CreateTempSubdirectory("qv-no-standins-").FullName;
        try
        {
            ChannelLibraries.StandInFolder = empty;
            LauncherCommandLine.Source = () => new[] { "client.exe", "userId=1", "user_id=u&game_id=12" };
            HostSettings.Current = HostSettings.FromValues(new Dictionary<string, string> { [HostSettingKeys.PcEdition] = "true" });
            NativeSDKAgent agent = NativeSDKAgent.Instance;
            Try("PC360BD_Init", () => agent.PC360BD_Init());
            Try("PC360BD_GetGameParam", () => agent.PC360BD_GetGameParam());
            Try("AiQiYi_Init", () => agent.AiQiYi_Init("1"));
            Try("AiQiYi_Pay", () => agent.AiQiYi_Pay(1, "a", "b", "1"));
            Try("XlSDKCheckFm", () => agent.XlSDKCheckFm());
            Try("XlSDKCallXLHeartbeat", () => agent.XlSDKCallXLHeartbeat());
            Try("XlSDKPay", () => agent.XlSDKPay("x"));
            HostSettings.Current = HostSettings.Defaults();
            Try("phone XlSDKCallXLHeartbeat", () => agent.XlSDKCallXLHeartbeat());
            Try("phone AiQiYi_StartGame", () => agent.AiQiYi_StartGame("1"));
            return 0;
        }
        finally
        {
            Directory.Delete(empty);
        }
    }

    private static void Try(string name, Action call)
    {
        try
        {
            call();
            Console.WriteLine(name + ": done");
        }
        catch (Exception e)
        {
            Console.WriteLine(name + ": " + e.GetType().Name);
        }
    }
}
