using Quorvane.Engine;

/// <summary>The stored parameters of a tiled navigation mesh: the grid's origin, the tile size and the slot and polygon counts.</summary>
[Serializable]
public class NavMeshParams
{
    /// <summary>World origin of the tile grid.</summary>
    public Vector3 Orig;
    /// <summary>Tile size along x.</summary>
    public float TileWidth;
    /// <summary>Tile size along z.</summary>
    public float TileHeight;
    /// <summary>Number of tile slots.</summary>
    public int MaxTiles;
    /// <summary>Most polygons in one tile.</summary>
    public int MaxPolys;
}
