namespace Quorvane.Engine.Physics;

/// <summary>
/// Walks its object along the built-in navigation mesh towards <see cref="destination"/> at
/// <see cref="speed"/> units a second of game time, corner by corner; no steering or avoidance.
/// </summary>
public sealed class NavMeshAgent : ScriptBehaviour
{
    private readonly NavPath m_path = new();
    private Vector3 m_destination;
    private int m_next;

    /// <summary>Units a second.</summary>
    public float speed = 3.5f;

    /// <summary>Holds the agent where it is while set.</summary>
    public bool isStopped;

    /// <summary>The point walked to; setting it calculates a new path from the agent's position.</summary>
    public Vector3 destination
    {
        get => m_destination;
        set => SetDestination(value);
    }

    public bool hasPath => m_path.status != NavPathStatus.PathInvalid && m_next < m_path.Count;

    public NavPath path => m_path;

    /// <summary>Distance left along the path, 0 without one.</summary>
    public float remainingDistance
    {
        get
        {
            if (m_next >= m_path.Count) return 0f;
            float d = Vector3.Distance(transform.position, m_path.Corner(m_next));
            for (int i = m_next + 1; i < m_path.Count; i++) d += Vector3.Distance(m_path.Corner(i - 1), m_path.Corner(i));
            return d;
        }
    }

    public bool SetDestination(Vector3 target)
    {
        m_destination = target;
        m_next = 1;
        return BuiltinNavMesh.CalculatePath(transform.position, target, BuiltinNavMesh.AllAreas, m_path);
    }

    public void ResetPath()
    {
        m_path.ClearCorners();
        m_next = 0;
    }

    /// <summary>Puts the agent at a point and forgets its path.</summary>
    public void Warp(Vector3 position)
    {
        transform.position = position;
        ResetPath();
    }

    protected override void Update()
    {
        if (isStopped) return;
        float step = speed * Time.deltaTime;
        Vector3 at = transform.position;
        if (m_next >= m_path.Count) return;
        while (m_next < m_path.Count && step > 0f)
        {
            Vector3 target = m_path.Corner(m_next);
            float d = Vector3.Distance(at, target);
            if (d <= step)
            {
                at = target;
                step -= d;
                m_next++;
            }
            else
            {
                at = Vector3.MoveTowards(at, target, step);
                step = 0f;
            }
        }
        transform.position = at;
    }
}
