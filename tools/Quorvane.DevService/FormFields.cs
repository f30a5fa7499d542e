namespace Quorvane.DevService;

/// <summary>The fields of a URL-encoded form body, in the order they were sent.</summary>
public static class FormFields
{
    /// <summary>Decodes "a=1&amp;b=2" into (name, value) pairs; pairs without a name are dropped.</summary>
    public static List<KeyValuePair<string, string>> Parse(string body)
    {
        var fields = new List<KeyValuePair<string, string>>();
        if (string.IsNullOrEmpty(body))
        {
            return fields;
        }
        foreach (string part in body.Split('&'))
        {
            int equals = part.IndexOf('=');
            string name = Decode(equals < 0 ? part : part.Substring(0, equals));
            string value = equals < 0 ? string.Empty : Decode(part.Substring(equals + 1));
            if (name.Length > 0)
            {
                fields.Add(new KeyValuePair<string, string>(name, value));
            }
        }
        return fields;
    }

    /// <summary>The value of the first field of that name, or null.</summary>
    public static string Value(IReadOnlyList<KeyValuePair<string, string>> fields, string name)
    {
        ArgumentNullException.ThrowIfNull(fields);
        foreach (KeyValuePair<string, string> field in fields)
        {
            if (field.Key == name)
            {
                return field.Value;
            }
        }
        return null;
    }

    private static string Decode(string text)
    {
        string spaced = text.Replace('+', ' ');
        try
        {
            return Uri.UnescapeDataString(spaced);
        }
        catch (UriFormatException)
        {
            return spaced;
        }
    }
}
