/*
 * Checks the download cache against real files in a scratch folder: what its record file holds,
 * which names and digests it accepts, when queued saves reach the disk and when old versions are
 * deleted. The cache is a singleton with a background writer, so each test opens a ResourceScope
 * before it touches the cache. Tests typically put files in place, call Init, save or record
 * something, then compare lookups, the exact record text and the logged errors. Destroy,
 * ResetState and Init in that order stand for a restart, and results of the writer are read after
 * waiting for the pending byte count to fall.
 */
using System.Text;
using QV.Core;

namespace Quorvane.Host.Tests.Resources;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which the shared singleton
/// and engine need.
/// </summary>
[Collection(EngineCollection.Name)]
public class DownloadCacheManagerTests
{
    private static DownloadCacheManager Cache => DownloadCacheManager.Instance;

    /// <summary>
    /// Writes a file straight into the cache folder, past the manager, so no digest is checked and
    /// no record line is added. Missing parent folders are created, as for "lua/x".
    /// </summary>
    private static void Put(ResourceScope scope, string name, byte[] bytes)
    {
        var path = scope.Cache + name;
        Directory.CreateDirectory(Path.GetDirectoryName(path));
        File.WriteAllBytes(path, bytes);
    }

    [Fact]
    public void RecordIsReadLastLineWinsCompactedAndSupersededVersionsDeleted()
    {
        using var scope = new ResourceScope();
        Put(scope, "a", new byte[] { 1 });
        Put(scope, "b", new byte[] { 2 });
        Put(scope, "a_x.orvex3d", new byte[] { 3 });
        Directory.CreateDirectory(scope.Cache);
        // "a" is listed twice, so "x" is superseded by "z". Init must delete a_x.orvex3d, the file
        // of the old version, keep "a" itself, and rewrite the record with one line per name, in
        // order of first appearance.
        File.WriteAllText(DownloadCacheManager.RecordPath, "a|x\nb|y\na|z\n");

        Cache.Init();

        Assert.True(Cache.HaveCacheFile("a", "z"));
        Assert.False(Cache.HaveCacheFile("a", "x"));
        Assert.True(Cache.HaveCacheFile("b", "y"));
        Assert.Equal("a|z\nb|y\n", File.ReadAllText(DownloadCacheManager.RecordPath));
        Assert.False(File.Exists(scope.Cache + "a_x.orvex3d"));
        Assert.True(Cache.IsWriterRunning);
    }

    [Theory]
    // names that start with the byte-order mark, recorded first (appended to an empty record) or after another name
    [InlineData("\uFEFFa", false)]
    [InlineData("\uFEFF", false)]
    [InlineData("\uFEFF\uFEFFb", false)]
    [InlineData("\uFEFFa", true)]
    public void ANameThatStartsWithAByteOrderMarkSurvivesEveryRewrite(string name, bool afterAnother)
    {
        using var scope = new ResourceScope();
        Put(scope, name, new byte[] { 1 });
        // Needs a file of its own, because Init drops a record line whose file is missing.
        Put(scope, "plain", new byte[] { 2 });
        Cache.Init();
        if (afterAnother)
        {
            Cache.WriteRecord("plain", "2222222222222222", true);
        }
        Cache.WriteRecord(name, "1111111111111111", true);

        // Each start reads the record the one before it left behind. A mark lost in reading or in
        // writing would change the name, and the lookup would fail.
        for (int start = 0; start < 3; start++)
        {
            Cache.Destroy();
            Cache.Init();
            Assert.True(Cache.HaveCacheFile(name, "1111111111111111"), "start " + start);
        }
        Assert.Equal(afterAnother ? 2 : 1, Cache.RecordSnapshot().Count);
    }

    [Fact]
    public void AByteOrderMarkInFrontOfTheRecordIsTheFilesOwn()
    {
        using var scope = new ResourceScope();
        Put(scope, "a", new byte[] { 1 });
        // This encoding adds no mark of its own, so the one in the text is the only one in the
        // file.
        File.WriteAllText(DownloadCacheManager.RecordPath, "\uFEFFa|x\n", new UTF8Encoding(false));
        Cache.Init();
        Assert.True(Cache.HaveCacheFile("a", "x"));
        Assert.Equal("a|x\n", File.ReadAllText(DownloadCacheManager.RecordPath));
        // Checked in bytes because ReadAllText strips a leading mark, so the text comparison above
        // would pass even with the mark still there.
        Assert.Equal((byte)'a', File.ReadAllBytes(DownloadCacheManager.RecordPath)[0]);
    }

