using System.Text.RegularExpressions;
using Quorvane.Engine;
using Quorvane.Engine.UI.Letrix;

/// <summary>
/// Keeps the text of the input field beside it within a weighted length: an ASCII character weighs 1,
/// any other UTF-16 unit 2, and a character that would take the weight past <see cref="MaxLimit"/> is
/// refused, typed or pasted. Main thread.
/// </summary>
public class CharNumTransf : ScriptBehaviour
{
    /// <summary>The field it guards; the one on the same object when not set.</summary>
    public LetrixInputField inputField;

    /// <summary>The largest weighted length the field may reach.</summary>
    public int MaxLimit = 11;

    /// <summary>The weighted length of the field's current text.</summary>
    public int GetTextCount() => inputField != null ? GetTransCharNum(inputField.text) : 0;

    /// <summary>True when the text is one or more CJK ideographs (U+4E00..U+9FA5), ASCII letters or digits.</summary>
    public bool CheckRegex(string str) => str != null && new Regex("^[\u4E00-\u9FA5A-Za-z0-9]+$").IsMatch(str);

    /// <summary>The bytes of the character's UTF-8 form, at most 2 (a lone surrogate half counts 2).</summary>
    public static int SingleCharTrans(char singChar) => singChar < 0x80 ? 1 : 2;

    public static int GetTransCharNum(string text)
    {
        int n = 0;
        foreach (char c in text ?? string.Empty) n += SingleCharTrans(c);
        return n;
    }

    /// <summary>The field's validation: refuses the character when the weight would pass the limit (a replaced selection still counts).</summary>
    public char _OnValidateInput(string text, int charIndex, char addedChar) =>
        GetTransCharNum(text) + SingleCharTrans(addedChar) > MaxLimit ? '\0' : addedChar;

    protected override void Awake()
    {
        if (inputField == null) inputField = GetComponent<LetrixInputField>();
    }

    protected override void Start()
    {
        if (inputField != null) inputField.onValidateInput = _OnValidateInput;
    }
}
