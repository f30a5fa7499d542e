namespace Quorvane.Engine.Cutscenes;

/// <summary>
/// A clip on a cutscene track (a component on a child object of the track): it starts at
/// <see cref="startTime"/> of the cutscene's timeline and lasts <see cref="length"/> seconds,
/// read again at each entry. The cutscene calls <see cref="OnEnter"/> when its time crosses the
/// start forward, <see cref="OnUpdate"/> every frame inside, <see cref="OnExit"/> when leaving it
/// forward and <see cref="OnReverse"/> when crossing the start backward.
/// </summary>
public abstract class CutsceneClip : ScriptBehaviour
{
    /// <summary>Seconds from the start of the cutscene.</summary>
    public float startTime;

    /// <summary>The stored duration, which <see cref="length"/> answers unless a clip kind works it out.</summary>
    public float duration = 1f;

    [Stored] private float m_blendIn;

    /// <summary>The clip's duration in seconds.</summary>
    public virtual float length => duration;

    /// <summary>Seconds of blending at the start.</summary>
    public virtual float blendIn
    {
        get => m_blendIn;
        set => m_blendIn = value;
    }

    /// <summary>A line describing the clip for tools.</summary>
    public virtual string info => GetType().Name;

    /// <summary>The cutscene the clip belongs to (its nearest ancestor's), or null.</summary>
    public Cutscene cutscene => GetComponentInParent<Cutscene>(true);

    /// <summary>The group the clip belongs to, or null.</summary>
    public CutsceneGroup group => GetComponentInParent<CutsceneGroup>(true);

    /// <summary>The object the clip acts on: its group's actor.</summary>
    public virtual SceneObject Actor
    {
        get
        {
            CutsceneGroup g = group;
            return g != null && Alive(g.actor) ? g.actor : null;
        }
    }

    /// <summary>True when the clip can act; a clip that cannot is skipped.</summary>
    public virtual bool CanRun => true;

    public virtual void OnEnter()
    {
    }

    /// <summary>Every frame inside the clip, with seconds from its start.</summary>
    public virtual void OnUpdate(float localTime)
    {
    }

    public virtual void OnExit()
    {
    }

    public virtual void OnReverse()
    {
    }
}
