/*
 * Plays UIAnimeClip tracks on nodes of a small test scene and compares the node's state after a
 * known number of steps. The usual path is a clip with its settings, a named group made by
 * scene.Group, UIAnimeManager.Play with that name, and scene.Step to advance time. Play already
 * writes the start values, so several tests read the node before the first step. A group reports
 * completion once its tracks have ended, which the tests observe through the callback, isEnd and
 * isAllEnd. The last tests use Copy and UIAnimeArray directly, without the manager.
 */
using Quorvane.Engine;
using Quorvane.Engine.Animation;
using Quorvane.Engine.UI;

namespace Quorvane.Host.Tests.UI;

/// <summary>The UI tween tracks: what each type drives, how each loop type runs, delays, relative mode, random offsets, targets.</summary>
[Collection(EngineCollection.Name)]
public sealed class UIAnimeClipTests
{
    /// <summary>
    /// One step is a quarter of a second, so a track of the default one-second duration reaches its
    /// middle after two steps and its end after four.
    /// </summary>
    private const float Dt = AnimeScene.Dt;

    /// <summary>
    /// The factor expected of a clip that sets no curve of its own. It is 0.5 at half time, which
    /// is why the halfway values in these tests are plain midpoints.
    /// </summary>
    private static float Ease(float t) => AnimeScene.Ease(t);

    /// <summary>
    /// Compares axis by axis to a number of decimal places, so a failure shows which coordinate is
    /// off and rounding in the transforms does no harm.
    /// </summary>
    private static void AssertVector(Vector3 expected, Vector3 actual, int precision = 3)
    {
        Assert.Equal(expected.x, actual.x, precision);
        Assert.Equal(expected.y, actual.y, precision);
        Assert.Equal(expected.z, actual.z, precision);
    }

    /// <summary>
    /// Play takes an array of group names; these tests play one group at a time.
    /// </summary>
    private static string[] One(string name) => new[] { name };

    [Fact]
    public void AnAlphaTrackFadesTheNodesCanvasGroupAddingOneWhenMissing()
    {
        using var scene = new AnimeScene();
        RectTransform node = scene.Node("Fader");
        node.sceneObject.SetActive(false);
        var clip = new UIAnimeClip { animeType = AnimeType.alpha, startValue = 0.2f, endValue = 1f, duration = 1f };
        scene.Group(node.sceneObject, "Fade", clip);
        int done = 0;

        UIAnimeManager.Play(One("Fade"), node.sceneObject, () => done++, 1f, false, 1f);
        CanvasGroup group = node.sceneObject.GetComponent<CanvasGroup>();
        Assert.NotNull(group);
        Assert.Same(group, clip.canvasGroup);
        // Play switched the inactive node on. Alpha and hide tracks do this, while a move track
        // leaves its node inactive, as a later test shows.
        Assert.True(node.sceneObject.activeSelf);
        Assert.Equal(0.2f, group.alpha, 5);

        var seen = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            scene.Step();
            seen.Add(group.alpha);
        }

