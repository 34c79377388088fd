using Harbor.Engine.Core;
using Harbor.Engine.Input;

namespace Harbor.Engine.UI;

/// <summary>
/// An editable line (or block) of text. Selecting it (a click, or the event system's selection)
/// starts editing; while editing it takes the host's typed text (committed IME text included),
/// backspace, delete, the arrow, home and end keys, return (ends the editing, or a new line) and
/// escape (restores the text from before the editing). Each typed character passes the character
/// limit, then the validation hook (or the content type's rule when there is no hook), which may
/// replace it or refuse it by returning '\0'. The text shows through any graphic that implements
/// <see cref="ITextTarget"/>; the placeholder graphic shows while the text is empty.
/// </summary>
public class InputField : Selectable, IUpdateSelectedHandler, IPointerClickHandler, ISubmitHandler
{
    private Graphic? _textComponent;
    private Graphic? _placeholder;
    private string _text = "";
    private int _characterLimit;
    private InputContentType _contentType;
    private InputLineType _lineType;
    private char _asteriskChar = '*';
    private bool _readOnly;
    private float _caretBlinkRate = 0.85f;

    [NotCopied] private UIEvent<string> _onValueChanged = new();
    [NotCopied] private UIEvent<string> _onEndEdit = new();
    [NotCopied] private UIEvent<string> _onSubmit = new();
    [NotCopied] private bool _focused;
    [NotCopied] private int _caret;
    [NotCopied] private string _original = "";
    [NotCopied] private double _blinkStart;

    /// <summary>The graphic that shows the text (it must implement <see cref="ITextTarget"/>).</summary>
    public Graphic? TextComponent
    {
        get => _textComponent is { IsAlive: true } ? _textComponent : null;
        set
        {
            _textComponent = value;
            UpdateLabel();
        }
    }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder
    {
        get => _placeholder is { IsAlive: true } ? _placeholder : null;
        set
        {
            _placeholder = value;
            UpdateLabel();
        }
    }

    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    /// <summary>Maximum length in UTF-16 units; 0 for none.</summary>
    public int CharacterLimit
    {
        get => _characterLimit;
        set
        {
            _characterLimit = Math.Max(0, value);
            if (_characterLimit > 0 && _text.Length > _characterLimit) SetText(_text, notify: true);
        }
    }

    public InputContentType ContentType
    {
        get => _contentType;
        set
        {
            _contentType = value;
            SetText(_text, notify: true);
        }
    }

    public InputLineType LineType { get => _lineType; set => _lineType = value; }

    public char AsteriskChar
    {
        get => _asteriskChar;
        set
        {
            _asteriskChar = value;
            UpdateLabel();
        }
    }

    public bool ReadOnly { get => _readOnly; set => _readOnly = value; }

    /// <summary>Caret blinks per second.</summary>
    public float CaretBlinkRate { get => _caretBlinkRate; set => _caretBlinkRate = float.IsFinite(value) ? value : _caretBlinkRate; }

    /// <summary>
    /// Called for each typed character with the current text and the caret position; returns the
    /// character to insert, or '\0' to refuse it. Replaces the content type's own rule.
    /// </summary>
    public Func<string, int, char, char>? OnValidateInput { get; set; }

    /// <summary>Raised with the new text after every change by typing or by <see cref="Text"/>.</summary>
    public UIEvent<string> OnValueChanged
    {
        get => _onValueChanged;
        set => _onValueChanged = value ?? new UIEvent<string>();
    }

    /// <summary>Raised with the text when editing ends (return, escape, deselection).</summary>
    public UIEvent<string> OnEndEdit
    {
        get => _onEndEdit;
        set => _onEndEdit = value ?? new UIEvent<string>();
    }

    /// <summary>Raised with the text when return ends the editing.</summary>
    public UIEvent<string> OnSubmitted
    {
        get => _onSubmit;
        set => _onSubmit = value ?? new UIEvent<string>();
    }

    public bool IsFocused => _focused;

