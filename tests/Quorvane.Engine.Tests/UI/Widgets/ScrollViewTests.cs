/*
 * Checks how a ScrollView moves its content under drags, flings, the wheel, scrollbars, normalised
 * positions and direct handler calls. Each test calls View first, since it fills m_viewport and
 * m_content, which ContentY and the assertions read. Input then comes from the simulated pointer,
 * from setters or from handlers called by the test, and frames are run so that the view can react.
 * The content's offset is compared with a figure worked out by hand. Two numbers recur in these
 * figures: a pointer drag loses its first 10 units to the threshold, and a frame lasts 0.02 s.
 */
using Quorvane.Engine.Tests.UI.Events;
using Quorvane.Engine.UI;

namespace Quorvane.Engine.Tests.UI.Widgets;

/// <summary>
/// A 200 x 200 scroll view at the screen's centre: a clipped viewport over it and a content anchored
/// to the viewport's top, 200 wide and <c>height</c> tall. Content y 0 shows its top; y = height - 200 its bottom.
/// </summary>
public sealed class ScrollViewTests : WidgetTest
{
    private RectTransform m_content;
    private RectTransform m_viewport;

    /// <summary>
    /// The hierarchy is parented and sized before the view is given its viewport and content. The
    /// room to scroll is the content's size less 200: a height of 1000 leaves 800 units, a height
    /// of 150 leaves none.
    /// </summary>
    private ScrollView View(float height, float width = 200, bool horizontal = false, bool vertical = true)
    {
        ScrollView view = Widget<ScrollView>("Scroll View", 0, 0, 200, 200);
        m_viewport = Stretched("Viewport", view.transform);
        m_viewport.sceneObject.AddComponent<RectMask2D>();
        var contentObject = new SceneObject("Content", typeof(RectTransform));
        m_content = (RectTransform)contentObject.transform;
        m_content.SetParent(m_viewport, false);
        // With anchors and pivot all in the top left corner, anchoredPosition is the offset
        // between the top left corners of content and viewport. Scrolling down therefore gives a
        // positive y and scrolling right a negative x; another pivot would shift the expected
        // numbers.
        m_content.anchorMin = new Vector2(0, 1);
        m_content.anchorMax = new Vector2(0, 1);
        m_content.pivot = new Vector2(0, 1);
        m_content.sizeDelta = new Vector2(width, height);
        view.viewport = m_viewport;
        view.content = m_content;
        view.horizontal = horizontal;
        view.vertical = vertical;
        return view;
    }

    private float ContentY => m_content.anchoredPosition.y;

    /// <summary>
    /// 8 stays under the threshold and moves nothing. 30 crosses it and moves 30 - 10 = 20, because
    /// the content follows from where the drag began, not from the press.
    /// </summary>
    [Theory]
    [InlineData(8f, 0f)]
    [InlineData(30f, 20f)]
    public void ADragBeginsPastTheThresholdAndMovesTheContentFromThere(float distance, float moved)
    {
        ScrollView view = View(1000);
        // Without inertia no speed carries the content on after the release, so the offset can be
        // compared exactly.
        view.inertia = false;
        Frames();
        Drag(0, 0, 0, distance, 3);
        Assert.Equal(moved, ContentY, 3);
    }

    /// <summary>
    /// A move of 5 never becomes a drag, so the release still clicks. At 25 the view has taken the
    /// drag, the button gets no click and the content moves 25 - 10 = 15.
    /// </summary>
    [Theory]
    [InlineData(5f, true)]
    [InlineData(25f, false)]
    public void AButtonInTheContentClicksAfterAShortMoveButNotAfterTheViewTookTheDrag(float distance, bool clicks)
    {
        View(1000).inertia = false;
        var button = Widget<Button>("Item", 100, -50, 180, 60, m_content);
        // These anchors make the position count from the content's top left corner, so the item
        // lies 20 to 80 below the top edge, which is y 80 to 20 from the screen's centre.
        button.GetComponent<RectTransform>().anchorMin = button.GetComponent<RectTransform>().anchorMax = new Vector2(0, 1);
        int count = 0;
        button.onClick.AddListener(() => count++);
        Frames();
        // The item covers the top of the view: (0, 50) from the screen's centre.
        Drag(0, 50, 0, distance, 5);
        Assert.Equal(clicks ? 1 : 0, count);
        Assert.Equal(clicks ? 0f : distance - 10f, ContentY, 3);
    }

