namespace Quorvane.Engine.UI;

/// <summary>
/// What every UI event shares: the stored calls its template gives it (copied with the component,
/// their targets remapped into the copy), run before the listeners added at run time.
/// </summary>
[Serializable]
public abstract class UIEventBase
{
    [Stored]
    private List<PersistentCall> m_persistentCalls = new();

    /// <summary>How many stored calls the event has.</summary>
    public int GetPersistentEventCount() => Calls.Count;

    /// <summary>The target of stored call <paramref name="index"/>.</summary>
    public Object GetPersistentTarget(int index) => Calls[index].target;

    /// <summary>The method name of stored call <paramref name="index"/>.</summary>
    public string GetPersistentMethodName(int index) => Calls[index].methodName;

    /// <summary>The stored calls, for the template reader.</summary>
    internal List<PersistentCall> Calls => m_persistentCalls ??= new List<PersistentCall>();

    /// <summary>Lets go of the listeners added at run time, reporting each (its owner was destroyed).</summary>
    internal virtual void DropListeners()
    {
    }

    /// <summary>True when the event has stored calls (checked first, so that no argument is boxed for none).</summary>
    protected bool HasPersistentCalls => m_persistentCalls is { Count: > 0 };

    /// <summary>Runs the stored calls in order.</summary>
    protected void InvokePersistentCalls(object dynamicArgument, bool hasDynamic)
    {
        List<PersistentCall> calls = m_persistentCalls;
        if (calls == null) return;
        for (int i = 0; i < calls.Count; i++)
        {
            calls[i]?.Invoke(dynamicArgument, hasDynamic);
        }
    }
}
