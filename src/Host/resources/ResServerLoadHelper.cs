using System.Collections;
using Quorvane.Engine.Net;

namespace QV.Core;

/// <summary>Asks the content network for one file and reports only whether the request succeeded (true or false).</summary>
public class ResServerLoadHelper : LoadHelper
{
    /// <summary>Extension added to the names of files the server manifest knows.</summary>
    public const string EXT_NAME = ".orvex3d";

    /// <summary>Stored by the set-up; nothing reads it.</summary>
    public bool bHotDown;

    private string address;

    /// <summary>Sets up one probe: the file's name, the callback and the hot-download flag.</summary>
    public void UpdateData(string url, LoadResFinishDelegate finish, bool bHotDown)
    {
        UpdateData(url, finish);
        this.bHotDown = bHotDown;
    }

    /// <summary>The requested name: the bare name without name hashing, else with <see cref="EXT_NAME"/> when the server manifest knows it.</summary>
    public string GetUrlWithHash()
    {
        if (!Md5.NeedMD5)
        {
            return url;
        }
        if (LoadResPolicy.GetPair(EPairType.FromServer)?.FindFileInfoData(url) != null)
        {
            return url + EXT_NAME;
        }
        CustomDebug.LogError("找不到" + url);
        return url;
    }

    public override IEnumerator StartDown() => AttemptLoop();

    protected override int Attempts => 1;

    protected override bool SetUp()
    {
        address = PathManager.GetWebPath(GetUrlWithHash());
        return true;
    }

    // The body is not kept: the request has no download handler.
    protected override WebRequest CreateRequest() => new WebRequest(address, "GET");

    protected override bool IsFailed(WebRequest request) => !string.IsNullOrEmpty(request.error);

    protected override void OnAnswer(WebRequest request) => Answer(true);

    protected override void OnFailedAttempt(WebRequest request)
    {
        CustomDebug.LogError("Error:" + request.error + " (" + request.url + ")");
    }

    protected override void OnLastFailure()
    {
        currentState = EDownloadState.fail;
        Answer(false);
    }
}
