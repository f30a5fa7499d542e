/// <summary>
/// A stored tile polygon. <see cref="Neis"/> per edge: 0 for a solid edge, n for the internal
/// neighbour polygon n - 1, 0x8000 plus the side 0 to 7 for an edge on the tile border.
/// </summary>
[Serializable]
public class Poly
{
    /// <summary>Head of the polygon's link list; rebuilt when the tile is added.</summary>
    public long FirstLink;
    /// <summary>Indices into the tile's vertices; the first <see cref="VertCount"/> are used.</summary>
    public int[] Verts = new int[6];
    public int[] Neis = new int[6];
    /// <summary>The ability flags the query filter tests (16 bits).</summary>
    public int Flags;
    public short VertCount;
    /// <summary>Area in bits 0 to 5, polygon type in bits 6 and 7 (0 ground, 1 off-mesh connection).</summary>
    public short _areaAndType;
}