        // The fade covers 0.8 from its start at 0.2, so the halfway value is 0.6 and the fourth is
        // 1. The callback has then run once.
        Assert.Equal(new[] { 1, 2, 3, 4 }.Select(i => 0.2f + 0.8f * Ease(i * Dt)), seen, new Tolerance(1e-4f));
        Assert.Equal(1, done);
        Assert.True(clip.isEnd);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AMoveTrackDrivesTheLocalOrTheAnchoredPositionAndMayOvershoot(bool anchor)
    {
        using var scene = new AnimeScene();
        RectTransform node = scene.Node("Mover");
        // The middle key lifts the factor to 1.5 at half time: moves are not clamped.
        var curve = new KeyframeCurve(new Keyframe(0f, 0f), new Keyframe(0.5f, 1.5f), new Keyframe(1f, 1f));
        var clip = new UIAnimeClip
        {
            animeType = AnimeType.move, isAnchor = anchor, curve = curve, duration = 1f,
            startVec = new Vector3(0f, 10f, 7f), endVec = new Vector3(100f, 50f, 7f),
        };
        scene.Group(node.sceneObject, "Move", clip);

        UIAnimeManager.Play(One("Move"), node.sceneObject, null, 1f, false, 1f);
        Vector3 Read() => anchor ? (Vector3)node.anchoredPosition : node.localPosition;
        // anchoredPosition has two components, so its z reads 0 after the cast to Vector3, while
        // localPosition keeps the track's 7.
        AssertVector(anchor ? new Vector3(0f, 10f, 0f) : new Vector3(0f, 10f, 7f), Read());
        scene.Step(2);
        // The factor 1.5 carries the move past its end: x is 0 + 100 * 1.5 = 150 and y is 10 + 40
        // * 1.5 = 70. The last key brings it back to the end values.
        AssertVector(anchor ? new Vector3(150f, 70f, 0f) : new Vector3(150f, 70f, 7f), Read());
        scene.Step(2);
        AssertVector(anchor ? new Vector3(100f, 50f, 0f) : new Vector3(100f, 50f, 7f), Read());
    }

    [Fact]
    public void RotateAndScaleTracksAreClampedToTheirEnds()
    {
        using var scene = new AnimeScene();
        RectTransform node = scene.Node("Spinner");
        var overshoot = new KeyframeCurve(new Keyframe(0f, 0f), new Keyframe(0.5f, 1.5f), new Keyframe(1f, 1f));
        var rotate = new UIAnimeClip { animeType = AnimeType.rotate, curve = overshoot, startVec = Vector3.zero, endVec = new Vector3(0f, 0f, 80f) };
        var scale = new UIAnimeClip { animeType = AnimeType.scale, startVec = new Vector3(1f, 1f, 1f), endVec = new Vector3(3f, 2f, 1f) };
        scene.Group(node.sceneObject, "Pop", rotate, scale);

        UIAnimeManager.Play(One("Pop"), node.sceneObject, null, 1f, false, 1f);
        scene.Step();
        AssertVector(new Vector3(0f, 0f, 80f * overshoot.Evaluate(Dt)), node.localEulerAngles);
        AssertVector(new Vector3(1f + 2f * Ease(Dt), 1f + Ease(Dt), 1f), node.localScale);
        scene.Step();
        // The curve gives 1.5 here, but the rotation counts it as 1 and stays at 80 degrees
        // instead of 120. The scale track uses the default curve and is just at its middle, (2,
        // 1.5, 1).
        AssertVector(new Vector3(0f, 0f, 80f), node.localEulerAngles);
        AssertVector(new Vector3(2f, 1.5f, 1f), node.localScale);
    }

    /// <summary>
    /// Per axis the start is raised to at least 0.05 and then held to the end value. In the second
    /// row x starts at 0, is raised to 0.05 and comes down to its end 0.02; in the third row y
    /// starts at 3 and is held to 2.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 2f, 2f, 2f, 0.05f, 0.05f, 0.05f)]
    [InlineData(0f, 0f, 0f, 0.02f, 1f, 1f, 0.02f, 0.05f, 0.05f)]
    [InlineData(0.5f, 3f, 1f, 2f, 2f, 2f, 0.5f, 2f, 1f)]
    public void AScaleTrackStartsNoLowerThanAFloorAndNoFurtherThanItsEnd(float sx, float sy, float sz, float ex, float ey, float ez,
        float x, float y, float z)
    {
        using var scene = new AnimeScene();
        RectTransform node = scene.Node("Grower");
        var clip = new UIAnimeClip { animeType = AnimeType.scale, startVec = new Vector3(sx, sy, sz), endVec = new Vector3(ex, ey, ez) };
        scene.Group(node.sceneObject, "Grow", clip);

        UIAnimeManager.Play(One("Grow"), node.sceneObject, null, 1f, false, 1f);

        // Read without a step, since Play itself applies the start scale.
        AssertVector(new Vector3(x, y, z), node.localScale, 5);
    }

