namespace Quorvane.Engine.Animation;

/// <summary>
/// Particles simulated on the CPU in the frame's animation step, on the scaled frame time times
/// <see cref="ParticleMainModule.simulationSpeed"/>: emission by rate and bursts over cycles of
/// <see cref="ParticleMainModule.duration"/> (after the start delay), lifetime, gravity, size and
/// colour over life, a cone or sphere shape. A non-looping system stops emitting at the end of
/// its cycle and stops playing when its last particle dies. <see cref="GetParticles"/> hands the
/// living particles to whoever draws them. The system runs while it is enabled on an active object;
/// switching it off clears it, and switching it on plays it again when
/// <see cref="ParticleMainModule.playOnAwake"/> is set (so does enabling the component). Main thread.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    private Particle[] m_particles = new Particle[16];
    private int m_count;
    private bool m_playing;
    private bool m_paused;
    private bool m_emitting;
    private float m_time;
    private float m_delayLeft;
    private double m_rateCarry;
    private int[] m_burstDone = Array.Empty<int>();
    private System.Random m_random = new(0);

    static ParticleSystem()
    {
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(AnimationPass).TypeHandle);
    }

    [Stored]
    public ParticleMainModule main { get; set; } = new();

    [Stored]
    public ParticleEmissionModule emission { get; set; } = new();

    [Stored]
    public ParticleShapeModule shape { get; set; } = new();

    [Stored]
    public ParticleColorOverLifetimeModule colorOverLifetime { get; set; } = new();

    [Stored]
    public ParticleSizeOverLifetimeModule sizeOverLifetime { get; set; } = new();

    /// <summary>With it, each play draws a new seed; without, every play repeats the same particles from <see cref="randomSeed"/>.</summary>
    [Stored]
    public bool useAutoRandomSeed { get; set; } = true;

    [Stored]
    public int randomSeed { get; set; }

    /// <summary>Playing and not paused (also while a finished non-looping cycle's particles live on).</summary>
    public bool isPlaying
    {
        get { ThrowIfDestroyed(); return m_playing && !m_paused; }
    }

    public bool isPaused
    {
        get { ThrowIfDestroyed(); return m_paused; }
    }

    /// <summary>Not playing, not paused, and no particle left.</summary>
    public bool isStopped
    {
        get { ThrowIfDestroyed(); return !m_playing && !m_paused && m_count == 0; }
    }

    public bool isEmitting
    {
        get { ThrowIfDestroyed(); return m_playing && m_emitting && !m_paused; }
    }

    /// <summary>Seconds into the current cycle.</summary>
    public float time
    {
        get { ThrowIfDestroyed(); return m_time; }
        set { ThrowIfDestroyed(); m_time = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, MathF.Max(main.duration, 0f)); }
    }

    public int particleCount
    {
        get { ThrowIfDestroyed(); return m_count; }
    }

    /// <summary>Starts playing from the start of a cycle (after the start delay), or resumes a paused system.</summary>
    public void Play(bool withChildren = true)
    {
        ThrowIfDestroyed();
        foreach (ParticleSystem p in Family(withChildren)) p.PlaySelf();
    }

    /// <summary>Stops emitting; the particles live out their lives, or are removed with <see cref="ParticleStopBehavior.StopEmittingAndClear"/>.</summary>
    public void Stop(bool withChildren = true, ParticleStopBehavior stopBehavior = ParticleStopBehavior.StopEmitting)
    {
        ThrowIfDestroyed();
        foreach (ParticleSystem p in Family(withChildren))
        {
            p.m_playing = false;
            p.m_paused = false;
            p.m_emitting = false;
            p.m_time = 0f;
            if (stopBehavior == ParticleStopBehavior.StopEmittingAndClear) p.m_count = 0;
        }
    }

    /// <summary>Freezes the system where it is; <see cref="Play"/> resumes it.</summary>
    public void Pause(bool withChildren = true)
    {
        ThrowIfDestroyed();
        foreach (ParticleSystem p in Family(withChildren))
        {
            if (p.m_playing || p.m_count > 0) p.m_paused = true;
        }
    }

    /// <summary>Removes every particle.</summary>
    public void Clear(bool withChildren = true)
    {
        ThrowIfDestroyed();
        foreach (ParticleSystem p in Family(withChildren)) p.m_count = 0;
    }

    /// <summary>Runs the system forward by t seconds at once (from the start with restart) and leaves it paused.</summary>
    public void Simulate(float t, bool withChildren = true, bool restart = true)
    {
        ThrowIfDestroyed();
        foreach (ParticleSystem p in Family(withChildren))
        {
            if (restart)
            {
                p.m_count = 0;
                p.m_playing = false;
                p.PlaySelf();
            }
            else if (!p.m_playing && p.m_count == 0)
            {
                p.PlaySelf();
            }
            p.m_paused = false;
            float left = float.IsFinite(t) ? MathF.Max(t, 0f) : 0f;
            // Steps no longer than a thirtieth of a second, as frames would have run it.
            while (left > 0f)
            {
                float step = MathF.Min(left, 1f / 30f);
                p.Advance(step);
                left -= step;
            }
            p.m_paused = true;
        }
    }

    /// <summary>Emits count particles now, playing or not.</summary>
    public void Emit(int count)
    {
        ThrowIfDestroyed();
        for (int i = 0; i < count; i++) EmitOne();
    }

    /// <summary>Copies the living particles into the buffer (as many as fit); answers how many it wrote.</summary>
    public int GetParticles(Particle[] particles)
    {
        ThrowIfDestroyed();
        ArgumentNullException.ThrowIfNull(particles);
        int n = Math.Min(particles.Length, m_count);
        Array.Copy(m_particles, particles, n);
        return n;
    }

    /// <summary>The living particles without a copy, for the engine's drawing.</summary>
    internal ReadOnlySpan<Particle> Particles => new(m_particles, 0, m_count);

    private IEnumerable<ParticleSystem> Family(bool withChildren) =>
        withChildren ? sceneObject.GetComponentsInChildren<ParticleSystem>(true) : new[] { this };

    private void PlaySelf()
    {
        if (m_paused)
        {
            m_paused = false;
            return;
        }
        if (m_playing) return;
        m_playing = true;
        m_emitting = true;
        m_time = 0f;
        m_rateCarry = 0;
        m_random = new System.Random(useAutoRandomSeed ? Random.Range(int.MinValue, int.MaxValue) : randomSeed);
        m_delayLeft = MathF.Max(main.startDelay.Evaluate(0f, (float)m_random.NextDouble()), 0f);
        m_burstDone = new int[emission.burstCount];
    }

    internal void Step(float deltaTime)
    {
        if (m_paused) return;
        Advance(deltaTime * main.simulationSpeed);
    }

    private void Advance(float dt)
    {
        if (!(dt > 0f) || (!m_playing && m_count == 0)) return;
        UpdateParticles(dt);
        if (m_playing && m_emitting) Emit(dt);
        if (m_playing && !m_emitting && m_count == 0) m_playing = false;
    }

    private void UpdateParticles(float dt)
    {
        ParticleMainModule m = main;
        float cycle = m.duration > 0f ? m_time / m.duration : 0f;
        Vector3 fall = Physics.Physics.gravity * m.gravityModifier.Evaluate(cycle, 0.5f) * dt;
        if (m.simulationSpace == ParticleSimulationSpace.Local && m.gravityModifier.multiplier != 0f)
        {
            fall = transform.InverseTransformDirection(fall);
        }
        bool sizes = sizeOverLifetime.enabled;
        bool colours = colorOverLifetime.enabled;
        for (int i = 0; i < m_count; i++)
        {
            ref Particle p = ref m_particles[i];
            p.remainingLifetime -= dt;
            if (p.remainingLifetime <= 0f)
            {
                m_particles[i] = m_particles[--m_count];
                i--;
                continue;
            }
            p.velocity += fall;
            p.position += p.velocity * dt;
            float life = p.startLifetime > 0f ? 1f - p.remainingLifetime / p.startLifetime : 1f;
            p.size = sizes ? p.startSize * sizeOverLifetime.size.Evaluate(life) * sizeOverLifetime.sizeMultiplier : p.startSize;
            p.color = colours ? p.startColor * colorOverLifetime.color.Evaluate(life) : p.startColor;
        }
    }

    private void Emit(float dt)
    {
        if (m_delayLeft > 0f)
        {
            if (dt <= m_delayLeft)
            {
                m_delayLeft -= dt;
                return;
            }
            dt -= m_delayLeft;
            m_delayLeft = 0f;
        }
        ParticleMainModule m = main;
        float duration = m.duration > 0f ? m.duration : 0f;
        // A step crosses at most a few cycle ends; a cycle far shorter than a frame emits as if capped.
        for (int cycles = 0; dt > 0f && m_emitting && cycles < 64; cycles++)
        {
            bool wraps = duration > 0f && m_time + dt >= duration;
            float end = wraps ? duration : m_time + dt;
            float span = end - m_time;
            if (emission.enabled)
            {
                float rate = emission.rateOverTime.Evaluate(duration > 0f ? m_time / duration : 0f, (float)m_random.NextDouble());
                m_rateCarry += Math.Max(rate, 0f) * (double)span;
                // A hair of slack, so that ten steps of a tenth emit the one particle a second asks for.
                int n = (int)Math.Floor(m_rateCarry + 1e-4);
                m_rateCarry = Math.Max(m_rateCarry - n, 0);
                for (int i = 0; i < n; i++) EmitOne();
                EmitBursts(end);
            }
            dt = wraps ? dt - span : 0f;
            m_time = end;
            if (duration > 0f && m_time >= duration)
            {
                if (m.loop)
                {
                    m_time = 0f;
                    Array.Clear(m_burstDone);
                }
                else
                {
                    m_emitting = false;
                }
            }
            if (duration <= 0f && !m.loop) m_emitting = false;
        }
    }

    private void EmitBursts(float to)
    {
        List<ParticleBurst> bursts = emission.bursts;
        if (bursts == null) return;
        if (m_burstDone.Length != bursts.Count) Array.Resize(ref m_burstDone, bursts.Count);
        for (int b = 0; b < bursts.Count; b++)
        {
            ParticleBurst burst = bursts[b];
            float interval = MathF.Max(burst.repeatInterval, 1e-4f);
            while (burst.cycleCount <= 0 || m_burstDone[b] < burst.cycleCount)
            {
                // Repetitions already emitted this cycle are counted, so each instant up to 'to' is due once.
                float at = burst.time + m_burstDone[b] * interval;
                if (at > to + 1e-6f) break;
                m_burstDone[b]++;
                if (burst.probability >= 1f || m_random.NextDouble() < burst.probability)
                {
                    for (int i = 0; i < burst.count; i++) EmitOne();
                }
            }
        }
    }

    private void EmitOne()
    {
        ParticleMainModule m = main;
        if (m_count >= Math.Max(m.maxParticles, 0)) return;
        float cycle = m.duration > 0f ? m_time / m.duration : 0f;
        Vector3 position = Vector3.zero;
        Vector3 direction = Vector3.forward;
        ParticleShapeModule s = shape;
        if (s.enabled)
        {
            if (s.shapeType == ParticleShapeType.Sphere)
            {
                direction = RandomDirection();
                position = direction * (MathF.Abs(s.radius) * MathF.Cbrt((float)m_random.NextDouble()));
            }
            else
            {
                double a = m_random.NextDouble() * Math.PI * 2;
                float r = MathF.Sqrt((float)m_random.NextDouble());
                var disc = new Vector3((float)Math.Cos(a) * r, (float)Math.Sin(a) * r, 0f);
                position = disc * MathF.Abs(s.radius);
                float spread = MathF.Tan(Math.Clamp(s.angle, 0f, 89.9f) * (MathF.PI / 180f));
                direction = new Vector3(disc.x * spread, disc.y * spread, 1f).normalized;
            }
        }
        Vector3 velocity = direction * m.startSpeed.Evaluate(cycle, (float)m_random.NextDouble());
        if (m.simulationSpace == ParticleSimulationSpace.World)
        {
            Transform t = transform;
            position = t.TransformPoint(position);
            velocity = t.TransformDirection(velocity);
        }
        float life = MathF.Max(m.startLifetime.Evaluate(cycle, (float)m_random.NextDouble()), 0f);
        float size = m.startSize.Evaluate(cycle, (float)m_random.NextDouble());
        if (m_count == m_particles.Length) Array.Resize(ref m_particles, m_particles.Length * 2);
        m_particles[m_count++] = new Particle
        {
            position = position,
            velocity = velocity,
            startLifetime = life,
            remainingLifetime = life,
            startSize = size,
            size = size,
            startColor = m.startColor,
            color = m.startColor,
        };
    }

    private Vector3 RandomDirection()
    {
        double z = m_random.NextDouble() * 2 - 1;
        double a = m_random.NextDouble() * Math.PI * 2;
        double r = Math.Sqrt(1 - z * z);
        return new Vector3((float)(r * Math.Cos(a)), (float)(r * Math.Sin(a)), (float)z);
    }

    internal override void EngineEnable()
    {
        AnimationPass.Add(this);
        if (main.playOnAwake) PlaySelf();
    }

    internal override void EngineDisable()
    {
        AnimationPass.Remove(this);
        m_playing = false;
        m_paused = false;
        m_emitting = false;
        m_count = 0;
    }

    internal override void EngineDestroy() => AnimationPass.Remove(this);
}
