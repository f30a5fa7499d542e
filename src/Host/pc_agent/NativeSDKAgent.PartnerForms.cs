/*
 * Exchanges forms with a partner service and passes answers to the scripts. Each OnSdkPhpRequire_
 * method builds an iterator that does nothing until a driver steps it; all of them end up in
 * FormRoutine, which logs, posts, yields while the request runs and then calls an optional answer
 * callback. Login, order, logout, filter and WanKa answers go through Answer with a tag, while the
 * pay-callback and send-message answers are only logged. A failed exchange is logged and never
 * reaches the scripts. Logout also starts the launcher again before the scripts are told.
 */
using System.Collections;
using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using QV.Core;
using Quorvane.Engine;
using Quorvane.Engine.Net;

namespace QV.Host;

public partial class NativeSDKAgent
{
    /// <summary>The scripts' entry for every answer of the partner service.</summary>
    public const string ScriptEntry = "SDKCtrl.dealmessage";

    /// <summary>
    /// These tags are the last argument of the script call and are how the one script entry can
    /// tell the answers apart, so they must match what the scripts compare with.
    /// </summary>
    public const string LoginTag = "LOGIN_CALLBACK";
    public const string PayTag = "PC_PAY_CALLBACK";
    public const string LogoutTag = "LOGOUT_CALLBACK_PC";
    public const string FilterTag = "PC_FILTER_CALLBACK";
    public const string WankaTag = "PC_WANKA_CALLBACK";

    /// <summary>The launcher's program, beside the engine's data folder; started again after a logout.</summary>
    public const string LauncherProgram = "pmtrd_main.exe";

    /// <summary>The one argument the launcher is started with after a logout.</summary>
    public const string LauncherRestartArgument = "{\"type\":1}";

    /// <summary>
    /// In each error line {0} is the address and {1} the reason; FormRoutine and Start fill them in
    /// that order.
    /// </summary>
    private const string LoginErrorLine = "OnSdkPhp_Login({0}) 请求错误: {1}";
    private const string PayErrorLine = "OnSdkPhp_Pay({0}) 请求错误: {1}";
    private const string LogoutErrorLine = "OnSdkPhp_Logout({0}) 请求错误: {1}";
    private const string PayCallbackErrorLine = "OnSdkPhp_PayCallback({0}) 请求错误: {1}";
    private const string SendMsgErrorLine = "OnSdkPhp_SendMsg({0}) 请求错误: {1}";
    private const string FilterErrorLine = "OnSdkPhp_Filter({0}) 请求错误: {1}";
    private const string WankaErrorLine = "OnSdkPhp_WanKa({0}) 请求错误: {1}";

    /// <summary>The partner login form's address.</summary>
    public string GetLoginRess() => "https://" + PcEdition.PartnerHost + "/partner/auth";

    /// <summary>The partner order form's address.</summary>
    public string GetPayRess() => "https://" + PcEdition.PartnerHost + "/partner/order";

    /// <summary>
    /// This address comes from the settings, unlike the login and order addresses, which are built
    /// from the partner host. If it is null or empty, FormRoutine logs an error and posts nothing.
    /// </summary>
    public string GetLogoutRess() => PcEdition.Address(HostSettingKeys.PartnerLogoutAddress);

    public string GetPayCallbackk() => PcEdition.Address(HostSettingKeys.PartnerPayCallbackAddress);

    public string GetSendMsgRess(string other) => PcEdition.Address(HostSettingKeys.PartnerSendMsgAddress);

    public string GetFilterRess() => PcEdition.Address(HostSettingKeys.PartnerFilterAddress);

    public string GetWankaRess() => PcEdition.Address(HostSettingKeys.PartnerWankaAddress);

    public void PayCallback(string args)
    {
    }

    public void SendMsg(string args, string other)
    {
    }

    public void Filter(string args)
    {
    }

    public void WanKa(string args)
    {
    }

    /// <summary>The login routine, not started: posts fields 1 to 15 and hands the answer to the scripts.</summary>
    public IEnumerator OnSdkPhpRequire_Login(string args) =>
        FormRoutine(GetLoginRess(), DeviceFields(), true, "OnSdkPhp_Login:{0}?{1}", LoginErrorLine, "OnSdkPhp_Login({0}) content: {1}",
            body => Answer(body, LoginTag));

    /// <summary>The order routine, not started: posts fields 1 to 15 and the order data.</summary>
    public IEnumerator OnSdkPhpRequire_Pay(string args)
    {
        // This method is no iterator itself, so the device fields are read when it is called, not
        // when the routine is first stepped. DeviceFields returns a new list each time, which
        // makes adding to it harmless to other forms.
        List<KeyValuePair<string, string>> fields = DeviceFields();
        fields.Add(new KeyValuePair<string, string>("order_data", args));
        return FormRoutine(GetPayRess(), fields, false, "OnSdkPhp_Pay:{0}/{1}", PayErrorLine, "OnSdkPhp_Pay({0}) content: {1}",
            body => Answer(body, PayTag));
    }

