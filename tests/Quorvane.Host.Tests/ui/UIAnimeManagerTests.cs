/*
 * Tests the static UIAnimeManager through its lists, callbacks, logged errors and the nodes it
 * moves. A test builds an AnimeScene, puts named groups of clips on a node, starts them with Play
 * and moves time on with scene.Step, where one step is one tick and one frame. The manager's lists
 * are static and shared, so the class sits in one xUnit collection, whose tests do not run in
 * parallel with each other, and each test disposes its scene. Timing rests on a tick of a quarter
 * second: a 0.25 clip ends in the first tick and a 0.5 clip in the second.
 */
using Quorvane.Engine;
using Quorvane.Engine.UI;

namespace Quorvane.Host.Tests.UI;

/// <summary>The animator's tick and the plays by name: removal one tick late, callbacks at once or from the queue, the rewrites.</summary>
[Collection(EngineCollection.Name)]
public sealed class UIAnimeManagerTests
{
    /// <summary>
    /// Moves from x = 0 to x = 10, so localPosition.x shows the progress directly. Each call builds
    /// a new clip, which matters because some plays rewrite the clip's delays and vectors in place.
    /// </summary>
    private static UIAnimeClip Move(float duration = 0.5f, float delay = 0f) =>
        new UIAnimeClip { animeType = AnimeType.move, duration = duration, delyTime = delay, startVec = Vector3.zero, endVec = new Vector3(10f, 0f, 0f) };

    /// <summary>
    /// Ending and leaving the list are two steps: the tick that ends a group only notes it in
    /// reMoveArrList, and the next tick takes it out of arrList. Code that reads arrList between
    /// ticks can therefore meet a group that has already ended.
    /// </summary>
    [Fact]
    public void AGroupThatEndsInATickLeavesTheRunningListAtTheNextTick()
    {
        using var scene = new AnimeScene();
        RectTransform node = scene.Node("Node");
        UIAnimeArray group = scene.Group(node.sceneObject, "Go", Move());

        // The last two arguments are the exchange flag and the advance; false and 1 leave the
        // clips' values and delays as they were set up.
        UIAnimeManager.Play(new[] { "Go" }, node.sceneObject, null, 1f, false, 1f);
        Assert.Contains(group, UIAnimeManager.arrList);
        scene.Step(2);

        Assert.True(group.isAllEnd);
        Assert.Contains(group, UIAnimeManager.arrList);
        Assert.Contains(group, UIAnimeManager.reMoveArrList);
        // Kept to show that the tick which removes the group no longer advances its time.
        float endedAt = group.time;
        scene.Step();
        Assert.DoesNotContain(group, UIAnimeManager.arrList);
        Assert.Empty(UIAnimeManager.reMoveArrList);
        Assert.Equal(endedAt, group.time);
    }

    /// <summary>
    /// A play's callback waits for the slowest of its groups. "Two" ends in tick 1 and "One" in
    /// tick 2, so nothing is logged after the first step. Unlike queued callbacks, those of groups
    /// that end together share a tick, here in the order the plays were made.
    /// </summary>
    [Fact]
    public void CallbacksOfPlaysWhoseGroupsAllEndRunAtOnceSeveralInOneTick()
    {
        using var scene = new AnimeScene();
        RectTransform a = scene.Node("A");
        RectTransform b = scene.Node("B");
        scene.Group(a.sceneObject, "One", Move());
        scene.Group(a.sceneObject, "Two", Move(0.25f));
        scene.Group(b.sceneObject, "Three", Move());
        var log = new List<(string, int)>();

        UIAnimeManager.Play(new[] { "One", "Two" }, a.sceneObject, () => log.Add(("a", Time.frameCount)), 1f, false, 1f);
        UIAnimeManager.Play(new[] { "Three" }, b.sceneObject, () => log.Add(("b", Time.frameCount)), 1f, false, 1f);
        scene.Step();
        Assert.Empty(log);
        scene.Step();

        Assert.Equal(new[] { ("a", Time.frameCount), ("b", Time.frameCount) }, log);
        // Further ticks, including the one that removes the groups, must not run the callbacks a
        // second time.
        scene.Step(4);
        Assert.Equal(2, log.Count);
    }

