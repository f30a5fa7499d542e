/*
 * Holds a colour as four float channels and offers arithmetic, blending, HSV conversion, indexing
 * and text output. Channels are not clamped here, so sums and products may leave 0..1; Lerp limits
 * only its blend factor. The implicit Vector4 conversions carry the channels across unchanged, and
 * == compares through them, while Equals and GetHashCode work on the exact channel values, which
 * is what hashed collections see.
 */
using System.Globalization;

namespace Quorvane.Engine;

/// <summary>A colour with float channels in 0..1, in gamma space.</summary>
public struct Color : IEquatable<Color>, IFormattable
{
    public float r;
    public float g;
    public float b;
    public float a;

    public Color(float r, float g, float b, float a) { this.r = r; this.g = g; this.b = b; this.a = a; }
    /// <summary>
    /// Alpha defaults to 1, fully opaque.
    /// </summary>
    public Color(float r, float g, float b) : this(r, g, b, 1f) { }

    public static Color red => new(1f, 0f, 0f, 1f);
    public static Color green => new(0f, 1f, 0f, 1f);
    public static Color blue => new(0f, 0f, 1f, 1f);
    public static Color white => new(1f, 1f, 1f, 1f);
    public static Color black => new(0f, 0f, 0f, 1f);
    /// <summary>
    /// Not pure (1, 1, 0): the green and blue channels are 235/255 and 4/255, so it differs from
    /// the "yellow" that HtmlColor parses.
    /// </summary>
    public static Color yellow => new(1f, 0.92156863f, 0.015686275f, 1f);
    public static Color cyan => new(0f, 1f, 1f, 1f);
    public static Color magenta => new(1f, 0f, 1f, 1f);
    public static Color gray => new(0.5f, 0.5f, 0.5f, 1f);
    public static Color grey => new(0.5f, 0.5f, 0.5f, 1f);
    public static Color clear => new(0f, 0f, 0f, 0f);

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => r,
            1 => g,
            2 => b,
            3 => a,
            _ => throw new IndexOutOfRangeException("Invalid Color index " + index),
        };
        set
        {
            switch (index)
            {
                case 0: r = value; break;
                case 1: g = value; break;
                case 2: b = value; break;
                case 3: a = value; break;
                default: throw new IndexOutOfRangeException("Invalid Color index " + index);
            }
        }
    }

    /// <summary>
    /// The weights sum to 1, so white gives 1 and any grey gives its own level; alpha plays no
    /// part.
    /// </summary>
    public readonly float grayscale => 0.299f * r + 0.587f * g + 0.114f * b;
    public readonly float maxColorComponent => MathF.Max(MathF.Max(r, g), b);

    /// <summary>The same colour; the engine works in gamma space throughout.</summary>
    public readonly Color gamma => this;
    public readonly Color linear => this;

    public static Color Lerp(Color x, Color y, float t) => LerpUnclamped(x, y, Mathx.Clamp01(t));

    /// <summary>
    /// A factor outside 0..1 extrapolates: from 0.2 to 0.6 at 1.5 gives 0.8.
    /// </summary>
    public static Color LerpUnclamped(Color x, Color y, float t) =>
        new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);

    /// <summary>Hue, saturation and value, each in 0..1.</summary>
    public static void RGBToHSV(Color c, out float h, out float s, out float v)
    {
        float max = MathF.Max(c.r, MathF.Max(c.g, c.b));
        float min = MathF.Min(c.r, MathF.Min(c.g, c.b));
        float d = max - min;
        v = max;
        // Black has max 0, so saturation is set to 0 rather than dividing by zero.
        s = max > 0f ? d / max : 0f;
        // With all channels equal there is no hue to measure; 0 is returned, and the divisions by
        // d below are avoided.
        if (d <= 0f) { h = 0f; return; }
        // Hue is first measured in sixths of a turn, offset by which channel is largest: 0 for
        // red, 2 for green, 4 for blue. Adding 6 when green is below blue keeps the red case from
        // going negative: (1, 0, 0.5) gives -0.5 + 6 = 5.5, then about 0.917 after the division by
        // 6. On a tie the earlier branch wins, so (1, 1, 0) gives 1/6.
        if (max == c.r) h = (c.g - c.b) / d + (c.g < c.b ? 6f : 0f);
        else if (max == c.g) h = (c.b - c.r) / d + 2f;
        else h = (c.r - c.g) / d + 4f;
        h /= 6f;
    }

    /// <summary>
    /// Reverses RGBToHSV and returns an opaque colour, as HSV carries no alpha.
    /// </summary>
    public static Color HSVToRGB(float h, float s, float v)
    {
        if (s <= 0f) return new Color(v, v, v, 1f);
        // Hue is cyclic, so it is wrapped to one turn and then split into six sectors; i picks the
        // sector and f is the position within it.
        h = Mathx.Repeat(h, 1f) * 6f;
        int i = (int)MathF.Floor(h);
        float f = h - i;
        // p is the lowest channel, q falls and t rises across the sector. For h = 0.25 with s = v
        // = 1, the sector is 1 and f is 0.5, so q = 0.5, p = 0 and the result is (0.5, 1, 0).
        float p = v * (1f - s), q = v * (1f - s * f), t = v * (1f - s * (1f - f));
        // The remainder sends a sector of 6, should rounding produce it, back to 0, which is red
        // again.
        return (i % 6) switch
        {
            0 => new Color(v, t, p, 1f),
            1 => new Color(q, v, p, 1f),
            2 => new Color(p, v, t, 1f),
            3 => new Color(p, q, v, 1f),
            4 => new Color(t, p, v, 1f),
            _ => new Color(v, p, q, 1f),
        };
    }

    public static Color operator +(Color x, Color y) => new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);
    public static Color operator -(Color x, Color y) => new(x.r - y.r, x.g - y.g, x.b - y.b, x.a - y.a);
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    /// <summary>
    /// Alpha is scaled along with the colour, so halving an opaque colour also makes it half
    /// transparent.
    /// </summary>
    public static Color operator *(Color x, float d) => new(x.r * d, x.g * d, x.b * d, x.a * d);
    public static Color operator *(float d, Color x) => new(x.r * d, x.g * d, x.b * d, x.a * d);
    /// <summary>
    /// Float division does not throw: a zero divisor yields infinities or NaN.
    /// </summary>
    public static Color operator /(Color x, float d) => new(x.r / d, x.g / d, x.b / d, x.a / d);

    /// <summary>Approximate, like vectors: the channels taken as a 4D point.</summary>
    public static bool operator ==(Color x, Color y) => (Vector4)x == (Vector4)y;
    public static bool operator !=(Color x, Color y) => !(x == y);

    public static implicit operator Vector4(Color c) => new(c.r, c.g, c.b, c.a);
    public static implicit operator Color(Vector4 v) => new(v.x, v.y, v.z, v.w);

    /// <summary>
    /// Exact per channel, with NaN equal to NaN, unlike the approximate ==.
    /// </summary>
    public readonly bool Equals(Color o) => r.Equals(o.r) && g.Equals(o.g) && b.Equals(o.b) && a.Equals(o.a);
    public override readonly bool Equals(object obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);

    public override readonly string ToString() => ToString("F3", CultureInfo.InvariantCulture);
    public readonly string ToString(string format) => ToString(format, CultureInfo.InvariantCulture);

    public readonly string ToString(string format, IFormatProvider formatProvider)
    {
        if (string.IsNullOrEmpty(format)) format = "F3";
        formatProvider ??= CultureInfo.InvariantCulture;
        return "RGBA(" + r.ToString(format, formatProvider) + ", " + g.ToString(format, formatProvider) + ", " +
               b.ToString(format, formatProvider) + ", " + a.ToString(format, formatProvider) + ")";
    }
}
