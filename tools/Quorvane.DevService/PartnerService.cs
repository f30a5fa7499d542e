using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using QV.Core;

namespace Quorvane.DevService;

/// <summary>
/// The publisher's SDK service for PC editions: the partner login form ("/partner/auth") and order form
/// ("/partner/order"), each checked field by field against what the client must send, the order data's
/// signature checked as the publisher's requests are; and the launcher's WebSocket peer ("/launcher/ws"),
/// which greets, acknowledges every text by its size and answers a close. Answers are JSON with "state" "success" or
/// "failed" and, when refused, why in "msg". The records are safe from any thread.
/// </summary>
public sealed class PartnerService
{
    public const string LoginPath = "/partner/auth";
    public const string OrderPath = "/partner/order";
    public const string LauncherPath = "/launcher/ws";

    /// <summary>The launcher peer's first message to a new link.</summary>
    public const string Greeting = "{\"type\":\"hello\",\"from\":\"launcher\"}";

    /// <summary>The fields of the login form in their order; the order form adds "order_data".</summary>
    public static readonly string[] LoginFields =
    {
        "game_id", "game_pkg", "partner_id", "partner_label", "ad_code", "uuid", "idfv", "mac", "is_from_min", "dname",
        "net_type", "os_ver", "sdk_ver", "game_ver", "device",
    };

    private readonly RequestSignature signature;
    private readonly Action<string> log;
    private readonly object recordLock = new object();
    private readonly List<(string Path, List<KeyValuePair<string, string>> Fields)> forms = new List<(string, List<KeyValuePair<string, string>>)>();
    private readonly List<string> refusals = new List<string>();
    private readonly List<string> launcherMessages = new List<string>();
    private CancellationToken stopping;

    public PartnerService(RequestSignature signature, Action<string> log)
    {
        ArgumentNullException.ThrowIfNull(signature);
        this.signature = signature;
        this.log = log;
    }

    /// <summary>Every partner form received (accepted or not), with its path, in order.</summary>
    public IReadOnlyList<(string Path, List<KeyValuePair<string, string>> Fields)> Forms
    {
        get
        {
            lock (recordLock)
            {
                return forms.ToArray();
            }
        }
    }

    /// <summary>Why each refused form was refused, in order.</summary>
    public IReadOnlyList<string> Refusals
    {
        get
        {
            lock (recordLock)
            {
                return refusals.ToArray();
            }
        }
    }

    /// <summary>The texts the launcher peer received, in order.</summary>
    public IReadOnlyList<string> LauncherMessages
    {
        get
        {
            lock (recordLock)
            {
                return launcherMessages.ToArray();
            }
        }
    }

    /// <summary>The player id the login answers for a partner label and device.</summary>
    public static string PlayerId(string partnerLabel, string uuid) =>
        "pc" + Md5.GetStringMD5(partnerLabel + "|" + uuid).Substring(0, 10);

    /// <summary>Adds the forms and the launcher peer to the service's routes.</summary>
    public void Map(WebApplication app)
    {
        ArgumentNullException.ThrowIfNull(app);
        // An open link must not hold the service's stop until the link's client goes away.
        stopping = app.Lifetime.ApplicationStopping;
        app.UseWebSockets();
        app.MapPost(LoginPath, (Func<HttpContext, Task<IResult>>)(context => Answer(context, LoginPath)));
        app.MapPost(OrderPath, (Func<HttpContext, Task<IResult>>)(context => Answer(context, OrderPath)));
        app.Map(LauncherPath, (Func<HttpContext, Task>)Launcher);
    }

