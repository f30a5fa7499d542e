namespace Quorvane.Engine.Animation;

/// <summary>
/// The states, transitions and parameters an <see cref="Animator"/> runs: cuts only, no blending,
/// one layer. It is an asset: bundles and built-in resources load it from ".controller.json".
/// </summary>
public sealed class AnimatorController : Object
{
    private readonly List<AnimatorParameter> m_parameters = new();
    private readonly List<AnimatorState> m_states = new();
    private readonly List<AnimatorTransition> m_transitions = new();

    public AnimatorController()
    {
        name = "";
    }

    /// <summary>The state an animator starts in; the first state when unset or unknown.</summary>
    public string defaultState { get; set; }

    public IReadOnlyList<AnimatorParameter> parameters => m_parameters;

    public IReadOnlyList<AnimatorState> states => m_states;

    /// <summary>In the order they are tried.</summary>
    public IReadOnlyList<AnimatorTransition> transitions => m_transitions;

    /// <summary>The clips of the states, each once.</summary>
    public AnimationClip[] animationClips
    {
        get
        {
            ThrowIfDestroyed();
            return m_states.Select(s => s.clip).Where(Alive).Distinct().ToArray();
        }
    }

    /// <summary>Adds a parameter; a name already taken replaces that parameter.</summary>
    public AnimatorParameter AddParameter(string name, AnimatorParameterType type)
    {
        ThrowIfDestroyed();
        ArgumentException.ThrowIfNullOrEmpty(name);
        m_parameters.RemoveAll(p => p.name == name);
        var parameter = new AnimatorParameter(name, type);
        m_parameters.Add(parameter);
        return parameter;
    }

    /// <summary>Adds a state; a name already taken replaces that state.</summary>
    public AnimatorState AddState(string name, AnimationClip clip = null, float speed = 1f, bool loop = false)
    {
        ThrowIfDestroyed();
        ArgumentException.ThrowIfNullOrEmpty(name);
        m_states.RemoveAll(s => s.name == name);
        var state = new AnimatorState(name) { clip = clip, speed = speed, loop = loop };
        m_states.Add(state);
        return state;
    }

    /// <summary>Adds a transition from a state (null or "" for any state) to another.</summary>
    public AnimatorTransition AddTransition(string from, string to)
    {
        ThrowIfDestroyed();
        ArgumentException.ThrowIfNullOrEmpty(to);
        var transition = new AnimatorTransition(from, to);
        m_transitions.Add(transition);
        return transition;
    }

    public AnimatorState FindState(string name) => name == null ? null : m_states.Find(s => s.name == name);

    internal AnimatorState StartState => FindState(defaultState) ?? (m_states.Count > 0 ? m_states[0] : null);
}
