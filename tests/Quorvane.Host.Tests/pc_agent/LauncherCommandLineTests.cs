/*
 * Checks how launcher arguments become the agent's records, how they are masked in the log and
 * where the argument list comes from. Most tests open an AgentScope with made-up arguments and
 * read a record property, since reading is what makes the agent parse and log them. The remaining
 * tests take other sources: a line from the installation settings, and the real command line of a
 * child process.
 */
using QV.Core;
using QV.Host;
using Quorvane.Host.Tests.Support;

namespace Quorvane.Host.Tests.PcAgent;

[Collection(EngineCollection.Name)]
public sealed class LauncherCommandLineTests
{
    private const string Program = "/opt/game/client.exe";

    // Reads one field of one record, by "record.field".
    private static string Field(NativeSDKAgent agent, string path)
    {
        string[] parts = path.Split('.');
        // Records are properties of the agent and their values are public fields, so the two
        // halves of the path are looked up differently. A misspelt name ends in a null reference,
        // not in a failed comparison.
        object record = typeof(NativeSDKAgent).GetProperty(parts[0]).GetValue(agent);
        return (string)record.GetType().GetField(parts[1]).GetValue(record);
    }

    /// <summary>
    /// Each row holds the arguments after the program, the field to read and its expected value,
    /// where null means the field was not set. The same argument can suit one record and not
    /// another: "token=t" leaves userInfo.token null because that record wants the "--" form, while
    /// userInfoXL.authKey wants the form without it.
    /// </summary>
    public static TheoryData<string[], string, string> Fields => new TheoryData<string[], string, string>
    {
        // A value after the first "=" keeps its further "=".
        { new[] { "--token=a=b" }, "userInfo.token", "a=b" },
        // The "&" pieces keep only the text up to a second "=".
        { new[] { "back_url=x=y" }, "userInfoCom.back_url", "x" },
        { new[] { "authKey=k" }, "userInfoXL.authKey", "k" },
        { new[] { "--authKey=k" }, "userInfoXL.authKey", null },
        { new[] { "token=t" }, "userInfo.token", null },
        { new[] { "--token=t" }, "userInfo.token", "t" },
        { new[] { "a=b" }, "userInfoSW.sw_code", "a" },
        { new[] { "a=b" }, "userInfoSW.sw_tag", "b" },
        { new[] { "a=b=c" }, "userInfoSW.sw_code", null },
        { new[] { "x=1", "y=2" }, "userInfoSW.sw_code", "y" },
        { new[] { "x=1", "y=2" }, "userInfoSW.sw_tag", "2" },
        { new[] { "uid=7&sign=s&time=9" }, "userInfoCom.uid", "7" },
        { new[] { "uid=7&sign=s&time=9" }, "userInfoCom.sign", "s" },
        { new[] { "uid=7&sign=s&time=9" }, "userInfoCom.time", "9" },
        { new[] { "uid=7&sign=s&time=9" }, "userInfoAQY.sign", "s" },
        { new[] { "uid=7&sign=s&time=9" }, "userInfoAQY.time", "9" },
        { new[] { "uid=7&sign=s&time=9" }, "userInfoAQY.user_id", null },
        // A key given twice keeps the later value.
        { new[] { "userId=1", "userId=2" }, "userInfoXL.userId", "2" },
        // Keys are compared exactly.
        { new[] { "UserId=1" }, "userInfoXL.userId", null },
        // Without "=" nothing is set, also for a key's own name; "key=" sets the empty text.
        { new[] { "userId" }, "userInfoXL.userId", null },
        { new[] { "userId=" }, "userInfoXL.userId", "" },
        { new[] { "id=5", "key=K", "pfkey=P", "port=8" }, "userInfoQQ.pfkey", "P" },
        { new[] { "id=5", "key=K", "pfkey=P", "port=8" }, "userInfoQQ.key", "K" },
        { new[] { "--mcgame=g", "--mcmate=m", "--mcextra=e" }, "userInfoLB.mcmate", "m" },
        { new[] { "--access_token=T", "--user_id=42", "--game_id=207" }, "userInfo4366.user_id", "42" },
        { new[] { "--access_token=T", "--user_id=42", "--game_id=207" }, "userInfo4366.access_token", "T" },
        { new[] { "--parameters=p=1" }, "userInfoFH.parameters", "p=1" },
        { new[] { "user_id=u&game_id=12&agent=a&server_id=3" }, "userInfoAQY.game_id", "12" },
        { new[] { "first", "https://yy/enter" }, "userInfoYY.url", "https://yy/enter" },
        { new[] { "--source=hall", "--fcext=1" }, "userInfo.source", "hall" },
    };

