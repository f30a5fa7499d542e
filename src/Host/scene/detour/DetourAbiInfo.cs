/*
 * DetourAbi.ReadInfo has the shim fill this struct, then Compare checks it against the host's
 * layout; field order and widths must match the shim's, since swapping two ints would leave the
 * size unchanged.
 */
using System.Runtime.InteropServices;

/// <summary>What the shim and the Detour it links were compiled with; filled by the shim.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct DetourAbiInfo
{
    public int StructSize;
    public int ShimVersion;
    public int NavMeshMagic;
    public int NavMeshVersion;
    public int PolyRefSize;
    public int TileRefSize;
    public int VertsPerPolygon;
    public int MeshHeaderSize;
    public int PolySize;
    public int LinkSize;
    public int PolyDetailSize;
    public int BVNodeSize;
    public int OffMeshConnectionSize;
    public int NavMeshParamsSize;
    public int QueryFilterSize;
    public int ExtLink;
    public uint NullLink;
    /// <summary>
    /// Compared with HeaderProbeTileSize, not with a host constant.
    /// </summary>
    public int LibraryProbeTileSize;
    public int HeaderProbeTileSize;
    public int LibraryProbeMagic;
    public int LibraryProbeVersion;
}
