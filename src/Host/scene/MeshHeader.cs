/// <summary>
/// The stored header of one navigation tile, field for field Detour's tile header at wider widths,
/// plus the tile's reference when it was taken out of a mesh. A stored tile has magic 1 and version 1.
/// </summary>
[Serializable]
public class MeshHeader
{
    public int Magic;
    public int Version;
    public int X;
    public int Y;
    public int Layer;
    public long UserId;
    public int PolyCount;
    public int VertCount;
    public int MaxLinkCount;
    public int DetailMeshCount;
    public int DetailVertCount;
    public int DetailTriCount;
    public int BVNodeCount;
    public int OffMeshConCount;
    /// <summary>Index of the first off-mesh connection polygon; the ground polygons come before it.</summary>
    public int OffMeshBase;
    public float WalkableHeight;
    public float WalkableRadius;
    public float WalkableClimb;
    /// <summary>The tile's bounds, 3 floats each.</summary>
    public float[] BMin = new float[3];
    public float[] BMax = new float[3];
    public long TileRef;
    public float BVQuantFactor;
}
