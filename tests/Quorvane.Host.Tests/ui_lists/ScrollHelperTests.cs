/*
 * Tests two helpers that sit beside a scroll view: a router that passes drags to an enclosing
 * view, and a component that centres the children of a strip and moves a second view against it.
 * The scroll views come from one builder with inertia off and free movement, so a position changes
 * only through the simulated drag, the helper or the test itself. Pulls depend on frame time, so
 * those tests step the host by exactly 1/60 s before checking. Positions are in canvas units, with
 * drags given as a start point, a distance and a number of steps.
 */
using Quorvane.Engine;
using Quorvane.Engine.UI;
using static Quorvane.Host.Tests.UI.WidgetRun;

namespace Quorvane.Host.Tests.UI;

/// <summary>The router of nested scroll views and the centring strip.</summary>
[Collection(EngineCollection.Name)]
public sealed class ScrollHelperTests
{
    /// <summary>A scroll view of the size at (x, y) under the parent, with a content anchored to its top left.</summary>
    private static ScrollView Scroller(WidgetRun run, string name, Transform parent, float x, float y, float w, float h, float contentW, float contentH,
        bool horizontal)
    {
        RectTransform sv = run.Node(name, x, y, w, h, parent, typeof(Image));
        // The view is inactive until content, axes and movement are set, so it does not wake half
        // configured.
        sv.sceneObject.SetActive(false);
        var view = sv.sceneObject.AddComponent<ScrollView>();
        RectTransform content = run.Node(name + " Content", 0, 0, contentW, contentH, sv);
        content.anchorMin = content.anchorMax = content.pivot = new Vector2(0, 1);
        content.anchoredPosition = Vector2.zero;
        view.content = content;
        view.horizontal = horizontal;
        view.vertical = !horizontal;
        view.inertia = false;
        // Without bounds a drag to the right moves the content from zero to a positive x, which
        // the nested test reads.
        view.movementType = ScrollView.MovementType.Unrestricted;
        sv.sceneObject.SetActive(true);
        return view;
    }

    [Theory]
    [InlineData(40f, 0f, false, "Horizontal")]
    [InlineData(0f, 40f, true, "Vertical")]
    [InlineData(40f, 40f, true, "Vertical")]
    public void ANestedViewKeepsDragsAlongItsAxisAndHandsOthersToTheEnclosingOne(float dx, float dy, bool outerMoves, string dragType)
    {
        using var run = new WidgetRun();
        ScrollView outer = Scroller(run, "Outer", null, 0, 0, 200, 200, 200, 1000, false);
        // Once anchored to the content's top left, the inner view has its centre at (100 - 100,
        // 100 - 50) = (0, 50) on the canvas, which is where the drag starts. The pointer therefore
        // lands on the inner view first.
        ScrollView inner = Scroller(run, "Inner", outer.content, 100, -50, 180, 60, 800, 60, true);
        ((RectTransform)inner.transform).anchorMin = ((RectTransform)inner.transform).anchorMax = new Vector2(0, 1);
        var router = inner.sceneObject.AddComponent<LoopListViewSub>();
        router.isNest = true;
        run.Step();

        run.Drag(0, 50, dx, dy, 8);

        Assert.Same(outer, router.parentScroll);
        Assert.True(router.isEnabled);
        Assert.Equal(LoopListViewSub.LayoutType.Horizontal, router.scrollType);
        Assert.Equal(dragType, router.dragType.ToString());
        Assert.Equal(outerMoves, outer.content.anchoredPosition.y != 0f);
        // The first 10 units are used up before the drag begins, so a drag of 40 moves the content
        // by 30.
        if (!outerMoves) Assert.Equal(dx - 10f, inner.content.anchoredPosition.x, 3);
    }

    [Fact]
    public void WithoutNestingOrAnEnclosingViewTheRouterLeavesTheOwnView()
    {
        using var run = new WidgetRun();
        ScrollView only = Scroller(run, "Only", null, 0, 0, 200, 200, 800, 200, true);
        var router = only.sceneObject.AddComponent<LoopListViewSub>();
        router.isNest = true;
        run.Step();
        run.Drag(0, 0, 0, 40, 8);
        Assert.Null(router.parentScroll);
        Assert.Same(only, router.scroll);
        router.isNest = false;
        // No assert follows: the check is that a wheel event on a router without nesting returns
        // without an exception.
        router.OnScroll(new PointerEvent(run.Events) { scrollDelta = new Vector2(0, 1) });
    }

