namespace Quorvane.Engine.UI;

/// <summary>
/// Sets the scale factor of the root canvas on its object: a constant one, or one that scales the
/// UI with the screen against a reference resolution. With match width or height the scale is
/// 2^lerp(log2(W / refW), log2(H / refH), match), so match 0 follows the width, 1 the height. It
/// applies when enabled and then every frame in the update step. Main thread.
/// </summary>
public class CanvasScaler : UIBehaviour
{
    /// <summary>How the UI scales with the screen.</summary>
    public enum ScaleMode
    {
        ConstantPixelSize = 0,
        ScaleWithScreenSize = 1,
    }

    /// <summary>How width and height weigh when the screen's aspect differs from the reference.</summary>
    public enum ScreenMatchMode
    {
        MatchWidthOrHeight = 0,
    }

    private Canvas m_canvas;
    private float m_matchWidthOrHeight;

    [Stored]
    public ScaleMode uiScaleMode { get; set; } = ScaleMode.ConstantPixelSize;

    /// <summary>The resolution the UI is designed for (with <see cref="ScaleMode.ScaleWithScreenSize"/>).</summary>
    [Stored]
    public Vector2 referenceResolution { get; set; } = new(800f, 600f);

    [Stored]
    public ScreenMatchMode screenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>0 follows the width, 1 the height, between blends them (clamped to 0..1).</summary>
    [Stored]
    public float matchWidthOrHeight
    {
        get => m_matchWidthOrHeight;
        set => m_matchWidthOrHeight = Mathx.Clamp01(value);
    }

    /// <summary>The canvas's scale factor with <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    [Stored]
    public float scaleFactor { get; set; } = 1f;

    /// <summary>Handed to the canvas as its reference pixels per unit.</summary>
    [Stored]
    public float referencePixelsPerUnit { get; set; } = 100f;

    /// <summary>The scale factor this scaler asks for on a canvas of the given pixel size.</summary>
    public float ScaleFor(Vector2 pixelSize)
    {
        if (uiScaleMode != ScaleMode.ScaleWithScreenSize) return scaleFactor;
        Vector2 reference = referenceResolution;
        if (!(reference.x > 0f) || !(reference.y > 0f) || !(pixelSize.x > 0f) || !(pixelSize.y > 0f)) return 1f;
        float logWidth = MathF.Log2(pixelSize.x / reference.x);
        float logHeight = MathF.Log2(pixelSize.y / reference.y);
        return MathF.Pow(2f, Mathx.Lerp(logWidth, logHeight, m_matchWidthOrHeight));
    }

    protected override void OnEnable()
    {
        m_canvas = GetComponent<Canvas>();
        Handle();
    }

    protected override void Update() => Handle();

    protected override void OnDisable()
    {
        Canvas c = m_canvas;
        if (Alive(c) && c.isRootCanvas) c.scaleFactor = 1f;
    }

    /// <summary>Applies the scale to the canvas now (only a root canvas that is not in the world).</summary>
    protected virtual void Handle()
    {
        if (!Alive(m_canvas)) m_canvas = GetComponent<Canvas>();
        Canvas c = m_canvas;
        if (c == null || !c.isRootCanvas || c.renderMode == RenderMode.World) return;
        float s = ScaleFor(c.RenderingSize());
        if (s > 0f && float.IsFinite(s)) c.scaleFactor = s;
        c.referencePixelsPerUnit = referencePixelsPerUnit;
    }
}
