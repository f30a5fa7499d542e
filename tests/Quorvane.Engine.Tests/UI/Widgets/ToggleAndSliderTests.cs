/*
 * Checks the value widgets Toggle, ToggleGroup, Slider and Scrollbar: how clicks, presses and
 * drags change the value, what gets reported and where the parts end up. ToggleAt, SliderAt and
 * BarAt build each widget with its child graphics and settings. The tests then add listeners, run
 * a frame so that the layout is in place, and use the simulated pointer. Tracks are 400 long and
 * centred on the screen, so a pointer position p along one is (p + 200) / 400 of the way from its
 * left or bottom end.
 */
using Quorvane.Engine.UI;

namespace Quorvane.Engine.Tests.UI.Widgets;

public sealed class ToggleAndSliderTests : WidgetTest
{
    /// <summary>
    /// The check mark takes no raycasts, so clicks land on the toggle's own image. isOn is set
    /// before the group, so a toggle joins with its starting state already in place.
    /// </summary>
    private Toggle ToggleAt(string name, float x, ToggleGroup group = null, bool on = false)
    {
        var t = Widget<Toggle>(name, x, 0, 60, 60);
        RectTransform check = Stretched("Checkmark", t.transform);
        check.GetComponent<Image>().raycastTarget = false;
        t.graphic = check.GetComponent<Image>();
        t.isOn = on;
        t.group = group;
        return t;
    }

    [Fact]
    public void AClickFlipsAToggleReportsItAndFadesItsCheckMark()
    {
        Toggle t = ToggleAt("T", 0);
        var reported = new List<bool>();
        t.onValueChanged.AddListener(reported.Add);
        Frames();
        Assert.Equal(0f, t.graphic.canvasRenderer.GetAlpha(), 3);

        Pointer.Click(X(0), Y(0));
        // Eight frames are 0.16 s, enough for the check mark to fade in fully.
        Frames(8);
        Assert.True(t.isOn);
        Assert.Equal(1f, t.graphic.canvasRenderer.GetAlpha(), 3);
        Pointer.Click(X(0), Y(0));
        Frames(2);
        // The state changes but the listener hears nothing, so the report still holds just the two
        // clicks.
        t.SetIsOnWithoutNotify(true);

        Assert.Equal(new[] { true, false }, reported);
        Assert.True(t.isOn);
    }

    /// <summary>
    /// A starts on and B is clicked twice. The first click moves the single "on" from A to B in
    /// both cases; afterSecondAgain is compared only when switching off is allowed, where the
    /// second click leaves the group empty.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { false, true, false }, new[] { false, true, false })]
    [InlineData(true, new[] { false, true, false }, new[] { false, false, false })]
    public void AToggleGroupKeepsOneOnUnlessItAllowsSwitchingOff(bool allowSwitchOff, bool[] afterSecond, bool[] afterSecondAgain)
    {
        var groupObject = new SceneObject("Group");
        var group = groupObject.AddComponent<ToggleGroup>();
        group.allowSwitchOff = allowSwitchOff;
        Toggle[] toggles = { ToggleAt("A", -100, group, true), ToggleAt("B", 0, group), ToggleAt("C", 100, group) };
        Frames();

        Pointer.Click(X(0), Y(0));
        Frames(2);
        Assert.Equal(afterSecond, toggles.Select(t => t.isOn).ToArray());

        // Clicking the toggle that is on again: it stays on unless the group may be empty.
        Pointer.Click(X(0), Y(0));
        Frames(2);
        Assert.Equal(allowSwitchOff ? afterSecondAgain : afterSecond, toggles.Select(t => t.isOn).ToArray());
        Assert.Equal(allowSwitchOff ? null : toggles[1], group.GetFirstActiveToggle());

        // This works even when allowSwitchOff is false: the rule holds back a click, not this
        // call.
        group.SetAllTogglesOff();
        Assert.False(group.AnyTogglesOn());
    }

