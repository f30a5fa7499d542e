namespace Quorvane.Engine.Tweening;

/// <summary>
/// One running value tween. It lives in the <see cref="TweenRunner"/> of its target and advances in
/// that runner's Update; it ends when its one cycle ends (loop type none), when it is killed, or
/// when the target is destroyed. It is a store of its callbacks: it reports taking them when it
/// starts and letting them go when it ends (see <see cref="Listeners"/>). Main thread.
/// </summary>
public sealed class Tween
{
    // Frame times summed in floats miss round numbers by a few ulps; remainders below this count as none.
    private const float Slack = 1e-5f;

    private readonly TweenArgs m_args;
    private float m_delayLeft;
    private float m_elapsed;
    private bool m_started;
    private bool m_backward;

    internal Tween(SceneObject target, TweenArgs args)
    {
        this.target = target;
        m_args = args;
        m_delayLeft = args.delay;
        Listeners.Added(args.onstart);
        Listeners.Added(args.onupdate);
        Listeners.Added(args.oncomplete);
    }

    /// <summary>The object whose runner carries the tween.</summary>
    public SceneObject target { get; }

    /// <summary>The name given in the settings, or null.</summary>
    public string name => m_args.name;

    /// <summary>The settings the tween was started with (a copy of the table's values).</summary>
    public TweenArgs args => m_args;

    /// <summary>True once the delay is over and "onstart" has been called.</summary>
    public bool started => m_started;

    /// <summary>False once the tween ended or was killed.</summary>
    public bool isRunning { get; private set; } = true;

    /// <summary>Completed cycles so far.</summary>
    public int cycles { get; private set; }

    /// <summary>The last value reported to "onupdate" (the start value before the first report).</summary>
    public float value { get; private set; }

    /// <summary>Stops the tween where it is; no further callbacks.</summary>
    public void Kill() => End();

    private void End()
    {
        if (!isRunning) return;
        isRunning = false;
        Listeners.Removed(m_args.onstart);
        Listeners.Removed(m_args.onupdate);
        Listeners.Removed(m_args.oncomplete);
    }

    /// <summary>Advances by this frame's time; false once the tween is over.</summary>
    internal bool Advance()
    {
        if (!isRunning) return false;
        float dt = m_args.ignoretimescale ? Time.unscaledDeltaTime : Time.deltaTime;
        if (!m_started)
        {
            if (m_delayLeft > 0f)
            {
                m_delayLeft -= dt;
                if (m_delayLeft > Slack) return true;
                // The part of this frame after the delay counts towards the first cycle.
                dt = MathF.Max(0f, -m_delayLeft);
            }
            m_started = true;
            value = m_args.from;
            m_args.onstart?.Invoke(null);
            if (!isRunning) return false;
        }

        float duration = m_args.time;
        m_elapsed += dt;
        if (duration > 0f && m_elapsed < duration - Slack)
        {
            Report(m_elapsed / duration);
            return isRunning;
        }

        // End of a cycle: the last report is exactly the cycle's end value.
        Report(1f);
        if (!isRunning) return false;
        cycles++;
        m_args.oncomplete?.Invoke(null);
        if (!isRunning) return false;
        switch (m_args.looptype)
        {
            case TweenLoopType.loop:
                m_elapsed = Wrap(m_elapsed, duration);
                return true;
            case TweenLoopType.pingPong:
                m_elapsed = Wrap(m_elapsed, duration);
                m_backward = !m_backward;
                return true;
            default:
                End();
                return false;
        }
    }

    private static float Wrap(float elapsed, float duration)
    {
        if (duration <= 0f) return 0f;
        float rest = elapsed - duration;
        rest = rest < Slack ? 0f : rest % duration;
        return rest;
    }

    private void Report(float fraction)
    {
        float t = m_backward ? 1f - fraction : fraction;
        float v = fraction >= 1f ? (m_backward ? m_args.from : m_args.to) : Easing.Value(m_args.easetype, m_args.from, m_args.to, t);
        // Curves that return to the start (punch) end where they began.
        if (fraction >= 1f && m_args.easetype == EaseType.punch) v = m_args.from;
        value = v;
        m_args.onupdate?.Invoke(v);
    }
}