    /// <summary>
    /// The node has no group and so no holder, which makes each of the five plays fail to start.
    /// Each one still adds an entry to removeActionList, and a tick takes one entry, oldest first.
    /// </summary>
    [Fact]
    public void PlaysThatCannotStartQueueTheirCallbacksRunOnePerTick()
    {
        using var scene = new AnimeScene();
        RectTransform node = scene.Node("Node");
        var ranAt = new List<(string, int)>();
        // Stepping with an empty queue first makes the frame count start from a tick that ran
        // nothing.
        scene.Step();
        int now = Time.frameCount;

        UIAnimeManager.Play(new[] { "", "" }, node.sceneObject, () => ranAt.Add(("empty names", Time.frameCount)), 1f, false, 1f);
        UIAnimeManager.Play(Array.Empty<string>(), node.sceneObject, () => ranAt.Add(("no names", Time.frameCount)), 1f, false, 1f);
        UIAnimeManager.Play(new[] { "Go" }, null, () => ranAt.Add(("no node", Time.frameCount)), 1f, false, 1f);
        // This fourth entry has no callback, yet it takes tick now + 4, which is why "no holder"
        // runs at now + 5.
        UIAnimeManager.Play(new[] { "Go" }, node.sceneObject, null, 1f, false, 1f);
        UIAnimeManager.Play(new[] { "Go" }, node.sceneObject, () => ranAt.Add(("no holder", Time.frameCount)), 1f, false, 1f);
        Assert.Equal(5, UIAnimeManager.removeActionList.Count);
        scene.Step(6);

        // The play without a callback uses up its tick as well.
        Assert.Equal(new[] { ("empty names", now + 1), ("no names", now + 2), ("no node", now + 3), ("no holder", now + 5) }, ranAt);
        // A node without a holder is logged, with the first name, before the names are looked at.
        Assert.Equal(new[]
        {
            "请给要播放动画的GameObject挂上UIAnimePro,GameObject名为 : Node 动画片段名为 : ",
            "请给要播放动画的GameObject挂上UIAnimePro,GameObject名为 : Node 动画片段名为 : Go",
            "请给要播放动画的GameObject挂上UIAnimePro,GameObject名为 : Node 动画片段名为 : Go",
        }, scene.Errors);
    }

    /// <summary>
    /// Names are started in order until one is missing: "First" runs on, "Third" is never started.
    /// The callback goes to the queue and runs at now + 1, before "First" ends in tick 2, and that
    /// later end must not run it again.
    /// </summary>
    [Fact]
    public void AMissingGroupStopsThePlayAndItsCallbackRunsOnceFromTheQueue()
    {
        using var scene = new AnimeScene();
        RectTransform node = scene.Node("Panel");
        UIAnimeArray first = scene.Group(node.sceneObject, "First", Move());
        UIAnimeArray third = scene.Group(node.sceneObject, "Third", Move());
        var ranAt = new List<int>();
        int now = Time.frameCount;

        UIAnimeManager.Play(new[] { "First", "Second", "Third" }, node.sceneObject, () => ranAt.Add(Time.frameCount), 1f, false, 1f);
        Assert.Contains(first, UIAnimeManager.arrList);
        Assert.DoesNotContain(third, UIAnimeManager.arrList);
        scene.Step(6);

        Assert.Equal(new[] { now + 1 }, ranAt);
        Assert.True(first.isAllEnd);
        Assert.Equal(0f, third.time);
        Assert.Equal(new[] { "检查UIAnimePro脚本上是否有（Second）的动画片段名, GameObject名为: Panel" }, scene.Errors);
    }