    [Fact]
    public void MalformedLinesAreSkippedAndAnEmptyDigestMatchesNothing()
    {
        using var scope = new ResourceScope();
        // All three names get a file, so a missing file cannot be the reason a line is dropped.
        Put(scope, "a", new byte[] { 1 });
        Put(scope, "d", new byte[] { 1 });
        Put(scope, "abc", new byte[] { 1 });
        // Three fields, a line without a separator and an empty line are skipped. "d|" is well
        // formed: it is kept with an empty digest, which matches no lookup, not even one for an
        // empty digest.
        File.WriteAllText(DownloadCacheManager.RecordPath, "a|b|c\nabc\n\nd|\n");

        Cache.Init();

        Assert.Equal(new[] { "d" }, Cache.RecordSnapshot().Keys);
        Assert.False(Cache.HaveCacheFile("d", ""));
        Assert.False(Cache.HaveCacheFile("", "x"));
        Assert.False(Cache.HaveCacheFile("a", null));
        Assert.Equal("d|\n", File.ReadAllText(DownloadCacheManager.RecordPath));
    }

    [Fact]
    public void ALineWhoseFileIsMissingIsDropped()
    {
        using var scope = new ResourceScope();
        Put(scope, "lua/kept", new byte[] { 1 });
        File.WriteAllText(DownloadCacheManager.RecordPath, "lua/kept|1111111111111111\nlua/gone|2222222222222222\n");

        // The dropped line must also leave the file on disk, otherwise it would be read again at
        // the next start.
        Cache.Init();

        Assert.True(Cache.HaveCacheFile("lua/kept", "1111111111111111"));
        Assert.False(Cache.HaveCacheFile("lua/gone", "2222222222222222"));
        Assert.Equal("lua/kept|1111111111111111\n", File.ReadAllText(DownloadCacheManager.RecordPath));
    }

    /// <summary>
    /// Covers climbs with either kind of slash, a rooted path, a drive prefix and a name under the
    /// .writing folder.
    /// </summary>
    [Theory]
    [InlineData("../outside")]
    [InlineData("lua/../../outside")]
    [InlineData("lua\\..\\..\\outside")]
    [InlineData("/tmp/outside")]
    [InlineData("C:outside")]
    [InlineData(".writing/x")]
    public void RecordNamesThatLeaveTheCacheAreRefused(string name)
    {
        using var scope = new ResourceScope();
        Directory.CreateDirectory(scope.Cache);
        File.WriteAllText(DownloadCacheManager.RecordPath, name + "|1111111111111111\n");

        Cache.Init();

        Assert.Empty(Cache.RecordSnapshot());
        // The test creates none of these files, so an empty snapshot alone would not tell a
        // refusal from a missing file; an error naming the entry has to be logged as well.
        Assert.Contains(scope.Errors, e => e.Contains(name, StringComparison.Ordinal));
        Assert.Equal(string.Empty, File.ReadAllText(DownloadCacheManager.RecordPath));
    }

    [Fact]
    public void ASupersededDigestThatClimbsOutOfTheCacheDeletesNothing()
    {
        using var scope = new ResourceScope();
        Put(scope, "a", new byte[] { 1 });
        var victim = scope.Persistent + "/outside.orvex3d";
        File.WriteAllBytes(victim, new byte[] { 9 });
        // An old version's file is called name, "_", digest, ".orvex3d", so this digest gives
        // "a_/../../outside.orvex3d". The first ".." cancels "a_" and the second leaves the cache
        // folder, where the victim lies. The later line for "a" is what makes this digest
        // superseded.
        File.WriteAllText(DownloadCacheManager.RecordPath, "a|/../../outside\na|z\n");

        Cache.Init();

        Assert.True(File.Exists(victim));
        Assert.True(Cache.HaveCacheFile("a", "z"));
        Assert.Contains(scope.Errors, e => e.Contains("a_/../../outside", StringComparison.Ordinal));
    }

