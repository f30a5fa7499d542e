namespace Quorvane.Engine.Rendering;

/// <summary>The depth textures a camera publishes for its shaders; the values combine.</summary>
[Flags]
public enum DepthTextureMode
{
    None = 0,
    Depth = 1,
    DepthNormals = 2,
}
