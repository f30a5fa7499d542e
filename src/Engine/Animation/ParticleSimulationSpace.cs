namespace Quorvane.Engine.Animation;

/// <summary>The space particle positions and velocities are kept in.</summary>
public enum ParticleSimulationSpace
{
    /// <summary>The system's own object: particles move with it.</summary>
    Local = 0,
    /// <summary>World space: particles stay where they were emitted.</summary>
    World = 1,
}
