using Quorvane.Engine;
using Quorvane.Engine.Tweening;
using Object = Quorvane.Engine.Object;

/// <summary>
/// Base of the designers' tween components: the timing settings every tween shares, and helper
/// actions that events wired in scenes and templates can call. Main thread.
/// </summary>
public class GlidraEditor : ScriptBehaviour
{
    /// <summary>A label for the designer.</summary>
    public new string name = "";
    /// <summary>Start the tween when the component is created.</summary>
    public bool autoPlay = true;
    /// <summary>Delay before the tween starts, seconds.</summary>
    public float waitTime = 0.25f;
    /// <summary>Duration of a cycle, seconds.</summary>
    public float tweenTime = 2f;
    public TweenLoopType loopType = TweenLoopType.none;
    public EaseType easeType = EaseType.linear;
    /// <summary>Run on unscaled time.</summary>
    public bool ignoreTimescale = true;

    /// <summary>Starts this component's tween; the base has none.</summary>
    public virtual void GlidraPlay()
    {
    }

    /// <summary>Loads a scene by name in place of the open ones.</summary>
    public void LoadLevel(string sceneName) => Scenes.Load(sceneName);

    /// <summary>Loads a scene by name beside the open ones.</summary>
    public void LoadLevelAdditive(string sceneName) => Scenes.Load(sceneName, LoadMode.Additive);

    public void ActivateGameObject(SceneObject target) => target?.SetActive(true);

    public void DeactivateGameObject(SceneObject target) => target?.SetActive(false);

    public void EnableBehaviour(Behaviour target)
    {
        if (Alive(target)) target.enabled = true;
    }

    public void DisableBehaviour(Behaviour target)
    {
        if (Alive(target)) target.enabled = false;
    }

    /// <summary>Destroys a scene object with its children.</summary>
    public void DestroyGameObject(SceneObject target)
    {
        if (Alive(target)) Destroy(target);
    }

    /// <summary>Destroys an engine object at the end of the frame.</summary>
    public void DestroyObject(Object target)
    {
        if (Alive(target)) Destroy(target);
    }

    /// <summary>Starts another tween component's tween.</summary>
    public void PlayTween(GlidraEditor tween)
    {
        if (Alive(tween)) tween.GlidraPlay();
    }

    /// <summary>The parameter table every tween component starts its value tween with.</summary>
    protected TweenArgs TweenSettings(float from, float to, Action<object> onStart, Action<float> onUpdate, Action<object> onComplete) => new()
    {
        from = from,
        to = to,
        time = tweenTime,
        delay = waitTime,
        looptype = loopType,
        easetype = easeType,
        onstart = onStart,
        onupdate = onUpdate,
        oncomplete = onComplete,
        ignoretimescale = ignoreTimescale,
    };
}
