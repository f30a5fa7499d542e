/*
 * Checks how a request to quit is decided between the host and the Lua scripts. Most tests give
 * the script's answer through ClientRun.QuitAnswer, start the scripts, request the quit and step
 * frames, because the decision is made while the engine runs. They then compare HasQuit with the
 * host's messages and the lines the scripts logged. The last two tests cover the error log and the
 * focus and pause notices that surround a quit.
 */
using QV.Core;
using QV.Host;
using Quorvane.Engine;

namespace Quorvane.Host.Tests.Startup;

[Collection(EngineCollection.Name)]
public sealed class QuitDecisionTests
{
    /// <summary>
    /// The script may answer with a string or a number; both forms of zero mean the same.
    /// </summary>
    [Theory]
    [InlineData("\"0\"")]
    [InlineData("0")]
    public void AnswerZeroCancelsTheQuitAndHandsItToTheScripts(string answer)
    {
        using var run = new ClientRun(dir => ClientRun.QuitAnswer(dir, answer));
        Assert.True(run.StartScripts());

        run.Engine.Platform.RequestQuit();
        run.Engine.RunFrames(2);

        Assert.False(run.Engine.HasQuit);
        Assert.Contains("OnApplicationQuit  MainUpdate 0", run.Messages);
        // The last script line shows that the scripts were given the quit to finish themselves,
        // while their own clean-up at quit has not run.
        Assert.Equal("SDKCtrl.QuitApplication", run.ScriptLines[^1]);
        Assert.DoesNotContain("OnApplicationQuit", run.ScriptLines);
    }

    /// <summary>
    /// Only zero cancels: 2 and a word such as yes quit just as 1 does.
    /// </summary>
    [Theory]
    [InlineData("\"1\"", "1")]
    [InlineData("2", "2")]
    [InlineData("\"yes\"", "yes")]
    public void AnyOtherAnswerQuitsAfterTheCleanUp(string answer, string logged)
    {
        using var run = new ClientRun(dir => ClientRun.QuitAnswer(dir, answer));
        Assert.True(run.StartScripts());
        // The pool has to be registered before something is recycled into it. The item waiting
        // there lets the test see the clean-up: Get gives null once the pools are emptied.
        GameFactory.AddGamePool(typeof(PooledThing), new ThingPool());
        GameFactory.Recycle(new PooledThing());

        run.Engine.Platform.RequestQuit();
        run.Engine.Step();

        Assert.True(run.Engine.HasQuit);
        Assert.Null(GameFactory.Get(typeof(PooledThing)));
        int decided = run.IndexOf("OnApplicationQuit  MainUpdate " + logged);
        int scripts = run.IndexOf("[sample] OnApplicationQuit");
        int unload = run.IndexOf("[sample] Network.Unload");
        int destroyed = run.IndexOf("~GameManager was destroyed");
        // The chain is strict, so checking the first index against 0 covers a missing message
        // anywhere in it: IndexOf would give a value below its predecessor.
        Assert.True(decided >= 0 && decided < scripts && scripts < unload && unload < destroyed, string.Join("\n", run.Messages));
        // No error was captured in this run, so the quit writes no error log.
        Assert.False(File.Exists(Application.persistentDataPath + "/cus_log.txt"));
    }

    /// <summary>
    /// With scripts loaded, nil is treated as a refusal, but unlike zero it is not passed on to the
    /// scripts.
    /// </summary>
    [Fact]
    public void NoAnswerFromLoadedScriptsCancelsTheQuit()
    {
        using var run = new ClientRun(dir => ClientRun.QuitAnswer(dir, "nil"));
        Assert.True(run.StartScripts());

        run.Engine.Platform.RequestQuit();
        run.Engine.RunFrames(2);

        Assert.False(run.Engine.HasQuit);
        Assert.Contains("OnApplicationQuit  CancelQuit", run.Messages);
        Assert.DoesNotContain("OnApplicationQuit", run.ScriptLines);
    }

    /// <summary>
    /// The same nil answer that cancels a plain request no longer does so after sureQuit, and the
    /// scripts' own quit step is skipped.
    /// </summary>
    [Fact]
    public void AfterSureQuitNoAnswerEndsTheApplicationWithoutCleanUp()
    {
        using var run = new ClientRun(dir => ClientRun.QuitAnswer(dir, "nil"));
        Assert.True(run.StartScripts());

        MainUpdate.Instance.sureQuit();
        run.Engine.RunFrames(2);

        Assert.True(run.Engine.HasQuit);
        Assert.Contains("MainUpdate sureQuit", run.Messages);
        Assert.DoesNotContain("OnApplicationQuit  CancelQuit", run.Messages);
        Assert.DoesNotContain("OnApplicationQuit", run.ScriptLines);
    }

