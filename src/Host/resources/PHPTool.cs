using System.Collections;
using System.Text;
using QV.Host;
using Quorvane.Engine;
using Quorvane.Engine.Net;

namespace QV.Core;

/// <summary>
/// An older form of the signed publisher requests, kept beside the one in use (<see cref="SDKPHPTool"/>);
/// nothing calls it. Each request runs as a routine on the main-update object. Fields and answers may hold
/// logins, so only the address, the method and the answer's length are logged. Main thread.
/// </summary>
public static class PHPTool
{
    /// <summary>
    /// Posts the (name, value) pairs signed in array order; the answer is posted on the event bus as
    /// <see cref="ENotificationInfo.PhpResponse"/> with a <see cref="SDKPHPTool.PhpReturn"/>.
    /// </summary>
    public static void SendPhpReq(string reqSign, string phpAddress, string[] phpFields)
    {
        ArgumentNullException.ThrowIfNull(phpAddress, nameof(phpAddress));
        MainUpdate.Instance.StartRoutine(SendPhpReqRoutine(reqSign, phpAddress, phpFields));
    }

    /// <summary>Posts the pairs signed in the ascending order of their names; the callback gets the answer text.</summary>
    public static void PhpRequire(string phpAddress, string[] phpFields, Action<string> callback)
    {
        ArgumentNullException.ThrowIfNull(phpAddress, nameof(phpAddress));
        MainUpdate.Instance.StartRoutine(PhpRequireRoutine(phpAddress, phpFields, callback));
    }

    private static IEnumerator SendPhpReqRoutine(string reqSign, string phpAddress, string[] phpFields)
    {
        WebForm form;
        try
        {
            form = SignedForm(phpFields, SDKPHPTool.OrderedSignText(phpFields));
        }
        catch (ArgumentException e)
        {
            Debug.LogError(string.Format("PHP({0}) 请求错误: {1}", phpAddress, e.Message));
            yield break;
        }
        using WebRequest request = WebRequest.Post(phpAddress, form);
        yield return request.SendWebRequest();
        if (!string.IsNullOrEmpty(request.error))
        {
            Debug.LogError(string.Format("PHP({0}) 请求错误: {1}", phpAddress, request.error));
            yield break;
        }
        NotificationManager.Instance.PostMessage(ENotificationInfo.PhpResponse, new SDKPHPTool.PhpReturn
        {
            reqSign = reqSign,
            phpAddress = phpAddress,
            jsonText = request.downloadHandler?.text,
        });
    }

    private static IEnumerator PhpRequireRoutine(string phpAddress, string[] phpFields, Action<string> callback)
    {
        WebForm form;
        try
        {
            form = SignedForm(phpFields, SDKPHPTool.SortedSignText(phpFields));
        }
        catch (ArgumentException e)
        {
            Debug.LogError(string.Format("PHP({0}) 请求错误: {1}", phpAddress, e.Message));
            yield break;
        }
        Debug.Log("PhpRequire:" + phpAddress + " method:" + MethodOf(phpFields));
        using WebRequest request = WebRequest.Post(phpAddress, form);
        yield return request.SendWebRequest();
        if (!string.IsNullOrEmpty(request.error))
        {
            Debug.LogError(string.Format("PHP({0}) 请求错误: {1}", phpAddress, request.error));
            yield break;
        }
        string text = request.downloadHandler?.text ?? string.Empty;
        Debug.Log(string.Format("PHP({0}) content: {1} 字节", phpAddress, Encoding.UTF8.GetByteCount(text)));
        callback?.Invoke(text);
    }

    private static WebForm SignedForm(string[] phpFields, string signText)
    {
        var form = new WebForm();
        if (phpFields != null)
        {
            for (int i = 0; i + 1 < phpFields.Length; i += 2)
            {
                form.AddField(phpFields[i], phpFields[i + 1] ?? string.Empty, Encoding.UTF8);
            }
        }
        form.AddField("sign", Md5.GetResInfoMd5(signText), Encoding.UTF8);
        return form;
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
