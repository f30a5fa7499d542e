namespace QV.UI;

/// <summary>A run of plain text between tags.</summary>
public class NormalSplitString : BaseSplitString
{
    public NormalSplitString(string str)
        : base(str)
    {
        type = SplitStringType.Normal;
        byteCount = GetStringByteCount(content);
    }
}