    /// <summary>
    /// The node has a holder here, so nothing is logged. With no real group to wait for, both
    /// callbacks go through the queue and come one tick apart, although both plays were made in the
    /// same frame.
    /// </summary>
    [Fact]
    public void TwoPlaysOfOnlyEmptyNamesInOneFrameRunTheirCallbacksInTwoSuccessiveTicks()
    {
        using var scene = new AnimeScene();
        RectTransform node = scene.Node("Node");
        scene.Group(node.sceneObject, "Go", Move());
        var ranAt = new List<(int, int)>();
        int now = Time.frameCount;

        UIAnimeManager.Play(new[] { "" }, node.sceneObject, () => ranAt.Add((1, Time.frameCount)), 1f, false, 1f);
        UIAnimeManager.Play(new[] { "", "" }, node.sceneObject, () => ranAt.Add((2, Time.frameCount)), 1f, false, 1f);
        scene.Step(3);

        Assert.Equal(new[] { (1, now + 1), (2, now + 2) }, ranAt);
        Assert.Empty(scene.Errors);
    }

    /// <summary>
    /// An empty name next to a real one must not hold the play back: the callback runs at now + 2,
    /// when "Go" ends. It comes straight from the group's end, so the queue stays empty.
    /// </summary>
    [Fact]
    public void EmptyNamesCountAsEndedGroups()
    {
        using var scene = new AnimeScene();
        RectTransform node = scene.Node("Node");
        scene.Group(node.sceneObject, "Go", Move());
        var ranAt = new List<int>();
        int now = Time.frameCount;

        UIAnimeManager.Play(new[] { "", "Go" }, node.sceneObject, () => ranAt.Add(Time.frameCount), 1f, false, 1f);
        scene.Step(4);

        Assert.Equal(new[] { now + 2 }, ranAt);
        Assert.Empty(UIAnimeManager.removeActionList);
    }

    /// <summary>
    /// "First" ends in tick 1 and its callback starts "Next" while the tick is still going through
    /// the running groups. "Next" gets that tick's time too, so chained animations lose no frame
    /// between them.
    /// </summary>
    [Fact]
    public void AGroupStartedByACallbackIsAdvancedInTheSameTick()
    {
        using var scene = new AnimeScene();
        RectTransform node = scene.Node("Node");
        scene.Group(node.sceneObject, "First", Move(0.25f));
        UIAnimeArray next = scene.Group(node.sceneObject, "Next", Move());

        UIAnimeManager.Play(new[] { "First" }, node.sceneObject,
            () => UIAnimeManager.Play(new[] { "Next" }, node.sceneObject, null, 1f, false, 1f), 1f, false, 1f);
        scene.Step();

        Assert.Equal(AnimeScene.Dt, next.time);
        // One tick is half of the 0.5 duration, so the node stands halfway between 0 and 10.
        Assert.Equal(5f, node.localPosition.x, 3);
    }

    /// <summary>
    /// Restarting from the callback must cancel the removal noted for the same group, or the next
    /// tick would drop a group that is running again.
    /// </summary>
    [Fact]
    public void AGroupRestartedInTheTickItEndedKeepsRunning()
    {
        using var scene = new AnimeScene();
        RectTransform node = scene.Node("Node");
        UIAnimeArray group = scene.Group(node.sceneObject, "Loop", Move(0.25f));
        int plays = 0;
        void PlayAgain()
        {
            // The count goes up on each end, so the group is started three times in all: once
            // below and twice from here.
            if (++plays < 3)
            {
                UIAnimeManager.Play(new[] { "Loop" }, node.sceneObject, PlayAgain, 1f, false, 1f);
            }
        }

        UIAnimeManager.Play(new[] { "Loop" }, node.sceneObject, PlayAgain, 1f, false, 1f);
        scene.Step();
        // The restarted 0.25 clip has not ended again, so a group restarted in its own callback
        // waits for the next tick, unlike a different group started there.
        Assert.Contains(group, UIAnimeManager.arrList);
        Assert.Empty(UIAnimeManager.reMoveArrList);
        Assert.False(group.isAllEnd);
        // Ticks 2 and 3 bring the second and third end, and tick 4 removes the group; the last
        // step is spare.
        scene.Step(4);

        Assert.Equal(3, plays);
        Assert.DoesNotContain(group, UIAnimeManager.arrList);
    }

