namespace Quorvane.Engine.Rendering;

/// <summary>
/// The stencil test of a draw: off by default. When on, a fragment passes when
/// (reference &amp; readMask) compare (stored &amp; readMask) holds; passing fragments apply
/// <see cref="Pass"/>, failing ones <see cref="Fail"/>, to the bits of <see cref="WriteMask"/>.
/// </summary>
public struct StencilState : IEquatable<StencilState>
{
    public bool Enabled;
    public int Reference;
    public CompareFunction Compare;
    public StencilOp Pass;
    public StencilOp Fail;
    public byte ReadMask;
    public byte WriteMask;

    /// <summary>Passes where the stored value equals the reference and leaves it.</summary>
    public static StencilState TestEqual(int reference) => new()
    {
        Enabled = true, Reference = reference, Compare = CompareFunction.Equal, Pass = StencilOp.Keep, Fail = StencilOp.Keep,
        ReadMask = 0xFF, WriteMask = 0xFF,
    };

    /// <summary>Where the stored value equals the reference, applies the operation (a mask's write or undo).</summary>
    public static StencilState Write(int reference, StencilOp op) => new()
    {
        Enabled = true, Reference = reference, Compare = CompareFunction.Equal, Pass = op, Fail = StencilOp.Keep,
        ReadMask = 0xFF, WriteMask = 0xFF,
    };

    public readonly bool Equals(StencilState o) =>
        Enabled == o.Enabled && (!Enabled || (Reference == o.Reference && Compare == o.Compare && Pass == o.Pass && Fail == o.Fail &&
                                              ReadMask == o.ReadMask && WriteMask == o.WriteMask));

    public override readonly bool Equals(object obj) => obj is StencilState s && Equals(s);

    public override readonly int GetHashCode() => Enabled ? HashCode.Combine(Reference, Compare, Pass, Fail, ReadMask, WriteMask) : 0;

    public override readonly string ToString() =>
        Enabled ? "stencil " + Compare + " " + Reference + " pass " + Pass : "no stencil";
}
