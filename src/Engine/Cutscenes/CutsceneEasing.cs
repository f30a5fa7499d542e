namespace Quorvane.Engine.Cutscenes;

/// <summary>The cutscene package's easing of numbers, points and rotations.</summary>
public static class CutsceneEasing
{
    /// <summary>The eased fraction at <paramref name="t"/> (not clamped, so callers may run past the ends).</summary>
    public static float Ease(EaseKind kind, float t) => kind switch
    {
        EaseKind.QuadIn => t * t,
        EaseKind.QuadOut => -t * (t - 2f),
        EaseKind.QuadInOut => t < 0.5f ? 2f * t * t : -2f * t * t + 4f * t - 1f,
        EaseKind.CubicIn => t * t * t,
        EaseKind.CubicOut => (t - 1f) * (t - 1f) * (t - 1f) + 1f,
        EaseKind.CubicInOut => t < 0.5f ? 4f * t * t * t : 4f * (t - 1f) * (t - 1f) * (t - 1f) + 1f,
        _ => t,
    };

    public static float Ease(EaseKind kind, float from, float to, float t) => from + (to - from) * Ease(kind, t);

    public static Vector3 Ease(EaseKind kind, Vector3 from, Vector3 to, float t) => Vector3.LerpUnclamped(from, to, Ease(kind, t));

    /// <summary>An unclamped normalised interpolation of the rotations at the eased fraction.</summary>
    public static Quaternion Ease(EaseKind kind, Quaternion from, Quaternion to, float t) => Quaternion.LerpUnclamped(from, to, Ease(kind, t));
}
