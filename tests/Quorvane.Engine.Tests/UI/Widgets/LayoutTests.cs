/*
 * Checks the layout groups, the content size fitter, the size queries and the staged canvas update
 * that drives them. For the table of cases, Build creates the named layout and returns rectangles
 * with their expected values, one frame is stepped, and each result is compared in its parent's
 * space. Nothing is laid out while a case is being built, so components and children can be added
 * in steps. The remaining tests cover when a rebuild happens, how several sources of a size are
 * combined, and the order in which canvas elements are called.
 */
using Quorvane.Engine.UI;

namespace Quorvane.Engine.Tests.UI.Widgets;

/// <summary>
/// Layout groups, fitters and nested layouts against rectangles worked out by hand. Each case
/// builds a group under an overlay canvas, runs a frame (the canvas step lays it out) and reads
/// every child's rectangle in its parent's space as (x, y, width, height), y up.
/// </summary>
public sealed class LayoutTests : HostedTest
{
    /// <summary>
    /// Parent of the groups under test; xUnit makes a new instance of the class, and so a new
    /// canvas, for each case.
    /// </summary>
    private readonly Canvas m_canvas;

    public LayoutTests()
    {
        m_canvas = new SceneObject("Canvas").AddComponent<Canvas>();
    }

    /// <summary>
    /// Shares its name with the rectangle struct: a plain call reaches this method, while "new
    /// Rect" makes a value. The parent is set without keeping the world position, so the new object
    /// sits at its parent's centre.
    /// </summary>
    private static RectTransform Rect(string name, Transform parent, float w, float h)
    {
        var rt = (RectTransform)new SceneObject(name, typeof(RectTransform)).transform;
        rt.SetParent(parent, false);
        rt.sizeDelta = new Vector2(w, h);
        return rt;
    }

    /// <summary>
    /// Adds a child with a LayoutElement. A negative size means the element has no opinion on it.
    /// The w and h arguments show in the result only on an axis the group does not control, or for
    /// a child that ignores layout.
    /// </summary>
    private static RectTransform Leaf(Transform parent, float minW = -1, float prefW = -1, float minH = -1, float prefH = -1,
        float flexW = -1, float flexH = -1, float w = 40, float h = 40)
    {
        // The child count is read before the new child is attached, so siblings are named Leaf0,
        // Leaf1 and so on.
        RectTransform rt = Rect("Leaf" + parent.childCount, parent, w, h);
        var e = rt.sceneObject.AddComponent<LayoutElement>();
        e.minWidth = minW;
        e.preferredWidth = prefW;
        e.minHeight = minH;
        e.preferredHeight = prefH;
        e.flexibleWidth = flexW;
        e.flexibleHeight = flexH;
        return rt;
    }

    /// <summary>
    /// The rectangle is measured from the object's own pivot, and localPosition places that pivot
    /// relative to the parent's pivot. Their sum is the lower left corner in the parent's space, so
    /// changing a parent's pivot shifts the expected values of its children.
    /// </summary>
    private static Rect InParent(RectTransform rt)
    {
        Rect r = rt.rect;
        Vector3 p = rt.localPosition;
        return new Rect(p.x + r.x, p.y + r.y, r.width, r.height);
    }

    /// <summary>
    /// Runs configure as soon as the component is added, before the caller attaches children.
    /// </summary>
    private RectTransform Group<T>(float w, float h, Action<T> configure) where T : LayoutGroup
    {
        RectTransform g = Rect("Group", m_canvas.transform, w, h);
        configure(g.sceneObject.AddComponent<T>());
        return g;
    }

