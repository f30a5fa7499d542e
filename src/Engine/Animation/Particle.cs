namespace Quorvane.Engine.Animation;

/// <summary>One living particle as the last step left it; position and velocity are in the system's simulation space.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float startLifetime;
    public float remainingLifetime;
    public float startSize;
    public Color startColor;
    /// <summary>The size now: the start size times the size-over-lifetime curve.</summary>
    public float size;
    /// <summary>The colour now: the start colour times the colour-over-lifetime gradient.</summary>
    public Color color;

    /// <summary>Seconds since it was emitted.</summary>
    public readonly float age => startLifetime - remainingLifetime;
}
