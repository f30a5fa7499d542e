namespace Quorvane.Engine.Rendering;

/// <summary>
/// A draw as the null device records it in the frame log (category "draw"): what was drawn with
/// which material and texture, how many vertices and indices, and the clipping that applied.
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
    public override string ToString() =>
        (Label ?? "draw") + ": " + (Material is not null && Object.Alive(Material) ? Material.name : "no material") + ", " +
        (Texture is not null && Object.Alive(Texture) ? Texture.name : "no texture") + ", " + VertexCount + " vertices, " +
        IndexCount + " indices" + (ClipRect is Rect r ? ", clip " + r : "") + (Stencil.Enabled ? ", " + Stencil : "") +
        (ColorWriteOff ? ", stencil only" : "");
}
