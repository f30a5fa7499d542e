namespace Quorvane.Engine.Animation;

/// <summary>
/// One key of a <see cref="KeyframeCurve"/>: a value at a time, with the slopes (value per unit of
/// time) with which the curve arrives at it and leaves it. An infinite slope makes the segment a step.
/// </summary>
public struct Keyframe
{
    public float time;
    public float value;
    public float inTangent;
    public float outTangent;

    /// <summary>A key with flat slopes on both sides.</summary>
    public Keyframe(float time, float value)
        : this(time, value, 0f, 0f)
    {
    }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        this.time = time;
        this.value = value;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
    }

    public override readonly string ToString() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({time}, {value}, in {inTangent}, out {outTangent})");
}
