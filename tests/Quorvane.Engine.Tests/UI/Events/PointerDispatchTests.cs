/*
 * Drives scripted mouse, touch, wheel and key input through the event system and compares the
 * order of the events that reach the nodes. Recorders on the nodes append "Name:Event" lines to
 * the journal held by the base class. Input given to Pointer takes effect as frames run, so a test
 * must run enough frames before it reads the journal. Clearing the journal between steps confines
 * a comparison to what follows.
 */
using Quorvane.Engine.UI;

namespace Quorvane.Engine.Tests.UI.Events;

public sealed class PointerDispatchTests : UIInputTest
{
    [Fact]
    public void AMouseClickEntersPressesReleasesAndClicks()
    {
        Node("Button", 0, 0, 100, 50);
        Frames();
        HoverAt(X(0), Y(0));
        Pointer.Click(X(10), Y(5));
        Frames(2);

        Assert.Equal(new[] { "Button:Enter", "Button:Down", "Button:Up", "Button:Click" }, Journal);
        PointerEvent e = SceneObject.Find("Button").GetComponent<PointerRecorder>().last;
        Assert.Equal(new Vector2(X(10), Y(5)), e.pressPosition);
        Assert.Equal(-1, e.pointerId);
        Assert.Equal(PointerEvent.InputButton.Left, e.button);
        Assert.Equal(1, e.clickCount);
        Assert.Null(e.pressEventCamera);
        Assert.True(Events.IsPointerOverObject());
    }

    [Fact]
    public void AReleaseElsewhereDoesNotClickAndPressesInARowCountClicks()
    {
        Node("A", -200, 0, 100, 100);
        Node("B", 200, 0, 100, 100);
        Frames();
        Pointer.PointerDown(X(-200), Y(0));
        Frames();
        Pointer.PointerMove(X(200), Y(0));
        Frames();
        Pointer.PointerUp(X(200), Y(0));
        Frames();
        // The mouse had not hovered A before the press, so Down precedes Enter. A keeps the press
        // although the pointer has moved on to B, so Up goes to A, and no Click follows because
        // the release is over another object.
        Assert.Equal(new[] { "A:Down", "A:Enter", "A:Exit", "B:Enter", "A:Up" }, Journal);

        Journal.Clear();
        for (int i = 0; i < 3; i++) Pointer.Click(X(200), Y(0));
        // The three clicks are given at once and get two frames each; as they follow closely at
        // one spot, clickCount climbs to 3.
        Frames(6);
        Assert.Equal(3, Journal.Count(j => j == "B:Click"));
        Assert.Equal(3, SceneObject.Find("B").GetComponent<PointerRecorder>().last.clickCount);
    }

    [Fact]
    public void EnterAndExitTravelToTheCommonAncestor()
    {
        RectTransform panel = Node("Panel", 0, 0, 400, 200);
        Node("Left", -100, 0, 100, 100, panel);
        Node("Right", 100, 0, 100, 100, panel);
        Frames();

        HoverAt(X(-100), Y(0));
        Assert.Equal(new[] { "Left:Enter", "Panel:Enter" }, Journal);
        Journal.Clear();
        HoverAt(X(100), Y(0));
        Assert.Equal(new[] { "Left:Exit", "Right:Enter" }, Journal);
        Journal.Clear();
        // The gap between Left (-150 to -50) and Right (50 to 150) still belongs to Panel, so
        // Right alone is exited.
        HoverAt(X(0), Y(0));
        Assert.Equal(new[] { "Right:Exit" }, Journal);
        Journal.Clear();
        HoverAt(X(500), Y(0));
        Assert.Equal(new[] { "Panel:Exit" }, Journal);
        Assert.False(Events.IsPointerOverObject());
    }

    [Fact]
    public void ATouchEntersAtItsPressAndExitsAfterItsRelease()
    {
        Node("Button", 0, 0, 100, 50);
        Frames();
        // A touch has no hover before it begins, so Enter comes with the press and ahead of Down,
        // and Exit follows the release. Its pointerId is the finger id, 0 here, against -1 for the
        // left mouse button.
        Pointer.Touch(0, TouchPhase.Began, X(0), Y(0));
        Frames();
        Assert.True(Events.IsPointerOverObject(0));
        Pointer.Touch(0, TouchPhase.Moved, X(3), Y(0));
        Pointer.Touch(0, TouchPhase.Ended, X(3), Y(0));
        Frames(2);

        Assert.Equal(new[] { "Button:Enter", "Button:Down", "Button:Up", "Button:Click", "Button:Exit" }, Journal);
        Assert.Equal(0, SceneObject.Find("Button").GetComponent<PointerRecorder>().last.pointerId);
        Assert.False(Events.IsPointerOverObject(0));
    }