    /// <summary>
    /// A group holds one pending callback, and a new play replaces it. Code that relies on a
    /// callback to finish its work will not get it if the same group is played again before its
    /// end.
    /// </summary>
    [Fact]
    public void RestartingARunningGroupDropsTheEarlierPlaysCallback()
    {
        using var scene = new AnimeScene();
        RectTransform node = scene.Node("Node");
        scene.Group(node.sceneObject, "Go", Move());
        var ran = new List<string>();

        UIAnimeManager.Play(new[] { "Go" }, node.sceneObject, () => ran.Add("first"), 1f, false, 1f);
        scene.Step();
        UIAnimeManager.Play(new[] { "Go" }, node.sceneObject, () => ran.Add("second"), 1f, false, 1f);
        scene.Step(4);

        Assert.Equal(new[] { "second" }, ran);
    }

    /// <summary>
    /// Stop ends the groups where they stand and does not jump to their end values. It runs the
    /// pending callback inside the call, before any tick, and marks even the group that was never
    /// played as ended.
    /// </summary>
    [Fact]
    public void StopEndsEveryGroupOfTheNodeAtOnceKeepingTheValues()
    {
        using var scene = new AnimeScene();
        RectTransform node = scene.Node("Node");
        UIAnimeArray a = scene.Group(node.sceneObject, "A", Move(2f));
        UIAnimeArray b = scene.Group(node.sceneObject, "B", new UIAnimeClip { animeType = AnimeType.scale, loopType = LoopType.toback, startVec = Vector3.one, endVec = new Vector3(3f, 3f, 3f) });
        UIAnimeArray idle = scene.Group(node.sceneObject, "Idle", Move());
        int done = 0;

        // Both groups belong to one play, so the callback must run once for the pair and not once
        // per stopped group.
        UIAnimeManager.Play(new[] { "A", "B" }, node.sceneObject, () => done++, 1f, false, 1f);
        scene.Step(2);
        float x = node.localPosition.x;
        Vector3 scale = node.localScale;
        UIAnimeManager.Stop(node.sceneObject);

        Assert.Equal(1, done);
        Assert.True(a.isAllEnd && b.isAllEnd && idle.isAllEnd);
        // These ticks clear the list and show that stopped groups neither write to the node nor
        // run the callback again.
        scene.Step(2);
        Assert.Equal(x, node.localPosition.x);
        Assert.Equal(scale, node.localScale);
        Assert.Empty(UIAnimeManager.arrList);
        Assert.Equal(1, done);
    }

    /// <summary>
    /// A node without a holder is accepted silently by Stop, while Play logs an error for it; a
    /// null node throws from Stop, while Play queues the callback.
    /// </summary>
    [Fact]
    public void StopWithoutAHolderDoesNothingAndWithoutANodeIsAnError()
    {
        using var scene = new AnimeScene();
        RectTransform node = scene.Node("Bare");

        UIAnimeManager.Stop(node.sceneObject);
        Assert.Throws<ArgumentNullException>(() => UIAnimeManager.Stop(null));
    }

