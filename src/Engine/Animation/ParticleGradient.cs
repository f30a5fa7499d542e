/*
 * Evaluate scans neighbouring keys and relies on ascending times; the params constructor sorts
 * them, but code editing the public list must keep that order itself.
 */
namespace Quorvane.Engine.Animation;

/// <summary>Colours blended linearly between keys over 0..1, held at the first and last; white without keys.</summary>
[Serializable]
public sealed class ParticleGradient
{
    public List<ParticleColorKey> keys = new();

    public ParticleGradient()
    {
    }

    public ParticleGradient(params ParticleColorKey[] keys)
    {
        this.keys = keys.OrderBy(k => k.time).ToList();
    }

    public Color Evaluate(float t)
    {
        if (keys == null || keys.Count == 0) return new Color(1f, 1f, 1f, 1f);
        if (t <= keys[0].time) return keys[0].color;
        for (int i = 1; i < keys.Count; i++)
        {
            ParticleColorKey a = keys[i - 1], b = keys[i];
            if (t <= b.time)
            {
                float span = b.time - a.time;
                // Keys at 0.2 and 0.6 with t = 0.3 give 0.1 / 0.4, a quarter of the way.
                return span > 0f ? Color.Lerp(a.color, b.color, (t - a.time) / span) : b.color;
            }
        }
        // Also reached by a NaN t, which fails both comparisons above.
        return keys[^1].color;
    }
}