    [Theory]
    [MemberData(nameof(Fields))]
    public void EachRecordReadsTheArgumentsByItsOwnRule(string[] arguments, string field, string expected)
    {
        using var scope = new AgentScope(new[] { Program }.Concat(arguments).ToArray());

        Assert.Equal(expected, Field(scope.Agent, field));
    }

    [Fact]
    public void ARecordIsReadOnceAndKeptUnchanged()
    {
        using var scope = new AgentScope(new[] { Program, "userId=7" });

        NativeSDKAgent.UserInfoXL first = scope.Agent.userInfoXL;
        // Changed after the first read: a record parsed again would show "8", and the arguments
        // would be logged a second time.
        scope.Arguments = new[] { Program, "userId=8" };
        NativeSDKAgent.UserInfoXL second = scope.Agent.userInfoXL;

        Assert.Same(first, second);
        Assert.Equal("7", second.userId);
        Assert.Equal(new[] { "启动器返回命令行参数:0：" + Program, "启动器返回命令行参数:1：userId=7" }, scope.Texts);
    }

    [Fact]
    public void WithoutLauncherArgumentsOnlyTheAddressIsSetToTheProgram()
    {
        using var scope = new AgentScope(new[] { Program });
        NativeSDKAgent agent = scope.Agent;

        foreach (string record in new[] { "userInfoXL", "userInfoSW", "userInfoCom", "userInfo", "userInfoQQ", "userInfoLB", "userInfo4366", "userInfoFH", "userInfoAQY" })
        {
            object value = typeof(NativeSDKAgent).GetProperty(record).GetValue(agent);
            // Unset fields must be null, not empty, because "key=" is what gives the empty text.
            Assert.All(value.GetType().GetFields(), f => Assert.Null(f.GetValue(value)));
        }
        // The address is taken from the end of the list, and here the program's path is the only
        // entry.
        Assert.Equal(Program, agent.userInfoYY.url);
        // This record is filled from the 360 library's answer, not from the command line.
        Assert.Null(agent.user360BD);
        Assert.DoesNotContain(scope.Lines, l => l.Kind != "log");
    }

    /// <summary>
    /// Masking goes by the exact key, so "skey" and "gkey" stay readable although they end in
    /// "key". An empty value is left as it is, and a token inside a JSON value is masked without
    /// touching its neighbours.
    /// </summary>
    [Theory]
    [InlineData("--token=abc", "--token=******")]
    [InlineData("authKey=abc", "authKey=******")]
    [InlineData("key=abc", "key=******")]
    [InlineData("pfkey=abc", "pfkey=******")]
    [InlineData("--access_token=abc", "--access_token=******")]
    [InlineData("uid=7&sign=abc&time=9", "uid=7&sign=******&time=9")]
    [InlineData("uid=7&skey=S1&gkey=G", "uid=7&skey=S1&gkey=G")]
    [InlineData("--fcext={\"token\":\"abc\",\"n\":1}", "--fcext={\"token\":\"******\",\"n\":1}")]
    [InlineData("--token=", "--token=")]
    // One argument is one value: a quoted token with blanks or an "&" in a "--" value hides whole.
    [InlineData("--token=ab cd", "--token=******")]
    [InlineData("--access_token=a&b=c", "--access_token=******")]
    [InlineData("uid=7&sign=ab cd&time=9", "uid=7&sign=******&time=9")]
    [InlineData("--fcext={\"token\": \"a b\", \"n\": 1}", "--fcext={\"token\": \"******\", \"n\": 1}")]
    public void CredentialsAreMaskedInTheArgumentLine(string argument, string logged)
    {
        using var scope = new AgentScope(new[] { Program, argument });

        _ = scope.Agent.userInfo;

        Assert.Equal("启动器返回命令行参数:1：" + logged, scope.Texts[1]);
    }

    [Fact]
    public void TheMaskedValueStillReachesTheRecord()
    {
        using var scope = new AgentScope(new[] { Program, "--token=abc" });

        Assert.Equal("abc", scope.Agent.userInfo.token);
        // Masking may touch only the logged text, never the value that the record keeps.
        Assert.DoesNotContain("abc", scope.AllText);
    }

