namespace Quorvane.Engine.Animation;

/// <summary>Where particles start; switched off, they start at the system's origin heading along local +z.</summary>
[Serializable]
public sealed class ParticleShapeModule
{
    public bool enabled = true;
    public ParticleShapeType shapeType = ParticleShapeType.Cone;
    /// <summary>The cone's half-angle in degrees (0..90).</summary>
    public float angle = 25f;
    public float radius = 1f;
}
