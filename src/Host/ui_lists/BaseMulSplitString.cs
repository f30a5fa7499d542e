using System.Globalization;

namespace QV.UI;

/// <summary>
/// Base of the bracketed segments, «[LLL#NN#...]»: LLL (three characters) counts the characters
/// between the brackets, NN (two characters) is the id: negative for a link, positive for an emoji.
/// </summary>
public class BaseMulSplitString : BaseSplitString
{
    public BaseMulSplitString(string str)
        : base(str)
    {
        type = SplitStringType.Emoji;
    }

    /// <summary>A bracketed tag begins at <paramref name="beginIndex"/>; <paramref name="length"/> is its count LLL (0 when not).</summary>
    public static bool isBaseMulStr(string str, int beginIndex, out int length)
    {
        length = 0;
        if (!CompareChar(str, beginIndex, '[')) return false;
        if (!tryGetMulStrLength(str, beginIndex, out int count) || count <= 0) return false;
        if (!CompareChar(str, beginIndex + 4, '#') || !CompareChar(str, beginIndex + 7, '#')) return false;
        if (!CompareChar(str, beginIndex + count + 1, ']')) return false;
        length = count;
        return true;
    }

    /// <summary>Reads the three count characters after the "[" at <paramref name="beginIndex"/>.</summary>
    public static bool tryGetMulStrLength(string str, int beginIndex, out int length)
    {
        length = 0;
        if (str == null || beginIndex < 0 || beginIndex + 3 >= str.Length) return false;
        return TryParse(str, beginIndex + 1, 3, out length);
    }

    /// <summary>The two characters at <paramref name="beginIndex"/> are a positive integer.</summary>
    public static bool isEmojiId(string str, int beginIndex) => TryId(str, beginIndex, out int id) && id > 0;

    /// <summary>The two characters at <paramref name="beginIndex"/> are a negative integer.</summary>
    public static bool isLinkEmojiId(string str, int beginIndex) => TryId(str, beginIndex, out int id) && id < 0;

    /// <summary>The count LLL read back from the content; 0 when it cannot be read.</summary>
    public int tryGetLength() =>
        content != null && beginIndex + 3 < content.Length && TryParse(content, 1, 3, out int n) ? n : 0;

    /// <summary>The id read back from the content; 0 when it cannot be read.</summary>
    public int tryGetId() =>
        content != null && beginIndex + 7 < content.Length && TryParse(content, 5, 2, out int n) ? n : 0;

    /// <summary>The fields of a bracketed tag: split at "#" with the brackets removed.</summary>
    internal static string[] Fields(string tagStr) => tagStr.Substring(1, tagStr.Length - 2).Split('#');

    private static bool TryId(string str, int beginIndex, out int id)
    {
        id = 0;
        if (str == null || beginIndex < 0 || beginIndex + 1 >= str.Length) return false;
        return TryParse(str, beginIndex, 2, out id);
    }

    // The count and the id are read as leniently as the platform's integer parse: blanks around them and a sign are allowed.
    internal static bool TryParse(string str, int start, int count, out int value) =>
        int.TryParse(str.AsSpan(start, count), NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
}
