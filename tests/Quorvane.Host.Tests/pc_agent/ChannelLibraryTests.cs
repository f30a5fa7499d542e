using System.Globalization;
using QV.Core;
using QV.Host;
using Quorvane.Host.Tests.Support;

namespace Quorvane.Host.Tests.PcAgent;

/// <summary>The channel libraries' calls, as the stand-ins record them, and the window functions, as the test's table records them.</summary>
[Collection(EngineCollection.Name)]
public sealed class ChannelLibraryTests : IDisposable
{
    private const string Program = "/opt/game/client.exe";
    /// <summary>
    /// Start installs this same instance, so windows and modules added after Start are still seen
    /// by the agent.
    /// </summary>
    private readonly TestWindowSystem windows = new TestWindowSystem();
    /// <summary>
    /// Stays null in a test that never calls Start or sets it, which is why Dispose checks for
    /// null.
    /// </summary>
    private AgentScope scope;

    public ChannelLibraryTests()
    {
        StandIns.Reset();
    }

    public void Dispose()
    {
        scope?.Dispose();
        StandIns.Reset();
    }

    /// <summary>
    /// Puts the program's path at index 0, so the given arguments begin at index 1 as in a real
    /// command line. The window table is undone by the scope's own Dispose.
    /// </summary>
    private AgentScope Start(params string[] arguments)
    {
        scope = new AgentScope(new[] { Program }.Concat(arguments).ToArray());
        WindowSystem.Current = windows;
        return scope;
    }

    private static string Pid => Environment.ProcessId.ToString(CultureInfo.InvariantCulture);

    [Fact]
    public void The360StartUpFindsTheGameWindowAndHandsItToTheEngine()
    {
        Start();
        // The first window has the right process but a parent, so it is dropped before its process
        // is asked for. The second has no parent but belongs to another process. 0x30 passes both
        // tests and ends the search, so 0x40 never appears in the calls.
        windows.Windows.Add((new IntPtr(0x10), new IntPtr(0x99), (uint)Environment.ProcessId, "child"));
        windows.Windows.Add((new IntPtr(0x20), IntPtr.Zero, (uint)Environment.ProcessId + 1, "another program"));
        windows.Own(0x30).Own(0x40);

        Assert.Null(scope.Agent.PC360BD_Init());

        Assert.Equal(new[]
        {
            "EnumWindows(" + Pid + ")",
            "GetParent(0x10)",
            "GetParent(0x20)", "GetWindowThreadProcessId(0x20)",
            "GetParent(0x30)", "GetWindowThreadProcessId(0x30)", "SetLastError(0)",
        }, windows.Calls);
        Assert.Equal(new[] { "GameEngine_Init_f(\"blkxjwm\", 2, 0x30)" }, StandIns.Calls(ChannelLibraries.GameEngine360));
        // The False is the good outcome here: EnumWindows returns false when its callback stops
        // it, which happens once the window is found. The handle 0x30 is logged in decimal, as 48.
        Assert.Equal(new[]
        {
            "PC360BD_Init:GetProcessWnd:pid:" + Pid,
            "PC360BD_Init:GetProcessWnd:bResult:False",
            "PC360BD_Init::hWndGameHwnd:48",
            "PC360BD_Init:isSuccess:True",
        }, scope.Texts);
    }

    /// <summary>
    /// EnumWindows returns false both when the callback stops it and when it fails, and the last
    /// error tells the two apart. No own window gives zero, an own window with error 5 also gives
    /// zero, and only an own window without an error gives 0x30.
    /// </summary>
    [Theory]
    [InlineData(false, null, 0)]
    [InlineData(true, 5, 0)]
    [InlineData(true, null, 0x30)]
    public void TheWindowSearchAnswersTheWindowOnlyWhenTheCallbackStoppedIt(bool ownWindow, int? error, long expected)
    {
        Start();
        windows.Windows.Add((new IntPtr(0x20), IntPtr.Zero, (uint)Environment.ProcessId + 1, "another program"));
        if (ownWindow)
        {
            windows.Own(0x30);
        }
        windows.EnumerationError = error;

        Assert.Equal(new IntPtr(expected), scope.Agent.GetProcessWnd());
    }

