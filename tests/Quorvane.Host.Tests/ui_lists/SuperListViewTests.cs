/*
 * Drives a ColumnListView through a simulated scene and checks which cells exist, where the
 * content sits and how it moves. View builds the hierarchy, and each test then calls LoadData,
 * which creates cells from the inactive templates until the view is full; stepping frames or
 * sending pointer events moves the content afterwards. Cells leaving use go to cellsFreed under
 * their type and are taken again by later loads. The expected numbers rest on the 200-unit view,
 * the 40-unit rows and frames of 0.02 seconds.
 */
using Quorvane.Engine;
using Quorvane.Engine.UI;
using static Quorvane.Host.Tests.UI.WidgetRun;

namespace Quorvane.Host.Tests.UI;

/// <summary>
/// The typed-cell scroll view: its cells, free lists and loads, and its scroll core (drags, spring,
/// fling, wheel, normalised position, bars). The view is 200 x 200 at the screen's centre; cells are
/// "Row" (40 high) and "Gap" (0 high) templates in a column with no spacing.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class SuperListViewTests
{
    /// <summary>
    /// Builds the list with the object switched off, so the view is enabled only once its content
    /// and direction are set. Init must follow the children, since the templates are taken from
    /// them, and a load needs getCellType in place. A null types function makes each cell a Row.
    /// </summary>
    private static ColumnListView View(WidgetRun run, Func<int, string> types = null, bool reverse = false)
    {
        RectTransform sv = run.Node("List", 0, 0, 200, 200, null, typeof(Image));
        sv.sceneObject.SetActive(false);
        RectTransform content = run.Node("Content", 0, 0, 200, 0, sv);
        // Anchors and pivot lie on the top edge, so anchoredPosition.y is 0 at the start and grows
        // as the list scrolls down.
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = Vector2.zero;
        content.anchoredPosition = Vector2.zero;
        var group = content.sceneObject.AddComponent<VerticalLayoutGroup>();
        group.childForceExpandHeight = false;
        group.childControlHeight = false;
        content.sceneObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        run.Node("Row", 0, 0, 200, 40, content, typeof(Image));
        run.Node("Gap", 0, 0, 200, 0, content);
        var view = sv.sceneObject.AddComponent<ColumnListView>();
        view.content = content;
        view.horizontal = false;
        view.reverseDirection = reverse;
        sv.sceneObject.SetActive(true);
        view.Init();
        view.getCellType = i => types?.Invoke(i) ?? "Row";
        return view;
    }

    /// <summary>
    /// The indexes in the order of cellsUsed, without sorting, so comparisons with it also check
    /// the order of the cells.
    /// </summary>
    private static int[] Shown(SuperListViewBase view) => view.cellsUsed.Select(c => c.index).ToArray();

    [Fact]
    public void TheTemplatesAreTheContentsChildrenNamedByType()
    {
        using var run = new WidgetRun();
        ColumnListView view = View(run);
        Assert.Equal(new[] { "Gap", "Row" }, view.cellTemplates.Keys.OrderBy(k => k));
        Assert.All(view.cellTemplates.Values, t => Assert.False(t.sceneObject.activeSelf));
        Assert.All(view.cellTemplates.Values, t => Assert.Equal(SuperListViewCell.INVALID_INDEX, t.index));
    }

    [Fact]
    public void AnEmptyListShowsNoCellAndReadsHalfWay()
    {
        using var run = new WidgetRun();
        ColumnListView view = View(run);
        view.LoadData(0, 0);
        Assert.Empty(view.cellsUsed);
        Assert.Equal(0.5f, view.verticalNormalizedPosition);
        // With no cells there is no range to scroll, so the write has no effect and the value
        // stays at 0.5.
        view.verticalNormalizedPosition = 0f;
        Assert.Equal(0.5f, view.verticalNormalizedPosition);
    }

    [Fact]
    public void LoadDataStartsAtTheOffsetWithTheContentAtTheTopAndFillsTheView()
    {
        using var run = new WidgetRun();
        ColumnListView view = View(run);
        var refreshed = new List<string>();
        view.onCellUIRefresh = (i, cell, type) => refreshed.Add(i + ":" + type);
        // Starts a list of 100 at index 10. Five rows cover the view; one more would reach only 40
        // below its bottom, short of the threshold of 60, so two are added and indexes 10 to 16
        // show.
        view.LoadData(100, 10);

        Assert.Equal(10, view.headIndex);
        Assert.Equal(0f, view.content.anchoredPosition.y);
        // Five rows of 40 fill the 200 of the view; then the view adds rows until a threshold (60) lies below its bottom.
        Assert.Equal(Enumerable.Range(10, 7), Shown(view));
        Assert.Equal(new[] { "10:Row", "11:Row", "12:Row", "13:Row", "14:Row" }, refreshed.Take(5));
        Assert.Equal(60f, view.threshold);
        // The active children must stand in index order, because the layout group places them by
        // sibling order; inactive templates are left out.
        Assert.Equal(Shown(view), Enumerable.Range(0, view.content.childCount).Select(i => view.content.GetChild(i))
            .Where(t => t.sceneObject.activeSelf).Select(t => t.GetComponent<SuperListViewCell>().index));
    }

    [Fact]
    public void InReverseDirectionTheListFillsFromItsEndBackwards()
    {
        using var run = new WidgetRun();
        ColumnListView view = View(run, reverse: true);
        var refreshed = new List<int>();
        view.onCellUIRefresh = (i, cell, type) => refreshed.Add(i);
        // The offset counts from the end here: 99 - 10 = 89 is made first, and the fill runs back
        // to 85, which becomes the head.
        view.LoadData(100, 10);
        Assert.Equal(new[] { 89, 88, 87, 86, 85 }, refreshed.Take(5));
        Assert.Equal(85, view.headIndex);
    }

    [Fact]
    public void AFillStopsAtTheFirstCellThatAddsNothing()
    {
        using var run = new WidgetRun();
        ColumnListView view = View(run, i => i == 2 ? "Gap" : "Row");
        // Turns off the later adjusting of cells, so only the result of the fill itself is seen.
        view.adjustCells = false;
        view.LoadData(10, 0);
        // Rows 0 and 1, then the gap at 2 stops the fill though the view is not full.
        Assert.Equal(3, view.tailIndex);
        Assert.Equal("Gap", view.cellsUsed[2].type);
    }

    [Fact]
    public void FreedCellsWaitUnderTheirTypeAndAReloadTakesTheSameObjectsInTheSameOrder()
    {
        using var run = new WidgetRun();
        ColumnListView view = View(run);
        var invalid = new List<int>();
        view.onCellInvalid = (i, cell, type) => invalid.Add(i);
        view.LoadData(100, 0);
        SceneObject[] first = view.cellsUsed.Select(c => c.sceneObject).ToArray();
        view.LoadData(100, 0);

        Assert.Equal(first, view.cellsUsed.Select(c => c.sceneObject));
        // A reload frees the cells from the last index to the first. Taking the latest freed first
        // then gives index 0 its former object, which is why the objects come back in the same
        // order.
        Assert.Equal(Enumerable.Range(0, first.Length).Reverse(), invalid);
        // Two rows are all this list needs, so the other cells stay in the free list, where they
        // can be inspected.
        view.LoadData(2, 0);
        SuperListViewCell freed = view.cellsFreed["Row"][0];
        Assert.Equal(SuperListViewCell.InvaildCellName, freed.name);
        Assert.False(freed.sceneObject.activeSelf);
        Assert.Equal(SuperListViewCell.INVALID_INDEX, freed.index);
        view.LoadData(100, 0);
        // A cell taken from the free list can still bear its freed name, so activeSelf and not the
        // name tells whether it is in use.
        Assert.Contains(view.cellsUsed, c => c.name == SuperListViewCell.InvaildCellName && c.sceneObject.activeSelf);
    }

    [Fact]
    public void KeepingTheScrollValueRefillsFromTheHeadAndAShortListReloadsFromTheStart()
    {
        using var run = new WidgetRun();
        ColumnListView view = View(run);
        view.LoadData(100, 20);
        view.content.anchoredPosition = new Vector2(0, 13);
        // The head 20 still exists among 200 entries, so the head and the 13 units of scroll are
        // kept. With only 20 entries the last index is 19, so the next load starts again at 0.
        view.LoadDataWithKeepScrollValue(200);
        Assert.Equal(20, view.headIndex);
        Assert.Equal(13f, view.content.anchoredPosition.y);
        view.LoadDataWithKeepScrollValue(20);
        Assert.Equal(0, view.headIndex);
        Assert.Equal(0f, view.content.anchoredPosition.y);
    }

    [Fact]
    public void AnUnboundedListHasNoEnd()
    {
        using var run = new WidgetRun();
        ColumnListView view = View(run);
        // A count of -1 means no bounds: cells can be made before index 0, giving a head of -1,
        // and past any tail. NewCellAtHead and NewCellAtTail return the size they added, so a
        // positive result means a cell was made.
        view.LoadData(-1, 0);
        Assert.True(view.NewCellAtHead() > 0f);
        Assert.Equal(-1, view.headIndex);
        for (int i = 0; i < 50; i++) Assert.True(view.NewCellAtTail() > 0f);
        Assert.Equal(0.5f, view.verticalNormalizedPosition);
    }

    [Fact]
    public void ScrollingToAnIndexAtASpeedEndsWithItsTopOnTheViewsTopAndAtNoSpeedReloads()
    {
        using var run = new WidgetRun();
        ColumnListView view = View(run);
        view.LoadData(100, 0);
        // A speed of 0 skips the animation, so index 30 is the head at once, without a frame being
        // stepped.
        view.SrollToIndex(30, 0f);
        Assert.Equal(30, view.headIndex);

        view.LoadData(100, 0);
        // 2000 units a second, 40 a frame: index 12 (480 down) takes twelve frames.
        view.SrollToIndex(12, 2000f);
        // Eight frames of 40 units cover about 320 of the 480, so the head must lie strictly
        // between start and target.
        run.Step(8);
        Assert.True(view.headIndex > 0 && view.headIndex < 12, "head at " + view.headIndex);
        run.Step(20);
        Bounds cell = view.GetBounds4Item(12);
        // The view is 200 high around its centre, so its top edge is at 100, where the top of row
        // 12 must stop.
        Assert.Equal(100f, cell.max.y, 2);
        Assert.Null(view.GetCellAtIndex(1000));
        // Index 100 is one past the last entry of 100; the test passes only if this call does not
        // throw.
        view.SrollToIndex(100, 5f);
    }

    [Fact]
    public void AnElasticOverDragIsScaledByTheRubberScaleAndSpringsBack()
    {
        using var run = new WidgetRun();
        ColumnListView view = View(run);
        view.rubberScale = 0.5f;
        view.LoadData(100, 0);
        run.Step();
        // Pulls down by 100 at the top of the list in ten moves and keeps holding, so the spring
        // does not act yet.
        run.Drag(0, 50, 0, -100, 10, release: false);
        // Only 90 of the 100 units enter the formula, one of the ten moves being left out. 90 *
        // 0.55 / 200 + 1 is 1.2475, which gives about 39.68, and the rubber scale halves it to
        // 19.84.
        float rubber = (1f - 1f / (90f * 0.55f / 200f + 1f)) * 200f * 0.5f;
        Assert.Equal(-rubber, view.content.anchoredPosition.y, 2);
        // Releases where the drag ended, 100 below 50; from here the spring pulls the content
        // back.
        run.Pointer.PointerUp(X(0), Y(-50));
        run.Step(80);
        Assert.Equal(0f, view.content.anchoredPosition.y, 2);
        Assert.Equal(Vector2.zero, view.Velocity);
    }

    [Fact]
    public void AFlingKeepsItsSpeedAtTheDecelerationRateAndTheCellsFollow()
    {
        using var run = new WidgetRun();
        ColumnListView view = View(run);
        view.LoadData(1000, 0);
        run.Step();
        run.Drag(0, -90, 0, 180, 9);
        run.Step();
        float v0 = view.Velocity.y;
        run.Step(50);
        // Fifty frames of 0.02 seconds make one second, after which 0.135 of the speed remains.
        // The tolerance is a thousandth of the starting speed.
        Assert.Equal(v0 * 0.135f, view.Velocity.y, v0 * 1e-3f);
        Assert.True(view.headIndex > 5, "head at " + view.headIndex);
        run.Step(400);
        // Decay alone would never reach exactly 0, so this checks that a very small speed is cut
        // to zero.
        Assert.Equal(0f, view.Velocity.y);
    }

    [Fact]
    public void TheWheelOnAVerticalViewTakesTheLargerHorizontalAmount()
    {
        using var run = new WidgetRun();
        ColumnListView view = View(run);
        view.scrollSensitivity = 10f;
        view.LoadData(100, 0);
        run.Step();
        // The horizontal 3 outweighs the vertical 1 and is used with its own sign: 3 * 10 = 30
        // down the list. A vertical amount is negated, so -2 in the next event adds 20 and gives
        // 50.
        view.OnScroll(new PointerEvent(run.Events) { scrollDelta = new Vector2(3, -1) });
        Assert.Equal(30f, view.content.anchoredPosition.y, 3);
        view.OnScroll(new PointerEvent(run.Events) { scrollDelta = new Vector2(0, -2) });
        Assert.Equal(50f, view.content.anchoredPosition.y, 3);
    }

    [Fact]
    public void TheNormalisedPositionAndTheBarCountTheWholeList()
    {
        using var run = new WidgetRun();
        ColumnListView view = View(run);
        var bar = run.Node("Bar", 120, 0, 20, 200, null, typeof(Image)).sceneObject.AddComponent<Scrollbar>();
        RectTransform area = run.Node("Area", 0, 0, 20, 200, bar.transform);
        bar.handleRect = run.Node("Handle", 0, 0, 20, 40, area, typeof(Image));
        bar.direction = Scrollbar.Direction.TopToBottom;
        view.verticalScrollbar = bar;
        view.LoadData(100, 0);
        run.Step(2);
        // Counted from the list's top: 0 there, 1 with its end at the view's bottom.
        Assert.Equal(0f, view.verticalNormalizedPosition, 3);
        // The view shows 200 of the list's 4000.
        Assert.Equal(0.05f, bar.size, 3);
        Assert.Equal(0f, bar.value, 3);

        view.verticalNormalizedPosition = 0.5f;
        run.Step(2);
        Assert.Equal(0.5f, view.verticalNormalizedPosition, 2);
        // Half of the scrollable 4000 - 200 = 3800 is 1900, which is 47.5 rows down. The range
        // leaves room for rows kept above the view's top.
        Assert.InRange(view.headIndex, 40, 50);
    }

    [Fact]
    public void LoadsWaitForInitAndMistakesOfTheScriptsRaise()
    {
        using var run = new WidgetRun();
        ColumnListView view = View(run, i => "Nothing");
        // No template is called Nothing, so the load raises instead of skipping the cell. A
        // missing getCellType raises in the same way when a cell is created directly.
        Assert.Throws<InvalidOperationException>(() => view.LoadData(5, 0));
        view.getCellType = null;
        Assert.Throws<InvalidOperationException>(() => view.CreateCellAdIndex(0, true));
    }
}
