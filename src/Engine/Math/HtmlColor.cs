/*
 * Turns HTML-style colour text into a Color and writes a Color back as hex digits. TryParse looks
 * up text without a leading '#' in the name table, and otherwise checks the digits and decodes
 * them by length through Short or Byte. Both directions pass through Color32, so values are held
 * to byte precision. The writers omit the '#', so it must be put back before their output can be
 * parsed.
 */
using System.Globalization;

namespace Quorvane.Engine;

/// <summary>Parses and writes HTML-style colours: "#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" and colour names.</summary>
public static class HtmlColor
{
    /// <summary>
    /// Apart from case, a name must match exactly, so surrounding spaces make it fail. Here "green"
    /// is the half-bright (0, 128, 0) and "lime" the full one, unlike Color.green.
    /// </summary>
    private static readonly Dictionary<string, Color32> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = new Color32(255, 0, 0, 255),
        ["cyan"] = new Color32(0, 255, 255, 255),
        ["blue"] = new Color32(0, 0, 255, 255),
        ["darkblue"] = new Color32(0, 0, 160, 255),
        ["lightblue"] = new Color32(173, 216, 230, 255),
        ["purple"] = new Color32(128, 0, 128, 255),
        ["yellow"] = new Color32(255, 255, 0, 255),
        ["lime"] = new Color32(0, 255, 0, 255),
        ["fuchsia"] = new Color32(255, 0, 255, 255),
        ["white"] = new Color32(255, 255, 255, 255),
        ["silver"] = new Color32(192, 192, 192, 255),
        ["grey"] = new Color32(128, 128, 128, 255),
        ["gray"] = new Color32(128, 128, 128, 255),
        ["black"] = new Color32(0, 0, 0, 255),
        ["orange"] = new Color32(255, 165, 0, 255),
        ["brown"] = new Color32(165, 42, 42, 255),
        ["maroon"] = new Color32(128, 0, 0, 255),
        ["green"] = new Color32(0, 128, 0, 255),
        ["olive"] = new Color32(128, 128, 0, 255),
        ["navy"] = new Color32(0, 0, 128, 255),
        ["teal"] = new Color32(0, 128, 128, 255),
        ["aqua"] = new Color32(0, 255, 255, 255),
        ["magenta"] = new Color32(255, 0, 255, 255),
    };

    /// <summary>
    /// Hex forms need the leading '#'; names are case-insensitive. On failure the colour is
    /// transparent black and the answer is false.
    /// </summary>
    public static bool TryParse(string text, out Color color)
    {
        // Set first so that each failing return below leaves transparent black in the out
        // parameter.
        color = default;
        if (string.IsNullOrEmpty(text)) return false;
        if (text[0] != '#')
        {
            if (!Names.TryGetValue(text, out Color32 named)) return false;
            color = named;
            return true;
        }
        ReadOnlySpan<char> hex = text.AsSpan(1);
        // Checking every digit up front lets Short and Byte assume valid input, so bad text
        // returns false instead of throwing. A lone "#" passes this loop and is turned down by its
        // length below.
        foreach (char c in hex)
        {
            if (!char.IsAsciiHexDigit(c)) return false;
        }
        switch (hex.Length)
        {
            case 3:
            case 4:
            {
                byte r = Short(hex[0]), g = Short(hex[1]), b = Short(hex[2]);
                // Without an alpha digit the colour is opaque.
                byte a = hex.Length == 4 ? Short(hex[3]) : (byte)255;
                color = new Color32(r, g, b, a);
                return true;
            }
            case 6:
            case 8:
            {
                byte r = Byte(hex, 0), g = Byte(hex, 2), b = Byte(hex, 4);
                byte a = hex.Length == 8 ? Byte(hex, 6) : (byte)255;
                color = new Color32(r, g, b, a);
                return true;
            }
            default:
                return false;
        }
    }

    private static byte Short(char c)
    {
        // Setting bit 0x20 lowers an ASCII letter, so 'F' and 'f' both give 5 + 10 = 15. The input
        // must already be a hex digit.
        int v = c <= '9' ? c - '0' : (c | 0x20) - 'a' + 10;
        // Multiplying by 17 repeats the digit, as v * 16 + v: A is 10, giving 170, or AA. The top
        // value, 15 * 17 = 255, still fits a byte.
        return (byte)(v * 17);
    }

    private static byte Byte(ReadOnlySpan<char> hex, int at) =>
        byte.Parse(hex.Slice(at, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);

    /// <summary>"RRGGBB" in upper-case hex, no '#'.</summary>
    public static string ToHtmlRGB(Color color)
    {
        // The conversion clamps and rounds each channel: 0.5 becomes 128 and prints as 80, and
        // anything above 1 prints as FF.
        Color32 c = color;
        return c.r.ToString("X2", CultureInfo.InvariantCulture) + c.g.ToString("X2", CultureInfo.InvariantCulture) +
               c.b.ToString("X2", CultureInfo.InvariantCulture);
    }

    /// <summary>"RRGGBBAA" in upper-case hex, no '#'.</summary>
    public static string ToHtmlRGBA(Color color)
    {
        Color32 c = color;
        return ToHtmlRGB(color) + c.a.ToString("X2", CultureInfo.InvariantCulture);
    }
}
