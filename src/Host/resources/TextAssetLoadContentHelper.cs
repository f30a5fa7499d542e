using System.Collections;
using Quorvane.Engine.Net;

namespace QV.Core;

/// <summary>Reads the raw bytes of a file under the application's streaming-assets folder; up to three requests.</summary>
public class TextAssetLoadContentHelper : LoadHelper
{
    private string address;

    public override IEnumerator StartDown() => AttemptLoop();

    protected override bool SetUp()
    {
        address = PathManager.PackageInfoPath(url);
        return true;
    }

    protected override WebRequest CreateRequest() => WebRequest.Get(address);

    protected override void OnAnswer(WebRequest request) => Answer(request.downloadHandler?.data);

    protected override void OnFailedAttempt(WebRequest request)
    {
        CustomDebug.LogWarning("Error:" + request.error + "(" + address + ")");
    }
}