    [Fact]
    public void WithoutAGameWindowTheEngineGetsZero()
    {
        Start();
        // The library's answer 0 has to come out as isSuccess:False in the log.
        StandIns.Answer(ChannelLibraries.GameEngine360, "GameEngine_Init_f", "0");

        scope.Agent.PC360BD_Init();

        Assert.Equal(new[] { "GameEngine_Init_f(\"blkxjwm\", 2, 0x0)" }, StandIns.Calls(ChannelLibraries.GameEngine360));
        Assert.Contains("PC360BD_Init:isSuccess:False", scope.Texts);
    }

    /// <summary>
    /// A missing is_adult becomes "1" and a missing time becomes the current time. In the third row
    /// "x", "=" and the bare "skey" are passed over, so server_id stays null while uid is still
    /// read.
    /// </summary>
    [Theory]
    [InlineData("uid=9&skey=S2", "9", "S2", "1", null)]
    [InlineData("uid=9&skey=S2&is_adult=0&time=1700000000&token=T", "9", "S2", "0", "1700000000")]
    [InlineData("uid=玩家&x&=&skey", "玩家", null, "1", null)]
    [InlineData("", null, null, "1", null)]
    public void TheGameParametersFillANew360Record(string param, string qid, string serverId, string isAdult, string time)
    {
        Start();
        StandIns.Answer(ChannelLibraries.GameEngine360, "IGetGameParam_f", param);
        // Taken before the call so that the time filled in by the agent can be bracketed between
        // two clock readings, in whole seconds.
        long before = TimeHelper.GetLocalTime() / 1000;

        Assert.Equal(param, scope.Agent.PC360BD_GetGameParam());

        NativeSDKAgent.UserInfo360BD record = scope.Agent.user360BD;
        Assert.Equal(qid, record.qid);
        Assert.Equal(serverId, record.server_id);
        Assert.Equal(isAdult, record.isAdult);
        if (time != null)
        {
            Assert.Equal(time, record.time);
        }
        else
        {
            long seconds = long.Parse(record.time, CultureInfo.InvariantCulture);
            Assert.InRange(seconds, before, TimeHelper.GetLocalTime() / 1000);
        }
        // The size counts UTF-8 bytes plus one for the closing zero: "uid=9&skey=S2" has 13 bytes,
        // so the size is 14 and the logged iReadSize is 13. The first call, with a null buffer,
        // asks for the size and the second fetches the text.
        int size = System.Text.Encoding.UTF8.GetByteCount(param) + 1;
        Assert.Equal(new[]
        {
            "GameEngine_GetInterface_f()",
            "IGetGameParam_f(ge, null, 0)",
            "IGetGameParam_f(ge, buffer, " + size + ")",
        }, StandIns.Calls(ChannelLibraries.GameEngine360));
        Assert.Equal("PC360BD_GetGameParam:user360BD:" + record, scope.Texts[^1]);
        Assert.StartsWith("PC360BD_GetGameParam:iSize:" + size + ", iReadSize:" + (size - 1) + ",param:", scope.Texts[0]);
        Assert.DoesNotContain("token=T", scope.AllText);
    }

    [Fact]
    public void ANegativeSizeFailsBeforeTheSecondCallAndKeepsTheRecord()
    {
        Start();
        StandIns.Answer(ChannelLibraries.GameEngine360, "IGetGameParam_f", "uid=1");
        scope.Agent.PC360BD_GetGameParam();
        NativeSDKAgent.UserInfo360BD kept = scope.Agent.user360BD;
        // Clears the calls of the successful read above, so the list compared at the end holds
        // only those of the failing one.
        StandIns.Reset();
        StandIns.Answer(ChannelLibraries.GameEngine360, "IGetGameParam_f.size", "-1");

        Assert.Throws<InvalidOperationException>(() => scope.Agent.PC360BD_GetGameParam());

        // The same object must still be there: a failed read may neither replace the record nor
        // empty it.
        Assert.Same(kept, scope.Agent.user360BD);
        Assert.Equal(new[] { "GameEngine_GetInterface_f()", "IGetGameParam_f(ge, null, 0)" }, StandIns.Calls(ChannelLibraries.GameEngine360));
    }