    [Fact]
    public void VerifiedDownloadsAreStoredAndRecordedAndMismatchesAreNot()
    {
        using var scope = new ResourceScope();
        Cache.Init();
        var bytes = CacheTestData.Content(1, 1000);
        var digest = CacheTestData.Digest(bytes);

        // A wrong digest, an empty digest and null bytes are tried in turn; none may leave a file
        // or a lookup behind.
        Assert.False(Cache.VerifyAndSaveFile(bytes, scope.Cache + "ui/a", "ui/a", "0000000000000000", true));
        Assert.Equal(string.Format("{0}_{1}资源 md5不一致{2} length:{3}", "ui/a", "0000000000000000", digest, 1000), scope.Errors.Single());
        Assert.False(Cache.VerifyAndSaveFile(bytes, scope.Cache + "ui/a", "ui/a", "", true));
        Assert.False(Cache.VerifyAndSaveFile(null, scope.Cache + "ui/a", "ui/a", digest, true));
        Assert.Equal("ui/a_" + digest + "资源字节为空", scope.Errors.Last());
        Assert.False(File.Exists(scope.Cache + "ui/a"));
        Assert.False(Cache.HaveCacheFile("ui/a", digest));

        Assert.True(Cache.VerifyAndSaveFile(bytes, scope.Cache + "ui/a", "ui/a", digest, true));
        Assert.Equal(bytes, File.ReadAllBytes(scope.Cache + "ui/a"));
        Assert.True(Cache.HaveCacheFile("ui/a", digest));
        Assert.Equal("ui/a|" + digest + "\n", File.ReadAllText(DownloadCacheManager.RecordPath));
    }

    [Fact]
    public void TheRecordSurvivesARestart()
    {
        using var scope = new ResourceScope();
        Cache.Init();
        var saved = new Dictionary<string, string>();
        for (var i = 0; i < 5; i++)
        {
            var bytes = CacheTestData.Content(i, 100 + i);
            var name = "lua/file" + i;
            saved[name] = CacheTestData.Digest(bytes);
            Assert.True(Cache.VerifyAndSaveFile(bytes, scope.Cache + name, name, saved[name], i % 2 == 0));
        }
        // Destroy ends the session and ResetState forgets the loaded record. The failed lookup
        // that follows shows the memory is empty, so the hits after Init come from the file.
        Cache.Destroy();
        Cache.ResetState();
        Assert.False(Cache.HaveCacheFile("lua/file0", saved["lua/file0"]));

        Cache.Init();

        foreach (var pair in saved)
        {
            Assert.True(Cache.HaveCacheFile(pair.Key, pair.Value), pair.Key);
        }
    }

    /// <summary>
    /// Each row is a name and a write path. A null path means the cache folder plus the name, a
    /// path starting with "/" is used as it stands, and others are appended to the cache folder.
    /// The rows with "|" and a line break would corrupt the record's format, and the last two pair
    /// a harmless name with an escaping path, so both arguments have to be checked.
    /// </summary>
    public static TheoryData<string, string> EscapingTargets => new()
    {
        { "../escape", null },
        { "lua/../../escape", null },
        { "lua\\..\\..\\escape", null },
        { "/tmp/escape", "/tmp/escape" },
        { "C:\\escape", null },
        { "ok|injected", null },
        { "ok\nlua/other", null },
        { "ok", "../escape" },
        { "ok", "res/../../escape" },
    };

    [Theory]
    [MemberData(nameof(EscapingTargets))]
    public void NamesOrPathsThatLeaveTheCacheAreRefusedAndNothingIsWritten(string name, string writePath)
    {
        using var scope = new ResourceScope();
        Cache.Init();
        var bytes = CacheTestData.Content(7, 64);
        var digest = CacheTestData.Digest(bytes);
        var path = writePath == null ? scope.Cache + name : writePath.StartsWith('/') ? writePath : scope.Cache + writePath;
        // Counted after Init, so files that Init creates, such as the empty record, are not taken
        // for writes of the refused calls.
        var before = Directory.GetFiles(scope.Root, "*", SearchOption.AllDirectories).Length;

        Assert.False(Cache.VerifyAndSaveFile(bytes, path, name, digest, true));
        Assert.False(Cache.VerifyAndDelaySaveFile(bytes, path, name, digest));
        Cache.SaveFile(bytes, path, name, digest, true);

        // One tagged error for each of the three calls above, so each way of saving has to check
        // by itself. The digest fits the bytes, so a mismatch cannot be the cause.
        Assert.Equal(3, scope.Errors.Count(e => e.StartsWith("[资源]", StringComparison.Ordinal)));
        Assert.Equal(before, Directory.GetFiles(scope.Root, "*", SearchOption.AllDirectories).Length);
        Assert.False(File.Exists("/tmp/escape"));
        Assert.Empty(Cache.RecordSnapshot());
        Assert.Equal(string.Empty, File.ReadAllText(DownloadCacheManager.RecordPath));
    }

