namespace Quorvane.Engine.Rendering;

/// <summary>Pixel formats of textures. Pixels are kept as 8-bit RGBA whatever the format says.</summary>
public enum TextureFormat
{
    Alpha8 = 1,
    RGB24 = 3,
    RGBA32 = 4,
    ARGB32 = 5,
    R8 = 63,
    RGBAHalf = 17,
}