    [Fact]
    public void The360RecordReadsAsText()
    {
        var record = new NativeSDKAgent.UserInfo360BD { qid = "9", isAdult = "1" };

        // Fields that are null print as empty text after their names.
        Assert.Equal("userInfo360BD: qid:9,server_id:,isAdult:1,time:", record.ToString());
    }

    [Fact]
    public void TheIqiyiCallsPassEveryTextAsAPointerAndLengthPair()
    {
        // The launcher's sign is what reaches the library as the token, "tok" with length 3.
        Start("user_id=u&game_id=12&sign=tok");
        StandIns.Answer(ChannelLibraries.IqiyiGameSdk, "Startgame", "7");

        Assert.Equal(0, scope.Agent.AiQiYi_Init("3"));
        Assert.Equal(0, scope.Agent.AiQiYi_CreateRole("3"));
        Assert.Equal(7, scope.Agent.AiQiYi_StartGame("3"));
        // Lengths are in UTF-8 bytes, not characters: "extra 额外" is 6 bytes plus 2 times 3, so 12.
        // The server id "-4" is parsed to a number and may be negative.
        Assert.Equal(0, scope.Agent.AiQiYi_Pay(600, "extra 额外", "order-1", "-4"));

        Assert.Equal(new[]
        {
            "Init_iqiyi_gamesdk({\"u\", 1}, 12, {\"tok\", 3}, 3)",
            "Activate({\"u\", 1}, 12, 3)",
            "Startgame({\"u\", 1}, 12, 3)",
            "Pay({\"u\", 1}, 12, -4, 600, {\"extra 额外\", 12}, {\"order-1\", 7})",
        }, StandIns.Calls(ChannelLibraries.IqiyiGameSdk));
        // These lines go to the error sink even when the call succeeds, so tests that expect no
        // call can also check that no line of kind "error" was logged.
        Assert.All(scope.Lines.Where(l => l.Text.StartsWith("OnSdkDll", StringComparison.Ordinal)), l => Assert.Equal("error", l.Kind));
        Assert.Equal(new[]
        {
            "OnSdkDll_Init(iqiyi_clientgame_sdk.dll):user_id=u&game_id=12&token=******&server_order=3",
            "OnSdkDll_InitCallBack(iqiyi_clientgame_sdk.dll): ret=0",
            "OnSdkDll_Activate(iqiyi_clientgame_sdk.dll): user_id=u&game_id=12&server_order=3",
            "OnSdkDll_ActivateCallBack(iqiyi_clientgame_sdk.dll): ret=0",
            "OnSdkDll_Startgame(iqiyi_clientgame_sdk.dll): user_id=u&game_id=12&server_order=3",
            "OnSdkDll_StartgameCallBack(iqiyi_clientgame_sdk.dll): ret=7",
            "OnSdkDll_Pay(iqiyi_clientgame_sdk.dll): user_id=u&game_id=12&server_order=-4&money=600&cp_extra_param=extra 额外&cp_order_id=order-1",
            "OnSdkDll_PayCallBack(iqiyi_clientgame_sdk.dll): ret=0",
        }, scope.Texts.Where(t => t.StartsWith("OnSdkDll", StringComparison.Ordinal)));
    }

    [Fact]
    public void WithoutAnIqiyiPlayerNothingIsCalled()
    {
        Start("game_id=12");

        // Without a user_id the agent answers -999 itself and does not reach the library.
        Assert.Equal(-999, scope.Agent.AiQiYi_StartGame("3"));
        Assert.Equal(-999, scope.Agent.AiQiYi_Pay(1, "a", "b", "3"));

        Assert.Empty(StandIns.Calls(ChannelLibraries.IqiyiGameSdk));
        Assert.DoesNotContain(scope.Lines, l => l.Kind == "error");
    }

