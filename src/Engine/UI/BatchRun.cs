using Quorvane.Engine.Rendering;

namespace Quorvane.Engine.UI;

/// <summary>Consecutive triangles of a canvas batch drawn in one call: same material, texture, clip and stencil state.</summary>
internal struct BatchRun
{
    public int FirstIndex;
    public int IndexCount;
    public int MinVertex;
    public int MaxVertex;
    public Material Material;
    public Texture Texture;
    public bool UseClip;
    public Vector4 ClipRect;
    public StencilState Stencil;
    public bool ColorWriteOff;

    /// <summary>The name of the run's first graphic's object.</summary>
    public string Label;
}
