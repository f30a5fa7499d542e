/*
 * Describes how Controller routes a message by its name. ExecuteCommand looks first for a
 * registered command type, creates an object of it and calls Execute; only if there is none do the
 * views registered for that name get the message. Tests observe commands through a list passed as
 * the message body, and views through the names kept by RecordingView. Each test makes its own
 * controller, so registrations do not carry over.
 */
using QV.Host;

namespace Quorvane.Host.Tests.Core;

public class ControllerTests
{
    private sealed class TestController : Controller
    {
    }

    private sealed class RecordingView : IView
    {
        public readonly List<string> Seen = new List<string>();

        public void OnMessage(IMessage message) => Seen.Add(message.Name);
    }

    // Commands write into the message body, so that each test sees only its own runs.
    public sealed class FirstCommand : ControllerCommand
    {
        /// <summary>
        /// Adding the command object itself lets a test compare instances from separate runs.
        /// </summary>
        public override void Execute(IMessage message) => ((List<object>)message.Body).Add(this);
    }

    public sealed class SecondCommand : ControllerCommand
    {
        public override void Execute(IMessage message) => ((List<object>)message.Body).Add("second");
    }

    /// <summary>
    /// Has a public constructor but does not derive from ControllerCommand, so the controller can
    /// create it yet has nothing to execute. The static counter is the only trace of that creation.
    /// </summary>
    public sealed class NotACommand
    {
        public static int Created;

        public NotACommand() => Interlocked.Increment(ref Created);
    }

    [Fact]
    public void EachMessageRunsANewCommandObject()
    {
        var controller = new TestController();
        var runs = new List<object>();
        controller.RegisterCommand("Cmd", typeof(FirstCommand));
        controller.ExecuteCommand(new Message("Cmd", runs));
        controller.ExecuteCommand(new Message("Cmd", runs));
        Assert.Equal(2, runs.Count);
        // Two messages must yield two objects, so a command cannot keep state in its fields from
        // one message to the next.
        Assert.NotSame(runs[0], runs[1]);
    }

    [Fact]
    public void ASecondRegistrationReplacesTheFirst()
    {
        var controller = new TestController();
        var runs = new List<object>();
        controller.RegisterCommand("DispatchMessage", typeof(FirstCommand));
        controller.RegisterCommand("DispatchMessage", typeof(SecondCommand));
        Assert.True(controller.HasCommand("DispatchMessage"));
        controller.ExecuteCommand(new Message("DispatchMessage", runs));
        Assert.Equal(new object[] { "second" }, runs);
    }

    [Fact]
    public void ATypeThatIsNoCommandIsCreatedAndDropped()
    {
        var controller = new TestController();
        controller.RegisterCommand("Odd", typeof(NotACommand));
        // The counter is static and is not reset, so the test checks its increase and not its
        // absolute value.
        int before = NotACommand.Created;
        controller.ExecuteCommand(new Message("Odd"));
        Assert.Equal(before + 1, NotACommand.Created);
    }

    [Fact]
    public void ViewsHearTheirNamesUnlessACommandHidesThem()
    {
        var controller = new TestController();
        var a = new RecordingView();
        var b = new RecordingView();
        // Registrations for the same view add up: after both calls, a listens to X, Y and Z, and X
        // is held once although it was given twice. The message named Nobody has no listener and
        // passes without an error.
        controller.RegisterViewCommand(a, new[] { "X", "Y" });
        controller.RegisterViewCommand(a, new[] { "X", "Z" });
        controller.RegisterViewCommand(b, new[] { "Y" });
        controller.ExecuteCommand(new Message("Y"));
        controller.ExecuteCommand(new Message("X"));
        controller.ExecuteCommand(new Message("Nobody"));
        Assert.Equal(new[] { "Y", "X" }, a.Seen);
        Assert.Equal(new[] { "Y" }, b.Seen);

        // Q was never registered and is ignored, while X is removed. The view keeps Y and Z, which
        // the last part of the test relies on.
        controller.RemoveViewCommand(a, new[] { "Q", "X" });
        controller.ExecuteCommand(new Message("X"));
        Assert.Equal(new[] { "Y", "X" }, a.Seen);

        // While a command holds the name Z, the view does not hear it, so Seen stays unchanged.
        // RemoveCommand uncovers the view's registration, which was there all along, and the next
        // Z reaches it.
        controller.RegisterCommand("Z", typeof(SecondCommand));
        controller.ExecuteCommand(new Message("Z", new List<object>()));
        Assert.Equal(new[] { "Y", "X" }, a.Seen);

        controller.RemoveCommand("Z");
        Assert.False(controller.HasCommand("Z"));
        controller.ExecuteCommand(new Message("Z"));
        Assert.Equal(new[] { "Y", "X", "Z" }, a.Seen);
    }

    [Fact]
    public void AViewAddedTwiceWithTheSameNameHearsItOnce()
    {
        var controller = new TestController();
        var view = new RecordingView();
        controller.RegisterViewCommand(view, new[] { "X" });
        controller.RegisterViewCommand(view, new[] { "X" });
        controller.ExecuteCommand(new Message("X"));
        Assert.Equal(new[] { "X" }, view.Seen);
    }

    /// <summary>
    /// A null body or type is printed as the word null, not as empty text.
    /// </summary>
    [Theory]
    [InlineData(null, null, "Notification Name: x\nBody:null\nType:null")]
    [InlineData(12, "t", "Notification Name: x\nBody:12\nType:t")]
    public void MessageTextShowsNameBodyAndType(object body, string type, string expected)
    {
        Assert.Equal(expected, new Message("x", body, type).ToString());
    }
}
