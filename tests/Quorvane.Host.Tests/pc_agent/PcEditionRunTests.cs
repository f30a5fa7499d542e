using QV.Core;
using QV.Host;
using Quorvane.DevService;
using Quorvane.Engine;
using Quorvane.Host.Tests.Resources;
using Quorvane.Host.Tests.Startup;

namespace Quorvane.Host.Tests.PcAgent;

/// <summary>
/// The sample game as a PC edition: a launcher command line handed over by the installation, the channel's
/// stand-in library, the partner login and order through the development service, the scripts' answers and
/// the link to the launcher, closed by the quit.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class PcEditionRunTests : IDisposable
{
    /// <summary>
    /// Created anew for each test case, since xUnit builds a fresh instance of the class per case.
    /// The client talks to this service's port, so the service has to outlive it.
    /// </summary>
    private readonly DevServiceRun service = new DevServiceRun();
    /// <summary>
    /// Stays null until Start has run, which is why Dispose uses a null-conditional call.
    /// </summary>
    private ClientRun run;

    public PcEditionRunTests()
    {
        // Some tests compare the complete list of recorded calls or its first entry, so calls left
        // by an earlier test would break them.
        StandIns.Reset();
    }

    public void Dispose()
    {
        try
        {
            run?.Dispose();
        }
        finally
        {
            service.Dispose();
            StandIns.Reset();
        }
    }

    /// <summary>
    /// Hands channel and command line to the host as settings. With pcEdition false the other three
    /// settings are still passed, so only the switch differs.
    /// </summary>
    private void Start(string channel, string commandLine, bool pcEdition = true)
    {
        // The launcher address points at the development service's own port, so what the client
        // sends over the link is collected in Partners.LauncherMessages.
        run = new ClientRun(settings: service.Settings(
            (HostSettingKeys.PcEdition, pcEdition ? "true" : "false"),
            (HostSettingKeys.PartnerLabel, channel),
            (HostSettingKeys.PcLauncherCommandLine, commandLine),
            (HostSettingKeys.LauncherWebSocket, "wss://127.0.0.1:" + service.Service.Port + PartnerService.LauncherPath)));
        service.Pin();
        Assert.True(run.StartScripts());
    }

    /// <summary>
    /// Steps the engine until one entry of either log equals the line; a fragment of an entry is
    /// not enough. On timeout the assertion prints the whole message log.
    /// </summary>
    private void WaitForLine(string line) => Assert.True(run.Engine.RunUntil(() =>
    {
        if (run.ScriptLines.Contains(line) || run.Messages.Contains(line))
        {
            return true;
        }
        // Leaves other threads, such as the service answering a request, some time between two
        // checks.
        Thread.Sleep(2);
        return false;
    }, 5000), "no \"" + line + "\" in:\n" + string.Join("\n", run.Messages));

    public static TheoryData<string, string, string, string, string> Channels => new TheoryData<string, string, string, string, string>
    {
        { "xl", "userId=10001 authKey=k-secret", "10001", ChannelLibraries.XunleiLauncher, "XL_UserAuthentic(0x0, \"wz5rokp7nefd2xlv9sja\", \"10001\")" },
        { "sw", "sw10001=qvsample", "sw10001", null, null },
        { "com", "uid=10002&sign=s-secret&time=1", "10002", null, null },
        { "hall", "--token=t-secret --source=hall", "(token)", null, null },
        { "qq", "id=10003 key=k-secret pfkey=p-secret", "10003", null, null },
        { "yy", "https://127.0.0.1/yy/10004", "https://127.0.0.1/yy/10004", null, null },
        { "lb", "--mcgame=qv --mcmate=10005", "10005", null, null },
        { "4366", "--access_token=a-secret --user_id=10006", "10006", null, null },
        { "fh", "--parameters=uid:10007", "uid:10007", null, null },
        { "aqy", "user_id=10008&game_id=207&sign=s-secret", "10008", ChannelLibraries.IqiyiGameSdk, "Init_iqiyi_gamesdk({\"10008\", 5}, 207, {\"s-secret\", 8}, 1)" },
        { "360bd", "", "360001", ChannelLibraries.GameEngine360, "GameEngine_Init_f(\"blkxjwm\", 2, 0xa10001)" },
    };

    [Theory]
    [MemberData(nameof(Channels))]
    public void ALauncherCommandLineLogsThePlayerInThroughThePartnerService(string channel, string commandLine, string player, string library, string firstCall)
    {
        Start(channel, commandLine);
        // The partner's player id follows from channel and device, so the order number expected
        // below can be worked out in advance.
        string uid = PartnerService.PlayerId(channel, DeviceInfo.deviceUniqueIdentifier);

        // The order comes after the login, so once this line is there both requests have been made
        // and the checks below need no waiting.
        WaitForLine("PC order: success qv-" + uid + "-1");

        Assert.Contains("PC edition: channel " + channel + " launcher player " + player, run.ScriptLines);
        Assert.Contains("PC login done: partner player " + uid + " for launcher player " + player + " on channel " + channel, run.ScriptLines);
        // Comparing the whole sequence also catches a repeated login or an order sent before it.
        Assert.Equal(new[] { PartnerService.LoginPath, PartnerService.OrderPath }, service.Service.Partners.Forms.Select(f => f.Path));
        Assert.Empty(service.Service.Partners.Refusals);
        // The partner login stands for the game's own: the hub comes without the login view.
        WaitForLine("hub shown");
        Assert.Contains("flow: logged in, partner player " + uid + " · channel " + channel, run.Messages);
        Assert.DoesNotContain("login view shown", run.Messages);
        if (library != null)
        {
            // Only the first call is compared, because further ones may follow, such as the
            // heartbeat on channel xl.
            Assert.Equal(firstCall, StandIns.Calls(library)[0]);
        }
        // Each secret in the table ends in "-secret", and none of them may show up in any message,
        // whichever row is running.
        string all = string.Join("\n", run.Messages);
        foreach (string secret in new[] { "k-secret", "s-secret", "t-secret", "p-secret", "a-secret" })
        {
            Assert.DoesNotContain(secret, all);
        }
    }

    [Fact]
    public void TheXunleiLauncherIsCheckedAndThenHearsTheHeartbeat()
    {
        // No authKey is given; the userId alone is enough for the check and the heartbeat.
        Start("xl", "userId=10001");

        WaitForLine("PC edition: Xunlei check 1");

        Assert.Equal(new[]
        {
            "XL_UserAuthentic(0x0, \"wz5rokp7nefd2xlv9sja\", \"10001\")",
            "XL_Heartbeat(\"wz5rokp7nefd2xlv9sja\", \"10001\")",
        }, StandIns.Calls(ChannelLibraries.XunleiLauncher));
    }

    [Fact]
    public void TheLinkToTheLauncherCarriesTheLoginAndClosesWithTheQuit()
    {
        Start("fh", "--parameters=p");
        string uid = PartnerService.PlayerId("fh", DeviceInfo.deviceUniqueIdentifier);
        WaitForLine("PC order: success qv-" + uid + "-1");
        // The service receives the login message on its own side of the socket, so the test waits
        // up to ten seconds without stepping the engine.
        Assert.True(SpinWait.SpinUntil(() => service.Service.Partners.LauncherMessages.Count == 1, 10_000));

        run.Engine.Platform.RequestQuit();
        // One step after the request is enough for the engine to have quit.
        run.Engine.Step();
        Assert.True(run.Engine.HasQuit);
        // Synchronous on purpose: the engine must be disposed on the thread that made it.
        Assert.True(SpinWait.SpinUntil(() => NativeSDKAgent.webSocket.Completion.IsCompleted, 10_000));

        using (var sent = System.Text.Json.JsonDocument.Parse(service.Service.Partners.LauncherMessages[0]))
        {
            Assert.Equal(uid, sent.RootElement.GetProperty("uid").GetString());
            Assert.Equal("login", sent.RootElement.GetProperty("type").GetString());
        }
        int close = run.IndexOf("WebSocket CloseAsync!");
        // A missing close line would give a negative index and pass the comparison alone, so its
        // presence is checked first.
        Assert.True(close >= 0 && close < run.IndexOf("[sample] OnApplicationQuit"));
        Assert.True(run.Messages.Contains("WebSocket closed!"), "no close reported; the link said:\n" + string.Join("\n", run.Messages.Where(m => m.Contains("WebSocket"))));
        Assert.Contains("WebSocket open!", run.Messages);
    }

    [Fact]
    public void WithoutThePlayerOfItsChannelThePcEditionDoesNotLogIn()
    {
        // Channel xl takes its player from userId, so a command line with only a token names
        // nobody.
        Start("xl", "--token=t");
        run.Engine.RunFrames(5);

        Assert.Contains("PC edition: the launcher named no player for channel xl", run.ScriptLines);
        Assert.Empty(service.Service.Partners.Forms);
        // The player logs in by hand instead.
        WaitForLine("login view shown");
    }

    [Fact]
    public void ThePhoneBuildsEntriesAnswerTheirFixedValuesAndNeverReachTheAgent()
    {
        // The command line names a player under both spellings, so the zero, null and empty
        // answers below are not due to missing input.
        Start("xl", "userId=1 user_id=u&game_id=1", pcEdition: false);

        Assert.Equal(0, SDKInterfaceHelp.XlSDKCheckFm());
        Assert.Equal(0, SDKInterfaceHelp.AQY_CallNative("AiQiYi_Init", "1"));
        Assert.Equal(0, SDKInterfaceHelp.AQYSDK_Pay(1, "a", "b", "1"));
        Assert.False(SDKInterfaceHelp.IsPcHallLogin());
        Assert.Null(SDKInterfaceHelp.PC360BD_CallNative("PC360BD_GetGameParam"));
        Assert.Equal("", SDKInterfaceHelp.GetUserInfoQQ("x"));
        SDKInterfaceHelp.XlSDKCallXLHeartbeat();
        SDKInterfaceHelp.XlSDKPay("x");
        SDKInterfaceHelp.XlSDKCallXLReport(1, "x");
        run.Engine.RunFrames(3);

        // The Chinese prefix means "launcher returned command line arguments"; its absence shows
        // that the command line was not processed.
        Assert.DoesNotContain(run.Messages, m => m.StartsWith("启动器返回命令行参数", StringComparison.Ordinal));
        Assert.DoesNotContain(run.ScriptLines, l => l.StartsWith("PC ", StringComparison.Ordinal));
        Assert.Empty(service.Service.Partners.Forms);
    }

    [Fact]
    public void ThePcEditionsEntriesReachTheAgentByOperationName()
    {
        Start("none", "user_id=u&game_id=12");
        // Has to come after the constructor's reset, which forgets scripted answers. The 5 comes
        // back as the result of AiQiYi_CreateRole below.
        StandIns.Answer(ChannelLibraries.IqiyiGameSdk, "Activate", "5");

        // The operation ends in the library's Activate, called with user "u" and its length 1,
        // game 12 and the argument 2.
        Assert.Equal(5, SDKInterfaceHelp.AQY_CallNative("AiQiYi_CreateRole", "2"));
        // An unknown operation gives 0 here and null for the 360 entry; the message checked below
        // means "there is no such method".
        Assert.Equal(0, SDKInterfaceHelp.AQY_CallNative("Nothing", "2"));
        Assert.Equal("uid=360001&skey=S1&is_adult=1", SDKInterfaceHelp.PC360BD_CallNative("PC360BD_GetGameParam"));
        Assert.Null(SDKInterfaceHelp.PC360BD_CallNative("Nothing"));
        run.Lua.DoString("SDKInterfaceHelp.CallNative('Logout', '', '')");

        Assert.Equal(new[] { "Activate({\"u\", 1}, 12, 2)" }, StandIns.Calls(ChannelLibraries.IqiyiGameSdk));
        Assert.Equal("PC logout", run.ScriptLines[^1]);
        Assert.Contains("AQY_CallNative: 没有这个方法 Nothing", run.Messages);
        // The uid in the 360 parameter text above is also the agent's qid.
        Assert.Equal("360001", NativeSDKAgent.Instance.user360BD.qid);
    }
}