    /// <summary>
    /// The bad numbers are a server id that is no number, a game_id in words, a missing game_id and
    /// one beyond the int range. The last must also give a FormatException, not an
    /// OverflowException.
    /// </summary>
    [Theory]
    [InlineData("user_id=u&game_id=12", "x")]
    [InlineData("user_id=u&game_id=twelve", "3")]
    [InlineData("user_id=u", "3")]
    [InlineData("user_id=u&game_id=99999999999", "3")]
    public void ABadNumberFailsTheIqiyiCallBeforeAnythingHappens(string launcher, string serverId)
    {
        Start(launcher);

        Assert.Throws<FormatException>(() => scope.Agent.AiQiYi_Init(serverId));

        Assert.Empty(StandIns.Calls(ChannelLibraries.IqiyiGameSdk));
        Assert.DoesNotContain(scope.Lines, l => l.Kind == "error");
    }

    [Fact]
    public void TheXunleiCallsNeedTheLauncherLoadedExceptTheCheck()
    {
        Start("userId=玩家7");
        windows.Own(0x50, "pmtrd");

        Assert.Equal(1, scope.Agent.XlSDKCheckFm());
        scope.Agent.XlSDKCallXLHeartbeat();
        scope.Agent.XlSDKCallXLReport(3, "p");
        windows.LoadedModules.Add("XLGameLauncher.dll");
        scope.Agent.XlSDKCallXLHeartbeat();
        scope.Agent.XlSDKCallXLReport(3, "level=5");
        scope.Agent.XlSDKCallXLPlayGame();
        scope.Agent.XlSDKPay("a/b");

        // The scope sets no game key, so the agent uses the default one.
        string key = HostSettings.Defaults().Text(HostSettingKeys.XunleiGameKey);
        string page = "https://" + HostSettings.Current.DevServiceAuthority + "/gamepayexe?paramExt=" + scope.Agent.BaseEncode("a/b");
        Assert.Equal(new[]
        {
            "XL_UserAuthentic(0x50, \"" + key + "\", \"玩家7\")",
            "XL_Heartbeat(\"" + key + "\", \"玩家7\")",
            "XL_Report(\"" + key + "\", \"玩家7\", 3, \"level=5\")",
            "XL_PlayGame(\"" + key + "\", \"\", \"玩家7\")",
            "XL_OpenPayUrl(\"" + page + "\", \"玩家7\")",
        }, StandIns.Calls(ChannelLibraries.XunleiLauncher));
        Assert.Equal("FindWindow(null, pmtrd)", windows.Calls[0]);
        // Two calls before the module was loaded and four after it each ask once; the check does
        // not ask at all.
        Assert.Equal(6, windows.Calls.Count(c => c == "GetModuleHandle(XLGameLauncher.dll)"));
    }

    [Fact]
    public void WithoutAXunleiPlayerNothingIsCalled()
    {
        Start("authKey=k");
        // With the module loaded, the missing userId is the only thing left that can hold the
        // calls back. The player is tested first, so not even a window function is called.
        windows.LoadedModules.Add("XLGameLauncher.dll");

        Assert.Equal(0, scope.Agent.XlSDKCheckFm());
        scope.Agent.XlSDKPay("x");
        scope.Agent.XlSDKCallXLHeartbeat();
        scope.Agent.XlSDKCallXLReport(1, "x");
        scope.Agent.XlSDKCallXLPlayGame();

        Assert.Empty(StandIns.Calls(ChannelLibraries.XunleiLauncher));
        Assert.Empty(windows.Calls);
    }

    [Fact]
    public void TheXunleiCheckHandsBackTheLibrarysAnswerOnZeroWithoutTheLauncherWindow()
    {
        Start("userId=1");
        StandIns.Answer(ChannelLibraries.XunleiLauncher, "XL_UserAuthentic", "-3");

        Assert.Equal(-3, scope.Agent.XlSDKCheckFm());

        // No window "pmtrd" exists here, so the library gets handle zero and its answer -3 is
        // handed back unchanged.
        Assert.Equal(new[] { "XL_UserAuthentic(0x0, \"wz5rokp7nefd2xlv9sja\", \"1\")" }, StandIns.Calls(ChannelLibraries.XunleiLauncher));
    }