    /// <summary>
    /// With an advance of 2 the first delay becomes 1 / 2 = 0.5, and the second becomes the first's
    /// new delay plus its duration, 0.5 + 3 = 3.5; its own 5 is lost. The new delays are written
    /// into the clips.
    /// </summary>
    [Fact]
    public void AnAdvanceOtherThanOneChainsTheTracksDelaysForGood()
    {
        using var scene = new AnimeScene();
        RectTransform node = scene.Node("Node");
        UIAnimeClip first = Move(3f, 1f);
        UIAnimeClip second = Move(1f, 5f);
        scene.Group(node.sceneObject, "Chain", first, second);

        UIAnimeManager.Play(new[] { "Chain" }, node.sceneObject, null, 1f, false, 2f);
        Assert.Equal(new[] { 0.5f, 3.5f }, new[] { first.delyTime, second.delyTime });
        // An advance of 1 skips the chaining and does not bring the old delays back.
        UIAnimeManager.Play(new[] { "Chain" }, node.sceneObject, null, 1f, false, 1f);

        Assert.Equal(new[] { 0.5f, 3.5f }, new[] { first.delyTime, second.delyTime });
    }

    /// <summary>
    /// Exchange rewrites the clips themselves, so a second exchanged play returns to the first
    /// direction. Both the plain values and the vectors are swapped.
    /// </summary>
    [Fact]
    public void ExchangeSwapsStartAndEndAndScalesTheDelays()
    {
        using var scene = new AnimeScene();
        RectTransform node = scene.Node("Node");
        var fade = new UIAnimeClip { animeType = AnimeType.alpha, startValue = 0.25f, endValue = 0.75f, delyTime = 0.5f };
        UIAnimeClip move = Move(1f, 1f);
        scene.Group(node.sceneObject, "Back", fade, move);

        UIAnimeManager.Play(new[] { "Back" }, node.sceneObject, null, 1f, true, 1f);
        Assert.Equal((0.75f, 0.25f), (fade.startValue, fade.endValue));
        Assert.Equal((new Vector3(10f, 0f, 0f), Vector3.zero), (move.startVec, move.endVec));
        Assert.Equal(new[] { 0.5f, 1f }, new[] { fade.delyTime, move.delyTime });
        // Play puts the node at the swapped start at once, with no tick and in spite of the clip's
        // delay of 1.
        Assert.Equal(10f, node.localPosition.x);

        UIAnimeManager.Play(new[] { "Back" }, node.sceneObject, null, 1f, true, 0.5f);
        // Chained first (1, then 1 + 1), then swapped back and halved.
        Assert.Equal((0.25f, 0.75f), (fade.startValue, fade.endValue));
        // The result equals the delays from before only because of the numbers chosen: 1 * 0.5 =
        // 0.5 and 2 * 0.5 = 1.
        Assert.Equal(new[] { 0.5f, 1f }, new[] { fade.delyTime, move.delyTime });
    }

    /// <summary>
    /// A single vector means "come from here" for a plain track and "go to here" for one with
    /// isAlter set. The other end of each track keeps its value.
    /// </summary>
    [Fact]
    public void TheOneVectorPlayReplacesTheEndOfAlterTracksAndTheStartOfTheOthers()
    {
        using var scene = new AnimeScene();
        RectTransform node = scene.Node("Node");
        UIAnimeClip plain = Move();
        UIAnimeClip alter = Move();
        alter.isAlter = true;
        scene.Group(node.sceneObject, "Aim", plain, alter);
        int done = 0;

        UIAnimeManager.Play(new[] { "Aim" }, node.sceneObject, () => done++, new Vector3(7f, 8f, 9f), 1f);

        Assert.Equal((new Vector3(7f, 8f, 9f), new Vector3(10f, 0f, 0f)), (plain.startVec, plain.endVec));
        Assert.Equal((Vector3.zero, new Vector3(7f, 8f, 9f)), (alter.startVec, alter.endVec));
        scene.Step(2);
        Assert.Equal(1, done);
    }

