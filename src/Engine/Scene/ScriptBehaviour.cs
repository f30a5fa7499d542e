using System.Collections;

namespace Quorvane.Engine;

/// <summary>
/// Base of game-side components. Override the hooks you need; only overridden per-frame hooks put
/// the behaviour on the frame's update lists. Hook order and timing are those of the engine loop:
/// Awake and OnEnable run inside AddComponent on an active object, Start in the next start pass,
/// then FixedUpdate, Update and LateUpdate every frame while enabled and active.
/// </summary>
public abstract class ScriptBehaviour : Behaviour
{
    internal readonly BehaviourTypeInfo m_info;
    internal long m_regSeq;
    internal bool m_started;
    internal bool m_startQueued;
    internal bool m_onLists;
    internal List<Routine> m_routines;
    internal int m_scheduleCount;

    protected ScriptBehaviour()
    {
        m_info = BehaviourTypeInfo.Of(GetType());
    }

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnGUI() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationQuit() { }
    protected virtual void OnApplicationFocus(bool hasFocus) { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnTransformParentChanged() { }
    protected virtual void OnTransformChildrenChanged() { }
    protected virtual void OnPreCull() { }
    protected virtual void OnPreRender() { }
    protected virtual void OnPostRender() { }

    /// <summary>
    /// The camera on this object finished its image: draw <paramref name="source"/> into
    /// <paramref name="destination"/> (null: the screen), changed as the behaviour likes. Hooks run
    /// in component order, each reading what the one before wrote; one that writes nothing passes
    /// nothing on.
    /// </summary>
    protected virtual void OnCameraImage(Rendering.RenderTexture source, Rendering.RenderTexture destination) { }

    /// <summary>
    /// A renderer on this object passed <paramref name="camera"/>'s culling and is about to be
    /// drawn by it; called once per camera render while the behaviour is enabled. Another camera may
    /// be rendered from here (a reflection).
    /// </summary>
    protected virtual void OnBeforeDrawn(Rendering.Camera camera) { }

    /// <summary>
    /// Starts a routine on this behaviour; its first step runs inside this call. Yield null (next
    /// frame), a WaitSeconds, WaitRealSeconds, WaitEndOfFrame, WaitFixedStep, WaitUntil, WaitWhile,
    /// CustomWait, AsyncOperation, another Routine, or a nested IEnumerator. Routines stop when the
    /// object becomes inactive or is destroyed, not when the behaviour is disabled.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ThrowIfDestroyed();
        EngineThread.Assert("StartRoutine");
        if (routine == null)
        {
            Debug.LogError("StartRoutine: the routine is null");
            return null;
        }
        if (m_owner == null || !m_owner.activeInHierarchyInternal)
        {
            Debug.LogError("Routine could not be started: the scene object \"" + (m_owner?.name ?? "") + "\" is inactive");
            return null;
        }
        return RoutineScheduler.Start(this, routine);
    }

    public void StopRoutine(Routine routine)
    {
        ThrowIfDestroyed();
        if (routine == null)
        {
            Debug.LogError("StopRoutine: the routine is null");
            return;
        }
        if (routine.Owner == this) routine.Stop();
    }

