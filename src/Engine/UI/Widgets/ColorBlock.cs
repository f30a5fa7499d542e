namespace Quorvane.Engine.UI;

/// <summary>The tints of a selectable's colour-tint transition, each multiplied by <see cref="colorMultiplier"/>, and how long a change fades.</summary>
[Serializable]
public struct ColorBlock : IEquatable<ColorBlock>
{
    public Color normal;
    public Color highlighted;
    public Color pressed;
    public Color selected;
    public Color disabled;

    /// <summary>Multiplies every tint (1 to 5).</summary>
    public float colorMultiplier;

    /// <summary>Seconds of unscaled time a change of tint takes.</summary>
    public float fadeDuration;

    /// <summary>White, a light grey under the pointer and when selected, a darker grey pressed, and half-transparent grey disabled; fades of 0.1 s.</summary>
    public static ColorBlock defaultColorBlock => new()
    {
        normal = new Color(1f, 1f, 1f, 1f),
        highlighted = new Color(0.9607843f, 0.9607843f, 0.9607843f, 1f),
        pressed = new Color(0.7843137f, 0.7843137f, 0.7843137f, 1f),
        selected = new Color(0.9607843f, 0.9607843f, 0.9607843f, 1f),
        disabled = new Color(0.7843137f, 0.7843137f, 0.7843137f, 0.5019608f),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };

    public readonly bool Equals(ColorBlock o) =>
        normal.Equals(o.normal) && highlighted.Equals(o.highlighted) && pressed.Equals(o.pressed) && selected.Equals(o.selected) &&
        disabled.Equals(o.disabled) && colorMultiplier.Equals(o.colorMultiplier) && fadeDuration.Equals(o.fadeDuration);

    public override readonly bool Equals(object obj) => obj is ColorBlock b && Equals(b);

    public override readonly int GetHashCode() => HashCode.Combine(normal, highlighted, pressed, selected, disabled, colorMultiplier, fadeDuration);

    public static bool operator ==(ColorBlock a, ColorBlock b) => a.Equals(b);

    public static bool operator !=(ColorBlock a, ColorBlock b) => !a.Equals(b);
}
