namespace Quorvane.Engine.Animation;

/// <summary>
/// A cut from one state (or from any, when <see cref="from"/> is null or "") to another, taken
/// when all its conditions hold and, with <see cref="hasExitTime"/>, once the current state's
/// normalized time has reached <see cref="exitTime"/>. A transition with neither is never taken.
/// </summary>
public sealed class AnimatorTransition
{
    private readonly List<AnimatorCondition> m_conditions = new();

    public AnimatorTransition(string from, string to)
    {
        this.from = string.IsNullOrEmpty(from) ? null : from;
        this.to = to;
    }

    /// <summary>The source state's name, or null for any state.</summary>
    public string from { get; }

    public string to { get; }

    public bool hasExitTime { get; set; }

    public float exitTime { get; set; }

    public IReadOnlyList<AnimatorCondition> conditions => m_conditions;

    public void AddCondition(AnimatorConditionMode mode, float threshold, string parameter) =>
        m_conditions.Add(new AnimatorCondition(mode, threshold, parameter));
}