    [Fact]
    public void WriteRecordRefusesTextsThatWouldBreakTheRecord()
    {
        using var scope = new ResourceScope();
        Cache.Init();
        // The record is split into lines at "\n" and into fields at "|", so either of them inside
        // a name or digest would be read back as a different entry.
        Cache.WriteRecord("a\nb", "1111111111111111", true);
        Cache.WriteRecord("a", "11|22", true);
        Cache.WriteRecord("a", "11\n22", true);
        Assert.Equal(string.Empty, File.ReadAllText(DownloadCacheManager.RecordPath));
        Assert.Equal(3, scope.Errors.Count);
    }

    [Fact]
    public void ReplacingARecordedFileFirstRecordsThatNoValidCopyIsThere()
    {
        using var scope = new ResourceScope();
        Cache.Init();
        var oldBytes = CacheTestData.Content(1, 50);
        var newBytes = CacheTestData.Content(2, 60);
        var oldDigest = CacheTestData.Digest(oldBytes);
        var newDigest = CacheTestData.Digest(newBytes);
        Assert.True(Cache.VerifyAndSaveFile(oldBytes, scope.Cache + "n", "n", oldDigest, true));
        Assert.True(Cache.VerifyAndSaveFile(newBytes, scope.Cache + "n", "n", newDigest, true));

        // The middle line, with an empty digest, goes in before the file is replaced. A process
        // killed in between then leaves an entry that matches no lookup, instead of the old digest
        // over new bytes. The last line of a name wins, so the finished save counts.
        Assert.Equal("n|" + oldDigest + "\nn|\nn|" + newDigest + "\n", File.ReadAllText(DownloadCacheManager.RecordPath));
        Assert.Equal(newBytes, File.ReadAllBytes(scope.Cache + "n"));
        Assert.Empty(Directory.GetFiles(scope.Cache + CachePathGuard.WritingFolderName));
    }

    [Fact]
    public void SavingWithoutOverwriteNeverRecordsANewDigestOverOldBytes()
    {
        using var scope = new ResourceScope();
        Cache.Init();
        var oldBytes = CacheTestData.Content(1, 50);
        var newBytes = CacheTestData.Content(2, 60);
        var oldDigest = CacheTestData.Digest(oldBytes);
        var newDigest = CacheTestData.Digest(newBytes);
        Assert.True(Cache.VerifyAndSaveFile(oldBytes, scope.Cache + "n", "n", oldDigest, true));

        // With overwrite off the old bytes must stay, and so must their digest. The delayed save
        // below still returns true, because its bytes fit their digest; the conflict shows when
        // the writer gets to the file. Each attempt leaves one warning.
        Cache.SaveFile(newBytes, scope.Cache + "n", "n", newDigest, false);
        Assert.True(Cache.VerifyAndDelaySaveFile(newBytes, scope.Cache + "n", "n", newDigest));
        Cache.RunThread(true);
        CacheTestData.WaitUntil(() => Cache.PendingByteLength == 0, "the writer pass");

        Assert.Equal(oldBytes, File.ReadAllBytes(scope.Cache + "n"));
        Assert.True(Cache.HaveCacheFile("n", oldDigest));
        Assert.False(Cache.HaveCacheFile("n", newDigest));
        Assert.Equal(2, scope.Warnings.Count);
        Cache.Destroy();
        Assert.Equal("n|" + oldDigest + "\n", File.ReadAllText(DownloadCacheManager.RecordPath));

        // Bytes already carrying the digest are recorded without being rewritten.
        Cache.ResetState();
        Cache.Init();
        Cache.SaveFile(oldBytes, scope.Cache + "n", "n", oldDigest, false);
        Assert.True(Cache.HaveCacheFile("n", oldDigest));
    }

