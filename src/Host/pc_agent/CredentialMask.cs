using System.Text.RegularExpressions;

namespace QV.Host;

/// <summary>
/// Hides the launcher's credentials in texts about to be logged: the value of every key=value pair (also
/// after "--" or inside an "&amp;" piece) and of every JSON member whose key is a token, key or signature.
/// The rest of the text keeps its shape, so a log line still tells what was passed.
/// </summary>
public static class CredentialMask
{
    /// <summary>What stands in the log in place of a secret value.</summary>
    public const string Mask = "******";

    private const string Keys = "authKey|token|key|pfkey|access_token|sign";

    // The key must start the text or follow something that cannot be part of a name ("pfkey" is not "key").
    private static readonly Regex Pair = new Regex(@"(?<![A-Za-z0-9_])(?<key>" + Keys + @")=(?<value>[^&\s]+)",
        RegexOptions.CultureInvariant | RegexOptions.IgnoreCase);

    private static readonly Regex JsonMember = new Regex("(?<key>\"(?:" + Keys + ")\"\\s*:\\s*)(?<value>\"(?:[^\"\\\\]|\\\\.)*\"|[^,}\\]\\s]+)",
        RegexOptions.CultureInvariant | RegexOptions.IgnoreCase);

    /// <summary>The text with every credential value replaced by <see cref="Mask"/>; null stays null.</summary>
    public static string Apply(string text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return text;
        }
        string masked = JsonMember.Replace(text, m => m.Groups["key"].Value + "\"" + Mask + "\"");
        return Pair.Replace(masked, m => m.Groups["key"].Value + "=" + Mask);
    }
}
