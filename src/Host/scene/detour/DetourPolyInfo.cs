using System.Runtime.InteropServices;

/// <summary>A polygon's area, type (0 ground, 1 off-mesh link), flags, corner count and tile.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct DetourPolyInfo
{
    public int Area;
    public int Type;
    public int Flags;
    public int VertCount;
    public int TileX;
    public int TileY;
}