    [Fact]
    public void AFlingKeepsMovingLosingItsSpeedAtTheDecelerationRateAndStops()
    {
        // The 19800 units of room keep the edges out of reach, so only the deceleration slows the
        // content.
        ScrollView view = View(20000);
        Frames();
        // 20 pixels a frame of 0.02 s: 1000 units a second.
        Drag(0, -90, 0, 180, 9);
        Frames();
        float v0 = view.velocity.y;
        float y0 = ContentY;
        Assert.True(v0 > 500f, "speed at release: " + v0);
        // 50 frames make one second, after which 0.135 of the speed is left: 1000 would become
        // 135.
        Frames(50);
        Assert.Equal(v0 * 0.135f, view.velocity.y, v0 * 1e-3f);
        Assert.True(ContentY > y0);

        // By now seven seconds have passed, and decay alone would leave about 0.0008 of 1000. The
        // exact zero requires the view to cut off so small a speed, and the content must not creep
        // afterwards.
        Frames(300);
        Assert.Equal(0f, view.velocity.y);
        float rest = ContentY;
        Frames(5);
        Assert.Equal(rest, ContentY);
        // The distance a decay of rate r covers is the speed over -ln r (summed frame by frame it comes a little short).
        float travelled = rest - y0;
        float expected = v0 / -MathF.Log(0.135f);
        Assert.InRange(travelled, expected * 0.97f, expected * 1.01f);
    }

    [Fact]
    public void AnElasticOverDragFollowsTheRubberBandAndSpringsBack()
    {
        ScrollView view = View(1000);
        var values = new List<Vector2>();
        view.onValueChanged.AddListener(values.Add);
        Frames();
        // Pull the top of the content 100 down (90 past the threshold) while holding.
        Drag(0, 50, 0, -100, 10, release: false);
        // For a pull of 90 on a view 200 tall this is (1 - 1 / 1.2475) * 200, about 39.7. The give
        // approaches 200 but never reaches it, however long the pull.
        float rubber = (1f - 1f / (90f * 0.55f / 200f + 1f)) * 200f;
        Assert.Equal(-rubber, ContentY, 3);
        // 1 stands for the top edge, so a gap above the content reads as more than 1.
        Assert.True(view.verticalNormalizedPosition > 1f);

        Pointer.PointerUp(X(0), Y(-50));
        Frames();
        Frames(14);
        // About three smoothing times later the spring has brought it nearly home.
        Assert.InRange(ContentY, -rubber * 0.1f, 0f);
        Frames(60);
        Assert.Equal(0f, ContentY, 2);
        float rest = ContentY;
        Frames(3);
        Assert.Equal(rest, ContentY);
        // The spring's way back has to be reported too: the held pull stood at about 1.05, which
        // would fail here if it were the last value.
        Assert.Equal(1f, values[^1].y, 2);
    }

    /// <summary>
    /// The pull is again 100 - 10 = 90 beyond the top. Clamped holds the content at 0, while
    /// Unrestricted follows the pointer one to one, with no rubber band, and stays at -90 after the
    /// release.
    /// </summary>
    [Theory]
    [InlineData(ScrollView.MovementType.Clamped, 0f, 0f)]
    [InlineData(ScrollView.MovementType.Unrestricted, -90f, -90f)]
    public void AClampedViewStopsAtItsEdgesAndAnUnrestrictedOneNeverSpringsBack(ScrollView.MovementType type, float held, float after)
    {
        ScrollView view = View(1000);
        view.movementType = type;
        view.inertia = false;
        Frames();
        Drag(0, 50, 0, -100, 10, release: false);
        Assert.Equal(held, ContentY, 3);
        Pointer.PointerUp(X(0), Y(-50));
        Frames(60);
        Assert.Equal(after, ContentY, 3);
    }

    /// <summary>
    /// With 800 units of room, y is (1 - value) * 800, so 0.25 gives 600, and x is -value * 800, so
    /// 0.5 gives -400. Vertically 1 is the top, horizontally 0 is the left edge.
    /// </summary>
    [Theory]
    [InlineData(true, 0f, 0f, 800f)]
    [InlineData(true, 1f, 0f, 0f)]
    [InlineData(true, 0.25f, 0f, 600f)]
    [InlineData(false, 0f, 0f, 0f)]
    [InlineData(false, 1f, -800f, 0f)]
    [InlineData(false, 0.5f, -400f, 0f)]
    public void NormalisedPositionsPutTheContentsEdgesOnTheViewsEdges(bool vertical, float value, float x, float y)
    {
        ScrollView view = vertical ? View(1000) : View(200, 1000, true, false);
        Frames();
        if (vertical) view.verticalNormalizedPosition = value;
        else view.horizontalNormalizedPosition = value;
        // No frame has run since the assignment, so the setter itself must move the content.
        Assert.Equal(new Vector2(x, y), m_content.anchoredPosition);
        Frames();
        Assert.Equal(value, vertical ? view.verticalNormalizedPosition : view.horizontalNormalizedPosition, 4);
        Assert.Equal(value, vertical ? view.normalizedPosition.y : view.normalizedPosition.x, 4);
    }

