namespace Quorvane.Engine.Rendering;

/// <summary>
/// One draw of indexed triangles: a range of a geometry buffer, drawn with a material (its shader
/// pass, colour and properties, overridden by <see cref="Properties"/>) and a main texture,
/// placed by its matrices. UI batches use 32-bit indices; meshes use 16-bit ones counted from
/// <see cref="BaseVertex"/>. The UI clip rectangle (<see cref="ClipRect"/>: xMin, yMin, xMax,
/// yMax in the object's space) discards what lies outside while <see cref="UseClip"/> is set;
/// <see cref="Stencil"/> and <see cref="ColorWriteOff"/> serve masks.
/// </summary>
public struct DrawCall
{
    public GeometryBuffer Geometry;
    public int FirstIndex;
    public int IndexCount;

    /// <summary>How many vertices the range uses (for the frame log).</summary>
    public int VertexCount;

    /// <summary>Set for a mesh's 16-bit indices, which count from <see cref="BaseVertex"/>.</summary>
    public bool Index16;
    public int BaseVertex;

    public Material Material;

    /// <summary>Which pass of the material's shader draws (for the frame log; the variant below is what draws).</summary>
    public int Pass;

    /// <summary>The compiled form to draw with; null takes the first pass of the material's shader.</summary>
    internal ShaderVariant Variant;

    /// <summary>The shader the variant belongs to when it is not the material's (a camera's replacement shader).</summary>
    internal Shader Shader;

    /// <summary>Values that override the material's for this draw alone; may be null.</summary>
    public MaterialPropertyBlock Properties;

    /// <summary>Bound as _MainTex; null takes the material's main texture, then white.</summary>
    public Texture Texture;

    public Matrix4x4 ObjectToWorld;
    public Matrix4x4 View;
    public Matrix4x4 Projection;

    public Vector4 ClipRect;
    public bool UseClip;

    public StencilState Stencil;

    /// <summary>Set when the draw writes only the stencil buffer.</summary>
    public bool ColorWriteOff;

    /// <summary>What is drawn (a canvas and its first graphic, a renderer's object), for the frame log.</summary>
    public string Label;
}
