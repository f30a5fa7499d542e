namespace Quorvane.Engine.Rendering;

/// <summary>What a stored property value is.</summary>
internal enum PropertyValueKind
{
    Float,
    Color,
    Vector,
    Texture,
    Matrix,
    FloatArray,
    VectorArray,
}