    [Fact]
    public void ARectTrackResizesAroundThePivot()
    {
        using var scene = new AnimeScene();
        RectTransform node = scene.Node("Box");
        node.pivot = new Vector2(0.25f, 1f);
        node.anchoredPosition = new Vector2(30f, 40f);
        var clip = new UIAnimeClip { animeType = AnimeType.rect, startVec = new Vector3(100f, 50f, 0f), endVec = new Vector3(300f, 150f, 0f) };
        scene.Group(node.sceneObject, "Grow", clip);

        UIAnimeManager.Play(One("Grow"), node.sceneObject, null, 1f, false, 1f);
        scene.Step(2);

        // Halfway between 100 x 50 and 300 x 150 the size is 200 x 100. The anchored position
        // stays at (30, 40) although the pivot is off centre, so the growth spreads around the
        // pivot and does not shift it.
        Assert.Equal(200f, node.rect.width, 3);
        Assert.Equal(100f, node.rect.height, 3);
        Assert.Equal(30f, node.anchoredPosition.x, 3);
        Assert.Equal(40f, node.anchoredPosition.y, 3);
        scene.Step(2);
        Assert.Equal(300f, node.rect.width, 3);
        Assert.Equal(150f, node.rect.height, 3);
    }

    [Fact]
    public void AHideTrackShowsTheNodeHidesItAfterACycleAndEndsTheNextTick()
    {
        using var scene = new AnimeScene();
        RectTransform node = scene.Node("Flash");
        node.sceneObject.SetActive(false);
        var clip = new UIAnimeClip { animeType = AnimeType.hide, duration = 0.5f };
        scene.Group(node.sceneObject, "Flash", clip);
        var doneAt = new List<int>();

        UIAnimeManager.Play(One("Flash"), node.sceneObject, () => doneAt.Add(Time.frameCount), 1f, false, 1f);
        Assert.True(node.sceneObject.activeSelf);
        scene.Step();
        Assert.True(node.sceneObject.activeSelf);
        // The second step reaches the half-second duration and hides the node, but the track is
        // not ended yet: isEnd is still false and no callback has run.
        scene.Step();
        Assert.False(node.sceneObject.activeSelf);
        Assert.Empty(doneAt);
        Assert.False(clip.isEnd);
        int hiddenAt = Time.frameCount;
        scene.Step(2);

        // Two more steps ran, yet the callback came only once, in the frame right after the node
        // was hidden.
        Assert.Equal(new[] { hiddenAt + 1 }, doneAt);
    }

    [Fact]
    public void AHideTrackWithoutAutoStopKeepsItsGroupRunningUntilStopped()
    {
        using var scene = new AnimeScene();
        RectTransform node = scene.Node("Flash");
        UIAnimeArray group = scene.Group(node.sceneObject, "Flash", new UIAnimeClip { animeType = AnimeType.hide, duration = 0.5f, isAutoStop = false });
        int done = 0;

        UIAnimeManager.Play(One("Flash"), node.sceneObject, () => done++, 1f, false, 1f);
        // Twelve steps are three seconds, six times the duration. The node was hidden long before,
        // but with isAutoStop off the track does not end by itself.
        scene.Step(12);
        Assert.False(node.sceneObject.activeSelf);
        Assert.Equal(0, done);
        UIAnimeManager.Stop(node.sceneObject);

        // Stopping from outside also runs the completion callback, once, and marks the group as
        // ended.
        Assert.Equal(1, done);
        Assert.True(group.isAllEnd);
    }

