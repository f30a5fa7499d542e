using System.Collections;
using System.Text;
using QV.Core;
using Quorvane.Engine;
using Quorvane.Engine.Net;

namespace QV.Host;

/// <summary>
/// Signed form POSTs to the publisher's web services, each run as a routine on the SDK manager. The
/// "sign" field is the digest of the parameter text with the signing constant; the field "content" is
/// sent but left out of the signature. Every request calls its callback exactly once: with the answer
/// text, or with null when it could not be sent, failed or timed out. Parameters and answers may hold
/// logins and orders, so only the request's method and its outcome are logged. Main thread.
/// </summary>
public class SDKPHPTool
{
    /// <summary>The answer of one request; filled and kept by nobody.</summary>
    public class PhpReturn
    {
        public string reqSign;
        public string phpAddress;
        public string jsonText;
    }

    /// <summary>Seconds a request may take before it counts as failed.</summary>
    internal static int requestTimeout = 30;

    /// <summary>Sends the fields signed in the ascending order of their names.</summary>
    public static void PhpRequire(string address, string[] fields, Action<string> callback) =>
        Start(PhpRequireRoutine(address, fields, callback), address, callback);

    /// <summary>Sends the fields signed in the order given; <paramref name="reqSign"/> names the request.</summary>
    public static void SendPhpReq(string reqSign, string address, string[] fields, Action<string> callback) =>
        Start(SendPhpReqRoutine(reqSign, address, fields, callback), address, callback);

    /// <summary>Appends "method" = <paramref name="method"/> to the fields and sends them as <see cref="SendPhpReq"/>.</summary>
    public static void SendMethod(string method, string[] fields, Action<string> callback, string address)
    {
        var all = new List<string>(fields ?? Array.Empty<string>()) { "method", method };
        SendPhpReq(method, address, all.ToArray(), callback);
    }

    /// <summary>Each name directly followed by its value, in ascending ordinal order of the names, joined by "&amp;".</summary>
    public static string GetSortParamsString(Dictionary<string, string> dic)
    {
        ArgumentNullException.ThrowIfNull(dic, nameof(dic));
        var keys = new List<string>(dic.Keys);
        keys.Sort(StringComparer.Ordinal);
        var text = new StringBuilder();
        for (int i = 0; i < keys.Count; i++)
        {
            if (i > 0)
            {
                text.Append('&');
            }
            text.Append(keys[i]).Append(dic[keys[i]]);
        }
        return text.ToString();
    }

    /// <summary>The text that <see cref="PhpRequire"/> signs; throws for an odd field count or a repeated name.</summary>
    internal static string SortedSignText(string[] fields)
    {
        var pairs = new Dictionary<string, string>(StringComparer.Ordinal);
        ForEachPair(fields, (name, value, last) =>
        {
            if (name != "content")
            {
                pairs.Add(name, value);
            }
        });
        return GetSortParamsString(pairs);
    }

    /// <summary>The text that <see cref="SendPhpReq"/> signs; throws for an odd field count.</summary>
    internal static string OrderedSignText(string[] fields)
    {
        var text = new StringBuilder();
        ForEachPair(fields, (name, value, last) =>
        {
            if (name != "content")
            {
                text.Append(name).Append(value);
                if (!last)
                {
                    text.Append('&');
                }
            }
        });
        return text.ToString();
    }

    private static void Start(IEnumerator routine, string address, Action<string> callback)
    {
        SDKManager host = SDKManager.Instance;
        if (host == null)
        {
            Debug.LogError("PHP(" + address + ") 请求错误: 找不到 GameRoot/SDKManager");
            callback?.Invoke(null);
            return;
        }
        host.StartRoutine(routine);
    }

    private static IEnumerator PhpRequireRoutine(string address, string[] fields, Action<string> callback)
    {
        WebForm form;
        string sign;
        try
        {
            form = BuildForm(fields);
            sign = Md5.GetResInfoMd5(SortedSignText(fields));
        }
        catch (ArgumentException e)
        {
            Debug.LogError("PHP(" + address + ") 请求错误: " + e.Message);
            callback?.Invoke(null);
            yield break;
        }
        form.AddField("sign", sign, Encoding.UTF8);
        Debug.Log("PhpRequire:" + address + " method:" + MethodOf(fields));
        foreach (object step in Send(address, form, false, callback))
        {
            yield return step;
        }
    }

    private static IEnumerator SendPhpReqRoutine(string reqSign, string address, string[] fields, Action<string> callback)
    {
        WebForm form;
        string sign;
        try
        {
            form = BuildForm(fields);
            sign = Md5.GetResInfoMd5(OrderedSignText(fields));
        }
        catch (ArgumentException e)
        {
            Debug.Log("PHP(" + address + ") 请求错误: " + e.Message);
            callback?.Invoke(null);
            yield break;
        }
        form.AddField("sign", sign, Encoding.UTF8);
        Debug.Log("LoginAnn PhpReq:" + address + " method:" + (reqSign ?? MethodOf(fields)));
        foreach (object step in Send(address, form, true, callback))
        {
            yield return step;
        }
    }

    private static IEnumerable<object> Send(string address, WebForm form, bool errorAsInfo, Action<string> callback)
    {
        string answer = null;
        using (WebRequest request = WebRequest.Post(address, form))
        {
            request.timeout = requestTimeout;
            yield return request.SendWebRequest();
            if (request.error != null)
            {
                string line = "PHP(" + address + ") 请求错误: " + request.error;
                if (errorAsInfo)
                {
                    Debug.Log(line);
                }
                else
                {
                    Debug.LogError(line);
                }
            }
            else
            {
                answer = request.downloadHandler.text ?? "";
                Debug.Log("PHP(" + address + ") 应答: " + Encoding.UTF8.GetByteCount(answer) + " 字节");
            }
        }
        callback?.Invoke(answer);
    }

    private static WebForm BuildForm(string[] fields)
    {
        var form = new WebForm();
        ForEachPair(fields, (name, value, last) => form.AddField(name, value ?? "", Encoding.UTF8));
        return form;
    }

    private static void ForEachPair(string[] fields, Action<string, string, bool> visit)
    {
        if (fields == null)
        {
            return;
        }
        for (int i = 0; i < fields.Length; i += 2)
        {
            if (i + 1 >= fields.Length)
            {
                throw new ArgumentException("字段 " + fields[i] + " 没有值");
            }
            if (fields[i] == null)
            {
                throw new ArgumentException("字段名为空");
            }
            visit(fields[i], fields[i + 1] ?? "", i + 2 >= fields.Length);
        }
    }

    private static string MethodOf(string[] fields)
    {
        if (fields != null)
        {
            for (int i = 0; i + 1 < fields.Length; i += 2)
            {
                if (fields[i] == "method")
                {
                    return fields[i + 1];
                }
            }
        }
        return "-";
    }
}
