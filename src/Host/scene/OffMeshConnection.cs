/// <summary>A stored off-mesh connection: its two end points, their radius, its polygon in the tile and its link flags.</summary>
[Serializable]
public class OffMeshConnection
{
    /// <summary>Start x, y, z, then end x, y, z.</summary>
    public float[] Pos = new float[6];
    public float Rad;
    public int Poly;
    /// <summary>Bit 0: usable both ways.</summary>
    public short Flags;
    /// <summary>The tile-border side of the end point (0xff when it lies inside the tile).</summary>
    public short Side;
    public long UserId;
}
