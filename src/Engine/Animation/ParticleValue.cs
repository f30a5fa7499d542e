namespace Quorvane.Engine.Animation;

/// <summary>
/// A number of a particle system: a constant, a random pick between two constants, or a curve over
/// normalized time scaled by <see cref="constant"/>. Its <see cref="multiplier"/> is that constant.
/// </summary>
[Serializable]
public struct ParticleValue
{
    public ParticleValueMode mode;
    public float constant;
    public float constantMin;
    public KeyframeCurve curve;

    public ParticleValue(float constant)
    {
        mode = ParticleValueMode.Constant;
        this.constant = constant;
        constantMin = constant;
        curve = null;
    }

    public static ParticleValue Between(float min, float max) =>
        new() { mode = ParticleValueMode.RandomBetween, constantMin = min, constant = max };

    public static ParticleValue Over(KeyframeCurve curve, float multiplier = 1f) =>
        new() { mode = ParticleValueMode.Curve, curve = curve, constant = multiplier };

    public static implicit operator ParticleValue(float constant) => new(constant);

    /// <summary>The scale of the value: the constant, the upper bound (setting it scales the lower one too) or the curve's factor.</summary>
    public float multiplier
    {
        readonly get => constant;
        set
        {
            if (mode == ParticleValueMode.RandomBetween && constant != 0f) constantMin *= value / constant;
            else if (mode == ParticleValueMode.RandomBetween) constantMin = value;
            constant = value;
        }
    }

    /// <summary>The value at a normalized time, with a random number in [0, 1).</summary>
    public readonly float Evaluate(float normalizedTime, float random) => mode switch
    {
        ParticleValueMode.RandomBetween => constantMin + (constant - constantMin) * random,
        ParticleValueMode.Curve => (curve?.Evaluate(normalizedTime) ?? 1f) * constant,
        _ => constant,
    };
}
