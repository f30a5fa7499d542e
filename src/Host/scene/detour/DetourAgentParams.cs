using System.Runtime.InteropServices;

/// <summary>A crowd agent's settings, field for field the shim's flat form of them.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct DetourAgentParams
{
    public float Radius;
    public float Height;
    public float MaxAcceleration;
    public float MaxSpeed;
    public float CollisionQueryRange;
    public float PathOptimizationRange;
    public float SeparationWeight;
    /// <summary>The crowd's steering flags (anticipate turns 1, obstacle avoidance 2, separation 4, optimize visibility 8, optimize topology 16).</summary>
    public int UpdateFlags;
    /// <summary>Which of the crowd's four avoidance settings, 0 to 3.</summary>
    public int ObstacleAvoidanceType;
    public int QueryFilterType;
}
