namespace Quorvane.Engine.UI.Letrix;

/// <summary>One word of a Letrix text: a run of letters and digits, or one CJK character, by character indices.</summary>
public struct LetrixWordInfo
{
    public int firstCharacterIndex;
    public int lastCharacterIndex;
    public int characterCount;
}
