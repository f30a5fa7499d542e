/*
 * Checks the life of pooled loader tasks through GameFactory and through the load queue. A pool is
 * registered per task type, Recycle clears a task and stores it, and Get hands the stored one
 * back, or null when the pool is empty. The last two tests drive real requests, one with no pools
 * registered and one with tasks that start at once and bypass the queue's lists. Pools are static,
 * so the tests clear them themselves or leave that to LoadQueueScope.
 */
using QV.Core;

namespace Quorvane.Host.Tests.Resources;

/// <summary>The loader-task pools: registration, clearing of recycled tasks, and life without pools.</summary>
[Collection(EngineCollection.Name)]
public class LoaderTaskPoolTests
{
    /// <summary>
    /// Feeds both the registration check and the recycling theory, so a new pooled task type is
    /// covered once it is added here.
    /// </summary>
    private static readonly Type[] TaskTypes =
    {
        typeof(AssetBundleLoadHelper), typeof(TextAssetLoadHelper), typeof(ResServerLoadHelper), typeof(TextAssetLoadContentHelper),
        typeof(TextureLoadHelper), typeof(PredownloadAssetBundleLoadHelper), typeof(AppAssetBundleLoadHelper),
        typeof(AppEncryptAssetBundleLoadHelper),
    };

    public static TheoryData<Type> Tasks()
    {
        var data = new TheoryData<Type>();
        foreach (Type t in TaskTypes)
        {
            data.Add(t);
        }
        return data;
    }

    [Fact]
    public void AddGamePoolRegistersAPoolPerTaskTypeAndASecondCallKeepsTheFirstPools()
    {
        try
        {
            GameFactoryManager.Instance.ClearGamePool();
            GameFactoryManager.Instance.AddGamePool();
            Assert.All(TaskTypes, t => Assert.True(GameFactory.HasPool(t), t.Name));
            // Serves as a marker: had the second AddGamePool replaced the pool, Get would return
            // null instead of this instance.
            var kept = new TextAssetLoadHelper();
            GameFactory.Recycle(kept);
            GameFactoryManager.Instance.AddGamePool();
            Assert.Same(kept, GameFactory.Get<TextAssetLoadHelper>());
        }
        finally
        {
            // Runs even after a failed assertion, so no pool or recycled task leaks into the next
            // test.
            GameFactoryManager.Instance.ClearGamePool();
        }
    }

    [Theory]
    [MemberData(nameof(Tasks))]
    public void ARecycledTaskComesBackWithItsRequestCleared(Type type)
    {
        try
        {
            GameFactoryManager.Instance.ClearGamePool();
            GameFactoryManager.Instance.AddGamePool();
            var task = (LoadHelper)Activator.CreateInstance(type);
            // Gives the request fields values that differ from the cleared state, otherwise the
            // assertions after Recycle would pass without any clearing.
            task.UpdateData("ui/a.orvex3d", (url, result) => { });
            task.currentState = EDownloadState.fail;
            task.failCount = 2;
            if (task is TextAssetLoadHelper text)
            {
                // Text tasks carry three more settings, the two flags and the extension type,
                // which need their own non-default values.
                text.UpdateData("cfg/a", (url, result) => { }, true, ResExtType.Lua, true);
            }
            GameFactory.Recycle(task);
            object again = GameFactory.Get(type);
            Assert.Same(task, again);
            Assert.Equal(string.Empty, task.url);
            Assert.Equal(EDownloadState.wait, task.currentState);
            Assert.Null(task.loadedFinish);
            Assert.Equal(0, task.failCount);
            if (task is TextAssetLoadHelper cleared)
            {
                Assert.False(cleared.bDecrypt);
                Assert.False(cleared.bWithExtName);
                Assert.Equal(ResExtType.Excel, cleared.resExtType);
            }
            // The single recycled task has been taken out, and Get does not create a replacement.
            Assert.Null(GameFactory.Get(type));
        }
        finally
        {
            GameFactoryManager.Instance.ClearGamePool();
        }
    }

    [Fact]
    public void WithoutPoolsEveryRequestGetsANewTaskAndFinishedOnesAreDropped()
    {
        using var scope = new LoadQueueScope(pools: false);
        // The failing path gives the task a definite end state, fail, which would read wait if the
        // task had been cleared.
        scope.Server.AlwaysFail(LoadQueueScope.WebPath("a.orvex3d"));
        var answers = new List<object>();
        scope.Queue.LoadAssetBundleRes("a.orvex3d", (url, result) => answers.Add(result));
        // Taken before any frame runs, while the task is still in the list; the reference is
        // needed once the queue has dropped it.
        LoadHelper first = scope.Queue.NormalTasks[0];
        Assert.True(scope.StepUntil(() => scope.Queue.NormalTasks.Count == 0));
        scope.Queue.LoadAssetBundleRes("a.orvex3d", (url, result) => answers.Add(result));
        Assert.NotSame(first, scope.Queue.NormalTasks[0]);
        // The dropped task was not cleared: nothing reuses it.
        Assert.Equal(EDownloadState.fail, first.currentState);
    }

    [Fact]
    public void TasksStartedAtOnceAreNeverCollectedOrRecycled()
    {
        using var scope = new LoadQueueScope();
        string streaming = scope.Resources.Root + "/pkg/StreamingAssets/";
        Directory.CreateDirectory(streaming);
        File.WriteAllText(streaming + "a.txt", "a");
        var answers = new List<object>();
        scope.Queue.LoadTextContentFileAsset("a.txt", (url, result) => answers.Add(result), null);
        scope.Queue.LoadTextContentFileAsset("a.txt", (url, result) => answers.Add(result), null);
        Assert.True(scope.StepUntil(() => answers.Count == 2));
        // Both answers are in, and these extra frames give the queue the chance to collect the
        // tasks if it held them.
        scope.Step(5);
        // The pool for this type is registered here, so null means that it is empty and neither
        // finished task was put back.
        Assert.Null(GameFactory.Get(typeof(TextAssetLoadContentHelper)));
        Assert.Empty(scope.Queue.NormalTasks);
        Assert.Equal(0, scope.Queue.CurrentCount);
    }
}
