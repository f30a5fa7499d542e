/*
 * Exercises the stored state of each archive through the ABZStatusInfoHelper singleton and the
 * real file in the scope's cache folder. Each test stores or damages states, then checks both the
 * number read back and the exact text on disk. The helper outlives a test, so its state is reset
 * before the first call and again before the scope is disposed.
 */
using QV.Core;
using QV.Host;

namespace Quorvane.Host.Tests.Resources.Archives;

/// <summary>The archive status file "ABZStatus": its JSON, its first creation, damaged contents and failed writes.</summary>
[Collection(EngineCollection.Name)]
public sealed class ABZStatusInfoHelperTests : IDisposable
{
    private readonly ResourceScope scope = new ResourceScope();
    private readonly ABZStatusInfoHelper helper = ABZStatusInfoHelper.Instance;

    public ABZStatusInfoHelperTests()
    {
        ExtArchiveReset.All();
    }

    private string StatusFile => scope.Cache + "ABZStatus";

    public void Dispose()
    {
        ExtArchiveReset.All();
        scope.Dispose();
    }

    [Fact]
    public void StatesAreStoredInOrderAsCompactJsonAndReadBackByTheNextStart()
    {
        // An unknown archive reads as 0, and this first read also creates the file, still without
        // a byte in it.
        Assert.Equal(0, helper.GetABZStatus("a.zip"));
        Assert.True(File.Exists(StatusFile));
        Assert.Equal(0, new FileInfo(StatusFile).Length);

        helper.StoreABZStatus("a.zip", 1);
        helper.StoreABZStatus("b.zip", 3);
        helper.StoreABZStatus("a.zip", 2);
        helper.StoreABZStatus(DealWithABZ.LoadAllABZ, 1);

        Assert.Equal("{\"list\":[{\"zipName\":\"a.zip\",\"state\":2},{\"zipName\":\"b.zip\",\"state\":3},{\"zipName\":\"LoadAllABZ\",\"state\":1}]}",
            File.ReadAllText(StatusFile));
        // Drops the states held in memory, so the answers below can only come from the file.
        helper.ResetForNewRun();
        Assert.Equal((2, 3, 1, 0), (helper.GetABZStatus("a.zip"), helper.GetABZStatus("b.zip"), helper.GetABZStatus(DealWithABZ.LoadAllABZ),
            helper.GetABZStatus("c.zip")));
        Assert.Empty(Directory.GetFiles(scope.Cache + CachePathGuard.WritingFolderName));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"list\":[{\"zipName\":\"a.zip\",\"sta")]
    [InlineData("not json at all")]
    [InlineData("{\"list\":[null,{\"state\":3}]}")]
    public void AnEmptyOrDamagedFileCountsAsNoStatesAndTheNextStoreWritesAWholeFile(string text)
    {
        Directory.CreateDirectory(scope.Cache);
        File.WriteAllText(StatusFile, text);

        // The last case parses as JSON, yet its null entry and its entry without a name leave
        // nothing behind in the rewritten file.
        Assert.Equal(0, helper.GetABZStatus("a.zip"));
        helper.StoreABZStatus("b.zip", 1);

        Assert.Equal("{\"list\":[{\"zipName\":\"b.zip\",\"state\":1}]}", File.ReadAllText(StatusFile));
    }

    [Fact]
    public void AFailedWriteIsRepeatedFromTheMainThreadQueueUntilItSucceeds()
    {
        _ = MainUpdate.Instance;
        helper.StoreABZStatus("a.zip", 1);
        // A folder where the file should be makes every write fail.
        File.Delete(StatusFile);
        Directory.CreateDirectory(StatusFile);

        helper.StoreABZStatus("a.zip", 3);

        Assert.True(helper.IsWriteRetryDue);
        Assert.Equal(3, helper.GetABZStatus("a.zip"));
        // The folder still blocks the path, so the repeated attempts fail; they must leave one
        // queued action, not one per frame.
        scope.Engine.RunFrames(20);
        Assert.True(helper.IsWriteRetryDue);
        Assert.Equal(1, MainUpdate.PendingActions);
        Directory.Delete(StatusFile);
        scope.Engine.RunFrames(5);
        Assert.False(helper.IsWriteRetryDue);
        Assert.Contains("\"state\":3", File.ReadAllText(StatusFile));
    }
}
