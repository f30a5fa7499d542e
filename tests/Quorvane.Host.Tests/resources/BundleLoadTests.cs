/*
 * Drives the bundle load queue against a test server, a cache folder and a package folder, and
 * checks what each callback receives and what the cache record holds afterwards. A test opens a
 * LoadQueueScope, registers digests with ServerKnows, puts bytes in place with Serve, CacheHolds
 * or PackageHolds, and then asks the queue. LoadAssetBundleRes answers within the call when a
 * cached or packaged copy opens; downloads, encrypt tasks and loads with update mode off need the
 * scope to be stepped. The cache manager and the flags in AES, Md5 and AppConst are shared by all
 * tests, so tests must not overlap and each one works inside its scope.
 */
using QV.Core;
using QV.Host;
using Quorvane.Engine.Assets;

namespace Quorvane.Host.Tests.Resources;

/// <summary>Bundles through the load queue: cache, package and download, digests, attempts and the package encoding.</summary>
[Collection(EngineCollection.Name)]
public class BundleLoadTests
{
    /// <summary>
    /// The same relative path is the key in the digest list and the cache record, the file name
    /// below the cache and package folders, and the url handed to the callback.
    /// </summary>
    private const string ShopPath = "ui/shop.orvex3d";

    /// <summary>One request's answers: every callback with its path and result.</summary>
    private sealed class Answers
    {
        /// <summary>
        /// Keeps each call instead of the last one, so a second callback for one request is
        /// noticed.
        /// </summary>
        public List<(string Url, object Result)> Calls { get; } = new List<(string, object)>();

        public LoadResFinishDelegate Callback => (url, result) => Calls.Add((url, result));

        /// <summary>
        /// Fails unless there was exactly one callback and its result is a bundle, so reading it
        /// also checks both.
        /// </summary>
        public AssetBundle Bundle => Assert.IsType<AssetBundle>(Assert.Single(Calls).Result);
    }

    [Fact]
    public void ABundleComesFromTheCacheThenThePackageThenTheNetwork()
    {
        using var scope = new LoadQueueScope();
        byte[] shop = LoadQueueScope.Bundle("shop");
        // The server's digest has to be known before the request, or the downloaded bytes would be
        // refused.
        scope.ServerKnows(ShopPath, shop);
        scope.Server.Serve(LoadQueueScope.WebPath(ShopPath), shop);

        // Neither cache nor package: a download, counted as an on-demand one, stored and recorded.
        var first = new Answers();
        scope.Queue.LoadAssetBundleRes(ShopPath, first.Callback);
        // Nothing can have arrived before the first step, yet the miss is counted as soon as the
        // request is made.
        Assert.Empty(first.Calls);
        Assert.Equal(1, UpdateConst.MissResCount);
        Assert.True(scope.StepUntil(() => first.Calls.Count > 0));
        Assert.Equal(ShopPath, first.Calls[0].Url);
        Assert.Equal("shop", first.Bundle.name);
        Assert.Equal(shop, File.ReadAllBytes(scope.Cache + ShopPath));
        // The record maps the path to the digest of the stored bytes; later loads compare it with
        // the server's digest.
        Assert.Equal(Md5.FileDigest(shop), DownloadCacheManager.Instance.RecordSnapshot()[ShopPath]);

        // The cache answers before the call returns, without the network.
        var second = new Answers();
        scope.Queue.LoadAssetBundleRes(ShopPath, second.Callback);
        Assert.Equal("shop", second.Bundle.name);
        Assert.Equal(1, scope.Server.Count(LoadQueueScope.WebPath(ShopPath)));

        // A cached copy that no longer opens is dropped for good, and the package answers in the same call.
        File.WriteAllBytes(scope.Cache + ShopPath, new byte[] { 1, 2, 3 });
        // The package gets its copy only now; present from the start, it would have answered the
        // first load and no download would have happened.
        scope.PackageHolds(ShopPath, shop);
        var third = new Answers();
        scope.Queue.LoadAssetBundleRes(ShopPath, third.Callback);
        Assert.Equal("shop", third.Bundle.name);
        // The message means "reading the cached resource failed, downloading again". Here the
        // package answers, so the request count stays at 1 until the fourth load.
        Assert.True(scope.Logged(scope.Resources.Errors, ShopPath + " 缓存资源读取失败，重新下载"));
        Assert.False(DownloadCacheManager.Instance.HaveCacheFile(ShopPath, Md5.FileDigest(shop)));
        // Destroy writes the record to disk and Init reads it back, so the last check shows that
        // the dropped entry stays dropped after a restart. A dropped entry is written as the path,
        // a bar and an empty digest.
        DownloadCacheManager.Instance.Destroy();
        Assert.EndsWith(ShopPath + "|\n", File.ReadAllText(DownloadCacheManager.RecordPath), StringComparison.Ordinal);
        DownloadCacheManager.Instance.Init();
        Assert.False(DownloadCacheManager.Instance.HaveCacheFile(ShopPath, Md5.FileDigest(shop)));

        // A package copy that does not open is dropped too, and the download follows.
        File.Delete(scope.PackageRes + ShopPath);
        var fourth = new Answers();
        scope.Queue.LoadAssetBundleRes(ShopPath, fourth.Callback);
        Assert.Empty(fourth.Calls);
        // The package still lists the file although it was deleted above, so the open is tried,
        // fails and is logged as "reading the resource in the package failed, downloading again".
        Assert.True(scope.Logged(scope.Resources.Errors, ShopPath + " 包内资源读取失败，重新下载"));
        Assert.False(DownloadCacheManager.Instance.HaveInPackageFile(ShopPath, Md5.FileDigest(shop)));
        Assert.True(scope.StepUntil(() => fourth.Calls.Count > 0));
        Assert.Equal("shop", fourth.Bundle.name);
        // One request from the first load and one from this one; the second and third loads were
        // answered locally. The miss count below follows the same sum.
        Assert.Equal(2, scope.Server.Count(LoadQueueScope.WebPath(ShopPath)));
        Assert.Equal(2, UpdateConst.MissResCount);
        Assert.True(scope.StepUntil(() => scope.Queue.NormalTasks.Count == 0));
    }

