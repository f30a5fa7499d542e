namespace Quorvane.Engine;

/// <summary>Yield to resume on the first frame where at least this much game time has passed (0 or less: next frame).</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}
