namespace Quorvane.Engine.Animation;

/// <summary>One test a transition needs: a parameter against a threshold.</summary>
public sealed class AnimatorCondition
{
    public AnimatorCondition(AnimatorConditionMode mode, float threshold, string parameter)
    {
        this.mode = mode;
        this.threshold = threshold;
        this.parameter = parameter;
    }

    public AnimatorConditionMode mode { get; }

    public float threshold { get; }

    public string parameter { get; }
}