    [Fact]
    public void BeforeAnyScriptRanClosingTheWindowStillQuits()
    {
        using var run = new ClientRun(startSignal: false);
        run.Engine.Step();
        // Reading Instance makes sure the component that answers the quit exists, as no start-up
        // has run that would need it.
        _ = MainUpdate.Instance;

        run.Engine.Platform.RequestQuit();
        run.Engine.Step();

        // A missing answer cancels only once scripts are loaded; otherwise a window closed this
        // early could never be shut.
        Assert.True(run.Engine.HasQuit);
        Assert.Contains(run.Messages, m => m.StartsWith("OnApplicationQuit  脚本未加载", StringComparison.Ordinal));
    }

    [Fact]
    public void AScriptErrorInTheQuestionCountsAsNoAnswer()
    {
        // Appended at the end of the script, so this definition replaces any earlier one when the
        // file runs.
        using var run = new ClientRun(dir => File.AppendAllText(dir["content/Logic/SDKCtrl.lua"],
            "\nfunction SDKCtrl.GetQuitState() error(\"refused\") end\n"));
        Assert.True(run.StartScripts());

        run.Engine.Platform.RequestQuit();
        run.Engine.RunFrames(2);

        Assert.False(run.Engine.HasQuit);
        // The error is logged and then handled like nil, so a broken script cancels the quit
        // instead of forcing it.
        Assert.Contains(run.Log.Entries, e => e.Type == LogType.Error && e.Message.Contains("refused", StringComparison.Ordinal));
        Assert.Contains("OnApplicationQuit  CancelQuit", run.Messages);
    }

    [Fact]
    public void ACapturedErrorIsAppendedToTheErrorLogAtQuitAndOnFocusLoss()
    {
        using var run = new ClientRun();
        Assert.True(run.StartScripts());
        string errorLog = Application.persistentDataPath + "/cus_log.txt";

        Consult.AddNetString("first failure", "at frame one", LogType.Error);
        run.Engine.Platform.SetFocus(false);
        run.Engine.RunFrames(2);
        Assert.Contains("first failure", File.ReadAllText(errorLog));
        // Writing on focus loss also clears the flag, so the quit below writes because of the
        // second error.
        Assert.False(Consult.GotError);

        Consult.AddNetString("second failure", "at quit", LogType.Exception);
        run.Engine.Platform.RequestQuit();
        run.Engine.Step();

        Assert.True(run.Engine.HasQuit);
        string text = File.ReadAllText(errorLog);
        // Both texts are present in order, so the second write added to the file instead of
        // replacing it.
        Assert.True(text.IndexOf("first failure", StringComparison.Ordinal) < text.IndexOf("second failure", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first pause reports 0 as the last pause time, and the resume reports the moment that
    /// pause began. No error is captured, so losing focus must not create the error log.
    /// </summary>
    [Fact]
    public void FocusAndPauseNoticesAreLoggedAndLosingFocusWritesNothing()
    {
        using var run = new ClientRun();
        Assert.True(run.StartScripts());

        run.Engine.Platform.SetFocus(false);
        run.Engine.RunFrames(2);
        run.Engine.Platform.SetPaused(true);
        run.Engine.RunFrames(3);
        // Read three frames into the pause, so it is an upper limit for the pause time that the
        // resume message reports.
        float pausedAt = Time.realtimeSinceStartup;
        Assert.True(MainUpdate.Instance.IsPaused);
        run.Engine.Platform.SetPaused(false);
        run.Engine.RunFrames(2);

        Assert.Contains("OnApplicationFocus:False", run.Messages);
        Assert.Contains(run.Messages, m => m.StartsWith("OnApplicationPause:True,realtimeSinceStartup:", StringComparison.Ordinal) && m.EndsWith(",lastpauseTime:0", StringComparison.Ordinal));
        string resumed = run.Messages.Last(m => m.StartsWith("OnApplicationPause:False", StringComparison.Ordinal));
        // The time is the text after the last colon, parsed with the invariant culture so that the
        // machine's decimal sign does not matter.
        float lastPause = float.Parse(resumed.Substring(resumed.LastIndexOf(':') + 1), System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(lastPause, 0.001f, pausedAt);
        Assert.False(MainUpdate.Instance.IsPaused);
        Assert.False(File.Exists(Application.persistentDataPath + "/cus_log.txt"));
        Assert.True(pausedAt > 0);
    }

    private sealed class PooledThing
    {
    }

    /// <summary>
    /// The smallest pool the factory accepts for this test; PooledThing holds no state, so there is
    /// nothing to reset in either override.
    /// </summary>
    private sealed class ThingPool : GamePoolBase<PooledThing>
    {
        public override void RecycleChildren(PooledThing data)
        {
        }

        public override void ClearNetData(PooledThing data)
        {
        }
    }
}
