using System.Collections;

namespace Quorvane.Engine.Animation;

/// <summary>
/// Plays clips on its object and the objects below it, one state per clip (by name). States
/// advance in the frame's animation step, after Update. A <see cref="WrapMode.Once"/> play ends in
/// two steps: on the step its time passes the end it is clamped there (the length going forward, 0
/// in reverse) and the end pose is applied; on the next step it stops and its time rewinds (to 0
/// going forward, to the length in reverse). With <see cref="playAutomatically"/> the default clip
/// plays from the first animation step after the component is enabled. Main thread.
/// </summary>
public sealed class LegacyAnimation : Behaviour, IEnumerable<ClipState>
{
    private AnimationClip m_clip;
    private AnimationClip[] m_clips = Array.Empty<AnimationClip>();
    private readonly List<ClipState> m_states = new();
    private bool m_statesMade;
    private bool m_autoPlayPending;

    static LegacyAnimation()
    {
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(AnimationPass).TypeHandle);
    }

    /// <summary>The default clip: <see cref="Play()"/> plays it, and it gets a state even when not in <see cref="clips"/>.</summary>
    [Stored]
    public AnimationClip clip
    {
        get { ThrowIfDestroyed(); return Alive(m_clip) ? m_clip : null; }
        set
        {
            ThrowIfDestroyed();
            m_clip = value;
            if (m_statesMade && Alive(value) && Find(value.name) == null) m_states.Add(new ClipState(this, value, value.name));
        }
    }

    /// <summary>The clips the component holds from the start, each under its own name.</summary>
    [Stored]
    public AnimationClip[] clips
    {
        get { ThrowIfDestroyed(); return (AnimationClip[])m_clips.Clone(); }
        set
        {
            ThrowIfDestroyed();
            m_clips = value ?? Array.Empty<AnimationClip>();
            m_statesMade = false;
            m_states.Clear();
        }
    }

    [Stored]
    public bool playAutomatically { get; set; } = true;

    /// <summary>The end mode new states take; <see cref="WrapMode.Default"/> leaves each clip's own.</summary>
    [Stored]
    public WrapMode wrapMode { get; set; }

    /// <summary>The state of the clip of that name, or null.</summary>
    public ClipState this[string name]
    {
        get
        {
            ThrowIfDestroyed();
            return Find(name);
        }
    }

    /// <summary>The state of the clip of that name, or null (the indexer, for callers that cannot use one).</summary>
    public ClipState GetState(string name) => this[name];

    /// <summary>True while any state plays.</summary>
    public bool isPlaying
    {
        get
        {
            ThrowIfDestroyed();
            EnsureStates();
            return m_states.Exists(s => s.enabled);
        }
    }

    /// <summary>Plays the default clip; false without one.</summary>
    public bool Play()
    {
        ThrowIfDestroyed();
        AnimationClip c = clip;
        return c != null && Play(c.name);
    }

    /// <summary>Stops the other states and plays this one from its current time; false (with a warning) for an unknown name.</summary>
    public bool Play(string name)
    {
        ThrowIfDestroyed();
        ClipState state = Find(name);
        if (state == null)
        {
            Debug.LogWarning("LegacyAnimation.Play: no clip named \"" + name + "\" on " + sceneObject.name);
            return false;
        }
        foreach (ClipState s in m_states)
        {
            if (!ReferenceEquals(s, state) && s.enabled) StopState(s);
        }
        state.m_endPending = 0;
        state.enabled = true;
        state.weight = 1f;
        m_autoPlayPending = false;
        return true;
    }

    /// <summary>The same as <see cref="Play(string)"/>: there is no blending.</summary>
    public bool CrossFade(string name, float fadeLength = 0.3f) => Play(name);

    /// <summary>Stops every state and rewinds it to 0.</summary>
    public void Stop()
    {
        ThrowIfDestroyed();
        EnsureStates();
        foreach (ClipState s in m_states) StopState(s);
        m_autoPlayPending = false;
    }

    public void Stop(string name)
    {
        ThrowIfDestroyed();
        ClipState state = Find(name);
        if (state != null) StopState(state);
    }

    public bool IsPlaying(string name)
    {
        ThrowIfDestroyed();
        return Find(name)?.enabled ?? false;
    }

    /// <summary>Applies the pose of every playing state at its current time, now.</summary>
    public void Sample()
    {
        ThrowIfDestroyed();
        EnsureStates();
        foreach (ClipState s in m_states)
        {
            if (s.enabled) s.Apply();
        }
    }

    /// <summary>Adds a clip under a name (replacing a state of that name).</summary>
    public void AddClip(AnimationClip clip, string newName)
    {
        ThrowIfDestroyed();
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentException.ThrowIfNullOrEmpty(newName);
        EnsureStates();
        m_states.RemoveAll(s => s.name == newName);
        m_states.Add(new ClipState(this, clip, newName) { wrapMode = wrapMode });
    }

    public int GetClipCount()
    {
        ThrowIfDestroyed();
        EnsureStates();
        return m_states.Count;
    }

    public IEnumerator<ClipState> GetEnumerator()
    {
        ThrowIfDestroyed();
        EnsureStates();
        return m_states.ToList().GetEnumerator();
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private static void StopState(ClipState s)
    {
        s.enabled = false;
        s.SetTimeRaw(0f);
        s.m_endPending = 0;
    }

    private ClipState Find(string name)
    {
        EnsureStates();
        if (name == null) return null;
        return m_states.Find(s => s.name == name);
    }

    private void EnsureStates()
    {
        if (m_statesMade) return;
        m_statesMade = true;
        foreach (AnimationClip c in m_clips)
        {
            if (Alive(c) && m_states.Find(s => s.name == c.name) == null) m_states.Add(new ClipState(this, c, c.name) { wrapMode = wrapMode });
        }
        if (Alive(m_clip) && m_states.Find(s => s.name == m_clip.name) == null)
        {
            m_states.Add(new ClipState(this, m_clip, m_clip.name) { wrapMode = wrapMode });
        }
    }

    internal void Step(float deltaTime)
    {
        EnsureStates();
        if (m_autoPlayPending)
        {
            m_autoPlayPending = false;
            if (playAutomatically) Play();
        }
        for (int i = 0; i < m_states.Count; i++)
        {
            ClipState s = m_states[i];
            if (s.enabled || s.m_endPending != 0) s.Step(deltaTime);
        }
    }

    internal override void EngineEnable()
    {
        m_autoPlayPending = true;
        AnimationPass.Add(this);
    }

    internal override void EngineDisable() => AnimationPass.Remove(this);

    internal override void EngineDestroy() => AnimationPass.Remove(this);
}
