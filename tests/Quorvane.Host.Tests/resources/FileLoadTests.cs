/*
 * Runs the load queue against a test HTTP server and temporary folders, and checks what reaches
 * the callback, the disk, the cache records and the logs. An asynchronous test prepares the
 * server's answer, starts a load with a callback that collects into a list, and steps the queue
 * until an answer or log entry appears. Extra steps, or a wait for the task list to drain, then
 * expose a callback that fires twice. Request totals show whether a kind of load retries.
 * Md5.NeedMD5 is static state that switches the queue to names and digests looked up in the server
 * manifest.
 */
using System.Text;
using QV.Core;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;

namespace Quorvane.Host.Tests.Resources;

/// <summary>Pre-start downloads, server-file probes, text files, pictures, script files and the qualification record.</summary>
[Collection(EngineCollection.Name)]
public class FileLoadTests
{
    /// <summary>
    /// The digest is computed from the given bytes, so a download passes its check only if the
    /// server sends exactly these bytes.
    /// </summary>
    private static FileInfoData_WebGL Record(string name, byte[] bytes) => new FileInfoData_WebGL(name, Md5.FileDigest(bytes), bytes.Length, 0);

    [Fact]
    public void APredownloadStoresTheCheckedFileAndReportsItsRecordOnce()
    {
        using var scope = new LoadQueueScope();
        byte[] bytes = Encoding.UTF8.GetBytes("hot file");
        FileInfoData_WebGL fid = Record("ui/a.orvex3d", bytes);
        scope.Server.Serve(LoadQueueScope.WebPath("ui/a.orvex3d"), bytes);
        var reports = new List<FileInfoData_WebGL>();
        scope.Queue.PredownloadFromResServer(fid, reports.Add);
        // The state changes inside the call itself, before the queue has been stepped.
        Assert.Equal(LoadType.Loading, fid.LoadingType);
        Assert.True(scope.StepUntil(() => reports.Count > 0));
        // Five further steps give a repeated report time to show up before Assert.Single counts
        // them.
        scope.Step(5);
        Assert.Same(fid, Assert.Single(reports));
        Assert.Equal(LoadType.Finish, fid.LoadingType);
        Assert.Equal(bytes, File.ReadAllBytes(scope.Cache + "ui/a.orvex3d"));
        Assert.True(DownloadCacheManager.Instance.HaveCacheFile("ui/a.orvex3d", fid.MD5));
        Assert.Equal(0, UpdateConst.MissResCount);
    }

