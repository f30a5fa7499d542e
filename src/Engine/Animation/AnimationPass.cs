/*
 * Steps the registered components from one hook on the frame's Animation step. Animator adds
 * itself when enabled and removes itself when disabled or destroyed; Run walks the three lists,
 * and Guard wraps each single step. The lists are static and used without a lock.
 */
namespace Quorvane.Engine.Animation;

/// <summary>
/// The frame's animation step: legacy animations, then animators, then particle systems, each in
/// the order they were enabled, on the scaled frame time. Main thread.
/// </summary>
internal static class AnimationPass
{
    private static readonly PassList<LegacyAnimation> s_animations = new();
    private static readonly PassList<Animator> s_animators = new();
    private static readonly PassList<ParticleSystem> s_particles = new();
    private static readonly Action s_step = Run;

    /// <summary>
    /// Runs once, on first use of the class; Animator's static constructor forces it, so the hook
    /// exists before an animator is added.
    /// </summary>
    static AnimationPass()
    {
        FrameHooks.Add(FrameStep.Animation, s_step, beforeEngine: true);
        EngineResets.Register(Reset);
    }

    public static void Add(LegacyAnimation a) => s_animations.Add(a);
    public static void Remove(LegacyAnimation a) => s_animations.Remove(a);
    public static void Add(Animator a) => s_animators.Add(a);
    public static void Remove(Animator a) => s_animators.Remove(a);
    public static void Add(ParticleSystem p) => s_particles.Add(p);
    public static void Remove(ParticleSystem p) => s_particles.Remove(p);

    private static void Reset()
    {
        s_animations.Clear();
        s_animators.Clear();
        s_particles.Clear();
    }

    private static void Run()
    {
        float dt = Time.deltaTime;
        // Count is read again on each turn because a step can enable or disable components.
        // Compact waits until the loop is over, so it cannot shift indexes during the walk.
        for (int i = 0; i < s_animations.Count; i++) Guard(s_animations[i], static (a, d) => a.Step(d), dt);
        s_animations.Compact();
        for (int i = 0; i < s_animators.Count; i++) Guard(s_animators[i], static (a, d) => a.Step(d), dt);
        s_animators.Compact();
        for (int i = 0; i < s_particles.Count; i++) Guard(s_particles[i], static (p, d) => p.Step(d), dt);
        s_particles.Compact();
    }

    /// <summary>
    /// An exception is logged here, so one failing component does not stop the others in the frame.
    /// </summary>
    private static void Guard<T>(T item, Action<T, float> step, float dt)
        where T : Component
    {
        if (item is null || item.IsDestroyedInternal) return;
        try
        {
            step(item, dt);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }
}
