using QV.Core;
using Quorvane.Engine;
using Object = Quorvane.Engine.Object;
using Quorvane.Engine.Animation;
using Quorvane.Engine.UI;

/// <summary>
/// Plays the node's clip of its legacy animation forward or backward when the node is created,
/// starts, is enabled, disabled or destroyed, or is pressed or released, each as its switch says,
/// and can put the node's pose back when the play has ended. The end is read from the clip state's
/// time, which the animation step rewinds one step after a play reaches its end. Main thread.
/// </summary>
public class UIPlayAnimation : ScriptBehaviour, IPointerDownHandler, IPointerUpHandler
{
    public LegacyAnimation m_UIAnim;
    public string m_UIAnimName = "";
    public ClipState m_animState;
    public float m_clipTime;
    public bool resetOnPlay;
    public bool resetWhenEnd;
    public UIAnimPlayDirection direction = UIAnimPlayDirection.Forward;
    public bool playWhenAwake;
    public bool playWhenStart;
    public bool playWhenEnable;
    public bool playWhenDisable;
    public bool playWhenDestroy;
    public bool playWhenOnPointDown;
    public bool playWhenOnPointUp;
    public bool isPlaying;
    public float lastTime;
    public RectTransform m_rectTran;
    public Vector3 localPosition;
    public Vector3 localScale;
    public Vector3 localEulerAngles;
    public Vector2 widthAndHeightVector = new(1f, 1f);

    /// <summary>The node's animation component, fetched on first use.</summary>
    public LegacyAnimation UIAnim
    {
        get
        {
            if (!Object.Alive(m_UIAnim)) m_UIAnim = GetComponent<LegacyAnimation>();
            return Object.Alive(m_UIAnim) ? m_UIAnim : null;
        }
    }

    /// <summary>The clip played: the set name, else the default clip's name (then kept).</summary>
    public string UIAnimName
    {
        get
        {
            if (string.IsNullOrEmpty(m_UIAnimName))
            {
                AnimationClip clip = UIAnim?.clip;
                if (clip != null) m_UIAnimName = clip.name;
            }
            return m_UIAnimName ?? "";
        }
    }

    /// <summary>The state of that clip, fetched on first use.</summary>
    public ClipState animState
    {
        get
        {
            if (m_animState == null && UIAnim != null) m_animState = UIAnim[UIAnimName];
            return m_animState;
        }
    }

    /// <summary>The clip's length, read on first use while 0.</summary>
    public float clipTime
    {
        get
        {
            if (m_clipTime == 0f && animState != null) m_clipTime = animState.length;
            return m_clipTime;
        }
    }

    /// <summary>The node's rectangle transform, fetched on first use.</summary>
    public RectTransform rectTran
    {
        get
        {
            if (!Object.Alive(m_rectTran)) m_rectTran = transform as RectTransform;
            return m_rectTran;
        }
    }

    protected override void Awake()
    {
        if (UIAnim != null) UIAnim.playAutomatically = false;
        Transform t = transform;
        localPosition = t.localPosition;
        localScale = t.localScale;
        localEulerAngles = t.localEulerAngles;
        if (rectTran != null) widthAndHeightVector = rectTran.sizeDelta;
        if (playWhenAwake) PlayTween();
    }

    protected override void Start()
    {
        if (playWhenStart) PlayTween();
    }

    protected override void OnEnable()
    {
        if (playWhenEnable) PlayTween();
    }

    protected override void OnDisable()
    {
        if (playWhenDisable) PlayTween();
    }

    protected override void OnDestroy()
    {
        if (playWhenDestroy) PlayTween();
    }

    public virtual void OnPointerDown(PointerEvent eventData)
    {
        if (playWhenOnPointDown) PlayTween();
    }

    public virtual void OnPointerUp(PointerEvent eventData)
    {
        if (playWhenOnPointUp) PlayTween();
    }

    /// <summary>Plays the clip in <see cref="direction"/> from its start (the length in reverse).</summary>
    public void PlayTween()
    {
        LegacyAnimation anim = UIAnim;
        if (anim == null)
        {
            CustomDebug.LogError("Animation组件错误！！！");
            return;
        }
        string clipName = UIAnimName;
        ClipState state = animState;
        if (string.IsNullOrEmpty(clipName) || state == null)
        {
            CustomDebug.LogError("动画名字错误！！！");
            return;
        }
        if (direction == UIAnimPlayDirection.Reverse)
        {
            state.time = clipTime;
            state.speed = -1f;
        }
        else
        {
            state.time = 0f;
            state.speed = 1f;
        }
        // The end test compares with the previous frame's time: starting from this play's own start
        // keeps a new play (a reverse one, or one over a running play) from ending on its first frame.
        lastTime = state.time;
        anim.Play(clipName);
        isPlaying = true;
    }

    protected override void Update()
    {
        if (!isPlaying) return;
        ClipState state = animState;
        if (state == null)
        {
            isPlaying = false;
            return;
        }
        float t = state.time;
        bool ended = direction == UIAnimPlayDirection.Reverse
            ? lastTime <= 0f && t >= clipTime
            : t == 0f && lastTime > 0f;
        if (ended)
        {
            isPlaying = false;
            if (resetWhenEnd)
            {
                Transform tr = transform;
                tr.localPosition = localPosition;
                tr.localScale = localScale;
                tr.localEulerAngles = localEulerAngles;
                if (rectTran != null) rectTran.sizeDelta = widthAndHeightVector;
            }
        }
        lastTime = t;
    }
}