    /// <summary>Where typed text goes, in UTF-16 units from the start.</summary>
    public int CaretPosition
    {
        get => _caret;
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    /// <summary>Whether the caret is in the visible half of its blink while editing.</summary>
    public bool CaretVisible
    {
        get
        {
            if (!_focused) return false;
            if (_caretBlinkRate <= 0f) return true;
            var period = 1.0 / _caretBlinkRate;
            return (Engine.Time.UnscaledTime - _blinkStart) % period < period / 2;
        }
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>Starts editing (when active and interactable).</summary>
    public void ActivateInputField()
    {
        if (_focused || !IsActiveAndEnabled || !IsInteractable()) return;
        _focused = true;
        _original = _text;
        _caret = _text.Length;
        _blinkStart = Engine.Time.UnscaledTime;
        UpdateLabel();
    }

    /// <summary>Ends editing and raises <see cref="OnEndEdit"/>.</summary>
    public void DeactivateInputField()
    {
        if (!_focused) return;
        _focused = false;
        UpdateLabel();
        _onEndEdit.Invoke(_text);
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

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        ActivateInputField();
    }

    public virtual void OnSubmit(BaseEventData eventData) => ActivateInputField();

    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!_focused) return;
        ProcessInput(Engine.Host.Input);
        eventData.Use();
    }

    // Events in the order they happened, so nothing typed or pressed within one frame is lost or reordered.
    private void ProcessInput(InputState input)
    {
        var events = input.FrameEvents;
        for (var i = 0; i < events.Count && _focused; i++)
        {
            var e = events[i];
            if (e.Kind == InputEventKind.Text) Append(e.Text ?? string.Empty);
            else if (e.Kind == InputEventKind.Key && e.Down) ProcessKey((KeyCode)e.Code);
        }
    }

    private void ProcessKey(KeyCode key)
    {
        switch (key)
        {
            case KeyCode.Escape:
                SetText(_original, notify: true);
                DeactivateInputField();
                break;
            case KeyCode.Return when _lineType != InputLineType.MultiLineNewline:
                _onSubmit.Invoke(_text);
                DeactivateInputField();
                break;
            case KeyCode.Return: Append("\n"); break;
            case KeyCode.Backspace: DeleteBeforeCaret(); break;
            case KeyCode.Delete: DeleteAfterCaret(); break;
            case KeyCode.LeftArrow: MoveCaret(-1); break;
            case KeyCode.RightArrow: MoveCaret(1); break;
            case KeyCode.Home: _caret = 0; break;
            case KeyCode.End: _caret = _text.Length; break;
        }
    }

    /// <summary>Types <paramref name="typed"/> at the caret, character by character, as if from the keyboard.</summary>
    public void Append(string typed)
    {
        if (_readOnly || string.IsNullOrEmpty(typed)) return;
        var changed = false;
        for (var i = 0; i < typed.Length; i++)
        {
            var c = typed[i];
            if (c == '\b')
            {
                changed |= RemoveRange(PreviousBoundary(_caret), _caret);
                continue;
            }
            if (c == '\r' || (c == '\n' && _lineType != InputLineType.MultiLineNewline)) continue;
            if (char.IsControl(c) && c != '\n' && c != '\t') continue;
            // A character outside the basic plane is inserted whole or not at all.
            if (char.IsHighSurrogate(c) && i + 1 < typed.Length && char.IsLowSurrogate(typed[i + 1]))
            {
                changed |= TryInsertPair(c, typed[++i]);
                continue;
            }
            if (char.IsSurrogate(c)) continue;
            if (_characterLimit > 0 && _text.Length >= _characterLimit) continue;
            var accepted = Validate(c);
            if (accepted == '\0') continue;
            Insert(accepted.ToString());
            changed = true;
        }
        if (changed) Changed();
    }

    private bool TryInsertPair(char high, char low)
    {
        if (_characterLimit > 0 && _text.Length + 2 > _characterLimit) return false;
        var first = Validate(high);
        if (first == '\0') return false;
        var second = OnValidateInput is { } hook ? hook(_text + first, _caret + 1, low) : low;
        if (second == '\0') return false;
        Insert(string.Concat(first, second));
        return true;
    }

    private char Validate(char c)
    {
        if (OnValidateInput is { } hook) return hook(_text, _caret, c);
        return ValidateForContentType(_text, _caret, c);
    }

    private void Insert(string s)
    {
        _text = _text.Insert(_caret, s);
        _caret += s.Length;
    }

