/*
 * Checks the game manager and the platform message receiver inside a full client run: delayed
 * actions, frame rate choice, survival of scene loads, shutdown order and message forwarding. Each
 * test creates a ClientRun, and those that need the scripts call StartScripts before acting. Time
 * moves only when the test steps the engine, so frame counts and times can be compared exactly or
 * closely.
 */
using QV.Core;
using QV.Host;
using Quorvane.Engine;
using Object = Quorvane.Engine.Object;

namespace Quorvane.Host.Tests.Startup;

/// <summary>
/// The managers are static and shared by the process, so these tests join the engine collection,
/// whose tests do not run in parallel with each other.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class GameManagerTests
{
    [Fact]
    public void AnActionWithoutADelayRunsOnceOneFrameLater()
    {
        using var run = new ClientRun();
        Assert.True(run.StartScripts());
        var ranAt = new List<int>();
        int calledAt = Time.frameCount;

        GameManager.StartCoroutineAction(() => ranAt.Add(Time.frameCount));
        // The action must not run inside the call itself; the ten frames that follow show that it
        // runs once and not again.
        Assert.Empty(ranAt);
        run.Engine.RunFrames(10);

        Assert.Equal(new[] { calledAt + 1 }, ranAt);
    }

    [Fact]
    public void ARepeatingActionRunsEveryDelayUntilStopped()
    {
        using var run = new ClientRun();
        Assert.True(run.StartScripts());
        var ranAt = new List<double>();
        double start = Time.timeAsDouble;

        Routine routine = GameManager.StartCoroutineAction(() => ranAt.Add(Time.timeAsDouble - start), 0.5f, true);
        // Runs fall at 0.5, 1.0, 1.5 and 2.0 seconds. The extra 0.05 is one more frame, so the
        // fourth run does not hang on rounding at 2.0. The 2 seconds after the stop would bring
        // more runs if the routine still lived.
        run.Engine.RunSeconds(2.05f, 0.05f);
        GameManager.StopCoroutineAction(routine);
        run.Engine.RunSeconds(2f, 0.05f);

        Assert.Equal(4, ranAt.Count);
        Assert.All(ranAt.Select((t, i) => (t, i)), p => Assert.Equal(0.5 * (p.i + 1), p.t, 3));
    }

    [Fact]
    public void ADelayOfZeroStillWaitsForTheNextFrame()
    {
        using var run = new ClientRun();
        Assert.True(run.StartScripts());
        int runs = 0;

        GameManager.StartCoroutineAction(() => runs++, 0f);
        Assert.Equal(0, runs);
        run.Engine.Step();

        Assert.Equal(1, runs);
    }

    [Fact]
    public void AnActionThatThrowsEndsItsRoutine()
    {
        using var run = new ClientRun();
        Assert.True(run.StartScripts());
        int runs = 0;

        // Repeating every 0.1 seconds, the action would run many times in the second below; a
        // count of 1 shows that the exception ended the routine.
        GameManager.StartCoroutineAction(() =>
        {
            runs++;
            throw new InvalidOperationException("action failed");
        }, 0.1f, true);
        run.Engine.RunSeconds(1f, 0.05f);

        Assert.Equal(1, runs);
        Assert.Contains(run.Log.Entries, e => e.Type == LogType.Exception && e.Message.Contains("action failed", StringComparison.Ordinal));
    }

    [Fact]
    public void WithoutAGameManagerNothingIsScheduled()
    {
        using var run = new ClientRun(startSignal: false);

        // The call answers with null and an error in the log instead of throwing.
        Assert.Null(GameManager.StartCoroutineAction(() => { }));
        Assert.Contains(run.Log.Entries, e => e.Type == LogType.Error && e.Message.StartsWith("StartCoroutineAction", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(2, 60)]
    [InlineData(1, -1)]
    [InlineData(0, 45)]
    [InlineData(3, 45)]
    [InlineData(-1, 45)]
    public void TheTargetFrameRateChangesOnlyForOneAndTwo(int index, int expected)
    {
        using var run = new ClientRun(startSignal: false);
        // 45 differs from both rates that the method can set, so an index that changes nothing is
        // told apart from one that sets a rate.
        Application.targetFrameRate = 45;

        GameManager.ChangeGameTargetFrame(index);

        Assert.Equal(expected, Application.targetFrameRate);
    }

    [Fact]
    public void TheRootIsKeptAcrossSceneLoadsAndTheScreenNeverSleeps()
    {
        using var run = new ClientRun();
        Assert.True(run.StartScripts());
        Scenes.Register("Field", () => new SceneObject("Scenery"));

        Scenes.Load("Field");
        // The frames let the load take effect before the old root and the new scenery are looked
        // up.
        run.Engine.RunFrames(2);

        Assert.Equal(SleepTimeout.NeverSleep, Screen.sleepTimeout);
        Assert.NotNull(SceneObject.Find("GameRoot/SDKManager"));
        Assert.True(Object.Alive(GameManager.instance));
        Assert.NotNull(SceneObject.Find("Scenery"));
    }

    [Fact]
    public void WhenDestroyedItUnloadsTheNetworkScriptsThenClosesTheState()
    {
        using var run = new ClientRun();
        Assert.True(run.StartScripts());
        // The manager is fetched before the destruction, because its closed state is checked
        // afterwards.
        LuaManager lua = run.Lua;

        Object.DestroyNow(GameManager.instance);

        Assert.True(lua.isClose());
        int unload = run.IndexOf("[sample] Network.Unload");
        int destroyed = run.IndexOf("~GameManager was destroyed");
        // The scripts' unload has to run while the Lua state is still open, so its line must exist
        // and come before the destroy message.
        Assert.True(unload >= 0 && unload < destroyed);
        Assert.Null(Util.CallMethod("SDKCtrl.GetQuitState"));
    }

    [Fact]
    public void AScriptErrorInTheNetworkUnloadStillClosesTheState()
    {
        using var run = new ClientRun();
        Assert.True(run.StartScripts());
        LuaManager lua = run.Lua;
        // Replacing the script function makes the unload raise an error, which must be logged
        // without stopping the close.
        lua.DoString("function Network.Unload() error('unload broke') end");

        Object.DestroyNow(GameManager.instance);

        Assert.True(lua.isClose());
        Assert.Contains(run.Log.Entries, e => e.Type == LogType.Error && e.Message.Contains("unload broke", StringComparison.Ordinal));
        Assert.Contains("~GameManager was destroyed", run.Messages);
    }

    [Fact]
    public void ASecondStartSignalReportsAgainAndAddsNothing()
    {
        using var run = new ClientRun();
        Assert.True(run.StartScripts());
        SceneObject managers = SceneObject.Find(FirstScene.GameManager);
        int components = managers.GetComponents<Component>().Length;

        run.Engine.Platform.SendMessage(FirstScene.SdkManager, FirstScene.MessageMethod, SDKManager.StartSignal);
        run.Engine.RunFrames(2);

        Assert.Equal(components, managers.GetComponents<Component>().Length);
        // The step is reported once for each signal, while the component count and the single
        // script lines show that nothing was started twice.
        Assert.Equal(2, run.Messages.Count(m => m.Contains("UserLog.reportStep - 游戏初始化", StringComparison.Ordinal)));
        Assert.Single(run.ScriptLines, "Main");
        Assert.Single(run.ScriptLines, "Game.OnInitOK");
    }

    [Theory]
    [InlineData("LOGIN_CALLBACK")]
    [InlineData("PC_PAY_CALLBACK|{\"order\":1}")]
    [InlineData("")]
    public void EveryOtherPlatformMessageReachesTheScriptsUnchanged(string message)
    {
        using var run = new ClientRun();
        Assert.True(run.StartScripts());

        run.Engine.Platform.SendMessage(FirstScene.SdkManager, FirstScene.MessageMethod, message);
        run.Engine.Step();

        // The newest script line is the forwarded text, unparsed; for the empty message it ends
        // right after the space.
        Assert.Equal("SDKCtrl.dealmessage " + message, run.ScriptLines[^1]);
    }

    [Fact]
    public void WithoutTheReceiverObjectTheInstanceIsEmpty()
    {
        using var run = new ClientRun(startSignal: false);
        Assert.NotNull(SDKManager.Instance);

        // The receiver sits below GameRoot and goes with it, after which the instance must read as
        // null and not as a dead object.
        Object.DestroyNow(SceneObject.Find("GameRoot"));

        Assert.Null(SDKManager.Instance);
    }
}
