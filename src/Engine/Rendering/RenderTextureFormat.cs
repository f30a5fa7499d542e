namespace Quorvane.Engine.Rendering;

/// <summary>
/// Pixel formats of render textures. <see cref="Default"/> is ARGB32 and <see cref="DefaultHDR"/>
/// ARGBHalf where the GPU renders to it; a format the GPU cannot render to falls back to ARGB32.
/// </summary>
public enum RenderTextureFormat
{
    ARGB32 = 0,
    Depth = 1,
    ARGBHalf = 2,
    Default = 7,
    DefaultHDR = 9,
    RHalf = 15,
    R8 = 16,
}