    /// <summary>
    /// The text becomes Base64 of its UTF-8 bytes, with the three special characters replaced: "/"
    /// by "_a", "+" by "_b" and "=" by "_c". So "ab" gives "YWI=" and then "YWI_c", and "???" gives
    /// "Pz8/" and then "Pz8_a".
    /// </summary>
    [Theory]
    [InlineData("ab", "YWI_c")]
    [InlineData("???", "Pz8_a")]
    [InlineData("?>>", "Pz4_b")]
    [InlineData("abc", "YWJj")]
    [InlineData("", "")]
    [InlineData("支付", "5pSv5LuY")]
    public void ThePayParametersAreEncodedToLettersDigitsAndUnderscores(string text, string encoded)
    {
        Assert.Equal(encoded, NativeSDKAgent.Instance.BaseEncode(text));
    }

    [Fact]
    public void TheDesktopTableHoldsThisProcesssWindowAndTheLoadedStandIns()
    {
        Start("userId=1");
        // Removes the test's table, so the next read of Current picks the default for a PC
        // edition.
        WindowSystem.Current = null;
        var desktop = WindowSystem.Current;
        Assert.IsType<DesktopWindowTable>(desktop);

        Assert.Equal(DesktopWindowTable.GameWindow, scope.Agent.GetProcessWnd());
        // Has to come before the module lookup below, which expects the launcher library to be
        // loaded; the lookup also ignores the case of the name.
        scope.Agent.XlSDKCheckFm();

        Assert.NotEqual(IntPtr.Zero, desktop.GetModuleHandle("xlgamelauncher.dll"));
        Assert.Equal(IntPtr.Zero, desktop.GetModuleHandle("other.dll"));
        Assert.Equal(IntPtr.Zero, desktop.FindWindow(null, "pmtrd"));
        Assert.Equal(DesktopWindowTable.GameWindow, desktop.FindWindow(null, Quorvane.Engine.Application.productName));
    }

    [Fact]
    public void ThePhoneBuildUsesTheSystemsOwnWindowFunctions()
    {
        // Start is not used because it would install the test's table and hide the default choice.
        scope = new AgentScope(pcEdition: false);

        Assert.IsType<NativeWindowSystem>(WindowSystem.Current);
    }

    private const string FileLogEntry = "pc-agent-standin-file";

    [Fact]
    public void TheStandInsCallFileHidesTheSecretArguments()
    {
        string file = Path.Combine(Path.GetTempPath(), "qv-standin-" + Guid.NewGuid().ToString("N") + ".log");
        try
        {
            // A child process gets the log variable in its own environment, so the calls recorded
            // by this process stay out of the file.
            ChildProcess.Result result = ChildProcess.Run(FileLogEntry, new Dictionary<string, string> { ["QV_PC_STANDIN_LOG"] = file });

            Assert.True(result.ExitCode == 0, result.Error + result.Output);
            Assert.Equal(new[]
            {
                "XLGameLauncher.dll: XL_UserAuthentic(0x0, ******, \"u1\")",
                "iqiyi_clientgame_sdk.dll: Init_iqiyi_gamesdk({\"u2\", 2}, 12, ******, 3)",
            }, File.ReadAllLines(file));
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>One Xunlei check and one iQiyi start-up against the stand-ins, whose file the environment names.</summary>
    [ChildProcessEntry(FileLogEntry)]
    public static int CallStandInsWithAFile(string[] args)
    {
        CustomDebug.Log = _ => { };
        CustomDebug.LogError = _ => { };
        HostSettings.Current = HostSettings.FromValues(new Dictionary<string, string> { [HostSettingKeys.PcEdition] = "true" });
        // Argument 1 feeds the Xunlei record and argument 2 the iQiyi one. The sign and the game
        // key must both show as ****** in the file.
        LauncherCommandLine.Source = () => new[] { "client.exe", "userId=u1", "user_id=u2&game_id=12&sign=secret-sign" };
        NativeSDKAgent.Instance.XlSDKCheckFm();
        NativeSDKAgent.Instance.AiQiYi_Init("3");
        return 0;
    }
}
