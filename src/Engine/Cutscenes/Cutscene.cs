namespace Quorvane.Engine.Cutscenes;

/// <summary>
/// A cutscene timeline: groups (the <see cref="CutsceneGroup"/>s on the child objects) with tracks
/// of clips. Its time advances on game time in Update while playing; clips get their calls as the
/// time crosses them (see <see cref="CutsceneClip"/>). A clip that cannot run (an actor clip whose
/// group's actor is gone) is skipped, with one warning per group and play. At the end of what it
/// plays, <see cref="CutsceneWrap.Once"/> stops (then <see cref="OnStop"/>, then the section's
/// completion), Loop starts again and PingPong turns round. Main thread.
/// </summary>
public class Cutscene : ScriptBehaviour
{
    private static DirectorCamera s_director;

    /// <summary>Seconds of the whole timeline.</summary>
    public float length;
    public List<CutsceneSection> sections = new();
    public CutsceneWrap wrapMode = CutsceneWrap.Once;

    /// <summary>Called whenever the cutscene stops (at the end of a once-through, or by <see cref="Stop"/>); replaceable.</summary>
    public Action OnStop;

    private readonly List<ClipRun> m_runs = new();
    private readonly HashSet<CutsceneGroup> m_warned = new();
    private float m_from;
    private float m_to;
    private CutsceneWrap m_wrap;
    private Action m_onComplete;
    private float m_direction = 1f;
    private bool m_fresh;

    public bool isPlaying { get; private set; }
    public bool isPaused { get; private set; }

    /// <summary>Seconds on the timeline.</summary>
    public float currentTime { get; private set; }

    /// <summary>
    /// The current director camera: the last one a shot cut to or the host chose, else the first
    /// <see cref="DirectorCamera"/> in the scene (inactive objects included), else null.
    /// </summary>
    public static DirectorCamera CurrentDirectorCamera
    {
        get
        {
            if (!Alive(s_director)) s_director = FindFirst<DirectorCamera>(true);
            return s_director;
        }
        set => s_director = value;
    }

    internal static void ForgetDirectorCamera(DirectorCamera camera)
    {
        if (ReferenceEquals(s_director, camera)) s_director = null;
    }

    /// <summary>The groups in child order (inactive ones too).</summary>
    public List<CutsceneGroup> groups
    {
        get
        {
            var list = new List<CutsceneGroup>();
            Transform t = transform;
            for (int i = 0; i < t.childCount; i++)
            {
                CutsceneGroup g = t.GetChild(i).sceneObject.GetComponent<CutsceneGroup>();
                if (g != null) list.Add(g);
            }
            return list;
        }
    }

    /// <summary>Plays the whole timeline from the start with <see cref="wrapMode"/>.</summary>
    public void Play() => Begin(0f, TimelineLength(), wrapMode, null);

    /// <summary>Plays a named section with a wrap mode; <paramref name="onComplete"/> runs after a once-through ends. An unknown name plays nothing.</summary>
    public void PlaySection(string name, CutsceneWrap mode, Action onComplete = null)
    {
        CutsceneSection section = sections?.Find(s => s != null && s.name == name);
        if (section == null)
        {
            Debug.LogWarning("Cutscene '" + base.name + "' has no section '" + name + "'");
            return;
        }
        Begin(section.start, Math.Max(section.start, section.end), mode, onComplete);
    }

    /// <summary>Stops: clips inside are left, then <see cref="OnStop"/> runs. Nothing when not playing.</summary>
    public void Stop()
    {
        if (!isPlaying) return;
        Finish(complete: null);
    }

    public void Pause()
    {
        if (isPlaying) isPaused = true;
    }

    public void Resume() => isPaused = false;

    protected override void Update()
    {
        if (!isPlaying || isPaused) return;
        float prev = currentTime;
        float now = prev + Time.deltaTime * m_direction;
        bool atEnd = m_direction > 0f && now >= m_to;
        bool atStart = m_direction < 0f && now <= m_from;
        if (atEnd) now = m_to;
        if (atStart) now = m_from;
        currentTime = now;
        Advance(prev, now, atStart);
        m_fresh = false;
        if (!isPlaying) return;
        if (atEnd)
        {
            switch (m_wrap)
            {
                case CutsceneWrap.Loop:
                    foreach (ClipRun run in m_runs) run.Leave();
                    currentTime = m_from;
                    m_fresh = true;
                    break;
                case CutsceneWrap.PingPong:
                    m_direction = -1f;
                    break;
                default:
                    Action complete = m_onComplete;
                    Finish(complete);
                    break;
            }
        }
        else if (atStart)
        {
            m_direction = 1f;
            m_fresh = true;
        }
    }

