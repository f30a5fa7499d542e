namespace Quorvane.Engine;

/// <summary>Yield to resume right after the next FixedUpdate.</summary>
public sealed class WaitFixedStep
{
}
