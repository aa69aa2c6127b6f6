using System.Numerics;
using System.Text;

namespace VyxShell.Engine;

/// <summary>Decides a typed character: return it (or another) to insert, or '\0' to drop it.</summary>
public delegate char InputValidator(string text, int charIndex, char addedChar);

public enum InputContentType
{
    Standard,
    IntegerNumber,
    DecimalNumber,
    Alphanumeric,

    /// <summary>Any text, shown as <see cref="InputField.AsteriskChar"/>s.</summary>
    Password,
}

public enum InputLineType
{
    SingleLine,

    /// <summary>Text may wrap; Enter still ends the edit.</summary>
    MultiLineSubmit,

    /// <summary>Enter inserts a new line.</summary>
    MultiLineNewline,
}

/// <summary>
/// A one- or multi-line text field. A press on it selects and focuses it (placing the caret where it
/// pressed); while focused it reads the world's keyboard every frame: typed characters
/// (<see cref="Input.InputString"/>) are inserted at the caret, '\b' deletes before it, Delete after it,
/// the arrow keys, Home and End move it, Enter ends the edit on single-line fields, Escape ends it and
/// restores the text it started with. Each typed character passes <see cref="OnValidateInput"/> when set
/// (else the rule of <see cref="ContentType"/>), then <see cref="CharacterLimit"/> (0: none).
/// <see cref="OnValueChanged"/> follows every change of the text; <see cref="OnEndEdit"/> runs when focus
/// is lost (a press elsewhere, Enter, Escape, <see cref="DeactivateInputField"/>). The text shows in
/// <see cref="TextComponent"/>, the <see cref="Placeholder"/> while it is empty, and a blinking caret (a
/// child object "Caret" made on first focus). Not supported: selections, clipboard, IME composition.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, IUpdateSelectedHandler, ISubmitHandler
{
    public const float RepeatDelay = 0.5f;
    public const float RepeatInterval = 0.05f;

    private string _text = "";
    private string _original = "";
    private int _caret;
    private int _characterLimit;
    private TextLabel? _textComponent;
    private Graphic? _placeholder;
    private InputCaret? _caretGraphic;
    private bool _focused;
    private float _blinkStart;
    private KeyCode _repeatKey;
    private float _repeatAt;

    [TemplateIgnore]
    public InputFieldEvent OnValueChanged { get; } = new();

    [TemplateIgnore]
    public InputFieldEvent OnEndEdit { get; } = new();

    /// <summary>Per-character validator: (text, insertion index, character) → the character to insert or '\0'.</summary>
    [TemplateIgnore]
    public InputValidator? OnValidateInput { get; set; }

    public TextLabel? TextComponent
    {
        get => _textComponent;
        set
        {
            _textComponent = value;
            UpdateLabel();
        }
    }

    public Graphic? Placeholder
    {
        get => _placeholder;
        set
        {
            _placeholder = value;
            UpdateLabel();
        }
    }

    public InputContentType ContentType { get; set; }

    public InputLineType LineType { get; set; }

    public bool ReadOnly { get; set; }

    public char AsteriskChar { get; set; } = '*';

    /// <summary>Caret blinks per second (0: steady).</summary>
    public float CaretBlinkRate { get; set; } = 0.85f;

    public float CaretWidth { get; set; } = 2f;

    /// <summary>Colour of the caret; the text colour when unset.</summary>
    public Color? CaretColor { get; set; }

    /// <summary>Most characters (UTF-16 units) the text may hold; 0 means no limit. Setting it cuts the text.</summary>
    public int CharacterLimit
    {
        get => _characterLimit;
        set
        {
            _characterLimit = Math.Max(0, value);
            if (_characterLimit > 0 && _text.Length > _characterLimit) SetText(_text[.._characterLimit], true);
        }
    }

    public string Text
    {
        get => _text;
        set => SetText(value, true);
    }

    public bool IsFocused => _focused;

    public bool MultiLine => LineType != InputLineType.SingleLine;

    /// <summary>Caret index, 0..text length.</summary>
    [TemplateIgnore]
    public int CaretPosition
    {
        get => _caret;
        set
        {
            _caret = Math.Clamp(value, 0, _text.Length);
            _blinkStart = Now;
            UpdateCaret();
        }
    }

    private float Now => IsAttached ? World.Time.UnscaledTimeSinceStart : 0;

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (_characterLimit > 0 && value.Length > _characterLimit) value = value[.._characterLimit];
        if (value == _text)
        {
            UpdateLabel();
            return;
        }
        _text = value;
        _caret = Math.Clamp(_caret, 0, _text.Length);
        UpdateLabel();
        if (notify) OnValueChanged.Invoke(_text);
    }

    /// <summary>Focuses the field (caret at the end); it starts reading the keyboard next frame.</summary>
    public void ActivateInputField()
    {
        if (!IsActiveAndEnabled || !IsInteractable() || _focused) return;
        _focused = true;
        _original = _text;
        _caret = _text.Length;
        _blinkStart = Now;
        _repeatKey = KeyCode.None;
        if (EventSystem.For(World) is { AlreadySelecting: false } es && es.CurrentSelectedGameObject != SceneObject)
            es.SetSelectedGameObject(SceneObject);
        UpdateLabel();
    }

    /// <summary>Ends the edit: raises <see cref="OnEndEdit"/> with the text.</summary>
    public void DeactivateInputField()
    {
        if (!_focused) return;
        _focused = false;
        UpdateCaret();
        OnEndEdit.Invoke(_text);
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
        base.OnPointerDown(eventData);
        if (!_focused || eventData.Button != PointerButton.Left || _textComponent is not { RectTransform: { } rt } label) return;
        if (RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, eventData.Position, eventData.PressEventCamera, out var local))
            CaretPosition = label.GetCharacterIndexAt(local);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left) ActivateInputField();
    }

    public void OnSubmit(BaseEventData eventData)
    {
        if (_focused) DeactivateInputField();
        else ActivateInputField();
    }

    protected override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
        UpdateCaret();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateLabel();
    }

    /// <summary>The keyboard, every frame while selected.</summary>
    public void OnUpdateSelected(BaseEventData eventData)
    {
        if (!_focused || !IsAttached) return;
        var input = Input.For(World);
        var typed = input.InputString;
        bool changed = false;
        for (int i = 0; i < typed.Length && _focused; i++)
        {
            char c = typed[i];
            if (c == '\b') changed |= Backspace();
            else if (c is '\n' or '\r')
            {
                if (LineType == InputLineType.MultiLineNewline) changed |= Append('\n');
                else
                {
                    if (changed) OnValueChanged.Invoke(_text);
                    changed = false;
                    EndFromKeyboard();
                }
            }
            else if (!char.IsControl(c) || c == '\t') changed |= Append(c);
        }
        if (_focused)
        {
            if (input.GetKeyDown(KeyCode.Escape))
            {
                bool restored = _text != _original;
                _text = _original;
                _caret = Math.Min(_caret, _text.Length);
                UpdateLabel();
                if (restored) OnValueChanged.Invoke(_text);
                changed = false;
                EndFromKeyboard();
            }
            else
            {
                changed |= Keys(input);
            }
        }
        if (changed)
        {
            UpdateLabel();
            OnValueChanged.Invoke(_text);
        }
        eventData.Use();
    }

    private void EndFromKeyboard()
    {
        DeactivateInputField();
        if (EventSystem.For(World) is { AlreadySelecting: false } es && es.CurrentSelectedGameObject == SceneObject)
            es.SetSelectedGameObject(null);
    }

    private bool Keys(Input input)
    {
        bool changed = false;
        foreach (var key in (ReadOnlySpan<KeyCode>)[KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.Home, KeyCode.End, KeyCode.Delete])
        {
            if (!Repeats(input, key)) continue;
            switch (key)
            {
                case KeyCode.LeftArrow:
                    MoveCaret(-1);
                    break;
                case KeyCode.RightArrow:
                    MoveCaret(1);
                    break;
                case KeyCode.Home:
                    CaretPosition = 0;
                    break;
                case KeyCode.End:
                    CaretPosition = _text.Length;
                    break;
                case KeyCode.Delete:
                    changed |= DeleteForward();
                    break;
            }
        }
        return changed;
    }

    /// <summary>A key pressed this frame, or held long enough to repeat.</summary>
    private bool Repeats(Input input, KeyCode key)
    {
        float now = Now;
        if (input.GetKeyDown(key))
        {
            _repeatKey = key;
            _repeatAt = now + RepeatDelay;
            return true;
        }
        if (_repeatKey != key || !input.GetKey(key)) return false;
        if (now < _repeatAt) return false;
        _repeatAt = now + RepeatInterval;
        return true;
    }

    private void MoveCaret(int direction)
    {
        int c = _caret + direction;
        // keep surrogate pairs together
        if (direction < 0 && c > 0 && char.IsLowSurrogate(_text[c]) && char.IsHighSurrogate(_text[c - 1])) c--;
        if (direction > 0 && c < _text.Length && c > 0 && char.IsLowSurrogate(_text[c]) && char.IsHighSurrogate(_text[c - 1])) c++;
        CaretPosition = c;
    }

    private bool Backspace()
    {
        if (ReadOnly || _caret == 0) return false;
        int n = _caret >= 2 && char.IsLowSurrogate(_text[_caret - 1]) && char.IsHighSurrogate(_text[_caret - 2]) ? 2 : 1;
        _text = _text.Remove(_caret - n, n);
        _caret -= n;
        _blinkStart = Now;
        return true;
    }

    private bool DeleteForward()
    {
        if (ReadOnly || _caret >= _text.Length) return false;
        int n = _caret + 1 < _text.Length && char.IsHighSurrogate(_text[_caret]) && char.IsLowSurrogate(_text[_caret + 1]) ? 2 : 1;
        _text = _text.Remove(_caret, n);
        _blinkStart = Now;
        return true;
    }

    /// <summary>Validates and inserts one character at the caret; false when it was dropped.</summary>
    private bool Append(char c)
    {
        if (ReadOnly) return false;
        if (c == '\t' && !MultiLine) return false;
        if (OnValidateInput is { } validate)
        {
            try
            {
                c = validate(_text, _caret, c);
            }
            catch (Exception e)
            {
                Log.Exception(e);
                return false;
            }
        }
        else
        {
            c = ValidateByContentType(_text, _caret, c);
        }
        if (c == '\0') return false;
        if (_characterLimit > 0 && _text.Length >= _characterLimit) return false;
        _text = _text.Insert(_caret, c.ToString());
        _caret++;
        _blinkStart = Now;
        return true;
    }

    private char ValidateByContentType(string text, int pos, char c)
    {
        switch (ContentType)
        {
            case InputContentType.IntegerNumber:
                if (char.IsAsciiDigit(c)) return c;
                return c == '-' && pos == 0 && !text.Contains('-') ? c : '\0';
            case InputContentType.DecimalNumber:
                if (char.IsAsciiDigit(c)) return c;
                if (c == '-' && pos == 0 && !text.Contains('-')) return c;
                return c == '.' && !text.Contains('.') ? c : '\0';
            case InputContentType.Alphanumeric:
                return char.IsAsciiLetterOrDigit(c) ? c : '\0';
            default:
                return c;
        }
    }

    private string Shown()
    {
        if (ContentType != InputContentType.Password) return _text;
        var sb = new StringBuilder(_text.Length);
        for (int i = 0; i < _text.Length; i++)
        {
            if (char.IsLowSurrogate(_text[i]) && i > 0 && char.IsHighSurrogate(_text[i - 1])) sb.Append('\u200B'); // keeps indices aligned
            else sb.Append(AsteriskChar);
        }
        return sb.ToString();
    }

    private void UpdateLabel()
    {
        if (_textComponent is { IsGone: false } label) label.Text = Shown();
        if (_placeholder is { IsGone: false } p) p.Enabled = _text.Length == 0;
        UpdateCaret();
    }

    protected override void OnLateUpdate()
    {
        base.OnLateUpdate();
        if (_focused) UpdateCaret();
    }

    private void UpdateCaret()
    {
        if (!IsAttached) return;
        if (!_focused || _textComponent is not { IsGone: false, RectTransform: { } rt } label)
        {
            if (_caretGraphic is { IsGone: false } off) off.Show(false, default, Color.Clear, 0);
            return;
        }
        var caret = _caretGraphic is { IsGone: false } existing ? existing : _caretGraphic = MakeCaret(rt);
        bool visible = CaretBlinkRate <= 0 || ((int)((Now - _blinkStart) * CaretBlinkRate * 2) & 1) == 0;
        caret.Show(visible, label.GetCaretRect(_caret), CaretColor ?? label.Color, CaretWidth);
    }

    private InputCaret MakeCaret(RectTransform textRect)
    {
        for (int i = 0; i < textRect.SceneObject.Children.Count; i++)
            if (textRect.SceneObject.Children[i].GetComponent<InputCaret>() is { } found) return found;
        var o = new SceneObject("Caret", textRect.SceneObject, rect: true) { Layer = textRect.SceneObject.Layer };
        var rt = (RectTransform)o.Transform;
        rt.Pivot = textRect.Pivot;
        rt.Stretch();
        var caret = o.AddComponent<InputCaret>();
        caret.RaycastTarget = false;
        return caret;
    }
}

/// <summary>The caret of an <see cref="InputField"/>: a thin bar at a rect of its text (same local space).</summary>
public sealed class InputCaret : MaskableGraphic
{
    private bool _visible;
    private RectF _at;
    private float _width;

    internal void Show(bool visible, RectF at, Color color, float width)
    {
        if (_visible == visible && _at == at && Color == color && _width == width) return;
        _visible = visible;
        _at = at;
        _width = width;
        Color = color;
        SetVerticesDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        if (!_visible || _at.Height <= 0) return;
        float w = MathF.Max(1, _width);
        vh.AddQuad(new Vector2(_at.X - w * 0.5f, _at.Y), new Vector2(_at.X + w * 0.5f, _at.YMax), new Vector4(0, 0, 1, 1), Color);
    }
}
