/*
 * Tweens a plain fraction from 0 to 1 and turns it into a local scale in the update callback, with
 * timing taken from the base class settings.
 */
using Quorvane.Engine;
using Quorvane.Engine.Tweening;
using Quorvane.Engine.UI;

/// <summary>Scales its node from <see cref="valueFrom"/> to <see cref="valueTo"/>.</summary>
public class GlidraScaleTo : GlidraEditor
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

    // Taken when the tween starts, as the position tween's way.
    private Vector3 _scale = Vector3.one;

    protected override void Awake()
    {
        if (autoPlay) GlidraPlay();
    }

    public override void GlidraPlay()
    {
        _scale = valueTo - valueFrom;
        Vector3 from = valueFrom;
        Vector3 way = _scale;
        // The callbacks use the captured locals, so a later GlidraPlay cannot shift a tween
        // already under way. From (1, 1, 1) to (3, 3, 3), way is 2 per axis and v = 0.25 gives
        // 1.5.
        Tweens.ValueTo(sceneObject, TweenSettings(0f, 1f, _ =>
        {
            transform.localScale = from;
            onStart?.Invoke();
        }, v => transform.localScale = from + way * v, _ => onComplete?.Invoke()));
    }
}
