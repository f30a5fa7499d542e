using QV.Core;

namespace Quorvane.DevService;

/// <summary>
/// Checks the "sign" field of a publisher request: the MD5 of the parameter text followed by the signing
/// constant, where the text lists every field but "sign" and "content" as name directly followed by value,
/// joined by "&amp;", either in the order sent (step reports, the scripts' ordered requests) or in the
/// ascending order of the names (the version query, the scripts' sorted requests).
/// </summary>
public sealed class RequestSignature
{
    private readonly string signingConstant;

    public RequestSignature(string signingConstant)
    {
        ArgumentException.ThrowIfNullOrEmpty(signingConstant);
        this.signingConstant = signingConstant;
    }

    /// <summary>Whether the fields carry a "sign" that one of the two orders explains.</summary>
    public bool IsValid(IReadOnlyList<KeyValuePair<string, string>> fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        string sign = FormFields.Value(fields, "sign");
        if (string.IsNullOrEmpty(sign))
        {
            return false;
        }
        var signed = fields.Where(f => f.Key != "sign").ToList();
        return sign == Digest(InOrder(signed)) || sign == Digest(ByName(signed));
    }

    /// <summary>The sign of a text, as the client computes it.</summary>
    public string Digest(string text) => Md5.GetStringMD5(text + signingConstant);

    // Every pair but "content", each followed by "&" unless it is the last pair sent.
    private static string InOrder(List<KeyValuePair<string, string>> fields)
    {
        var text = new System.Text.StringBuilder();
        for (int i = 0; i < fields.Count; i++)
        {
            if (fields[i].Key == "content")
            {
                continue;
            }
            text.Append(fields[i].Key).Append(fields[i].Value);
            if (i < fields.Count - 1)
            {
                text.Append('&');
            }
        }
        return text.ToString();
    }

    private static string ByName(List<KeyValuePair<string, string>> fields) =>
        string.Join("&", fields.Where(f => f.Key != "content").OrderBy(f => f.Key, StringComparer.Ordinal).Select(f => f.Key + f.Value));
}