    [Fact]
    public void TheWheelOverAnItemBubblesToTheViewAndMovesItBySensitivity()
    {
        ScrollView view = View(1000);
        view.scrollSensitivity = 40;
        view.movementType = ScrollView.MovementType.Clamped;
        RectTransform item = Node("Item", 100, -50, 180, 60, m_content, record: false);
        item.anchorMin = item.anchorMax = new Vector2(0, 1);
        item.sceneObject.AddComponent<DragRecorder>().journal = null;
        Frames();
        HoverAt(X(0), Y(50));
        Pointer.Scroll(-1f);
        Frames();
        // The item's own scroll handler takes it; the view does not move.
        Assert.Equal(0f, ContentY);
        // Once the recorder is gone nothing on the item takes the event, and it bubbles up to the
        // view. The frame that follows lets the removal take effect before the next scroll.
        Object.Destroy(item.GetComponent<DragRecorder>());
        Frames();
        Pointer.Scroll(-1f);
        Frames();
        Assert.Equal(40f, ContentY, 3);
        // Thirty more notches of 40 would lead to 40 + 1200 = 1240, far beyond the 800 units of
        // room.
        for (int i = 0; i < 30; i++) Pointer.Scroll(-1f);
        Frames(31);
        // Clamped: the wheel stops at the bottom edge.
        Assert.Equal(800f, ContentY, 3);
    }

    /// <summary>
    /// The bar is a child of the view, not of the viewport, so it neither scrolls nor gets clipped
    /// with the content. It is pinned to the right edge at full height and 20 wide.
    /// </summary>
    private Scrollbar VerticalBar(ScrollView view, ScrollView.ScrollbarVisibility visibility)
    {
        var bar = Widget<Scrollbar>("Scrollbar Vertical", 0, 0, 20, 200, view.transform);
        var rt = (RectTransform)bar.transform;
        rt.anchorMin = new Vector2(1, 0);
        rt.anchorMax = new Vector2(1, 1);
        rt.pivot = new Vector2(1, 1);
        rt.sizeDelta = new Vector2(20, 0);
        rt.anchoredPosition = Vector2.zero;
        RectTransform area = Stretched("Sliding Area", rt, false);
        bar.handleRect = Stretched("Handle", area);
        // Bottom to top puts the bar's value 1 at the top, in step with
        // verticalNormalizedPosition.
        bar.direction = Scrollbar.Direction.BottomToTop;
        view.verticalScrollbar = bar;
        view.verticalScrollbarVisibility = visibility;
        view.verticalScrollbarSpacing = 4;
        return bar;
    }

    [Fact]
    public void TheScrollbarFollowsTheViewAndMovesIt()
    {
        ScrollView view = View(1000);
        view.inertia = false;
        Scrollbar bar = VerticalBar(view, ScrollView.ScrollbarVisibility.Permanent);
        Frames(2);
        // The handle's size is the visible share of the content: 200 / 1000.
        Assert.Equal(0.2f, bar.size, 3);
        Assert.Equal(1f, bar.value, 3);

        view.verticalNormalizedPosition = 0.5f;
        Frames();
        Assert.Equal(0.5f, bar.value, 3);
        // The bar drives the content at once through its value; the frame afterwards must not push
        // the old position back.
        bar.value = 0f;
        Assert.Equal(800f, ContentY, 3);
        Frames();
        Assert.Equal(0f, view.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void AnAutoHidingBarShowsOnlyWhileScrollingIsNeededAndCanGiveItsRoomToTheViewport()
    {
        ScrollView view = View(150);
        Scrollbar bar = VerticalBar(view, ScrollView.ScrollbarVisibility.AutoHideAndExpandViewport);
        Frames(2);
        Assert.False(bar.sceneObject.activeSelf);
        Assert.Equal(200f, m_viewport.rect.width, 3);

        // Growing from 150 to 600 exceeds the 200 tall view, so the bar appears and takes its
        // width of 20 and the spacing of 4 from the viewport, leaving 176.
        m_content.sizeDelta = new Vector2(200, 600);
        Frames(3);
        Assert.True(bar.sceneObject.activeSelf);
        Assert.Equal(200f - 20f - 4f, m_viewport.rect.width, 3);

        view.verticalScrollbarVisibility = ScrollView.ScrollbarVisibility.AutoHide;
        m_content.sizeDelta = new Vector2(200, 100);
        Frames(3);
        Assert.False(bar.sceneObject.activeSelf);
    }

    [Fact]
    public void TheDragHandlersWorkWhenCalledFromCodeAndOnlyForThePrimaryButton()
    {
        ScrollView view = View(1000);
        view.inertia = false;
        Frames();
        // The event is reused for both rounds. With the right button the begin and the drag must
        // leave the content alone.
        var e = new PointerEvent(Events) { button = PointerEvent.InputButton.Right, position = new Vector2(X(0), Y(0)) };
        view.OnBeginDrag(e);
        e.position = new Vector2(X(0), Y(70));
        view.OnDrag(e);
        Assert.Equal(0f, ContentY);

        e.button = PointerEvent.InputButton.Left;
        e.position = new Vector2(X(0), Y(0));
        view.OnInitializePotentialDrag(e);
        view.OnBeginDrag(e);
        e.position = new Vector2(X(0), Y(70));
        view.OnDrag(e);
        view.OnEndDrag(e);
        // All 70 units count, because the threshold belongs to the pointer's event handling and
        // not to the view's own handlers.
        Assert.Equal(70f, ContentY, 3);
    }
}