    [Theory]
    [InlineData("different")]
    [InlineData("missing")]
    public void ADownloadWithoutTheServersDigestIsNeitherStoredNorOpenedNorRetried(string digest)
    {
        using var scope = new LoadQueueScope();
        byte[] shop = LoadQueueScope.Bundle("shop");
        // The "missing" case registers nothing, so the server's list has no entry for the path;
        // "different" registers a digest that does not fit the bytes.
        if (digest == "different")
        {
            scope.ServerKnows(ShopPath, shop, "0123456789abcdef");
        }
        scope.Server.Serve(LoadQueueScope.WebPath(ShopPath), shop);
        var answers = new Answers();
        scope.Queue.LoadAssetBundleRes(ShopPath, answers.Callback);
        Assert.True(scope.StepUntil(() => answers.Calls.Count > 0));
        // Ten more steps give a wrong retry or a second callback the chance to show up before the
        // counts are checked.
        scope.Step(10);
        // The requester still gets its one answer, with null as the result.
        Assert.Null(Assert.Single(answers.Calls).Result);
        Assert.Equal(1, scope.Server.Count(LoadQueueScope.WebPath(ShopPath)));
        Assert.False(File.Exists(scope.Cache + ShopPath));
        Assert.False(DownloadCacheManager.Instance.RecordSnapshot().ContainsKey(ShopPath));
        Assert.DoesNotContain("shop", LoadQueueScope.OpenBundles());
        // The message means "resource check failed", followed by the full address.
        Assert.True(scope.Logged(scope.Resources.Logs, "资源检验失败" + scope.Server.BaseUrl + LoadQueueScope.WebPath(ShopPath)));
        Assert.Empty(scope.Queue.NormalTasks);
    }

