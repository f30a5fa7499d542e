/*
 * Checks the signed form posts that the client sends, against a local server that records the
 * forms it receives. A test starts a request through SDKPHPTool, SDKNetWork or a Lua script, then
 * runs engine frames until the callback or a log line shows that it has finished. It then compares
 * the recorded fields, the signature, the answers and the log with what is expected. Sign
 * recomputes the signature independently, and Callback collects answers in a list so that a second
 * call would show up.
 */
using System.Security.Cryptography;
using System.Text;
using QV.Core;
using QV.Host;

namespace Quorvane.Host.Tests.Startup;

[Collection(EngineCollection.Name)]
public sealed class SignedRequestTests : IDisposable
{
    private readonly LocalFormServer server = new LocalFormServer();
    /// <summary>
    /// Built without the start signal, so the scripts stay down unless a test sends it, as
    /// ScriptsSendSignedRequestsAndHearTheAnswer does.
    /// </summary>
    private readonly ClientRun run = new ClientRun(startSignal: false);
    private readonly List<string> answers = new List<string>();
    /// <summary>
    /// The timeout is static and one test lowers it, so the value found at construction is put back
    /// in Dispose.
    /// </summary>
    private readonly int savedTimeout = SDKPHPTool.requestTimeout;

    public void Dispose()
    {
        SDKPHPTool.requestTimeout = savedTimeout;
        run.Dispose();
        server.Dispose();
    }

