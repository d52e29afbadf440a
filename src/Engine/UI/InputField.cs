using System.Globalization;
using System.Text;

namespace QuorelCode.Engine;

#pragma warning disable IDE1006 // lower-case members keep the names the game code uses

/// <summary>
/// A one-line text entry. A tap gives it keyboard focus (caret at the end, blinking); typed characters
/// are inserted at the caret, Backspace/Delete remove, Left/Right/Home/End move the caret. Enter, or a
/// tap anywhere else, ends editing (<see cref="onEndEdit"/>); Escape ends it and restores the old text.
/// </summary>
public sealed class InputField : Selectable, ISelectHandler, IDeselectHandler, IDrawable
{
    public enum ContentType
    {
        Standard,

        /// <summary>Digits with an optional leading minus.</summary>
        IntegerNumber,

        /// <summary>Letters, single spaces and apostrophes; each word starts with a capital.</summary>
        Name,
    }

    private string _text = "";
    private string _original = "";
    private int _caret;
    private double _blinkStart;
    private CompRef<Text> _textComponent;
    private CompRef<Graphic> _placeholder;

    // Caret x cache (measuring needs the rasteriser, so only drawing asks for it).
    private string? _caretText;
    private int _caretIndex = -1;
    private TextStyle _caretStyle;
    private float _caretPrefix;
    private float _caretTotal;

    public UIEvent<string> onValueChanged { get; private set; } = new();

    /// <summary>Called with the text when editing ends.</summary>
    public UIEvent<string> onEndEdit { get; private set; } = new();

    public string text
    {
        get => _text;
        set => SetText(value, true);
    }

    /// <summary>The text that shows what is typed.</summary>
    public Text? textComponent
    {
        get => _textComponent.Get();
        set
        {
            _textComponent.Set(value);
            Refresh();
        }
    }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? placeholder
    {
        get => _placeholder.Get();
        set
        {
            _placeholder.Set(value);
            Refresh();
        }
    }

    /// <summary>Most characters accepted; 0 means no limit.</summary>
    public int characterLimit { get; set; }

    public ContentType contentType { get; set; }

    public Color caretColor { get; set; } = new(0.2f, 0.2f, 0.2f, 1f);

    public float caretWidth { get; set; } = 2f;

    /// <summary>Blinks per second.</summary>
    public float caretBlinkRate { get; set; } = 0.85f;

    public bool isFocused { get; private set; }

    public int caretPosition
    {
        get => _caret;
        set
        {
            _caret = Math.Clamp(value, 0, _text.Length);
            _blinkStart = Time.UnscaledTime;
        }
    }

