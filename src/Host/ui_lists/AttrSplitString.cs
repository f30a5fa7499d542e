namespace QV.UI;

/// <summary>An attribute tag in angle brackets, passed unchanged to the text layout; it weighs nothing.</summary>
public class AttrSplitString : BaseSplitString
{
    public AttrSplitString(string str)
        : base(str)
    {
        type = SplitStringType.StringAttr;
        byteCount = 0;
    }

    /// <summary>The tag from "&lt;" at <paramref name="beginIndex"/> to the first "&gt;" after it; none when there is no "&gt;".</summary>
    public static bool isAttrStr(string str, int beginIndex, out string tagStr)
    {
        tagStr = null;
        if (!CompareChar(str, beginIndex, '<')) return false;
        int end = str.IndexOf('>', beginIndex + 1);
        if (end < 0) return false;
        tagStr = str.Substring(beginIndex, end - beginIndex + 1);
        return true;
    }
}
