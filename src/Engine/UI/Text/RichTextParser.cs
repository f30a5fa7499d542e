/*
 * Turns a string into a flat list of items in text order, each holding its start index, UTF-16
 * length and the size, style and colour in force there. The items cover the text without gaps or
 * overlaps, tags included, and TextGenerator uses their index and length to find the matching
 * characters. Parse walks the text once, asks TryTag to split whatever follows a '<', and lets a
 * switch decide whether the tag takes effect. Open sizes and colours sit in two static stacks that
 * Parse clears on entry, so one parse must finish before the next begins.
 */
using System.Globalization;

namespace Quorvane.Engine.UI;

/// <summary>
/// Splits text into items, reading the tags &lt;b&gt;, &lt;i&gt;, &lt;size=N&gt;,
/// &lt;color=#RRGGBB[AA]|name&gt;, &lt;material=N&gt; (ignored) and &lt;quad ... /&gt; when rich text is
/// on. A tag that is malformed, unknown or closes nothing stays literal text.
/// </summary>
internal static class RichTextParser
{
    /// <summary>
    /// Measured from '&lt;' to '&gt;', so at most 127 characters fit between them.
    /// </summary>
    private const int MaxTagLength = 128;

    // Tag stacks of the parse under way; text is parsed on the main thread only.
    private static readonly Stack<int> s_sizes = new();
    private static readonly Stack<Color> s_colors = new();

    public static List<TextItem> Parse(string text, bool rich, int size, FontStyle style, Color color, float sizeScale = 1f)
    {
        // An item covers at least one UTF-16 unit, so this capacity is enough and the list does
        // not regrow.
        var items = new List<TextItem>(text.Length);
        Parse(text, rich, size, style, color, sizeScale, items);
        return items;
    }

    /// <summary>Fills <paramref name="items"/> (cleared first) with the text's items.</summary>
    public static void Parse(string text, bool rich, int size, FontStyle style, Color color, float sizeScale, List<TextItem> items)
    {
        // Applies to sizes written in tags only; the size argument is used as given, so callers
        // pass it already scaled.
        var scale = sizeScale > 0f && float.IsFinite(sizeScale) ? sizeScale : 1f;
        items.Clear();
        var sizes = s_sizes;
        var colors = s_colors;
        sizes.Clear();
        colors.Clear();
        // Counters suffice here because nesting only has to be undone: in "<b><b>x</b>y" the y is
        // still bold. Each kind closes on its own, so "<b><i></b>x" leaves x italic.
        var bold = 0;
        var italic = 0;
        var materials = 0;
        for (var i = 0; i < text.Length;)
        {
            // Taken before the tag at i is applied, so an opening tag's own item still has the
            // outer size, style and colour.
            var current = new TextItem
            {
                Index = i,
                Size = sizes.Count > 0 ? sizes.Peek() : size,
                Style = Combine(style, bold > 0, italic > 0),
                Color = colors.Count > 0 ? colors.Peek() : color,
            };
            if (rich && text[i] == '<' && TryTag(text, i, out var length, out var tag, out var value))
            {
                var accepted = true;
                switch (tag)
                {
                    case "b":
                        bold++;
                        break;
                    case "/b" when bold > 0:
                        bold--;
                        break;
                    case "i":
                        italic++;
                        break;
                    case "/i" when italic > 0:
                        italic--;
                        break;
                    // A failed guard falls through to default, so "<size=0>" or "<size=abc>" is
                    // shown as text.
                    case "size" when int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) && s > 0:
                        sizes.Push(Scaled(s, scale));
                        break;
                    case "/size" when sizes.Count > 0:
                        sizes.Pop();
                        break;
                    case "color" when HtmlColor.TryParse(value, out var c):
                        colors.Push(c);
                        break;
                    case "/color" when colors.Count > 0:
                        colors.Pop();
                        break;
                    case "material":
                        materials++;
                        break;
                    case "/material" when materials > 0:
                        materials--;
                        break;
                    case "quad":
                        // A quad takes up space and has no closing tag, so it is added here with
                        // its own kind and leaves the stacks alone.
                        current.Kind = TextItemKind.Quad;
                        current.Length = length;
                        current.Codepoint = -1;
                        ReadQuad(value, scale, ref current);
                        items.Add(current);
                        i += length;
                        continue;
                    // Only the '<' becomes a character; scanning resumes right after it, so a
                    // valid tag further on is still found.
                    default:
                        accepted = false;
                        break;
                }

                if (accepted)
                {
                    current.Kind = TextItemKind.Tag;
                    current.Length = length;
                    current.Codepoint = -1;
                    items.Add(current);
                    i += length;
                    continue;
                }
            }

            // A surrogate pair becomes one item of length 2; an unpaired surrogate falls to the
            // else branch and keeps its own code unit as codepoint.
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                current.Codepoint = char.ConvertToUtf32(text[i], text[i + 1]);
                current.Length = 2;
            }
            else
            {
                current.Codepoint = text[i];
                current.Length = 1;
            }

