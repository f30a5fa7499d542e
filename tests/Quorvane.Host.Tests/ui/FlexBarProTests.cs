/*
 * Checks how an accordion stacks its bars, which bars stay open and what it reports. Accordion
 * builds the container and its bars, and Ys reads the resulting local heights, the main measure in
 * these tests. A closed bar takes its 60-high title plus the spacing; an open one pushes the next
 * bar below the end of its data list. Bars are opened either by real clicks, which go through
 * valueChange, or by SetState, which the tests use to set up a state directly.
 */
using Quorvane.Engine;
using Quorvane.Engine.UI;
using static Quorvane.Host.Tests.UI.WidgetRun;

namespace Quorvane.Host.Tests.UI;

/// <summary>The accordion: bars stacked one below the other, opened and closed by clicks, at most one open in solo mode.</summary>
[Collection(EngineCollection.Name)]
public sealed class FlexBarProTests
{
    /// <summary>
    /// A container at the canvas top (pivot at its top) with bars of 60-high titles, each with a data
    /// list of the given height at local y <paramref name="startY"/>; the container sets itself up.
    /// </summary>
    private static FlexBarProList Accordion(WidgetRun run, float spacingY, float startY, bool solo, params float[] listHeights)
    {
        RectTransform root = run.Node("Accordion", 0, 300, 400, 600);
        root.pivot = new Vector2(0.5f, 1f);
        // Kept inactive while it is built, so that the list wakes only when its bars, spacing and
        // solo mode are set.
        root.sceneObject.SetActive(false);
        for (int i = 0; i < listHeights.Length; i++)
        {
            RectTransform bar = run.Node("Bar" + i, 0, 0, 400, 60, root, typeof(ImagePro));
            RectTransform data = run.Node("Data", 0, startY, 380, listHeights[i], bar);
            var flex = bar.sceneObject.AddComponent<FlexBarPro>();
            flex.dataList = data;
        }
        var list = root.sceneObject.AddComponent<FlexBarProList>();
        list.spacing = new Vector2(0, spacingY);
        list.isSolo = solo;
        root.sceneObject.SetActive(true);
        return list;
    }

    private static float[] Ys(FlexBarProList list) => list.flexBarProList.Select(b => b.transform.localPosition.y).ToArray();

    [Fact]
    public void ClosedBarsStackTitleBelowTitleAndAnOpenOnePushesTheRestBelowItsList()
    {
        using var run = new WidgetRun();
        FlexBarProList list = Accordion(run, 10, -60, true, 300, 100, 50);
        // Each closed bar moves the next one down by 60 + 10 = 70.
        Assert.Equal(new[] { 0f, -70f, -140f }, Ys(list));
        Assert.All(list.flexBarProList, b => Assert.Equal(FlexBarPro.ParkedY, b.dataList.localPosition.y));

        list.GetBarByIndex(0).SetState(1);
        // Open: 0 - 60 (the list's place) - 300 (its height) - 10 = -370 for the next bar.
        Assert.Equal(new[] { 0f, -370f, -440f }, Ys(list));
        // Opening brings the list back from its parked place to the local y it was built with.
        Assert.Equal(-60f, list.GetBarByIndex(0).dataList.localPosition.y);
        Assert.Same(list.GetBarByIndex(0), list.lastOn);
    }

