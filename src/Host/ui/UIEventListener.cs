using QV.Host;
using Quorvane.Engine;
using Quorvane.Engine.UI;
using Object = Quorvane.Engine.Object;

/// <summary>
/// The pointer event hub of a UI node: the UI toolkit's click, down, up, enter and exit events call
/// the script callbacks in its action fields (each holds one callback; assigning replaces it).
/// A click also runs the shared click-effect hook, plays the click sound and counts the click for
/// the publisher's statistics; a held press repeats <see cref="onHold"/>. Base of the button family,
/// the drag widgets and the model image. Main thread.
/// </summary>
public class UIEventListener : ScriptBehaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler,
    IPointerEnterHandler
{
    public Action onClick;
    public Action onDown;

    /// <summary>A release after a press on this node (not after the pointer left it).</summary>
    public Action onUp;

    /// <summary>Every release, pressed or not.</summary>
    public Action onUpForce;

    /// <summary>Repeated every <see cref="onHoldTime"/> seconds while the press is held.</summary>
    public Action onHold;

    public Action<Transform> onClickSelf;
    public Action onEnter;

    /// <summary>Seconds between hold repeats, and before the first; -1 is one frame's time. Taken at the press.</summary>
    public float onHoldTime = 0.1f;

    /// <summary>The running hold repeat, while there is one.</summary>
    public Routine onHoldAction;

    public Action onClickAnime;
    public Action onDownAnime;
    public Action onUpAnime;

    /// <summary>A click hook of the scripts, run first among the click actions.</summary>
    public Action onClickGuide;

    /// <summary>The click hook the pooled lists set on their item buttons.</summary>
    public Action onClickLoopItem;

    /// <summary>The click effect of every listener, given the screen point where the press began.</summary>
    public static Action<Vector2> onEft;

    /// <summary>The sound of every click; empty or null plays nothing.</summary>
    public string audioName = "bgm_click";

    /// <summary>A press on this node has been neither released nor left.</summary>
    public bool _isDown;

    private Action m_holdTick;

    /// <summary>The object's listener (a button's included), added when it has none.</summary>
    public static UIEventListener Get(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        UIEventListener listener = go.GetComponent<UIEventListener>();
        return Alive(listener) ? listener : go.AddComponent<UIEventListener>();
    }

    /// <summary>The listener of the transform's object, added when it has none.</summary>
    public static UIEventListener Get(Transform t)
    {
        ArgumentNullException.ThrowIfNull(t);
        return Get(t.sceneObject);
    }

    /// <summary>
    /// A click: the effect hook with the press position, onClickGuide, onClickLoopItem, onClick,
    /// onClickAnime, onClickSelf; then the click sound and the click count.
    /// </summary>
    public virtual void OnPointerClick(PointerEvent eventData)
    {
        Action<Vector2> effect = onEft;
        if (effect != null)
        {
            ArgumentNullException.ThrowIfNull(eventData);
            effect(eventData.pressPosition);
        }
        onClickGuide?.Invoke();
        onClickLoopItem?.Invoke();
        onClick?.Invoke();
        onClickAnime?.Invoke();
        onClickSelf?.Invoke(transform);
        if (!string.IsNullOrEmpty(audioName))
        {
            UIClickSound.Play(audioName);
        }
        SDKNetWork.CaleFRClickTimes();
    }

    /// <summary>A press: down hooks, then the hold repeat when onHold is set and none runs.</summary>
    public virtual void OnPointerDown(PointerEvent eventData)
    {
        _isDown = true;
        onDown?.Invoke();
        onDownAnime?.Invoke();
        if (onHoldAction == null && onHold != null)
        {
            m_holdTick ??= () => onHold?.Invoke();
            onHoldAction = GameManager.StartCoroutineAction(m_holdTick, onHoldTime, true);
        }
    }

    /// <summary>A release: onUp and onUpAnime after a press on this node, then onUpForce; the repeat stops.</summary>
    public virtual void OnPointerUp(PointerEvent eventData)
    {
        if (_isDown)
        {
            onUp?.Invoke();
            onUpAnime?.Invoke();
        }
        onUpForce?.Invoke();
        _isDown = false;
        ReHold();
    }

    /// <summary>The pointer left: the release visuals of a press (not onUp); the repeat stops.</summary>
    public virtual void OnPointerExit(PointerEvent eventData)
    {
        if (_isDown)
        {
            onUpAnime?.Invoke();
        }
        _isDown = false;
        ReHold();
    }

    public virtual void OnPointerEnter(PointerEvent eventData) => onEnter?.Invoke();

    /// <summary>A click raised by code: onClick, onClickSelf, onClickGuide, onClickLoopItem; no sound, effect or count.</summary>
    public void _onClick()
    {
        onClick?.Invoke();
        onClickSelf?.Invoke(transform);
        onClickGuide?.Invoke();
        onClickLoopItem?.Invoke();
    }

    /// <summary>Stops the hold repeat when it runs.</summary>
    public void ReHold()
    {
        if (onHoldAction != null)
        {
            GameManager.StopCoroutineAction(onHoldAction);
            onHoldAction = null;
        }
    }

    /// <summary>Forgets the press and the down, up and click callbacks.</summary>
    public void uninit()
    {
        _isDown = false;
        onDown = null;
        onUp = null;
        onClick = null;
    }

    /// <summary>Destroys this component; the node stays.</summary>
    public void Destroy() => Destroy(this);

    /// <summary>Always false.</summary>
    public bool OnPointerIsRight(PointerEvent eventData) => false;

    protected override void OnDisable() => ReHold();

    /// <summary>Clears every callback, the shared click-effect hook included.</summary>
    protected override void OnDestroy()
    {
        onEnter = null;
        onClickLoopItem = null;
        onClick = null;
        onDown = null;
        onUp = null;
        onUpForce = null;
        onHold = null;
        onClickSelf = null;
        onClickAnime = null;
        onDownAnime = null;
        onUpAnime = null;
        onClickGuide = null;
        onEft = null;
    }
}
