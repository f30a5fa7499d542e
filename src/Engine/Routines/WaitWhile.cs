namespace Quorvane.Engine;

/// <summary>Yield to wait while the condition stays true.</summary>
public sealed class WaitWhile : CustomWait
{
    private readonly Func<bool> m_condition;

    public WaitWhile(Func<bool> condition) => m_condition = condition ?? throw new ArgumentNullException(nameof(condition));

    public override bool keepWaiting => m_condition();
}