    /// <summary>
    /// A key with no value or an empty one gives the same warning. For "uid=7=8" the value ends at
    /// the second "=", so 7 is kept and the rest is reported.
    /// </summary>
    [Theory]
    [InlineData("--token", "userInfo", "启动器命令行参数 token 没有值")]
    [InlineData("--token=", "userInfo", "启动器命令行参数 token 没有值")]
    [InlineData("uid=7=8", "userInfoCom", "启动器命令行参数 uid 的值含多余的 \"=\"，只取到第一个 \"=\" 之前")]
    [InlineData("userId", "userInfoXL", "启动器命令行参数 userId 没有值")]
    public void AKeyWithoutOrWithABrokenValueIsNamedInTheLog(string argument, string record, string warning)
    {
        using var scope = new AgentScope(new[] { Program, argument });

        // Reads just the named record, so the comparison below sees the warnings of that record
        // alone.
        _ = typeof(NativeSDKAgent).GetProperty(record).GetValue(scope.Agent);

        Assert.Equal(new[] { ("warning", warning) }, scope.Lines.Where(l => l.Kind == "warning"));
    }

    [Fact]
    public void OddArgumentsNeverFailARead()
    {
        // Includes a null entry, bare separators and control characters; each record must still
        // come back as an object.
        using var scope = new AgentScope(new[] { Program, null, "", "=", "==", "&&", "--", "--=x", "=v&&=", "\u0000=\u0001" });
        NativeSDKAgent agent = scope.Agent;

        foreach (var property in typeof(NativeSDKAgent).GetProperties().Where(p => p.Name.StartsWith("userInfo", StringComparison.Ordinal)))
        {
            Assert.NotNull(property.GetValue(agent));
        }
        Assert.Equal("\u0000=\u0001", agent.userInfoYY.url);
    }

    /// <summary>
    /// Blanks separate arguments unless they stand between quotes, and the quotes themselves
    /// disappear. A backslash before a quote keeps that quote as text. An empty pair of quotes
    /// still counts as one empty argument, while a line of blanks gives none.
    /// </summary>
    [Theory]
    [InlineData("a b  c", new[] { "a", "b", "c" })]
    [InlineData("--fcext=\"x y\" userId=1", new[] { "--fcext=x y", "userId=1" })]
    [InlineData("--fcext={\\\"a\\\":1}", new[] { "--fcext={\"a\":1}" })]
    [InlineData("  ", new string[0])]
    [InlineData("\"\"", new[] { "" })]
    public void AGivenCommandLineIsCutLikeALauncherShellDoes(string line, string[] expected)
    {
        Assert.Equal(expected, LauncherCommandLine.Split(line));
    }

    [Fact]
    public void TheInstallationsLauncherLineFollowsTheProgramsPath()
    {
        // No AgentScope here: it would set LauncherCommandLine.Source, and the line from the
        // settings would not be used.
        HostSettings.Current = HostSettings.FromValues(new Dictionary<string, string>
        {
            [HostSettingKeys.PcLauncherCommandLine] = "userId=9 --token=t",
        });
        try
        {
            string[] arguments = LauncherCommandLine.Arguments();

            // The program's path stays at index 0, so the configured arguments start at index 1 as
            // they do with a real launcher.
            Assert.Equal(new[] { Environment.GetCommandLineArgs()[0], "userId=9", "--token=t" }, arguments);
            // The settings' own text must not give the token away either.
            Assert.DoesNotContain("--token=t", HostSettings.Current.ToString());
        }
        finally
        {
            HostSettings.ResetCurrent();
        }
    }

    [Fact]
    public void TheRecordsAreReadFromTheProcessCommandLineByDefault()
    {
        // Needs a process of its own, because the arguments of the running test process cannot be
        // chosen here.
        ChildProcess.Result result = ChildProcess.Run(ChildEntry, new Dictionary<string, string>(), "userId=77", "--token=secret-t", "uid=5&sign=x");

        Assert.True(result.ExitCode == 0, result.Error);
        // The output is compared line by line, in the order in which the entry prints it; without
        // settings the PC edition is off.
        Assert.Equal(new[] { "userId=77", "token=secret-t", "uid=5", "pc=False" }, result.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    private const string ChildEntry = "pc-agent-command-line";

    /// <summary>Prints what the records read from this process's own arguments (after the entry's name).</summary>
    [ChildProcessEntry(ChildEntry)]
    public static int ReadOwnCommandLine(string[] args)
    {
        // Silenced so that no log line gets between the printed values.
        CustomDebug.Log = _ => { };
        NativeSDKAgent agent = NativeSDKAgent.Instance;
        Console.WriteLine("userId=" + agent.userInfoXL.userId);
        Console.WriteLine("token=" + agent.userInfo.token);
        Console.WriteLine("uid=" + agent.userInfoCom.uid);
        Console.WriteLine("pc=" + PcEdition.IsOn);
        return 0;
    }
}