    /// <summary>
    /// The values are how many requests fail first, how many are expected and whether a bundle
    /// arrives. With 2 failures the third request delivers; with 3 or more all attempts are used up
    /// and no fourth is made.
    /// </summary>
    [Theory]
    [InlineData(1, 2, true)]
    [InlineData(2, 3, true)]
    [InlineData(3, 3, false)]
    [InlineData(int.MaxValue, 3, false)]
    public void ADownloadIsTriedThreeTimesAndCallsBackOnce(int failuresFirst, int requests, bool delivered)
    {
        using var scope = new LoadQueueScope();
        byte[] shop = LoadQueueScope.Bundle("shop");
        scope.ServerKnows(ShopPath, shop);
        scope.Server.Serve(LoadQueueScope.WebPath(ShopPath), shop, failuresFirst);
        var answers = new Answers();
        scope.Queue.LoadAssetBundleRes(ShopPath, answers.Callback);
        Assert.True(scope.StepUntil(() => answers.Calls.Count > 0));
        // The callback can run before its task is collected, so the queue has to empty before
        // CurrentCount is compared with 0.
        Assert.True(scope.StepUntil(() => scope.Queue.NormalTasks.Count == 0));
        scope.Step(10);
        (string url, object result) = Assert.Single(answers.Calls);
        Assert.Equal(ShopPath, url);
        Assert.Equal(delivered, result is AssetBundle);
        Assert.Equal(requests, scope.Server.Count(LoadQueueScope.WebPath(ShopPath)));
        // Each failed request logs one error, and no more than three requests are made: 2 failures
        // give 2 errors, int.MaxValue gives 3.
        Assert.Equal(Math.Min(failuresFirst, 3), scope.CountLogged(scope.Resources.Errors, "Error:"));
        Assert.Equal(0, scope.Queue.CurrentCount);
    }

