namespace Quorvane.Engine.Rendering;

/// <summary>How a sub-mesh's indices are read. The engine draws triangles; quads are split into two triangles each.</summary>
public enum MeshTopology
{
    Triangles = 0,
    Quads = 2,
    Lines = 3,
    LineStrip = 4,
    Points = 5,
}
