using System.Collections;
using System.Security.Cryptography;
using Quorvane.Engine.Net;

namespace QV.Core;

/// <summary>
/// Downloads a text or data file from the content network by its stored name and hands its bytes on, decrypted
/// when asked. Up to three requests; the callback gets the bytes, or null.
/// </summary>
public class TextAssetLoadHelper : LoadHelper
{
    /// <summary>The stored name gets the kind's extension.</summary>
    public bool bWithExtName;

    /// <summary>
    /// Clear: the bytes pass through the package decryption (which leaves them unchanged while it is off); set: they
    /// are handed on as received. The sense is the one the game's scripts were written against, despite the name.
    /// </summary>
    public bool bDecrypt;

    /// <summary>Kind of file.</summary>
    public ResExtType resExtType = ResExtType.Excel;

    private string versionKey;
    private string address;

    /// <summary>Sets up one file: its path, the callback, decryption, kind and whether the stored name has the kind's extension.</summary>
    public void UpdateData(string url, LoadResFinishDelegate finish, bool decrypt, ResExtType extType, bool withExtName)
    {
        UpdateData(url, finish);
        bDecrypt = decrypt;
        resExtType = extType;
        bWithExtName = withExtName;
    }

    public override IEnumerator StartDown() => AttemptLoop();

    protected override bool SetUp()
    {
        // One version key for the name and the decryption, even if the settings change while the task runs.
        versionKey = AES.ServerVersionKey;
        address = PathManager.GetWebPath(Md5.ChangeFileNameToMd5(url, versionKey, resExtType, bWithExtName));
        return true;
    }

    protected override WebRequest CreateRequest() => WebRequest.Get(address);

    protected override void OnFailedAttempt(WebRequest request)
    {
        CustomDebug.LogError("Error:" + request.error + "(" + address + ")[" + url + "]");
    }

    protected override void OnAnswer(WebRequest request)
    {
        byte[] bytes = request.downloadHandler?.data;
        if (bytes == null || bDecrypt)
        {
            Answer(bytes);
            return;
        }
        byte[] plain;
        try
        {
            plain = AES.AESDecrypt(bytes, versionKey);
        }
        catch (CryptographicException e)
        {
            CustomDebug.LogError("[资源] 文件解密失败 " + url + "(" + address + "): " + e.Message);
            plain = null;
        }
        Answer(plain);
    }
}