            current.Kind = current.Codepoint == '\n' ? TextItemKind.Newline : TextItemKind.Char;
            items.Add(current);
            i += current.Length;
        }
    }

    private static FontStyle Combine(FontStyle style, bool bold, bool italic)
    {
        // The "or" belongs to the pattern: the style is tested against both values. Tags can add
        // bold or italic to the base style but not remove it.
        var b = bold || style is FontStyle.Bold or FontStyle.BoldAndItalic;
        var it = italic || style is FontStyle.Italic or FontStyle.BoldAndItalic;
        return b && it ? FontStyle.BoldAndItalic : b ? FontStyle.Bold : it ? FontStyle.Italic : FontStyle.Normal;
    }

    /// <summary>Reads "&lt;name&gt;", "&lt;name=value&gt;", "&lt;/name&gt;" or "&lt;quad ... /&gt;" at <paramref name="start"/>.</summary>
    private static bool TryTag(string text, int start, out int length, out string tag, out string value)
    {
        length = 0;
        tag = null;
        value = null;
        var end = text.IndexOf('>', start + 1);
        if (end < 0 || end - start > MaxTagLength)
        {
            return false;
        }

        var inner = text.Substring(start + 1, end - start - 1);
        // Keeps plain text such as "a < b > c" literal, and lets "<x <b>" fail at the first '<' so
        // that "<b>" is read by itself.
        if (inner.Length == 0 || inner.Contains('<') || char.IsWhiteSpace(inner[0]))
        {
            return false;
        }

        // Counts both brackets: "<b>" gives 3.
        length = end - start + 1;
        if (inner.StartsWith("quad", StringComparison.OrdinalIgnoreCase) && (inner.Length == 4 || inner[4] == ' '))
        {
            tag = "quad";
            value = inner[4..].TrimEnd('/').Trim();
            return true;
        }

        var eq = inner.IndexOf('=');
        if (eq < 0)
        {
            tag = inner.Trim().ToLowerInvariant();
            return tag.Length > 0 && !tag.Contains(' ');
        }

        tag = inner[..eq].Trim().ToLowerInvariant();
        value = inner[(eq + 1)..].Trim().Trim('"', '\'');
        return tag.Length > 0;
    }

    /// <summary>
    /// Capped before the cast so a huge product cannot overflow, then truncated: 15 at scale 1.5
    /// gives 22. The result lies between 1 and 1024.
    /// </summary>
    private static int Scaled(float size, float scale) => Math.Max(1, (int)Math.Min(size * scale, 1024));

    private static void ReadQuad(string attributes, float scale, ref TextItem item)
    {
        // Missing, unparsable or non-positive attributes keep their defaults: 1 for width and
        // height, the surrounding text's size for size. Keys are case-sensitive, unlike tag names,
        // and a repeated key's last valid value wins.
        float width = 1, height = 1;
        foreach (var part in attributes.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = part.IndexOf('=');
            if (eq <= 0)
            {
                continue;
            }

            var key = part[..eq];
            var ok = float.TryParse(part[(eq + 1)..].Trim('"', '\''), NumberStyles.Float, CultureInfo.InvariantCulture, out var v);
            if (!ok)
            {
                continue;
            }

            switch (key)
            {
                case "size" when v > 0:
                    item.Size = Scaled(v, scale);
                    break;
                case "width" when v > 0:
                    width = v;
                    break;
                case "height" when v > 0:
                    height = v;
                    break;
            }
        }

        // Only the ratio is kept: "size=10 width=3 height=2" at scale 2 gives size 20 and aspect
        // 1.5.
        item.QuadAspect = width / height;
    }
}
