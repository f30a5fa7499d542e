/*
 * Drives a Letrix input field through simulated clicks, typed characters and key presses, and
 * checks its text, selection, caret and events. The constructor builds a box with a stretched
 * label, attaches the field and hooks listeners that append prefixed strings to one shared list.
 * Tests that need input call Focus first, act through Type and Press, then assert on the field,
 * its label, the clipboard or that list. The helpers end with Step, so a frame has run on the new
 * input before anything is read.
 */
using Quorvane.Engine.Tests.UI.Events;
using Quorvane.Engine.UI;
using Quorvane.Engine.UI.Letrix;
using Field = Quorvane.Engine.UI.Letrix.LetrixInputField;

namespace Quorvane.Engine.Tests.UI;

/// <summary>An input field in the middle of the screen (400 x 60 at the canvas centre), typed into through the test input.</summary>
public sealed class LetrixInputFieldTests : UIInputTest
{
    private readonly Field field;
    /// <summary>
    /// Log in firing order. An entry is the event's prefix plus the text its listener received, so
    /// order and payload are checked together.
    /// </summary>
    private readonly List<string> events = new();

    public LetrixInputFieldTests()
    {
        // With no font at this path the text uses the fixed-metrics box glyphs, so results do not
        // depend on installed fonts. Set before the label is made.
        FontLibrary.Paths = new[] { "/nonexistent/font.ttf" };
        RectTransform box = Node("Field", 0, 0, 400, 60, record: false);
        var textObject = new SceneObject("Text", typeof(RectTransform));
        var trt = (RectTransform)textObject.transform;
        trt.SetParent(box, false);
        // Anchors on opposite corners with a zero size delta make the label fill the 400 x 60 box.
        trt.anchorMin = Vector2.zero;
        trt.anchorMax = Vector2.one;
        trt.sizeDelta = Vector2.zero;
        LetrixText label = textObject.AddComponent<LetrixText>();
        label.fontSize = 24;
        // The label covers the whole box, so it must leave the pointer to the field.
        label.raycastTarget = false;
        field = box.sceneObject.AddComponent<Field>();
        field.textComponent = label;
        field.onSelect.AddListener(t => events.Add("select:" + t));
        field.onDeselect.AddListener(t => events.Add("deselect:" + t));
        field.onValueChanged.AddListener(t => events.Add("change:" + t));
        field.onEndEdit.AddListener(t => events.Add("end:" + t));
        field.onSubmit.AddListener(t => events.Add("submit:" + t));
        Step();
    }

    private void Focus()
    {
        Pointer.Click(X(0), Y(0));
        Step();
    }

    private void Type(string s)
    {
        Pointer.Type(s);
        Step();
    }

    /// <summary>
    /// Holds the modifiers before the key goes down and lets them go after it, so the frame that
    /// sees the key also sees them. The second Step gives the release its own frame before the next
    /// press.
    /// </summary>
    private void Press(KeyCode key, params KeyCode[] held)
    {
        foreach (KeyCode h in held) Pointer.Key(h, true);
        Pointer.Key(key, true);
        Step();
        Pointer.Key(key, false);
        foreach (KeyCode h in held) Pointer.Key(h, false);
        Step();
    }

    [Fact]
    public void ClickingSelectsTypingChangesEnterSubmitsAndClickingAwayDeselects()
    {
        Focus();
        Assert.True(field.isFocused);
        Type("ab");
        Type("\b");
        Type("c");
        Press(KeyCode.Return);
        // Return ends the edit but keeps the object selected: no deselect is logged here, and the
        // next click restores focus without a second select entry.
        Assert.False(field.isFocused);
        Assert.Equal("ac", field.text);
        Assert.Equal("ac", field.textComponent.text);
        Focus();
        Assert.True(field.isFocused);
        Assert.Same(field.sceneObject, Events.currentSelectedObject);
        // 500 is well past the box's half width of 200, so this click lands outside. It ends the
        // second edit, hence another "end:ac" before the deselect although nothing was typed.
        Pointer.Click(X(500), Y(300));
        Step(2);
        Assert.Null(Events.currentSelectedObject);
        Assert.Equal(new[]
        {
            "select:", "change:a", "change:ab", "change:a", "change:ac", "end:ac", "submit:ac", "end:ac", "deselect:ac",
        }, events);
    }

    /// <summary>
    /// Refused characters are skipped one by one and the rest still goes in: "-12-3.4a" loses the
    /// second minus, the point and the letter. Name also changes case and drops the doubled space.
    /// </summary>
    [Theory]
    [InlineData(Field.ContentType.Standard, "a-1.5,x 中", "a-1.5,x 中")]
    [InlineData(Field.ContentType.IntegerNumber, "-12-3.4a", "-1234")]
    [InlineData(Field.ContentType.DecimalNumber, "-1.2.3,4x", "-1.234")]
    [InlineData(Field.ContentType.Alphanumeric, "ab_1 中C", "ab1C")]
    [InlineData(Field.ContentType.Name, "jOHN  smith'S", "John Smith's")]
    [InlineData(Field.ContentType.Pin, "12a-34", "1234")]
    public void ContentTypesRefuseWhatTheyDoNotTake(Field.ContentType type, string typed, string expected)
    {
        field.contentType = type;
        Focus();
        Type(typed);
        Assert.Equal(expected, field.text);
    }

