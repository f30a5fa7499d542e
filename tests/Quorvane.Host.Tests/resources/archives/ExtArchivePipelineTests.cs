/*
 * Runs the client's archive pipeline against a development service and checks what ends up in the
 * download cache. A test publishes zips through ArchiveScope, hands the lists over, calls
 * CheckUpdate and pumps with RunUntil until the pipeline settles or logs that it gave up.
 * ABZStatusInfoHelper holds a number per archive, 0 not downloaded, 1 downloaded, 2 unpacked and 3
 * moved to the cache, plus an overall mark under LoadAllABZ. Tests that start midway store these
 * numbers after or before HandOver but before CheckUpdate. The pipeline classes are shared
 * singletons, so the tests belong to the engine collection.
 */
using QV.Core;
using QV.Host;
using Quorvane.BundleTool;

namespace Quorvane.Host.Tests.Resources.Archives;

/// <summary>
/// The extension archives from the development content service into the download cache: states, resumption,
/// checks of every moved file, bounded retries of damaged archives and growing pauses between failing downloads.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class ExtArchivePipelineTests
{
    /// <summary>
    /// Gives the path in the form in which the service logs a request, so it can be compared with
    /// Received directly.
    /// </summary>
    private static string ArchiveUrlPath(string archive) => "android/" + ArchiveScope.Version + "/ext/" + archive;

    /// <summary>
    /// Reads the record from disk rather than asking the manager, so a test sees what a restarted
    /// client would find.
    /// </summary>
    private static Dictionary<string, string> RecordFile(ArchiveScope scope) => CacheTestData.ReadRecordFile(DownloadCacheManager.RecordPath);

    [Fact]
    public void EveryArchiveEndsInTheCacheWhereTheLoadQueueFindsItsFilesAtOnce()
    {
        using var scope = new ArchiveScope();
        // A real bundle travels with the random files, because the end of the test has to open
        // something, not just compare bytes.
        var bundle = new BundleSpec("ext/story");
        bundle.Assets.Add(new BundleAssetSpec("story.txt", "TextAsset", System.Text.Encoding.UTF8.GetBytes("once upon a time")));
        byte[] bundleBytes = BundleWriter.Write(bundle);
        (string Name, byte[] Bytes)[] first = ArchiveScope.RandomFiles("ext/a", 1, 40_000, 100, 0);
        (string Name, byte[] Bytes)[] second = ArchiveScope.RandomFiles("ext/b", 2, 250_000, 5_000);
        scope.Publish("ext_a.zip", first);
        scope.Publish("ext_b.zip", second.Append(("ext/story.orvex3d", bundleBytes)).ToArray());
        scope.Publish("ext_c.zip", ArchiveScope.RandomFiles("ext/c", 3, 1));
        scope.HandOver();
        // Guards the test itself: if the update already counted as over here, the checks below
        // would prove nothing.
        Assert.False(DealWithABZ.Instance.IsUpdateOver());

        PackageUpdateManager.Instance.CheckUpdate();
        Assert.True(scope.RunUntil(scope.Settled), string.Join("\n", scope.Messages));

        // Three archives at 3, and the overall mark, which uses 1 for done.
        Assert.Equal((3, 3, 3, 1), (scope.State("ext_a.zip"), scope.State("ext_b.zip"), scope.State("ext_c.zip"), scope.State(DealWithABZ.LoadAllABZ)));
        // A zip is deleted once its files are moved, so the download folder ends empty.
        Assert.Empty(Directory.GetFiles(scope.Persistent + "/ExtABZipFile"));
        Dictionary<string, string> onDisk = RecordFile(scope);
        // Each file is checked three ways: the manager's answer, the record on disk and the digest
        // of the cached bytes. Agreement of only two would still allow a record for a damaged file
        // or a file without its record.
        foreach (FileInfoData_WebGL member in scope.Members)
        {
            Assert.True(DownloadCacheManager.Instance.HaveCacheFile(member.RelatePath, member.MD5), member.RelatePath);
            Assert.Equal(member.MD5, onDisk[member.RelatePath]);
            Assert.Equal(member.MD5, ArchiveScope.Digest(File.ReadAllBytes(scope.Cache + member.RelatePath)));
        }
        // One length probe and one body per archive.
        Assert.Equal(6, scope.Service.Service.Archives.Received.Count);

        // The load queue opens the moved bundle from the cache before the call returns.
        LoadResPolicy.InitAllPairs();
        // The record carries the digest of the bundle as it was packed, the same one under which
        // the cache holds the file.
        LoadResPolicy.m_FromServerPair.AddInfo(new FileInfoData_WebGL { RelatePath = "ext/story.orvex3d", MD5 = ArchiveScope.Digest(bundleBytes) });
        AppConst.UpdateMode = true;
        Quorvane.Engine.Assets.AssetBundle opened = null;
        LoadController.Instance.LoadAssetBundleRes("ext/story.orvex3d", (_, b) => opened = b as Quorvane.Engine.Assets.AssetBundle);
        // Nothing is pumped between the call and this check, so a load that needed another frame
        // would leave the variable null.
        Assert.NotNull(opened);
        Assert.Equal("once upon a time", opened.LoadAsset<Quorvane.Engine.Assets.TextAsset>("story.txt").text);
        opened.Unload(true);
    }

    /// <summary>
    /// The states are those of ext_1 to ext_3 before the start. With 0, 3, 0 the first and third
    /// are fetched and the second is passed over, so the download must not stop at an archive that
    /// is already moved.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3, 3, 0 }, new[] { "ext_3.zip" })]
    [InlineData(new[] { 0, 3, 0 }, new[] { "ext_1.zip", "ext_3.zip" })]
    [InlineData(new[] { 3, 3, 3 }, new string[0])]
    public void TheDownloadStartsAtTheFirstArchiveNotDownloadedAndSkipsMovedOnes(int[] states, string[] fetched)
    {
        using var scope = new ArchiveScope();
        for (int i = 0; i < states.Length; i++)
        {
            scope.Publish("ext_" + (i + 1) + ".zip", ArchiveScope.RandomFiles("ext/" + i, i, 3000));
            // A zero is not stored: an archive without a stored state must be treated as not
            // downloaded.
            if (states[i] != 0)
            {
                ABZStatusInfoHelper.Instance.StoreABZStatus("ext_" + (i + 1) + ".zip", states[i]);
            }
        }
        scope.HandOver();

        PackageUpdateManager.Instance.CheckUpdate();
        // The second call must not start a second download. If it did, the count of two requests
        // per path below would be exceeded.
        PackageUpdateManager.Instance.CheckUpdate();
        Assert.True(scope.RunUntil(scope.Settled), string.Join("\n", scope.Messages));

        // The comparison respects order, so the archives must also be fetched in the order of the
        // list.
        Assert.Equal(fetched.Select(ArchiveUrlPath), scope.Service.Service.Archives.Received.Select(r => r.Path).Distinct());
        Assert.All(scope.Service.Service.Archives.Received.GroupBy(r => r.Path), g => Assert.Equal(2, g.Count()));
    }

    [Fact]
    public void WhatAKilledRunLeftIsSettledAtTheNextStart()
    {
        using var scope = new ArchiveScope();
        (string Name, byte[] Bytes)[] b = ArchiveScope.RandomFiles("ext/b", 2, 9000, 12);
        byte[] moved = scope.Publish("moved.zip", ArchiveScope.RandomFiles("ext/a", 1, 500));
        byte[] unpacked = scope.Publish("unpacked.zip", b);
        scope.Publish("lost.zip", ArchiveScope.RandomFiles("ext/c", 3, 700));
        scope.HandOver();
        // The scope has been set up for a fresh start, so the leftovers of the earlier run are
        // laid out by hand here: zips on disk first, then the states that go with them.
        string archives = scope.Persistent + "/ExtABZipFile/";
        Directory.CreateDirectory(archives);
        // Moved but not yet deleted; unpacked but not all moved; downloaded but the file is gone.
        File.WriteAllBytes(archives + "moved.zip", moved);
        File.WriteAllBytes(archives + "unpacked.zip", unpacked);
        ABZStatusInfoHelper status = ABZStatusInfoHelper.Instance;
        status.StoreABZStatus("moved.zip", 3);
        status.StoreABZStatus("unpacked.zip", 2);
        status.StoreABZStatus("lost.zip", 1);
        status.StoreABZStatus(DealWithABZ.LoadAllABZ, 1);
        // The stored overall mark is 1, yet the update does not count as over while unpacked.zip
        // stands at 2 and lost.zip at 1.
        Assert.False(DealWithABZ.Instance.IsUpdateOver());

        PackageUpdateManager.Instance.CheckUpdate();
        Assert.True(scope.RunUntil(scope.Settled), string.Join("\n", scope.Messages));

        Assert.Empty(Directory.GetFiles(archives));
        // Only the archive whose zip is gone is fetched again. The unpacked one is finished from
        // the zip on disk, without a request.
        Assert.Equal(new[] { ArchiveUrlPath("lost.zip") }, scope.Service.Service.Archives.Received.Select(r => r.Path).Distinct());
        // The files of moved.zip are left out because the test stored state 3 without putting them
        // in the cache, and the pipeline goes by that state.
        Assert.All(scope.Members.Where(m => !m.RelatePath.StartsWith("ext/a/", StringComparison.Ordinal)),
            m => Assert.True(DownloadCacheManager.Instance.HaveCacheFile(m.RelatePath, m.MD5), m.RelatePath));
        Assert.Equal(1, scope.State(DealWithABZ.LoadAllABZ));
    }

    [Fact]
    public void AFileWhoseBytesDoNotMatchItsRecordIsNeverRecordedAndItsArchiveIsFetchedAgainThreeTimesAtMost()
    {
        using var scope = new ArchiveScope();
        scope.Publish("good.zip", ArchiveScope.RandomFiles("ext/g", 1, 2000));
        (string Name, byte[] Bytes)[] files = ArchiveScope.RandomFiles("ext/m", 2, 3000, 4000);
        scope.Publish("mixed.zip", files);
        FileInfoData_WebGL wrong = scope.Members.Single(m => m.RelatePath == files[1].Name);
        // The digest is changed after publishing and before the hand-over, so the zip is sound and
        // unpacks, but this one file fails its check on each round.
        wrong.MD5 = "0123456789abcdef";
        scope.HandOver();

        PackageUpdateManager.Instance.CheckUpdate();
        // Waits for the message that reports the fourth failed unpacking: the first attempt and
        // three repeats.
        Assert.True(scope.RunUntil(() => scope.Messages.Any(m => m.Contains("解压失败 4 次", StringComparison.Ordinal))), string.Join("\n", scope.Messages));
        // The condition cannot become true, so this pumps for the whole time limit. A fifth
        // download would start in that time and show up in the counts below.
        scope.RunUntil(() => false, 1);

        Assert.Equal(3, scope.State("good.zip"));
        // Giving up puts the archive back to 0, not to a failed state of its own, so it counts as
        // not downloaded.
        Assert.Equal(0, scope.State("mixed.zip"));
        Assert.Equal(0, scope.State(DealWithABZ.LoadAllABZ));
        Assert.False(DealWithABZ.Instance.IsUpdateOver());
        // One first download and three more, each a probe and a body.
        Assert.Equal(8, scope.Service.Service.Archives.Received.Count(r => r.Path == ArchiveUrlPath("mixed.zip")));
        // The good file of the same archive is kept, since the check is made per file and not per
        // archive.
        Assert.True(DownloadCacheManager.Instance.HaveCacheFile(files[0].Name, ArchiveScope.Digest(files[0].Bytes)));
        // The bad file must leave nothing behind: no record, no cached copy, no temporary copy and
        // no zip.
        Assert.False(RecordFile(scope).ContainsKey(files[1].Name));
        Assert.False(File.Exists(scope.Cache + files[1].Name));
        Assert.False(File.Exists(scope.Persistent + "/DecompressTempFile/" + files[1].Name));
        Assert.False(File.Exists(scope.Persistent + "/ExtABZipFile/mixed.zip"));
    }

    [Fact]
    public void AnArchiveThatCannotBeUnpackedIsDeletedAndFetchedAgainThreeTimesAtMostPerStart()
    {
        using var scope = new ArchiveScope();
        scope.Publish("broken.zip", ArchiveScope.RandomFiles("ext/x", 1, 2000));
        scope.HandOver();
        // The answer is 5000 zero bytes, which is no zip. The download itself succeeds and the
        // failure comes only when unpacking.
        scope.Service.Service.Archives.ServeInstead(ArchiveUrlPath("broken.zip"), new byte[5000]);

        PackageUpdateManager.Instance.CheckUpdate();
        Assert.True(scope.RunUntil(() => scope.Messages.Any(m => m.Contains("解压失败 4 次", StringComparison.Ordinal))), string.Join("\n", scope.Messages));
        scope.RunUntil(() => false, 1);

        // Four downloads, each a probe and a body, make 8 requests.
        Assert.Equal(8, scope.Service.Service.Archives.Received.Count);
        // One failure message per attempt, so the repeats can be counted in the log as well as in
        // the requests.
        Assert.Equal(4, scope.Messages.Count(m => m.StartsWith("解压失败！  broken.zip", StringComparison.Ordinal)));
        Assert.Equal(0, scope.State("broken.zip"));
        Assert.False(File.Exists(scope.Persistent + "/ExtABZipFile/broken.zip"));
        // Given up for this start: nothing more is asked for.
        scope.RunUntil(() => false, 1);
        Assert.Equal(8, scope.Service.Service.Archives.Received.Count);
    }

    [Fact]
    public void AFailingDownloadIsAskedForAgainAfterPausesThatGrow()
    {
        using var scope = new ArchiveScope();
        // The pause between tries of one round is set far below the first pause between rounds, so
        // the two kinds can be told apart in the request times.
        HttpDownLoad.FailPauseMs = 20;
        DealWithABZ.FirstRetryPauseSeconds = 0.1f;
        scope.Publish("far.zip", ArchiveScope.RandomFiles("ext/f", 1, 2000));
        scope.HandOver();
        // Twelve failures are four rounds of three tries. The fifth round then succeeds with a
        // probe and a body, which makes the 14 requests expected below.
        scope.Service.Service.Archives.Fail(12);

        PackageUpdateManager.Instance.CheckUpdate();
        Assert.True(scope.RunUntil(scope.Settled, 30), string.Join("\n", scope.Messages));

        ArchiveRequestTimes(scope, out List<DateTime> times);
        Assert.Equal(14, times.Count);
        // Three tries a round close together, then a pause of 0.1, 0.2, 0.4, 0.8 s before the next round.
        double[] gaps = { (times[3] - times[2]).TotalSeconds, (times[6] - times[5]).TotalSeconds, (times[9] - times[8]).TotalSeconds, (times[12] - times[11]).TotalSeconds };
        // Only lower bounds: a loaded machine may stretch any gap, never shorten one.
        Assert.True(gaps[0] >= 0.095 && gaps[1] >= 0.195 && gaps[2] >= 0.395 && gaps[3] >= 0.795, string.Join(", ", gaps));
        Assert.Equal(3, scope.State("far.zip"));
    }

    private static void ArchiveRequestTimes(ArchiveScope scope, out List<DateTime> times) =>
        times = scope.Service.Service.Archives.Received.Select(r => r.At).ToList();

    [Fact]
    public void TheSizesCountTheLeadingDownloadedArchivesAndTheCurrentDownload()
    {
        using var scope = new ArchiveScope();
        // The sizes are 1, 2 and 0.5 MB, and 262144 bytes are 0.25 MB. Such fractions are exact in
        // a float, so the sums can be compared for equality.
        scope.Levels.AddRange(new[]
        {
            new FileOpLevelInfo { name = "a.zip", size = 1048576 },
            new FileOpLevelInfo { name = "b.zip", size = 2097152 },
            new FileOpLevelInfo { name = "c.zip", size = 524288 },
        });
        scope.HandOver();
        DealWithABZ pipeline = DealWithABZ.Instance;
        ABZStatusInfoHelper.Instance.StoreABZStatus("a.zip", 3);
        ABZStatusInfoHelper.Instance.StoreABZStatus("b.zip", 1);
        HttpDownLoad.Instance.CurSizeValue = 262144;

        // The archives a and b are at state 1 or above and count in full, and the running download
        // is added: 1 + 2 + 0.25.
        Assert.Equal(3.25f, CommonUtils.GetLoadedFileSize());
        // The total is the whole list whatever the states are: 1 + 2 + 0.5.
        Assert.Equal(3.5f, CommonUtils.GetNeedLoadFileSize());
        // Index 1 is b, the last leading archive that is downloaded, and index 0 is a, the last
        // leading one that is moved.
        Assert.Equal((1, 0), (pipeline.GetNowLoadedIndex(), pipeline.GetNowMovedIndex()));
        Assert.False(CommonUtils.IsUpdateOver());
        Assert.True(CommonUtils.IsUpdateExting());
        ABZStatusInfoHelper.Instance.StoreABZStatus(DealWithABZ.LoadAllABZ, 1);
        // Index 7 lies beyond the list of three. With the overall mark set the answer is 3 for it
        // too, and the conditional checks both classes in one assertion.
        Assert.Equal(3, PackageUpdateManager.Instance.GetZipFileStatus(7) == 3 ? pipeline.GetZipFileStatus(7) : -1);
    }

    [Fact]
    public void WithoutArchivesTheUpdateIsOverAndTheStartAsksForNothing()
    {
        using var scope = new ArchiveScope();
        scope.HandOver();

        Assert.True(CommonUtils.IsUpdateOver());
        // Starting with an empty list must still mark the check as done, without a request or a
        // running worker.
        CommonUtils.StartDownloadExtRes();
        scope.RunUntil(() => false, 0.3);

        Assert.Empty(scope.Service.Service.Archives.Received);
        Assert.True(PackageUpdateManager.Instance.IsChecked);
        Assert.False(HttpDownLoad.Instance.IsRunning);
    }

    [Fact]
    public void ArchiveNamesThatAreNotPlainFileNamesAreLeftOut()
    {
        using var scope = new ArchiveScope();
        // Six entries go in: one climbs out of the folder, one has a subfolder, one is repeated,
        // one takes the key of the overall mark in the status list, and one is null.
        scope.Levels.AddRange(new[]
        {
            new FileOpLevelInfo { name = "../up.zip" },
            new FileOpLevelInfo { name = "sub/in.zip" },
            new FileOpLevelInfo { name = "ok.zip" },
            new FileOpLevelInfo { name = "ok.zip" },
            new FileOpLevelInfo { name = DealWithABZ.LoadAllABZ },
            null,
        });

        scope.HandOver();

        // One entry stays, so the second ok.zip is dropped as well as the unusable names.
        Assert.Equal(new[] { "ok.zip" }, DealWithABZ.Instance.opLvlList.Select(l => l.name));
    }
}
