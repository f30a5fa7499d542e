using QV.Host;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;

namespace QV.Core;

/// <summary>
/// Puts pictures that do not come from the bundles into an <see cref="ImagePro"/>: pictures stored in
/// the persistent folder ("loadImg/", filled by <see cref="DownloadImgByUrl"/>) and pictures sent as
/// base64 text, and tells the scripts ("SupremeVipModel.GetImageSuccess") whether it worked. PNG and JPG
/// pictures are read. Main thread.
/// </summary>
public class ImageLoadManager
{
    private static readonly HttpClient http = new HttpClient();
    private static ImageLoadManager instance;

    /// <summary>Kept for the scripts; the host does not call it.</summary>
    public Action<string, ByteArray> callback;

    /// <summary>The texture last decoded from a stored picture.</summary>
    private Texture2D m_Tex;

    /// <summary>The single manager, made on first use.</summary>
    public static ImageLoadManager Instance => instance ??= new ImageLoadManager();

    public void Init()
    {
    }

    /// <summary>Forgets the single manager; the next <see cref="Instance"/> makes a new one.</summary>
    public void Destroy() => instance = null;

    /// <summary>Shows the stored picture of (funcSign, name) on the image, or tells the scripts there is none.</summary>
    public void SetImgByfuncSign(string funcSign, string name, ImagePro image)
    {
        string path = PathManager.imgLoadPath(funcSign, name);
        if (File.Exists(path))
        {
            LoadFromFile(path, image);
        }
        else
        {
            Util.CallMethod("SupremeVipModel.GetImageSuccess", false);
        }
    }

    /// <summary>
    /// Shows a picture sent as base64 text. Text that is not base64 raises an error to the caller; a
    /// picture that does not decode is left out without an answer.
    /// </summary>
    public void CreatImgByQrcode(string text, ImagePro image)
    {
        byte[] bytes = Convert.FromBase64String(text ?? string.Empty);
        var texture = new Texture2D(1, 1);
        if (!texture.LoadImage(bytes))
        {
            Quorvane.Engine.Object.DestroyNow(texture);
            return;
        }
        image.SetSprite(WholeTextureSprite(texture));
        Util.CallMethod("SupremeVipModel.GetImageSuccess", true);
    }

    /// <summary>Stores the picture at the address as the picture of (funcSign, name); the scripts are not told.</summary>
    public void DownloadImgByUrl(string url, string funcSign, string name)
    {
        try
        {
            Directory.CreateDirectory(PathManager.imgLoadDirPath);
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
        {
            CustomDebug.LogWarning("ImageLoadManager: cannot make " + PathManager.imgLoadDirPath + " for " + url + ": " + e.Message);
            return;
        }
        SaveDownFile(url, PathManager.imgLoadDirPath + funcSign + "/", PathManager.imgLoadPath(funcSign, name));
    }

    /// <summary>
    /// Downloads the address into the file, making the folder first, and returns when the download has
    /// ended. A failure is logged with the address and leaves the file as it was.
    /// </summary>
    public void SaveDownFile(string url, string folderPath, string localFilePath)
    {
        string partial = localFilePath + ".download";
        try
        {
            Directory.CreateDirectory(folderPath);
            using (var request = new HttpRequestMessage(HttpMethod.Get, url))
            using (HttpResponseMessage response = http.Send(request, HttpCompletionOption.ResponseHeadersRead))
            {
                response.EnsureSuccessStatusCode();
                using Stream body = response.Content.ReadAsStream();
                using var file = new FileStream(partial, FileMode.Create, FileAccess.Write, FileShare.None);
                body.CopyTo(file);
            }
            File.Move(partial, localFilePath, true);
        }
        catch (Exception e) when (e is HttpRequestException || e is IOException || e is UnauthorizedAccessException ||
                                  e is InvalidOperationException || e is NotSupportedException || e is UriFormatException ||
                                  e is TaskCanceledException || e is ArgumentException)
        {
            CustomDebug.LogWarning("ImageLoadManager: download of " + url + " failed: " + e.Message);
            TryDelete(partial);
        }
    }

    /// <summary>
    /// Shows the picture file on the image and tells the scripts it worked. A file that does not decode
    /// is logged with its path, leaves the image's sprite as it was and is answered false. An unreadable
    /// file raises an error to the caller.
    /// </summary>
    internal void LoadFromFile(string path, ImagePro image)
    {
        byte[] bytes = ReadPNG(path);
        var texture = new Texture2D(1, 1);
        if (!texture.LoadImage(bytes))
        {
            Quorvane.Engine.Object.DestroyNow(texture);
            CustomDebug.LogError("ImageLoadManager: the stored picture " + path + " cannot be decoded");
            Util.CallMethod("SupremeVipModel.GetImageSuccess", false);
            return;
        }
        m_Tex = texture;
        image.SetSprite(WholeTextureSprite(texture));
        Util.CallMethod("SupremeVipModel.GetImageSuccess", true);
    }

    /// <summary>The whole file, read from its start.</summary>
    internal static byte[] ReadPNG(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        var bytes = new byte[file.Length];
        file.ReadExactly(bytes);
        return bytes;
    }

    // The pivot (10, 10) in the sprite's normalised units is the stored pictures' own.
    private static Sprite WholeTextureSprite(Texture2D texture) =>
        Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(10, 10));

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
        {
        }
    }
}
