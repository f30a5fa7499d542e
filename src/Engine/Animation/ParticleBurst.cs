namespace Quorvane.Engine.Animation;

/// <summary>
/// A number of particles emitted at once at a time of each cycle of the system, repeated
/// <see cref="cycleCount"/> times (0 for as long as the cycle lasts) every <see cref="repeatInterval"/> seconds.
/// </summary>
[Serializable]
public struct ParticleBurst
{
    public float time;
    public int count;
    public int cycleCount;
    public float repeatInterval;
    /// <summary>The chance, 0..1, that a repetition emits.</summary>
    public float probability;

    public ParticleBurst(float time, int count, int cycleCount = 1, float repeatInterval = 0.01f)
    {
        this.time = time;
        this.count = count;
        this.cycleCount = cycleCount;
        this.repeatInterval = repeatInterval;
        probability = 1f;
    }
}
