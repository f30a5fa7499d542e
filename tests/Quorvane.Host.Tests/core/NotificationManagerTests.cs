/*
 * Checks the notification bus, which keeps one table of listeners by command string and another by
 * message id. Each test gets a new bus from the constructor, and its listeners write into the
 * shared list calls, so the order and number of entries show who ran. The last test pins the sizes
 * and some values of the constants used as keys.
 */
using QV.Core;

namespace Quorvane.Host.Tests.Core;

// The bus is one process-wide object; its tests run one after another.
[Collection(nameof(NotificationManagerTests))]
public class NotificationManagerTests : IDisposable
{
    private readonly NotificationManager bus;
    private readonly List<string> calls = new List<string>();

    public NotificationManagerTests()
    {
        // Dropping the old instance must come before Instance is read; the other way round, the
        // field would hold a bus that is no longer the current one.
        NotificationManager.Instance.Destory();
        bus = NotificationManager.Instance;
    }

    public void Dispose() => bus.Destory();

    private void First(string command) => calls.Add("first:" + command);

    private void Second(string command) => calls.Add("second:" + command);

    /// <summary>
    /// A listener on another key is registered first, so an empty list shows that the post did not
    /// reach it by mistake.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("NOBODY_LISTENS")]
    public void PostingAnEmptyOrUnheardCommandDoesNothing(string command)
    {
        bus.AddCommand("HEARD", First);
        bus.PostCommand(command);
        Assert.Empty(calls);
    }

    [Fact]
    public void ListenersRunInTheOrderTheyWereAdded()
    {
        bus.AddCommand(NoticeCommand.EnterOutDoor, First);
        bus.AddCommand(NoticeCommand.EnterOutDoor, Second);
        // Posted as a literal while the listeners used the constant: the bus goes by the string's
        // value.
        bus.PostCommand("ENTERSCENE:OUTDOOR");
        Assert.Equal(new[] { "first:ENTERSCENE:OUTDOOR", "second:ENTERSCENE:OUTDOOR" }, calls);
    }

    /// <summary>
    /// Registrations are not merged: two adds give two calls, and one removal takes away just one.
    /// </summary>
    [Fact]
    public void AListenerAddedTwiceRunsTwiceAndOneRemovalLeavesOneCall()
    {
        bus.AddCommand("C", First);
        bus.AddCommand("C", First);
        bus.PostCommand("C");
        Assert.Equal(2, calls.Count);

        calls.Clear();
        bus.RemoveCommand("C", First);
        bus.PostCommand("C");
        Assert.Equal(new[] { "first:C" }, calls);
    }

    /// <summary>
    /// From First, Second, First the removal leaves First, Second. Taking the earliest one instead
    /// would leave Second, First.
    /// </summary>
    [Fact]
    public void RemovalTakesTheLastOccurrence()
    {
        bus.AddCommand("C", First);
        bus.AddCommand("C", Second);
        bus.AddCommand("C", First);
        bus.RemoveCommand("C", First);
        bus.PostCommand("C");
        Assert.Equal(new[] { "first:C", "second:C" }, calls);
    }

    /// <summary>
    /// Removing a listener that is already gone, or from a key never added, does nothing, and the
    /// key can be used again afterwards.
    /// </summary>
    [Fact]
    public void RemovingTheLastListenerDeletesTheKey()
    {
        bus.AddCommand("C", First);
        bus.RemoveCommand("C", First);
        bus.RemoveCommand("C", First);
        bus.RemoveCommand("NEVER_ADDED", Second);
        bus.PostCommand("C");
        Assert.Empty(calls);
        bus.AddCommand("C", Second);
        bus.PostCommand("C");
        Assert.Equal(new[] { "second:C" }, calls);
    }

    /// <summary>
    /// PhpResponse has the value 4, so a post by number and a post by enum name reach the same
    /// listener, which gets the id as an int.
    /// </summary>
    [Fact]
    public void MessagesReachTheirListenersByIdWithThePayload()
    {
        var got = new List<(int, object)>();
        bus.AddMessage(ENotificationInfo.PhpResponse, (id, payload) => got.Add((id, payload)));
        bus.PostMessage(4, "answer");
        bus.PostMessage(ENotificationInfo.PhpResponse, 7);
        bus.PostMessage(ENotificationInfo.PlayerDie, "not heard");
        Assert.Equal(new[] { (4, (object)"answer"), (4, (object)7) }, got);
    }

    /// <summary>
    /// Listeners run inside PostCommand with no catch around them, so First, added after the
    /// failing one, is not called.
    /// </summary>
    [Fact]
    public void AFailingListenerEndsThePostAndReachesThePoster()
    {
        bus.AddCommand("C", _ => throw new InvalidOperationException("listener failed"));
        bus.AddCommand("C", First);
        Assert.Throws<InvalidOperationException>(() => bus.PostCommand("C"));
        Assert.Empty(calls);
    }

    [Fact]
    public void DestoryDropsTheBusAndTheNextInstanceIsFresh()
    {
        bus.AddCommand("C", First);
        bus.Destory();
        NotificationManager fresh = NotificationManager.Instance;
        Assert.NotSame(bus, fresh);
        fresh.PostCommand("C");
        Assert.Empty(calls);
    }

    /// <summary>
    /// Unlike Destory, the same bus object is used on after Reset; only its listeners are gone, for
    /// commands and messages alike.
    /// </summary>
    [Fact]
    public void ResetEmptiesBothTables()
    {
        bus.AddCommand("C", First);
        bus.AddMessage(9, (_, _) => calls.Add("message"));
        bus.Reset();
        bus.PostCommand("C");
        bus.PostMessage(9, null);
        Assert.Empty(calls);
    }

    [Fact]
    public void TheEnumerationKeepsItsFixedValues()
    {
        // Ids and strings are the bus's keys, so an added, removed or renumbered entry should show
        // up here. IsLiteral counts constants only.
        Assert.Equal(281, Enum.GetNames<ENotificationInfo>().Length);
        Assert.Equal(4, (int)ENotificationInfo.PhpResponse);
        Assert.Equal(65, typeof(NoticeCommand).GetFields().Count(f => f.IsLiteral));
        Assert.Equal("ENTERSCENE:OUTDOOR", NoticeCommand.EnterOutDoor);
        Assert.Equal("LOGIN_VIEW_LOAD_COMPLETE", NoticeCommand.LOGIN_VIEW_LOAD_COMPLETE);
        Assert.Equal("FULL_SCREEN_UI_CLOSE", NoticeCommand.FULL_SCREEN_UI_ClOSE);
    }
}
