using System.Runtime.InteropServices;

/// <summary>The shim's view of a set of off-mesh links: pointers to pinned arrays and a count.</summary>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct DetourOffMeshLinks
{
    public float* Verts;
    public float* Radii;
    public ushort* Flags;
    public byte* Areas;
    public byte* Dirs;
    public uint* Ids;
    public int Count;
}
