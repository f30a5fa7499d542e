namespace Quorvane.Engine.Animation;

/// <summary>
/// Runs an <see cref="AnimatorController"/> on its object: each animation step the current state's
/// time grows by the frame time x <see cref="speed"/> x the state's speed, the first transition
/// that may fire cuts to its target (from time 0; triggers it tests are reset), and the current
/// state's clip is applied (repeating when the state loops, held at its end otherwise). A
/// disabled animator holds. Main thread.
/// </summary>
public sealed class Animator : Behaviour
{
    private AnimatorController m_controller;
    private AnimatorState m_state;
    private float m_time;
    private readonly Dictionary<string, float> m_floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> m_ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> m_bools = new(StringComparer.Ordinal);
    private readonly ClipTargets m_targets = new();

    static Animator()
    {
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(AnimationPass).TypeHandle);
    }

    /// <summary>The controller; setting it starts over in its default state with its parameters' defaults.</summary>
    [Stored]
    public AnimatorController runtimeAnimatorController
    {
        get { ThrowIfDestroyed(); return Alive(m_controller) ? m_controller : null; }
        set
        {
            ThrowIfDestroyed();
            m_controller = value;
            Rebind();
        }
    }

    /// <summary>Time scale of every state.</summary>
    [Stored]
    public float speed { get; set; } = 1f;

    /// <summary>A stable 32-bit hash of a name (state names and parameters).</summary>
    public static int StringToHash(string name)
    {
        if (name == null) return 0;
        // FNV-1a over UTF-16 code units.
        uint h = 2166136261;
        foreach (char c in name)
        {
            h ^= c;
            h *= 16777619;
        }
        return unchecked((int)h);
    }

    public void SetTrigger(string name) => SetBoolKind(name, true, AnimatorParameterType.Trigger, "SetTrigger");

    public void ResetTrigger(string name) => SetBoolKind(name, false, AnimatorParameterType.Trigger, "ResetTrigger");

    public void SetBool(string name, bool value) => SetBoolKind(name, value, AnimatorParameterType.Bool, "SetBool");

    public bool GetBool(string name)
    {
        ThrowIfDestroyed();
        return m_bools.TryGetValue(name ?? "", out bool v) && v;
    }

    public void SetFloat(string name, float value)
    {
        ThrowIfDestroyed();
        if (Check(name, AnimatorParameterType.Float, "SetFloat")) m_floats[name] = value;
    }

    public float GetFloat(string name)
    {
        ThrowIfDestroyed();
        return m_floats.TryGetValue(name ?? "", out float v) ? v : 0f;
    }

    public void SetInteger(string name, int value)
    {
        ThrowIfDestroyed();
        if (Check(name, AnimatorParameterType.Int, "SetInteger")) m_ints[name] = value;
    }

    public int GetInteger(string name)
    {
        ThrowIfDestroyed();
        return m_ints.TryGetValue(name ?? "", out int v) ? v : 0;
    }

    /// <summary>Cuts to a state at a fraction of its length; an unknown state is reported and ignored.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        ThrowIfDestroyed();
        AnimatorController c = runtimeAnimatorController;
        AnimatorState state = c?.FindState(stateName);
        if (state == null)
        {
            Debug.LogWarning("Animator.Play: no state named \"" + stateName + "\" on " + sceneObject.name);
            return;
        }
        m_state = state;
        m_time = float.IsFinite(normalizedTime) ? normalizedTime * ClipLength(state) : 0f;
        ApplyPose();
    }

    /// <summary>The current state of the (only) layer 0; an empty answer for other layers or without a controller.</summary>
    public AnimatorStateInfo GetCurrentStateInfo(int layerIndex)
    {
        ThrowIfDestroyed();
        if (layerIndex != 0 || m_state == null) return default;
        float length = ClipLength(m_state);
        return new AnimatorStateInfo(m_state.name, length > 0f ? m_time / length : 0f, length, m_state.speed, m_state.loop);
    }

    /// <summary>Starts over: the default state at time 0, the parameters at their defaults, the animated objects looked up again.</summary>
    public void Rebind()
    {
        ThrowIfDestroyed();
        m_floats.Clear();
        m_ints.Clear();
        m_bools.Clear();
        m_targets.Reset();
        AnimatorController c = Alive(m_controller) ? m_controller : null;
        m_state = c?.StartState;
        m_time = 0f;
        if (c == null) return;
        foreach (AnimatorParameter p in c.parameters)
        {
            switch (p.type)
            {
                case AnimatorParameterType.Float: m_floats[p.name] = p.defaultFloat; break;
                case AnimatorParameterType.Int: m_ints[p.name] = p.defaultInt; break;
                default: m_bools[p.name] = p.type == AnimatorParameterType.Bool && p.defaultBool; break;
            }
        }
    }

    internal void Step(float deltaTime)
    {
        AnimatorController c = runtimeAnimatorController;
        if (c == null) return;
        m_state ??= c.StartState;
        if (m_state == null) return;
        m_time += deltaTime * speed * m_state.speed;
        AnimatorTransition fire = FindTransition(c);
        if (fire != null)
        {
            foreach (AnimatorCondition cond in fire.conditions)
            {
                if (c.parameters.Any(p => p.name == cond.parameter && p.type == AnimatorParameterType.Trigger)) m_bools[cond.parameter] = false;
            }
            m_state = c.FindState(fire.to);
            m_time = 0f;
        }
        ApplyPose();
    }

    private AnimatorTransition FindTransition(AnimatorController c)
    {
        float length = ClipLength(m_state);
        float normalized = length > 0f ? m_time / length : 1f;
        foreach (AnimatorTransition t in c.transitions)
        {
            if (t.from != null ? t.from != m_state.name : t.to == m_state.name) continue;
            if (!t.hasExitTime && t.conditions.Count == 0) continue;
            if (c.FindState(t.to) == null) continue;
            if (t.hasExitTime && normalized < t.exitTime) continue;
            if (t.conditions.All(Holds)) return t;
        }
        return null;
    }

    private bool Holds(AnimatorCondition cond)
    {
        string p = cond.parameter ?? "";
        return cond.mode switch
        {
            AnimatorConditionMode.If => m_bools.TryGetValue(p, out bool b) && b,
            AnimatorConditionMode.IfNot => !(m_bools.TryGetValue(p, out bool b) && b),
            AnimatorConditionMode.Greater => Number(p) > cond.threshold,
            AnimatorConditionMode.Less => Number(p) < cond.threshold,
            AnimatorConditionMode.Equals => Number(p) == cond.threshold,
            AnimatorConditionMode.NotEqual => Number(p) != cond.threshold,
            _ => false,
        };
    }

    private float Number(string p) => m_floats.TryGetValue(p, out float f) ? f : m_ints.TryGetValue(p, out int i) ? i : 0f;

    private void ApplyPose()
    {
        AnimationClip clip = m_state?.clip;
        if (!Alive(clip)) return;
        m_targets.Sample(clip, transform, clip.WrapTime(m_time, m_state.loop ? WrapMode.Loop : WrapMode.ClampForever));
    }

    private static float ClipLength(AnimatorState state) => Alive(state.clip) ? state.clip.length : 0f;

    private void SetBoolKind(string name, bool value, AnimatorParameterType kind, string what)
    {
        ThrowIfDestroyed();
        if (Check(name, kind, what)) m_bools[name] = value;
    }

    // A parameter the controller lacks, or of another kind, is reported and left alone.
    private bool Check(string name, AnimatorParameterType kind, string what)
    {
        AnimatorController c = runtimeAnimatorController;
        AnimatorParameter p = c?.parameters.FirstOrDefault(x => x.name == name);
        if (p == null)
        {
            Debug.LogWarning("Animator." + what + ": parameter \"" + name + "\" does not exist" + (c == null ? " (no controller)" : " in " + c.name));
            return false;
        }
        bool boolish = kind is AnimatorParameterType.Bool or AnimatorParameterType.Trigger;
        if (p.type != kind && !(boolish && p.type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger))
        {
            Debug.LogWarning("Animator." + what + ": parameter \"" + name + "\" is a " + p.type);
            return false;
        }
        return true;
    }

    internal override void EngineEnable() => AnimationPass.Add(this);

    internal override void EngineDisable() => AnimationPass.Remove(this);

    internal override void EngineDestroy() => AnimationPass.Remove(this);
}
