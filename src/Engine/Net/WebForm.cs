/*
 * Collects named text and binary fields and encodes them as a POST body with the matching content
 * type. Adding a field stores its value as bytes; encoding happens anew each time the headers or
 * data are read. Both properties choose the format from the current fields, so read them after the
 * last field is added, or header and body may disagree.
 */
using System.Text;

namespace Quorvane.Engine.Net;

/// <summary>
/// Form fields for a POST: "application/x-www-form-urlencoded", fields joined by "&amp;" in the order
/// they were added; binary data switches the form to "multipart/form-data".
/// </summary>
public sealed class WebForm
{
    private readonly List<(string Name, byte[] Value, string FileName, string Mime, bool Binary, Encoding Encoding)> m_fields = new();
    /// <summary>
    /// Random per form but fixed for its lifetime, because the header and the body must name the
    /// same boundary.
    /// </summary>
    private readonly string m_boundary = "qvform" + Guid.NewGuid().ToString("N");

    public void AddField(string fieldName, string value, Encoding e = null)
    {
        ArgumentNullException.ThrowIfNull(fieldName);
        var enc = e ?? Encoding.UTF8;
        // A null value is stored as an empty one. The encoding is kept with the bytes, since both
        // body formats need it later.
        m_fields.Add((fieldName, enc.GetBytes(value ?? string.Empty), null, null, false, enc));
    }

    public void AddField(string fieldName, int i) => AddField(fieldName, i.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void AddBinaryData(string fieldName, byte[] contents, string fileName = null, string mimeType = null)
    {
        ArgumentNullException.ThrowIfNull(fieldName);
        ArgumentNullException.ThrowIfNull(contents);
        // Cloned so that later changes to the caller's array do not alter the form.
        m_fields.Add((fieldName, (byte[])contents.Clone(), fileName ?? "file.dat", mimeType ?? "application/octet-stream", true,
            Encoding.UTF8));
    }

    private bool IsMultipart => m_fields.Exists(f => f.Binary);

    /// <summary>The headers the body needs (its content type).</summary>
    public Dictionary<string, string> headers => new()
    {
        ["Content-Type"] = IsMultipart
            ? "multipart/form-data; boundary=" + m_boundary
            : "application/x-www-form-urlencoded",
    };

    /// <summary>The encoded body.</summary>
    public byte[] data => IsMultipart ? Multipart() : UrlEncoded();

    private byte[] UrlEncoded()
    {
        var sb = new StringBuilder();
        foreach (var f in m_fields)
        {
            // Empty only before the first field, because each field appends at least "=". Fields
            // a=1 and b=2 thus become "a=1&b=2".
            if (sb.Length > 0)
            {
                sb.Append('&');
            }

            sb.Append(WebUrl.Escape(f.Name, f.Encoding)).Append('=').Append(WebUrl.Escape(f.Encoding.GetString(f.Value), f.Encoding));
        }

        return Encoding.ASCII.GetBytes(sb.ToString());
    }

    private byte[] Multipart()
    {
        using var ms = new MemoryStream();
        void Text(string s) => ms.Write(Encoding.UTF8.GetBytes(s));
        foreach (var f in m_fields)
        {
            Text("--" + m_boundary + "\r\n");
            // A raw quote would end the quoted name early, so a"b is written as a%22b.
            var name = f.Name.Replace("\"", "%22");
            if (f.Binary)
            {
                Text("Content-Disposition: form-data; name=\"" + name + "\"; filename=\"" + f.FileName.Replace("\"", "%22") + "\"\r\n");
                Text("Content-Type: " + f.Mime + "\r\n\r\n");
            }
            else
            {
                Text("Content-Disposition: form-data; name=\"" + name + "\"\r\n");
                Text("Content-Type: text/plain; charset=" + f.Encoding.WebName + "\r\n\r\n");
            }

            // Written as stored, without passing through Text, so binary contents and other
            // encodings are not converted to UTF-8.
            ms.Write(f.Value);
            Text("\r\n");
        }

        // The trailing "--" marks the end of the multipart body; parts before it open with the
        // boundary alone.
        Text("--" + m_boundary + "--\r\n");
        return ms.ToArray();
    }
}