    [Fact]
    public void InSoloModeOpeningABarClosesTheOpenOneWithoutReportingItAndClosingLeavesNoneOpen()
    {
        using var run = new WidgetRun();
        FlexBarProList list = Accordion(run, 10, -60, true, 300, 100, 50);
        var reported = new List<string>();
        list.valueChange = (position, open) => reported.Add(position + ":" + open);
        run.Step();

        // Bar 0's title spans y 0 .. -60 under the container's top at 300: its centre is at 270.
        run.Pointer.Click(X(0), Y(270));
        run.Step(2);
        // Bar 0 is open now, so the title of bar 1 begins 370 below the top and its centre is
        // another 30 down, at -100.
        run.Pointer.Click(X(0), Y(300 - 370 - 30));
        run.Step(2);

        FlexBarPro a = list.GetBarByIndex(0), b = list.GetBarByIndex(1);
        Assert.False(a.isOn);
        Assert.True(b.isOn);
        Assert.Same(b, list.lastOn);
        // Bar 1 sits at -70 again and is open: -70 - 60 - 100 - 10 = -240 for the last bar.
        Assert.Equal(new[] { 0f, -70f, -240f }, Ys(list));
        // Bar 0 was closed by the solo rule and not by a click, so there is no "0:False".
        Assert.Equal(new[] { "0:True", "1:True" }, reported);

        // With bar 0 closed, bar 1 has moved back up, so the click has to aim at its new place,
        // 300 - 70 - 30 = 200.
        run.Pointer.Click(X(0), Y(300 - 70 - 30));
        run.Step(2);
        Assert.False(b.isOn);
        Assert.Null(list.lastOn);
        Assert.Equal(new[] { 0f, -70f, -140f }, Ys(list));
    }

    [Fact]
    public void WithoutSoloModeSeveralBarsStayOpen()
    {
        using var run = new WidgetRun();
        FlexBarProList list = Accordion(run, 0, 0, false, 100, 100);
        list.GetBarByIndex(0).SetState(1);
        list.GetBarByIndex(1).SetState(1);
        Assert.True(list.GetBarByIndex(0).isOn);
        Assert.True(list.GetBarByIndex(1).isOn);
        // The lists start at the bar's own y and there is no spacing, so only the list height of
        // 100 counts and the title adds nothing.
        Assert.Equal(new[] { 0f, -100f }, Ys(list));
    }

    [Fact]
    public void InitByCountHidesTheSurplusAtTheEndNumbersTheBarsAndOpensThePage()
    {
        using var run = new WidgetRun();
        FlexBarProList list = Accordion(run, 10, -60, true, 100, 100, 100, 100, 100);
        var reported = new List<string>();
        list.valueChange = (position, open) => reported.Add(position + ":" + open);
        Transform first = list.transform.GetChild(0);
        // Changes the child order first, so the checks below must hold for the order at the time
        // of the call, not the order of creation.
        first.SetAsLastSibling();

        // Keeps three of the five bars and opens the one at index 1.
        list.initByCount(3, 1);

        Assert.Equal(3, list.flexBarProList.Count);
        Assert.Equal(new[] { 0, 1, 2 }, list.flexBarProList.Select(b => b.Index));
        Assert.Equal(new[] { true, true, true, false, false }, Enumerable.Range(0, 5).Select(i => list.transform.GetChild(i).sceneObject.activeSelf));
        // The opened page is the open bar, so a click on another one closes it.
        FlexBarPro page = list.GetBarByIndex(1);
        Assert.True(page.isOn);
        Assert.Same(page, list.lastOn);
        // All lists are 100 high, so the positions are the same whichever bars remain: -70 - 60 -
        // 100 - 10 = -240.
        Assert.Equal(new[] { 0f, -70f, -240f }, Ys(list));
        list.GetBarByIndex(2).SetState(1);
        Assert.False(page.isOn);
        // The hidden bars are no longer in the list, so an index past the third gives null.
        Assert.Null(list.GetBarByIndex(3));

        list.GetBarByIndex(0).onClick();
        // Only the click reports. Opening the page, SetState on bar 2 and the closing of bars by
        // the solo rule leave no entry.
        Assert.Equal(new[] { "0:True" }, reported);
    }

    [Fact]
    public void MissingBarsAndEmptyContainersAnswerNothing()
    {
        using var run = new WidgetRun();
        RectTransform root = run.Node("Empty", 0, 0, 100, 100);
        var list = root.sceneObject.AddComponent<FlexBarProList>();
        Assert.Null(list.GetBarByIndex(0));
        list.UpdateDataList();
        // Asks for more bars than there are children: none are created and the list stays empty.
        list.initByCount(2, 0);
        Assert.Empty(list.flexBarProList);
    }
}
