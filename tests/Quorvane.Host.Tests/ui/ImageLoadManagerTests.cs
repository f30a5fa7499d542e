/*
 * Drives ImageLoadManager through its two halves: DownloadImgByUrl stores a picture under a path
 * made from two keys, and SetImgByfuncSign later loads that file onto an image and reports true or
 * false to the script function GetImageSuccess. The download has finished when the call returns,
 * so tests check the file at once without stepping frames. The manager is a singleton shared by
 * the process, so it is destroyed before and after each test. ImageRun records the script calls
 * and the log, and ContentServer supplies the replies.
 */
using System.Diagnostics;
using QV.Core;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.Testing;
using Quorvane.Host.Tests.Resources;

namespace Quorvane.Host.Tests.UI;

/// <summary>Pictures downloaded from a server on 127.0.0.1, stored, and shown on images; bad pictures change nothing.</summary>
[Collection(EngineCollection.Name)]
public sealed class ImageLoadManagerTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the framework and the server are
    /// already up when the old manager is destroyed.
    /// </summary>
    private readonly ImageRun run = new();
    private readonly ContentServer server = new();

    public ImageLoadManagerTests()
    {
        // Destroy makes the next use of Instance build a new manager, so nothing is carried over
        // from a test that ran earlier in the process.
        ImageLoadManager.Instance.Destroy();
    }

    public void Dispose()
    {
        // The manager goes first, while the framework and server it worked with are still there.
        ImageLoadManager.Instance.Destroy();
        server.Dispose();
        run.Dispose();
    }

    /// <summary>A w x h PNG whose left half is red and right half green.</summary>
    private static byte[] Png(int w, int h)
    {
        var t = new Texture2D(w, h);
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                // The halves split at w / 2 in whole numbers: for w = 12, columns 0 to 5 are red
                // and 6 to 11 green, so a corner on each side shows that the picture was not
                // mirrored.
                t.SetPixel(x, y, x < w / 2 ? Color.red : Color.green);
            }
        }
        return t.EncodeToPNG();
    }

    /// <summary>
    /// Makes a JPEG of one colour with the ImageMagick command convert, which must be installed on
    /// the machine; the picture is read from its standard output, so no temporary file is needed.
    /// </summary>
    private static byte[] Jpg(int w, int h)
    {
        var psi = new ProcessStartInfo("convert", new[] { "-size", w + "x" + h, "xc:#3366cc", "jpg:-" })
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        using var p = Process.Start(psi)!;
        using var ms = new MemoryStream();
        // The output is drained before waiting for the exit; in the other order, a picture larger
        // than the pipe's buffer would leave both processes waiting for each other.
        p.StandardOutput.BaseStream.CopyTo(ms);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        return ms.ToArray();
    }

    private ImagePro Avatar()
    {
        ImagePro image = run.Add<ImagePro>("Avatar");
        image.SetSprite(ImageRun.NewSprite("placeholder"));
        // Reading the calls empties the record, so a test sees only what happens after this setup.
        run.Calls();
        return image;
    }

    [Fact]
    public void ADownloadedPictureIsStoredAndShownOnTheImage()
    {
        server.Serve("/pic/vip.png", Png(12, 6));
        ImagePro image = Avatar();

        ImageLoadManager.Instance.DownloadImgByUrl(server.BaseUrl + "/pic/vip.png", "vip", "crown");
        string stored = PathManager.imgLoadPath("vip", "crown");
        Assert.True(File.Exists(stored));
        // Storing alone reports nothing to the scripts; the answer comes when the picture is put
        // on an image.
        Assert.Empty(run.Calls());
        ImageLoadManager.Instance.SetImgByfuncSign("vip", "crown", image);

        Assert.Equal(new[] { "GetImageSuccess true" }, run.Calls());
        Sprite shown = image.sprite;
        Assert.Equal(new Rect(0, 0, 12, 6), shown.rect);
        // The pivot is in pixels and is ten times the picture's size on each axis: 10 x 12 = 120
        // and 10 x 6 = 60.
        Assert.Equal(new Vector2(120, 60), shown.pivot);
        Assert.Equal(new Color32(255, 0, 0, 255), shown.texture.GetPixel32(0, 0));
        Assert.Equal(new Color32(0, 255, 0, 255), shown.texture.GetPixel32(11, 5));
        // One request in all shows that SetImgByfuncSign read the stored file and did not download
        // again.
        Assert.Equal(1, server.Count("/pic/vip.png"));
        // No partly written file with the .download ending may stay beside the stored picture.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(stored), "*.download"));
    }

    [Fact]
    public void AJpgPictureLoadsAsWell()
    {
        server.Serve("/photo.jpg", Jpg(20, 10));
        ImagePro image = Avatar();

        ImageLoadManager.Instance.DownloadImgByUrl(server.BaseUrl + "/photo.jpg", "friends", "p7");
        ImageLoadManager.Instance.SetImgByfuncSign("friends", "p7", image);

        Assert.Equal(new[] { "GetImageSuccess true" }, run.Calls());
        Assert.Equal((20, 10), (image.sprite.texture.width, image.sprite.texture.height));
        Color32 c = image.sprite.texture.GetPixel32(5, 5);
        // JPEG is lossy, so the blue of #3366cc (204) is accepted from 198 to 210.
        Assert.InRange(c.b, 0xcc - 6, 0xcc + 6);
    }

    [Fact]
    public void AFailedDownloadIsLoggedWithItsAddressAndStoresNothing()
    {
        ImagePro image = Avatar();
        // Nothing is served at this address, so the request fails. The later request to show the
        // picture finds no file, answers false and leaves the placeholder.
        string missing = server.BaseUrl + "/pic/none.png";

        ImageLoadManager.Instance.DownloadImgByUrl(missing, "vip", "gone");
        ImageLoadManager.Instance.SetImgByfuncSign("vip", "gone", image);

        Assert.False(File.Exists(PathManager.imgLoadPath("vip", "gone")));
        Assert.Contains(run.Run.Log.Entries, e => e.Type == LogType.Warning && e.Message.Contains(missing));
        Assert.Equal(new[] { "GetImageSuccess false" }, run.Calls());
        Assert.Equal("placeholder", image.sprite.name);
    }

    [Fact]
    public void AFailedNewDownloadKeepsThePictureStoredBefore()
    {
        server.Serve("/a.png", Png(4, 4));
        server.AlwaysFail("/b.png");
        ImageLoadManager.Instance.DownloadImgByUrl(server.BaseUrl + "/a.png", "vip", "crown");

        // The keys are the same as in the first download, so both aim at one path; the failure
        // must leave the earlier bytes there untouched.
        ImageLoadManager.Instance.DownloadImgByUrl(server.BaseUrl + "/b.png", "vip", "crown");

        Assert.Equal(Png(4, 4), File.ReadAllBytes(PathManager.imgLoadPath("vip", "crown")));
        Assert.Contains(run.Run.Log.Entries, e => e.Type == LogType.Warning && e.Message.Contains(server.BaseUrl + "/b.png"));
    }

    [Fact]
    public void AnUnreachableServerIsLoggedWithTheAddress()
    {
        int port;
        // Port 0 lets the system pick a free port. The listener is closed on leaving the block, so
        // nothing answers on that port afterwards.
        using (var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        }
        string url = "http://127.0.0.1:" + port + "/x.png";

        ImageLoadManager.Instance.SaveDownFile(url, PathManager.imgLoadDirPath + "t/", PathManager.imgLoadPath("t", "x"));

        Assert.False(File.Exists(PathManager.imgLoadPath("t", "x")));
        Assert.Contains(run.Run.Log.Entries, e => e.Type == LogType.Warning && e.Message.Contains(url));
    }

    [Fact]
    public void AStoredFileThatIsNoPictureLeavesTheOldSpriteAndAnswersFalse()
    {
        // The reply succeeds but holds HTML under a .png name, so the trouble shows when the
        // picture is loaded. That is logged as an error naming the stored path, while failed
        // downloads are warnings naming the address.
        server.Serve("/pic/page.png", System.Text.Encoding.UTF8.GetBytes("<html>moved</html>"));
        ImagePro image = Avatar();
        ImageLoadManager.Instance.DownloadImgByUrl(server.BaseUrl + "/pic/page.png", "vip", "page");

        ImageLoadManager.Instance.SetImgByfuncSign("vip", "page", image);

        Assert.Equal(new[] { "GetImageSuccess false" }, run.Calls());
        Assert.Equal("placeholder", image.sprite.name);
        string path = PathManager.imgLoadPath("vip", "page");
        Assert.Contains(run.Run.Log.Entries, e => e.Type == LogType.Error && e.Message.Contains(path));
    }

    [Fact]
    public void PicturesSentAsBase64ShowAndBadOnesChangeNothing()
    {
        ImagePro image = Avatar();

        ImageLoadManager.Instance.CreatImgByQrcode(Convert.ToBase64String(Png(6, 6)), image);
        Assert.Equal(new[] { "GetImageSuccess true" }, run.Calls());
        Assert.Equal(6, image.sprite.texture.width);
        Sprite qr = image.sprite;

        // These four bytes are valid base64 but no picture. Here the scripts get no call at all,
        // unlike SetImgByfuncSign, which answers false.
        ImageLoadManager.Instance.CreatImgByQrcode(Convert.ToBase64String(new byte[] { 1, 2, 3, 4 }), image);
        Assert.Empty(run.Calls());
        Assert.Same(qr, image.sprite);

        // Text that is not base64 is not handled quietly: the FormatException reaches the caller.
        Assert.Throws<FormatException>(() => ImageLoadManager.Instance.CreatImgByQrcode("*not base64*", image));
    }

    [Fact]
    public void TheScriptsReachTheLoaderAndDestroyMakesANewOne()
    {
        server.Serve("/s.png", Png(2, 2));
        ImagePro image = Avatar();
        ImageLoadManager first = ImageLoadManager.Instance;

        // Runs the same steps through the Lua binding. The second key pair has no stored file, so
        // it answers false and the image keeps the 2 pixel wide logo.
        run.Run.Lua.DoString(@"
            local m = ImageLoadManager.Instance
            m:Init()
            m:DownloadImgByUrl('" + server.BaseUrl + @"/s.png', 'club', 'logo')
            m:SetImgByfuncSign('club', 'logo', SceneObject.Find('Avatar'):GetComponent('ImagePro'))
            m:SetImgByfuncSign('club', 'nothing', SceneObject.Find('Avatar'):GetComponent('ImagePro'))
            m:Destroy()");

        Assert.Equal(new[] { "GetImageSuccess true", "GetImageSuccess false" }, run.Calls());
        Assert.Equal(2, image.sprite.texture.width);
        Assert.NotSame(first, ImageLoadManager.Instance);
    }
}
