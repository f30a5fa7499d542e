namespace Quorvane.Engine.Rendering;

/// <summary>One mesh (one of its sub-meshes) and the transform it is combined with.</summary>
public struct CombineInstance
{
    public Mesh mesh { get; set; }
    public int subMeshIndex { get; set; }
    public Matrix4x4 transform { get; set; }

    public CombineInstance(Mesh mesh, int subMeshIndex, Matrix4x4 transform)
    {
        this.mesh = mesh;
        this.subMeshIndex = subMeshIndex;
        this.transform = transform;
    }
}
