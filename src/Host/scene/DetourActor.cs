using Quorvane.Engine;

/// <summary>
/// One agent of the scene's navigation test crowd: it joins the crowd of the scene's
/// <see cref="RecastNavMeshQuery"/> when it starts, walks towards <see cref="Target"/>, and asks
/// for the target again, at most every <see cref="WaitForUpdate"/> seconds, when it has moved.
/// </summary>
public class DetourActor : ScriptBehaviour
{
    private static readonly Vector3 TargetExtents = new(2f, 4f, 2f);

    public DetourCrowd crowd;
    public SceneObject Target;
    /// <summary>The target position last requested.</summary>
    public Vector3 targetPos;
    public float Radius = 0.6f;
    public float Height = 2f;
    public float MaxAcceleration = 8f;
    public float MaxSpeed = 3.5f;
    public float CollisionQueryRange = 12f * 0.6f;
    public float PathOptimizationRange = 18f;
    public int UpdateFlags;
    public short ObstacleAvoidanceType = 3;
    public float SeparationWeight = 2f;
    /// <summary>Seconds between target checks.</summary>
    public float WaitForUpdate;
    private float _timeSinceUpdate;
    private DetourNavMeshQuery _navMeshQuery;
    private DetourQueryFilter filter;
    private DetourAgentParams param;

    /// <summary>The agent's index in the crowd, -1 while it is in none.</summary>
    public int AgentId { get; private set; } = -1;

    /// <summary>The crowd's settings of this agent (the component's own before it joined).</summary>
    public DetourAgentParams AgentParams =>
        crowd != null && AgentId >= 0 && crowd.TryGetAgent(AgentId, out _, out DetourAgentParams p) ? p : Settings();

    protected override void Start()
    {
        RecastNavMeshQuery query = FindFirst<RecastNavMeshQuery>();
        if (query == null)
        {
            Debug.LogError("Scene does not have a Nav Mesh Query, one must be added.");
            return;
        }
        _navMeshQuery = query.NavMeshQuery;
        filter = query.filter;
        crowd = query.Crowd;
        if (crowd == null || _navMeshQuery == null)
        {
            return;
        }
        param = Settings();
        AgentId = crowd.AddAgent(transform.position, param);
        ResetTarget();
    }

    protected override void Update()
    {
        if (crowd == null || AgentId < 0)
        {
            return;
        }
        if (crowd.TryGetAgent(AgentId, out DetourAgentState state, out _))
        {
            transform.position = state.Position;
        }
        _timeSinceUpdate += Time.deltaTime;
        if (_timeSinceUpdate >= WaitForUpdate)
        {
            if (Target != null && Target.transform.position != targetPos)
            {
                ResetTarget();
            }
            _timeSinceUpdate = 0f;
        }
    }

    /// <summary>Requests the polygon nearest to the target (within 2, 4, 2) as the agent's goal; nothing without a target.</summary>
    public void ResetTarget()
    {
        if (Target == null || crowd == null || _navMeshQuery == null || AgentId < 0)
        {
            return;
        }
        Vector3 at = Target.transform.position;
        _navMeshQuery.FindNearestPoly(at, TargetExtents, filter, out uint polyRef, out Vector3 nearest);
        crowd.RequestMoveTarget(AgentId, polyRef, nearest);
        targetPos = at;
    }

    /// <summary>Puts back the default settings, with no steering flags and no wait.</summary>
    public void ResetValues()
    {
        Radius = 0.6f;
        Height = 2f;
        MaxAcceleration = 8f;
        MaxSpeed = 3.5f;
        CollisionQueryRange = 12f * 0.6f;
        PathOptimizationRange = 18f;
        UpdateFlags = 0;
        ObstacleAvoidanceType = 3;
        SeparationWeight = 2f;
        WaitForUpdate = 0f;
    }

    private DetourAgentParams Settings() => new()
    {
        Radius = Radius,
        Height = Height,
        MaxAcceleration = MaxAcceleration,
        MaxSpeed = MaxSpeed,
        CollisionQueryRange = CollisionQueryRange,
        PathOptimizationRange = PathOptimizationRange,
        SeparationWeight = SeparationWeight,
        UpdateFlags = UpdateFlags,
        ObstacleAvoidanceType = ObstacleAvoidanceType,
        QueryFilterType = 0,
    };
}
