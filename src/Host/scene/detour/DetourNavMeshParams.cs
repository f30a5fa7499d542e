using System.Runtime.InteropServices;

/// <summary>Detour's mesh parameters at the library's layout: the tile grid's origin and tile size, and the slot and polygon counts.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct DetourNavMeshParams
{
    public float OrigX;
    public float OrigY;
    public float OrigZ;
    public float TileWidth;
    public float TileHeight;
    public int MaxTiles;
    public int MaxPolys;
}
