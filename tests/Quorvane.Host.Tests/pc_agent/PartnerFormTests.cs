/*
 * Runs the partner requests from the agent's call to the arguments the Lua scripts receive. Start
 * builds a ClientRun with the service's settings, pins its certificate, starts the scripts and
 * swaps SDKCtrl.dealmessage for a recorder. A test then calls the agent, or starts one of its
 * routines on SDKManager, and pumps engine frames with WaitFor or RunFrames, because requests
 * advance only as frames run. Results are read in three places: the forms and refusals the server
 * recorded, ScriptCalls, and the client's log. The signature test and the refused login forms need
 * no client and skip Start.
 */
using System.Globalization;
using System.Net.Http;
using System.Text.Json;
using QV.Core;
using QV.Host;
using Quorvane.DevService;
using Quorvane.Engine;
using Quorvane.Engine.Testing;
using Quorvane.Host.Tests.Resources;
using Quorvane.Host.Tests.Startup;

namespace Quorvane.Host.Tests.PcAgent;

/// <summary>The partner forms against the development service (or a local form server), from the agent's call to the scripts' entry.</summary>
[Collection(EngineCollection.Name)]
public sealed class PartnerFormTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance of the class for each test case, so the recorded forms and
    /// refusals begin empty and the exact counts below hold.
    /// </summary>
    private readonly DevServiceRun service = new DevServiceRun();
    private ClientRun run;

    public void Dispose()
    {
        // The client goes first, while its server still runs; the finally stops the service even
        // if disposing the client throws.
        try
        {
            run?.Dispose();
        }
        finally
        {
            service.Dispose();
        }
    }

    private NativeSDKAgent Agent => NativeSDKAgent.Instance;

    private PartnerService Partners => service.Service.Partners;

    // The client with its scripts started; "SDKCtrl.dealmessage" only records its two arguments.
    private void Start(params (string Key, string Value)[] settings)
    {
        run = new ClientRun(settings: service.Settings(settings));
        service.Pin();
        Assert.True(run.StartScripts());
        // Must follow StartScripts, since the chunk assigns into the SDKCtrl table and so needs it
        // to exist. Byte 1 parts message from tag and byte 2 parts the calls; JSON text has such
        // control characters escaped, so the split in ScriptCalls stays unambiguous.
        run.Lua.DoString("ScriptCalls = {}\n" +
            "function SDKCtrl.dealmessage(message, tag) ScriptCalls[#ScriptCalls + 1] = tostring(message) .. '\\1' .. tostring(tag) end\n" +
            "function ScriptCallsText() return table.concat(ScriptCalls, '\\2') end");
    }

    /// <summary>
    /// Asks Lua again at each read, so it can be polled. Two calls arrive as m1, byte 1, t1, byte
    /// 2, m2, byte 1, t2 and become two pairs; no calls give an empty text and so an empty array.
    /// </summary>
    private (string Message, string Tag)[] ScriptCalls
    {
        get
        {
            string text = run.Lua.CallFunction2("ScriptCallsText") as string;
            return string.IsNullOrEmpty(text)
                ? Array.Empty<(string, string)>()
                : text.Split('\u0002').Select(c => c.Split('\u0001')).Select(p => (p[0], p[1])).ToArray();
        }
    }

    /// <summary>
    /// Runs frames until the condition holds. The two-millisecond sleep gives the real network
    /// traffic time between frames. The failure text is built after the run, so it shows the
    /// messages logged while waiting.
    /// </summary>
    private void WaitFor(Func<bool> done)
    {
        Assert.True(run.Engine.RunUntil(() =>
        {
            if (done())
            {
                return true;
            }
            Thread.Sleep(2);
            return false;
        }, 5000), "not in time:\n" + string.Join("\n", run.Messages));
        // A few frames more, so that a surplus answer or log line would be there for the exact
        // counts that follow.
        run.Engine.RunFrames(5);
    }

    private static string Value(List<KeyValuePair<string, string>> fields, string name) => fields.Single(f => f.Key == name).Value;

    [Fact]
    public void TheLoginFormCarriesTheFifteenFieldsAndItsAnswerReachesTheScripts()
    {
        Start();

        Agent.Login("ignored");
        WaitFor(() => ScriptCalls.Length == 1);

        (string path, List<KeyValuePair<string, string>> form) = Assert.Single(Partners.Forms);
        Assert.Equal(PartnerService.LoginPath, path);
        Assert.Empty(Partners.Refusals);
        // Compares names in order, so a moved field fails as well as a missing one. The values
        // below follow the same order, with the client version filling three neighbouring fields.
        Assert.Equal(PartnerService.LoginFields, form.Select(f => f.Key));
        string version = CommonUtils.GetCurVersion();
        Assert.Equal(new[] { "207", "pkg", "0", "pc", "", DeviceInfo.deviceUniqueIdentifier, SDKInterfaceHelp.GetDeviceIDInfo(), "000", "1",
            DeviceInfo.deviceName, "4g", version, version, version, "2" }, form.Select(f => f.Value));

        (string message, string tag) = Assert.Single(ScriptCalls);
        Assert.Equal(NativeSDKAgent.LoginTag, tag);
        using JsonDocument answer = JsonDocument.Parse(message);
        Assert.Equal("success", answer.RootElement.GetProperty("state").GetString());
        // The service issues the token, so it is taken from the answer the scripts got; only then
        // can the log be searched for it. The scripts receive the real token, the log the mask.
        string token = answer.RootElement.GetProperty("data").GetProperty("token").GetString();
        Assert.Equal(PartnerService.PlayerId("pc", DeviceInfo.deviceUniqueIdentifier), answer.RootElement.GetProperty("data").GetProperty("uid").GetString());

        string address = Agent.GetLoginRess();
        Assert.Equal("https://" + HostSettings.Current.DevServiceAuthority + "/partner/auth", address);
        // The login line joins address and fields with a question mark and ends in an ampersand,
        // while the order line in the next test uses a slash and ends with the order data.
        string request = Assert.Single(run.Messages, m => m.StartsWith("OnSdkPhp_Login:" + address + "?game_id=207&game_pkg=pkg&", StringComparison.Ordinal));
        Assert.EndsWith("&device=2&", request);
        Assert.Contains("OnSdkPhp_Login(" + address + ") content: " + message.Replace(token, CredentialMask.Mask, StringComparison.Ordinal), run.Messages);
        Assert.DoesNotContain(token, string.Join("\n", run.Messages));
    }

    [Fact]
    public void TheOrderFormAddsTheOrderDataAsItsLastField()
    {
        Start();

        Agent.Pay("abc");
        WaitFor(() => ScriptCalls.Length == 1);

        (string path, List<KeyValuePair<string, string>> form) = Assert.Single(Partners.Forms);
        Assert.Equal(PartnerService.OrderPath, path);
        Assert.Equal(16, form.Count);
        Assert.Equal(new KeyValuePair<string, string>("order_data", "abc"), form[^1]);
        // The order data abc is not JSON, so the service refuses it, yet it has recorded the form
        // with its 15 login fields plus one. The refusal still reaches the scripts, as an answer
        // with state failed.
        Assert.Equal(new[] { "order_data is not JSON" }, Partners.Refusals);
        Assert.Contains(run.Messages, m => m.StartsWith("OnSdkPhp_Pay:" + Agent.GetPayRess() + "/game_id=207&", StringComparison.Ordinal)
            && m.EndsWith("&device=2&order_data=abc", StringComparison.Ordinal));
        (string message, string tag) = Assert.Single(ScriptCalls);
        Assert.Equal((NativeSDKAgent.PayTag, "failed"), (tag, JsonDocument.Parse(message).RootElement.GetProperty("state").GetString()));
    }

    [Theory]
    [InlineData(false, "success")]
    [InlineData(true, "failed")]
    public void TheServiceChecksTheOrdersSignatureAndTheLogHidesIt(bool tamper, string state)
    {
        Start();
        var order = new Dictionary<string, string> { ["order_id"] = "o-1", ["uid"] = "p1", ["money"] = "6" };
        // The signature covers the three fields present now; sign itself is added afterwards.
        // Changing money from 6 to 600 after signing leaves a signature that no longer fits.
        string sign = SDKInterfaceHelp.GetSignature(order);
        order["sign"] = sign;
        if (tamper)
        {
            order["money"] = "600";
        }

        Agent.Pay(JsonSerializer.Serialize(order));
        WaitFor(() => ScriptCalls.Length == 1);

        Assert.Equal(state, JsonDocument.Parse(ScriptCalls[0].Message).RootElement.GetProperty("state").GetString());
        Assert.Equal(tamper ? new[] { "order sign error" } : Array.Empty<string>(), Partners.Refusals);
        string all = string.Join("\n", run.Messages);
        // Holds in both rows: the signature is masked in the log whether or not the service
        // accepts the order.
        Assert.DoesNotContain(sign, all);
        Assert.Contains("\"sign\":\"******\"", all);
    }

    [Fact]
    public void AFailedRequestIsLoggedOnceAndTheScriptsHearNothing()
    {
        Start((HostSettingKeys.PartnerHost, "127.0.0.1:" + Core.LoopbackPeer.RefusingPort().ToString(CultureInfo.InvariantCulture)));
        string address = Agent.GetLoginRess();

        Agent.Login("");
        WaitFor(() => run.Messages.Any(m => m.StartsWith("OnSdkPhp_Login(", StringComparison.Ordinal)));
        // Gives a second log line or a late script call time to appear before the single error is
        // asserted.
        run.Engine.RunFrames(10);

        LogEntry error = Assert.Single(run.Log.Entries, e => e.Message.StartsWith("OnSdkPhp_Login(", StringComparison.Ordinal));
        Assert.Equal(LogType.Error, error.Type);
        Assert.StartsWith("OnSdkPhp_Login(" + address + ") 请求错误: ", error.Message);
        Assert.Empty(ScriptCalls);
    }

    [Fact]
    public void EachLoginPostsItsOwnFormAndAnswers()
    {
        Start();

        Agent.Login("");
        Agent.Login("");
        // Both requests are started before a frame runs, so neither may replace the other; the two
        // answers may come in any order, as only their tags are compared.
        WaitFor(() => ScriptCalls.Length == 2);

        Assert.Equal(2, Partners.Forms.Count);
        Assert.All(ScriptCalls, c => Assert.Equal(NativeSDKAgent.LoginTag, c.Tag));
    }

    [Fact]
    public void LogoutTellsTheScriptsAtOnceWithoutARequest()
    {
        Start();

        Agent.Logout("{\"userId\":\"u\"}");

        // Read before a frame has run, which proves the call reaches the scripts within Logout
        // itself. The frames after it would bring out a request, had one been queued.
        Assert.Equal(new[] { ("{ \"msgName\":\"LOGOUT_CALLBACK_PC\"}", NativeSDKAgent.LogoutTag) }, ScriptCalls);
        run.Engine.RunFrames(3);
        Assert.Empty(Partners.Forms);
    }

    [Fact]
    public void WithoutTheSdkManagerTheFormIsNotSent()
    {
        Start();
        // The request runs as a routine on this object, so without it the agent can only log that
        // GameRoot/SDKManager was not found.
        Quorvane.Engine.Object.DestroyNow(SceneObject.Find(SDKManager.ObjectPath));

        Agent.Login("");
        run.Engine.RunFrames(3);

        Assert.Contains("OnSdkPhp_Login(" + Agent.GetLoginRess() + ") 请求错误: 找不到 GameRoot/SDKManager", run.Messages);
        Assert.Empty(Partners.Forms);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheLogoutRoutineRestartsTheLauncherAndThenTellsTheScripts(bool launcherThere)
    {
        using var forms = new LocalFormServer();
        Start((HostSettingKeys.PartnerLogoutAddress, forms.Base + "/ok"));
        string folder = Path.GetDirectoryName(Application.dataPath);
        string launcher = Path.Combine(folder, NativeSDKAgent.LauncherProgram);
        string started = Path.Combine(folder, "launcher-args.txt");
        if (launcherThere)
        {
            // A stand-in of the launcher's name: writes the arguments it got, one a line.
            File.WriteAllText(launcher, "#!/bin/sh\nprintf '%s\\n' \"$@\" > '" + started + "'\n");
            if (!OperatingSystem.IsWindows())
            {
                // A file written as text has no execute permission on Unix, and the launcher could
                // not be started without it.
                File.SetUnixFileMode(launcher, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
        }

        SDKManager.Instance.StartRoutine(Agent.OnSdkPhpRequire_Logout("{\"userId\":\"u7\",\"serverId\":5,\"infoType\":\"x\"}"));
        WaitFor(() => ScriptCalls.Length == 1);

        List<KeyValuePair<string, string>> form = Assert.Single(forms.Forms);
        // Only the user and server ids are taken from the argument: the number 5 is sent as text
        // and infoType is left out.
        Assert.Equal(new[] { "type=2", "uid=u7", "server_id=5" }, form.Select(f => f.Key + "=" + f.Value));
        Assert.Equal((forms.Answer, NativeSDKAgent.LogoutTag), ScriptCalls[0]);
        string address = forms.Base + "/ok";
        int request = run.IndexOf("OnSdkPhp_Logout:" + address + "/type=2&uid=u7&server_id=5");
        int content = run.IndexOf("OnSdkPhp_Logout(" + address + ") content: " + forms.Answer);
        int folderLine = run.IndexOf("当前程序运行目录：" + folder);
        // With the launcher present the line holds its path and argument; without it, a failure to
        // start is logged, and the scripts are told all the same.
        int outcome = launcherThere ? run.IndexOf(launcher + "?{\"type\":1}") : run.IndexOf("无法启动 " + launcher + ": ");
        // Only the first index is tested for a missing line: the chain of comparisons puts the
        // others above it, so a -1 among them fails too.
        Assert.True(request >= 0 && request < content && content < folderLine && folderLine < outcome, string.Join("\n", run.Messages));
        if (launcherThere)
        {
            // The launcher is a process of its own and may still be writing when the routine is
            // done, so the file is polled until it has content. One line in it means the JSON
            // arrived as a single argument.
            Assert.True(SpinWait.SpinUntil(() => File.Exists(started) && File.ReadAllText(started).Length > 0, 10_000));
            Assert.Equal("{\"type\":1}\n", File.ReadAllText(started));
        }
    }

    /// <summary>
    /// Text that does not parse, valid JSON of another kind, and null must all end in the same log
    /// line. The address is configured, so the missing request is due to the argument alone.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData(null)]
    public void ALogoutRequestThatIsNotAJsonObjectFailsBeforeAnyRequest(string args)
    {
        using var forms = new LocalFormServer();
        Start((HostSettingKeys.PartnerLogoutAddress, forms.Base + "/ok"));

        SDKManager.Instance.StartRoutine(Agent.OnSdkPhpRequire_Logout(args));
        run.Engine.RunFrames(5);

        Assert.Contains("OnSdkPhp_Logout(" + forms.Base + "/ok) 请求错误: 参数不是 JSON 对象", run.Messages);
        Assert.Empty(forms.Forms);
        Assert.Empty(ScriptCalls);
    }

    [Theory]
    [InlineData("PayCallback", "OnSdkPhp_PayCallback:", 0, null)]
    [InlineData("SendMsg", "OnSdkPhp_SendMsg:", 4, null)]
    [InlineData("Filter", "OnSdkPhp_Filter:", 0, NativeSDKAgent.FilterTag)]
    [InlineData("WanKa", "OnSdkPhp_WanKa:", 0, NativeSDKAgent.WankaTag)]
    public void TheFurtherRoutinesPostToTheirAddressesWhenConfigured(string routine, string requestLine, int fieldCount, string tag)
    {
        using var forms = new LocalFormServer();
        string key = routine switch
        {
            "PayCallback" => HostSettingKeys.PartnerPayCallbackAddress,
            "SendMsg" => HostSettingKeys.PartnerSendMsgAddress,
            "Filter" => HostSettingKeys.PartnerFilterAddress,
            _ => HostSettingKeys.PartnerWankaAddress,
        };
        Start((key, forms.Base + "/ok"));
        System.Collections.IEnumerator made = routine switch
        {
            "PayCallback" => Agent.OnSdkPhpRequire_PayCallback("a"),
            "SendMsg" => Agent.OnSdkPhpRequire_SendMsg("a", "b"),
            "Filter" => Agent.OnSdkPhpRequire_Filter("a"),
            _ => Agent.OnSdkPhpRequire_WanKa("a"),
        };
        // The routine is an iterator: making it runs none of its body, so no form may arrive until
        // SDKManager starts it.
        run.Engine.RunFrames(2);
        Assert.Empty(forms.Forms);

        SDKManager.Instance.StartRoutine(made);
        WaitFor(() => run.Messages.Any(m => m.Contains(") content: ", StringComparison.Ordinal)));

        Assert.Equal(fieldCount, Assert.Single(forms.Forms).Count);
        string logged = Assert.Single(run.Messages, m => m.StartsWith(requestLine, StringComparison.Ordinal));
        // Only SendMsg has fields, the first four of the login form; for the others the line stops
        // after the slash.
        Assert.Equal(requestLine + forms.Base + "/ok/" + (fieldCount == 4 ? "game_id=207&game_pkg=pkg&partner_id=0&partner_label=pc&" : ""), logged);
        // A null tag marks the routines whose answer is logged but not passed to the scripts.
        Assert.Equal(tag == null ? Array.Empty<(string, string)>() : new[] { (forms.Answer, tag) }, ScriptCalls);
    }

    [Fact]
    public void ARoutineWithoutAnAddressPostsNothing()
    {
        Start();

        SDKManager.Instance.StartRoutine(Agent.OnSdkPhpRequire_Filter("a"));
        run.Engine.RunFrames(3);

        // The brackets are empty because the address is: the routine stops before posting and the
        // scripts are not called.
        Assert.Contains("OnSdkPhp_Filter() 请求错误: 没有配置地址", run.Messages);
        Assert.Empty(ScriptCalls);
    }

    /// <summary>
    /// The hashed text does not follow the parameter order: card type, game id, guid, server index,
    /// time, key. The first row, passed as g, 207, 3, card, gives card|207|g|3|1700000000|k. Empty
    /// parts keep their separators, as the second row shows.
    /// </summary>
    [Theory]
    [InlineData("g", "207", "3", "card", 1700000000L, "k", "card|207|g|3|1700000000|k")]
    [InlineData("", "", "", "", 0L, "", "||||0|")]
    public void TheSignatureHashesCardTypeFirst(string guid, string gameId, string serverIdx, string cardType, long time, string key, string text)
    {
        Assert.Equal(Md5.GetStringMD5(text), NativeSDKAgent.Instance.GenerateSign(guid, gameId, serverIdx, cardType, time, key));
    }

    /// <summary>
    /// One change to an otherwise valid form, with the reason the service must give. A change
    /// starting with drop: removes the field; name=value replaces its value, and partner_label=
    /// leaves it empty.
    /// </summary>
    public static TheoryData<string, string> BrokenForms => new TheoryData<string, string>
    {
        { "game_id=208", "field game_id must be \"207\"" },
        { "drop:ad_code", "the fields are not " + string.Join(",", PartnerService.LoginFields) },
        { "idfv=PC_other", "field idfv must end with \"_\" and the uuid" },
        { "sdk_ver=0", "fields os_ver, sdk_ver and game_ver must be the same version" },
        { "partner_label=", "field partner_label is empty" },
    };

    [Theory]
    [MemberData(nameof(BrokenForms))]
    public async Task TheServiceRefusesALoginFormThatIsNotTheClients(string change, string reason)
    {
        var fields = new List<KeyValuePair<string, string>>();
        foreach (string name in PartnerService.LoginFields)
        {
            // The fallback v1 fills the three version fields, which must be equal, and idfv ends
            // in the uuid U. Both rules are broken by a row above.
            string value = name switch
            {
                "game_id" => "207", "game_pkg" => "pkg", "partner_id" => "0", "partner_label" => "pc", "ad_code" => "", "uuid" => "U",
                "idfv" => "PC_U", "mac" => "000", "is_from_min" => "1", "dname" => "d", "net_type" => "4g", "device" => "2", _ => "v1",
            };
            fields.Add(new KeyValuePair<string, string>(name, value));
        }
        // Posts the untouched form first: as it is accepted, the refusal below can come only from
        // the change. It must also add nothing to Refusals, which is expected to hold a single
        // reason.
        using (HttpClient plain = Client())
        {
            Assert.Contains("\"success\"", await Post(plain, fields));
        }
        if (change.StartsWith("drop:", StringComparison.Ordinal))
        {
            fields.RemoveAll(f => f.Key == change.Substring(5));
        }
        else
        {
            string[] pair = change.Split('=');
            int at = fields.FindIndex(f => f.Key == pair[0]);
            fields[at] = new KeyValuePair<string, string>(pair[0], pair[1]);
        }

        using HttpClient client = Client();
        using JsonDocument answer = JsonDocument.Parse(await Post(client, fields));

        Assert.Equal("failed", answer.RootElement.GetProperty("state").GetString());
        Assert.Equal(reason, answer.RootElement.GetProperty("msg").GetString());
        Assert.Equal(new[] { reason }, Partners.Refusals);
    }

    /// <summary>
    /// A plain client, since these tests run no ClientRun. It accepts just the certificate with the
    /// service's thumbprint; a null certificate compares unequal and is rejected.
    /// </summary>
    private HttpClient Client()
    {
        string thumbprint = service.Service.Certificate.Thumbprint;
        var handler = new HttpClientHandler
        {
            ServerCertificateCustomValidationCallback = (_, certificate, _, _) => certificate?.Thumbprint == thumbprint,
        };
        return new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(20) };
    }

    /// <summary>
    /// Takes a list and not a dictionary because the encoded form keeps the order of the pairs. The
    /// body is returned whatever the status code, so a refusal can be read like a success.
    /// </summary>
    private async Task<string> Post(HttpClient client, List<KeyValuePair<string, string>> fields)
    {
        using var content = new FormUrlEncodedContent(fields);
        using HttpResponseMessage response = await client.PostAsync(service.Service.BaseAddress + PartnerService.LoginPath, content);
        return await response.Content.ReadAsStringAsync();
    }
}
