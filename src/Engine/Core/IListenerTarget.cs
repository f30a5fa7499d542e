namespace Quorvane.Engine;

/// <summary>
/// The target of a listener delegate that wants to know when a store of listeners takes it or lets
/// it go: callbacks made from script functions let go of the function as soon as no store holds them.
/// </summary>
public interface IListenerTarget
{
    /// <summary>A store (an event, a bus, a delegate field) now holds the listener once more.</summary>
    void ListenerAdded();

    /// <summary>A store let go of one registration of the listener.</summary>
    void ListenerRemoved();
}