    /// <summary>The content type's rule for one character typed at <paramref name="position"/>.</summary>
    protected char ValidateForContentType(string text, int position, char c)
    {
        switch (_contentType)
        {
            case InputContentType.IntegerNumber:
                if (char.IsAsciiDigit(c)) return c;
                return c == '-' && position == 0 && !text.Contains('-') ? c : '\0';
            case InputContentType.DecimalNumber:
                if (char.IsAsciiDigit(c)) return c;
                if (c == '-' && position == 0 && !text.Contains('-')) return c;
                return (c == '.' || c == ',') && !text.Contains('.') && !text.Contains(',') ? '.' : '\0';
            case InputContentType.Pin:
                return char.IsAsciiDigit(c) ? c : '\0';
            case InputContentType.Alphanumeric:
                return char.IsAsciiLetterOrDigit(c) ? c : '\0';
            case InputContentType.Name:
                return char.IsLetter(c) || c == ' ' || c == '\'' || c == '-' ? c : '\0';
            case InputContentType.EmailAddress:
                return char.IsAsciiLetterOrDigit(c) || "@.!#$%&'*+-/=?^_`{|}~".Contains(c) ? c : '\0';
            default:
                return c;
        }
    }

    private void DeleteBeforeCaret()
    {
        if (!_readOnly && RemoveRange(PreviousBoundary(_caret), _caret)) Changed();
    }

    private void DeleteAfterCaret()
    {
        if (!_readOnly && RemoveRange(_caret, NextBoundary(_caret))) Changed();
    }

    private bool RemoveRange(int start, int end)
    {
        if (end <= start) return false;
        _text = _text.Remove(start, end - start);
        _caret = start;
        return true;
    }

    private void MoveCaret(int direction)
    {
        _caret = direction < 0 ? PreviousBoundary(_caret) : NextBoundary(_caret);
        _blinkStart = Engine.Time.UnscaledTime;
    }

    // Caret steps skip over surrogate pairs as one character.
    private int PreviousBoundary(int index)
    {
        if (index <= 0) return 0;
        return index >= 2 && char.IsLowSurrogate(_text[index - 1]) && char.IsHighSurrogate(_text[index - 2]) ? index - 2 : index - 1;
    }

    private int NextBoundary(int index)
    {
        if (index >= _text.Length) return _text.Length;
        return index + 1 < _text.Length && char.IsHighSurrogate(_text[index]) && char.IsLowSurrogate(_text[index + 1]) ? index + 2 : index + 1;
    }

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (_contentType != InputContentType.Standard && _contentType != InputContentType.Password)
        {
            var filtered = new System.Text.StringBuilder(value.Length);
            foreach (var c in value)
            {
                var accepted = ValidateForContentType(filtered.ToString(), filtered.Length, c);
                if (accepted != '\0') filtered.Append(accepted);
            }
            value = filtered.ToString();
        }
        if (_characterLimit > 0 && value.Length > _characterLimit) value = value[.._characterLimit];
        if (value == _text) return;
        _text = value;
        _caret = Math.Min(_caret, _text.Length);
        if (_focused) _caret = _text.Length;
        UpdateLabel();
        if (notify) _onValueChanged.Invoke(_text);
    }

    private void Changed()
    {
        _blinkStart = Engine.Time.UnscaledTime;
        UpdateLabel();
        _onValueChanged.Invoke(_text);
    }

    private void UpdateLabel()
    {
        if (!IsAlive || !IsAttached) return;
        if (TextComponent is ITextTarget label)
        {
            label.Text = _contentType is InputContentType.Password or InputContentType.Pin ? new string(_asteriskChar, _text.Length) : _text;
        }
        var placeholder = Placeholder;
        if (placeholder is not null) placeholder.Enabled = _text.Length == 0;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateLabel();
    }

    protected override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    // A destroyed widget never raises its events again; letting go of the listeners frees what they hold
    // (a script's callbacks) with it.
    protected override void OnDestroy()
    {
        _onValueChanged.RemoveAllListeners();
        _onEndEdit.RemoveAllListeners();
        _onSubmit.RemoveAllListeners();
        base.OnDestroy();
    }
}
