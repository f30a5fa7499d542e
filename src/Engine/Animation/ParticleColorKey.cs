namespace Quorvane.Engine.Animation;

/// <summary>A colour (with alpha) at a normalized time of a <see cref="ParticleGradient"/>.</summary>
[Serializable]
public struct ParticleColorKey
{
    public float time;
    public Color color;

    public ParticleColorKey(float time, Color color)
    {
        this.time = time;
        this.color = color;
    }
}
