namespace Quorvane.Engine.Rendering;

/// <summary>Colour space of a render texture's data; everything is gamma space here, so the choice is kept only.</summary>
public enum RenderTextureReadWrite
{
    Default = 0,
    Linear = 1,
    sRGB = 2,
}
