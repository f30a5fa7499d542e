namespace Quorvane.Engine.UI.Letrix;

/// <summary>
/// The result of laying out a Letrix text: its characters, words and lines. The arrays keep their
/// size between layouts; only the first <see cref="characterCount"/>, <see cref="wordCount"/> and
/// <see cref="lineCount"/> entries are meaningful.
/// </summary>
public sealed class LetrixTextInfo
{
    public int characterCount;
    public int spaceCount;
    public int wordCount;
    public int lineCount;

    /// <summary>Characters that drew a glyph.</summary>
    public int visibleCharacterCount;

    public LetrixCharacterInfo[] characterInfo = new LetrixCharacterInfo[8];
    public LetrixWordInfo[] wordInfo = new LetrixWordInfo[4];
    public LetrixLineInfo[] lineInfo = new LetrixLineInfo[2];

    internal void Clear()
    {
        characterCount = spaceCount = wordCount = lineCount = visibleCharacterCount = 0;
    }

    internal ref LetrixCharacterInfo AddCharacter()
    {
        if (characterCount == characterInfo.Length) Array.Resize(ref characterInfo, characterInfo.Length * 2);
        characterInfo[characterCount] = default;
        return ref characterInfo[characterCount++];
    }

    internal ref LetrixLineInfo AddLine()
    {
        if (lineCount == lineInfo.Length) Array.Resize(ref lineInfo, lineInfo.Length * 2);
        lineInfo[lineCount] = default;
        return ref lineInfo[lineCount++];
    }

    internal void AddWord(int first, int last)
    {
        if (wordCount == wordInfo.Length) Array.Resize(ref wordInfo, wordInfo.Length * 2);
        wordInfo[wordCount++] = new LetrixWordInfo { firstCharacterIndex = first, lastCharacterIndex = last, characterCount = last - first + 1 };
    }
}
