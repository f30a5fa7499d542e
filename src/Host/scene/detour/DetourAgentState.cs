using System.Runtime.InteropServices;
using Quorvane.Engine;

/// <summary>Where a crowd agent is and what it is doing, as the shim reports it.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct DetourAgentState
{
    public Vector3 Position;
    public Vector3 Velocity;
    public Vector3 Target;
    public int Active;
    /// <summary>0 invalid, 1 walking on the mesh, 2 on an off-mesh link.</summary>
    public int State;
    /// <summary>The move request's state (0 none, 1 failed, 2 valid, 3 requesting, ...).</summary>
    public int TargetState;
    /// <summary>The polygon the agent stands on, 0 without a corridor.</summary>
    public uint FirstPoly;
}
