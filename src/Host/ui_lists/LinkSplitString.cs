using Quorvane.Engine;

namespace QV.UI;

/// <summary>
/// A link «[LLL#-N#name#arg]»: the display text shows its name, and a tap on one of its
/// <see cref="boxes"/> (one per text line its characters occupy) reports id, name and argument.
/// </summary>
public class LinkSplitString : BaseMulSplitString
{
    public int id;
    public string name;
    public string arg;
    public bool showLine;

    /// <summary>The rectangles of the link's characters in the text's local space, one per line.</summary>
    public List<Rect> boxes = new();

    /// <param name="tagStr">The whole tag, brackets included.</param>
    /// <param name="index">The link's character position in the reference text.</param>
    /// <param name="tempStr">Not used.</param>
    public LinkSplitString(string tagStr, int index, string tempStr)
        : base(tagStr)
    {
        type = SplitStringType.Link;
        string[] fields = Fields(tagStr);
        id = fields.Length > 1 && TryParse(fields[1], 0, fields[1].Length, out int v) ? v : 0;
        name = fields.Length > 2 ? fields[2] : string.Empty;
        // A tag without an argument is still a link; its argument is empty.
        arg = fields.Length > 3 ? fields[3] : string.Empty;
        content = name;
        length = name.Length;
        byteCount = GetStringByteCount(name);
        beginIndex = 4 * index;
        endIndex = 4 * index + 4 * length;
    }

    /// <summary>A link tag begins at <paramref name="beginIndex"/>; <paramref name="tagStr"/> is the whole tag.</summary>
    public static bool isLinkStr(string str, int beginIndex, out string tagStr)
    {
        tagStr = null;
        if (!isBaseMulStr(str, beginIndex, out int length) || !isLinkEmojiId(str, beginIndex + 5)) return false;
        tagStr = str.Substring(beginIndex, length + 2);
        return true;
    }
}
