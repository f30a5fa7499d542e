namespace Quorvane.Engine.Animation;

/// <summary>A gradient over each particle's life that its start colour is multiplied by.</summary>
[Serializable]
public sealed class ParticleColorOverLifetimeModule
{
    public bool enabled;
    public ParticleGradient color = new();
}