    [Fact]
    public void PasswordsShowStarsAndAreNotCopied()
    {
        field.contentType = Field.ContentType.Password;
        Focus();
        Type("secret");
        Assert.Equal("******", field.textComponent.text);
        SystemClipboard.Text = "before";
        // Select all first, so that the copy has something it could have taken.
        Press(KeyCode.A, KeyCode.LeftControl);
        Press(KeyCode.C, KeyCode.LeftControl);
        Assert.Equal("before", SystemClipboard.Text);
    }

    /// <summary>
    /// The callback gets the text so far, the insert index and the character. Returning '\0'
    /// refuses it: after 'x' the validator still sees "A" and index 1 for 'b'.
    /// </summary>
    [Fact]
    public void TheValidatorSeesEachCharacterAndCanRefuseOrReplaceIt()
    {
        var seen = new List<(string, int, char)>();
        field.onValidateInput = (t, i, c) =>
        {
            seen.Add((t, i, c));
            return c == 'x' ? '\0' : char.ToUpperInvariant(c);
        };
        Focus();
        Type("axb");
        Assert.Equal("AB", field.text);
        Assert.Equal(new[] { ("", 0, 'a'), ("A", 1, 'x'), ("A", 1, 'b') }, seen);
    }

    [Fact]
    public void APasteLongerThanTheLimitKeepsWhatFits()
    {
        field.characterLimit = 5;
        Focus();
        Type("ab");
        SystemClipboard.Text = "cdefgh";
        Press(KeyCode.V, KeyCode.LeftControl);
        Assert.Equal("abcde", field.text);
        Assert.Equal(5, field.caretPosition);
        // Replacing a selection makes room for what replaces it.
        field.selectionAnchorPosition = 1;
        field.selectionFocusPosition = 4;
        SystemClipboard.Text = "XYZW";
        Press(KeyCode.V, KeyCode.LeftControl);
        // Replacing "bcd" leaves "ae", so 5 - 2 = 3 of the four pasted characters fit.
        Assert.Equal("aXYZe", field.text);
        Type("q");
        Assert.Equal("aXYZe", field.text);
    }

    [Fact]
    public void CutCopyAndCaretKeysEditTheSelection()
    {
        Focus();
        Type("hello");
        Press(KeyCode.Home);
        Press(KeyCode.RightArrow, KeyCode.LeftShift);
        Press(KeyCode.RightArrow, KeyCode.LeftShift);
        // The anchor stays where the selection began and the focus moves with the arrow key.
        Assert.Equal((0, 2), (field.selectionAnchorPosition, field.selectionFocusPosition));
        Press(KeyCode.X, KeyCode.LeftControl);
        Assert.Equal("llo", field.text);
        Assert.Equal("he", SystemClipboard.Text);
        Press(KeyCode.End);
        Press(KeyCode.V, KeyCode.LeftControl);
        Assert.Equal("llohe", field.text);
        Press(KeyCode.Home);
        Press(KeyCode.Delete);
        Assert.Equal("lohe", field.text);
        Press(KeyCode.A, KeyCode.LeftControl);
        Press(KeyCode.C, KeyCode.LeftControl);
        Assert.Equal("lohe", SystemClipboard.Text);
        // Everything is still selected after the copy, so the typed character replaces it all.
        Type("中");
        Assert.Equal("中", field.text);
    }

    [Fact]
    public void TheCaretBlinksAndTheSelectionIsDrawnUnderTheText()
    {
        Focus();
        Type("abc");
        LetrixCaret caret = field.transform.GetComponentInChildren<LetrixCaret>();
        Assert.NotNull(caret);
        // A lower sibling index draws earlier, which puts the caret and selection beneath the
        // glyphs.
        Assert.True(caret.transform.GetSiblingIndex() < field.textComponent.transform.GetSiblingIndex());
        Step();
        Assert.Equal(4, caret.canvasRenderer.GetMesh().vertexCount);
        Vector3 bar = caret.canvasRenderer.GetMesh().vertices[0];
        LetrixCharacterInfo last = field.textComponent.textInfo.characterInfo[2];
        // The caret stands after "c", at that glyph's origin plus its advance.
        Assert.Equal(last.origin + last.xAdvance, bar.x, 3);
        // 0.85 blinks a second: off in the second half of each period.
        Step(40);
        // A period is 1 / 0.85 = 1.18 s, so the steps must end 0.59 to 1.18 s into it. The hidden
        // caret is an empty mesh.
        Assert.Equal(0, caret.canvasRenderer.GetMesh().vertexCount);
        Press(KeyCode.A, KeyCode.LeftControl);
        Step();
        Vector3[] sel = caret.canvasRenderer.GetMesh().vertices;
        Assert.Equal(4, sel.Length);
        Assert.Equal(field.textComponent.textInfo.characterInfo[0].origin, sel[0].x, 3);
    }

    [Fact]
    public void SettingTheTextReportsAChangeAndKeepsToTheLimit()
    {
        field.characterLimit = 3;
        field.text = "abcdef";
        Assert.Equal("abc", field.text);
        field.SetTextWithoutNotify("xy");
        // Only the property setter reports, once and with the text already cut. The silent setter
        // still updates the label.
        Assert.Equal(new[] { "change:abc" }, events);
        Assert.Equal("xy", field.textComponent.text);
    }
}