    /// <summary>
    /// Neither toggle is switched on here, so the group has to pick one when it starts; it takes a,
    /// which joined first.
    /// </summary>
    [Fact]
    public void AGroupWithNoToggleOnTurnsItsFirstOnWhenItStarts()
    {
        var group = new SceneObject("Group").AddComponent<ToggleGroup>();
        Toggle a = ToggleAt("A", -100, group), b = ToggleAt("B", 100, group);
        Frames();
        Assert.True(a.isOn);
        Assert.False(b.isOn);
    }

    /// <summary>
    /// The long side follows the direction. Both areas fill the slider without an inset, so the
    /// value spans the whole 400, and the handle is 20 along the track with its other side
    /// stretched.
    /// </summary>
    private Slider SliderAt(Slider.Direction direction, float min, float max, bool whole)
    {
        bool horizontal = direction is Slider.Direction.LeftToRight or Slider.Direction.RightToLeft;
        var s = Widget<Slider>("Slider", 0, 0, horizontal ? 400 : 40, horizontal ? 40 : 400);
        RectTransform fillArea = Stretched("Fill Area", s.transform, false);
        RectTransform fill = Stretched("Fill", fillArea);
        // The fill takes no raycasts, which leaves presses on the track to the slider.
        fill.GetComponent<Image>().raycastTarget = false;
        RectTransform handleArea = Stretched("Handle Slide Area", s.transform, false);
        RectTransform handle = Stretched("Handle", handleArea);
        handle.sizeDelta = horizontal ? new Vector2(20, 0) : new Vector2(0, 20);
        s.fillRect = fill;
        s.handleRect = handle;
        s.direction = direction;
        s.minValue = min;
        s.maxValue = max;
        s.wholeNumbers = whole;
        return s;
    }

    /// <summary>
    /// At -100 the pointer is a quarter of the way from the left, so the value is 0.25 left to
    /// right and 0.75 right to left. The presses are clear of the handle, which starts at the end
    /// where the value is 0.
    /// </summary>
    [Theory]
    [InlineData(Slider.Direction.LeftToRight, -100, 0, 0.25f)]
    [InlineData(Slider.Direction.RightToLeft, -100, 0, 0.75f)]
    [InlineData(Slider.Direction.BottomToTop, 0, 100, 0.75f)]
    [InlineData(Slider.Direction.TopToBottom, 0, 100, 0.25f)]
    public void PressingTheTrackJumpsTheValueAlongTheDirection(Slider.Direction direction, float x, float y, float expected)
    {
        Slider s = SliderAt(direction, 0, 1, false);
        var reported = new List<float>();
        s.onValueChanged.AddListener(reported.Add);
        Frames();
        Pointer.PointerDown(X(x), Y(y));
        Frames();
        Assert.Equal(expected, s.value, 3);
        Assert.Equal(new[] { s.value }, reported);
        // The fill reaches the value and the handle sits on it.
        bool horizontal = direction is Slider.Direction.LeftToRight or Slider.Direction.RightToLeft;
        bool reverse = direction is Slider.Direction.RightToLeft or Slider.Direction.TopToBottom;
        Vector2 handleAnchor = s.handleRect.anchorMin;
        // Anchors count from the left or bottom, so a reversed slider mirrors them: right to left
        // at 0.75 puts the handle at 0.25. The fill's moving edge is then its minimum anchor.
        Assert.Equal(reverse ? 1 - expected : expected, horizontal ? handleAnchor.x : handleAnchor.y, 3);
        Vector2 fillEdge = reverse ? s.fillRect.anchorMin : s.fillRect.anchorMax;
        Assert.Equal(reverse ? 1 - expected : expected, horizontal ? fillEdge.x : fillEdge.y, 3);
        Pointer.PointerUp(X(x), Y(y));
        Frames();
    }

