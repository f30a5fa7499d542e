/*
 * Touches no component of its node: each tweened number goes out through onUpdate, and listeners
 * decide what it changes.
 */
using Quorvane.Engine.Tweening;
using Quorvane.Engine.UI;

/// <summary>Drives a number from <see cref="valueFrom"/> to <see cref="valueTo"/> into its update event.</summary>
public class GlidraValueTo : GlidraEditor
{
    [Serializable]
    public class OnStart : UIEvent
    {
    }

    [Serializable]
    public class OnUpdate : UIEvent<float>
    {
    }

    [Serializable]
    public class OnComplete : UIEvent
    {
    }

    public float valueFrom;
    public float valueTo = 1f;
    public OnStart onStart = new();
    public OnUpdate onUpdate = new();
    public OnComplete onComplete = new();

    protected override void Awake()
    {
        if (autoPlay) GlidraPlay();
    }

    public override void GlidraPlay()
    {
        // The range is copied into the tween here, but the start callback reads the valueFrom
        // field when it runs, sending it through onUpdate after onStart.
        Tweens.ValueTo(sceneObject, TweenSettings(valueFrom, valueTo, _ =>
        {
            onStart?.Invoke();
            onUpdate?.Invoke(valueFrom);
        }, v => onUpdate?.Invoke(v), _ => onComplete?.Invoke()));
    }
}
