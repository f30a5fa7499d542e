namespace Quorvane.Engine.Animation;

/// <summary>What <see cref="ParticleSystem.Stop"/> does with the living particles.</summary>
public enum ParticleStopBehavior
{
    /// <summary>They live out their lifetimes.</summary>
    StopEmitting = 0,
    /// <summary>They are removed at once.</summary>
    StopEmittingAndClear = 1,
}
