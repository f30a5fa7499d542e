using Quorvane.Engine;
using Object = Quorvane.Engine.Object;
using Quorvane.Engine.Animation;

/// <summary>
/// On an effect's root: sets the playback speed of the animators, legacy animations and particle
/// systems found on its first frame (on the object and its active children). A speed never set is
/// 0, which holds the effect at its start. Main thread.
/// </summary>
public class EffectPlayer : ScriptBehaviour
{
    public Animator[] animators = Array.Empty<Animator>();
    public LegacyAnimation[] anims = Array.Empty<LegacyAnimation>();
    public ParticleSystem[] partSyss = Array.Empty<ParticleSystem>();
    public bool isStarted;
    public float speed;

    protected override void Start()
    {
        animators = GetComponentsInChildren<Animator>();
        anims = GetComponentsInChildren<LegacyAnimation>();
        partSyss = GetComponentsInChildren<ParticleSystem>();
        isStarted = true;
        Apply(speed);
    }

    /// <summary>Before the first frame, stores the speed; after it, applies it to the parts found then.</summary>
    public void SetSpeed(float speed)
    {
        if (!isStarted)
        {
            this.speed = speed;
            return;
        }
        Apply(speed);
    }

    private void Apply(float s)
    {
        foreach (Animator a in animators)
        {
            if (Object.Alive(a)) a.speed = s;
        }
        foreach (LegacyAnimation anim in anims)
        {
            if (!Object.Alive(anim)) continue;
            foreach (ClipState state in anim) state.speed = s;
        }
        foreach (ParticleSystem ps in partSyss)
        {
            if (Object.Alive(ps)) ps.main.simulationSpeed = s;
        }
    }
}
