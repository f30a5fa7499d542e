namespace Quorvane.Engine.Rendering;

/// <summary>What a stencil test does to the stored value.</summary>
public enum StencilOp
{
    Keep = 0,
    Zero = 1,
    Replace = 2,
    IncrementSaturate = 3,
    DecrementSaturate = 4,
    Invert = 5,
}
