using Quorvane.Engine;

/// <summary>A spawn group's record: respawning, wandering, patrol and the random spawn around a centre.</summary>
[Serializable]
public class LevelGroupData
{
    /// <summary>Whether the spawned actors respawn.</summary>
    public bool CanRelive;
    /// <summary>Respawn delay range, seconds.</summary>
    public int minRelive;
    public int MaxRelive;
    /// <summary>Wander radius; 0: no wandering.</summary>
    public int wanderRadius;
    /// <summary>Patrol path group; 0: no patrol.</summary>
    public int patrolIndex;
    /// <summary>How many actors spawn at random from the group's actor list.</summary>
    public int count;
    public Vector3 bornPos;
    /// <summary>Facing as Euler angles in degrees (y is the yaw).</summary>
    public Vector3 bornDir;
    public int bornRange;
}
