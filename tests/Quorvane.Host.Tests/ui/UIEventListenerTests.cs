/*
 * Exercises UIEventListener, the component that turns pointer events into callbacks, sounds and a
 * click count. Most tests place buttons through a PointerHubRun, let Wire journal the callbacks,
 * then act and compare the journal in order. Input comes either from the simulated pointer, which
 * needs frames to be stepped, or from handlers called directly with null event data. Later tests
 * cover teardown, Get and the Lua view of the component. The onEft hook is static, so every
 * listener shares it.
 */
using QV.Host;
using Quorvane.Engine;
using Quorvane.Engine.UI;
using static Quorvane.Host.Tests.UI.PointerHubRun;
using Object = Quorvane.Engine.Object;

namespace Quorvane.Host.Tests.UI;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters here because onEft, Time
/// and the click counter are static.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class UIEventListenerTests
{
    /// <summary>Sets every action of the listener to write its name into the journal.</summary>
    private static void Wire(UIEventListener l, List<string> journal)
    {
        // onHold is not wired here; tests that need the repeat set it themselves, so holding a
        // wired button adds no entries.
        l.onClick = () => journal.Add("onClick");
        l.onDown = () => journal.Add("onDown");
        l.onUp = () => journal.Add("onUp");
        l.onUpForce = () => journal.Add("onUpForce");
        l.onClickSelf = t => journal.Add("onClickSelf " + t.name);
        l.onEnter = () => journal.Add("onEnter");
        l.onClickAnime = () => journal.Add("onClickAnime");
        l.onDownAnime = () => journal.Add("onDownAnime");
        l.onUpAnime = () => journal.Add("onUpAnime");
        l.onClickGuide = () => journal.Add("onClickGuide");
        l.onClickLoopItem = () => journal.Add("onClickLoopItem");
        // This hook is static: wiring a second listener replaces the one set for the first.
        UIEventListener.onEft = p => journal.Add("onEft " + p.x + "," + p.y);
    }

    [Fact]
    public void AClickThroughTheEventSystemRunsTheHooksInOrderThenSoundsAndCounts()
    {
        using var hub = new PointerHubRun();
        var journal = new List<string>();
        UIEventListener l = hub.Button("Buy", 100, 50);
        Wire(l, journal);
        hub.SoundInto(journal);
        hub.Step();

        // The button sits at (100, 50), so (90, 40) is already over it and onEnter comes before
        // the press.
        hub.Pointer.PointerMove(X(90), Y(40));
        hub.Step();
        hub.Pointer.Click(X(110), Y(45));
        hub.Step(2);

        // The release hooks run before the click hooks, the guide and loop-item hooks run before
        // onClick, and the sound comes last. onEft receives screen pixels: (110, 45) from the
        // centre (960, 540) is (1070, 585).
        Assert.Equal(new[]
        {
            "onEnter", "onDown", "onDownAnime", "onUp", "onUpAnime", "onUpForce", "onEft 1070,585", "onClickGuide", "onClickLoopItem",
            "onClick", "onClickAnime", "onClickSelf Buy", "sound bgm_click 0 False",
        }, journal);
        Assert.Equal(1, SDKNetWork.GetAndClearFRClickTimes());
        Assert.False(l._isDown);
    }

    [Fact]
    public void AClickWithoutActionsStillSoundsAndCountsAndAnEmptySoundNameIsSilent()
    {
        using var hub = new PointerHubRun();
        hub.Button("Plain", -300);
        UIEventListener quiet = hub.Button("Quiet", 300);
        quiet.audioName = "";
        hub.Step();

        hub.Pointer.Click(X(-300), Y(0));
        hub.Step(2);
        hub.Pointer.Click(X(300), Y(0));
        hub.Step(2);

        Assert.Equal(new[] { "bgm_click 0 False" }, hub.Sounds);
        // Both clicks count, including the one on the silent button.
        Assert.Equal(2, SDKNetWork.GetAndClearFRClickTimes());
    }

    [Fact]
    public void PressLeaveReleaseRunsOnlyTheReleaseVisualsAndTheForcedRelease()
    {
        using var hub = new PointerHubRun();
        var journal = new List<string>();
        UIEventListener l = hub.Button("Hold");
        Wire(l, journal);
        hub.Step();

        hub.Pointer.PointerDown(X(0), Y(0));
        hub.Step();
        Assert.True(l._isDown);
        hub.Pointer.PointerMove(X(400), Y(0));
        hub.Step();
        // Leaving the button already ends the press, before the pointer is released.
        Assert.False(l._isDown);
        hub.Pointer.PointerUp(X(400), Y(0));
        hub.Step();

        // Leaving runs onUpAnime. The later release finds no press and adds only onUpForce, so
        // neither onUp nor onClick appears.
        Assert.Equal(new[] { "onDown", "onDownAnime", "onEnter", "onUpAnime", "onUpForce" }, journal);
        Assert.Empty(hub.Sounds);
    }

    [Fact]
    public void AHeldPressRepeatsEveryHoldTimeFromThePressUntilTheRelease()
    {
        using var hub = new PointerHubRun();
        UIEventListener l = hub.Button("Plus");
        l.onHoldTime = 0.25f;
        var at = new List<double>();
        l.onHold = () => at.Add(Time.timeAsDouble);
        hub.Step();

        hub.Pointer.PointerDown(X(0), Y(0));
        hub.Step();
        // Taken after the step that delivers the press, so it is the zero point for the times
        // below.
        double pressed = Time.timeAsDouble;
        Assert.NotNull(l.onHoldAction);
        // Eight frames of 0.125 s make one second, room for four repeats of 0.25 s.
        hub.Step(8);
        hub.Pointer.PointerUp(X(0), Y(0));
        hub.Step();
        Assert.Null(l.onHoldAction);
        hub.Step(8);

        // These times are exact binary fractions, so they can be compared without a tolerance.
        Assert.Equal(new[] { 0.25, 0.5, 0.75, 1.0 }, at.Select(t => t - pressed));
    }

    [Fact]
    public void TheRepeatTakesItsCallbackAtEachTickAndOneRepeatServesAPress()
    {
        using var hub = new PointerHubRun();
        UIEventListener l = hub.Button("Minus");
        int first = 0, second = 0;
        hub.Step();

        // onHold set only after the press began: no repeat for that press.
        l.OnPointerDown(null);
        l.onHold = () => first++;
        hub.Step(4);
        Assert.Null(l.onHoldAction);
        l.OnPointerUp(null);

        l.OnPointerDown(null);
        Routine repeat = l.onHoldAction;
        // A second press without a release keeps the running repeat; starting another would double
        // the calls.
        l.OnPointerDown(null);
        Assert.Same(repeat, l.onHoldAction);
        hub.Step(2);
        l.onHold = () => second++;
        hub.Step(2);
        // Clearing the callback silences the ticks but does not end the repeat, which runs on
        // until the pointer leaves.
        l.onHold = null;
        hub.Step(4);
        Assert.Same(repeat, l.onHoldAction);
        l.OnPointerExit(null);
        Assert.Null(l.onHoldAction);

        // 0.1 s repeats over frames of 0.125 s: one call a frame, from the frame after the press.
        Assert.Equal(2, first);
        Assert.Equal(2, second);
    }

    [Fact]
    public void SwitchingTheListenerOffStopsTheRepeat()
    {
        using var hub = new PointerHubRun();
        UIEventListener l = hub.Button("Spin");
        int calls = 0;
        l.onHold = () => calls++;
        // A negative hold time does not disable the repeat: it fires once per frame, so three
        // frames give three calls.
        l.onHoldTime = -1f;
        hub.Step();

        l.OnPointerDown(null);
        hub.Step(3);
        Assert.Equal(3, calls);
        // Disabling the component drops the repeat at once, without waiting for a release.
        l.enabled = false;
        Assert.Null(l.onHoldAction);
        hub.Step(3);

        Assert.Equal(3, calls);
    }

    [Fact]
    public void DestroyingAnyListenerClearsItsCallbacksAndTheSharedEffectHook()
    {
        using var hub = new PointerHubRun();
        var journal = new List<string>();
        UIEventListener a = hub.Button("A", -300);
        UIEventListener b = hub.Button("B", 300);
        Wire(a, journal);
        a.onHold = () => journal.Add("onHold");
        a.audioName = "coin";
        a.onHoldTime = 0.5f;
        // Set by hand, together with the sound name and hold time, to show below that destruction
        // leaves these values alone.
        a._isDown = true;
        Wire(b, journal);
        SceneObject bNode = b.sceneObject;
        hub.Step();

        b.Destroy();
        // Destroy takes effect only during the next step, so the hook is still set here.
        Assert.NotNull(UIEventListener.onEft);
        hub.Step();
        Assert.Null(UIEventListener.onEft);
        Assert.False(Object.Alive(b));
        // Only the component goes; the node that carried it stays alive.
        Assert.True(Object.Alive(bNode));
        // The other listener keeps its own callbacks and loses only the shared onEft.
        Assert.NotNull(a.onClick);

        // DestroyNow works at once, so no step is needed. The C# object can still be read
        // afterwards, which lets the fields be checked.
        Object.DestroyNow(a);
        Assert.Null(a.onClick);
        Assert.Null(a.onDown);
        Assert.Null(a.onUp);
        Assert.Null(a.onUpForce);
        Assert.Null(a.onHold);
        Assert.Null(a.onClickSelf);
        Assert.Null(a.onEnter);
        Assert.Null(a.onClickAnime);
        Assert.Null(a.onDownAnime);
        Assert.Null(a.onUpAnime);
        Assert.Null(a.onClickGuide);
        Assert.Null(a.onClickLoopItem);
        Assert.Equal("coin", a.audioName);
        Assert.Equal(0.5f, a.onHoldTime);
        Assert.True(a._isDown);
        Assert.Empty(journal);
    }

    [Fact]
    public void ACodeClickRunsFourHooksInItsOwnOrderWithoutSoundEffectOrCount()
    {
        using var hub = new PointerHubRun();
        var journal = new List<string>();
        UIEventListener l = hub.Button("Code");
        Wire(l, journal);

        l._onClick();

        // A pointer click runs the guide and loop-item hooks before onClick; here they come last.
        // The press, release, animation and onEft hooks stay out.
        Assert.Equal(new[] { "onClick", "onClickSelf Code", "onClickGuide", "onClickLoopItem" }, journal);
        Assert.Empty(hub.Sounds);
        Assert.Equal(0, SDKNetWork.GetAndClearFRClickTimes());
        Assert.False(l.OnPointerIsRight(null));
    }

    [Fact]
    public void AReleaseWithoutAPressOnlyForcesAndUninitKeepsTheRest()
    {
        using var hub = new PointerHubRun();
        var journal = new List<string>();
        UIEventListener l = hub.Button("Lone");
        Wire(l, journal);

        l.OnPointerUp(null);
        // With _isDown false, a release skips onUp and onUpAnime, but onUpForce runs regardless of
        // a press.
        Assert.Equal(new[] { "onUpForce" }, journal);

        l._isDown = true;
        // uninit resets the press flag and three callbacks, a narrower cleanup than destruction,
        // which clears them all.
        l.uninit();
        Assert.False(l._isDown);
        Assert.Null(l.onClick);
        Assert.Null(l.onDown);
        Assert.Null(l.onUp);
        Assert.NotNull(l.onUpForce);
        Assert.NotNull(l.onClickSelf);
    }

    [Fact]
    public void GetReturnsTheExistingListenerOrSubclassAndAddsOneToABareNode()
    {
        using var hub = new PointerHubRun();
        var bare = new SceneObject("Bare", typeof(RectTransform));
        var styled = new SceneObject("Styled", typeof(RectTransform));
        TestButton button = styled.AddComponent<TestButton>();

        UIEventListener first = UIEventListener.Get(bare);
        // The overload for a transform must find the listener added by the first call, not add a
        // second one.
        Assert.Same(first, UIEventListener.Get(bare.transform));
        Assert.Equal(typeof(UIEventListener), first.GetType());
        // A subclass counts as an existing listener, so widgets built on it are returned as they
        // are.
        Assert.Same(button, UIEventListener.Get(styled));
        Assert.Single(bare.GetComponents<UIEventListener>());
        Assert.Equal(0.1f, first.onHoldTime);
        Assert.Equal("bgm_click", first.audioName);
    }

    [Fact]
    public void AScriptWiresAClickAndReplacesOrClearsItsCallbacks()
    {
        using var hub = new PointerHubRun();
        hub.Button("Start", 0, -200);
        hub.Step();

        // Assigning onClick again replaces the first function, so one click adds 10, not 11. The
        // global listener keeps the component reachable for the later chunks.
        hub.Run.Lua.DoString(@"
            clicks, selfName, eftX, guide = 0, nil, nil, 0
            local l = UIEventListener.Get(SceneObject.Find('Start'))
            l.onClick = function() clicks = clicks + 1 end
            l.onClick = function() clicks = clicks + 10 end
            l.onClickSelf = function(t) selfName = t.name end
            l.onClickGuide = function() guide = guide + 1 end
            UIEventListener.onEft = function(p) eftX = p.x end
            l.audioName = 'coin'
            listener = l");
        hub.Pointer.Click(X(0), Y(-200));
        hub.Step(2);
        object[] r = hub.Run.Lua.State.DoString(@"
            listener.onClickGuide = nil
            listener:_onClick()
            return clicks, selfName, eftX, guide, listener.audioName, listener.onHoldTime, listener == UIEventListener.Get(listener.transform)");

        // The pointer click and the code click add 10 each, giving 20, while guide stays at 1
        // because its hook was cleared in between. The numbers are rounded because 0.1 stored as a
        // float is not exactly 0.1 as a double.
        Assert.Equal(new object[] { 20.0, "Start", 960.0, 1.0, "coin", 0.1, true }, r.Select(v => v is double d ? Math.Round(d, 4) : v));
        // Only the pointer click sounds; the code click adds no entry.
        Assert.Equal(new[] { "coin 0 False" }, hub.Sounds);

        // absent treats both a raised error and a nil value as a missing member. The last name,
        // onClick, is the control: it is bound and set, so it must give false.
        object[] hidden = hub.Run.Lua.State.DoString(@"
            local function absent(name)
                local ok, v = pcall(function() return listener[name] end)
                return not ok or v == nil
            end
            return absent('ReHold'), absent('_isDown'), absent('onHoldAction'), absent('OnPointerIsRight'), absent('onClick')");
        Assert.Equal(new object[] { true, true, true, true, false }, hidden);

        hub.Run.Lua.State.DoString("listener:Destroy()");
        hub.Step();
        // After the step the shared hook is cleared and the node remains, while IsNull reports the
        // listener as gone although Lua still holds a reference.
        object[] after = hub.Run.Lua.State.DoString(@"
            local node = SceneObject.Find('Start')
            return UIEventListener.onEft == nil, node ~= nil, IsNull(listener)");
        Assert.Equal(new object[] { true, true, true }, after);
    }

    /// <summary>A widget built on the hub, as the buttons are.</summary>
    public sealed class TestButton : UIEventListener
    {
    }
}
