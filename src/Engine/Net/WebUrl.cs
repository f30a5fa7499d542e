/*
 * Converts text to and from form encoding by way of bytes, so the same encoding has to be given in
 * both directions; null selects UTF-8. Escape writes ASCII only, and Unescape gathers all bytes
 * before decoding, because one character may span several escapes.
 */
using System.Text;

namespace Quorvane.Engine.Net;

/// <summary>Form URL encoding: A-Z a-z 0-9 - _ . * kept, a space as "+", every other byte as %XX (upper-case hex).</summary>
internal static class WebUrl
{
    public static string Escape(string s, Encoding encoding)
    {
        if (string.IsNullOrEmpty(s))
        {
            return string.Empty;
        }

        var bytes = (encoding ?? Encoding.UTF8).GetBytes(s);
        // Three characters per byte is the worst case (all %XX), so the builder never has to grow.
        var sb = new StringBuilder(bytes.Length * 3);
        foreach (var b in bytes)
        {
            if (b is >= (byte)'A' and <= (byte)'Z' or >= (byte)'a' and <= (byte)'z' or >= (byte)'0' and <= (byte)'9' ||
                b == '-' || b == '_' || b == '.' || b == '*')
            {
                sb.Append((char)b);
            }
            else if (b == ' ')
            {
                sb.Append('+');
            }
            else
            {
                // The high four bits come first: byte 0xC3 gives 12 and 3, hence "%C3".
                sb.Append('%').Append("0123456789ABCDEF"[b >> 4]).Append("0123456789ABCDEF"[b & 15]);
            }
        }

        return sb.ToString();
    }

    public static string Unescape(string s, Encoding encoding)
    {
        if (string.IsNullOrEmpty(s))
        {
            return string.Empty;
        }

        var bytes = new List<byte>(s.Length);
        var enc = encoding ?? Encoding.UTF8;
        for (var i = 0; i < s.Length; i++)
        {
            var c = s[i];
            if (c == '+')
            {
                bytes.Add((byte)' ');
            }
            else if (c == '%' && i + 2 < s.Length && Uri.IsHexDigit(s[i + 1]) && Uri.IsHexDigit(s[i + 2]))
            {
                bytes.Add((byte)Convert.ToInt32(s.Substring(i + 1, 2), 16));
                // Skips the two digits just consumed; the loop's own increment passes the percent
                // sign.
                i += 2;
            }
            else
            {
                // A percent sign without two hex digits after it also lands here and stays
                // literal, so "5%" comes back as "5%".
                bytes.AddRange(enc.GetBytes(c.ToString()));
            }
        }

        return enc.GetString(bytes.ToArray());
    }
}
