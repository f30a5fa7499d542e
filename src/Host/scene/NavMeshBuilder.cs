/// <summary>
/// One stored tile of a navigation mesh: its header and every array of Detour's tile layout, each
/// as long as the header's count says. A record whose header has magic 0 stands for an empty slot.
/// </summary>
[Serializable]
public class NavMeshBuilder
{
    public MeshHeader Header = new();
    /// <summary>Polygon vertices in world units, 3 floats each.</summary>
    public float[] NavVerts;
    public Poly[] NavPolys;
    public Link[] NavLinks;
    public PolyDetail[] NavDMeshes;
    /// <summary>Extra detail vertices, 3 floats each.</summary>
    public float[] NavDVerts;
    /// <summary>Detail triangles: three vertex indices and the edge flags each.</summary>
    public short[] NavDTris;
    public BVNode[] NavBvTree;
    public OffMeshConnection[] OffMeshCons;

    /// <summary>True for the stored form of an empty slot: no record, no header, or magic 0.</summary>
    internal bool IsEmptySlot => Header == null || Header.Magic == 0;
}
