namespace Quorvane.Engine.Animation;

/// <summary>
/// The play state of one clip on a <see cref="LegacyAnimation"/>: its time (seconds, growing or
/// shrinking with <see cref="speed"/>), whether it plays, its end mode and weight. Main thread.
/// </summary>
public sealed class ClipState
{
    private readonly LegacyAnimation m_owner;
    private float m_time;

    // +1 or -1 after a Once play reached its end going forward or in reverse: it stops at the next step.
    internal int m_endPending;
    internal readonly ClipTargets m_targets = new();

    internal ClipState(LegacyAnimation owner, AnimationClip clip, string name)
    {
        m_owner = owner;
        this.clip = clip;
        this.name = name;
    }

    public string name { get; }

    public AnimationClip clip { get; }

    /// <summary>Seconds into the play; setting it moves the play there.</summary>
    public float time
    {
        get => m_time;
        set
        {
            m_time = float.IsFinite(value) ? value : 0f;
            m_endPending = 0;
        }
    }

    /// <summary>The time as a fraction of the length (0 for a clip of no length).</summary>
    public float normalizedTime
    {
        get => length > 0f ? m_time / length : 0f;
        set => time = value * length;
    }

    /// <summary>Time scale of the play: 1 forward, -1 in reverse, 0 holds.</summary>
    public float speed { get; set; } = 1f;

    public float length => Object.Alive(clip) ? clip.length : 0f;

    /// <summary>The end mode; <see cref="WrapMode.Default"/> takes the clip's.</summary>
    public WrapMode wrapMode { get; set; }

    /// <summary>True while it plays; switching it on plays it alongside the others.</summary>
    public bool enabled { get; set; }

    public float weight { get; set; }

    internal WrapMode EffectiveWrap
    {
        get
        {
            WrapMode mode = wrapMode != WrapMode.Default ? wrapMode : Object.Alive(clip) ? clip.wrapMode : WrapMode.Default;
            return mode == WrapMode.Default ? WrapMode.Once : mode;
        }
    }

    internal void SetTimeRaw(float t) => m_time = t;

    /// <summary>One step of the animation pass: advance, apply the pose, and the two-step end of a Once play.</summary>
    internal void Step(float deltaTime)
    {
        if (m_endPending != 0)
        {
            // Second step of the end: stop and rewind to where this direction starts.
            enabled = false;
            m_time = m_endPending > 0 ? 0f : length;
            m_endPending = 0;
            return;
        }
        m_time += deltaTime * speed;
        float len = length;
        switch (EffectiveWrap)
        {
            case WrapMode.Once:
                if (speed > 0f && m_time >= len)
                {
                    m_time = len;
                    m_endPending = 1;
                }
                else if (speed < 0f && m_time <= 0f)
                {
                    m_time = 0f;
                    m_endPending = -1;
                }
                break;
            case WrapMode.ClampForever:
                m_time = Math.Clamp(m_time, 0f, len);
                break;
        }
        Apply();
    }

    /// <summary>Applies the pose at the current time.</summary>
    internal void Apply()
    {
        if (!Object.Alive(clip) || !m_owner.IsAlive) return;
        m_targets.Sample(clip, m_owner.transform, clip.WrapTime(m_time, EffectiveWrap));
    }
}