    [Fact]
    public void DelayedSavesAreQueuedOnceAndWrittenTenPerBatch()
    {
        using var scope = new ResourceScope();
        Cache.Init();
        var digests = new List<string>();
        for (var i = 0; i < 12; i++)
        {
            var bytes = CacheTestData.Content(100 + i, 10 + i);
            digests.Add(CacheTestData.Digest(bytes));
            Assert.True(Cache.VerifyAndDelaySaveFile(bytes, scope.Cache + "d" + i, "d" + i, digests[i]));
            // "d0" is offered twice with the same digest. Both calls succeed but the queue takes
            // it once, hence 12 entries and not 13.
            if (i == 0)
            {
                Assert.True(Cache.VerifyAndDelaySaveFile(bytes, scope.Cache + "d0", "d0", digests[0]));
            }
        }
        Assert.False(Cache.VerifyAndDelaySaveFile(new byte[] { 1 }, scope.Cache + "x", "x", "0000000000000000"));
        Assert.Equal(12, Cache.PendingCount);
        // 10 + 11 + ... + 21 = 186 bytes.
        Assert.Equal(Enumerable.Range(0, 12).Sum(i => 10 + i), Cache.PendingByteLength);

        // False asks for one batch of ten, which leaves "d10" and "d11" with 20 and 21 bytes.
        Cache.RunThread(false);
        // The byte count drops only once a save is done, the queue count as soon as the writer takes it.
        CacheTestData.WaitUntil(() => Cache.PendingByteLength == 20 + 21, "one batch of ten");
        CacheTestData.WaitUntil(() => CacheTestData.ReadRecordFile(DownloadCacheManager.RecordPath).Count == 10, "the flushed record");
        Assert.Equal(2, Cache.PendingCount);
        Assert.True(Cache.HaveCacheFile("d9", digests[9]));
        Assert.False(Cache.HaveCacheFile("d10", digests[10]));

        // The notice wakes the writer for the remaining two files without another RunThread call.
        NotificationManager.Instance.PostCommand(NoticeCommand.EnterOutDoor);
        CacheTestData.WaitUntil(() => Cache.PendingByteLength == 0, "the rest");
        Assert.True(Cache.HaveCacheFile("d11", digests[11]));
        Assert.Equal(0, Cache.PendingByteLength);
    }

    [Fact]
    public void TheTickWakesTheWriterEveryTwoSecondsForTenAndAtOnceForAllPastTenMebibytes()
    {
        using var scope = new ResourceScope();
        Cache.Init();
        for (var i = 0; i < 12; i++)
        {
            var bytes = CacheTestData.Content(200 + i, 100);
            Assert.True(Cache.VerifyAndDelaySaveFile(bytes, scope.Cache + "t" + i, "t" + i, CacheTestData.Digest(bytes)));
        }
        // The writer only runs when the tick wakes it, so "nothing written yet" is exact, not a race.
        for (var frame = 0; frame < 7; frame++)
        {
            // Seven steps of 0.25 make 1.75 seconds, short of the two-second interval, and the
            // eighth step below reaches exactly 2. A quarter is exact in binary, so no rounding
            // shifts the frame.
            scope.Engine.Step(0.25f);
            Cache.Update();
        }
        Assert.Equal(12, Cache.PendingCount);
        scope.Engine.Step(0.25f);
        Cache.Update();
        // Twelve files of 100 bytes less a batch of ten leave 200 bytes.
        CacheTestData.WaitUntil(() => Cache.PendingByteLength == 200, "the batch at two seconds");
        Assert.Equal(2, Cache.PendingCount);

        // 10 * 1024 * 1024 bytes on top of the 200 still waiting pass the ten-mebibyte mark.
        var big = CacheTestData.Content(300, 10 * 1024 * 1024);
        Assert.True(Cache.VerifyAndDelaySaveFile(big, scope.Cache + "big", "big", CacheTestData.Digest(big)));
        for (var frame = 0; frame < 3; frame++)
        {
            scope.Engine.Step(0.25f);
            Cache.Update();
        }
        // At 0.75 seconds after the last batch the two small files and the big one are still
        // queued; the next step completes a full second and wakes the writer for all of them,
        // without waiting for the two-second interval.
        Assert.Equal(3, Cache.PendingCount);
        scope.Engine.Step(0.25f);
        Cache.Update();
        CacheTestData.WaitUntil(() => Cache.PendingByteLength == 0, "every pending file once ten mebibytes wait");
        Assert.True(Cache.HaveCacheFile("big", CacheTestData.Digest(big)));
    }

