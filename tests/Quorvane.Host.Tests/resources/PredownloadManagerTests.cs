/*
 * Drives PredownloadManager from a server file list through CheckResUpdate to its end action,
 * checking which files are queued, what the loading view shows and that the end action runs once.
 * The manager, InfoContainer, LoadingViewMgr and the AppConst flag are static state, so the
 * constructor and Dispose both reset them around each test. Some tests let the load queue run by
 * stepping the scope, while others call PredownloadCallback themselves or look at the queue before
 * any step.
 */
using QV.Core;
using QV.Host;

namespace Quorvane.Host.Tests.Resources;

/// <summary>The pre-start download's choice of files, its byte progress and its one end action, on the real load queue.</summary>
[Collection(EngineCollection.Name)]
public sealed class PredownloadManagerTests : IDisposable
{
    /// <summary>
    /// Field initializers run in this order and before the constructor body, so the scope exists by
    /// the time the manager instance is fetched.
    /// </summary>
    private readonly LoadQueueScope scope = new LoadQueueScope();
    private readonly PredownloadManager manager = PredownloadManager.Instance;
    /// <summary>
    /// Counts runs of the end action. xunit creates a new instance of the class for each test, so
    /// it starts at zero.
    /// </summary>
    private int ends;

    public PredownloadManagerTests()
    {
        manager.ResetForNewRun();
        InfoContainer.Instance.ResetForNewRun();
        AppConst.IsOpenExtLoad = false;
        // The tests read progress from the loading view, so it has to be shown before a check
        // starts.
        LoadingViewMgr.Instance.ShowView();
    }

    private static LoadingView View => LoadingViewMgr.Instance.loadingView;

    public void Dispose()
    {
        manager.ResetForNewRun();
        InfoContainer.Instance.ResetForNewRun();
        AppConst.IsOpenExtLoad = false;
        LoadingViewMgr.Instance.loadingView = null;
        LoadingViewMgr.Instance.loadingViewGo = null;
        scope.Dispose();
    }

    [Fact]
    public void WithoutAServerListTheEndRunsAtOnceAndTheViewNeverDownloads()
    {
        manager.SetServerInfoList(new List<FileInfoData_WebGL>());

        manager.CheckResUpdate(() => ends++);

        // No step of the queue is needed: with nothing to fetch, the end action runs inside
        // CheckResUpdate itself.
        Assert.Equal(1, ends);
        Assert.Equal(ELoadType.CheckRes, View.loadType);
        Assert.Empty(scope.Queue.NormalTasks);
    }

    [Fact]
    public void FilesTheCacheOrThePackageHoldAreNotFetched()
    {
        // The records below take their digests from these same bytes, so the stored copies match
        // what the server list asks for.
        byte[] cached = LoadQueueScope.Bundle("cached"), packaged = LoadQueueScope.Bundle("packaged");
        scope.CacheHolds("a/cached", cached);
        scope.PackageHolds("a/packaged", packaged);
        manager.SetServerInfoList(new List<FileInfoData_WebGL> { Record("a/cached", cached), Record("a/packaged", packaged) });

        manager.CheckResUpdate(() => ends++);

        Assert.Equal(1, ends);
        Assert.Equal(ELoadType.CheckRes, View.loadType);
        Assert.Empty(scope.Queue.NormalTasks);
    }

    [Fact]
    public void WhileArchivesArePendingOnlyTheFilesTheVersionServiceNamesAreFetched()
    {
        byte[] packaged = LoadQueueScope.Bundle("packaged"), other = LoadQueueScope.Bundle("other");
        scope.PackageHolds("a/packaged", packaged);
        scope.ServerKnows("a/packaged", packaged);
        scope.ServerKnows("a/other", other);
        manager.SetServerInfoList(new List<FileInfoData_WebGL> { Record("a/packaged", packaged), Record("a/other", other) });
        AppConst.IsOpenExtLoad = true;
        // Together with IsOpenExtLoad this selects the pending-archives branch, where
        // hotUpdateList decides what is fetched. Of the three names only "a/packaged" remains:
        // "a/unknown" is not in the server list, and "a/other" is not named.
        PredownloadManager.archivesUpdateOver = () => false;
        var named = new FileInfoData_WebGL { RelatePath = "a/packaged", MD5 = "stale", Size = packaged.Length };
        InfoContainer.Instance.hotUpdateList.Add(new FileInfoData_WebGL { RelatePath = "a/unknown", MD5 = "0000000000000000", Size = 5 });
        InfoContainer.Instance.hotUpdateList.Add(named);

        manager.CheckResUpdate(() => ends++);

        // In the package only, not in the cache: fetched, with the server's digest.
        Assert.Equal(0, ends);
        Assert.Equal(1, manager.PreDownloadTotleCount);
        // The record from hotUpdateList is itself updated and queued, which is why its "stale"
        // digest has been replaced.
        Assert.Equal(Md5.FileDigest(packaged), named.MD5);
        Assert.Equal(LoadType.Loading, named.LoadingType);
        Assert.Single(scope.Queue.NormalTasks);
        Assert.Equal(ELoadType.ResHot, View.loadType);
    }

