/// <summary>
/// A node of a tile's bounding-volume tree: bounds quantised from the tile's minimum, and a polygon
/// index (a leaf) or a negative escape index to the node after the subtree.
/// </summary>
[Serializable]
public class BVNode
{
    public int[] BMin = new int[3];
    public int[] BMax = new int[3];
    public int I;
}
