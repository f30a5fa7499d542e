namespace Quorvane.Engine.Animation;

/// <summary>How a <see cref="ParticleValue"/> is chosen.</summary>
public enum ParticleValueMode
{
    Constant = 0,
    /// <summary>Uniformly between <see cref="ParticleValue.constantMin"/> and <see cref="ParticleValue.constant"/>.</summary>
    RandomBetween = 1,
    /// <summary>The curve at the normalized time, times <see cref="ParticleValue.constant"/>.</summary>
    Curve = 2,
}
