namespace QV.UI;

/// <summary>
/// One segment of an <see cref="InlineText"/>'s text: a run of plain text, an attribute tag, a link
/// or an emoji, with what it puts into the display text and its weight for the line bookkeeping.
/// </summary>
public class BaseSplitString
{
    public SplitStringType type;

    /// <summary>What the segment puts into the display text.</summary>
    public string content;

    /// <summary>Characters of <see cref="content"/> (a link's name length).</summary>
    public int length;

    /// <summary>First vertex of the segment's characters (links and emoji only).</summary>
    public int beginIndex;

    /// <summary>The end of the segment's vertices: one past the last for links, the last character's bottom-right for emoji.</summary>
    public int endIndex;

    /// <summary>Weighted width, see <see cref="GetStringByteCount"/>.</summary>
    public int byteCount;

    /// <summary>Where <see cref="content"/> starts in the display text; -1 until the display text is built.</summary>
    internal int outputIndex = -1;

    public BaseSplitString(string str)
    {
        content = str ?? string.Empty;
        length = content.Length;
        type = SplitStringType.Normal;
    }

    /// <summary>The index lies inside the text and the character there is <paramref name="c"/>.</summary>
    public static bool CompareChar(string str, int index, char c) => str != null && index >= 0 && index < str.Length && str[index] == c;

    /// <summary>
    /// The weight of a text: every ASCII character counts 1 and every other one 2 (a surrogate pair
    /// once), as does a typed "?", because the text is measured as ASCII with "?" for the rest.
    /// </summary>
    public static int GetStringByteCount(string str)
    {
        if (string.IsNullOrEmpty(str)) return 0;
        int count = 0;
        for (int i = 0; i < str.Length; i++)
        {
            char c = str[i];
            if (char.IsHighSurrogate(c) && i + 1 < str.Length && char.IsLowSurrogate(str[i + 1]))
            {
                i++;
                count += 2;
            }
            else
            {
                count += c < 128 && c != '?' ? 1 : 2;
            }
        }
        return count;
    }
}
