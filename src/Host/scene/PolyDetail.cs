/// <summary>The detail sub-mesh of one ground polygon: where its extra vertices and its triangles start, and how many there are.</summary>
[Serializable]
public class PolyDetail
{
    public long VertBase;
    public long TriBase;
    public short VertCount;
    public short TriCount;
}
