using Quorvane.Engine;
using Quorvane.Engine.Tweening;
using Quorvane.Engine.UI;

/// <summary>Moves its node's local position from <see cref="valueFrom"/> to <see cref="valueTo"/>.</summary>
public class GlidraPositionTo : GlidraEditor
{
    [Serializable]
    public class OnStart : UIEvent
    {
    }

    [Serializable]
    public class OnComplete : UIEvent
    {
    }

    public Vector3 valueFrom = Vector3.zero;
    public Vector3 valueTo = Vector3.one;
    public OnStart onStart = new();
    public OnComplete onComplete = new();

    // The way from start to end, taken when the tween starts, so later edits of the ends do not reach a running tween.
    private Vector3 _transition = Vector3.zero;

    protected override void Awake()
    {
        if (autoPlay) GlidraPlay();
    }

    public override void GlidraPlay()
    {
        _transition = valueTo - valueFrom;
        Vector3 from = valueFrom;
        Vector3 way = _transition;
        Tweens.ValueTo(sceneObject, TweenSettings(0f, 1f, _ =>
        {
            transform.localPosition = from;
            onStart?.Invoke();
        }, v => transform.localPosition = from + way * v, _ => onComplete?.Invoke()));
    }
}
