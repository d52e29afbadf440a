using QuorelCode.Engine;

namespace QuorelCode.Game;

#pragma warning disable IDE1006 // lower-case members keep the names the game code uses

/// <summary>
/// A text label that translates itself and follows language and font changes. A key starting with "^"
/// (or one set from code or a layout) is fixed and translated again on every change; any other label
/// takes whatever it currently shows as its key, unless what it shows is its own last translation, so
/// a language switch translates the same key again instead of looking up the translated text.
/// </summary>
public abstract class I18NLabel : Component
{
    private string _key = "";
    private bool _isValidKey;
    private object?[]? _params;
    private bool _dontOverwrite;

    private bool _initialised;
    private Text? _text;

    // The text this label last put up; finding it still there means the key has not changed.
    private string? _shown;
    private string? _defaultFont;
    private float _defaultLineSpacing = 1f;
    private float _defaultFontSize;
    private TextAlignment _defaultAlignment;

    /// <summary>The key; setting it fixes it and translates the label.</summary>
    public string key
    {
        get => _key;
        set
        {
            _key = value ?? "";
            _isValidKey = true;
            if (IsActiveAndEnabled)
            {
                updateTranslation(false);
            }
        }
    }

    /// <summary>True when the key is fixed (not re-read from the label's text).</summary>
    public bool isValidKey => _isValidKey;

    /// <summary>Format parameters for {0}, {1}...; setting them translates the label again.</summary>
    public object?[]? parameters
    {
        get => _params;
        set
        {
            _params = value;
            if (IsActiveAndEnabled)
            {
                updateTranslation(false);
            }
        }
    }

    /// <summary>Keep the label's own font, spacing, size and alignment whatever the language.</summary>
    public bool dontOverwrite
    {
        get => _dontOverwrite;
        set => _dontOverwrite = value;
    }

    /// <summary>The text component this label drives (found on the node when it first becomes active).</summary>
    public Text? text => _text;

    protected override bool WantsUpdate => false;

    /// <summary>Re-reads the key from the label's current text when asked, then translates.</summary>
    public void updateTranslation(bool invalidateKey)
    {
        if (_text == null)
        {
            return;
        }

        if (invalidateKey && !(_shown != null && _text.text == _shown))
        {
            ReadKeyFromText();
        }

        var i18n = I18N.instance;
        var lookup = _key.StartsWith('^') && !i18n.HasKey(_key) ? _key[1..] : _key;
        _text.text = i18n.getValue(lookup, _params);
        _shown = _text.text;
    }

    protected override void OnEnable()
    {
        if (!_initialised)
        {
            Initialise();
        }

        updateTranslation(!_isValidKey);
    }

    protected override void OnDestroy()
    {
        I18N.OnLanguageChanged -= OnLanguageChanged;
        I18N.OnFontChanged -= OnFontChanged;
    }

    /// <summary>Where the font set's alignment goes; given the label's own alignment and the set's.</summary>
    protected abstract TextAlignment AlignmentFor(TextAlignment defaultAlignment, I18NAlignment alignment);

    protected override Component? CloneInto(Node target, Func<Node?, Node?> remap)
    {
        var c = (I18NLabel)base.CloneInto(target, remap)!;
        c._initialised = false;
        c._text = null;
        c._shown = null;
        c._params = _params?.ToArray();
        return c;
    }

    private void Initialise()
    {
        _initialised = true;
        _text = Node.GetComponent<Text>();
        if (_text == null)
        {
            Debug.LogError($"{GetType().Name} on {Node.Path} has no Text to translate");
            return;
        }

        _defaultFont = _text.font;
        _defaultLineSpacing = _text.lineSpacing;
        _defaultFontSize = _text.fontSize;
        _defaultAlignment = _text.alignment;
        if (!_isValidKey)
        {
            ReadKeyFromText();
        }

        var i18n = I18N.instance;
        if (i18n.useCustomFonts)
        {
            OnFontChanged(i18n.customFont);
        }

        I18N.OnLanguageChanged += OnLanguageChanged;
        I18N.OnFontChanged += OnFontChanged;
    }

    private void ReadKeyFromText()
    {
        _key = _text?.text ?? "";
        if (_key.StartsWith('^'))
        {
            _isValidKey = true;
        }
    }

    private void OnLanguageChanged(LanguageCode code)
    {
        if (IsActiveAndEnabled)
        {
            updateTranslation(!_isValidKey);
        }
    }

    private void OnFontChanged(I18NFonts? set)
    {
        if (_dontOverwrite || _text == null)
        {
            return;
        }

        if (set == null)
        {
            _text.font = _defaultFont;
            _text.lineSpacing = _defaultLineSpacing;
            _text.fontSize = _defaultFontSize;
            _text.alignment = _defaultAlignment;
            return;
        }

        _text.font = set.font ?? _defaultFont;
        _text.lineSpacing = set.customLineSpacing ? set.lineSpacing : _defaultLineSpacing;

        // Whole-number sizes, as the label sizes are authored.
        var size = (int)_defaultFontSize;
        _text.fontSize = set.customFontSizeOffset ? size + size * set.fontSizeOffsetPercent / 100 : _defaultFontSize;
        _text.alignment = set.customAlignment ? AlignmentFor(_defaultAlignment, set.alignment) : _defaultAlignment;
    }

    /// <summary>0 left, 1 centre, 2 right.</summary>
    protected static int Horizontal(TextAlignment a) => (int)a % 3;

    /// <summary>The alignment at the same height with the given horizontal part.</summary>
    protected static TextAlignment WithHorizontal(TextAlignment a, int horizontal) => (TextAlignment)((int)a / 3 * 3 + horizontal);
}

/// <summary>A user-interface label: a set's alignment only moves texts anchored left or right, never centred ones.</summary>
public sealed class I18NText : I18NLabel
{
    protected override TextAlignment AlignmentFor(TextAlignment defaultAlignment, I18NAlignment alignment)
    {
        var h = Horizontal(defaultAlignment);
        if (h == 1 || alignment == I18NAlignment.Center)
        {
            return defaultAlignment;
        }

        return WithHorizontal(defaultAlignment, (int)alignment);
    }
}

/// <summary>A label drawn in the world (board, bottles): a set's alignment applies as given.</summary>
public sealed class I18NTextMesh : I18NLabel
{
    protected override TextAlignment AlignmentFor(TextAlignment defaultAlignment, I18NAlignment alignment) =>
        WithHorizontal(defaultAlignment, (int)alignment);
}