    /// <summary>The logout routine, not started: reads the logout request, posts it, restarts the launcher and tells the scripts.</summary>
    public IEnumerator OnSdkPhpRequire_Logout(string args)
    {
        // As this is an iterator, the address and the request are read only at the first step.
        string address = GetLogoutRess();
        MesInfo request = ReadMesInfo(args);
        if (request == null)
        {
            // The request may name the player: say only that it was not readable.
            CustomDebug.LogError(string.Format(LogoutErrorLine, address, "参数不是 JSON 对象"));
            // Ends before the exchange, so nothing is posted, the launcher is not started and the
            // scripts get no answer.
            yield break;
        }
        // The type is always "2" and does not follow the request's infoType. A userId or serverId
        // missing from the JSON is null here and is posted as an empty value.
        var fields = new List<KeyValuePair<string, string>>
        {
            new KeyValuePair<string, string>("type", "2"),
            new KeyValuePair<string, string>("uid", request.userId),
            new KeyValuePair<string, string>("server_id", request.serverId),
        };
        // The callback runs only after an exchange without error, so a failed logout request
        // leaves the launcher alone.
        IEnumerator exchange = FormRoutine(address, fields, false, "OnSdkPhp_Logout:{0}/{1}", LogoutErrorLine, "OnSdkPhp_Logout({0}) content: {1}", body =>
        {
            RestartLauncher();
            Answer(body, LogoutTag);
        });
        // Steps the inner routine by hand and passes on what it yields, so the driver waits on the
        // web request itself and needs no support for nested routines.
        while (exchange.MoveNext())
        {
            yield return exchange.Current;
        }
    }

    public IEnumerator OnSdkPhpRequire_PayCallback(string args) =>
        FormRoutine(GetPayCallbackk(), new List<KeyValuePair<string, string>>(), false, "OnSdkPhp_PayCallback:{0}/{1}", PayCallbackErrorLine,
            "OnSdkPhp_PayCallback({0}) content: {1}", null);

    /// <summary>
    /// Take(4) keeps game_id, game_pkg, partner_id and partner_label, so reordering the head of
    /// DeviceFields changes this form.
    /// </summary>
    public IEnumerator OnSdkPhpRequire_SendMsg(string args, string other) =>
        FormRoutine(GetSendMsgRess(other), DeviceFields().Take(4).ToList(), true, "OnSdkPhp_SendMsg:{0}/{1}", SendMsgErrorLine,
            "OnSdkPhp_SendMsg({0}) content: {1}", null);

    public IEnumerator OnSdkPhpRequire_Filter(string args) =>
        FormRoutine(GetFilterRess(), new List<KeyValuePair<string, string>>(), false, "OnSdkPhp_Filter:{0}/{1}", FilterErrorLine,
            "OnSdkPhp_Filter({0}) content: {1}", body => Answer(body, FilterTag));

    public IEnumerator OnSdkPhpRequire_WanKa(string args) =>
        FormRoutine(GetWankaRess(), new List<KeyValuePair<string, string>>(), false, "OnSdkPhp_WanKa:{0}/{1}", WankaErrorLine,
            "OnSdkPhp_WanKa({0}) content: {1}", body => Answer(body, WankaTag));

    /// <summary>MD5 of cardType|gameId|guid|serverIdx|time|signKey; the key is the caller's, the agent keeps none.</summary>
    public string GenerateSign(string guid, string gameId, string serverIdx, string cardType, long time, string signKey) =>
        Md5.GetStringMD5(string.Join("|", cardType, gameId, guid, serverIdx, time.ToString(CultureInfo.InvariantCulture)) + "|" + signKey);

    /// <summary>Starts the launcher again with the restart argument; a launcher that cannot start is only logged.</summary>
    internal static void RestartLauncher()
    {
        // The parent of the data folder: "/games/app/Data" gives "/games/app". A root path has no
        // parent and gives null, which leaves the bare program name as the path below.
        string folder = Path.GetDirectoryName(Application.dataPath);
        CustomDebug.Log("当前程序运行目录：" + folder);
        string path = Path.Combine(folder ?? string.Empty, LauncherProgram);
        try
        {
            // No shell: the path is our own folder and the argument a fixed text.
            var start = new ProcessStartInfo(path) { UseShellExecute = false };
            // ArgumentList does the quoting, so the quotation marks inside the JSON text survive
            // and the launcher receives it as one argument.
            start.ArgumentList.Add(LauncherRestartArgument);
            // Disposing releases only our handle to the process; the launcher keeps running.
            using (Process.Start(start))
            {
            }
            CustomDebug.Log(path + "?" + LauncherRestartArgument);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException or UnauthorizedAccessException or PlatformNotSupportedException)
        {
            // Swallowing these start failures lets the logout callback go on and still hand the
            // answer to the scripts.
            CustomDebug.Log("无法启动 " + path + ": " + e.Message);
        }
    }

    /// <summary>
    /// The error line and address serve only the case of a missing host object; the routine is then
    /// never stepped, so no request is sent.
    /// </summary>
    private static void Start(IEnumerator routine, string errorLine, string address)
    {
        SDKManager host = SDKManager.Instance;
        if (host == null)
        {
            CustomDebug.LogError(string.Format(errorLine, address, "找不到 " + SDKManager.ObjectPath));
            return;
        }
        host.StartRoutine(routine);
    }

