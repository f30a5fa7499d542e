namespace Quorvane.Engine.Animation;

/// <summary>Where particles start and which way they leave.</summary>
public enum ParticleShapeType
{
    /// <summary>From a disc of the radius facing local +z, spreading up to the angle from +z at its rim.</summary>
    Cone = 0,
    /// <summary>From inside a ball of the radius, outwards.</summary>
    Sphere = 1,
}