    [Theory]
    [InlineData(5f, false)]
    [InlineData(25f, true)]
    public void ADragInsideAListTakesThePressFromTheButton(float distance, bool drags)
    {
        RectTransform list = Node("List", 0, 0, 400, 400, record: false);
        // Item's recorder handles no drag events, so these climb to List, while Item still takes
        // the press through its Down handler.
        list.sceneObject.AddComponent<DragRecorder>().journal = Journal;
        Node("Item", 0, 0, 100, 50, list);
        Frames();
        HoverAt(X(0), Y(0));
        Journal.Clear();

        Pointer.PointerDown(X(0), Y(0));
        Frames();
        for (int i = 1; i <= 5; i++)
        {
            // Each step is a fifth of the distance: 1 pixel for 5, which stays under the
            // threshold, or 5, 10, 15, 20 and 25, where the move to 10 brings BeginDrag and the
            // first of four Drag events.
            Pointer.PointerMove(X(distance * i / 5), Y(0));
            Frames();
        }
        Pointer.PointerUp(X(distance), Y(0));
        Frames();

        // A drag that begins takes the press away: Item gets its Up at once and no Click, and the
        // release brings Drop and EndDrag to List instead.
        var expected = new List<string> { "Item:Down", "List:PotentialDrag" };
        if (drags)
        {
            // The drag begins once the pointer has moved 10 pixels: at the second of five 5-pixel steps.
            expected.AddRange(new[] { "List:BeginDrag", "Item:Up", "List:Drag", "List:Drag", "List:Drag", "List:Drag", "List:Drop", "List:EndDrag" });
        }
        else
        {
            expected.AddRange(new[] { "Item:Up", "Item:Click" });
        }
        Assert.Equal(expected, Journal);
    }

    [Fact]
    public void WithoutADownHandlerTheClickHandlerTakesThePress()
    {
        RectTransform t = Node("Link", 0, 0, 100, 50, record: false);
        t.sceneObject.AddComponent<ClickOnly>().journal = Journal;
        Frames();
        // Nothing here handles Down, so the object that handles Click is kept as the pressed one,
        // and the release over it counts as a click.
        Pointer.Click(X(0), Y(0));
        Frames(2);

        Assert.Equal(new[] { "Link:Click" }, Journal);
    }

    [Fact]
    public void TheWheelGoesToTheScrollHandlerUnderThePointer()
    {
        RectTransform list = Node("List", 0, 0, 400, 400, record: false);
        var drag = list.sceneObject.AddComponent<DragRecorder>();
        drag.journal = Journal;
        Node("Item", 0, 0, 100, 50, list, record: false);
        Frames();
        HoverAt(X(0), Y(0));
        // Item carries no scroll handler, so the wheel event climbs to its parent List.
        Pointer.Scroll(-2f);
        Frames();

        Assert.Equal(new[] { "List:Scroll" }, Journal);
        Assert.Equal(new Vector2(0, -2f), drag.lastScroll);
    }

    [Fact]
    public void SelectionChangesOnPressAndTheSelectedObjectGetsItsFrameAndKeyEvents()
    {
        RectTransform field = Node("Field", -200, 0, 100, 50, record: false);
        var sel = field.sceneObject.AddComponent<SelectRecorder>();
        sel.journal = Journal;
        Node("Elsewhere", 200, 0, 100, 50, record: false);
        Frames();

        Pointer.Click(X(-200), Y(0));
        Frames(2);
        Assert.Same(field.sceneObject, Events.currentSelectedObject);
        int before = sel.updates;
        Pointer.Key(KeyCode.Return, true);
        Pointer.Key(KeyCode.Return, false);
        Pointer.Key(KeyCode.LeftArrow, true);
        Frames(3);
        Assert.True(sel.updates >= before + 3);
        Assert.Equal(MoveDirection.Left, sel.lastMove);

        // Elsewhere has nothing that selects it, so a press there clears the selection and Field
        // hears Deselect.
        Pointer.Click(X(200), Y(0));
        Frames(2);
        Assert.Null(Events.currentSelectedObject);
        Assert.Equal(new[] { "Field:Select", "Field:Submit", "Field:Move", "Field:Deselect" }, Journal);
    }

    [Fact]
    public void AnEventSystemSwitchedOffLetsThePointerLeaveAndProcessesNothing()
    {
        Node("Button", 0, 0, 100, 50);
        Frames();
        HoverAt(X(0), Y(0));
        Events.sceneObject.SetActive(false);
        // Input given while the system is off is dropped, not held back: after reactivation the
        // journal gains a single Down, Up and Click. The old hover was ended as well, so the
        // pointer enters Button afresh, after Down.
        Pointer.Click(X(0), Y(0));
        Frames(2);
        Assert.Equal(new[] { "Button:Enter", "Button:Exit" }, Journal);
        Assert.Null(EventSystem.current);

        Events.sceneObject.SetActive(true);
        Assert.Same(Events, EventSystem.current);
        Pointer.Click(X(0), Y(0));
        Frames(2);
        Assert.Equal(new[] { "Button:Enter", "Button:Exit", "Button:Down", "Button:Enter", "Button:Up", "Button:Click" }, Journal);
    }

    [Fact]
    public void AHandlerThatThrowsIsLoggedAndTheOthersStillRun()
    {
        RectTransform t = Node("Button", 0, 0, 100, 50, record: false);
        // Sits on the same object as the recorder and is added ahead of it, so an exception that
        // escaped the dispatch could keep the click from the recorder.
        t.sceneObject.AddComponent<Thrower>();
        t.sceneObject.AddComponent<PointerRecorder>().journal = Journal;
        Frames();
        Pointer.Click(X(0), Y(0));
        Frames(2);

        Assert.Contains("Button:Click", Journal);
        Assert.Contains(Log.Entries, e => e.Type == LogType.Exception || e.Message.Contains("thrown on purpose"));
    }

    public sealed class ClickOnly : ScriptBehaviour, IPointerClickHandler
    {
        public List<string> journal;

        public void OnPointerClick(PointerEvent eventData) => journal.Add(sceneObject.name + ":Click");
    }

    public sealed class Thrower : ScriptBehaviour, IPointerClickHandler
    {
        public void OnPointerClick(PointerEvent eventData) => throw new InvalidOperationException("thrown on purpose");
    }
}
