using System.Runtime.InteropServices;

/// <summary>
/// Recast's settings for building tiles, in world units (the shim turns them into cells): cell size
/// and height, the walkable slope, the agent's height, climb and radius, contour and region limits,
/// detail sampling, the tile size in cells and the corners a polygon may have.
/// </summary>
[Serializable]
[StructLayout(LayoutKind.Sequential)]
public struct DetourTileConfig
{
    public float CellSize;
    public float CellHeight;
    public float WalkableSlopeAngle;
    public float AgentHeight;
    public float AgentClimb;
    public float AgentRadius;
    public float MaxEdgeLength;
    public float MaxSimplificationError;
    public float MinRegionSize;
    public float MergeRegionSize;
    /// <summary>In cells; below 0.9 no detail samples are taken.</summary>
    public float DetailSampleDistance;
    /// <summary>In cell heights.</summary>
    public float DetailSampleMaxError;
    public int TileSize;
    public int MaxVertsPerPoly;

    /// <summary>The library demo's defaults for an agent of the given size.</summary>
    public static DetourTileConfig Defaults(float agentHeight, float agentRadius, float agentClimb) => new()
    {
        CellSize = 0.3f,
        CellHeight = 0.2f,
        WalkableSlopeAngle = 45f,
        AgentHeight = agentHeight,
        AgentClimb = agentClimb,
        AgentRadius = agentRadius,
        MaxEdgeLength = 12f,
        MaxSimplificationError = 1.3f,
        MinRegionSize = 8f,
        MergeRegionSize = 20f,
        DetailSampleDistance = 6f,
        DetailSampleMaxError = 1f,
        TileSize = 32,
        MaxVertsPerPoly = 6,
    };
}
