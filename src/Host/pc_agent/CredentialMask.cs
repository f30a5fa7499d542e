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

    // In one launcher argument a blank belongs to the value, and a "--" argument's value runs to its end.
    private static readonly Regex ArgumentPair = new Regex(@"(?<![A-Za-z0-9_])(?<key>" + Keys + @")=(?<value>[^&]+)",
        RegexOptions.CultureInvariant | RegexOptions.IgnoreCase);

    private static readonly Regex DashedArgument = new Regex(@"^--(?<key>" + Keys + @")=(?<value>.+)$",
        RegexOptions.CultureInvariant | RegexOptions.IgnoreCase | RegexOptions.Singleline);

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

    /// <summary>As <see cref="Apply"/> for one launcher command-line argument, whose values may hold blanks.</summary>
    public static string ApplyToArgument(string argument)
    {
        if (string.IsNullOrEmpty(argument))
        {
            return argument;
        }
        Match dashed = DashedArgument.Match(argument);
        if (dashed.Success)
        {
            return "--" + dashed.Groups["key"].Value + "=" + Mask;
        }
        string masked = JsonMember.Replace(argument, m => m.Groups["key"].Value + "\"" + Mask + "\"");
        return ArgumentPair.Replace(masked, m => m.Groups["key"].Value + "=" + Mask);
    }
}
