using System.Collections;
using System.Text;
using Quorvane.Engine.Assets;
using Quorvane.Engine.Net;

namespace QV.Core;

/// <summary>
/// Opens an in-package bundle through the engine's bundle request; the task of update mode off. Up to three
/// requests; the callback gets the bundle, or null.
/// </summary>
public class AssetBundleLoadHelper : LoadHelper
{
    /// <summary>Created with the task; nothing reads it.</summary>
    public StringBuilder stringBuilder = new StringBuilder();

    private string address;

    /// <summary>Sets the callback, the path and <see cref="EDownloadState.wait"/>; nothing calls it.</summary>
    public void ResetData(string url, LoadResFinishDelegate finish)
    {
        loadedFinish = finish;
        this.url = url;
        currentState = EDownloadState.wait;
    }

    public override IEnumerator StartDown() => AttemptLoop();

    protected override bool SetUp()
    {
        address = PathManager.GetInpackageDataDownPath(url);
        return true;
    }

    protected override WebRequest CreateRequest() => WebRequest.GetAssetBundle(address);

    protected override void OnAnswer(WebRequest request)
    {
        AssetBundle bundle = BundleHandler.GetContent(request);
        if (bundle == null)
        {
            CustomDebug.Log("资源加载失败，请联系策划或美术重新导出资源：" + address);
        }
        // A callback that throws has still had its bundle: the task ends here rather than opening the
        // bundle a second time and calling again.
        Answer(bundle);
    }
}
