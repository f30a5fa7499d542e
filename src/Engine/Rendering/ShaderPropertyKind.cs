namespace Quorvane.Engine.Rendering;

/// <summary>What a shader property holds.</summary>
public enum ShaderPropertyKind
{
    Float = 0,
    Color = 1,
    Vector = 2,
    Texture = 3,
    Int = 4,
}