    [Fact]
    public void EnteringTheOutdoorSceneDeletesSupersededVersions()
    {
        using var scope = new ResourceScope();
        Cache.Init();
        var a = CacheTestData.Content(1, 20);
        var b = CacheTestData.Content(2, 20);
        Assert.True(Cache.VerifyAndSaveFile(a, scope.Cache + "s", "s", CacheTestData.Digest(a), true));
        // Stands for an old version of "s", named after the first digest. The second save makes
        // that digest the superseded one.
        Put(scope, "s_" + CacheTestData.Digest(a) + ".orvex3d", a);
        Assert.True(Cache.VerifyAndSaveFile(b, scope.Cache + "s", "s", CacheTestData.Digest(b), true));

        // No wait follows, so the deletion has to be finished when PostCommand returns.
        NotificationManager.Instance.PostCommand(NoticeCommand.EnterOutDoor);

        Assert.False(File.Exists(scope.Cache + "s_" + CacheTestData.Digest(a) + ".orvex3d"));
    }

    [Fact]
    public void AfterDestroyTheWriterIsStoppedAndNoRecordLinesAreWritten()
    {
        using var scope = new ResourceScope();
        Cache.Init();
        Cache.Destroy();
        Assert.False(Cache.IsWriterRunning);
        // A line offered after Destroy must be dropped without reaching the record file.
        Cache.WriteRecord("a", "1111111111111111", true);
        Assert.Equal(string.Empty, File.ReadAllText(DownloadCacheManager.RecordPath));
        // Passes as long as it does not throw with the writer stopped.
        Cache.Update();
    }

    [Fact]
    public void DroppingTheCacheDeletesTheRecordAndTheScriptFolder()
    {
        using var scope = new ResourceScope();
        Put(scope, "lua/x", new byte[] { 1 });
        Cache.Init();
        Cache.CloseCacheFileInfod();
        Assert.False(File.Exists(DownloadCacheManager.RecordPath));
        Assert.False(Directory.Exists(scope.Cache + "lua"));
        // A later line must not bring the deleted record file back.
        Cache.WriteRecord("a", "1111111111111111", true);
        Assert.False(File.Exists(DownloadCacheManager.RecordPath));
        // Without a loading view to carry the tip there is nobody to ask: the client quits at once.
        Assert.Contains("MainUpdate sureQuit", scope.Snapshot(scope.Logs));
    }

    [Fact]
    public void VestPackagesLookTheirOwnCopyUpUnderThePackageKey()
    {
        using var scope = new ResourceScope();
        AES.IsVestPackage = true;
        AES.PackageVersionKey = "02";
        // The lookup takes two steps: serverMD5Dict turns "serverName" into "ui/a.orvex3d", and
        // GetMd5Name with the package key turns that into the name listed in the package. The name
        // built here must therefore use the same key as PackageVersionKey.
        var packageName = Md5.GetMd5Name("ui/a.orvex3d", "02", false);
        // "plain" is listed twice and the later digest counts. It has no entry in serverMD5Dict
        // and is found under its own name.
        Cache.SetInPackageInfoList(new List<FileInfoData_WebGL>
        {
            new FileInfoData_WebGL(packageName, "1111111111111111", 1, 0),
            new FileInfoData_WebGL("plain", "2222222222222222", 1, 0),
            new FileInfoData_WebGL("plain", "3333333333333333", 1, 0),
        });
        Cache.serverMD5Dict = new Dictionary<string, string> { ["serverName"] = "ui/a.orvex3d" };
        Assert.True(Cache.HaveInPackageFile("serverName", "1111111111111111"));
        Assert.False(Cache.HaveInPackageFile("serverName", "1111111111111112"));
        Assert.True(Cache.HaveInPackageFile("plain", "3333333333333333"));
        Assert.False(Cache.HaveInPackageFile("plain", ""));
        // The same name and digest matched just above, so the miss afterwards comes from the
        // deletion.
        Cache.DeleteInPackageRecord("plain");
        Assert.False(Cache.HaveInPackageFile("plain", "3333333333333333"));
    }
}