    /// <summary>Whether the caret is drawn this frame (focused and in the visible half of its blink).</summary>
    public bool IsCaretVisible
    {
        get
        {
            if (!isFocused)
            {
                return false;
            }

            var period = 1.0 / Math.Max(0.01f, caretBlinkRate);
            return (Time.UnscaledTime - _blinkStart) % period < period / 2;
        }
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    /// <summary>Gives the field keyboard focus.</summary>
    public void ActivateInputField()
    {
        if (EventSystem.CurrentSelected != Node)
        {
            EventSystem.SetSelected(Node);
        }

        if (!isFocused && IsInteractable())
        {
            isFocused = true;
            _original = _text;
            caretPosition = _text.Length;
        }
    }

    /// <summary>Ends editing (onEndEdit is called once).</summary>
    public void DeactivateInputField()
    {
        if (!isFocused)
        {
            return;
        }

        isFocused = false;
        if (EventSystem.CurrentSelected == Node)
        {
            EventSystem.SetSelected(null);
        }

        onEndEdit.Invoke(_text);
    }

    public void OnSelect() => ActivateInputField();

    public void OnDeselect() => DeactivateInputField();

    protected override void OnEnable() => Refresh();

    protected override void OnDisable()
    {
        base.OnDisable();
        DeactivateInputField();
    }

    protected override void Update()
    {
        if (!isFocused)
        {
            return;
        }

        if (!IsInteractable())
        {
            DeactivateInputField();
            return;
        }

        foreach (var r in Input.inputString.EnumerateRunes())
        {
            Insert(r);
        }

        if (Input.GetKeyRepeat(Key.Backspace) && _caret > 0)
        {
            var n = _caret >= 2 && char.IsSurrogatePair(_text[_caret - 2], _text[_caret - 1]) ? 2 : 1;
            _caret -= n;
            SetText(_text.Remove(_caret, n), true);
        }

        if (Input.GetKeyRepeat(Key.Delete) && _caret < _text.Length)
        {
            var n = _caret + 1 < _text.Length && char.IsSurrogatePair(_text[_caret], _text[_caret + 1]) ? 2 : 1;
            SetText(_text.Remove(_caret, n), true);
        }

        if (Input.GetKeyRepeat(Key.Left) && _caret > 0)
        {
            caretPosition = _caret >= 2 && char.IsSurrogatePair(_text[_caret - 2], _text[_caret - 1]) ? _caret - 2 : _caret - 1;
        }

        if (Input.GetKeyRepeat(Key.Right) && _caret < _text.Length)
        {
            caretPosition = _caret + 1 < _text.Length && char.IsSurrogatePair(_text[_caret], _text[_caret + 1]) ? _caret + 2 : _caret + 1;
        }

        if (Input.GetKeyDown(Key.Home))
        {
            caretPosition = 0;
        }

        if (Input.GetKeyDown(Key.End))
        {
            caretPosition = _text.Length;
        }

        if (Input.GetKeyDown(Key.Escape))
        {
            SetText(_original, true);
            DeactivateInputField();
        }
        else if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.KeypadEnter))
        {
            DeactivateInputField();
        }
    }

    private void Insert(Rune r)
    {
        var s = r.ToString();
        if (characterLimit > 0 && _text.Length + s.Length > characterLimit)
        {
            return;
        }

        var prev = _caret > 0 ? _text[_caret - 1] : '\0';
        switch (contentType)
        {
            case ContentType.IntegerNumber:
                var minusOk = r.Value == '-' && _caret == 0 && !_text.StartsWith('-');
                if (!minusOk && !Rune.IsDigit(r))
                {
                    return;
                }

                if (_caret == 0 && _text.StartsWith('-'))
                {
                    return;
                }

                break;
            case ContentType.Name:
                if (Rune.IsLetter(r))
                {
                    s = prev is '\0' or ' ' ? s.ToUpper(CultureInfo.CurrentCulture) : s.ToLower(CultureInfo.CurrentCulture);
                }
                else if (r.Value == ' ')
                {
                    var next = _caret < _text.Length ? _text[_caret] : '\0';
                    if (prev is '\0' or ' ' || next == ' ')
                    {
                        return;
                    }
                }
                else if (r.Value != '\'' || prev is '\0' or ' ' or '\'')
                {
                    return;
                }

                break;
        }

        var at = _caret;
        _caret += s.Length;
        SetText(_text.Insert(at, s), true);
    }

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (characterLimit > 0 && value.Length > characterLimit)
        {
            value = value[..characterLimit];
        }

        var changed = value != _text;
        _text = value;
        _caret = Math.Clamp(_caret, 0, _text.Length);
        _blinkStart = Time.UnscaledTime;
        Refresh();
        if (changed && notify)
        {
            onValueChanged.Invoke(_text);
        }
    }

    private void Refresh()
    {
        if (textComponent is { } t)
        {
            t.text = _text;
        }

        if (placeholder is { } p)
        {
            p.Enabled = _text.Length == 0;
        }
    }

    /// <summary>Draws the caret beside the typed text (single line, measured through the rasteriser).</summary>
    public void Draw(DrawList list)
    {
        var t = textComponent;
        if (!IsCaretVisible || t == null || !t.Node.ActiveInHierarchy)
        {
            return;
        }

        var style = t.Style;
        if (_caretText != _text || _caretIndex != _caret || _caretStyle != style)
        {
            _caretPrefix = _caret == 0 ? 0 : TextSystem.Rasterizer.Measure(_text[.._caret], style, 0).X;
            _caretTotal = _text.Length == 0 ? 0 : TextSystem.Rasterizer.Measure(_text, style, 0).X;
            _caretText = _text;
            _caretIndex = _caret;
            _caretStyle = style;
        }

        var r = t.Node.LocalRect;
        var start = Text.HorizontalPart(style.Alignment) switch
        {
            0 => r.X,
            1 => r.X + (r.Width - _caretTotal) / 2,
            _ => r.XMax - _caretTotal,
        };
        var h = style.Size * 1.2f;
        var y = Text.VerticalPart(style.Alignment) switch
        {
            0 => r.YMax - h,
            1 => r.Y + (r.Height - h) / 2,
            _ => r.Y,
        };
        var x = start + _caretPrefix;
        QuadWriter.AddRect(list, null, new Rect(x - caretWidth / 2, y, caretWidth, h), t.Node.LocalToWorld, System.Numerics.Vector2.Zero, System.Numerics.Vector2.One, caretColor);
    }

    protected internal override Component? CloneInto(Node target, Func<Node?, Node?> remap)
    {
        var f = (InputField)base.CloneInto(target, remap)!;
        f.onValueChanged = new UIEvent<string>();
        f.onEndEdit = new UIEvent<string>();
        f._textComponent = _textComponent.Remap(remap);
        f._placeholder = _placeholder.Remap(remap);
        f.isFocused = false;
        f._caretText = null;
        return f;
    }
}
