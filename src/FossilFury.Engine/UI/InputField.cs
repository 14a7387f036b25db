using System.Text;

namespace FossilFury.Engine;

/// <summary>
/// A one-line text entry. A press focuses it; typed text (InputState.typedText) and pasted text go in at the caret;
/// Backspace, Delete, Left, Right, Home and End edit and move (held keys repeat), Shift extends the selection,
/// Ctrl+A selects everything and Ctrl+C / Ctrl+X put the selection in <see cref="UiSystem.clipboardRequest"/>.
/// Enter submits (<see cref="onSubmit"/>) and ends the edit; Escape or a press elsewhere ends it too;
/// <see cref="onEndEdit"/> runs whenever an edit ends. Typed and pasted characters are checked against
/// <see cref="contentType"/> and <see cref="characterLimit"/> (UTF-16 code units, pairs never split); text set by
/// code is shown as given.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    public enum ContentType
    {
        /// <summary>Any printable character.</summary>
        Standard,
        /// <summary>Digits with an optional leading minus.</summary>
        IntegerNumber,
        /// <summary>Digits, one decimal point and an optional leading minus.</summary>
        DecimalNumber,
        /// <summary>Letters and digits.</summary>
        Alphanumeric,
        /// <summary>A player name: letters (any script), digits, spaces and - _ . '</summary>
        Name,
    }

    private string textValue = "";

    /// <summary>The label that shows the text (forced to one line without wrapping).</summary>
    public Text? textComponent;
    /// <summary>Shown while the text is empty.</summary>
    public Graphic? placeholder;
    /// <summary>Most UTF-16 code units the player can enter; 0 for no limit.</summary>
    public int characterLimit;
    public ContentType contentType = ContentType.Standard;
    public bool readOnly;
    /// <summary>Caret blinks per second; 0 keeps it on.</summary>
    public float caretBlinkRate = 0.85f;
    /// <summary>Caret width in reference pixels.</summary>
    public float caretWidth = 3f;
    public Color caretColor = new(0.2f, 0.2f, 0.2f, 1f);
    public Color selectionColor = new(0.66f, 0.81f, 1f, 0.75f);
    /// <summary>Selects the whole text when focused by a press.</summary>
    public bool selectAllOnFocus;

    public UiEvent<string> onValueChanged = new();
    public UiEvent<string> onEndEdit = new();
    public UiEvent<string> onSubmit = new();

    [NotCopied] private bool focused;
    [NotCopied] private int caret;
    [NotCopied] private int anchor;
    [NotCopied] private float blinkStart;
    [NotCopied] private Key repeatKey;
    [NotCopied] private float repeatAt;
    [NotCopied] internal float scrollX;
    [NotCopied] private int pendingClickCaret = -1;

    private const float RepeatDelay = 0.5f, RepeatInterval = 0.05f;

    public string text
    {
        get => textValue;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    public bool isFocused => focused;
    /// <summary>Caret index in UTF-16 code units.</summary>
    public int caretPosition
    {
        get => caret;
        set { caret = Math.Clamp(value, 0, textValue.Length); anchor = caret; ResetBlink(); }
    }
    public int selectionAnchorPosition => anchor;
    public int selectionFocusPosition => caret;
    public bool hasSelection => anchor != caret;
    public string selectedText => hasSelection ? textValue[Math.Min(anchor, caret)..Math.Max(anchor, caret)] : "";

    private protected override bool KeepsSelectedLook => true;

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (value == textValue) return;
        textValue = value;
        caret = Math.Min(caret, textValue.Length);
        anchor = Math.Min(anchor, textValue.Length);
        UpdateLabel();
        if (notify) onValueChanged.Invoke(textValue);
    }

    internal override void EngineEnable()
    {
        onValueChanged.Bind(World);
        onEndEdit.Bind(World);
        onSubmit.Bind(World);
        base.EngineEnable();
        UpdateLabel();
    }

    internal override void EngineDisable()
    {
        if (focused) DeactivateInputField();
        base.EngineDisable();
    }

    /// <summary>Shows the text in the label and the placeholder while empty.</summary>
    internal void UpdateLabel()
    {
        if (textComponent != null && !textComponent.IsDestroyed)
        {
            textComponent.text = textValue;
            textComponent.horizontalOverflow = HorizontalWrapMode.Overflow;
            textComponent.ownerField = this;
        }
        if (placeholder != null && !placeholder.IsDestroyed)
        {
            bool show = textValue.Length == 0;
            if (placeholder.enabled != show) placeholder.enabled = show;
        }
    }

    /// <summary>Focuses the field (caret at the end).</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        if (World.Ui.currentSelectedGameObject != gameObject) { Select(); return; }
        if (focused) return;
        focused = true;
        if (selectAllOnFocus) { anchor = 0; caret = textValue.Length; }
        else { caret = textValue.Length; anchor = caret; }
        if (pendingClickCaret >= 0 && !selectAllOnFocus) { caret = anchor = Math.Min(pendingClickCaret, textValue.Length); }
        pendingClickCaret = -1;
        repeatKey = Key.None;
        ResetBlink();
    }

    /// <summary>Ends the edit: <see cref="onEndEdit"/> runs with the text.</summary>
    public void DeactivateInputField()
    {
        if (!focused) return;
        focused = false;
        anchor = caret;
        scrollX = 0;
        onEndEdit.Invoke(textValue);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left) return;
        int at = World.Ui.CaretIndexAt(this, eventData.position);
        if (focused)
        {
            if (at >= 0)
            {
                bool shift = World.Input.GetKey(Key.LeftShift) || World.Input.GetKey(Key.RightShift);
                caret = at;
                if (!shift) anchor = at;
                ResetBlink();
            }
        }
        else pendingClickCaret = at;
        base.OnPointerDown(eventData);
        if (IsInteractable()) ActivateInputField();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        // A double click selects everything, the quickest way to retype a name.
        if (focused && eventData.clickCount >= 2) { anchor = 0; caret = textValue.Length; ResetBlink(); }
    }

    /// <summary>Whether the caret is drawn this frame.</summary>
    internal bool CaretVisible(float now)
    {
        if (!focused) return false;
        if (caretBlinkRate <= 0) return true;
        float phase = (now - blinkStart) * caretBlinkRate;
        return phase - MathF.Floor(phase) < 0.5f;
    }

    private void ResetBlink() => blinkStart = IsAttached ? World.Time.unscaledTime : 0f;

    // ----- keyboard -----

    internal void ProcessKeyboard(InputState input, float now)
    {
        if (!focused) return;
        bool ctrl = input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl);
        bool shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);

        if (ctrl && input.GetKeyDown(Key.A)) { anchor = 0; caret = textValue.Length; ResetBlink(); }
        if (ctrl && (input.GetKeyDown(Key.C) || input.GetKeyDown(Key.X)) && hasSelection)
        {
            World.Ui.clipboardRequest = selectedText;
            if (input.GetKeyDown(Key.X) && !readOnly) ReplaceSelection("");
        }

        if (!readOnly)
        {
            if (input.pastedText != null) Insert(input.pastedText);
            var typed = input.typedText;
            for (int i = 0; i < typed.Length && focused; i++)
            {
                char c = typed[i];
                if (c == '\n' || c == '\r') { Submit(); return; }
                if (char.IsHighSurrogate(c) && i + 1 < typed.Length && char.IsLowSurrogate(typed[i + 1]))
                {
                    InsertPair(typed, i);
                    i++;
                }
                else InsertChar(c);
            }
        }

        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter)) { Submit(); return; }
        if (input.GetKeyDown(Key.Escape)) { World.Ui.SetSelectedGameObject(null); return; }

        if (input.GetKeyDown(Key.Home)) MoveTo(0, shift);
        if (input.GetKeyDown(Key.End)) MoveTo(textValue.Length, shift);

        Key acted = Key.None;
        foreach (var k in RepeatKeys)
        {
            if (input.GetKeyDown(k)) { acted = k; repeatKey = k; repeatAt = now + RepeatDelay; break; }
        }
        if (acted == Key.None && repeatKey != Key.None)
        {
            if (!input.GetKey(repeatKey)) repeatKey = Key.None;
            else if (now >= repeatAt)
            {
                acted = repeatKey;
                repeatAt = MathF.Max(repeatAt + RepeatInterval, now - RepeatInterval);
            }
        }
        if (acted != Key.None) ActKey(acted, shift, ctrl);
    }

    private static readonly Key[] RepeatKeys = { Key.Backspace, Key.Delete, Key.Left, Key.Right };

    private void ActKey(Key k, bool shift, bool ctrl)
    {
        switch (k)
        {
            case Key.Backspace:
                if (readOnly) break;
                if (hasSelection) ReplaceSelection("");
                else if (caret > 0) { int from = ctrl ? WordStart(caret) : PrevIndex(caret); Remove(from, caret - from); }
                break;
            case Key.Delete:
                if (readOnly) break;
                if (hasSelection) ReplaceSelection("");
                else if (caret < textValue.Length) { int to = ctrl ? WordEnd(caret) : NextIndex(caret); Remove(caret, to - caret); }
                break;
            case Key.Left:
                if (hasSelection && !shift) MoveTo(Math.Min(anchor, caret), false);
                else MoveTo(ctrl ? WordStart(caret) : PrevIndex(caret), shift);
                break;
            case Key.Right:
                if (hasSelection && !shift) MoveTo(Math.Max(anchor, caret), false);
                else MoveTo(ctrl ? WordEnd(caret) : NextIndex(caret), shift);
                break;
        }
    }

    private void Submit()
    {
        onSubmit.Invoke(textValue);
        World.Ui.SetSelectedGameObject(null);
        DeactivateInputField();
    }

    private void MoveTo(int index, bool extend)
    {
        caret = Math.Clamp(index, 0, textValue.Length);
        if (!extend) anchor = caret;
        ResetBlink();
    }

    private int PrevIndex(int i)
    {
        if (i <= 0) return 0;
        i--;
        if (i > 0 && char.IsLowSurrogate(textValue[i]) && char.IsHighSurrogate(textValue[i - 1])) i--;
        return i;
    }

    private int NextIndex(int i)
    {
        if (i >= textValue.Length) return textValue.Length;
        i++;
        if (i < textValue.Length && char.IsLowSurrogate(textValue[i]) && char.IsHighSurrogate(textValue[i - 1])) i++;
        return i;
    }

    private int WordStart(int i)
    {
        while (i > 0 && textValue[i - 1] == ' ') i--;
        while (i > 0 && textValue[i - 1] != ' ') i--;
        return i;
    }

    private int WordEnd(int i)
    {
        while (i < textValue.Length && textValue[i] == ' ') i++;
        while (i < textValue.Length && textValue[i] != ' ') i++;
        return i;
    }

    private void Remove(int start, int count)
    {
        if (count <= 0) return;
        var next = textValue.Remove(start, count);
        caret = anchor = start;
        ResetBlink();
        SetText(next, notify: true);
    }

    private void ReplaceSelection(string insert)
    {
        int s = Math.Min(anchor, caret), e = Math.Max(anchor, caret);
        var next = textValue.Remove(s, e - s).Insert(s, insert);
        caret = anchor = s + insert.Length;
        ResetBlink();
        SetText(next, notify: true);
    }

    private void InsertChar(char c)
    {
        if (char.IsSurrogate(c) || !Accepts(c, Math.Min(anchor, caret))) return;
        InsertChecked(c.ToString());
    }

    /// <summary>Inserts the surrogate pair that starts at <paramref name="i"/> of <paramref name="s"/> if it is accepted.</summary>
    private void InsertPair(StringBuilder s, int i)
    {
        Span<char> pair = [s[i], s[i + 1]];
        if (AcceptsPair(pair)) InsertChecked(new string(pair));
    }

    /// <summary>A character outside the basic plane: any in a standard field, letters only in a name.</summary>
    private bool AcceptsPair(ReadOnlySpan<char> pair)
        => contentType == ContentType.Standard || (contentType == ContentType.Name && Rune.IsLetter(new Rune(pair[0], pair[1])));

    /// <summary>Inserts pasted text: line breaks become spaces, refused characters are dropped.</summary>
    public void Insert(string s)
    {
        if (readOnly || string.IsNullOrEmpty(s)) return;
        var sb = new StringBuilder(s.Length);
        int at = Math.Min(anchor, caret);
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c == '\r') continue;
            if (c == '\n' || c == '\t') c = ' ';
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                if (AcceptsPair(s.AsSpan(i, 2))) sb.Append(c).Append(s[i + 1]);
                i++;
                continue;
            }
            if (char.IsSurrogate(c)) continue;
            if (Accepts(c, at + sb.Length, sb)) sb.Append(c);
        }
        if (sb.Length > 0) InsertChecked(sb.ToString());
    }

    private void InsertChecked(string s)
    {
        int selLen = Math.Abs(anchor - caret);
        if (characterLimit > 0)
        {
            int room = characterLimit - (textValue.Length - selLen);
            if (room <= 0) return;
            if (s.Length > room)
            {
                int cut = room;
                if (char.IsLowSurrogate(s[cut]) && char.IsHighSurrogate(s[cut - 1])) cut--;
                if (cut <= 0) return;
                s = s[..cut];
            }
        }
        ReplaceSelection(s);
    }

    /// <summary>Whether <paramref name="c"/> may go in at <paramref name="index"/> (with <paramref name="pending"/>
    /// characters of the same paste already accepted before it).</summary>
    private bool Accepts(char c, int index, StringBuilder? pending = null)
    {
        if (char.IsControl(c)) return false;
        switch (contentType)
        {
            case ContentType.IntegerNumber:
                if (c is >= '0' and <= '9') return !(index == 0 && MinusFollows(pending));
                return c == '-' && index == 0 && Empty(pending) && !MinusFollows(pending);
            case ContentType.DecimalNumber:
                if (c is >= '0' and <= '9') return !(index == 0 && MinusFollows(pending));
                if (c == '-') return index == 0 && Empty(pending) && !MinusFollows(pending);
                if (c == '.') return !Contains('.', pending);
                return false;
            case ContentType.Alphanumeric:
                return c is (>= '0' and <= '9') or (>= 'a' and <= 'z') or (>= 'A' and <= 'Z');
            case ContentType.Name:
                return char.IsLetterOrDigit(c) || c is ' ' or '-' or '_' or '.' or '\'';
            default:
                return true;
        }
    }

    private static bool Empty(StringBuilder? pending) => pending == null || pending.Length == 0;

    /// <summary>A minus sign would end up after the insertion point (nothing may go in front of it).</summary>
    private bool MinusFollows(StringBuilder? pending)
    {
        if (!Empty(pending)) return false;
        int e = Math.Max(anchor, caret);
        return Math.Min(anchor, caret) == 0 && e < textValue.Length && textValue[e] == '-';
    }

    private bool Contains(char c, StringBuilder? pending)
    {
        int s = Math.Min(anchor, caret), e = Math.Max(anchor, caret);
        for (int i = 0; i < textValue.Length; i++)
            if ((i < s || i >= e) && textValue[i] == c) return true;
        if (pending != null)
            for (int i = 0; i < pending.Length; i++) if (pending[i] == c) return true;
        return false;
    }
}
