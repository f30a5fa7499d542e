namespace Quorvane.Engine.Animation;

/// <summary>How many particles a system emits: a rate per second over the cycle, and bursts.</summary>
[Serializable]
public sealed class ParticleEmissionModule
{
    public bool enabled = true;
    public ParticleValue rateOverTime = 10f;
    public List<ParticleBurst> bursts = new();

    public float rateOverTimeMultiplier
    {
        get => rateOverTime.multiplier;
        set => rateOverTime.multiplier = value;
    }

    public int burstCount => bursts?.Count ?? 0;

    public void SetBursts(params ParticleBurst[] list) => bursts = list?.ToList() ?? new List<ParticleBurst>();
}
