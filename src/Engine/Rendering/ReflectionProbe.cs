namespace Quorvane.Engine.Rendering;

/// <summary>
/// A reflection probe of the scene: where it sits, the box it covers and the cube map baked for it.
/// It is kept for the scenes and the scripts; the engine's shaders do not sample reflections.
/// </summary>
public sealed class ReflectionProbe : Behaviour
{
    [Stored]
    public Vector3 size { get; set; } = new(10f, 10f, 10f);

    [Stored]
    public Vector3 center { get; set; }

    [Stored]
    public float intensity { get; set; } = 1f;

    [Stored]
    public int importance { get; set; } = 1;

    [Stored]
    public bool boxProjection { get; set; }

    [Stored]
    public int resolution { get; set; } = 128;

    /// <summary>The cube map the scene supplies for this probe.</summary>
    [Stored]
    public Texture customBakedTexture { get; set; }

    /// <summary>The cube map in use: the supplied one (no baking happens at run time).</summary>
    public Texture bakedTexture => Alive(customBakedTexture) ? customBakedTexture : null;

    /// <summary>The world box the probe covers.</summary>
    public Bounds bounds => new(transform.position + center, size);
}