    private static void Answer(string body, string tag) => Util.CallMethod(ScriptEntry, body, tag);

    // Fields 1 to 15 of the partner forms, in their order.
    private List<KeyValuePair<string, string>> DeviceFields()
    {
        // One version text fills os_ver, sdk_ver and game_ver alike.
        string version = CommonUtils.GetCurVersion();
        return new List<KeyValuePair<string, string>>
        {
            new KeyValuePair<string, string>("game_id", GetGameId()),
            new KeyValuePair<string, string>("game_pkg", GetChannelGamePkg()),
            new KeyValuePair<string, string>("partner_id", GetChannelId()),
            new KeyValuePair<string, string>("partner_label", GetChannelLabel()),
            new KeyValuePair<string, string>("ad_code", string.Empty),
            new KeyValuePair<string, string>("uuid", DeviceInfo.deviceUniqueIdentifier),
            new KeyValuePair<string, string>("idfv", SDKInterfaceHelp.GetDeviceIDInfo()),
            new KeyValuePair<string, string>("mac", "000"),
            new KeyValuePair<string, string>("is_from_min", "1"),
            new KeyValuePair<string, string>("dname", DeviceInfo.deviceName),
            new KeyValuePair<string, string>("net_type", "4g"),
            new KeyValuePair<string, string>("os_ver", version),
            new KeyValuePair<string, string>("sdk_ver", version),
            new KeyValuePair<string, string>("game_ver", version),
            new KeyValuePair<string, string>("device", "2"),
        };
    }

    // One form exchange: log the request, post, wait across frames, then log the answer and act on it.
    // Only the log texts are masked; the form carries the values as given.
    private static IEnumerator FormRoutine(string address, List<KeyValuePair<string, string>> fields, bool ampAfterLast,
        string requestLine, string errorLine, string contentLine, Action<string> answer)
    {
        // The log text is built beside the form and printed before the address is checked, so a
        // request with no configured address still shows up in the log.
        var form = new WebForm();
        var logText = new StringBuilder();
        for (int i = 0; i < fields.Count; i++)
        {
            // A null value is sent as an empty field instead of being left out, so the form keeps
            // its full set of keys.
            string value = fields[i].Value ?? string.Empty;
            form.AddField(fields[i].Key, value, Encoding.UTF8);
            logText.Append(fields[i].Key).Append('=').Append(value);
            // Affects the log text alone: fields a=1 and b=2 give "a=1&b=2&" when ampAfterLast is
            // true and "a=1&b=2" when it is false.
            if (ampAfterLast || i < fields.Count - 1)
            {
                logText.Append('&');
            }
        }
        CustomDebug.Log(string.Format(requestLine, address, CredentialMask.Apply(logText.ToString())));
        if (string.IsNullOrEmpty(address))
        {
            CustomDebug.LogError(string.Format(errorLine, address, "没有配置地址"));
            yield break;
        }
        using (WebRequest request = WebRequest.Post(address, form))
        {
            // Hands control to the driver, which should resume once the request has finished.
            yield return request.SendWebRequest();
            if (!request.isDone)
            {
                // A driver that resumes too early ends the exchange here: the request is disposed
                // with no log line and no answer.
                yield break;
            }
            if (request.error != null)
            {
                CustomDebug.LogError(string.Format(errorLine, address, CredentialMask.Apply(request.error)));
                yield break;
            }
            string body = request.downloadHandler.text ?? string.Empty;
            CustomDebug.Log(string.Format(contentLine, address, CredentialMask.Apply(body)));
            // Runs while the request is still open, with a body that is never null. A null
            // callback means the answer is only logged.
            answer?.Invoke(body);
        }
    }

    // The logout request's fields by name; null when the text is not a JSON object.
    private static MesInfo ReadMesInfo(string args)
    {
        // Null args are parsed as an empty text, which is no valid JSON and so ends in the catch
        // with null. Example: {"userId":42,"serverId":"7"} gives "42", "7" and a null infoType.
        try
        {
            using JsonDocument document = JsonDocument.Parse(args ?? string.Empty);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                // Valid JSON of another kind, such as [1] or "x", lands here; TryGetProperty would
                // throw on it.
                return null;
            }
            return new MesInfo
            {
                userId = Member(document.RootElement, "userId"),
                serverId = Member(document.RootElement, "serverId"),
                infoType = Member(document.RootElement, "infoType"),
            };
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// Names match case-sensitively, and an absent one gives null.
    /// </summary>
    private static string Member(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out JsonElement value))
        {
            return null;
        }
        // Numbers and booleans keep their JSON spelling, so 1.0 stays "1.0" and true becomes
        // "true". A JSON null, array or object counts as absent. The results are strings of their
        // own, so they outlive the disposed document.
        return value.ValueKind switch
        {
            JsonValueKind.String => value.GetString(),
            JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => value.GetRawText(),
            _ => null,
        };
    }
}
