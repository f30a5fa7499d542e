/*
 * Holds a colour as four bytes and converts to and from the float Color. Blends and conversions
 * from Color are computed in float and all end in ToByte, which rounds and limits the result to a
 * byte. Equality is exact for both == and Equals, and the hash is the four channels packed into
 * one int.
 */
using System.Globalization;

namespace Quorvane.Engine;

/// <summary>A colour with byte channels, in gamma space.</summary>
public struct Color32 : IEquatable<Color32>, IFormattable
{
    public byte r;
    public byte g;
    public byte b;
    public byte a;

    public Color32(byte r, byte g, byte b, byte a) { this.r = r; this.g = g; this.b = b; this.a = a; }

    public byte this[int index]
    {
        readonly get => index switch
        {
            0 => r,
            1 => g,
            2 => b,
            3 => a,
            _ => throw new IndexOutOfRangeException("Invalid Color32 index " + index),
        };
        set
        {
            switch (index)
            {
                case 0: r = value; break;
                case 1: g = value; break;
                case 2: b = value; break;
                case 3: a = value; break;
                default: throw new IndexOutOfRangeException("Invalid Color32 index " + index);
            }
        }
    }

    public static Color32 Lerp(Color32 x, Color32 y, float t) => LerpUnclamped(x, y, Mathx.Clamp01(t));

    /// <summary>
    /// Bytes widen to int before subtracting, so a falling channel works: 200 to 100 at 0.25 gives
    /// 175. A factor beyond 0..1 extrapolates until ToByte stops it, as with 0 to 200 at 1.5, where
    /// 300 becomes 255.
    /// </summary>
    public static Color32 LerpUnclamped(Color32 x, Color32 y, float t) => new(
        ToByte(x.r + (y.r - x.r) * t), ToByte(x.g + (y.g - x.g) * t), ToByte(x.b + (y.b - x.b) * t), ToByte(x.a + (y.a - x.a) * t));

    /// <summary>
    /// Clamping comes before the cast, which would otherwise wrap 256 to 0. MathF.Round sends
    /// halves to the even neighbour, so 127.5 becomes 128 but 2.5 becomes 2.
    /// </summary>
    private static byte ToByte(float v) => (byte)Mathx.Clamp((int)MathF.Round(v), 0, 255);

    /// <summary>Channels scaled by 255 and rounded to the nearest byte, clamped to 0..255.</summary>
    public static implicit operator Color32(Color c) =>
        new(ToByte(Mathx.Clamp01(c.r) * 255f), ToByte(Mathx.Clamp01(c.g) * 255f), ToByte(Mathx.Clamp01(c.b) * 255f), ToByte(Mathx.Clamp01(c.a) * 255f));

    /// <summary>
    /// Dividing by 255 maps 255 to exactly 1, and converting back restores the same bytes.
    /// </summary>
    public static implicit operator Color(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);

    public static bool operator ==(Color32 x, Color32 y) => x.Equals(y);
    public static bool operator !=(Color32 x, Color32 y) => !x.Equals(y);

    public readonly bool Equals(Color32 o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override readonly bool Equals(object obj) => obj is Color32 c && Equals(c);
    /// <summary>
    /// Each channel has its own eight bits, so different colours never share a hash; alpha of 128
    /// or more makes it negative.
    /// </summary>
    public override readonly int GetHashCode() => r | (g << 8) | (b << 16) | (a << 24);

    /// <summary>
    /// A null format prints plain decimal bytes, such as RGBA(255, 0, 0, 255).
    /// </summary>
    public override readonly string ToString() => ToString(null, CultureInfo.InvariantCulture);
    public readonly string ToString(string format) => ToString(format, CultureInfo.InvariantCulture);

    public readonly string ToString(string format, IFormatProvider formatProvider)
    {
        formatProvider ??= CultureInfo.InvariantCulture;
        return "RGBA(" + r.ToString(format, formatProvider) + ", " + g.ToString(format, formatProvider) + ", " +
               b.ToString(format, formatProvider) + ", " + a.ToString(format, formatProvider) + ")";
    }
}
