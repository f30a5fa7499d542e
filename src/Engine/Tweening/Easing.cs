namespace Quorvane.Engine.Tweening;

/// <summary>
/// The easing curves as fractions of the way from the start value (0) to the end value (1) at a
/// fraction t of the time. Curves that overshoot (back, elastic, spring) leave 0..1 on the way;
/// punch starts and ends at 0. Values of t outside 0..1 are clamped.
/// </summary>
public static class Easing
{
    private const float BackOvershoot = 1.70158f;
    private const float HalfPi = MathF.PI / 2f;

    /// <summary>The eased fraction of <paramref name="ease"/> at <paramref name="t"/>; an unknown curve is linear.</summary>
    public static float Evaluate(EaseType ease, float t)
    {
        t = t < 0f ? 0f : t > 1f ? 1f : t;
        return ease switch
        {
            EaseType.easeInQuad => t * t,
            EaseType.easeOutQuad => t * (2f - t),
            EaseType.easeInOutQuad => t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t),
            EaseType.easeInCubic => t * t * t,
            EaseType.easeOutCubic => 1f - Pow(1f - t, 3),
            EaseType.easeInOutCubic => t < 0.5f ? 4f * t * t * t : 1f - 4f * Pow(1f - t, 3),
            EaseType.easeInQuart => Pow(t, 4),
            EaseType.easeOutQuart => 1f - Pow(1f - t, 4),
            EaseType.easeInOutQuart => t < 0.5f ? 8f * Pow(t, 4) : 1f - 8f * Pow(1f - t, 4),
            EaseType.easeInQuint => Pow(t, 5),
            EaseType.easeOutQuint => 1f - Pow(1f - t, 5),
            EaseType.easeInOutQuint => t < 0.5f ? 16f * Pow(t, 5) : 1f - 16f * Pow(1f - t, 5),
            EaseType.easeInSine => 1f - MathF.Cos(t * HalfPi),
            EaseType.easeOutSine => MathF.Sin(t * HalfPi),
            EaseType.easeInOutSine => 0.5f * (1f - MathF.Cos(MathF.PI * t)),
            EaseType.easeInExpo => t <= 0f ? 0f : MathF.Pow(2f, 10f * (t - 1f)),
            EaseType.easeOutExpo => t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t),
            EaseType.easeInOutExpo => InOutExpo(t),
            EaseType.easeInCirc => 1f - MathF.Sqrt(1f - t * t),
            EaseType.easeOutCirc => MathF.Sqrt(1f - (t - 1f) * (t - 1f)),
            EaseType.easeInOutCirc => t < 0.5f
                ? 0.5f * (1f - MathF.Sqrt(1f - 4f * t * t))
                : 0.5f * (1f + MathF.Sqrt(1f - (2f * t - 2f) * (2f * t - 2f))),
            EaseType.spring => 1f - MathF.Cos(4.5f * MathF.PI * t) * MathF.Pow(1f - t, 2.2f),
            EaseType.easeInBounce => 1f - OutBounce(1f - t),
            EaseType.easeOutBounce => OutBounce(t),
            EaseType.easeInOutBounce => t < 0.5f ? 0.5f * (1f - OutBounce(1f - 2f * t)) : 0.5f + 0.5f * OutBounce(2f * t - 1f),
            EaseType.easeInBack => InBack(t, BackOvershoot),
            EaseType.easeOutBack => 1f - InBack(1f - t, BackOvershoot),
            EaseType.easeInOutBack => t < 0.5f
                ? 0.5f * InBack(2f * t, BackOvershoot * 1.525f)
                : 1f - 0.5f * InBack(2f - 2f * t, BackOvershoot * 1.525f),
            EaseType.easeInElastic => InElastic(t),
            EaseType.easeOutElastic => 1f - InElastic(1f - t),
            EaseType.easeInOutElastic => t < 0.5f ? 0.5f * InElastic(2f * t) : 1f - 0.5f * InElastic(2f - 2f * t),
            EaseType.punch => MathF.Sin(6f * MathF.PI * t) * (1f - t),
            _ => t,
        };
    }

    /// <summary>The value between <paramref name="from"/> and <paramref name="to"/> that the curve gives at <paramref name="t"/>.</summary>
    public static float Value(EaseType ease, float from, float to, float t) => from + (to - from) * Evaluate(ease, t);

    private static float Pow(float x, int n)
    {
        float r = 1f;
        for (int i = 0; i < n; i++) r *= x;
        return r;
    }

    private static float InOutExpo(float t)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        return t < 0.5f ? 0.5f * MathF.Pow(2f, 20f * t - 10f) : 1f - 0.5f * MathF.Pow(2f, 10f - 20f * t);
    }

    private static float OutBounce(float t)
    {
        const float k = 7.5625f;
        const float d = 2.75f;
        if (t < 1f / d) return k * t * t;
        if (t < 2f / d)
        {
            t -= 1.5f / d;
            return k * t * t + 0.75f;
        }
        if (t < 2.5f / d)
        {
            t -= 2.25f / d;
            return k * t * t + 0.9375f;
        }
        t -= 2.625f / d;
        return k * t * t + 0.984375f;
    }

    private static float InBack(float t, float s) => t * t * ((s + 1f) * t - s);

    // sin(13 pi t / 2) under the rising envelope 2^(10 (t - 1)): 0 at 0, 1 at 1.
    private static float InElastic(float t)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        return MathF.Sin(13f * HalfPi * t) * MathF.Pow(2f, 10f * (t - 1f));
    }
}
