namespace Quorvane.Engine.Rendering;

/// <summary>
/// One draw of indexed triangles: a range of a geometry buffer, drawn with a material (its shader,
/// colour and properties) and a main texture, placed by its matrices. The UI clip rectangle
/// (<see cref="ClipRect"/>: xMin, yMin, xMax, yMax in the object's space) discards what lies
/// outside while <see cref="UseClip"/> is set; <see cref="Stencil"/> and <see cref="ColorWriteOff"/>
/// serve masks.
/// </summary>
public struct DrawCall
{
    public GeometryBuffer Geometry;
    public int FirstIndex;
    public int IndexCount;

    /// <summary>How many vertices the range uses (for the frame log).</summary>
    public int VertexCount;

    public Material Material;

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

    /// <summary>What is drawn (a canvas and its first graphic), for the frame log.</summary>
    public string Label;
}
