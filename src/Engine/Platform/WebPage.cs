/*
 * Reduces a page's HTML to plain text with regular expressions rather than a full parser. Parse is
 * the way to an instance, as the constructor is private: it cuts the input to MaxChars, takes the
 * title and the links from the untouched markup, then rewrites a copy step by step into trimmed
 * lines. A pattern that runs past its time limit ends the work, and the page is built from the raw
 * markup instead.
 */
using System.Net;
using System.Text;
using System.Text.RegularExpressions;

namespace Quorvane.Engine.Platform;

/// <summary>What the web-view stand-in shows of a page: its title, its text without markup, and its links in document order.</summary>
public sealed class WebPage
{
    /// <summary>
    /// The lazy group stops at the first closing tag, and Singleline lets a title span several
    /// lines.
    /// </summary>
    private static readonly Regex Title = new(@"<title[^>]*>(.*?)</title\s*>", RegexOptions.IgnoreCase | RegexOptions.Singleline | RegexOptions.CultureInvariant, TimeSpan.FromSeconds(1));
    /// <summary>
    /// The back-reference wants the closing tag of the same element, so a "&lt;/style&gt;" inside a
    /// script does not end the script. The word boundary keeps "&lt;header&gt;" from being taken
    /// for "&lt;head&gt;".
    /// </summary>
    private static readonly Regex Hidden = new(@"<(script|style|head)\b[^>]*>.*?</\1\s*>", RegexOptions.IgnoreCase | RegexOptions.Singleline | RegexOptions.CultureInvariant, TimeSpan.FromSeconds(1));
    /// <summary>
    /// One of three groups takes part in a match: 1 for a double-quoted address, 2 for a
    /// single-quoted one, 3 for one without quotes.
    /// </summary>
    private static readonly Regex Link = new(@"<a\b[^>]*?\bhref\s*=\s*(?:""([^""]*)""|'([^']*)'|([^\s>]+))", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant, TimeSpan.FromSeconds(1));
    private static readonly Regex Break = new(@"<(br|/p|/div|/h[1-6]|/li|/tr)\b[^>]*>", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant, TimeSpan.FromSeconds(1));
    private static readonly Regex Tag = new(@"<[^>]*>", RegexOptions.CultureInvariant, TimeSpan.FromSeconds(1));
    /// <summary>
    /// The newline is left out on purpose: Parse splits on it after the tags are gone.
    /// </summary>
    private static readonly Regex Spaces = new(@"[ \t\r\f\v]+", RegexOptions.CultureInvariant, TimeSpan.FromSeconds(1));

    /// <summary>Pages longer than this are cut before reading (a view shows text, not archives).</summary>
    public const int MaxChars = 1 << 20;

    private WebPage(string url, string title, string text, IReadOnlyList<string> links)
    {
        Url = url;
        this.title = title;
        this.text = text;
        this.links = links;
    }

    public string Url { get; }
    public string title { get; }
    public string text { get; }
    /// <summary>The links' addresses as written in the page.</summary>
    public IReadOnlyList<string> links { get; }

    /// <summary>Reads a page's markup; never throws (a page that defeats the reader shows as its raw text).</summary>
    public static WebPage Parse(string url, string html)
    {
        html ??= "";
        if (html.Length > MaxChars) html = html[..MaxChars];
        try
        {
            // The title has to be read from the full markup, because Hidden later removes the head
            // that holds it.
            Match t = Title.Match(html);
            string title = t.Success ? Clean(t.Groups[1].Value) : "";
            var links = new List<string>();
            foreach (Match m in Link.Matches(html))
            {
                // Success is tested, not length, so href="" gives an empty link.
                string href = m.Groups[1].Success ? m.Groups[1].Value : m.Groups[2].Success ? m.Groups[2].Value : m.Groups[3].Value;
                links.Add(WebUtility.HtmlDecode(href));
            }
            // The order matters. Script and style bodies go first, or their code would remain as
            // text; line-ending tags become newlines before Tag strips the rest; entities are
            // decoded last, so "&lt;b&gt;" is shown as "<b>" and not removed as a tag.
            string body = Hidden.Replace(html, " ");
            body = Break.Replace(body, "\n");
            body = Tag.Replace(body, " ");
            body = WebUtility.HtmlDecode(body);
            var lines = new StringBuilder();
            foreach (string line in body.Split('\n'))
            {
                string l = Spaces.Replace(line, " ").Trim();
                // Blank lines are dropped, so "a<br><br>b" becomes two lines, "a" and "b".
                if (l.Length == 0) continue;
                if (lines.Length > 0) lines.Append('\n');
                lines.Append(l);
            }
            return new WebPage(url, title, lines.ToString(), links);
        }
        catch (RegexMatchTimeoutException)
        {
            return new WebPage(url, "", html, Array.Empty<string>());
        }
    }

    private static string Clean(string s) => Spaces.Replace(WebUtility.HtmlDecode(s).Replace('\n', ' '), " ").Trim();
}
