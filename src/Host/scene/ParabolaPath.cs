using Quorvane.Engine;

/// <summary>
/// A ballistic arc from a start to an end point that peaks a height above the higher end and
/// lasts a flight time; the scripts sample it over time. Inputs are not checked: an arc that
/// cannot exist gives values that are not numbers, as the formula does.
/// </summary>
public class ParabolaPath
{
    private Vector3 m_start;
    private Vector3 m_end;
    private float m_height;
    private float m_gravuty;
    private float m_upTime;
    private float m_downTime;
    private float m_totalTime;
    private Vector3 m_velocityStart;
    private Vector3 m_position;
    private float m_time;

    /// <summary>The scripts' free slot; nothing here uses it.</summary>
    public int Count;

    public ParabolaPath(Vector3 start, Vector3 end, float height = 3f, float timer = 2f)
    {
        Init(start, end, height, timer);
    }

    public Vector3 start => m_start;
    public Vector3 end => m_end;
    public float height => m_height;
    public float gravity => m_gravuty;
    public float upTime => m_upTime;
    public float downTime => m_downTime;
    public float totalTime => m_totalTime;
    public Vector3 velocityStart => m_velocityStart;
    public Vector3 position => m_position;

    /// <summary>The current time; a write is limited to [0, totalTime] and, below totalTime, moves <see cref="position"/>.</summary>
    public float time
    {
        get => m_time;
        set
        {
            m_time = Math.Clamp(value, 0f, m_totalTime);
            if (m_time < m_totalTime) m_position = GetPosition(m_time);
        }
    }

    public void Init(Vector3 start, Vector3 end, float height, float timer)
    {
        m_start = start;
        m_end = end;
        m_height = height;
        float top = MathF.Max(start.y, end.y) + height;
        float k = timer / (MathF.Sqrt(top - start.y) + MathF.Sqrt(top - end.y));
        m_gravuty = -1f / (0.5f * k * k);
        m_upTime = MathF.Sqrt((top - start.y) * k * k);
        m_downTime = MathF.Sqrt((top - end.y) * k * k);
        m_totalTime = timer;
        m_velocityStart = new Vector3((end.x - start.x) / timer, m_upTime * 2f / (k * k), (end.z - start.z) / timer);
        m_position = start;
        m_time = 0f;
    }

    /// <summary>The point at time t: exactly the start at 0 and the end at totalTime; the curve extrapolates outside.</summary>
    public Vector3 GetPosition(float t)
    {
        if (t == 0f) return m_start;
        if (t == m_totalTime) return m_end;
        return m_start + m_velocityStart * t + new Vector3(0f, m_gravuty * 0.5f * t * t, 0f);
    }
}