    // Each case builds its layout and answers the rectangles to check, in order, with the expected values.
    public static TheoryData<string> Cases => new()
    {
        "vertical, padding and spacing, expand width",
        "vertical, centred, expand width",
        "horizontal, flexible share of the surplus, heights kept",
        "horizontal, squeezed between minimum and preferred",
        "horizontal, reversed, uncontrolled widths centred in their cells",
        "vertical, a child that ignores layout is left alone",
        "grid, flexible columns",
        "grid, two fixed columns from the lower right, vertical first",
        "grid, fixed rows",
        "fitter, vertical group grows to its preferred height",
        "fitter, minimum width of a horizontal group",
        "nested, a row inside a column",
    };

    /// <summary>
    /// The names must match those in Cases exactly, as they select the branch. Both returned arrays
    /// must have the same order, because the test pairs them by index.
    /// </summary>
    private (RectTransform[] Rects, Rect[] Expected) Build(string name)
    {
        switch (name)
        {
            case "vertical, padding and spacing, expand width":
            {
                RectTransform g = Group<VerticalLayoutGroup>(400, 300, v =>
                {
                    // The arguments are left, right, top and bottom.
                    v.padding = new RectOffset(10, 10, 10, 10);
                    v.spacing = 5;
                    v.childForceExpandHeight = false;
                });
                var a = Leaf(g, prefH: 50);
                var b = Leaf(g, prefH: 70);
                var c = Leaf(g, prefH: 30);
                // The group spans x -200 to 200 and y -150 to 150. Inside the padding the width is
                // 380 from -190 and the top is 140. The children go down from there: 140 - 50 =
                // 90, then 90 - 5 - 70 = 15, then 15 - 5 - 30 = -20.
                return (new[] { a, b, c }, new[] { new Rect(-190, 90, 380, 50), new Rect(-190, 15, 380, 70), new Rect(-190, -20, 380, 30) });
            }
            case "vertical, centred, expand width":
            {
                RectTransform g = Group<VerticalLayoutGroup>(400, 300, v =>
                {
                    v.padding = new RectOffset(10, 10, 10, 10);
                    v.spacing = 5;
                    v.childForceExpandHeight = false;
                    // Moves the column as a whole: of the 120 left over, half goes above it, so
                    // the first child's top is 140 - 60 = 80 and its lower edge 30. The widths
                    // stay expanded.
                    v.childAlignment = TextAnchor.MiddleCenter;
                });
                var a = Leaf(g, prefH: 50);
                var b = Leaf(g, prefH: 70);
                var c = Leaf(g, prefH: 30);
                // 180 of 300 used: the column starts 60 below the top padding.
                return (new[] { a, b, c }, new[] { new Rect(-190, 30, 380, 50), new Rect(-190, -45, 380, 70), new Rect(-190, -80, 380, 30) });
            }
            case "horizontal, flexible share of the surplus, heights kept":
            {
                RectTransform g = Group<HorizontalLayoutGroup>(300, 100, hg =>
                {
                    hg.spacing = 10;
                    // The group still positions the children vertically but leaves their heights
                    // as Leaf set them.
                    hg.childControlHeight = false;
                });
                // Each child ends up 50 + 95 = 145 wide, so the second starts at -150 + 145 + 10 =
                // 5. The lower edge is 50 - 40 = 10.
                var a = Leaf(g, prefW: 50);
                var b = Leaf(g, prefW: 50);
                // 190 left over, 95 to each; heights stay 40, at the top.
                return (new[] { a, b }, new[] { new Rect(-150, 10, 145, 40), new Rect(5, 10, 145, 40) });
            }
            case "horizontal, squeezed between minimum and preferred":
            {
                RectTransform g = Group<HorizontalLayoutGroup>(100, 50, hg =>
                {
                    hg.childForceExpandWidth = false;
                    // Without this the children would be stretched to the group's 50; here they
                    // keep their preferred 20 at the top, with the lower edge at 25 - 20 = 5.
                    hg.childForceExpandHeight = false;
                });
                // Each width is interpolated between minimum and preferred: 30 + 0.4 * (80 - 30) =
                // 50.
                var a = Leaf(g, minW: 30, prefW: 80, prefH: 20);
                var b = Leaf(g, minW: 30, prefW: 80, prefH: 20);
                // 100 between the minimum 60 and the preferred 160: 40 % of the way, 50 each.
                return (new[] { a, b }, new[] { new Rect(-50, 5, 50, 20), new Rect(0, 5, 50, 20) });
            }
            case "horizontal, reversed, uncontrolled widths centred in their cells":
            {
                RectTransform g = Group<HorizontalLayoutGroup>(200, 60, hg =>
                {
                    hg.reverseArrangement = true;
                    hg.childControlWidth = false;
                    hg.childControlHeight = false;
                    hg.childAlignment = TextAnchor.MiddleCenter;
                });
                // The group controls neither axis, so these sizes are kept and also serve as the
                // basis of the cells: 40 + 50 = 90 and 60 + 50 = 110. The second child's cell runs
                // from -100 to 10 with its centre at -45, giving x -75; the first child's runs
                // from 10 to 100 with its centre at 55, giving x 35.
                var a = Leaf(g, w: 40, h: 20);
                var b = Leaf(g, w: 60, h: 20);
                // 100 left over, 50 more to each cell (force-expanded); b's cell of 110 first, each child centred in its cell.
                return (new[] { a, b }, new[] { new Rect(35, -10, 40, 20), new Rect(-75, -10, 60, 20) });
            }
            case "vertical, a child that ignores layout is left alone":
            {
                RectTransform g = Group<VerticalLayoutGroup>(100, 100, v => v.childForceExpandHeight = false);
                var a = Leaf(g, prefH: 30);
                var skipped = Leaf(g, prefH: 30, w: 10, h: 10);
                // The child takes up no room, so the third child follows the first directly: 20 -
                // 20 = 0. Its own rectangle stays 10 x 10 around (7, 7), which starts at (2, 2).
                skipped.GetComponent<LayoutElement>().ignoreLayout = true;
                skipped.anchoredPosition = new Vector2(7, 7);
                var c = Leaf(g, prefH: 20);
                return (new[] { a, skipped, c }, new[] { new Rect(-50, 20, 100, 30), new Rect(2, 2, 10, 10), new Rect(-50, 0, 100, 20) });
            }
            case "grid, flexible columns":
            {
                RectTransform g = Group<GridLayoutGroup>(320, 200, gr =>
                {
                    gr.cellSize = new Vector2(100, 50);
                    gr.spacing = new Vector2(10, 10);
                });
                var cells = new RectTransform[5];
                // The leaves have no sizes of their own to offer; the grid gives each one the cell
                // size. Columns step by 110 from -160, and the second row lies at 50 - 10 - 50 =
                // -10.
                for (int i = 0; i < 5; i++) cells[i] = Leaf(g);
                // Three columns fit (3 × 100 + 2 × 10 = 320): two rows.
                return (cells, new[]
                {
                    new Rect(-160, 50, 100, 50), new Rect(-50, 50, 100, 50), new Rect(60, 50, 100, 50),
                    new Rect(-160, -10, 100, 50), new Rect(-50, -10, 100, 50),
                });
            }
            case "grid, two fixed columns from the lower right, vertical first":
            {
                RectTransform g = Group<GridLayoutGroup>(200, 200, gr =>
                {
                    gr.cellSize = new Vector2(50, 50);
                    gr.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
                    // Three cells in two columns need two rows, so the block is 100 x 100 and,
                    // once centred, spans -50 to 50 on both axes.
                    gr.constraintCount = 2;
                    gr.startCorner = GridLayoutGroup.Corner.LowerRight;
                    gr.startAxis = GridLayoutGroup.Axis.Vertical;
                    gr.childAlignment = TextAnchor.MiddleCenter;
                });
                var cells = new RectTransform[3];
                for (int i = 0; i < 3; i++) cells[i] = Leaf(g);
                // A 2 × 2 block centred: the first cell lower right, the second above it, the third lower left.
                return (cells, new[] { new Rect(0, -50, 50, 50), new Rect(0, 0, 50, 50), new Rect(-50, -50, 50, 50) });
            }
            case "grid, fixed rows":
            {
                RectTransform g = Group<GridLayoutGroup>(300, 100, gr =>
                {
                    gr.cellSize = new Vector2(40, 40);
                    gr.spacing = new Vector2(5, 5);
                    // Only the left and top sides are padded: the first cell starts at x -150 + 10
                    // = -140 and its lower edge is 50 - 10 - 40 = 0. The steps are 45 on both
                    // axes.
                    gr.padding = new RectOffset(10, 0, 10, 0);
                    gr.constraint = GridLayoutGroup.Constraint.FixedRowCount;
                    gr.constraintCount = 2;
                });
                var cells = new RectTransform[3];
                for (int i = 0; i < 3; i++) cells[i] = Leaf(g);
                // Two rows make two columns; filled row by row: a, b on top, c below a.
                return (cells, new[] { new Rect(-140, 0, 40, 40), new Rect(-95, 0, 40, 40), new Rect(-140, -45, 40, 40) });
            }
            case "fitter, vertical group grows to its preferred height":
            {
                RectTransform g = Group<VerticalLayoutGroup>(200, 10, v =>
                {
                    v.padding = new RectOffset(0, 0, 5, 5);
                    v.spacing = 10;
                    v.childForceExpandHeight = false;
                });
                // With the pivot on the top edge, that edge stays at the canvas centre while the
                // fitter changes the height from 10 to 120. It also makes the top edge y = 0 for
                // the children: 0 - 5 - 40 = -45, then -45 - 10 - 60 = -115.
                g.pivot = new Vector2(0.5f, 1f);
                var f = g.sceneObject.AddComponent<ContentSizeFitter>();
                f.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
                var a = Leaf(g, prefH: 40);
                var b = Leaf(g, prefH: 60);
                // 5 + 40 + 10 + 60 + 5 = 120, grown downwards from the top edge at 0.
                return (new[] { g, a, b }, new[] { new Rect(-100, -120, 200, 120), new Rect(-100, -45, 200, 40), new Rect(-100, -115, 200, 60) });
            }
            case "fitter, minimum width of a horizontal group":
            {
                RectTransform g = Group<HorizontalLayoutGroup>(10, 30, hg =>
                {
                    hg.padding = new RectOffset(3, 7, 0, 0);
                    hg.spacing = 4;
                    hg.childForceExpandHeight = false;
                });
                // With the pivot on the left edge the group grows to the right from x = 0, and the
                // children are measured from that edge: 3 for the first, 3 + 20 + 4 = 27 for the
                // second.
                g.pivot = new Vector2(0f, 0.5f);
                var f = g.sceneObject.AddComponent<ContentSizeFitter>();
                // The fitted width is just the sum of the minimums, so nothing is left to bring
                // the children nearer to their preferred 90.
                f.horizontalFit = ContentSizeFitter.FitMode.MinSize;
                var a = Leaf(g, minW: 20, prefW: 90, prefH: 30);
                var b = Leaf(g, minW: 16, prefW: 90, prefH: 30);
                // Minimum 3 + 20 + 4 + 16 + 7 = 50: the children get their minimum widths.
                return (new[] { g, a, b }, new[] { new Rect(0, -15, 50, 30), new Rect(3, -15, 20, 30), new Rect(27, -15, 16, 30) });
            }
            case "nested, a row inside a column":
            {
                RectTransform g = Group<VerticalLayoutGroup>(400, 300, v => v.childForceExpandHeight = false);
                // This starting size does not survive: the column controls both axes and replaces
                // it with 400 x 50.
                RectTransform row = Rect("Row", g, 10, 10);
                row.sceneObject.AddComponent<HorizontalLayoutGroup>().childForceExpandHeight = false;
                // The two leaves are measured from the row's centre and not the column's. The
                // row's 400 minus the preferred 200 leaves 100 more for each, so both are 200
                // wide; their lower edges are 25 - 30 = -5 and 25 - 50 = -25.
                var a = Leaf(row, prefW: 100, prefH: 30);
                var b = Leaf(row, prefW: 100, prefH: 50);
                var below = Leaf(g, prefH: 20);
                // The row is as tall as its tallest child (50) and as wide as the column; its cells share the width,
                // each as tall as it prefers, at the top.
                return (new[] { row, a, b, below }, new[]
                {
                    new Rect(-200, 100, 400, 50), new Rect(-200, -5, 200, 30), new Rect(0, -25, 200, 50), new Rect(-200, 80, 400, 20),
                });
            }
            default:
                // Makes a name listed in Cases without a branch here fail with that name.
                throw new ArgumentException(name);
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void LayoutsPlaceChildrenAsWorkedOutByHand(string name)
    {
        var (rects, expected) = Build(name);
        // The layouts are only marked as needing work until the canvas step of this frame carries
        // them out.
        Step();
        for (int i = 0; i < rects.Length; i++)
        {
            Rect got = InParent(rects[i]);
            string what = name + ", rectangle " + i + ": " + got;
            Assert.True(MathF.Abs(got.x - expected[i].x) < 0.01f, what);
            Assert.True(MathF.Abs(got.y - expected[i].y) < 0.01f, what);
            Assert.True(MathF.Abs(got.width - expected[i].width) < 0.01f, what);
            Assert.True(MathF.Abs(got.height - expected[i].height) < 0.01f, what);
        }
    }

    [Fact]
    public void AChildsNewPreferredSizeRelaysTheGroupOutOnceInTheNextCanvasStep()
    {
        RectTransform g = Group<VerticalLayoutGroup>(100, 300, v => v.childForceExpandHeight = false);
        var a = Leaf(g, prefH: 30);
        var b = Leaf(g, prefH: 30);
        Step();
        // The counter is shared by all layouts, so the test compares differences and not absolute
        // values.
        int before = LayoutRebuild.RebuildCount;

        a.GetComponent<LayoutElement>().preferredHeight = 80;
        // The setter only schedules a rebuild, so the second child's top edge is still at 150 - 30
        // = 120. The last argument is the number of decimals compared.
        Assert.Equal(120f, b.localPosition.y + b.rect.yMax, 3);
        Step();

        // The first child now takes 80, so the second one's top edge is 150 - 80 = 70.
        Assert.Equal(70f, b.localPosition.y + b.rect.yMax, 3);
        Assert.Equal(before + 1, LayoutRebuild.RebuildCount);
        Step();
        // A frame without changes must not rebuild again; a higher count here would mean that
        // laying out marks the group as changed.
        Assert.Equal(before + 1, LayoutRebuild.RebuildCount);
    }

    [Fact]
    public void ForceRebuildImmediateLaysOutAtOnceAndLayoutUtilityReadsTheGroupsSizes()
    {
        RectTransform g = Group<HorizontalLayoutGroup>(50, 50, hg => hg.spacing = 6);
        g.GetComponent<HorizontalLayoutGroup>().padding = new RectOffset(2, 2, 1, 1);
        Leaf(g, minW: 10, prefW: 30, prefH: 12);
        Leaf(g, minW: 10, prefW: 40, prefH: 18);

        // Does the work within the call, so the sizes can be read without stepping a frame.
        LayoutRebuild.ForceRebuildImmediate(g);

        Assert.Equal(2 + 10 + 6 + 10 + 2, LayoutUtility.GetMinWidth(g), 3);
        Assert.Equal(2 + 30 + 6 + 40 + 2, LayoutUtility.GetPreferredWidth(g), 3);
        // Across the group's axis the largest child counts and not the sum: 18 plus the padding of
        // 1 above and below.
        Assert.Equal(1 + 18 + 1, LayoutUtility.GetPreferredHeight(g), 3);
        // A layout element of a higher priority overrides the group; one with no opinion does not.
        var e = g.sceneObject.AddComponent<LayoutElement>();
        e.preferredWidth = 5;
        // A preferred size is never reported below the minimum. The element's 5 wins over the
        // group's 80, but its minimum is unset, so the group's minimum of 30 still applies and
        // lifts the answer to 30.
        Assert.Equal(2 + 10 + 6 + 10 + 2, LayoutUtility.GetPreferredWidth(g), 3);
        // Now the element supplies the minimum as well, so the answer is the larger of 3 and 5.
        e.minWidth = 3;
        Assert.Equal(5f, LayoutUtility.GetPreferredWidth(g), 3);
    }

    [Fact]
    public void TheCanvasStepRunsTheLayoutStagesInOrderBeforeTheRenderStagesNearerTheRootFirst()
    {
        var journal = new List<string>();
        RectTransform outer = Rect("Outer", m_canvas.transform, 10, 10);
        RectTransform inner = Rect("Inner", outer, 10, 10);
        var deep = new StageRecorder("deep", inner, journal);
        var shallow = new StageRecorder("shallow", outer, journal);
        // Registered in the wrong order on purpose, the deeper element first and the other one
        // twice. The journal must show the outer element first in each layout stage, and only
        // once.
        CanvasUpdates.RegisterCanvasElementForLayoutRebuild(deep);
        CanvasUpdates.RegisterCanvasElementForLayoutRebuild(shallow);
        CanvasUpdates.RegisterCanvasElementForLayoutRebuild(shallow);
        // Only the inner element is queued for graphics, so the outer one must not appear in the
        // render stages.
        CanvasUpdates.RegisterCanvasElementForGraphicRebuild(deep);
        // Runs the queued stages at once. A layout stage finishes for both elements before the
        // next one starts, and the LayoutComplete calls come before any render stage.
        Canvas.ForceUpdateCanvases();

        Assert.Equal(new[]
        {
            "shallow:Prelayout", "deep:Prelayout", "shallow:Layout", "deep:Layout", "shallow:PostLayout", "deep:PostLayout",
            "shallow:LayoutComplete", "deep:LayoutComplete", "deep:PreRender", "deep:LatePreRender", "deep:GraphicUpdateComplete",
        }, journal);
        journal.Clear();
        // The queues were emptied by the forced update, so a normal frame calls neither element
        // again.
        Step();
        Assert.Empty(journal);
    }

    /// <summary>
    /// Writes each callback into a journal shared by the recorders, so that the order across
    /// elements can be compared as one list.
    /// </summary>
    private sealed class StageRecorder : ICanvasElement
    {
        private readonly string m_name;
        private readonly List<string> m_journal;

        public StageRecorder(string name, Transform t, List<string> journal)
        {
            m_name = name;
            transform = t;
            m_journal = journal;
        }

        /// <summary>
        /// Ties the recorder to a place in the hierarchy, from which the update takes the depth it
        /// sorts by.
        /// </summary>
        public Transform transform { get; }

        /// <summary>
        /// Also checks that the matching "is rebuilding" query answers true while a stage of that
        /// kind is running.
        /// </summary>
        public void Rebuild(CanvasUpdate executing)
        {
            m_journal.Add(m_name + ":" + executing);
            if (executing == CanvasUpdate.Layout) Assert.True(CanvasUpdates.IsRebuildingLayout());
            if (executing == CanvasUpdate.PreRender) Assert.True(CanvasUpdates.IsRebuildingGraphics());
        }

        public void LayoutComplete() => m_journal.Add(m_name + ":LayoutComplete");

        public void GraphicUpdateComplete() => m_journal.Add(m_name + ":GraphicUpdateComplete");

        /// <summary>
        /// The recorder is a plain object without an engine lifetime, so it reports itself as alive
        /// for the whole test.
        /// </summary>
        public bool IsDestroyed() => false;
    }
}
