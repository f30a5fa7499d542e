namespace Quorvane.Engine.Rendering;

/// <summary>
/// The fixed-function state of a shader's pass: blending (off when both factors are One and Zero),
/// depth test and write, and face culling.
/// </summary>
public struct RenderState : IEquatable<RenderState>
{
    public bool Blend;
    public BlendFactor SrcBlend;
    public BlendFactor DstBlend;
    public bool DepthTest;
    public CompareFunction DepthCompare;
    public bool DepthWrite;
    public CullMode Cull;

    /// <summary>Straight alpha blending, no depth, no culling: what UI shaders use.</summary>
    public static RenderState Transparent => new()
    {
        Blend = true, SrcBlend = BlendFactor.SrcAlpha, DstBlend = BlendFactor.OneMinusSrcAlpha,
        DepthTest = false, DepthCompare = CompareFunction.Always, DepthWrite = false, Cull = CullMode.Off,
    };

    /// <summary>No blending, depth tested (less or equal) and written, back faces culled.</summary>
    public static RenderState Opaque => new()
    {
        Blend = false, SrcBlend = BlendFactor.One, DstBlend = BlendFactor.Zero,
        DepthTest = true, DepthCompare = CompareFunction.LessEqual, DepthWrite = true, Cull = CullMode.Back,
    };

    public readonly bool Equals(RenderState o) =>
        Blend == o.Blend && SrcBlend == o.SrcBlend && DstBlend == o.DstBlend && DepthTest == o.DepthTest &&
        DepthCompare == o.DepthCompare && DepthWrite == o.DepthWrite && Cull == o.Cull;

    public override readonly bool Equals(object obj) => obj is RenderState s && Equals(s);

    public override readonly int GetHashCode() => HashCode.Combine(Blend, SrcBlend, DstBlend, DepthTest, DepthCompare, DepthWrite, Cull);
}
