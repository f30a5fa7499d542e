namespace Quorvane.Engine.Rendering;

/// <summary>One lightmap slot of the scene: its baked colour, its direction map and its shadow mask (each may be absent).</summary>
public sealed class LightmapData
{
    public Texture2D lightmapColor { get; set; }

    public Texture2D lightmapDir { get; set; }

    public Texture2D shadowMask { get; set; }
}
