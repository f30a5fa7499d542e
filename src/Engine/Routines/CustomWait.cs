namespace Quorvane.Engine;

/// <summary>
/// A yield value with its own condition: the routine waits while keepWaiting is true. It is asked
/// when yielded (so a wait that is already over does not cost a frame) and then once per frame in
/// the routine pass.
/// </summary>
public abstract class CustomWait
{
    public abstract bool keepWaiting { get; }
}