    /// <summary>
    /// The three failures differ in where they stop: the server refuses, the received bytes do not
    /// match the record's digest, or the target path climbs out of the cache folder and no request
    /// is sent.
    /// </summary>
    [Theory]
    [InlineData("server error")]
    [InlineData("different bytes")]
    [InlineData("outside the cache")]
    public void APredownloadThatCannotBeStoredStillReportsOnceAndLeavesNothing(string failure)
    {
        using var scope = new LoadQueueScope();
        string name = failure == "outside the cache" ? "../../escape.orvex3d" : "ui/a.orvex3d";
        FileInfoData_WebGL fid = Record(name, Encoding.UTF8.GetBytes("expected"));
        if (failure == "server error")
        {
            scope.Server.AlwaysFail(LoadQueueScope.WebPath(name));
        }
        else
        {
            // The record was built from "expected", so this body fails the digest check. In the
            // outside-the-cache case it is served too, which lets the request total of 0 prove
            // that the path was rejected before any download.
            scope.Server.Serve(LoadQueueScope.WebPath(name), Encoding.UTF8.GetBytes("something else"));
        }
        var reports = new List<FileInfoData_WebGL>();
        scope.Queue.PredownloadFromResServer(fid, reports.Add);
        Assert.True(scope.StepUntil(() => reports.Count > 0));
        // Reporting and leaving the task list are waited for separately, so the checks below do
        // not depend on which happens first.
        Assert.True(scope.StepUntil(() => scope.Queue.NormalTasks.Count == 0));
        Assert.Single(reports);
        // Finish means that the attempt is over, not that a file was stored; callers cannot tell
        // success from failure by this state.
        Assert.Equal(LoadType.Finish, fid.LoadingType);
        Assert.Empty(DownloadCacheManager.Instance.RecordSnapshot());
        Assert.False(File.Exists(scope.Cache + "ui/a.orvex3d"));
        Assert.False(File.Exists(scope.Resources.Root + "/escape.orvex3d"));
        // A total of 1 also shows that a failed predownload is not retried, unlike the text files
        // further down.
        Assert.Equal(failure == "outside the cache" ? 0 : 1, scope.Server.Total);
        if (failure != "outside the cache")
        {
            // The digest mismatch message is expected for the server error as well, not only for
            // wrong bytes.
            Assert.True(scope.Logged(scope.Resources.Errors, "[预下载]资源MD5与Info的MD5不一致，不缓存" + scope.Server.BaseUrl));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WithHashedNamesAPredownloadIsCheckedAgainstTheServerManifestFirst(bool serverKnows)
    {
        using var scope = new LoadQueueScope();
        Md5.NeedMD5 = true;
        byte[] bytes = Encoding.UTF8.GetBytes("hot file");
        // The record handed over carries a stale digest; the server manifest, when it lists the file, wins.
        var fid = new FileInfoData_WebGL("ui/a.orvex3d", serverKnows ? "0000000000000000" : Md5.FileDigest(bytes), bytes.Length, 0);
        if (serverKnows)
        {
            scope.ServerKnows("ui/a.orvex3d", bytes);
        }
        scope.Server.Serve(LoadQueueScope.WebPath("ui/a.orvex3d"), bytes);
        var reports = new List<FileInfoData_WebGL>();
        scope.Queue.PredownloadFromResServer(fid, reports.Add);
        Assert.True(scope.StepUntil(() => reports.Count > 0));
        // With the manifest entry, the all-zero digest in the record would have failed the check,
        // so being cached under the real digest proves which one was used. Without an entry, the
        // record's own digest is used and the missing entry is logged as an error.
        Assert.True(DownloadCacheManager.Instance.HaveCacheFile("ui/a.orvex3d", Md5.FileDigest(bytes)));
        Assert.Equal(!serverKnows, scope.Logged(scope.Resources.Errors, "servrer_info找不到ui/a.orvex3d"));
    }

    /// <summary>
    /// With hashing off, the name is requested as given and no lookup is reported. With hashing on,
    /// a listed file is requested with .orvex3d appended, while an unlisted one is logged as not
    /// found and still requested under its plain name.
    /// </summary>
    [Theory]
    [InlineData(false, false, "a/b", "")]
    [InlineData(true, true, "a/b.orvex3d", "")]
    [InlineData(true, false, "a/b", "找不到a/b")]
    public void AServerFileProbeAsksForTheNameAndAnswersTrue(bool hashed, bool serverKnows, string requested, string error)
    {
        using var scope = new LoadQueueScope();
        Md5.NeedMD5 = hashed;
        if (serverKnows)
        {
            scope.ServerKnows("a/b", new byte[] { 1 });
        }
        scope.Server.Serve(LoadQueueScope.WebPath(requested), new byte[] { 1 });
        var fid = new FileInfoData_WebGL("a/b", "", 1, 0);
        var answers = new List<object>();
        scope.Queue.LoadFromResServer(fid, (url, result) => answers.Add(result), false);
        Assert.Equal(LoadType.Loading, fid.LoadingType);
        // Passing false as the last argument puts the probe among the low-priority tasks.
        Assert.Single(scope.Queue.LowTasks);
        Assert.True(scope.StepUntil(() => answers.Count > 0));
        // The callback receives a boxed bool telling whether the file could be fetched, not its
        // content.
        Assert.Equal(true, Assert.Single(answers));
        Assert.Equal(1, scope.Server.Count(LoadQueueScope.WebPath(requested)));
        Assert.Equal(error.Length > 0, scope.Logged(scope.Resources.Errors, "找不到"));
        Assert.True(error.Length == 0 || scope.Logged(scope.Resources.Errors, error));
        Assert.True(scope.StepUntil(() => scope.Queue.LowTasks.Count == 0));
    }

    /// <summary>
    /// A probe gives up after its first failure: the total stays at 1 even after more steps, and
    /// the answer is false rather than null.
    /// </summary>
    [Fact]
    public void AFailedServerFileProbeAnswersFalseAfterOneRequest()
    {
        using var scope = new LoadQueueScope();
        scope.Server.AlwaysFail(LoadQueueScope.WebPath("a/b"));
        var answers = new List<object>();
        scope.Queue.LoadFromResServer(new FileInfoData_WebGL("a/b", "", 1, 0), (url, result) => answers.Add(result), true);
        Assert.True(scope.StepUntil(() => answers.Count > 0));
        scope.Step(5);
        Assert.Equal(false, Assert.Single(answers));
        Assert.Equal(1, scope.Server.Total);
        Assert.True(scope.Logged(scope.Resources.Errors, "Error:HTTP/1.1 500 Internal Server Error (" + scope.Server.BaseUrl));
    }

    /// <summary>
    /// The extension depends on both the kind and the last argument: Excel with true becomes
    /// cfg/items.asset, while Proto with false keeps the bare cfg/items. The hashed name contains a
    /// computed digest, which an attribute cannot hold, so the body works it out.
    /// </summary>
    [Theory]
    [InlineData(false, ResExtType.Excel, true, "cfg/items.asset")]
    [InlineData(false, ResExtType.Proto, false, "cfg/items")]
    [InlineData(true, ResExtType.Excel, true, "hashed")]
    public void ATextFileComesByItsStoredName(bool hashed, ResExtType kind, bool withExt, string requested)
    {
        using var scope = new LoadQueueScope();
        Md5.NeedMD5 = hashed;
        byte[] bytes = Encoding.UTF8.GetBytes("table data");
        if (hashed)
        {
            string half = Md5.GetMd5Name("cfg/items", AES.ServerVersionKey, true);
            // The manifest is keyed by the hashed name alone; the content digest and extension are
            // added only to form the name requested from the server.
            scope.ServerKnows(half, bytes);
            requested = half + "_" + Md5.FileDigest(bytes) + ".asset";
        }
        scope.Server.Serve(LoadQueueScope.WebPath(requested), bytes);
        var answers = new List<(string, object)>();
        scope.Queue.LoadTextFileAsset("cfg/items", (url, result) => answers.Add((url, result)), kind, true, withExt);
        Assert.True(scope.StepUntil(() => answers.Count > 0));
        (string url, object result) = Assert.Single(answers);
        // The callback gets the name the caller asked for, not the stored name, so callers can
        // match answers to requests even when names are hashed.
        Assert.Equal("cfg/items", url);
        Assert.Equal(bytes, result);
    }

    /// <summary>
    /// The flag works opposite to its parameter name: false returns the plain script, and true
    /// returns the encrypted bytes just as they were served.
    /// </summary>
    [Theory]
    [InlineData(false, "script.lua")]
    [InlineData(true, "script.lua.aes")]
    public void ATextFileIsDecryptedUnlessItsFlagIsSet(bool decrypt, string expected)
    {
        using var scope = new LoadQueueScope();
        scope.Server.Serve(LoadQueueScope.WebPath("Logic/Game.txt"), Fixtures.Bytes("script.lua.aes"));
        var answers = new List<object>();
        scope.Queue.LoadTextFileAsset("Logic/Game", (url, result) => answers.Add(result), ResExtType.Lua, decrypt, true);
        Assert.True(scope.StepUntil(() => answers.Count > 0));
        Assert.Equal(Fixtures.Bytes(expected), Assert.Single(answers));
    }

    /// <summary>
    /// Text files are tried three times. Each failed try logs an error, but the caller hears only
    /// once, with null, when the tries are used up.
    /// </summary>
    [Fact]
    public void ATextFileThatFailsThreeTimesCallsBackNullOnceAfterTheThirdRequest()
    {
        using var scope = new LoadQueueScope();
        scope.Server.AlwaysFail(LoadQueueScope.WebPath("cfg/items.asset"));
        var answers = new List<object>();
        scope.Queue.LoadTextFileAsset("cfg/items", (url, result) => answers.Add(result), ResExtType.Excel, false, true);
        Assert.True(scope.StepUntil(() => answers.Count > 0));
        Assert.True(scope.StepUntil(() => scope.Queue.NormalTasks.Count == 0));
        Assert.Null(Assert.Single(answers));
        Assert.Equal(3, scope.Server.Total);
        // The expected text has no space before the bracket, whereas the probe's message has one;
        // the match is on exact wording.
        Assert.Equal(3, scope.CountLogged(scope.Resources.Errors, "Error:HTTP/1.1 500 Internal Server Error(" + scope.Server.BaseUrl));
    }

    /// <summary>
    /// The streaming read follows the same three-try rule as a server text file, but its failures
    /// are logged as warnings instead of errors.
    /// </summary>
    [Fact]
    public void AMissingStreamingFileIsReadThreeTimesThenAnsweredWithNull()
    {
        using var scope = new LoadQueueScope();
        var answers = new List<object>();
        scope.Queue.LoadTextContentFileAsset("cfg/none.bin", (url, result) => answers.Add(result), null);
        Assert.True(scope.StepUntil(() => answers.Count > 0));
        scope.Step(5);
        Assert.Null(Assert.Single(answers));
        Assert.Equal(3, scope.CountLogged(scope.Resources.Warnings, "Error:Cannot open file:"));
    }

    /// <summary>
    /// An empty and a null save path both mean that the picture is delivered without being written
    /// to disk.
    /// </summary>
    [Theory]
    [InlineData("loadImg/face/a.png")]
    [InlineData("")]
    [InlineData(null)]
    public void APictureIsHandedOverAndSavedBelowTheCacheWhenAsked(string savePath)
    {
        using var scope = new LoadQueueScope();
        var texture = new Texture2D(3, 2);
        // A single green pixel identifies the picture after it has been encoded, sent and decoded
        // again.
        texture.SetPixel(1, 1, Color.green);
        texture.Apply();
        byte[] png = texture.EncodeToPNG();
        scope.Server.Serve("/face.png", png);
        var answers = new List<object>();
        scope.Queue.LoadTextureFileAsset(scope.Server.BaseUrl + "/face.png", (url, result) => answers.Add(result), savePath);
        Assert.True(scope.StepUntil(() => answers.Count > 0));
        var received = Assert.IsType<Texture2D>(Assert.Single(answers));
        Assert.Equal(Color.green, received.GetPixel(1, 1));
        // The whole cache tree is searched, so a picture saved under an unexpected name or folder
        // would also be caught.
        string[] written = Directory.GetFiles(scope.Cache, "*.png", SearchOption.AllDirectories);
        if (string.IsNullOrEmpty(savePath))
        {
            Assert.Empty(written);
        }
        else
        {
            // The saved file must equal the bytes the server sent, so it is compared with the same
            // array that was served.
            Assert.Equal(png, File.ReadAllBytes(scope.Cache + savePath));
        }
    }

    /// <summary>
    /// Pictures are not retried: one 404 leads straight to a null answer. A save path is given on
    /// purpose, to show that a failed download leaves no file behind.
    /// </summary>
    [Fact]
    public void AMissingPictureIsAnsweredWithNullAfterOneRequest()
    {
        using var scope = new LoadQueueScope();
        var answers = new List<object>();
        string address = scope.Server.BaseUrl + "/none.png";
        scope.Queue.LoadTextureFileAsset(address, (url, result) => answers.Add(result), "loadImg/none.png");
        Assert.True(scope.StepUntil(() => answers.Count > 0));
        scope.Step(5);
        Assert.Null(Assert.Single(answers));
        Assert.Equal(1, scope.Server.Total);
        Assert.True(scope.Logged(scope.Resources.Warnings, "Error:HTTP/1.1 404 Not Found(" + address + ")"));
        Assert.False(File.Exists(scope.Cache + "loadImg/none.png"));
    }

    /// <summary>
    /// This load is synchronous: the bytes are the return value, with no callback and no stepping
    /// of the queue.
    /// </summary>
    [Fact]
    public void AScriptFileIsReadFromThePackageAndDecrypted()
    {
        using var scope = new LoadQueueScope();
        // File.Copy does not create folders, so Logic has to exist before the script is copied.
        // The file is stored as Game.txt although it is requested as Logic/Game, since the loader
        // adds the extension.
        Directory.CreateDirectory(scope.PackageRes + "Logic");
        File.Copy(Fixtures.PathOf("script.lua.aes"), scope.PackageRes + "Logic/Game.txt");
        Assert.Equal(Fixtures.Bytes("script.lua"), scope.Queue.LoadLuaSyn("Logic/Game"));
        // A missing script gives null and a logged error rather than an exception.
        Assert.Null(scope.Queue.LoadLuaSyn("Logic/None"));
        Assert.True(scope.Logged(scope.Resources.Errors, "lua 文件：Logic/None读取不到"));
    }

    /// <summary>
    /// Only the first row leads to a callback. A failed request, an unreadable body and an empty
    /// body leave the caller without any notice, so code waiting for this record cannot rely on
    /// being called.
    /// </summary>
    [Theory]
    [InlineData(200, "{\"qualifications\":\"ok\"}", "ok")]
    [InlineData(500, "{\"qualifications\":\"ok\"}", null)]
    [InlineData(200, "not json", null)]
    [InlineData(200, "", null)]
    public void TheQualificationRecordReachesTheCallbackOnlyWhenItArrives(int status, string body, string expected)
    {
        using var scope = new LoadQueueScope();
        if (status == 200)
        {
            scope.Server.Serve("/qual", Encoding.UTF8.GetBytes(body));
        }
        else
        {
            scope.Server.AlwaysFail("/qual");
        }
        var records = new List<GameQualificaitonsJsonClass>();
        scope.Queue.LoadGameQualifications(scope.Server.BaseUrl + "/qual", records.Add);
        // Three of the rows never produce a record, so the wait also ends on the log entries that
        // mark the end of the attempt.
        Assert.True(scope.StepUntil(() => records.Count > 0 || scope.Logged(scope.Resources.Logs, "content:") || scope.Logged(scope.Resources.Warnings, "qualitification")));
        scope.Step(5);
        // The request must carry no-store, which tells HTTP caches not to keep the response.
        Assert.Equal("no-store", scope.Server.LastHeaders("/qual")["Cache-Control"]);
        if (expected == null)
        {
            Assert.Empty(records);
        }
        else
        {
            Assert.Equal(expected, Assert.Single(records).qualifications);
        }
        // The download warning belongs to the failed status alone; a 200 answer with a bad or
        // empty body must not be reported as a download error.
        Assert.Equal(status != 200, scope.Logged(scope.Resources.Warnings, "qualitification 下载错误:"));
    }
}