    [Fact]
    public void AReplayTrackStartsEachCycleAfreshAndNeverEndsItsGroup()
    {
        using var scene = new AnimeScene();
        RectTransform node = scene.Node("Pulse");
        var clip = new UIAnimeClip { animeType = AnimeType.move, loopType = LoopType.replay, startVec = Vector3.zero, endVec = new Vector3(100f, 0f, 0f) };
        UIAnimeArray group = scene.Group(node.sceneObject, "Pulse", clip);
        int done = 0;

        UIAnimeManager.Play(One("Pulse"), node.sceneObject, () => done++, 1f, false, 1f);
        var xs = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            scene.Step();
            xs.Add(node.localPosition.x);
        }
        scene.Step(30);

        // The fourth step shows the full end value, and the fifth is already a quarter into the
        // next cycle. The end position is therefore visible for one step before the jump back.
        float[] expected = { Ease(0.25f), Ease(0.5f), Ease(0.75f), 1f, Ease(0.25f), Ease(0.5f) };
        Assert.Equal(expected.Select(f => 100f * f), xs, new Tolerance(1e-3f));
        Assert.Equal(0, done);
        Assert.False(group.isAllEnd);
        // 6 + 30 steps at four steps a cycle make nine completed cycles.
        Assert.Equal(9, clip.times);
    }

    [Fact]
    public void AToAndBackTrackRunsOddCyclesFromEndToStartWithoutTheRandomOffset()
    {
        using var scene = new AnimeScene();
        RectTransform node = scene.Node("Swing");
        var clip = new UIAnimeClip
        {
            animeType = AnimeType.move, loopType = LoopType.toback, startVec = new Vector3(0f, 0f, 0f), endVec = new Vector3(100f, 0f, 0f),
            randomMin = new Vector3(20f, 3f, 0f), randomMax = new Vector3(20f, 3f, 0f),
        };
        scene.Group(node.sceneObject, "Swing", clip);

        UIAnimeManager.Play(One("Swing"), node.sceneObject, null, 1f, false, 1f);
        // Equal bounds leave the random draw one possible result, so the offset is known to be
        // (20, 3, 0).
        Assert.Equal(new Vector3(20f, 3f, 0f), clip.nowRandom);
        var seen = new List<Vector3>();
        for (int i = 0; i < 10; i++)
        {
            scene.Step();
            seen.Add(node.localPosition);
        }

        // Forward between the offset start and end, backward between the plain end and start.
        AssertVector(new Vector3(20f + 100f * Ease(0.5f), 3f, 0f), seen[1]);
        AssertVector(new Vector3(120f, 3f, 0f), seen[3]);
        AssertVector(new Vector3(100f - 100f * Ease(0.25f), 0f, 0f), seen[4]);
        AssertVector(Vector3.zero, seen[7]);
        AssertVector(new Vector3(20f + 100f * Ease(0.5f), 3f, 0f), seen[9]);
    }

    [Fact]
    public void ADelayedTrackWaitsItsDelayAfterTheGroupsStart()
    {
        using var scene = new AnimeScene();
        RectTransform node = scene.Node("Late");
        var clip = new UIAnimeClip { animeType = AnimeType.move, delyTime = 0.5f, startVec = new Vector3(10f, 0f, 0f), endVec = new Vector3(110f, 0f, 0f) };
        UIAnimeArray group = scene.Group(node.sceneObject, "Late", clip);
        var doneAt = new List<float>();

        UIAnimeManager.Play(One("Late"), node.sceneObject, () => doneAt.Add(group.time), 1f, false, 1f);
        var xs = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            scene.Step();
            xs.Add(node.localPosition.x);
        }

        // The first two steps use up the half-second delay with the node held at its start value,
        // and the one-second move fills the next four. The group's time at completion is therefore
        // 0.5 + 1 = 1.5.
        float[] expected = { 10f, 10f, 10f + 100f * Ease(0.25f), 10f + 100f * Ease(0.5f), 10f + 100f * Ease(0.75f), 110f };
        Assert.Equal(expected, xs, new Tolerance(1e-3f));
        Assert.Equal(new[] { 1.5f }, doneAt);
    }

    [Fact]
    public void GroupsPlayAtTheirOwnSpeed()
    {
        using var scene = new AnimeScene();
        RectTransform node = scene.Node("Quick");
        var clip = new UIAnimeClip { animeType = AnimeType.move, startVec = Vector3.zero, endVec = new Vector3(100f, 0f, 0f) };
        UIAnimeArray group = scene.Group(node.sceneObject, "Quick", clip);
        group.playSpeed = 2f;

        UIAnimeManager.Play(One("Quick"), node.sceneObject, null, 0.1f, false, 1f);
        scene.Step();

        // One step of 0.25 at playSpeed 2 moves the group's time to 0.5 and the node halfway. The
        // 0.1 given to Play does not slow a group that has its own speed.
        Assert.Equal(0.5f, group.time);
        Assert.Equal(50f, node.localPosition.x, 3);
    }

    [Fact]
    public void RelativeTracksMoveFromTheNodesValueAtStart()
    {
        using var scene = new AnimeScene();
        RectTransform node = scene.Node("Nudge");
        node.localPosition = new Vector3(10f, 20f, 0f);
        node.localScale = new Vector3(2f, 2f, 2f);
        node.localEulerAngles = new Vector3(0f, 0f, 30f);
        var move = new UIAnimeClip { animeType = AnimeType.move, isAdd = true, startVec = new Vector3(5f, 0f, 0f), endVec = new Vector3(100f, -40f, 0f) };
        var scale = new UIAnimeClip { animeType = AnimeType.scale, isAdd = true, startVec = Vector3.zero, endVec = new Vector3(1f, 1f, 1f) };
        var rotate = new UIAnimeClip { animeType = AnimeType.rotate, isAdd = true, startVec = new Vector3(0f, 0f, 10f), endVec = new Vector3(0f, 0f, 90f) };
        scene.Group(node.sceneObject, "Nudge", move, scale, rotate);

        UIAnimeManager.Play(One("Nudge"), node.sceneObject, null, 1f, false, 1f);
        // The start vector is added to the node's value: position 10 + 5 = 15, scale 2 + 0 = 2,
        // angle 30 + 10 = 40.
        AssertVector(new Vector3(15f, 20f, 0f), node.localPosition);
        AssertVector(new Vector3(2f, 2f, 2f), node.localScale);
        AssertVector(new Vector3(0f, 0f, 40f), node.localEulerAngles);
        scene.Step(2);

        // In relative mode the end vector is a distance from that start, not from the node's old
        // value. Halfway, x is 15 + 50 = 65, y is 20 - 20 = 0 and the angle is 40 + 45 = 85. At
        // the end the position is (15 + 100, 20 - 40).
        AssertVector(new Vector3(65f, 0f, 0f), node.localPosition);
        AssertVector(new Vector3(2.5f, 2.5f, 2.5f), node.localScale);
        AssertVector(new Vector3(0f, 0f, 85f), node.localEulerAngles);
        scene.Step(2);
        AssertVector(new Vector3(115f, -20f, 0f), node.localPosition);
        AssertVector(new Vector3(3f, 3f, 3f), node.localScale);
    }

    [Fact]
    public void ARelativeAnchorMoveAndARelativeResizeStartFromTheRectangle()
    {
        using var scene = new AnimeScene();
        RectTransform node = scene.Node("Slide");
        node.anchoredPosition = new Vector2(30f, 40f);
        var move = new UIAnimeClip { animeType = AnimeType.move, isAnchor = true, isAdd = true, startVec = new Vector3(0f, 10f, 0f), endVec = new Vector3(-60f, 0f, 0f) };
        var size = new UIAnimeClip { animeType = AnimeType.rect, isAdd = true, startVec = new Vector3(20f, 0f, 0f), endVec = new Vector3(80f, 100f, 0f) };
        scene.Group(node.sceneObject, "Slide", move, size);

        UIAnimeManager.Play(One("Slide"), node.sceneObject, null, 1f, false, 1f);
        // orgPoint holds the start already combined with the node's value: (30, 40) plus (0, 10).
        Assert.Equal(new Vector3(30f, 50f, 0f), move.orgPoint);
        Assert.Equal(120f, node.rect.width, 3);
        scene.Step(4);

        Assert.Equal(-30f, node.anchoredPosition.x, 3);
        Assert.Equal(50f, node.anchoredPosition.y, 3);
        // The node begins at 100 x 50. The width starts at 100 + 20 and grows by 80 to 200, and
        // the height starts at 50 and grows by 100 to 150. The anchored x runs from 30 by -60 to
        // -30.
        Assert.Equal(200f, node.rect.width, 3);
        Assert.Equal(150f, node.rect.height, 3);
    }

    [Fact]
    public void RandomOffsetsAreDrawnWithinTheirBoundsForXAndYFromTheEnginesSeed()
    {
        using var scene = new AnimeScene();
        RectTransform node = scene.Node("Jitter");
        var clip = new UIAnimeClip
        {
            animeType = AnimeType.move, startVec = Vector3.zero, endVec = new Vector3(100f, 0f, 0f),
            randomMin = new Vector3(-10f, 2f, -9f), randomMax = new Vector3(10f, 5f, 9f),
        };
        scene.Group(node.sceneObject, "Jitter", clip);

        var offsets = new List<Vector3>();
        for (int i = 0; i < 40; i++)
        {
            // Each init call draws a new offset, so repeated calls give a sample to check against
            // the bounds.
            clip.init(node.sceneObject);
            offsets.Add(clip.nowRandom);
        }
        // The engine's random state is shared, so it is seeded the same way before the direct init
        // and before Play. The offsets match only if Play draws nothing from it ahead of the
        // clip's own draw.
        Quorvane.Engine.Random.InitState(11);
        clip.init(node.sceneObject);
        Vector3 first = clip.nowRandom;
        Quorvane.Engine.Random.InitState(11);
        UIAnimeManager.Play(One("Jitter"), node.sceneObject, null, 1f, false, 1f);
        scene.Step(2);

        Assert.All(offsets, o => Assert.InRange(o.x, -10f, 10f));
        Assert.All(offsets, o => Assert.InRange(o.y, 2f, 5f));
        // z stays 0 even though the bounds allow -9 to 9; only x and y are drawn.
        Assert.All(offsets, o => Assert.Equal(0f, o.z));
        Assert.True(offsets.Select(o => o.x).Distinct().Count() > 30);
        Assert.Equal(first, clip.nowRandom);
        // Both ends of the move carry the offset, so halfway the node is at 50 plus the drawn x,
        // with the drawn y unchanged.
        AssertVector(new Vector3(50f + first.x, first.y, 0f), node.localPosition);
    }

    [Fact]
    public void ATargetChildPathAnimatesThatDescendantInstead()
    {
        using var scene = new AnimeScene();
        RectTransform root = scene.Node("Root");
        RectTransform panel = scene.Node("Panel", root);
        RectTransform icon = scene.Node("Icon", panel);
        var clip = new UIAnimeClip { animeType = AnimeType.move, nameTargetChild = "Panel/Icon", startVec = Vector3.zero, endVec = new Vector3(0f, 80f, 0f) };
        scene.Group(root.sceneObject, "Bob", clip);

        UIAnimeManager.Play(One("Bob"), root.sceneObject, null, 1f, false, 1f);
        scene.Step(4);

        // The path is resolved from the node given to Play, and the clip is bound to the
        // descendant it finds. The root and the panel in between stay where they were.
        Assert.Same(icon.sceneObject, clip.gameObject);
        Assert.Same(icon, clip.rect);
        Assert.Equal(80f, icon.localPosition.y, 3);
        Assert.Equal(0f, root.localPosition.y, 3);
        Assert.Equal(0f, panel.localPosition.y, 3);
    }

    [Fact]
    public void AMissingTargetChildIsLoggedAndAnUnboundTrackEndsAtItsFirstTick()
    {
        using var scene = new AnimeScene();
        RectTransform root = scene.Node("Root");
        var clip = new UIAnimeClip { animeType = AnimeType.move, nameTargetChild = "Nope", endVec = new Vector3(0f, 80f, 0f) };
        UIAnimeArray group = scene.Group(root.sceneObject, "Bob", clip);
        var doneAt = new List<int>();

        UIAnimeManager.Play(One("Bob"), root.sceneObject, () => doneAt.Add(Time.frameCount), 1f, false, 1f);
        scene.Step();

        // The message names the missing path and the node that was searched. Playing goes on: the
        // track has nothing to drive, so it ends at the first step and the callback still runs in
        // that frame.
        Assert.Contains("找不到UI动画目标节点:Nope  父物体节点为 : Root", scene.Errors);
        Assert.Null(clip.gameObject);
        Assert.Equal(new[] { Time.frameCount }, doneAt);
        Assert.True(group.isAllEnd);
    }

    [Fact]
    public void AMissingTargetChildKeepsTheTracksEarlierBinding()
    {
        using var scene = new AnimeScene();
        RectTransform root = scene.Node("Root");
        RectTransform icon = scene.Node("Icon", root);
        var clip = new UIAnimeClip { animeType = AnimeType.move, nameTargetChild = "Icon", startVec = Vector3.zero, endVec = new Vector3(0f, 80f, 0f) };
        UIAnimeArray group = scene.Group(root.sceneObject, "Bob", clip);
        UIAnimeManager.Play(One("Bob"), root.sceneObject, null, 1f, false, 1f);
        // Five steps are one more than the move needs, so the track has ended before its target
        // name is changed.
        scene.Step(5);

        clip.nameTargetChild = "Gone";
        UIAnimeManager.Play(One("Bob"), root.sceneObject, null, 1f, false, 1f);
        // Play marks the group as running again even though its only track could not be rebound;
        // the next step notices that the track has ended.
        Assert.False(group.isAllEnd);
        scene.Step();

        // Not started again, the track is still the ended one of the first play: its group ends at once.
        Assert.Equal(new[] { "找不到UI动画目标节点:Gone  父物体节点为 : Root" }, scene.Errors);
        Assert.Same(icon.sceneObject, clip.gameObject);
        Assert.True(group.isAllEnd);
        Assert.Equal(80f, icon.localPosition.y, 3);
    }

    [Fact]
    public void ATrackWhoseNodeIsInactiveJumpsToItsEndAtTheFirstTickAndEnds()
    {
        using var scene = new AnimeScene();
        RectTransform node = scene.Node("Hidden");
        node.sceneObject.SetActive(false);
        var clip = new UIAnimeClip { animeType = AnimeType.move, loopType = LoopType.replay, startVec = Vector3.zero, endVec = new Vector3(40f, 0f, 0f) };
        var keep = new UIAnimeClip { animeType = AnimeType.scale, isAutoStop = false, startVec = Vector3.one, endVec = new Vector3(2f, 2f, 2f) };
        UIAnimeArray group = scene.Group(node.sceneObject, "Run", clip, keep);
        int done = 0;

        UIAnimeManager.Play(One("Run"), node.sceneObject, () => done++, 1f, false, 1f);
        scene.Step();

        // An inactive node ends even a replay track, which would otherwise run on without end. The
        // end position is still written, so the node is in its final place when it is shown later.
        Assert.True(clip.isEnd);
        Assert.Equal(40f, node.localPosition.x, 3);
        Assert.False(keep.isEnd);
        Assert.Equal(0, done);
        scene.Step(3);
        // With isAutoStop off, the scale track is spared the jump and runs its ordinary second.
        // Four steps in all complete it, and only then does the group report.
        Assert.Equal(1, done);
        Assert.True(group.isAllEnd);
    }

    [Fact]
    public void ADestroyedNodeEndsItsTracks()
    {
        using var scene = new AnimeScene();
        RectTransform holder = scene.Node("Holder");
        RectTransform target = scene.Node("Target", holder);
        var clip = new UIAnimeClip { animeType = AnimeType.alpha, nameTargetChild = "Target", loopType = LoopType.replay };
        scene.Group(holder.sceneObject, "Fade", clip);
        int done = 0;

        UIAnimeManager.Play(One("Fade"), holder.sceneObject, () => done++, 1f, false, 1f);
        scene.Step();
        // Only the animated child goes; the holder that owns the group stays. A replay track does
        // not finish by itself, so the single callback after the next step comes from the loss of
        // its node.
        Quorvane.Engine.Object.DestroyNow(target.sceneObject);
        scene.Step();

        Assert.Equal(1, done);
        Assert.Empty(scene.Errors);
    }

    [Fact]
    public void ACopySharesCurveAndComponentsAfterResettingTheSourcesEndAndOrigin()
    {
        var clip = new UIAnimeClip { animeName = "In", isEnd = true, orgPoint = new Vector3(1f, 2f, 3f), endValue = 0.5f };

        // Copy also changes the source: it clears isEnd and orgPoint there, so copying a running
        // or finished clip loses that state.
        UIAnimeClip copy = clip.Copy();

        Assert.NotSame(clip, copy);
        Assert.False(clip.isEnd);
        Assert.Equal(Vector3.zero, clip.orgPoint);
        Assert.False(copy.isEnd);
        // The curve is shared by reference, so editing it through one clip changes the other as
        // well.
        Assert.Same(clip.curve, copy.curve);
        Assert.Equal("In", copy.animeName);
        Assert.Equal(0.5f, copy.endValue);
    }

    [Fact]
    public void ACopiedAlphaTrackFadesItsOwnNodeNotTheOneItWasCopiedFrom()
    {
        using var scene = new AnimeScene();
        RectTransform first = scene.Node("First");
        RectTransform second = scene.Node("Second");
        var entry = new UIAnimeClip { animeName = "In", animeType = AnimeType.alpha, startValue = 0f, endValue = 1f };
        var a = new UIAnimeArray();
        a.InitArray(first.sceneObject, 1f);
        a.SetAnime(entry, false);
        // The array is started without the manager and without a callback. Four steps bring the
        // first node to alpha 1 and leave the entry used on that node.
        a.init(null);
        scene.Step(4);

        var b = new UIAnimeArray();
        b.InitArray(second.sceneObject, 1f);
        // The same entry now goes to a second node as a copy. Had the copy kept the first node's
        // canvas group, the two steps below would pull the first node from 1 to 0.5 and leave the
        // second untouched.
        b.SetAnime(entry, true);
        b.init(null);
        scene.Step(2);

        Assert.Equal(1f, first.sceneObject.GetComponent<CanvasGroup>().alpha, 4);
        Assert.Equal(0.5f, second.sceneObject.GetComponent<CanvasGroup>().alpha, 4);
    }

    /// <summary>Values compared within a fixed tolerance.</summary>
    private sealed class Tolerance : IEqualityComparer<float>
    {
        private readonly float epsilon;

        public Tolerance(float epsilon) => this.epsilon = epsilon;

        /// <summary>
        /// The bound is inclusive, and a NaN on either side compares as unequal.
        /// </summary>
        public bool Equals(float x, float y) => Math.Abs(x - y) <= epsilon;

        /// <summary>
        /// Values within the tolerance count as equal and must then share a hash code. Nearness has
        /// no natural groups, so a constant is what keeps that rule for all values.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
