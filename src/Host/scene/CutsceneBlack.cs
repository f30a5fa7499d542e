using Quorvane.Engine;

/// <summary>
/// A full-screen fade to black on a camera. Each image the camera renders is drawn through the
/// fade material with "_Alpha" = <see cref="alpha"/>, clamped to 0..1 and stored back.
/// </summary>
public class CutsceneBlack : ScriptBehaviour
{
    public const string AlphaProperty = "_Alpha";

    public float alpha;

    /// <summary>The alpha one image is faded with: <see cref="alpha"/> clamped to 0..1, which it also becomes.</summary>
    public float FadeAlpha()
    {
        alpha = alpha < 0f ? 0f : alpha > 1f ? 1f : alpha;
        return alpha;
    }
}
