namespace Quorvane.Engine.Animation;

/// <summary>The main settings of a particle system; times in seconds.</summary>
[Serializable]
public sealed class ParticleMainModule
{
    /// <summary>The length of one cycle of emission.</summary>
    public float duration = 5f;
    public bool loop = true;
    public bool playOnAwake = true;
    public int maxParticles = 1000;
    /// <summary>The system's playback speed: its time runs at the frame time times this.</summary>
    public float simulationSpeed = 1f;
    public ParticleSimulationSpace simulationSpace = ParticleSimulationSpace.Local;
    /// <summary>The share of the engine's gravity particles fall with, over the cycle.</summary>
    public ParticleValue gravityModifier = 0f;
    /// <summary>The wait between Play and the first emission.</summary>
    public ParticleValue startDelay = 0f;
    public ParticleValue startLifetime = 5f;
    public ParticleValue startSpeed = 5f;
    public ParticleValue startSize = 1f;
    public Color startColor = new(1f, 1f, 1f, 1f);

    public float startDelayMultiplier
    {
        get => startDelay.multiplier;
        set => startDelay.multiplier = value;
    }

    public float startLifetimeMultiplier
    {
        get => startLifetime.multiplier;
        set => startLifetime.multiplier = value;
    }

    public float startSpeedMultiplier
    {
        get => startSpeed.multiplier;
        set => startSpeed.multiplier = value;
    }

    public float startSizeMultiplier
    {
        get => startSize.multiplier;
        set => startSize.multiplier = value;
    }

    public float gravityModifierMultiplier
    {
        get => gravityModifier.multiplier;
        set => gravityModifier.multiplier = value;
    }
}
