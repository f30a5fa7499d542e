namespace Quorvane.Engine.Rendering;

/// <summary>
/// A draw as the null device records it in the frame log (category "draw"): what was drawn with
/// which material, pass, keywords and queue, which texture, how many vertices and indices, into
/// which target, and the clipping that applied.
/// </summary>
public sealed record DeviceDraw(
    Material Material,
    Texture Texture,
    int VertexCount,
    int IndexCount,
    Rect? ClipRect,
    StencilState Stencil,
    bool ColorWriteOff,
    string Label)
{
    public int Pass { get; init; }
    public string PassName { get; init; } = "";
    public string Keywords { get; init; } = "";
    public int Queue { get; init; }

    /// <summary>The render target drawn into ("screen" for the window).</summary>
    public string Target { get; init; } = "screen";

    /// <summary>The name of the shader whose pass drew: the material's, or a camera's replacement shader.</summary>
    public string Shader { get; init; } = "";

    /// <summary>Set when the draw's culling was flipped (a mirrored view).</summary>
    public bool InvertedCulling { get; init; }

    public override string ToString() =>
        (Label ?? "draw") + ": " + (Material is not null && Object.Alive(Material) ? Material.name : "no material") + " pass " + Pass +
        (Keywords.Length > 0 ? " [" + Keywords + "]" : "") + ", queue " + Queue + ", " +
        (Texture is not null && Object.Alive(Texture) ? Texture.name : "no texture") + ", " + VertexCount + " vertices, " +
        IndexCount + " indices into " + Target + (ClipRect is Rect r ? ", clip " + r : "") + (Stencil.Enabled ? ", " + Stencil : "") +
        (ColorWriteOff ? ", stencil only" : "");
}
