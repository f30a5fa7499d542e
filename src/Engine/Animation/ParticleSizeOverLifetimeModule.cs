namespace Quorvane.Engine.Animation;

/// <summary>A curve over each particle's life (0..1) that its start size is multiplied by, with a factor.</summary>
[Serializable]
public sealed class ParticleSizeOverLifetimeModule
{
    public bool enabled;
    public KeyframeCurve size = KeyframeCurve.Linear(0f, 1f, 1f, 1f);
    public float sizeMultiplier = 1f;
}