    /// <summary>
    /// With a total of 0 bytes a plain division would give 0/0, which is NaN; the percentage must
    /// be 1 instead. The end action still depends on the number of reports, so it runs at the
    /// second of two.
    /// </summary>
    [Fact]
    public void FilesWithoutSizesGiveFullProgressAtEveryReport()
    {
        var files = new List<FileInfoData_WebGL> { new FileInfoData_WebGL("z/a", "1111111111111111", 0, 0), new FileInfoData_WebGL("z/b", "2222222222222222", 0, 0) };
        manager.SetServerInfoList(files);
        manager.CheckResUpdate(() => ends++);
        Assert.Equal(0UL, manager.PreDownLoadTotleSize);

        manager.PredownloadCallback(files[0]);
        Assert.Equal(1f, View.curPercent);
        Assert.Equal(0, ends);
        manager.PredownloadCallback(files[1]);
        Assert.Equal(1f, View.curPercent);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void TenFilesOfWhichThreeFailEndOnceAfterTheTenthReportWithTheirBytesCounted()
    {
        var files = new List<FileInfoData_WebGL>();
        long total = 0;
        for (int i = 0; i < 10; i++)
        {
            byte[] bytes = LoadQueueScope.Bundle("file" + i);
            string name = "p/file" + i;
            files.Add(Record(name, bytes));
            total += bytes.Length;
            // Picks i = 1, 5 and 9, which leaves seven good files.
            if (i % 4 == 1)
            {
                // Served with other bytes: the digest check fails and nothing is stored.
                scope.Server.Serve(LoadQueueScope.WebPath(name), LoadQueueScope.Bundle("tampered" + i));
            }
            else
            {
                scope.Server.Serve(LoadQueueScope.WebPath(name), bytes);
            }
        }
        var progress = new List<(float Percent, ulong Down)>();
        manager.SetServerInfoList(files);

        // The view is read inside the end action to prove that full progress is already shown when
        // that action runs, not just afterwards.
        manager.CheckResUpdate(() =>
        {
            ends++;
            progress.Add((View.curPercent, View.downSize));
        });
        Assert.True(scope.StepUntil(() => ends > 0 || manager.PreDownloadCurCount == 10));
        // A few extra steps give a wrongly repeated end action the chance to show up in the count.
        scope.Step(5);

        Assert.Equal(1, ends);
        Assert.Equal(10, manager.PreDownloadCurCount);
        // Failed files add their listed size too; otherwise the progress could not reach 100
        // percent and the bar would stop short.
        Assert.Equal((ulong)total, manager.PreDownLoadCurSize);
        Assert.Equal(new[] { (1f, (ulong)total) }, progress);
        Assert.All(files, f => Assert.Equal(LoadType.Finish, f.LoadingType));
        Assert.Equal(7, files.Count(f => DownloadCacheManager.Instance.HaveCacheFile(f.RelatePath, f.MD5)));
        Assert.Contains("热更新文件数:10", scope.Resources.Snapshot(scope.Resources.Logs));
    }

    [Fact]
    public void DestroyDropsTheListsSoALaterCheckFetchesNothing()
    {
        manager.SetServerInfoList(new List<FileInfoData_WebGL> { new FileInfoData_WebGL("q/a", "1111111111111111", 3, 0) });
        // The two digests for "q/a" differ, so the package list does not vouch for the server's
        // version of the file.
        manager.SetInPackageInfoList(new List<FileInfoData_WebGL> { new FileInfoData_WebGL("q/a", "2222222222222222", 3, 0) });
        Assert.True(manager.HasInPackageInfoList);

        manager.Destroy();
        manager.CheckResUpdate(() => ends++);

        Assert.False(manager.HasInPackageInfoList);
        Assert.Equal(1, ends);
        Assert.Empty(scope.Queue.NormalTasks);
    }

    /// <summary>
    /// Builds a list entry whose digest and size fit the given bytes, so a download passes its
    /// check only when exactly these bytes are served.
    /// </summary>
    private static FileInfoData_WebGL Record(string name, byte[] bytes) => new FileInfoData_WebGL(name, Md5.FileDigest(bytes), bytes.Length, 0);
}
