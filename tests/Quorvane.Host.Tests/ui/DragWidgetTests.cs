/*
 * Drives pointer widgets with synthetic presses, moves and releases and checks what they report
 * and where they end up. Each test builds its own WidgetRun, places nodes in canvas coordinates
 * around the centre, hooks callbacks that write to a journal, and steps frames so that the input
 * is processed. X and Y turn canvas coordinates into the pointer's, where the canvas centre is
 * 640,360. Item and Strip build the scenes that several tests share. The click count on
 * IEventTigger is static and outlives a test, so tests that read it set it to zero first.
 */
using Quorvane.Engine;
using Quorvane.Engine.UI;
using static Quorvane.Host.Tests.UI.WidgetRun;

namespace Quorvane.Host.Tests.UI;

/// <summary>The drag area, the drag image, the trigger for list items and the chat bar's page strip, under synthetic pointer input.</summary>
[Collection(EngineCollection.Name)]
public sealed class DragWidgetTests
{
    /// <summary>
    /// Whole coordinates print without decimals, so the journal entries can be compared as exact
    /// strings such as "640,360".
    /// </summary>
    private static string P(Vector2 v) => v.x + "," + v.y;

    [Fact]
    public void ADragAreaReportsATapAndEachFramesMovementAsPreviousLessCurrent()
    {
        using var run = new WidgetRun();
        var area = run.Node("Area", 0, 0, 400, 300, null, typeof(Image)).sceneObject.AddComponent<UIAreaDrag>();
        // All four callbacks write to one list, so the comparison checks their order as well as
        // their values.
        var journal = new List<string>();
        area.onDragBegin = v => journal.Add("begin " + P(v));
        area.onDrag = v => journal.Add("drag " + P(v));
        area.onClickDrag = v => journal.Add("tap " + P(v));
        area.onDragEnd = v => journal.Add("end " + P(v));
        run.Step();

        run.Pointer.Click(X(0), Y(0));
        run.Step(2);
        // The frame of the press reports no movement yet.
        Assert.Equal(new[] { "begin 640,360", "drag 0,0", "tap 640,360", "end 640,360" }, journal);

        journal.Clear();
        run.Pointer.PointerDown(X(0), Y(0));
        run.Step();
        run.Pointer.PointerMove(X(10), Y(0));
        run.Step();
        run.Pointer.PointerUp(X(10), Y(0));
        run.Step();
        // Movement is the previous position less the current one: 640 - 650 = -10 for a move to
        // the right. The end entry carries the release position, 650.
        Assert.Equal(new[] { "begin 640,360", "drag 0,0", "drag -10,0", "end 650,360" }, journal);
    }