    [Fact]
    public void ATaskFromThePoolAfterAFailedRequestGetsItsThreeAttemptsAgain()
    {
        using var scope = new LoadQueueScope();
        scope.Server.AlwaysFail(LoadQueueScope.WebPath("a.orvex3d"));
        scope.Server.AlwaysFail(LoadQueueScope.WebPath("b.orvex3d"));
        // With the digests known, the loads fail because of the server and not because of a
        // missing entry.
        scope.ServerKnows("a.orvex3d", new byte[] { 1 });
        scope.ServerKnows("b.orvex3d", new byte[] { 2 });
        var a = new Answers();
        scope.Queue.LoadAssetBundleRes("a.orvex3d", a.Callback);
        // Kept so that the same object can be recognised when the pool hands it out again.
        LoadHelper task = scope.Queue.NormalTasks[0];
        Assert.True(scope.StepUntil(() => scope.Queue.NormalTasks.Count == 0));
        // A collected task must be back in its starting state. An old failCount would cost the
        // next load attempts, and an old callback could answer the wrong requester.
        Assert.Equal(EDownloadState.wait, task.currentState);
        Assert.Equal(0, task.failCount);
        Assert.Null(task.loadedFinish);
        Assert.Equal(string.Empty, task.url);

        var b = new Answers();
        scope.Queue.LoadAssetBundleRes("b.orvex3d", b.Callback);
        // The second load runs on the very task that has just failed three times.
        Assert.Same(task, scope.Queue.NormalTasks[0]);
        Assert.True(scope.StepUntil(() => scope.Queue.NormalTasks.Count == 0));
        Assert.Null(Assert.Single(b.Calls).Result);
        Assert.Null(Assert.Single(a.Calls).Result);
        // The three failures of the first load do not count against this one.
        Assert.Equal(3, scope.Server.Count(LoadQueueScope.WebPath("b.orvex3d")));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void BundlesOpenAtTheByteOffsetOfThePackageEncodingFromEverySource(bool hashedNames, bool offset)
    {
        using var scope = new LoadQueueScope();
        // Both flags have to be set before Stored is called and before files are placed, because
        // they decide the stored name and where the bundle starts.
        Md5.NeedMD5 = hashedNames;
        AES.EncodeCode = offset ? EncodeCodeType.Offset : EncodeCodeType.None;
        // With the offset encoding the bundle begins 16 bytes into the file; otherwise it begins
        // at byte 0.
        int prefix = offset ? 16 : 0;
        // Gives the name a file has on the server, in the cache and in the package: 32 characters
        // when names are hashed, otherwise as long as the path itself.
        string Stored(string path) => Md5.ChangeFileNameToMd5(path, out _, out _, AES.ServerVersionKey, null);

        byte[] net = LoadQueueScope.Bundle("net", prefix);
        scope.ServerKnows(Stored("net.orvex3d"), net);
        scope.Server.Serve(LoadQueueScope.WebPath(Stored("net.orvex3d")), net);
        byte[] cached = LoadQueueScope.Bundle("cached", prefix);
        scope.ServerKnows(Stored("cached.orvex3d"), cached);
        scope.CacheHolds(Stored("cached.orvex3d"), cached);
        byte[] packaged = LoadQueueScope.Bundle("packaged", prefix);
        scope.ServerKnows(Stored("packaged.orvex3d"), packaged);
        scope.PackageHolds(Stored("packaged.orvex3d"), packaged);

        var fromNet = new Answers();
        var fromCache = new Answers();
        var fromPackage = new Answers();
        // The queue is asked with plain paths and has to work out the stored names itself.
        scope.Queue.LoadAssetBundleRes("net.orvex3d", fromNet.Callback);
        scope.Queue.LoadAssetBundleRes("cached.orvex3d", fromCache.Callback);
        scope.Queue.LoadAssetBundleRes("packaged.orvex3d", fromPackage.Callback);
        // Checked before any step, so cache and package must have answered within the call.
        Assert.Equal("cached", fromCache.Bundle.name);
        Assert.Equal("packaged", fromPackage.Bundle.name);
        Assert.True(scope.StepUntil(() => fromNet.Calls.Count > 0));
        Assert.Equal("net", fromNet.Bundle.name);
        Assert.Equal(hashedNames ? 32 : "net.orvex3d".Length, Stored("net.orvex3d").Length);

        // The file just stored opens the same way when asked for again, from the cache.
        var again = new Answers();
        scope.Queue.LoadAssetBundleRes("net.orvex3d", again.Callback);
        Assert.Equal("net", again.Bundle.name);
        // Of the four loads only the first one of "net" went to the server.
        Assert.Equal(1, scope.Server.Total);
    }

    [Fact]
    public void AnEncryptTaskStoresAFileTheManifestDoesNotKnowUncheckedAndNeverServesItFromTheCache()
    {
        using var scope = new LoadQueueScope();
        byte[] stale = LoadQueueScope.Bundle("stale");
        // Written directly to the folder, so neither the cache record nor the server's list knows
        // this file.
        File.WriteAllBytes(scope.Cache + "free.orvex3d", stale);
        byte[] fresh = LoadQueueScope.Bundle("fresh");
        scope.Server.Serve(LoadQueueScope.WebPath("free.orvex3d"), fresh);

        var first = new Answers();
        scope.Queue.LoadEncryptAssetBundleRes("free.orvex3d", first.Callback);
        Assert.True(scope.StepUntil(() => first.Calls.Count > 0));
        // What opens is what was just downloaded, not an older file that happened to lie there.
        Assert.Equal("fresh", first.Bundle.name);
        Assert.Equal(fresh, File.ReadAllBytes(scope.Cache + "free.orvex3d"));
        // With no server digest to compare, the file is recorded with an empty one.
        Assert.Equal(string.Empty, DownloadCacheManager.Instance.RecordSnapshot()["free.orvex3d"]);

        var second = new Answers();
        scope.Queue.LoadEncryptAssetBundleRes("free.orvex3d", second.Callback);
        Assert.True(scope.StepUntil(() => second.Calls.Count > 0));
        Assert.Equal("fresh", second.Bundle.name);
        // An empty digest does not make the stored copy valid, so the second request downloads
        // again.
        Assert.Equal(2, scope.Server.Count(LoadQueueScope.WebPath("free.orvex3d")));
        DownloadCacheManager.Instance.Destroy();
        Assert.Contains("free.orvex3d|\n", File.ReadAllText(DownloadCacheManager.RecordPath), StringComparison.Ordinal);
    }

    [Fact]
    public void AnEncryptTaskWithABrokenCachedCopyGoesOnToThePackageAndTheNetworkInOneRun()
    {
        using var scope = new LoadQueueScope();
        byte[] shop = LoadQueueScope.Bundle("shop");
        scope.ServerKnows(ShopPath, shop);
        // Registers a valid copy first and then overwrites its bytes, so the record still vouches
        // for a file that cannot be opened. The package copy is registered and deleted for the
        // same effect.
        scope.CacheHolds(ShopPath, shop);
        File.WriteAllBytes(scope.Cache + ShopPath, new byte[] { 9, 9, 9 });
        scope.PackageHolds(ShopPath, shop);
        File.Delete(scope.PackageRes + ShopPath);
        scope.Server.Serve(LoadQueueScope.WebPath(ShopPath), shop);

        var answers = new Answers();
        scope.Queue.LoadEncryptAssetBundleRes(ShopPath, answers.Callback);
        Assert.True(scope.StepUntil(() => answers.Calls.Count > 0));
        Assert.Equal("shop", answers.Bundle.name);
        Assert.Equal(1, scope.Server.Count(LoadQueueScope.WebPath(ShopPath)));
        // Encrypt tasks do not add to the miss count, unlike downloads started by
        // LoadAssetBundleRes.
        Assert.Equal(0, UpdateConst.MissResCount);
        // The download stored a fresh copy, so the entry is valid again despite the broken one
        // before it.
        Assert.True(DownloadCacheManager.Instance.HaveCacheFile(ShopPath, Md5.FileDigest(shop)));
    }

    [Fact]
    public void AnEncryptTaskAnsweredFromTheCacheEndsInItsFirstStepAndIsCollectedNextFrame()
    {
        using var scope = new LoadQueueScope();
        byte[] shop = LoadQueueScope.Bundle("shop");
        scope.ServerKnows(ShopPath, shop);
        scope.CacheHolds(ShopPath, shop);
        scope.Step();
        var answers = new Answers();
        scope.Queue.LoadEncryptAssetBundleRes(ShopPath, answers.Callback);
        scope.Step();
        // The callback has run in this step, but the task stays in the list as finished and still
        // counts as running.
        Assert.Equal("shop", answers.Bundle.name);
        Assert.Single(scope.Queue.NormalTasks);
        Assert.Equal(EDownloadState.finish, scope.Queue.NormalTasks[0].currentState);
        Assert.Equal(1, scope.Queue.CurrentCount);
        // The next step removes the finished task and gives its place back.
        scope.Step();
        Assert.Empty(scope.Queue.NormalTasks);
        Assert.Equal(0, scope.Queue.CurrentCount);
        Assert.Equal(0, scope.Server.Total);
    }

    [Fact]
    public void AStoredDownloadThatDoesNotOpenIsNotLeftInTheCacheRecord()
    {
        using var scope = new LoadQueueScope();
        // The server's digest is made from these very bytes, so the download passes the check and
        // is stored; only opening it fails.
        byte[] junk = { 1, 2, 3, 4 };
        scope.ServerKnows(ShopPath, junk);
        scope.Server.Serve(LoadQueueScope.WebPath(ShopPath), junk);
        var answers = new Answers();
        scope.Queue.LoadAssetBundleRes(ShopPath, answers.Callback);
        Assert.True(scope.StepUntil(() => answers.Calls.Count > 0));
        Assert.Null(Assert.Single(answers.Calls).Result);
        // The message means "resource failed to load, please ask design or art to export it
        // again".
        Assert.True(scope.Logged(scope.Resources.Logs, "资源加载失败，请联系策划或美术重新导出资源："));
        Assert.False(DownloadCacheManager.Instance.HaveCacheFile(ShopPath, Md5.FileDigest(junk)));
        // A file that arrives intact but does not open is not requested again, as the same bytes
        // would come back.
        Assert.Equal(1, scope.Server.Count(LoadQueueScope.WebPath(ShopPath)));
    }

    [Fact]
    public void ACallbackThatThrowsIsLoggedAndTheTaskStillEnds()
    {
        using var scope = new LoadQueueScope();
        byte[] shop = LoadQueueScope.Bundle("shop");
        scope.ServerKnows(ShopPath, shop);
        scope.Server.Serve(LoadQueueScope.WebPath(ShopPath), shop);
        int calls = 0;
        scope.Queue.LoadAssetBundleRes(ShopPath, (url, result) =>
        {
            // Counted before the throw, so a repeated callback would be seen even though each one
            // fails.
            calls++;
            throw new InvalidOperationException("script failed");
        });
        // The callback reports nothing usable here, so the empty queue is the sign that the task
        // has ended.
        Assert.True(scope.StepUntil(() => scope.Queue.NormalTasks.Count == 0));
        Assert.Equal(1, calls);
        Assert.Equal(0, scope.Queue.CurrentCount);
        Assert.True(scope.Logged(scope.Resources.Errors, "script failed"));
        // An exception from the callback is not taken for a failed download, so there is no second
        // request.
        Assert.Equal(1, scope.Server.Total);
    }

    [Fact]
    public void WithUpdateModeOffThePackageCopyOpensThroughTheBundleRequest()
    {
        using var scope = new LoadQueueScope();
        AppConst.UpdateMode = false;
        // The bundle starts 16 bytes into the file, while the test itself sets no encoding.
        byte[] shop = LoadQueueScope.Bundle("shop", 16);
        string file = scope.PackageRes + ShopPath;
        Directory.CreateDirectory(Path.GetDirectoryName(file));
        // Written straight to the package folder, with no digest registered; in this mode the file
        // is opened without one.
        File.WriteAllBytes(file, shop);

        var found = new Answers();
        var missing = new Answers();
        scope.Queue.LoadAssetBundleRes(ShopPath, found.Callback);
        scope.Queue.LoadAssetBundleRes("ui/none.orvex3d", missing.Callback);
        // Both loads wait as tasks, although the file is local; neither has been answered within
        // the call.
        Assert.Equal(2, scope.Queue.NormalTasks.Count);
        Assert.True(scope.StepUntil(() => found.Calls.Count > 0 && missing.Calls.Count > 0));
        Assert.Equal("shop", found.Bundle.name);
        Assert.Null(Assert.Single(missing.Calls).Result);
        // The missing file is tried three times, one error each, and then answered with null; the
        // found one logs none.
        Assert.Equal(3, scope.CountLogged(scope.Resources.Errors, "Error:"));
        Assert.Equal(0, UpdateConst.MissResCount);
        Assert.Equal(0, scope.Server.Total);
    }

    [Fact]
    public void TheSynchronousOpenTakesTheCachedCopyAndFallsBackToThePackageWhenItIsBroken()
    {
        using var scope = new LoadQueueScope();
        // The two copies carry different bundle names, so the name returned tells which source was
        // opened.
        byte[] server = LoadQueueScope.Bundle("server");
        byte[] packaged = LoadQueueScope.Bundle("packaged");
        scope.ServerKnows("lua/luaabasset.orvex3d", server);
        scope.CacheHolds("lua/luaabasset.orvex3d", server);
        scope.PackageHolds("lua/luaabasset.orvex3d", packaged);

        Assert.Equal("server", scope.Queue.LoadAssetBundle("lua/luaabasset.orvex3d").name);

        File.WriteAllBytes(scope.Cache + "lua/luaabasset.orvex3d", new byte[] { 0 });
        // The package copy is accepted although its digest differs from the server's.
        Assert.Equal("packaged", scope.Queue.LoadAssetBundle("lua/luaabasset.orvex3d").name);
        // The broken copy is dropped from the record, so the next open goes to the package again.
        Assert.False(DownloadCacheManager.Instance.HaveCacheFile("lua/luaabasset.orvex3d", Md5.FileDigest(server)));
        Assert.Equal("packaged", scope.Queue.LoadAssetBundle("lua/luaabasset.orvex3d").name);

        // A path found in neither place gives null, with an error meaning "resource not found".
        Assert.Null(scope.Queue.LoadAssetBundle("lua/none.orvex3d"));
        Assert.True(scope.Resources.EngineLog.Contains(Quorvane.Engine.LogType.Error, "找不到资源:"));
    }
}
