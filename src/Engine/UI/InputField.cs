using System.Globalization;
using System.Text;

namespace QuorelCode.Engine;

#pragma warning disable IDE1006 // lower-case members keep the names the game code uses

/// <summary>
/// A one-line text entry. A tap gives it keyboard focus (caret at the end, blinking); typed characters
/// are inserted at the caret, Backspace/Delete remove, Left/Right/Home/End move the caret. Enter, or a
/// tap anywhere else, ends editing (<see cref="onEndEdit"/>); Escape ends it and restores the old text.
/// Any script can be typed: the caret steps over whole characters as a reader sees them (a letter with
/// its marks, a surrogate pair), Backspace takes back the last code point typed (so a Devanagari vowel
/// sign or an Arabic vowel mark goes before its letter), and in right-to-left text the caret runs from
/// the right.
/// </summary>
public sealed class InputField : Selectable, ISelectHandler, IDeselectHandler, IDrawable
{
    public enum ContentType
    {
        Standard,

        /// <summary>Digits with an optional leading minus.</summary>
        IntegerNumber,

        /// <summary>
        /// Letters with their combining marks and joiners, single spaces and apostrophes; each word starts
        /// with a capital in scripts that have capitals.
        /// </summary>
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
    private bool _caretRightToLeft;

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

    /// <summary>
    /// Most characters accepted, counted as a reader sees them (a letter with its marks is one); 0 means
    /// no limit.
    /// </summary>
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
            // One code point: a mark typed after its letter is taken back alone.
            var n = _caret >= 2 && char.IsSurrogatePair(_text[_caret - 2], _text[_caret - 1]) ? 2 : 1;
            _caret -= n;
            SetText(_text.Remove(_caret, n), true);
        }

        if (Input.GetKeyRepeat(Key.Delete) && _caret < _text.Length)
        {
            SetText(_text.Remove(_caret, NextBoundary(_text, _caret) - _caret), true);
        }

        // The arrows move the caret the way they point: in right-to-left text Left goes on to the next character.
        var rightToLeft = IsRightToLeft(_text);
        if (Input.GetKeyRepeat(rightToLeft ? Key.Right : Key.Left) && _caret > 0)
        {
            caretPosition = PreviousBoundary(_text, _caret);
        }

        if (Input.GetKeyRepeat(rightToLeft ? Key.Left : Key.Right) && _caret < _text.Length)
        {
            caretPosition = NextBoundary(_text, _caret);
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
                else if (IsMarkOrJoiner(r))
                {
                    // Vowel signs, viramas, harakat and joiners belong to the letter before them.
                    if (_caret == 0 || !IsLetterOrMark(Rune.GetRuneAt(_text, PreviousCodePoint(_text, _caret))))
                    {
                        return;
                    }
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

        var inserted = _text.Insert(_caret, s);
        if (characterLimit > 0 && CountCharacters(inserted) > characterLimit)
        {
            return;
        }

        _caret += s.Length;
        SetText(inserted, true);
    }

    /// <summary>Characters as a reader counts them: text elements (a letter with its marks, a surrogate pair).</summary>
    public static int CountCharacters(string text) => new StringInfo(text).LengthInTextElements;

    /// <summary>The text cut to its first <paramref name="limit"/> characters as a reader counts them.</summary>
    public static string Truncate(string text, int limit)
    {
        var info = new StringInfo(text);
        return info.LengthInTextElements <= limit ? text : info.SubstringByTextElements(0, limit);
    }

    private static bool IsMarkOrJoiner(Rune r) =>
        Rune.GetUnicodeCategory(r) is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark
        || r.Value is 0x200C or 0x200D;

    private static bool IsLetterOrMark(Rune r) => Rune.IsLetter(r) || IsMarkOrJoiner(r);

    /// <summary>Start of the code point that ends at i.</summary>
    private static int PreviousCodePoint(string s, int i) => i >= 2 && char.IsSurrogatePair(s[i - 2], s[i - 1]) ? i - 2 : i - 1;

    /// <summary>The end of the text element that starts at or contains i.</summary>
    private static int NextBoundary(string s, int i)
    {
        var at = 0;
        while (at < s.Length)
        {
            var next = at + StringInfo.GetNextTextElementLength(s, at);
            if (next > i)
            {
                return next;
            }

            at = next;
        }

        return s.Length;
    }

    /// <summary>The start of the text element before i.</summary>
    private static int PreviousBoundary(string s, int i)
    {
        var at = 0;
        while (at < s.Length)
        {
            var next = at + StringInfo.GetNextTextElementLength(s, at);
            if (next >= i)
            {
                return at;
            }

            at = next;
        }

        return 0;
    }

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (characterLimit > 0)
        {
            value = Truncate(value, characterLimit);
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
            _caretRightToLeft = IsRightToLeft(_text);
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

        // A right-to-left line starts at its right end, so the typed part grows leftwards from there.
        var h = style.Size * 1.2f;
        var y = Text.VerticalPart(style.Alignment) switch
        {
            0 => r.YMax - h,
            1 => r.Y + (r.Height - h) / 2,
            _ => r.Y,
        };
        var x = _caretRightToLeft ? start + _caretTotal - _caretPrefix : start + _caretPrefix;
        QuadWriter.AddRect(list, null, new Rect(x - caretWidth / 2, y, caretWidth, h), t.Node.LocalToWorld, System.Numerics.Vector2.Zero, System.Numerics.Vector2.One, caretColor);
    }

    /// <summary>True when the first letter that has a direction reads right to left (as the text layout decides a paragraph).</summary>
    public static bool IsRightToLeft(string text)
    {
        foreach (var r in text.EnumerateRunes())
        {
            switch (TextScript.Classify(r))
            {
                case BidiClass.R:
                    return true;
                case BidiClass.L:
                    return false;
            }
        }

        return false;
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
