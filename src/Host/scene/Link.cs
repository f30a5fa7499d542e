/// <summary>A stored link slot of a tile; the mesh rebuilds links when the tile is added, so only their number matters.</summary>
[Serializable]
public class Link
{
    public long Ref;
    public long Next;
    public short Edge;
    public short Side;
    public short BMin;
    public short BMax;
}
