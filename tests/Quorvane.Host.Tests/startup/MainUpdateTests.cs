/*
 * Checks the action queue of MainUpdate: its pace, its order, its handling of errors and threads,
 * and its survival of a scene change. Actions go in through Invoke, from any thread, and run while
 * the scope's engine steps frames, one every fifth frame. The queue is reached through statics, so
 * it is reset before and after each test.
 */
using QV.Host;
using Quorvane.Engine;
using Object = Quorvane.Engine.Object;

namespace Quorvane.Host.Tests.Startup;

[Collection(EngineCollection.Name)]
public sealed class MainUpdateTests : IDisposable
{
    private readonly StartupScope scope = new StartupScope();

    public MainUpdateTests()
    {
        // The scope's field initialiser has already run here, so the reset happens inside a
        // started engine. Dispose goes the other way and ends the engine before it resets.
        MainUpdate.ResetForNewRun();
    }

    public void Dispose()
    {
        scope.Dispose();
        MainUpdate.ResetForNewRun();
    }

    [Fact]
    public void TenQueuedActionsRunOneEveryFifthFrame()
    {
        MainUpdate main = MainUpdate.Instance;
        var ranAt = new List<int>();
        for (int i = 0; i < 10; i++)
        {
            main.Invoke(() => ranAt.Add(Time.frameCount));
        }

        // Ten actions at five frames each finish on frame 50; the last ten frames show that
        // nothing runs twice.
        scope.Engine.RunFrames(60);

        Assert.Equal(new[] { 5, 10, 15, 20, 25, 30, 35, 40, 45, 50 }, ranAt);
        Assert.Equal(0, MainUpdate.PendingActions);
    }

    /// <summary>
    /// The failing action uses up its turn at frame 5 and is not tried again, so the next one runs
    /// at frame 10. The exception ends in the log and does not stop the frame loop.
    /// </summary>
    [Fact]
    public void AThrowingActionIsLostAndTheNextRunsFiveFramesLater()
    {
        MainUpdate main = MainUpdate.Instance;
        var ranAt = new List<int>();
        main.Invoke(() => throw new InvalidOperationException("queued failure"));
        main.Invoke(() => ranAt.Add(Time.frameCount));

        scope.Engine.RunFrames(12);

        Assert.Equal(new[] { 10 }, ranAt);
        Assert.Contains(scope.Log.Entries, e => e.Type == LogType.Error && e.Message.Contains("queued failure", StringComparison.Ordinal));
        Assert.Equal(0, MainUpdate.PendingActions);
    }

    [Fact]
    public void InvokeOfNullLeavesTheQueueUnchanged()
    {
        MainUpdate main = MainUpdate.Instance;
        main.Invoke(() => { });

        main.Invoke(null);

        Assert.Equal(1, MainUpdate.PendingActions);
    }

    [Fact]
    public void ActionsFromWorkerThreadsRunOnTheMainThreadInTheirOrder()
    {
        MainUpdate main = MainUpdate.Instance;
        var ran = new List<(int Worker, int Index, bool OnMain)>();
        Thread[] workers = Enumerable.Range(0, 4).Select(w => new Thread(() =>
        {
            for (int i = 0; i < 10; i++)
            {
                // The loop variable is shared by all lambdas of the loop, so each action needs its
                // own copy to report the right number.
                int index = i;
                main.Invoke(() => ran.Add((w, index, EngineThread.IsMainThread)));
            }
        })).ToArray();
        foreach (Thread t in workers)
        {
            t.Start();
        }
        foreach (Thread t in workers)
        {
            t.Join();
        }

        // Exactly enough: 40 actions at one every five frames. The list needs no lock, because the
        // actions touch it only while frames are stepped.
        scope.Engine.RunFrames(200);

        Assert.Equal(40, ran.Count);
        Assert.All(ran, r => Assert.True(r.OnMain));
        for (int w = 0; w < 4; w++)
        {
            // Order is promised per worker only; how the four threads interleave is left open.
            Assert.Equal(Enumerable.Range(0, 10), ran.Where(r => r.Worker == w).Select(r => r.Index));
        }
    }

    [Fact]
    public void ASceneChangeKeepsTheActionsThatWorkersQueued()
    {
        MainUpdate first = MainUpdate.Instance;
        // Only three frames pass, so none of the actions queued next has had its turn when the
        // scene changes.
        scope.Engine.RunFrames(3);
        var ran = new List<string>();
        var worker = new Thread(() =>
        {
            for (int i = 0; i < 3; i++)
            {
                string name = "action " + i;
                MainUpdate.Instance.Invoke(() => ran.Add(name));
            }
        });
        worker.Start();
        worker.Join();
        Scenes.Register("Elsewhere", () => new SceneObject("Scenery"));

        Scenes.Load("Elsewhere");
        scope.Engine.Step();
        Assert.False(Object.Alive(first));
        // Queues from a worker after the first component has died, so Invoke must work between the
        // old component and its successor. This action must still come after the three older ones.
        var lateWorker = new Thread(() => MainUpdate.Instance.Invoke(() => ran.Add("after the change")));
        lateWorker.Start();
        lateWorker.Join();
        scope.Engine.RunFrames(40);

        Assert.Equal(new[] { "action 0", "action 1", "action 2", "after the change" }, ran);
        Assert.True(Object.Alive(MainUpdate.Instance));
        Assert.NotSame(first, MainUpdate.Instance);
    }

    [Fact]
    public void AddComponentGivesTheObjectsOwnComponent()
    {
        MainUpdate main = MainUpdate.Instance;

        Probe added = main.AddComponent<Probe>();

        // A second call with the same type returns the existing component instead of adding
        // another.
        Assert.Same(added, main.AddComponent<Probe>());
        Assert.Same(MainUpdate.UpdateObject, added.sceneObject);
        Assert.Equal(MainUpdate.DontDestroyGOName, added.sceneObject.name);
    }

    private sealed class Probe : ScriptBehaviour
    {
    }
}
