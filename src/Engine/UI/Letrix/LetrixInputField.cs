using System.Text;

namespace Quorvane.Engine.UI.Letrix;

/// <summary>
/// A text entry field over a <see cref="LetrixText"/>. While it is selected and focused it takes the
/// frame's typed characters (<see cref="Input.inputString"/>), Backspace, Delete, the arrows, Home,
/// End and Enter, and Ctrl+A, C, V and X for select all, copy, paste and cut through the system
/// clipboard. Every typed or pasted character passes the content type's rule, then
/// <see cref="onValidateInput"/> ('\0' refuses it), then <see cref="characterLimit"/> (counted as the
/// text would be once the selection it replaces is gone), one at a time, so a paste longer than the
/// room keeps what fits. It reports select, deselect, each accepted change, end of editing (on
/// deselect, or Enter in single-line mode) and submit; each event may be replaced as a whole. The
/// caret blinks every 0.85 s; passwords and pins show '*'. Main thread.
/// </summary>
public class LetrixInputField : Selectable, IUpdateSelectedHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>Judges one character about to go in at <paramref name="charIndex"/>; the character to insert, or '\0' to refuse it.</summary>
    public delegate char CharValidator(string text, int charIndex, char addedChar);

    public enum ContentType
    {
        Standard = 0,
        IntegerNumber = 1,
        DecimalNumber = 2,
        Alphanumeric = 3,
        Name = 4,
        Password = 5,
        Pin = 6,
    }

    public enum LineType
    {
        SingleLine = 0,
        MultiLineSubmit = 1,
        MultiLineNewline = 2,
    }

    [Stored] private LetrixText m_textComponent;
    [Stored] private Graphic m_placeholder;
    [Stored] private string m_text = string.Empty;
    [Stored] private int m_characterLimit;
    [Stored] private ContentType m_contentType;
    [Stored] private LineType m_lineType;
    [Stored] private bool m_readOnly;
    [Stored] private float m_caretBlinkRate = 0.85f;
    [Stored] private Color m_caretColor = new(0.2f, 0.2f, 0.2f, 1f);
    [Stored] private Color m_selectionColor = new(0.66f, 0.8f, 1f, 0.75f);
    [Stored] private char m_asteriskChar = '*';

    private UIEvent<string> m_onValueChanged = new();
    private UIEvent<string> m_onEndEdit = new();
    private UIEvent<string> m_onSelect = new();
    private UIEvent<string> m_onDeselect = new();
    private UIEvent<string> m_onSubmit = new();
    private bool m_focused;
    private int m_anchor;
    private int m_focus;
    private float m_blinkStart;
    private LetrixCaret m_caret;
    private readonly StringBuilder m_edit = new();

    /// <summary>The field's text (the real one, not the stars of a password); setting it reports a change.</summary>
    public string text
    {
        get { ThrowIfDestroyed(); return m_text; }
        set => SetText(value, true);
    }

    /// <summary>Sets the text without reporting a change.</summary>
    public void SetTextWithoutNotify(string input) => SetText(input, false);

    /// <summary>The text component that shows the field's text.</summary>
    public LetrixText textComponent
    {
        get { ThrowIfDestroyed(); return Alive(m_textComponent) ? m_textComponent : null; }
        set
        {
            ThrowIfDestroyed();
            m_textComponent = value;
            if (Alive(value)) value.richText = false;
            UpdateLabel();
        }
    }

    /// <summary>Shown instead of the text while the text is empty.</summary>
    public Graphic placeholder
    {
        get { ThrowIfDestroyed(); return Alive(m_placeholder) ? m_placeholder : null; }
        set { ThrowIfDestroyed(); m_placeholder = value; UpdateLabel(); }
    }

    /// <summary>The most UTF-16 units the text may hold; 0 means no limit.</summary>
    public int characterLimit
    {
        get { ThrowIfDestroyed(); return m_characterLimit; }
        set
        {
            ThrowIfDestroyed();
            m_characterLimit = Math.Max(0, value);
            if (m_characterLimit > 0 && m_text.Length > m_characterLimit) SetText(m_text[..m_characterLimit], true);
        }
    }

    public ContentType contentType
    {
        get { ThrowIfDestroyed(); return m_contentType; }
        set
        {
            ThrowIfDestroyed();
            m_contentType = value;
            if (value != ContentType.Standard) m_lineType = LineType.SingleLine;
            UpdateLabel();
        }
    }

    public LineType lineType
    {
        get { ThrowIfDestroyed(); return m_lineType; }
        set { ThrowIfDestroyed(); m_lineType = value; }
    }

    public bool multiLine => m_lineType != LineType.SingleLine;

    /// <summary>A read-only field can be selected and copied from but not edited.</summary>
    public bool readOnly
    {
        get { ThrowIfDestroyed(); return m_readOnly; }
        set { ThrowIfDestroyed(); m_readOnly = value; }
    }

    /// <summary>Blinks a second; 0 keeps the caret shown.</summary>
    public float caretBlinkRate
    {
        get { ThrowIfDestroyed(); return m_caretBlinkRate; }
        set { ThrowIfDestroyed(); m_caretBlinkRate = value; }
    }

    public Color caretColor
    {
        get { ThrowIfDestroyed(); return m_caretColor; }
        set { ThrowIfDestroyed(); m_caretColor = value; m_caret?.SetVerticesDirty(); }
    }

    public Color selectionColor
    {
        get { ThrowIfDestroyed(); return m_selectionColor; }
        set { ThrowIfDestroyed(); m_selectionColor = value; m_caret?.SetVerticesDirty(); }
    }

    public char asteriskChar
    {
        get { ThrowIfDestroyed(); return m_asteriskChar; }
        set { ThrowIfDestroyed(); m_asteriskChar = value; UpdateLabel(); }
    }

    /// <summary>Checks each character before it goes in, after the content type's own rule; null accepts all.</summary>
    public CharValidator onValidateInput { get; set; }

    public UIEvent<string> onValueChanged
    {
        get { ThrowIfDestroyed(); return m_onValueChanged ??= new UIEvent<string>(); }
        set { ThrowIfDestroyed(); m_onValueChanged = value; }
    }

    public UIEvent<string> onEndEdit
    {
        get { ThrowIfDestroyed(); return m_onEndEdit ??= new UIEvent<string>(); }
        set { ThrowIfDestroyed(); m_onEndEdit = value; }
    }

    public UIEvent<string> onSelect
    {
        get { ThrowIfDestroyed(); return m_onSelect ??= new UIEvent<string>(); }
        set { ThrowIfDestroyed(); m_onSelect = value; }
    }

    public UIEvent<string> onDeselect
    {
        get { ThrowIfDestroyed(); return m_onDeselect ??= new UIEvent<string>(); }
        set { ThrowIfDestroyed(); m_onDeselect = value; }
    }

    public UIEvent<string> onSubmit
    {
        get { ThrowIfDestroyed(); return m_onSubmit ??= new UIEvent<string>(); }
        set { ThrowIfDestroyed(); m_onSubmit = value; }
    }

    /// <summary>True while the field takes typing.</summary>
    public bool isFocused => m_focused;

    /// <summary>Where typing goes in, as a UTF-16 index of the text (the selection's moving end).</summary>
    public int caretPosition
    {
        get => m_focus;
        set { m_anchor = m_focus = Clamp(value); Moved(); }
    }

    /// <summary>The end of the selection that stays put while it is extended.</summary>
    public int selectionAnchorPosition
    {
        get => m_anchor;
        set { m_anchor = Clamp(value); Moved(); }
    }

    public int selectionFocusPosition
    {
        get => m_focus;
        set { m_focus = Clamp(value); Moved(); }
    }

    /// <summary>Starts taking typing (and selects the field); the caret goes to the end.</summary>
    public void ActivateInputField()
    {
        ThrowIfDestroyed();
        if (!IsActive() || !IsInteractable()) return;
        EventSystem es = EventSystem.current;
        if (es != null && !ReferenceEquals(es.currentSelectedObject, m_owner) && !es.alreadySelecting) es.SetSelectedObject(m_owner);
        if (m_focused) return;
        m_focused = true;
        m_anchor = m_focus = m_text.Length;
        Moved();
    }

    /// <summary>Stops taking typing; the edit ends (reported once).</summary>
    public void DeactivateInputField()
    {
        ThrowIfDestroyed();
        if (!m_focused) return;
        m_focused = false;
        m_anchor = m_focus;
        Moved();
        onEndEdit.Invoke(m_text);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        onSelect.Invoke(m_text);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        onDeselect.Invoke(m_text);
        base.OnDeselect(eventData);
    }

    public override void OnPointerDown(PointerEvent eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.button != PointerEvent.InputButton.Left || !IsInteractable()) return;
        if (!m_focused) ActivateInputField();
        int at = PositionAt(eventData);
        if (at >= 0)
        {
            m_focus = at;
            if (!Input.GetKey(KeyCode.LeftShift) && !Input.GetKey(KeyCode.RightShift)) m_anchor = at;
            Moved();
        }
    }

    public virtual void OnPointerClick(PointerEvent eventData)
    {
    }

    public virtual void OnBeginDrag(PointerEvent eventData)
    {
    }

    /// <summary>Dragging over the text moves the selection's free end.</summary>
    public virtual void OnDrag(PointerEvent eventData)
    {
        if (!m_focused || eventData.button != PointerEvent.InputButton.Left) return;
        int at = PositionAt(eventData);
        if (at >= 0 && at != m_focus)
        {
            m_focus = at;
            Moved();
        }
    }

    public virtual void OnEndDrag(PointerEvent eventData)
    {
    }

    /// <summary>The frame's typing, while the field has the focus.</summary>
    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!m_focused) return;
        m_caret?.Tick();
        bool ctrl = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
        bool shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        string typed = Input.inputString;
        if (ctrl)
        {
            if (Input.GetKeyDown(KeyCode.A)) SelectAll();
            else if (Input.GetKeyDown(KeyCode.C)) Copy();
            else if (Input.GetKeyDown(KeyCode.V)) Paste(SystemClipboard.Text);
            else if (Input.GetKeyDown(KeyCode.X)) Cut();
            typed = string.Empty;
        }
        if (Input.GetKeyDown(KeyCode.LeftArrow)) Step(-1, shift);
        if (Input.GetKeyDown(KeyCode.RightArrow)) Step(1, shift);
        if (Input.GetKeyDown(KeyCode.Home)) MoveTo(0, shift);
        if (Input.GetKeyDown(KeyCode.End)) MoveTo(m_text.Length, shift);
        if (Input.GetKeyDown(KeyCode.Delete)) Delete(true);
        bool typedBackspace = false, typedEnter = false;
        foreach (char c in typed)
        {
            if (c == '\b')
            {
                typedBackspace = true;
                Delete(false);
            }
            else if (c is '\n' or '\r')
            {
                typedEnter = true;
                if (!Enter()) return;
            }
            else if (c >= ' ' && c != '\u007f' && Insert(c))
            {
                Changed();
            }
        }
        if (!typedBackspace && Input.GetKeyDown(KeyCode.Backspace)) Delete(false);
        if (!typedEnter && (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))) Enter();
    }

    /// <summary>Enter: a new line in a multi-line field that keeps new lines, else submit; false when editing ended.</summary>
    private bool Enter()
    {
        if (m_lineType == LineType.MultiLineNewline)
        {
            if (Insert('\n')) Changed();
            return true;
        }
        string value = m_text;
        DeactivateInputField();
        onSubmit.Invoke(value);
        return false;
    }

    // ---- editing ----

    /// <summary>Puts a character in place of the selection when every rule accepts it; true when the text changed.</summary>
    private bool Insert(char c)
    {
        if (m_readOnly) return false;
        if (c == '\n' && m_lineType != LineType.MultiLineNewline) return false;
        int start = Math.Min(m_anchor, m_focus), end = Math.Max(m_anchor, m_focus);
        c = ValidateByType(m_text, start, c);
        if (c == '\0') return false;
        CharValidator validator = onValidateInput;
        if (validator != null)
        {
            c = validator(m_text, start, c);
            if (c == '\0') return false;
        }
        if (m_characterLimit > 0 && m_text.Length - (end - start) + 1 > m_characterLimit) return false;
        m_text = m_text[..start] + c + m_text[end..];
        m_anchor = m_focus = start + 1;
        return true;
    }

    /// <summary>Removes the selection, or the character before (Backspace) or after (Delete) the caret.</summary>
    private bool Delete(bool forward)
    {
        if (m_readOnly) return false;
        int start = Math.Min(m_anchor, m_focus), end = Math.Max(m_anchor, m_focus);
        if (start == end)
        {
            if (forward)
            {
                if (end >= m_text.Length) return false;
                end += end + 1 < m_text.Length && char.IsHighSurrogate(m_text[end]) && char.IsLowSurrogate(m_text[end + 1]) ? 2 : 1;
            }
            else
            {
                if (start == 0) return false;
                start -= start >= 2 && char.IsLowSurrogate(m_text[start - 1]) && char.IsHighSurrogate(m_text[start - 2]) ? 2 : 1;
            }
        }
        m_text = m_text[..start] + m_text[end..];
        m_anchor = m_focus = start;
        Changed();
        return true;
    }

    /// <summary>Inserts a text as if its characters were typed one by one; characters a rule refuses are left out.</summary>
    private void Paste(string pasted)
    {
        if (m_readOnly || string.IsNullOrEmpty(pasted)) return;
        bool changed = false;
        int start = Math.Min(m_anchor, m_focus), end = Math.Max(m_anchor, m_focus);
        if (end > start)
        {
            m_text = m_text[..start] + m_text[end..];
            m_anchor = m_focus = start;
            changed = true;
        }
        foreach (char c in pasted)
        {
            if (c == '\r') continue;
            changed |= Insert(c);
        }
        if (changed) Changed();
    }

    private void Copy()
    {
        if (m_contentType is ContentType.Password or ContentType.Pin) return;
        int start = Math.Min(m_anchor, m_focus), end = Math.Max(m_anchor, m_focus);
        if (end > start) SystemClipboard.Text = m_text[start..end];
    }

    private void Cut()
    {
        if (m_readOnly || m_contentType is ContentType.Password or ContentType.Pin) return;
        Copy();
        if (m_anchor != m_focus) Delete(false);
    }

    private void SelectAll()
    {
        m_anchor = 0;
        m_focus = m_text.Length;
        Moved();
    }

    private void Step(int direction, bool extend)
    {
        int start = Math.Min(m_anchor, m_focus), end = Math.Max(m_anchor, m_focus);
        int target;
        if (!extend && start != end) target = direction < 0 ? start : end;
        else
        {
            target = m_focus + direction;
            if (direction < 0 && target > 0 && char.IsLowSurrogate(m_text[target]) && char.IsHighSurrogate(m_text[target - 1])) target--;
            if (direction > 0 && target < m_text.Length && char.IsLowSurrogate(m_text[target]) && char.IsHighSurrogate(m_text[target - 1])) target++;
        }
        MoveTo(target, extend);
    }

    private void MoveTo(int position, bool extend)
    {
        m_focus = Clamp(position);
        if (!extend) m_anchor = m_focus;
        Moved();
    }

    /// <summary>The content type's rule for a character going in at <paramref name="pos"/>; '\0' refuses it.</summary>
    private char ValidateByType(string current, int pos, char ch)
    {
        switch (m_contentType)
        {
            case ContentType.IntegerNumber:
            case ContentType.Pin when ch != '-':
                if (ch is >= '0' and <= '9') return ch;
                if (ch == '-' && pos == 0 && m_contentType == ContentType.IntegerNumber && !current.Contains('-')) return ch;
                return '\0';
            case ContentType.Pin:
                return '\0';
            case ContentType.DecimalNumber:
                if (ch is >= '0' and <= '9') return ch;
                if (ch == '-' && pos == 0 && !current.Contains('-')) return ch;
                if (ch is '.' or ',' && !current.Contains('.') && !current.Contains(',')) return ch;
                return '\0';
            case ContentType.Alphanumeric:
                return ch is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9' ? ch : '\0';
            case ContentType.Name:
                if (char.IsLetter(ch))
                {
                    bool wordStart = pos == 0 || current[pos - 1] == ' ';
                    return wordStart ? char.ToUpperInvariant(ch) : char.ToLowerInvariant(ch);
                }
                if (ch == ' ' || ch == '\'')
                {
                    bool afterLetter = pos > 0 && char.IsLetter(current[pos - 1]);
                    bool beforeSpace = pos < current.Length && current[pos] is ' ' or '\'';
                    if (!afterLetter || beforeSpace || (ch == '\'' && current.Contains('\''))) return '\0';
                    return ch;
                }
                return '\0';
            default:
                return ch;
        }
    }

    // ---- showing ----

    private void SetText(string value, bool notify)
    {
        ThrowIfDestroyed();
        value ??= string.Empty;
        if (m_characterLimit > 0 && value.Length > m_characterLimit) value = value[..m_characterLimit];
        if (string.Equals(m_text, value, StringComparison.Ordinal)) return;
        m_text = value;
        m_anchor = Clamp(m_anchor);
        m_focus = Clamp(m_focus);
        UpdateLabel();
        if (notify) onValueChanged.Invoke(m_text);
    }

    private void Changed()
    {
        UpdateLabel();
        onValueChanged.Invoke(m_text);
    }

    private void Moved()
    {
        m_blinkStart = Time.unscaledTime;
        if (m_caret != null && Alive(m_caret)) m_caret.SetVerticesDirty();
    }

    private int Clamp(int position) => Math.Clamp(position, 0, m_text.Length);

    /// <summary>What the text component shows: the text, or one star per character of a password or pin.</summary>
    internal string DisplayText()
    {
        if (m_contentType is not (ContentType.Password or ContentType.Pin)) return m_text;
        m_edit.Clear();
        for (int i = 0; i < m_text.Length; i++) m_edit.Append(m_asteriskChar);
        return m_edit.ToString();
    }

    private void UpdateLabel()
    {
        if (IsDestroyedInternal) return;
        LetrixText label = textComponent;
        if (label != null) label.text = DisplayText();
        Graphic ph = placeholder;
        if (ph != null) ph.enabled = m_text.Length == 0;
        EnsureCaret();
        Moved();
    }

    internal int SelectionStart => Math.Min(m_anchor, m_focus);

    internal int SelectionEnd => Math.Max(m_anchor, m_focus);

    /// <summary>Whether the blinking caret is shown at <paramref name="now"/> (unscaled seconds).</summary>
    internal bool CaretShown(float now)
    {
        if (!m_focused || m_anchor != m_focus) return false;
        if (m_caretBlinkRate <= 0f) return true;
        float period = 1f / m_caretBlinkRate;
        return (now - m_blinkStart) % period < period * 0.5f;
    }

    /// <summary>The caret's x and its line, in the text component's local space, for a UTF-16 position of the text.</summary>
    internal bool CaretPlace(int position, out float x, out int line)
    {
        x = 0f;
        line = 0;
        LetrixText label = textComponent;
        if (label == null) return false;
        LetrixTextInfo info = label.textInfo;
        Rect r = label.rectTransform.rect;
        if (info.characterCount == 0)
        {
            int h = (int)label.alignment % 3;
            x = h == 0 ? r.xMin : h == 1 ? r.center.x : r.xMax;
            return info.lineCount > 0;
        }
        for (int k = 0; k < info.characterCount; k++)
        {
            ref LetrixCharacterInfo c = ref info.characterInfo[k];
            if (c.index >= position)
            {
                x = c.origin;
                line = Math.Max(0, c.lineNumber);
                return true;
            }
        }
        ref LetrixCharacterInfo last = ref info.characterInfo[info.characterCount - 1];
        if (last.character == '\n' && info.lineCount > last.lineNumber + 1)
        {
            line = last.lineNumber + 1;
            int h = (int)label.alignment % 3;
            x = h == 0 ? r.xMin : h == 1 ? r.center.x : r.xMax;
            return true;
        }
        x = last.origin + last.xAdvance;
        line = Math.Max(0, last.lineNumber);
        return true;
    }

    /// <summary>The text position nearest to a pointer, or -1 when the pointer is not over the text's plane.</summary>
    private int PositionAt(PointerEvent e)
    {
        LetrixText label = textComponent;
        if (label == null) return -1;
        if (!RectUtil.ScreenPointToLocalPointInRectangle(label.rectTransform, e.position, e.pressEventCamera, out Vector2 local)) return -1;
        LetrixTextInfo info = label.textInfo;
        if (info.characterCount == 0 || info.lineCount == 0) return 0;
        int line = info.lineCount - 1;
        for (int l = 0; l < info.lineCount; l++)
        {
            if (local.y >= info.lineInfo[l].descender)
            {
                line = l;
                break;
            }
        }
        int best = m_text.Length;
        for (int k = 0; k < info.characterCount; k++)
        {
            ref LetrixCharacterInfo c = ref info.characterInfo[k];
            if (c.lineNumber != line) continue;
            if (local.x < c.origin + c.xAdvance * 0.5f) return c.index;
            best = c.character == '\n' ? c.index : c.index + c.stringLength;
        }
        return Clamp(best);
    }

    private void EnsureCaret()
    {
        if (m_caret != null && Alive(m_caret)) return;
        LetrixText label = textComponent;
        if (label == null || label.transform.parent == null) return;
        var o = new SceneObject(m_owner.name + " Input Caret", typeof(RectTransform)) { hideFlags = HideFlags.DontSave };
        var rt = (RectTransform)o.transform;
        rt.SetParent(label.transform.parent, false);
        rt.SetSiblingIndex(label.transform.GetSiblingIndex());
        var lr = label.rectTransform;
        rt.anchorMin = lr.anchorMin;
        rt.anchorMax = lr.anchorMax;
        rt.pivot = lr.pivot;
        rt.anchoredPosition = lr.anchoredPosition;
        rt.sizeDelta = lr.sizeDelta;
        m_caret = o.AddComponent<LetrixCaret>();
        m_caret.field = this;
        m_caret.raycastTarget = false;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (Alive(m_textComponent)) m_textComponent.richText = false;
        UpdateLabel();
    }

    protected override void OnDisable()
    {
        m_focused = false;
        Moved();
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        if (m_caret != null && Alive(m_caret)) Destroy(m_caret.sceneObject);
        m_caret = null;
        base.OnDestroy();
    }
}
