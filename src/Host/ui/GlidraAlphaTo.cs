/*
 * Looks up the node's drawable parts once in Awake, then runs a value tween whose start and update
 * callbacks both write alpha through Apply, which skips parts the node lacks. With autoPlay off,
 * nothing fades until GlidraPlay is called. Delay, duration, loop and easing come from the base
 * class settings.
 */
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.Tweening;
using Quorvane.Engine.UI;

/// <summary>Fades its node: the alpha of its sprite renderer, UI image, raw image and canvas group, whichever it has.</summary>
public class GlidraAlphaTo : GlidraEditor
{
    [Serializable]
    public class OnStart : UIEvent
    {
    }

    [Serializable]
    public class OnComplete : UIEvent
    {
    }

    public float valueFrom;
    public float valueTo = 1f;
    public OnStart onStart = new();
    public OnComplete onComplete = new();

    // The node's parts the fade reaches; looked up once, when the component is created.
    private SpriteRenderer _spriteRenderer;
    private Image _uiImage;
    private RawImage _uiRawImage;
    private CanvasGroup _uiCanvasGroup;

    protected override void Awake()
    {
        _spriteRenderer = GetComponent<SpriteRenderer>();
        _uiImage = GetComponent<Image>();
        _uiRawImage = GetComponent<RawImage>();
        _uiCanvasGroup = GetComponent<CanvasGroup>();
        // Comes after the lookups, since Apply can only reach parts whose fields are already
        // filled.
        if (autoPlay) GlidraPlay();
    }

    public override void GlidraPlay()
    {
        Tweens.ValueTo(sceneObject, TweenSettings(valueFrom, valueTo, StartStep, Apply, _ => onComplete?.Invoke()));
    }

    private void StartStep(object _)
    {
        // Sets the start alpha before raising the event, so onStart listeners find the node
        // already at valueFrom.
        Apply(valueFrom);
        onStart?.Invoke();
    }

    private void Apply(float alpha)
    {
        if (Alive(_spriteRenderer))
        {
            // Replaces only the alpha, so the sprite's tint survives.
            Color c = _spriteRenderer.color;
            c.a = alpha;
            _spriteRenderer.color = c;
        }
        SetAlpha(_uiImage, alpha);
        SetAlpha(_uiRawImage, alpha);
        if (Alive(_uiCanvasGroup)) _uiCanvasGroup.alpha = alpha;
    }

    private static void SetAlpha(Graphic graphic, float alpha)
    {
        if (!Alive(graphic)) return;
        Color c = graphic.color;
        c.a = alpha;
        graphic.color = c;
    }
}
