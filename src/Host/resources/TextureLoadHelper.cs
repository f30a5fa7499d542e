using System.Collections;
using Quorvane.Engine.Net;
using Quorvane.Engine.Rendering;

namespace QV.Core;

/// <summary>
/// Downloads a picture from a complete address as a readable texture and, when a save path is given, writes it
/// as PNG below the cache folder. One request; the task stays in <see cref="EDownloadState.wait"/> throughout.
/// </summary>
public class TextureLoadHelper : LoadHelper
{
    /// <summary>Where to save the picture below the cache folder; null or empty: not saved.</summary>
    public string savePath;

    /// <summary>Sets up one picture: its address, the callback and where to save it.</summary>
    public void UpdateData(string url, LoadResFinishDelegate finish, string savePath)
    {
        UpdateData(url, finish);
        this.savePath = savePath;
    }

    public override IEnumerator StartDown() => AttemptLoop();

    protected override EDownloadState RunningState => EDownloadState.wait;

    protected override EDownloadState AnsweredState => EDownloadState.wait;

    protected override int Attempts => 1;

    protected override WebRequest CreateRequest() => WebRequest.GetTexture(url, true);

    protected override bool IsFailed(WebRequest request) => !string.IsNullOrEmpty(request.error);

    protected override void OnAnswer(WebRequest request)
    {
        Texture2D texture = TextureHandler.GetContent(request);
        Answer(texture);
        if (string.IsNullOrEmpty(savePath) || texture == null)
        {
            return;
        }
        byte[] png = texture.EncodeToPNG();
        if (png == null)
        {
            return;
        }
        try
        {
            SaveTool.WriteFileToLocal(png, savePath, false);
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
        {
            CustomDebug.LogError("[资源] 图片保存失败 " + savePath + ": " + e.Message);
        }
    }

    protected override void OnFailedAttempt(WebRequest request)
    {
        CustomDebug.LogWarning("Error:" + request.error + "(" + url + ")");
    }

    protected override void OnLastFailure() => Answer(null);
}
