/*
 * Checks the fixed-cell list through its refresh and recycle callbacks and the index range it
 * reports. The rig builds canvas, scroll view, template and list, and its callbacks write "fill i"
 * and "drop i" into one log. A test loads data, moves the content or changes the data, steps the
 * scene where the list has to follow a move, and compares the log, clearing it between phases so
 * that one comparison covers one action. Cells count from 0, and neighbours lie 100 + 10 = 110
 * apart.
 */
using Quorvane.Engine;
using Quorvane.Engine.UI;

namespace Quorvane.Host.Tests.UILists;

/// <summary>The fixed-cell list, headless: a vertical scroll view 300 wide whose cells come from a 100 x 100 template, 10 apart.</summary>
[Collection(EngineCollection.Name)]
public sealed class ListViewTests
{
    private sealed class Rig : IDisposable
    {
        public Rig(float viewHeight, float createInterval = 0f)
        {
            Scene = new HeadlessScene();
            var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
            View = ListScene.ScrollList("Cells", canvas.transform, 300, viewHeight).View;
            SceneObject o = View.sceneObject;
            // Content placed by a test has to stay there; an elastic or clamped view could pull it
            // back and shift the expected indices.
            View.movementType = ScrollView.MovementType.Unrestricted;
            var template = new SceneObject("cellNodeTemplate", typeof(RectTransform));
            // The template is never handed to the list, which has to find it under its own object,
            // so this child's name and parent are part of the set-up.
            template.transform.SetParent(o.transform, false);
            ((RectTransform)template.transform).sizeDelta = new Vector2(100, 100);
            // The list is added to an inactive object so that its intervals and callbacks are set
            // before activation wakes it.
            o.SetActive(false);
            List = o.AddComponent<ListView>();
            List.cellInterval = 10;
            List.createInterval = createInterval;
            List.onCellUIRefresh = (i, node) => Calls.Add("fill " + i);
            List.onCellInvalid = (i, node) => Calls.Add("drop " + i);
            o.SetActive(true);
        }

        public HeadlessScene Scene { get; }

        public ScrollView View { get; }

        public ListView List { get; }

        public List<string> Calls { get; } = new();

        public void Dispose() => Scene.Dispose();
    }

    /// <summary>
    /// The rows agree with height / 110 rounded to the nearest whole number, plus one: 400 / 110 =
    /// 3.6 gives 4 + 1 = 5, and 5 / 110 gives 0 + 1 = 1, so even a tiny viewport has a cell.
    /// </summary>
    [Theory]
    [InlineData(500f, 6)]
    [InlineData(400f, 5)]
    [InlineData(300f, 4)]
    [InlineData(5f, 1)]
    public void VisibleCellsCountTheStepsThatFitTheViewport(float height, int cells)
    {
        using var rig = new Rig(height);
        Assert.Equal(cells, rig.List.MaxVisibleCells);
    }

    [Fact]
    public void ScrollingRecyclesTheFirstCellsForTheNextIndices()
    {
        using var rig = new Rig(400);
        rig.List.LoadData(30);
        Assert.Equal(new[] { "fill 0", "fill 1", "fill 2", "fill 3", "fill 4" }, rig.Calls);
        Assert.Equal(new Vector3(50, -50, 0), rig.List.GetCellAtIndex(0).node.transform.localPosition);
        Assert.Equal(new Vector3(50, -160, 0), rig.List.GetCellAtIndex(1).node.transform.localPosition);
        rig.Scene.Step();
        rig.Calls.Clear();

        // 230 / 110 = 2.09, so cells 0 and 1 have left and the five cells now run from 2 to 6. The
        // log alternates drop and fill because each freed cell is reused before the next is
        // dropped.
        rig.View.content.anchoredPosition = new Vector2(0, 230);
        rig.Scene.Step();
        Assert.Equal(new[] { "drop 0", "fill 5", "drop 1", "fill 6" }, rig.Calls);
        Assert.Equal((2, 6), rig.List.GetCurrentOffsetBeginAndEndIndex());
        Assert.Equal(5, rig.List.GetAllUsedCells().Count);
        Assert.Equal(new Vector3(50, -50 - 6 * 110, 0), rig.List.GetCellAtIndex(6).node.transform.localPosition);
    }

    /// <summary>
    /// The first shown index is the target less (visible - 1) / 2 in whole numbers: 10 - 2 = 8 with
    /// five cells, 10 - 1 = 9 with four. It is held within 0 and 30 - 5 = 25, which the targets 1
    /// and 28 reach.
    /// </summary>
    [Theory]
    [InlineData(400f, 10, 8)]
    [InlineData(300f, 10, 9)]
    [InlineData(400f, 1, 0)]
    [InlineData(400f, 28, 25)]
    public void ScrollingToAnIndexPutsItInTheMiddleOfTheVisibleCells(float height, int index, int shown)
    {
        using var rig = new Rig(height);
        rig.List.LoadData(30);
        rig.List.ScrollToIndex(index, 0);
        rig.Scene.Step();
        Assert.Equal(shown, rig.List.GetCurrentOffsetBeginAndEndIndex().Item1);
    }

    [Fact]
    public void SpreadCreationGivesOneCellItsObjectPerInterval()
    {
        using var rig = new Rig(400, createInterval: 0.3f);
        rig.List.LoadData(30);
        Assert.Equal(4, rig.List.WaitingCells);
        Assert.True(rig.List.GetCellAtIndex(0).IsNodeCreate());
        Assert.False(rig.List.GetCellAtIndex(1).IsNodeCreate());
        // Cell 0 got its object during the load. Fourteen frames end inside the first 0.3 s
        // interval and four more pass it, so just one further cell is made.
        rig.Scene.Step(14);
        Assert.Equal(4, rig.List.WaitingCells);
        rig.Scene.Step(4);
        Assert.Equal(3, rig.List.WaitingCells);
        Assert.Contains("fill 1", rig.Calls);
        rig.Scene.Step(60);
        Assert.Equal(0, rig.List.WaitingCells);
        Assert.False(rig.List.IsScheduled("CreateCellNodeHandler"));
    }

    /// <summary>
    /// The argument is an index, not a count: AddData(1) adds one cell and refills from 1 on, and
    /// RemoveData(0) takes one away, drops the surplus last cell and refills from 0.
    /// </summary>
    [Fact]
    public void AddingAndRemovingRefreshTheShownCells()
    {
        using var rig = new Rig(400);
        rig.List.LoadData(3);
        rig.Calls.Clear();
        rig.List.AddData(1);
        Assert.Equal(4, rig.List.GetCellsCount());
        Assert.Equal(new[] { "fill 1", "fill 2", "fill 3" }, rig.Calls);
        rig.Calls.Clear();
        rig.List.RemoveData(0);
        Assert.Equal(3, rig.List.GetCellsCount());
        Assert.Equal(new[] { "drop 3", "fill 0", "fill 1", "fill 2" }, rig.Calls);
        Assert.Equal(3, rig.List.GetAllUsedCells().Count);
    }

    [Fact]
    public void WithoutATemplateLoadingFails()
    {
        using var scene = new HeadlessScene();
        var o = new SceneObject("Cells", typeof(RectTransform));
        o.AddComponent<ScrollView>().content = (RectTransform)new SceneObject("Content", typeof(RectTransform)).transform;
        o.SetActive(false);
        ListView list = o.AddComponent<ListView>();
        var e = Assert.Throws<InvalidOperationException>(() => list.LoadData(3));
        Assert.Equal("not exist cellnode template", e.Message);
    }
}