    private async Task<IResult> Answer(HttpContext context, string path)
    {
        List<KeyValuePair<string, string>> fields;
        try
        {
            using var reader = new StreamReader(context.Request.Body, Encoding.UTF8);
            fields = FormFields.Parse(await reader.ReadToEndAsync(context.RequestAborted).ConfigureAwait(false));
        }
        catch (Exception e) when (e is BadHttpRequestException or IOException or OperationCanceledException)
        {
            return Results.BadRequest();
        }
        lock (recordLock)
        {
            forms.Add((path, fields));
        }
        bool order = path == OrderPath;
        string problem = FormProblem(fields, order);
        if (problem == null && order)
        {
            problem = OrderProblem(FormFields.Value(fields, "order_data"));
        }
        if (problem != null)
        {
            lock (recordLock)
            {
                refusals.Add(problem);
            }
            log?.Invoke("qvdevservice: " + path + " refused: " + problem);
            return Json(new Dictionary<string, object> { ["state"] = "failed", ["msg"] = problem });
        }
        string label = FormFields.Value(fields, "partner_label");
        string uid = PlayerId(label, FormFields.Value(fields, "uuid"));
        var data = new Dictionary<string, object> { ["uid"] = uid, ["partner_label"] = label };
        if (order)
        {
            using JsonDocument orderData = JsonDocument.Parse(FormFields.Value(fields, "order_data"));
            data["order_id"] = orderData.RootElement.GetProperty("order_id").GetString();
        }
        else
        {
            // A session token for the scripts: the client must never log it.
            data["token"] = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));
        }
        return Json(new Dictionary<string, object> { ["state"] = "success", ["msg"] = "", ["data"] = data });
    }

    // The fields in their order with the values the client's constants give; null when the form is sound.
    private static string FormProblem(List<KeyValuePair<string, string>> fields, bool order)
    {
        IEnumerable<string> expected = order ? LoginFields.Append("order_data") : LoginFields;
        if (!fields.Select(f => f.Key).SequenceEqual(expected))
        {
            return "the fields are not " + string.Join(",", expected);
        }
        var fixedValues = new Dictionary<string, string>
        {
            ["game_id"] = "207", ["game_pkg"] = "pkg", ["partner_id"] = "0", ["ad_code"] = "", ["mac"] = "000",
            ["is_from_min"] = "1", ["net_type"] = "4g", ["device"] = "2",
        };
        foreach (KeyValuePair<string, string> pair in fixedValues)
        {
            if (FormFields.Value(fields, pair.Key) != pair.Value)
            {
                return "field " + pair.Key + " must be \"" + pair.Value + "\"";
            }
        }
        if (string.IsNullOrEmpty(FormFields.Value(fields, "partner_label")))
        {
            return "field partner_label is empty";
        }
        string uuid = FormFields.Value(fields, "uuid");
        if (!FormFields.Value(fields, "idfv").EndsWith("_" + uuid, StringComparison.Ordinal))
        {
            return "field idfv must end with \"_\" and the uuid";
        }
        // The client sends its version three times (empty before any version is installed).
        string version = FormFields.Value(fields, "os_ver");
        if (FormFields.Value(fields, "sdk_ver") != version || FormFields.Value(fields, "game_ver") != version)
        {
            return "fields os_ver, sdk_ver and game_ver must be the same version";
        }
        return null;
    }

    // The order data is a JSON object of texts with an "order_id" and a "sign" over the other members.
    private string OrderProblem(string orderData)
    {
        var members = new List<KeyValuePair<string, string>>();
        try
        {
            using JsonDocument document = JsonDocument.Parse(orderData);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                return "order_data is not a JSON object";
            }
            foreach (JsonProperty member in document.RootElement.EnumerateObject())
            {
                if (member.Value.ValueKind != JsonValueKind.String)
                {
                    return "order_data member " + member.Name + " is not a text";
                }
                members.Add(new KeyValuePair<string, string>(member.Name, member.Value.GetString()));
            }
        }
        catch (JsonException)
        {
            return "order_data is not JSON";
        }
        if (string.IsNullOrEmpty(FormFields.Value(members, "order_id")))
        {
            return "order_data has no order_id";
        }
        return signature.IsValid(members) ? null : "order sign error";
    }

    private async Task Launcher(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        using WebSocket socket = await context.WebSockets.AcceptWebSocketAsync().ConfigureAwait(false);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, stopping);
        CancellationToken stop = linked.Token;
        try
        {
            await Send(socket, Greeting, stop).ConfigureAwait(false);
            var buffer = new byte[4096];
            var message = new MemoryStream();
            while (true)
            {
                WebSocketReceiveResult result = await socket.ReceiveAsync(buffer, stop).ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, string.Empty, stop).ConfigureAwait(false);
                    return;
                }
                if (message.Length + result.Count > DevContentService.MaxBodyBytes)
                {
                    await socket.CloseOutputAsync(WebSocketCloseStatus.MessageTooBig, string.Empty, stop).ConfigureAwait(false);
                    return;
                }
                message.Write(buffer, 0, result.Count);
                if (!result.EndOfMessage)
                {
                    continue;
                }
                string text = Encoding.UTF8.GetString(message.GetBuffer(), 0, (int)message.Length);
                message.SetLength(0);
                lock (recordLock)
                {
                    launcherMessages.Add(text);
                }
                // The acknowledgement names the size only: a message may carry what must not come back.
                await Send(socket, "{\"type\":\"ack\",\"bytes\":" + Encoding.UTF8.GetByteCount(text).ToString(System.Globalization.CultureInfo.InvariantCulture) + "}", stop).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
            log?.Invoke("qvdevservice: " + LauncherPath + " ended: " + e.Message);
        }
    }

    private static Task Send(WebSocket socket, string text, CancellationToken stop) =>
        socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, stop);

    private static IResult Json(Dictionary<string, object> answer) =>
        Results.Text(JsonSerializer.Serialize(answer), "application/json", Encoding.UTF8);
}