    [Fact]
    public void DraggingAWholeNumberSliderStepsThroughWholeValuesFromTheFirstMovement()
    {
        Slider s = SliderAt(Slider.Direction.LeftToRight, 0, 4, true);
        var reported = new List<float>();
        s.onValueChanged.AddListener(reported.Add);
        Frames();
        // Press at the left end (0), then move right 8 pixels a frame across the 400-wide track: steps of 100 each.
        Drag(-200, 0, 400, 0, 50);

        // Fifty moves give four reports, since only a change of the rounded value is reported; the
        // starting 0 is not.
        Assert.Equal(new[] { 1f, 2f, 3f, 4f }, reported);
        Assert.All(reported, v => Assert.Equal(MathF.Round(v), v));
        // 2.4 is rounded to 2, half of the range 0 to 4, and adds the fifth report. The silent set
        // below is still clamped, from 9 to 4, but adds none.
        s.value = 2.4f;
        Assert.Equal(2f, s.value);
        Assert.Equal(0.5f, s.normalizedValue, 4);
        s.SetValueWithoutNotify(9);
        Assert.Equal(4f, s.value);
        Assert.Equal(5, reported.Count);
    }

    [Fact]
    public void GrabbingTheHandleKeepsWhereItWasGrabbed()
    {
        Slider s = SliderAt(Slider.Direction.LeftToRight, 0, 1, false);
        s.value = 0.5f;
        Frames(2);
        // The handle spans -10..10 around the middle; grabbing it 6 right of its centre does not jump.
        Pointer.PointerDown(X(6), Y(0));
        Frames();
        Assert.Equal(0.5f, s.value, 3);
        Pointer.PointerMove(X(46), Y(0));
        Frames();
        // The offset of 6 is kept, so the handle's centre goes to 40 and the value to 240 / 400 =
        // 0.6. Without it the result would be 0.615.
        Assert.Equal(0.6f, s.value, 3);
        Pointer.PointerUp(X(46), Y(0));
        Frames();
    }

    private Scrollbar BarAt(Scrollbar.Direction direction, float size, int steps)
    {
        var bar = Widget<Scrollbar>("Bar", 0, 0, 400, 40);
        RectTransform area = Stretched("Sliding Area", bar.transform, false);
        RectTransform handle = Stretched("Handle", area);
        bar.handleRect = handle;
        bar.direction = direction;
        bar.size = size;
        bar.numberOfSteps = steps;
        return bar;
    }

    [Fact]
    public void DraggingAScrollbarsHandleMovesTheValueByTheHandlesTravel()
    {
        Scrollbar bar = BarAt(Scrollbar.Direction.LeftToRight, 0.25f, 0);
        Frames();
        Assert.Equal(new Vector2(0f, 0f), bar.handleRect.anchorMin);
        Assert.Equal(new Vector2(0.25f, 1f), bar.handleRect.anchorMax);
        // The handle covers -200..-100; its travel is 300. Dragging it 150 moves the value to 0.5.
        Drag(-150, 0, 150, 0, 10);
        Assert.Equal(0.5f, bar.value, 3);
        // The handle's left anchor is value * (1 - size), here 0.5 * 0.75. The full 150 counts, as
        // losing the first 10 units would give a value near 0.467.
        Assert.Equal(0.375f, bar.handleRect.anchorMin.x, 3);
    }

    [Fact]
    public void HoldingThePressBesideTheHandlePagesTowardsThePointerAndStepsSnap()
    {
        Scrollbar bar = BarAt(Scrollbar.Direction.LeftToRight, 0.2f, 0);
        Frames();
        Pointer.PointerDown(X(100), Y(0));
        // The pages go 0.2, 0.4, 0.6, 0.8. At 0.6 the handle covers 192 to 272 and misses 300, at
        // 0.8 it covers 256 to 336 and paging stops, so the frames left over change nothing.
        Frames(12);
        Pointer.PointerUp(X(100), Y(0));
        Frames();
        // Pages of 0.2 until the handle (320 × value .. + 80 from the left edge) is under the pointer, 300 from the left.
        Assert.Equal(0.8f, bar.value, 3);

        bar.numberOfSteps = 5;
        bar.value = 0.3f;
        // Five steps allow 0, 0.25, 0.5, 0.75 and 1, and 0.3 snaps to the nearest.
        Assert.Equal(0.25f, bar.value, 4);
    }
}
