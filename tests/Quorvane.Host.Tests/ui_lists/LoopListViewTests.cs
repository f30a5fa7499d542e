/*
 * Drives the pooled grid list through set-up, scrolling, refilling, locating and selection, and
 * checks the items it shows against the cell rectangles it computed. Most tests configure the
 * list, call InitListView, let the scene settle, then move the content or call the list again and
 * read the recorded fills. Layout settings go in before InitListView, because the cells are
 * computed from them there. Item and fill indices count from 1, while Cells and a rectangle's
 * Index count from 0. Items are created over frames, so tests that need them settle first; tests
 * of counts and points read them straight after the call.
 */
using Quorvane.Engine;
using Quorvane.Engine.UI;

namespace Quorvane.Host.Tests.UILists;

/// <summary>
/// The pooled grid list, headless. The list of <see cref="ListScene"/> is a window of 400 x 500 with
/// cells of 100 x 90 and a spacing of 10 below each: a block of 100, so 5 rows fit and with a cache
/// of 1 the pool holds 6 items per column.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class LoopListViewTests
{
    [Fact]
    public void ScrollingThroughTenThousandCellsReusesThePoolAndMakesNoObject()
    {
        using var scene = new ListScene();
        bool done = false;
        scene.List.InitListView(10000, scene.Fill, () => done = true, true);
        scene.Settle();

        Assert.True(done);
        Assert.Equal(6, scene.List.Items.Count);
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, scene.Fills.Select(f => f.Index));
        // Counted once the pool is complete, so an object made later by scrolling would show up as
        // a difference.
        int objects = scene.ObjectCount();
        var seen = new HashSet<int>(scene.Fills.Select(f => f.Index));

        // Down to the end at 200 units a frame: a refresh every second frame (one of the same movement is
        // skipped) still meets every cell in the 500-unit window.
        float end = 10000 * 100f - 500f;
        // With a refresh every second frame the window moves 400 between refreshes, less than its
        // height of 500, so no cell can pass unseen. A larger step could jump over cells and break
        // the check of the full range.
        for (float y = 0; y <= end; y += 200f)
        {
            scene.Content.anchoredPosition = new Vector2(0, y);
            scene.Step();
            foreach ((LoopListViewItem _, int index) in scene.Fills) seen.Add(index);
            scene.Fills.Clear();
        }
        // The loop stops at 999400, the last multiple of 200 below 999500, so the end is set on
        // its own. This move of 100 differs from the earlier ones of 200.
        scene.Content.anchoredPosition = new Vector2(0, end);
        scene.Step(2);
        foreach ((LoopListViewItem _, int index) in scene.Fills) seen.Add(index);

        Assert.Equal(Enumerable.Range(1, 10000), seen.OrderBy(i => i));
        Assert.Equal(objects, scene.ObjectCount());
        Assert.Equal(6, scene.Content.childCount);
        // The window from 999500 to 1000000 holds five rows, which leaves one of the six pooled
        // items parked.
        AssertShowsTheWindow(scene, 9996, 10000);
    }

    [Fact]
    public void EachVisibleCellHasOneItemAtItsPointAndFreeItemsWaitParked()
    {
        using var scene = new ListScene();
        scene.List.InitListView(50, scene.Fill, null, true);
        scene.Settle();
        // 1234 lies inside row 13 and not on a row's edge, so the window cuts the first and last
        // rows and shows six of them, as many as the pool has items.
        scene.Content.anchoredPosition = new Vector2(0, 1234);
        scene.Step(2);
        // The window from 1234 to 1734 shows rows 13 to 18 (1-based 13 .. 18: the cells spanning y -1250 .. -1750).
        AssertShowsTheWindow(scene, 13, 18);
    }

    /// <summary>Cells first..last (1-based) are each held by exactly one item placed at the cell's point; the others are parked.</summary>
    private static void AssertShowsTheWindow(ListScene scene, int first, int last)
    {
        var held = scene.List.Items.Where(i => i.IsIn).ToList();
        Assert.Equal(Enumerable.Range(first, last - first + 1), held.Select(i => i.index).OrderBy(i => i));
        foreach (LoopListViewItem item in held)
        {
            // The item's index is 1-based and the rectangle's 0-based, so the item with index 13
            // must hold rectangle 12.
            Assert.Equal(item.index - 1, item.mDRect.Index);
            // The two agree for lists whose content starts at the left, as here. In a
            // right-to-left list the item's x is the rectangle's x less the content width, so this
            // helper does not fit there.
            Assert.Equal(new Vector3(item.mDRect.mRect.x, item.mDRect.mRect.y, 0), item.transform.localPosition);
        }
        foreach (LoopListViewItem item in scene.List.Items.Where(i => !i.IsIn))
        {
            Assert.Null(item.mDRect);
            Assert.Equal(LoopListViewItem.HidePos, item.transform.localPosition);
        }
    }

    /// <summary>
    /// With blocks of 100, a height of 590 gives 5.9 rows: the part 0.9 is below 0.95, so 5 count
    /// as fitting, while 597 gives 5.97 and counts as 6. The pool instead rounds up and adds the
    /// cache row: 6 + 1 = 7 for both. Both numbers are multiplied by the columns, so 500 with two
    /// columns gives 5 x 2 = 10 and (5 + 1) x 2 = 12.
    /// </summary>
    [Theory]
    [InlineData(500f, 1, 5, 6)]
    [InlineData(590f, 1, 5, 7)]
    [InlineData(597f, 1, 6, 7)]
    [InlineData(500f, 2, 10, 12)]
    public void RowsCountAsFittingWhenMoreThanNinetyFivePercentFit(float height, int columns, int minCount, int pool)
    {
        using var scene = new ListScene(400f, height);
        scene.List.ColumnCount = columns;
        scene.List.InitListView(100, scene.Fill, null, true);
        Assert.Equal(minCount, scene.List.MinCount);
        Assert.Equal(pool, scene.List.RendererCount);
    }

    [Theory]
    [InlineData(LoopListView.LoopListType.Top2Bottom, 268f, -101f)]
    [InlineData(LoopListView.LoopListType.Bottom2Top, 268f, 101f)]
    [InlineData(LoopListView.LoopListType.Left2Right, 164f, -157f)]
    [InlineData(LoopListView.LoopListType.Right2Left, 400f - 164f, -157f)]
    public void GridPointsFollowTheDirection(LoopListView.LoopListType type, float x, float y)
    {
        using var scene = new ListScene();
        LoopListView list = scene.List;
        list.loopListType = type;
        list.ColumnCount = 3;
        list.padding = new Vector2(10, 20);
        list.CellSize = new Vector2(100, 50);
        list.SpacingSize = new Vector2(4, 6);
        list.InitListView(100, scene.Fill, null, true);
        Assert.Equal((60f, 45f), (list.PadX, list.PadY));
        Assert.Equal(new Rect(x, y, 100, 50), list.Cells[5].mRect);
    }

    [Fact]
    public void RightToLeftItemsSitFromTheContentsRightEdge()
    {
        using var scene = new ListScene();
        scene.List.loopListType = LoopListView.LoopListType.Right2Left;
        scene.List.CellSize = new Vector2(90, 100);
        scene.List.SpacingSize = new Vector2(10, 0);
        scene.List.InitListView(30, scene.Fill, null, true);
        scene.Settle();
        // The rectangle still measures from the left edge, 400 - 45 = 355. The item below stands
        // at -45, which is 355 - 400, because the content's pivot is its top right corner.
        Assert.Equal(400f - 45f, scene.List.Cells[0].mRect.x);
        LoopListViewItem first = scene.List.Items.Single(i => i.index == 1 && i.IsIn);
        Assert.Equal(-45f, first.transform.localPosition.x, 3);
        Assert.Equal(new Vector2(1, 1), scene.Content.pivot);
    }

    [Fact]
    public void AFewCellsOfACentredListAreCentredInBothAxesAndTheListNeitherScrollsNorClips()
    {
        using var scene = new ListScene(600f, 400f);
        LoopListView list = scene.List;
        list.isCenter = true;
        list.ColumnCount = 3;
        list.padding = new Vector2(33, 44);
        list.CellSize = new Vector2(100, 50);
        list.SpacingSize = new Vector2(10, 10);
        list.InitListView(2, scene.Fill, null, true);
        scene.Settle();

        // The block is 50 + 10 = 60 high and 400 / 60 = 6.67, so 6 rows of 3 columns fit. Two
        // cells are fewer than 18, which is what brings on centring and switches scrolling and
        // clipping off.
        Assert.Equal(18, list.MinCount);
        // The padding of 33 and 44 plays no part here. Two cells and one gap are 210 wide, so in a
        // window of 600 they start at 195 and their centres lie at 245 and 355; the single row is
        // centred at 400 / 2 = 200.
        Assert.Equal(new Vector2(245, -200), list.Cells[0].mRect.position);
        Assert.Equal(new Vector2(355, -200), list.Cells[1].mRect.position);
        Assert.False(scene.ScrollView.vertical);
        Assert.False(scene.ScrollView.horizontal);
        Assert.False(scene.ListObject.GetComponent<RectMask2D>().enabled);
        Assert.False(scene.ListObject.GetComponent<Image>().raycastTarget);
    }

    [Fact]
    public void AListLongerThanItsWindowScrollsClipsAndTakesHits()
    {
        using var scene = new ListScene();
        // Six cells are one more than the five that fit, the smallest count for which this list
        // has to scroll.
        scene.List.InitListView(6, scene.Fill, null, true);
        scene.Settle();
        Assert.True(scene.ScrollView.vertical);
        Assert.False(scene.ScrollView.horizontal);
        Assert.True(scene.ListObject.GetComponent<RectMask2D>().enabled);
        Assert.True(scene.ListObject.GetComponent<Image>().raycastTarget);
        // The content is as high as the padding and the six blocks.
        Assert.Equal(new Vector2(400, 600), scene.Content.sizeDelta);
    }

    [Fact]
    public void ARefillWithMinusOneKeepsTheCountAndFillsEveryVisibleCellAgain()
    {
        using var scene = new ListScene();
        scene.List.InitListView(20, scene.Fill, null, true);
        scene.Settle();
        scene.Fills.Clear();
        bool done = false;
        // No frame is stepped after this call, so the fills and the completion must both happen
        // inside it. The indices are sorted before the comparison because the order in which items
        // are refilled is not part of the rule.
        scene.List.RefreshListData(scene.Fill, -1, true, () => done = true, true);
        Assert.Equal(20, scene.List.MaxSize);
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, scene.Fills.Select(f => f.Index).OrderBy(i => i));
        Assert.True(done);
    }

    [Fact]
    public void MinusOneOnAListNotSetUpGivesAnEmptyList()
    {
        using var scene = new ListScene();
        // There is no earlier count to keep, so -1 comes out as 0 and nothing is filled.
        scene.List.RefreshListData(scene.Fill, -1, true, null, true);
        scene.Settle();
        Assert.Equal(0, scene.List.MaxSize);
        Assert.Empty(scene.Fills);
        Assert.DoesNotContain(scene.List.Items, i => i.IsIn);
    }

    [Fact]
    public void ASecondCallDuringTheSetUpWaitsAndOnlyItsCompletionRuns()
    {
        using var scene = new ListScene();
        var done = new List<string>();
        scene.List.InitListView(20, scene.Fill, () => done.Add("first"), true);
        // One frame starts the set-up without finishing it, which the IsCreating check confirms;
        // settling here would make the second call an ordinary one.
        scene.Step();
        Assert.True(scene.List.IsCreating);
        scene.List.InitListView(8, scene.Fill, () => done.Add("second"), true);
        scene.Settle();
        // The extra frames would expose a late completion of the first call, which has to be
        // discarded along with its count of 20.
        scene.Step(2);
        Assert.Equal(new[] { "second" }, done);
        Assert.Equal(8, scene.List.MaxSize);
    }

    [Fact]
    public void ACountChangeJumpsBackToTheStartAndMakesMissingItemsAtOnce()
    {
        using var scene = new ListScene();
        scene.List.InitListView(3, scene.Fill, null, true);
        scene.Settle();
        scene.Content.anchoredPosition = new Vector2(0, 40);
        // The asserts follow without a step, so the jump to the start, the 200 cells and the full
        // pool of six are all done before the call returns.
        scene.List.RefreshListData(scene.Fill, 200, true, null, true);
        Assert.Equal(new Vector2(0, 0), scene.Content.anchoredPosition);
        Assert.Equal(200, scene.List.Cells.Count);
        Assert.Equal(6, scene.List.Items.Count);
    }

    [Fact]
    public void ARefreshMovedExactlyAsFarAsTheLastOneIsSkippedOnceAndSmallMovesAreSkipped()
    {
        using var scene = new ListScene();
        scene.List.InitListView(100, scene.Fill, null, true);
        scene.Settle();
        scene.Fills.Clear();
        int[] Filled() => scene.Fills.Select(f => f.Index).ToArray();

        // The window now runs from 100 to 600, so cell 6 comes in and cell 1 leaves.
        scene.Content.anchoredPosition = new Vector2(0, 100);
        scene.Step();
        Assert.Equal(new[] { 6 }, Filled());
        // 100 again: skipped, however long the content then rests there... for one frame.
        scene.Content.anchoredPosition = new Vector2(0, 200);
        scene.Step();
        Assert.Equal(new[] { 6 }, Filled());
        // The content has not moved since the last frame, yet the refresh that was held back now
        // runs and brings in cell 7.
        scene.Step();
        Assert.Equal(new[] { 6, 7 }, Filled());

        // Cell 9 comes into the window past 300: a move of 0.04 over that line is not followed, one of 0.12 is.
        scene.Content.anchoredPosition = new Vector2(0, 299.98f);
        // The move of 99.98 is not equal to the last one of 100, so it is followed at once. The
        // window ends at 799.98, just short of cell 9, which starts at 800.
        scene.Step();
        Assert.Equal(new[] { 6, 7, 8 }, Filled());
        scene.Content.anchoredPosition = new Vector2(0, 300.02f);
        scene.Step();
        Assert.Equal(new[] { 6, 7, 8 }, Filled());
        scene.Content.anchoredPosition = new Vector2(0, 300.1f);
        scene.Step();
        Assert.Equal(new[] { 6, 7, 8, 9 }, Filled());
    }

    [Theory]
    [InlineData(LoopListView.LoopListType.Top2Bottom, 2, 0f, 250f)]
    [InlineData(LoopListView.LoopListType.Bottom2Top, 2, 0f, -250f)]
    [InlineData(LoopListView.LoopListType.Left2Right, 1, -400f, 0f)]
    [InlineData(LoopListView.LoopListType.Right2Left, 1, 400f, 0f)]
    public void LocatingACellPutsItsRowAtTheStart(LoopListView.LoopListType type, int columns, float x, float y)
    {
        using var scene = new ListScene();
        scene.List.loopListType = type;
        scene.List.ColumnCount = columns;
        scene.List.CellSize = new Vector2(90, 90);
        scene.List.SpacingSize = new Vector2(10, 10);
        scene.List.InitListView(100, scene.Fill, null, true);
        scene.Settle();
        // The index is 1-based. In the one-column horizontal lists four blocks of 100 lie before
        // cell 5, so the content moves by 400: to the left when the list runs left to right, and
        // to the right when it runs the other way.
        scene.List.LocateRenderItemAtIndex(5, 0, true, true);
        Assert.Equal(new Vector2(x, y), scene.Content.anchoredPosition);
    }

    [Fact]
    public void ALocateOutsideTheCellsFailsAndAListThatFitsLocatesTheStart()
    {
        using var scene = new ListScene();
        scene.List.InitListView(4, scene.Fill, null, true);
        scene.Settle();
        // The target is 0-based, so with four cells 3 is the last valid one and 4 is the first to
        // fail. All four rows fit the window, which is why locating cell 3 leaves the content at
        // zero.
        var e = Assert.Throws<InvalidOperationException>(() => scene.List.LocateRenderItemAtTarget(4, 0, false, true));
        Assert.Equal("Locate Index Error 4", e.Message);
        scene.List.LocateRenderItemAtTarget(3, 0, false, true);
        Assert.Equal(Vector2.zero, scene.Content.anchoredPosition);
    }

    [Fact]
    public void AGlideMovesTheContentAtTheEndOfEachFrameUntilItArrives()
    {
        using var scene = new ListScene();
        scene.List.InitListView(100, scene.Fill, null, true);
        scene.Settle();
        // Target 10 has ten blocks of 100 before it. The glide covers these 1000 units evenly, 200
        // in each of five frames, and the sixth recorded value shows that it stays there. The item
        // shown for it carries the 1-based index 11.
        scene.List.LocateRenderItemAtTarget(10, 0.1f, false, true);
        Assert.True(scene.List.IsGliding);
        var path = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            scene.Step();
            path.Add(scene.Content.anchoredPosition.y);
        }
        Assert.Equal(new[] { 200f, 400f, 600f, 800f, 1000f, 1000f }, path.Select(p => MathF.Round(p, 2)));
        Assert.False(scene.List.IsGliding);
        // The last step moved as far as the one before: the list follows a frame later.
        scene.Step(2);
        Assert.Contains(scene.List.Items, i => i.IsIn && i.index == 11);
    }

    [Fact]
    public void SelectionShowsOneItemPressedAndAClickMovesIt()
    {
        using var scene = new ListScene();
        // Items are made from the template, so the button has to be on it before the list creates
        // them, and the selection is set up first so that item 2 shows pressed from the start.
        scene.Template.AddComponent<ButtonPro>();
        scene.List.InitBtnList(true, 2, "");
        scene.List.InitListView(10, scene.Fill, null, true);
        scene.Settle();
        // The item is looked up again on each use because pooled items can change cells; parked
        // ones are left out.
        ButtonPro Button(int index) => scene.List.Items.Single(i => i.IsIn && i.index == index)._Button;

        Assert.Equal(ButtonPro.ButtonState.Press, Button(2).buttonState);
        Assert.Equal(ButtonPro.ButtonState.Normal, Button(1).buttonState);

        Button(4).onClickLoopItem();
        Assert.Equal(4, scene.List.LastIndex);
        Assert.Equal(ButtonPro.ButtonState.Press, Button(4).buttonState);
        Assert.Equal(ButtonPro.ButtonState.Normal, Button(2).buttonState);

        // A click on the selected item keeps it pressed and does not toggle it.
        Button(4).onClickLoopItem();
        Assert.Equal(ButtonPro.ButtonState.Press, Button(4).buttonState);

        // With false as the first argument the given index 1 is ignored and the selection stays at
        // 4.
        scene.List.InitBtnList(false, 1, "");
        Assert.Equal(4, scene.List.LastIndex);
    }

    [Fact]
    public void ATemplateWithoutItsItemComponentIsReportedAndShowsNothing()
    {
        using var scene = new ListScene();
        scene.List.RenderGO = new SceneObject("Bare", typeof(RectTransform));
        scene.List.InitListView(10, scene.Fill, null, true);
        // Many frames are run so that a report repeated on later frames would be caught; the check
        // for a single message depends on it.
        scene.Step(20);
        Assert.Contains("List没有为Item添加LoopListViewItem", scene.Scene.Messages(LogType.Error));
        Assert.Single(scene.Scene.Messages(LogType.Error), m => m.Contains("LoopListViewItem"));
        Assert.Empty(scene.List.Items);
        Assert.Empty(scene.Fills);
    }

    [Fact]
    public void TheItemHookRunsOnEveryNewItem()
    {
        using var scene = new ListScene();
        var made = new List<UIComponent>();
        // The hook is static and outlives this scene, so it is cleared in the finally block;
        // otherwise items of later tests would be added to this list too.
        LoopListView.initTextFunc = made.Add;
        try
        {
            scene.List.InitListView(10, scene.Fill, null, true);
            scene.Settle();
        }
        finally
        {
            LoopListView.initTextFunc = null;
        }
        Assert.Equal(scene.List.Items, made.Cast<LoopListViewItem>());
    }

    /// <summary>
    /// Two 10-wide cells overlap only if their origins differ by less than 10 on both axes: 9.9
    /// still overlaps, while 10 merely touches, on either side.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, 10f, true)]
    [InlineData(10f, 0f, 10f, 10f, false)]
    [InlineData(-10f, 0f, 10f, 10f, false)]
    [InlineData(5f, 9.9f, 10f, 10f, true)]
    [InlineData(0f, -10f, 10f, 10f, false)]
    public void CellsOverlapStrictlyAndTouchingIsNotOverlapping(float x, float y, float w, float h, bool overlaps)
    {
        var cell = new DynamicRect(0, 0, 10, 10, 3);
        Assert.Equal(overlaps, cell.Overlaps(new Rect(x, y, w, h)));
        Assert.Equal(overlaps, cell.Overlaps(new DynamicRect(x, y, w, h, 0)));
        Assert.Equal("index:3,x:0,y:0,w:10,h:10", cell.ToString());
        Assert.Equal(-1, cell.ItemIndex);
    }

    [Fact]
    public void HidingAnItemAlreadyParkedDoesNotMoveIt()
    {
        using var scene = new ListScene();
        var o = new SceneObject("Parked", typeof(RectTransform));
        LoopListViewItem item = o.AddComponent<LoopListViewItem>();
        // The x of 5 and z of 3 would be lost if the parked position were assigned again, so their
        // survival proves that hiding left the item alone. From y = 6 the same call does move it.
        o.transform.localPosition = new Vector3(5, -9999, 3);
        item.SetSelfActive(false);
        Assert.Equal(new Vector3(5, -9999, 3), o.transform.localPosition);
        o.transform.localPosition = new Vector3(5, 6, 7);
        item.SetSelfActive(false);
        Assert.Equal(LoopListViewItem.HidePos, o.transform.localPosition);
        o.SetActive(false);
        item.SetSelfActive(true);
        Assert.True(o.activeSelf);
        // IsIn follows the rectangle alone: holding one means in use, and null frees the item.
        item.SetDRect(new DynamicRect(0, 0, 1, 1, 0));
        Assert.True(item.IsIn);
        item.SetDRect(null);
        Assert.False(item.IsIn);
    }
}
