/*
 * Plays whole client starts with update mode on and checks what is queried, downloaded, cached and
 * finally run. A test sets up a DevServiceRun, usually publishes content to it, builds a ClientRun
 * from that service's settings and then drives frames until the client reaches the wanted state.
 * Requests finish on worker threads, so the tests wait for a condition rather than count on a
 * fixed frame. Results are read from static managers such as PredownloadManager, InfoContainer and
 * Config, so the tests must not run side by side, and the shared collection sees to that.
 */
using QV.Core;
using QV.Host;
using Quorvane.Engine;
using Quorvane.Host.Tests.Startup;
using Quorvane.PackageTool;

namespace Quorvane.Host.Tests.Resources;

/// <summary>
/// The client's start with update mode on, driven frame by frame through the headless engine against the
/// development content service on 127.0.0.1: manifests, version query, server manifest, pairs, the pre-start
/// download, the end of the hot update, the 5-second wait and the scripts.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class HotUpdateChainTests
{
    /// <summary>
    /// ChangeGameScript writes this line into the edited Game.lua, so seeing it among the script
    /// lines proves that the downloaded version ran and not the packaged one.
    /// </summary>
    private const string ChangedLine = "Game.OnInitOK from the server version";

    public static TheoryData<int, int> Layouts => new TheoryData<int, int>
    {
        { 2, -1 },  // plain names
        { 0, -1 },  // digest names
        { 1, -1 },  // digest names behind the byte offset
        { 0, 2 },   // a vest package with its own version key and name list
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void AChangedScriptOfTheServerVersionIsDownloadedBeforeTheScriptsStart(int encode, int versionKey)
    {
        var package = new HotUpdateLayout("v1.0.0.1", encode, versionKey);
        var target = new HotUpdateLayout("v1.0.0.2", encode, versionKey);
        using var service = new DevServiceRun();
        service.Publish(ClientRun.SampleContent, package);
        service.Publish(service.EditedContent("changed", ChangeGameScript), target);
        service.Service.FailVersionQueries(1);
        using var run = new ClientRun(settings: service.Settings(), hotUpdate: package);
        service.Pin();
        LoadingView View() => LoadingViewMgr.Instance.loadingView;

        var percents = new List<float>();
        var bytes = new List<(ulong Down, ulong Total)>();
        // The condition runs between frames and also records: a percentage is added only when it
        // differs from the last one, so 0.3, 0.3, 0.6 is kept as 0.3, 0.6.
        bool hotFinished = Drive(run, () =>
        {
            LoadingView view = View();
            if (view?.loadType == ELoadType.CheckRes && view.curPercent > 0f && (percents.Count == 0 || percents[^1] != view.curPercent))
            {
                percents.Add(view.curPercent);
            }
            if (view?.loadType == ELoadType.ResHot && !view.bFinish)
            {
                bytes.Add((view.downSize, view.totleSize));
            }
            return view != null && view.bFinish;
        });

        Assert.True(hotFinished, string.Join("\n", run.Messages));
        // 10 % and 100 % stand only inside a frame here: the manifest read starts in the same call, and the
        // download begins as soon as the pairs are built.
        Assert.Equal(new[] { 0.3f, 0.6f, 0.8f }, percents);
        Assert.Equal(new[] { "v1.0.0.1", "v1.0.0.1" }, service.Service.VersionQueries);
        Assert.Equal("v1.0.0.2", Config.targetVersion);
        Assert.Contains(run.Messages, m => m.StartsWith("#hotRes  wReq.error: ", StringComparison.Ordinal));

        // Only the changed script bundle was fetched; its bytes reported as progress.
        PackedFile changed = PackageBuilder.Pack(service.Dir["changed"], Quorvane.Lua.LuaFileLoader.RuntimeScriptFolder, ClientRun.PrefixOf(target))
            .Single(f => f.Key == "lua_logic");
        // The expected bundle is packed here from the edited content with the prefix of the target
        // layout, so its size, digest and server name follow from the layout and need no fixed
        // numbers.
        string name = target.ServerName(changed);
        Assert.Equal(1, PredownloadManager.Instance.PreDownloadTotleCount);
        Assert.Equal(1, PredownloadManager.Instance.PreDownloadCurCount);
        Assert.Equal((ulong)changed.Bytes.Length, PredownloadManager.Instance.PreDownLoadTotleSize);
        // The view reports 0 of 0 before the size is known; after that the total must be the size
        // of the single changed bundle.
        Assert.Contains(((ulong)0, (ulong)0), bytes);
        Assert.All(bytes, b => Assert.True(b.Total == 0 || b.Total == (ulong)changed.Bytes.Length));
        Assert.Equal(1f, View().curPercent);
        Assert.Contains("android/v1.0.0.2/hot/res/" + name, service.Service.Served);
        Assert.True(DownloadCacheManager.Instance.HaveCacheFile(name, Md5.FileDigest(changed.Bytes)));
        Assert.Equal(changed.Bytes, File.ReadAllBytes(PathManager.BaseInfoPath + name));
        Assert.Contains("热更新文件数:1", run.Messages);
        Assert.Empty(run.ScriptLines);

        // The scripts wait 5 seconds of game time after the hot update.
        run.Engine.RunFrames(19, 0.25f);
        // 19 frames of 0.25 seconds make 4.75, just short of the wait; the 4 frames allowed next
        // reach 5.75, so the start must fall between them.
        Assert.Empty(run.ScriptLines);
        Assert.True(run.Engine.RunUntil(() => GameManager.initialize, 4, 0.25f));
        Assert.Equal(ChangedLine, run.ScriptLines[^1]);
        Assert.True(Drive(run, () => service.Service.StepReports.Count >= 4));
        // The reports are sorted because they arrive from separate requests and their order is not
        // fixed.
        Assert.Equal(new[] { "1", "3.2", "4", "5" }, service.Service.StepReports.Order(StringComparer.Ordinal));
        Assert.Equal(0, service.Service.BadSignatures);
    }

    [Fact]
    public void AServerVersionEqualToThePackageFetchesNothingAndTheViewNeverDownloads()
    {
        var layout = new HotUpdateLayout("v1.0.0.1", 0, -1);
        using var service = new DevServiceRun();
        service.Publish(ClientRun.SampleContent, layout);
        using var run = new ClientRun(settings: service.Settings(), hotUpdate: layout);
        service.Pin();
        bool sawDownload = false;

        Assert.True(Drive(run, () =>
        {
            // The flag is latched on each check, since a download state lasting a few frames would
            // be gone by the time the view has finished.
            sawDownload |= LoadingViewMgr.Instance.loadingView?.loadType == ELoadType.ResHot;
            return LoadingViewMgr.Instance.loadingView?.bFinish == true;
        }), string.Join("\n", run.Messages));

        Assert.False(sawDownload);
        Assert.Equal(1f, LoadingViewMgr.Instance.loadingView.curPercent);
        Assert.Equal(0, PredownloadManager.Instance.PreDownloadTotleCount);
        // Nothing of the hot-update folder; the extension archives may already be on their way in the background.
        Assert.DoesNotContain(service.Service.Served, p => !p.EndsWith("server_info.txt", StringComparison.Ordinal) && !p.Contains("/ext/", StringComparison.Ordinal));
        Assert.True(run.Engine.RunUntil(() => GameManager.initialize, 24, 0.25f));
    }

    [Fact]
    public void SixFailedVersionQueriesShowTheTipWhoseButtonTriesAgain()
    {
        var layout = new HotUpdateLayout("v1.0.0.1", 2, -1);
        using var service = new DevServiceRun();
        service.Publish(ClientRun.SampleContent, layout);
        // Every query fails, so the only thing that stops the client is its own limit of six
        // attempts.
        service.Service.FailVersionQueries(int.MaxValue);
        using var run = new ClientRun(settings: service.Settings(), hotUpdate: layout);
        service.Pin();

        Assert.True(Drive(run, () => LoadingViewMgr.Instance.loadingView?.bShowTip == true));
        LoadingView view = LoadingViewMgr.Instance.loadingView;
        Assert.Equal(ELoadTipType.PhpFile, view.loadTipType);
        Assert.Equal(GameTips.PhpFile(), view.tipContent);
        Assert.Equal(0.6f, view.curPercent);
        Assert.Equal(6, service.Service.VersionQueries.Count);
        Assert.True(Drive(run, () => service.Service.StepReports.Count(t => t == "3.2") == 6));

        // Nothing more is asked until the player presses the button.
        Drive(run, () => false, 20);
        // The condition above never holds, so the 20 frames simply pass; the count must still be
        // six.
        Assert.Equal(6, service.Service.VersionQueries.Count);
        service.Service.FailVersionQueries(0);
        PressTipButton(run, view);

        Assert.True(Drive(run, () => view.bFinish), string.Join("\n", run.Messages));
        // The retry adds a seventh query to the same count: phpReqCount goes on from six and is
        // not reset by the button.
        Assert.Equal(7, service.Service.VersionQueries.Count);
        Assert.Equal(7, InfoContainer.Instance.phpReqCount);
        Assert.False(view.bShowTip);
    }

    [Fact]
    public void WithoutAPackageManifestUpdateModeGoesOffAndNothingIsAsked()
    {
        using var service = new DevServiceRun();
        // No hotUpdate layout is given here, so the package carries no package_info.txt. The
        // client then turns UpdateMode off and starts its scripts without a single query.
        using var run = new ClientRun(settings: service.Settings());
        service.Pin();

        Assert.True(run.StartScripts());

        Assert.False(AppConst.UpdateMode);
        Assert.Contains(run.Messages, m => m.StartsWith("包内package_info.txt不存在, 不更新！", StringComparison.Ordinal));
        Assert.Empty(service.Service.VersionQueries);
        Assert.Null(InfoContainer.Instance.m_InPackageFileInfo);
    }

    /// <summary>
    /// Four ways to be unusable: broken JSON, an array, an object with nothing but a version, and
    /// an empty file. Each must be logged as an error and then end like a missing manifest, with
    /// update mode off.
    /// </summary>
    public static TheoryData<string> BrokenPackageManifests => new TheoryData<string> { "{not json", "[1,2]", "{\"version\":\"v1.0.0.1\"}", "" };

    [Theory]
    [MemberData(nameof(BrokenPackageManifests))]
    public void ABrokenPackageManifestIsReportedAndTheScriptsStartWithoutAnUpdate(string text)
    {
        using var service = new DevServiceRun();
        using var run = new ClientRun(settings: service.Settings(), hotUpdate: new HotUpdateLayout(),
            editPackage: dir => File.WriteAllText(dir["root/pkg!/assets/res/package_info.txt"], text));
        service.Pin();

        Assert.True(run.StartScripts());

        Assert.False(AppConst.UpdateMode);
        Assert.Contains(run.Log.Entries, e => e.Type == LogType.Error && e.Message.StartsWith("包内package_info.txt无法读取, 不更新！", StringComparison.Ordinal));
        Assert.Empty(service.Service.VersionQueries);
    }

    /// <summary>
    /// Each row holds the service's answer and the exact error expected for it. Null in the last
    /// row skips that check, and only the retry is tested.
    /// </summary>
    public static TheoryData<string, string> BrokenVersionAnswers => new TheoryData<string, string>
    {
        { "<html>busy</html>", "#hotRes  php.error<html>busy</html>" },
        { "{\"state\":\"success\",\"url\":\"ftp://127.0.0.1/x\",\"data\":\"v9\\r\\n\"}", "#hotRes  php 返回的url无效:ftp://127.0.0.1/x" },
        { "{\"state\":\"success\",\"url\":\"not an address\",\"data\":\"v9\\r\\n\"}", "#hotRes  php 返回的url无效:not an address" },
        { "{\"state\":7}", "#hotRes  php.error{\"state\":7}" },
        { "{\"state\":\"failed\",\"info\":\"maintenance\"}", null },
    };

    [Theory]
    [MemberData(nameof(BrokenVersionAnswers))]
    public void ABrokenVersionAnswerCountsAsAFailedAttemptAndTheNextOneGoesOn(string answer, string error)
    {
        var layout = new HotUpdateLayout("v1.0.0.1", 2, -1);
        using var service = new DevServiceRun();
        service.Publish(ClientRun.SampleContent, layout);
        int answered = 0;
        // The first two queries get the broken answer; null from the callback lets the service
        // answer as usual. The count is raised with Interlocked because the callback runs on the
        // service's threads while the test thread reads it.
        service.Service.OverrideVersionAnswer(_ => Interlocked.Increment(ref answered) <= 2 ? answer : null);
        using var run = new ClientRun(settings: service.Settings(), hotUpdate: layout);
        service.Pin();

        Assert.True(Drive(run, () => Volatile.Read(ref answered) >= 2));
        service.Service.OverrideVersionAnswer(null);
        Assert.True(Drive(run, () => LoadingViewMgr.Instance.loadingView.bFinish), string.Join("\n", run.Messages));

        // Two broken answers and one good one make three queries. The version and the address
        // below come from the good one, so nothing of a refused url has stuck.
        Assert.Equal(3, service.Service.VersionQueries.Count);
        if (error != null)
        {
            Assert.Equal(2, run.Log.Entries.Count(e => e.Type == LogType.Error && e.Message == error));
        }
        Assert.Equal("v1.0.0.1", Config.targetVersion);
        Assert.Equal(service.Service.ContentBase, PathManager.CDNUrl);
    }

    [Theory]
    [InlineData("{\"version\":")]
    [InlineData("not a manifest")]
    [InlineData("")]
    public void AnUnreadableServerManifestFetchesNothingAndTheCacheKeepsWhatItHad(string text)
    {
        var layout = new HotUpdateLayout("v1.0.0.1", 0, -1);
        using var service = new DevServiceRun();
        service.Publish(ClientRun.SampleContent, layout);
        File.WriteAllText(service.Dir["service/android/v1.0.0.1/hot/res/server_info.txt"], text);
        using var run = new ClientRun(settings: service.Settings(), hotUpdate: layout, editPackage: dir =>
        {
            dir.Write("root/persistent/res/kept.bin", "kept");
            // The index line is name, bar and MD5 digest. It is planted with its file before the
            // client starts, so both can be looked for afterwards.
            dir.Write("root/persistent/res/CacheFileInfo", "kept.bin|" + Md5.FileDigest("kept"u8) + "\n");
        });
        service.Pin();

        Assert.True(Drive(run, () => LoadingViewMgr.Instance.loadingView?.bFinish == true), string.Join("\n", run.Messages));
        Assert.True(run.Engine.RunUntil(() => GameManager.initialize, 24, 0.25f), string.Join("\n", run.Messages));
        Assert.Null(InfoContainer.Instance.m_RemoteFileInfo);
        // Broken text must log a parse error, but the empty manifest must not, so the expectation
        // depends on the length.
        Assert.Equal(text.Length > 0, run.Log.Entries.Any(e => e.Type == LogType.Error && e.Message.StartsWith("server info无法解析:", StringComparison.Ordinal)));
        Assert.Equal(0, PredownloadManager.Instance.PreDownloadTotleCount);
        Assert.True(DownloadCacheManager.Instance.HaveCacheFile("kept.bin", Md5.FileDigest("kept"u8)));
        Assert.Equal("kept", File.ReadAllText(run.Dir["root/persistent/res/kept.bin"]));
    }

    private static void ChangeGameScript(string content)
    {
        string file = Path.Combine(content, "Logic", "Game.lua");
        string text = File.ReadAllText(file);
        // Replace returns the text unchanged when nothing matches, so this check stops a silently
        // unedited script.
        Assert.Contains("Log.Info(\"Game.OnInitOK\")", text);
        File.WriteAllText(file, text.Replace("Log.Info(\"Game.OnInitOK\")", "Log.Info(\"" + ChangedLine + "\")", StringComparison.Ordinal));
    }

    // The requests complete on worker threads: real time passes between the frames, game time only by the frames.
    private static bool Drive(ClientRun run, Func<bool> condition, int maxFrames = 3000) => run.Drive(condition, maxFrames);

    private static void PressTipButton(ClientRun run, LoadingView view)
    {
        Rect ok = view.rectSureBg;
        // The rectangle counts y from the top and the pointer from the bottom, so the centre is
        // flipped: with a screen height of 720, y 400 and height 60, the pointer goes to 720 - 430
        // = 290.
        float x = ok.x + ok.width / 2, y = Screen.height - (ok.y + ok.height / 2);
        run.Engine.Input.PointerDown(x, y);
        // Press and release fall in separate frames, so each frame sees one change of the button.
        run.Engine.Step();
        run.Engine.Input.PointerUp(x, y);
        run.Engine.Step();
    }
}