    /// <summary>Stops the routine that was started with this enumerator, if still running.</summary>
    public void StopRoutine(IEnumerator routine)
    {
        ThrowIfDestroyed();
        if (routine == null)
        {
            Debug.LogError("StopRoutine: the routine is null");
            return;
        }
        if (m_routines == null) return;
        for (int i = m_routines.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(m_routines[i].Root, routine)) m_routines[i].Stop();
        }
    }

    public void StopAllRoutines()
    {
        ThrowIfDestroyed();
        StopRoutinesInternal();
    }

    internal void StopRoutinesInternal()
    {
        if (m_routines == null) return;
        for (int i = m_routines.Count - 1; i >= 0; i--) m_routines[i].Stop();
        m_routines.Clear();
    }

    /// <summary>
    /// Calls the named method (instance, no parameters, any visibility) once, after delay seconds of
    /// game time, in the routine pass. A missing method logs an error and schedules nothing.
    /// </summary>
    public void InvokeByName(string methodName, float delay)
    {
        ThrowIfDestroyed();
        Schedules.Add(this, methodName, delay, -1f);
    }

    /// <summary>
    /// Calls the named method after delay seconds and then every period seconds of game time, at
    /// most once per frame. Several repetitions of one name may run side by side.
    /// </summary>
    public void RepeatByName(string methodName, float delay, float period)
    {
        ThrowIfDestroyed();
        Schedules.Add(this, methodName, delay, MathF.Max(0f, period));
    }

    /// <summary>Cancels every schedule of that name on this behaviour, or all of them for null.</summary>
    public void CancelByName(string methodName = null)
    {
        ThrowIfDestroyed();
        Schedules.Cancel(this, methodName);
    }

    public bool IsScheduled(string methodName = null)
    {
        ThrowIfDestroyed();
        return Schedules.IsScheduled(this, methodName);
    }

    internal override void EngineAwake()
    {
        if (m_info.Has(BehaviourHooks.Awake)) Lifecycle.Call(this, BehaviourHooks.Awake);
    }

    internal override void EngineEnable()
    {
        if (m_regSeq == 0) m_regSeq = Lifecycle.Register(this);
        if (m_info.Has(BehaviourHooks.OnEnable)) Lifecycle.Call(this, BehaviourHooks.OnEnable);
        if (IsDestroyedInternal || !m_enableRan) return;
        if (m_started) Lifecycle.AddToLists(this);
        else Lifecycle.QueueStart(this);
    }

    internal override void EngineDisable()
    {
        Lifecycle.RemoveFromLists(this);
        if (m_info.Has(BehaviourHooks.OnDisable)) Lifecycle.Call(this, BehaviourHooks.OnDisable);
    }

    internal override void EngineDestroy()
    {
        StopRoutinesInternal();
        Schedules.Cancel(this, null);
        Lifecycle.RemoveFromLists(this);
        if (m_awoken && m_info.Has(BehaviourHooks.OnDestroy)) Lifecycle.Call(this, BehaviourHooks.OnDestroy);
        Lifecycle.Unregister(this);
    }

    internal void InvokeHook(BehaviourHooks hook)
    {
        switch (hook)
        {
            case BehaviourHooks.Awake: Awake(); break;
            case BehaviourHooks.OnEnable: OnEnable(); break;
            case BehaviourHooks.Start: Start(); break;
            case BehaviourHooks.FixedUpdate: FixedUpdate(); break;
            case BehaviourHooks.Update: Update(); break;
            case BehaviourHooks.LateUpdate: LateUpdate(); break;
            case BehaviourHooks.OnGUI: OnGUI(); break;
            case BehaviourHooks.OnDisable: OnDisable(); break;
            case BehaviourHooks.OnDestroy: OnDestroy(); break;
            case BehaviourHooks.OnApplicationQuit: OnApplicationQuit(); break;
            case BehaviourHooks.OnTransformParentChanged: OnTransformParentChanged(); break;
            case BehaviourHooks.OnTransformChildrenChanged: OnTransformChildrenChanged(); break;
            case BehaviourHooks.OnPreCull: OnPreCull(); break;
            case BehaviourHooks.OnPreRender: OnPreRender(); break;
            case BehaviourHooks.OnPostRender: OnPostRender(); break;
        }
    }

    internal void InvokeCameraImage(Rendering.RenderTexture source, Rendering.RenderTexture destination) => OnCameraImage(source, destination);

    internal void InvokeBeforeDrawn(Rendering.Camera camera) => OnBeforeDrawn(camera);

    internal void InvokeHook(BehaviourHooks hook, bool value)
    {
        if (hook == BehaviourHooks.OnApplicationFocus) OnApplicationFocus(value);
        else if (hook == BehaviourHooks.OnApplicationPause) OnApplicationPause(value);
    }
}