    [Fact]
    public void ADragImageFollowsThePointerGreyAndSmallAndReturnsToItsStartWhenDropped()
    {
        using var run = new WidgetRun();
        RectTransform rt = run.Node("Gem", 100, 0, 60, 60, null, typeof(Image));
        var drag = rt.sceneObject.AddComponent<UIImageDrag>();
        drag.returnStartPos = true;
        var picked = new List<bool>();
        // The callback gets true when the image is picked up and false when it is dropped.
        drag.onDrag = picked.Add;
        Vector3 start = rt.position;
        run.Step();
        // The result is dropped here, so that the list read at the end holds only what the drag
        // itself caused.
        run.Calls();

        // Grabbed 10 right of its centre: it keeps that offset from the pointer.
        run.Drag(110, 0, 100, 50, 5, release: false);
        // The pointer travels from 110,0 by 100,50 to 210,50. With the offset of 10 kept, the
        // centre ends at 200,50.
        Assert.Equal(new Vector2(200, 50), rt.anchoredPosition);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), rt.GetComponent<Image>().color);
        Assert.Equal(new Vector3(0.8f, 0.8f, 1f), rt.localScale);

        // Released exactly where the drag stopped, so the drop adds no movement of its own.
        run.Pointer.PointerUp(X(210), Y(50));
        run.Step();
        Assert.Equal(start, rt.position);
        Assert.Equal(Color.white, rt.GetComponent<Image>().color);
        Assert.Equal(Vector3.one, rt.localScale);
        Assert.Equal(new[] { true, false }, picked);
        Assert.Equal(new[] { "OnDragEnd" }, run.Calls());
    }

    /// <summary>A vertical scroll view at the centre (200 x 200, content 1000 tall) with an item carrying a trigger at its top; or the item alone.</summary>
    private static IEventTigger Item(WidgetRun run, bool inScrollView, out ScrollView view)
    {
        // Stays null for the item alone; callers may use the view only when they asked for a
        // scroll view.
        view = null;
        Transform parent = run.Canvas.transform;
        float y = 50;
        if (inScrollView)
        {
            RectTransform sv = run.Node("List", 0, 0, 200, 200, null, typeof(Image));
            view = sv.sceneObject.AddComponent<ScrollView>();
            RectTransform content = run.Node("Content", 0, 0, 200, 1000, sv);
            // Anchored and pivoted at the top left, the content starts flush with the top of the
            // view, and its anchored y grows by the distance scrolled up.
            content.anchorMin = content.anchorMax = content.pivot = new Vector2(0, 1);
            content.anchoredPosition = Vector2.zero;
            view.content = content;
            view.horizontal = false;
            // Without inertia the content stays where the drag left it, so its position can be
            // compared exactly.
            view.inertia = false;
            parent = content;
        }
        RectTransform item = run.Node("Item", 0, y, 180, 60, parent, typeof(Image));
        if (inScrollView)
        {
            // Puts the item at canvas 0,50 in this case too: the list's left edge is at -100 and
            // its top at 100, so 100,-50 from that corner gives 0,50. Tests can then press the
            // same point with or without the view.
            item.anchorMin = item.anchorMax = new Vector2(0, 1);
            item.anchoredPosition = new Vector2(100, -50);
        }
        return item.sceneObject.AddComponent<IEventTigger>();
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void ATriggerRefusesTheClickOnceADragOf20WentToTheScrollViewAbove(bool inScrollView, bool clicks)
    {
        using var run = new WidgetRun();
        IEventTigger.clickCount = 0;
        IEventTigger trigger = Item(run, inScrollView, out ScrollView view);
        var journal = new List<string>();
        trigger.OnClickCallBack = go => journal.Add("click " + go.name);
        trigger.OnPressCallBack = (go, down) => journal.Add("press " + down);
        trigger.OnDragCallBack = (go, x, y) => journal.Add("drag");
        run.Step();

        // The lone item covers y 20 to 80, so the release at 75 is still on it. The same gesture
        // therefore clicks there, and only the scroll view makes the difference.
        run.Drag(0, 50, 0, 25, 5);

        // The view's drag began at the press, so it follows the whole 25, not just what lies past the drag threshold.
        if (inScrollView) Assert.Equal(25f, view.content.anchoredPosition.y, 3);
        Assert.Equal(clicks, journal.Contains("click Item"));
        Assert.Equal("press True", journal[0]);
        Assert.Contains("press False", journal);
        Assert.Contains("drag", journal);
        // The count has to be back at zero after the release, whether or not the click was
        // accepted.
        Assert.Equal(0, IEventTigger.clickCount);
    }

    [Fact]
    public void APressTimeCallbackTicksEveryHeldFrameAndThenNoClickComes()
    {
        using var run = new WidgetRun();
        IEventTigger.clickCount = 0;
        IEventTigger trigger = Item(run, false, out _);
        var journal = new List<string>();
        trigger.OnPressTimeCallBcak = (go, held) => journal.Add("held " + held);
        trigger.OnClickCallBack = go => journal.Add("click");
        run.Step();
        run.Pointer.PointerDown(X(0), Y(50));
        // Three held frames give three "held True" entries; the release adds the one "held False".
        run.Step(3);
        Assert.Equal(1, IEventTigger.clickCount);
        run.Pointer.PointerUp(X(0), Y(50));
        run.Step();
        // The exact list also proves that no click followed, since a click would have added an
        // entry.
        Assert.Equal(new[] { "held True", "held True", "held True", "held False" }, journal);
    }

    [Fact]
    public void ATriggerSwitchedOffDuringAPressTakesThePressBackAndIgnoresTheRelease()
    {
        using var run = new WidgetRun();
        IEventTigger.clickCount = 0;
        IEventTigger trigger = Item(run, false, out _);
        var journal = new List<string>();
        trigger.OnPressCallBack = (go, down) => journal.Add("press " + down);
        trigger.OnPointerUpCallBack = e => journal.Add("up");
        run.Step();
        run.Pointer.PointerDown(X(0), Y(50));
        run.Step();
        trigger.enabled = false;
        // Checked without stepping a frame: disabling the trigger gives the press back at once.
        Assert.Equal(0, IEventTigger.clickCount);
        // Hands the release straight to the disabled component; neither "up" nor a second "press
        // False" may appear.
        trigger.OnPointerUp(new PointerEvent(run.Events));
        Assert.Equal(new[] { "press True", "press False" }, journal);
        Assert.Equal(0, IEventTigger.clickCount);
    }

    [Fact]
    public void AnAcceptedClickRecordsWherePressedAndTheRaycastSwitchesRestoreTheFlag()
    {
        using var run = new WidgetRun();
        IEventTigger trigger = Item(run, false, out _);
        var image = trigger.GetComponent<Image>();
        // Starts switched off, so that opening has something to change and resetting has a value
        // to return to.
        image.raycastTarget = false;
        trigger.OpenRaycastTarget();
        Assert.True(image.raycastTarget);
        run.Step();
        int clicks = 0;
        trigger.AddListener(go => clicks++);
        // The different weights show that both listeners ran once: 1 + 10 = 11, while a listener
        // that replaced the first would give 10.
        trigger.AddListener(go => clicks += 10);
        run.Pointer.Click(X(0), Y(50));
        run.Step(2);
        Assert.Equal(11, clicks);
        Assert.Equal(new Vector2(trigger.transform.position.x, trigger.transform.position.y), IEventTigger.lastClickPos);
        trigger.ResetRaycastTarget();
        Assert.False(image.raycastTarget);
        // Get returns the trigger already on the object instead of adding a second one.
        Assert.Same(trigger, IEventTigger.Get(trigger.sceneObject));
    }

    /// <summary>A 200-wide horizontal strip over a 1200-wide content, with six toggles.</summary>
    private static LevelButtonScrollRect Strip(WidgetRun run, out ScrollView view)
    {
        RectTransform sv = run.Node("Strip", 0, 0, 200, 80, null, typeof(Image));
        view = sv.sceneObject.AddComponent<ScrollView>();
        // The content is 1000 wider than the view, so the six pages of 200 rest at normalized
        // positions 0, 0.2, 0.4, 0.6, 0.8 and 1.
        RectTransform content = run.Node("Content", 0, 0, 1200, 80, sv);
        content.anchorMin = content.anchorMax = content.pivot = new Vector2(0, 1);
        content.anchoredPosition = Vector2.zero;
        view.content = content;
        view.vertical = false;
        view.inertia = false;
        var strip = sv.sceneObject.AddComponent<LevelButtonScrollRect>();
        for (int i = 0; i < 6; i++)
        {
            // The toggles lie below the strip, which ends at y -40, so a tap at the centre reaches
            // the strip and not a toggle.
            var toggle = run.Node("Page" + i, -100 + 40 * i, -60, 30, 30, null, typeof(Image)).sceneObject.AddComponent<Toggle>();
            toggle.targetGraphic = toggle.GetComponent<Image>();
            // Written into the array the component already has, which must offer six places, and
            // filled before the caller steps the first frame.
            strip.toggleArray[i] = toggle;
        }
        return strip;
    }

    /// <summary>
    /// 0.5 lies midway between 0.4 and 0.6 and goes to the lower; 0.95 is nearer to 1 than to 0.8;
    /// 0.09 is nearer to 0 than to 0.2.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 2, 0.4f)]
    [InlineData(0.95f, 5, 1f)]
    [InlineData(0.09f, 0, 0f)]
    public void AtTheEndOfADragTheStripChoosesTheNearestPageTheLowerOnATie(float at, int page, float target)
    {
        using var run = new WidgetRun();
        LevelButtonScrollRect strip = Strip(run, out ScrollView view);
        run.Step();
        view.horizontalNormalizedPosition = at;
        // The end of the drag is called directly, so the choice starts from exactly the position
        // set above.
        strip.OnEndDrag(new PointerEvent(run.Events));

        Assert.Equal(target, strip.targetHorizontalPosition);
        Assert.True(strip.toggleArray[page].isOn);
        // The chosen page's toggle has its image hidden, and the others show theirs.
        Assert.Equal(Enumerable.Range(0, 6).Select(i => i != page), strip.toggleArray.Select(t => t.image.enabled));
        // The target is set at once but the view travels to it over the following frames, so its
        // position is compared later and only to one decimal.
        run.Step(100);
        Assert.Equal(target, view.horizontalNormalizedPosition, 1);
    }

    [Fact]
    public void PagesChosenByTheScriptsSetTheSelectionAndTellTheChatAndATapOpensIt()
    {
        using var run = new WidgetRun();
        LevelButtonScrollRect strip = Strip(run, out _);
        run.Step();
        run.Calls();
        strip.MoveToPage2(false);
        Assert.Equal(1, strip.GetSelectID());
        strip.MoveToPage2(true);
        // With true the selection is the page number plus one, 3 for page 2 and 7 for page 6; with
        // false page 2 gives 1.
        Assert.Equal(3, strip.GetSelectID());
        Assert.Equal(0.2f, strip.targetHorizontalPosition);
        strip.MoveToPage6(true);
        Assert.Equal(7, strip.GetSelectID());
        run.Pointer.Click(X(0), Y(0));
        run.Step(2);
        // Three moves were made but only two sendDrag calls are expected; the tap adds
        // OpenMainView.
        Assert.Equal(new[] { "sendDrag", "sendDrag", "OpenMainView" }, run.Calls());
    }
}