    /// <summary>
    /// Lower-case hex MD5 of the UTF-8 text with the key appended directly, without a separator.
    /// The key is read from the current settings at each call.
    /// </summary>
    private static string Sign(string text) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text + HostSettings.Current.HttpResKey)));

    private Action<string> Callback => answer => answers.Add(answer);

    // Frames with real time between them, until the callbacks came (and a few frames more, to see no second call).
    private void WaitForAnswers(int count)
    {
        Assert.True(run.Engine.RunUntil(() =>
        {
            if (answers.Count >= count)
            {
                return true;
            }
            Thread.Sleep(2);
            return false;
        }, 5000), "no answer in time");
        run.Engine.RunFrames(5);
    }

    private static string[] Names(List<KeyValuePair<string, string>> form) => form.Select(f => f.Key).ToArray();

    /// <summary>
    /// Single throws when the field is missing or sent twice, so a lookup also proves that the name
    /// occurs once.
    /// </summary>
    private static string Field(List<KeyValuePair<string, string>> form, string name) => form.Single(f => f.Key == name).Value;

    [Fact]
    public void PhpRequireSignsTheFieldsSortedByNameWithoutContent()
    {
        // The list alternates names and values. The fields travel in the given order b, content,
        // a, but the signature covers a1&b2: sorted by name, with content left out though it is
        // still sent.
        SDKPHPTool.PhpRequire(server.Base + "/ok", new[] { "b", "2", "content", "x", "a", "1" }, Callback);
        WaitForAnswers(1);

        var form = Assert.Single(server.Forms);
        Assert.Equal(new[] { "b", "content", "a", "sign" }, Names(form));
        Assert.Equal("x", Field(form, "content"));
        Assert.Equal(Sign("a1&b2"), Field(form, "sign"));
        Assert.Equal(new[] { server.Answer }, answers);
    }

    /// <summary>
    /// Content is left out of the signed text here too, but the separator depends on the position
    /// in the full list: with content last, a1 keeps its trailing &amp;, while with content first
    /// nothing precedes a1. An empty value leaves just the name.
    /// </summary>
    [Theory]
    [InlineData(new[] { "b", "2", "a", "1" }, "b2&a1")]
    [InlineData(new[] { "a", "1", "content", "x" }, "a1&")]
    [InlineData(new[] { "content", "x", "a", "1" }, "a1")]
    [InlineData(new[] { "name", "张三", "a", "" }, "name张三&a")]
    public void SendPhpReqSignsTheFieldsInTheirOrder(string[] fields, string signed)
    {
        SDKPHPTool.SendPhpReq("login", server.Base + "/ok", fields, Callback);
        WaitForAnswers(1);

        var form = Assert.Single(server.Forms);
        // Even positions hold the names, so this expects them in the order given, followed by
        // sign.
        Assert.Equal(fields.Where((_, i) => i % 2 == 0).Append("sign"), Names(form));
        Assert.Equal(Sign(signed), Field(form, "sign"));
        Assert.Equal(new[] { server.Answer }, answers);
    }

    [Fact]
    public void SendMethodPutsTheMethodLast()
    {
        SDKPHPTool.SendMethod("X", new string[0], Callback, server.Base + "/ok");
        SDKPHPTool.SendMethod("Y", new[] { "a", "1" }, Callback, server.Base + "/ok");
        WaitForAnswers(2);

        // Two requests are under way together and may arrive in either order, so the forms are
        // sorted by method to make X first.
        List<List<KeyValuePair<string, string>>> forms = server.Forms.OrderBy(f => Field(f, "method")).ToList();
        Assert.Equal(new[] { "method", "sign" }, Names(forms[0]));
        Assert.Equal(Sign("methodX"), Field(forms[0], "sign"));
        Assert.Equal(new[] { "a", "method", "sign" }, Names(forms[1]));
        Assert.Equal(Sign("a1&methodY"), Field(forms[1], "sign"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AFailedRequestCallsBackOnceWithNothing(bool sorted)
    {
        string address = server.Base + "/fail";
        if (sorted)
        {
            SDKPHPTool.PhpRequire(address, new[] { "a", "1" }, Callback);
        }
        else
        {
            SDKPHPTool.SendPhpReq("r", address, new[] { "a", "1" }, Callback);
        }
        WaitForAnswers(1);

        Assert.Equal(new string[] { null }, answers);
        // The two entry points report the same failure at different levels: PhpRequire as an
        // error, SendPhpReq as a plain log line.
        Quorvane.Engine.LogType expected = sorted ? Quorvane.Engine.LogType.Error : Quorvane.Engine.LogType.Log;
        Assert.Contains(run.Log.Entries, e => e.Type == expected && e.Message.StartsWith("PHP(" + address + ") 请求错误: HTTP/1.1 500", StringComparison.Ordinal));
    }

    [Fact]
    public void ARequestThatTimesOutCallsBackOnceWithNothing()
    {
        SDKPHPTool.requestTimeout = 1;

        SDKPHPTool.PhpRequire(server.Base + "/slow", new[] { "a", "1" }, Callback);
        WaitForAnswers(1);

        Assert.Equal(new string[] { null }, answers);
        Assert.Contains(run.Messages, m => m == "PHP(" + server.Base + "/slow) 请求错误: Request timeout");
    }

    [Fact]
    public void ARefusedConnectionCallsBackOnceWithNothing()
    {
        // The port was free a moment ago and has no listener, so the connection is refused instead
        // of timing out.
        string closed = "http://127.0.0.1:" + FreePort() + "/ok";

        SDKPHPTool.SendMethod("X", null, Callback, closed);
        WaitForAnswers(1);

        Assert.Equal(new string[] { null }, answers);
    }

    /// <summary>
    /// An odd count leaves b without a value, and a repeated name is rejected on the sorted path.
    /// The callback still comes once with null, so a caller waiting for an answer is not left
    /// hanging.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { "a", "1", "b" })]
    [InlineData(false, new[] { "a", "1", "b" })]
    [InlineData(true, new[] { "a", "1", "a", "2" })]
    public void BadFieldListsFailBeforeAnythingIsSent(bool sorted, string[] fields)
    {
        if (sorted)
        {
            SDKPHPTool.PhpRequire(server.Base + "/ok", fields, Callback);
        }
        else
        {
            SDKPHPTool.SendPhpReq("r", server.Base + "/ok", fields, Callback);
        }
        WaitForAnswers(1);

        Assert.Equal(new string[] { null }, answers);
        Assert.Empty(server.Forms);
    }

    [Fact]
    public void NeitherParametersNorAnswersReachTheLog()
    {
        SDKPHPTool.PhpRequire(server.Base + "/ok", new[] { "account", "player-7", "password", "hunter2" }, Callback);
        SDKPHPTool.SendMethod("order.create", new[] { "orderId", "ord-991", "money", "648" }, Callback, server.Base + "/ok");
        WaitForAnswers(2);

        string all = string.Join("\n", run.Messages);
        // The values are searched for across the joined log, so a leak in any message up to this
        // point fails the test. Addresses and method names may be logged, as the checks below
        // expect.
        foreach (string secret in new[] { "player-7", "hunter2", "ord-991", "648", "answer-text" })
        {
            Assert.DoesNotContain(secret, all);
        }
        Assert.Contains("LoginAnn PhpReq:" + server.Base + "/ok method:order.create", run.Messages);
        // PhpRequire was given no method field, which the log shows as a dash.
        Assert.Contains("PhpRequire:" + server.Base + "/ok method:-", run.Messages);
    }

    /// <summary>
    /// Type 99 has no step name and falls back to a text containing the number. An empty server id
    /// drops the serverId field altogether instead of sending it empty.
    /// </summary>
    [Theory]
    [InlineData("1", "", "游戏初始化")]
    [InlineData("99", "", "错误类型：99")]
    [InlineData("12.2", "7", "点击单个服务器项")]
    public void AStepReportIsSignedInItsFieldOrder(string type, string serverId, string name)
    {
        SDKNetWork.UserLogReportStep(type, serverId, server.Base + "/ok");
        // A step report takes no callback, so its log line about the answer is the sign that the
        // request has finished.
        Assert.True(run.Engine.RunUntil(() =>
        {
            Thread.Sleep(2);
            return run.Messages.Any(m => m.StartsWith("UserLog.reportStep " + type + " 上报应答", StringComparison.Ordinal));
        }, 5000));

        Assert.Contains(run.Messages, m => m.StartsWith("<color='yellow'>UserLog.reportStep - " + name + "</color> \n(\n\ttype : " + type, StringComparison.Ordinal));
        var form = Assert.Single(server.Forms);
        string[] expectedNames = serverId.Length > 0
            ? new[] { "type", "uuid", "logTime", "gamePkg", "partnerId", "serverId", "method", "sign" }
            : new[] { "type", "uuid", "logTime", "gamePkg", "partnerId", "method", "sign" };
        Assert.Equal(expectedNames, Names(form));
        Assert.Equal("pkg", Field(form, "gamePkg"));
        Assert.Equal("250", Field(form, "partnerId"));
        Assert.Equal(Quorvane.Engine.DeviceInfo.deviceUniqueIdentifier, Field(form, "uuid"));
        // The signed text is rebuilt from the received form in arrival order, without sign itself.
        // It therefore begins type1&uuid for type 1 and ends with the method field.
        string signed = string.Join("&", form.Where(f => f.Key != "sign").Select(f => f.Key + f.Value));
        Assert.Equal(Sign(signed), Field(form, "sign"));
    }

    [Fact]
    public void AStepReportWithoutAnAddressIsOnlyLogged()
    {
        SDKNetWork.UserLogReportStep("4", "", "");
        // A few frames are run so that a request sent by mistake would have a chance to reach the
        // server.
        run.Engine.RunFrames(3);

        Assert.Contains(run.Messages, m => m.StartsWith("UserLog.reportStep 4: 未配置上报地址", StringComparison.Ordinal));
        Assert.Empty(server.Forms);
    }

    [Fact]
    public void ScriptsSendSignedRequestsAndHearTheAnswer()
    {
        // The signal was held back at construction, so it is sent by hand; the scripts must be
        // running before run.Lua is used.
        run.Engine.Platform.SendMessage(FirstScene.SdkManager, FirstScene.MessageMethod, SDKManager.StartSignal);
        Assert.True(run.StartScripts());
        string ok = server.Base + "/ok", fail = server.Base + "/fail";

        // In Lua, a global set to nil looks the same as one never set, so the failure callback
        // stores 'nothing' to show that it ran.
        run.Lua.DoString(
            "SDKPHPTool.SendMethod('X', {'a', '1'}, function(answer) SentAnswer = answer end, '" + ok + "')\n" +
            "SDKInterfaceHelp.RequestURL('" + ok + "', {'b', '2', 'a', '1'}, function(answer) RequestAnswer = answer end)\n" +
            "SDKPHPTool.PhpRequire('" + fail + "', {'a', '1'}, function(answer) FailedAnswer = answer == nil and 'nothing' or answer end)");
        Assert.True(run.Engine.RunUntil(() =>
        {
            Thread.Sleep(2);
            return run.Lua.State["FailedAnswer"] as string == "nothing" && run.Lua.State["RequestAnswer"] != null
                && run.Lua.State["SentAnswer"] != null;
        }, 5000));
        run.Engine.RunFrames(5);

        Assert.Equal(server.Answer, run.Lua.State["SentAnswer"]);
        Assert.Equal(server.Answer, run.Lua.State["RequestAnswer"]);
        // RequestURL was given b before a, so this signature shows that it signs in sorted order.
        // The SendMethod form cannot match, because its signed text includes the method.
        Assert.Contains(server.Forms, f => Field(f, "sign") == Sign("a1&b2"));
    }

    [Fact]
    public void ClicksAreCountedOnlyWhileCountingIsOn()
    {
        // Called while counting is off, so it adds nothing: the total below is 2, not 3, and
        // reading it resets it to 0.
        SDKNetWork.CaleFRClickTimes();
        SDKNetWork.isFRClickTimesActive = true;
        SDKNetWork.CaleFRClickTimes();
        SDKNetWork.CaleFRClickTimes();

        Assert.Equal(2, SDKNetWork.GetAndClearFRClickTimes());
        Assert.Equal(0, SDKNetWork.GetAndClearFRClickTimes());
    }

    [Fact]
    public void TheDataBodyListsItsPairsInOrder()
    {
        var body = new WWWDataBody();
        Assert.Equal("", body.ToString());
        body.Add("type", "1");
        body.Add("uuid", "D");

        Assert.Equal(new[] { "type", "1", "uuid", "D" }, body.ToArray());
        // Each pair starts on its own indented line, the layout the step report log also shows
        // after its opening bracket.
        Assert.Equal("\n\ttype : 1\n\tuuid : D", body.ToString());
    }

    /// <summary>
    /// Binding to port 0 lets the system pick a free port. The number is read before Stop, which
    /// then leaves the port without a listener.
    /// </summary>
    private static int FreePort()
    {
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