    private float TimelineLength()
    {
        if (length > 0f) return length;
        float end = 0f;
        foreach (CutsceneGroup g in groups)
        {
            foreach (CutsceneTrack t in g.tracks)
            {
                foreach (CutsceneClip c in t.clips) end = Math.Max(end, c.startTime + Math.Max(0f, c.length));
            }
        }
        return end;
    }

    private void Begin(float from, float to, CutsceneWrap mode, Action onComplete)
    {
        if (isPlaying) Leave();
        m_runs.Clear();
        m_warned.Clear();
        foreach (CutsceneGroup g in groups)
        {
            foreach (CutsceneTrack t in g.tracks)
            {
                foreach (CutsceneClip c in t.clips) m_runs.Add(new ClipRun(c));
            }
        }
        m_from = from;
        m_to = to;
        m_wrap = mode;
        m_onComplete = onComplete;
        m_direction = 1f;
        m_fresh = true;
        currentTime = from;
        isPaused = false;
        isPlaying = true;
    }

    private void Leave()
    {
        foreach (ClipRun run in m_runs) run.Leave();
    }

    private void Finish(Action complete)
    {
        Leave();
        isPlaying = false;
        isPaused = false;
        m_onComplete = null;
        OnStop?.Invoke();
        complete?.Invoke();
    }

    private void Advance(float prev, float now, bool atStart)
    {
        foreach (ClipRun run in m_runs.ToArray())
        {
            if (!isPlaying) return;
            CutsceneClip clip = run.Clip;
            if (!Alive(clip)) continue;
            if (!clip.CanRun)
            {
                CutsceneGroup g = clip.group;
                if (g != null && m_warned.Add(g))
                {
                    Debug.LogWarning("Cutscene '" + name + "': the actor of group '" + g.name + "' is missing; its tracks are skipped");
                }
                continue;
            }
            try
            {
                if (now >= prev) run.Forward(prev, now, m_fresh);
                else run.Backward(prev, now, atStart);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    /// <summary>One clip's state during a play: inside or not, the length read at entry, entered since the last rewind.</summary>
    private sealed class ClipRun
    {
        public readonly CutsceneClip Clip;
        private bool m_inside;
        private bool m_entered;
        private float m_length;

        public ClipRun(CutsceneClip clip)
        {
            Clip = clip;
        }

        public void Forward(float prev, float now, bool fresh)
        {
            float start = Clip.startTime;
            if (!m_inside)
            {
                bool crosses = (fresh ? start >= prev : start > prev) && start <= now;
                if (!crosses) return;
                Clip.OnEnter();
                m_length = Math.Max(0f, Clip.length);
                m_inside = true;
                m_entered = true;
            }
            float local = now - start;
            if (local >= m_length)
            {
                Clip.OnUpdate(m_length);
                m_inside = false;
                Clip.OnExit();
            }
            else
            {
                Clip.OnUpdate(local);
            }
        }

        // Reaching the start of what plays counts as crossing the start of a clip that begins there.
        public void Backward(float prev, float now, bool atStart)
        {
            float start = Clip.startTime;
            bool before = now < start || (atStart && now <= start);
            if (!m_inside && m_entered && now < start + m_length && prev >= start + m_length && now >= start)
            {
                m_inside = true;
            }
            if (m_inside)
            {
                if (before)
                {
                    m_inside = false;
                    m_entered = false;
                    Clip.OnReverse();
                }
                else
                {
                    Clip.OnUpdate(now - start);
                }
            }
            else if (m_entered && before && prev >= start)
            {
                m_entered = false;
                Clip.OnReverse();
            }
        }

        public void Leave()
        {
            if (m_inside)
            {
                m_inside = false;
                Clip.OnExit();
            }
            m_entered = false;
        }
    }
}