    /// <summary>A 300-wide strip whose content holds children 100 wide centred at 50, 150, 250, ... from its left edge.</summary>
    private static LoopCenterScroll Strip(WidgetRun run, int children, ScrollView mirror = null)
    {
        ScrollView view = Scroller(run, "Strip", null, 0, 0, 300, 80, 100 * children, 80, true);
        for (int i = 0; i < children; i++)
        {
            RectTransform child = run.Node("Child" + i, 0, 0, 100, 80, view.content);
            child.anchorMin = child.anchorMax = new Vector2(0, 1);
            child.pivot = new Vector2(0.5f, 1);
            child.anchoredPosition = new Vector2(50 + 100 * i, 0);
        }
        // The builder leaves the view active, so it is switched off again to give the centring
        // component its mirror, and the children already in place, before it wakes.
        view.sceneObject.SetActive(false);
        var centre = view.sceneObject.AddComponent<LoopCenterScroll>();
        centre.targetScroll = mirror;
        view.sceneObject.SetActive(true);
        return centre;
    }

    [Fact]
    public void CentringPullsTheNearestOfAllButTheLastChildAQuarterOfTheWayAtSixtyFramesASecond()
    {
        using var run = new WidgetRun();
        ScrollView mirror = Scroller(run, "Mirror", null, 0, 200, 300, 80, 300, 80, true);
        LoopCenterScroll centre = Strip(run, 3, mirror);
        centre.selfContent.anchoredPosition = new Vector2(-20, 0);
        mirror.content.anchoredPosition = new Vector2(40, 0);
        // The step sets the frame time that the pull is scaled by. It may also move both contents,
        // so their positions are set again before the call.
        run.Audio.Run.Host.Step(1f / 60f);

        // The children's centres sit at -120, -20 and 80 from the strip's centre; the last is never chosen.
        centre.selfContent.anchoredPosition = new Vector2(-20, 0);
        mirror.content.anchoredPosition = new Vector2(40, 0);
        centre.CenterItem();
        // The second child is 20 left of the centre, and a quarter of that is 5: the strip goes
        // from -20 to -15, and the mirror the opposite way from 40 to 35.
        Assert.Equal(-20f + 20f * 0.25f, centre.selfContent.anchoredPosition.x, 3);
        Assert.Equal(40f - 20f * 0.25f, mirror.content.anchoredPosition.x, 3);

        // The last child is never a candidate, so a strip of one has nothing to centre on and must
        // stay put.
        LoopCenterScroll one = Strip(run, 1);
        Vector2 before = one.selfContent.anchoredPosition;
        one.CenterItem();
        Assert.Equal(before, one.selfContent.anchoredPosition);
    }

    [Fact]
    public void TheMirrorFollowsTheStripAThirdOfTheWayPerChangeAtSixtyFramesASecond()
    {
        using var run = new WidgetRun();
        ScrollView mirror = Scroller(run, "Mirror", null, 0, 200, 300, 80, 300, 80, true);
        LoopCenterScroll centre = Strip(run, 4, mirror);
        run.Audio.Run.Host.Step(1f / 60f);
        // Sets a known start after the first frame, so the next step sees one change of -90 in the
        // strip. The mirror answers with a third of it in the opposite direction, +30.
        mirror.content.anchoredPosition = Vector2.zero;
        centre.selfContent.anchoredPosition = new Vector2(-90, 0);
        run.Audio.Run.Host.Step(1f / 60f);
        Assert.True(centre.isScrolling);
        Assert.Equal(30f, mirror.content.anchoredPosition.x, 2);
    }

    [Fact]
    public void ADragsEndCentresOnceTheStripHasSettledForTheDelay()
    {
        using var run = new WidgetRun();
        LoopCenterScroll centre = Strip(run, 5);
        centre.centerDelay = 0.5f;
        run.Step();
        // The drag begins after its first step of 21.7: the content ends at -108.3, the third child 8.3 left of the strip's centre.
        run.Drag(0, 0, -130, 0, 6);
        float released = centre.selfContent.anchoredPosition.x;
        Assert.Equal(-108.333f, released, 2);
        // Twenty frames are still within the delay of 0.5 s: the content has not moved and the
        // waiting coroutine is still held. Ten more pass it, the pull begins and the field is null
        // again.
        run.Step(20);
        Assert.Equal(released, centre.selfContent.anchoredPosition.x);
        Assert.NotNull(centre.checkStopCoroutine);
        run.Step(10);
        Assert.NotEqual(released, centre.selfContent.anchoredPosition.x);
        Assert.Null(centre.checkStopCoroutine);
    }
}
