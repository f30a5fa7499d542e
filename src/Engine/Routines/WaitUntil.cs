namespace Quorvane.Engine;

/// <summary>Yield to wait until the condition turns true.</summary>
public sealed class WaitUntil : CustomWait
{
    private readonly Func<bool> m_condition;

    public WaitUntil(Func<bool> condition) => m_condition = condition ?? throw new ArgumentNullException(nameof(condition));

    public override bool keepWaiting => !m_condition();
}