    /// <summary>
    /// Passing two vectors picks another Play overload, which overwrites both ends in the clip. The
    /// node finishes at the new end, and the clip keeps the new start after the play.
    /// </summary>
    [Fact]
    public void TheTwoVectorPlayReplacesStartAndEndOfEveryTrack()
    {
        using var scene = new AnimeScene();
        RectTransform node = scene.Node("Node");
        UIAnimeClip a = Move();
        scene.Group(node.sceneObject, "Fly", a);

        UIAnimeManager.Play(new[] { "Fly" }, node.sceneObject, null, new Vector3(1f, 2f, 0f), new Vector3(5f, 6f, 0f), 1f);
        scene.Step(2);

        Assert.Equal(new Vector3(5f, 6f, 0f), node.localPosition);
        Assert.Equal(new Vector3(1f, 2f, 0f), a.startVec);
    }

    /// <summary>
    /// An exception in a callback is logged and goes no further, both for one run at a group's end
    /// and for one run from the queue. Without that, the tick would break off and leave the group
    /// on B or the next queued entry waiting.
    /// </summary>
    [Fact]
    public void AFailingCallbackIsLoggedAndTheOtherGroupsAndTheQueueGoOn()
    {
        using var scene = new AnimeScene();
        RectTransform a = scene.Node("A");
        RectTransform b = scene.Node("B");
        scene.Group(a.sceneObject, "Go", Move(0.25f));
        UIAnimeArray other = scene.Group(b.sceneObject, "Go", Move());
        int queued = 0;

        UIAnimeManager.Play(new[] { "Go" }, a.sceneObject, () => throw new InvalidOperationException("callback broke"), 1f, false, 1f);
        UIAnimeManager.Play(new[] { "Go" }, b.sceneObject, null, 1f, false, 1f);
        UIAnimeManager.Play(new[] { "" }, b.sceneObject, () => throw new InvalidOperationException("queued broke"), 1f, false, 1f);
        UIAnimeManager.Play(new[] { "" }, b.sceneObject, () => queued++, 1f, false, 1f);
        // In tick 1 both failing callbacks throw; tick 2 runs the counting callback and ends the
        // group on B.
        scene.Step(3);

        Assert.Equal(1, queued);
        Assert.True(other.isAllEnd);
        Assert.Contains(scene.Errors, m => m.Contains("callback broke", StringComparison.Ordinal));
        Assert.Contains(scene.Errors, m => m.Contains("queued broke", StringComparison.Ordinal));
    }

    /// <summary>
    /// A group can also be used without Play: InitArray binds it to a node, SetAnime fills its
    /// single track, and init gets it advanced by the manager's tick.
    /// </summary>
    [Fact]
    public void ButtonsAndListsRunTheirOwnGroupsThroughSetAnime()
    {
        using var scene = new AnimeScene();
        RectTransform node = scene.Node("Button");
        var press = new UIAnimeClip { animeName = "Press", animeType = AnimeType.scale, duration = 0.25f, startVec = Vector3.one, endVec = new Vector3(0.9f, 0.9f, 1f) };
        var same = new UIAnimeClip { animeName = "Press", animeType = AnimeType.scale };
        var group = new UIAnimeArray();
        Assert.Equal(("T1", 1f, 0), (group.animeName, group.playSpeed, group.options.Length));
        group.InitArray(node.sceneObject, 1f);

        group.SetAnime(press, false);
        // With true, a clip whose name matches the current one changes nothing, so press stays in
        // place.
        group.SetAnime(same, true);
        Assert.Same(press, group.options[0]);
        var other = new UIAnimeClip { animeName = "Release" };
        group.SetAnime(other, true);
        // A clip with a new name is taken over under true as a separate object, whereas false
        // stored press itself. Later changes to the caller's clip object are therefore not changes
        // to the stored one.
        Assert.NotSame(other, group.options[0]);
        Assert.Equal("Release", group.options[0].animeName);

        // Puts press back so that the tick below plays its scale, whose 0.25 duration ends in that
        // one step.
        group.SetAnime(press, false);
        group.init(null);
        scene.Step();
        Assert.Equal(new Vector3(0.9f, 0.9f, 1f), node.localScale);
        Assert.True(group.isAllEnd);
    }
}
