using System.Globalization;
using QuorelCode.Engine;

namespace QuorelCode.Game;

#pragma warning disable IDE1006 // lower-case members keep the names the game code uses

/// <summary>
/// The texts of the current language. Chooses the language at start, switches it on request (loading
/// "string_{code}" from the "lang" asset label), and tells the labels when the language or its font set
/// changes. One per run: it lives on a node that survives scene switches.
/// </summary>
public sealed class I18N : Component
{
    /// <summary>The setting that stores the chosen language's name.</summary>
    public const string GAME_LANG = "game_language";

    /// <summary>The asset label (folder under assets/) of the language files.</summary>
    public const string LanguageLabel = "lang";

    /// <summary>Logged when a language has no file; the previous texts stay.</summary>
    public const string MissingFileError = "没有该语言的本地化文件！";

    private static I18N? _instance;

    private readonly LanguageCode _defaultLang = LanguageCode.EN;
    private LanguageCode _gameLang = LanguageCode.EN;
    private Dictionary<string, string> dict = new(StringComparer.Ordinal);
    private bool _useCustomFonts = true;
    private List<I18NFonts> _langFonts = [.. I18NFonts.GameDefaults];
    private I18NFonts? _currentCustomFont;
    private int _switchGeneration;

    /// <summary>Called with the new language once its texts are in place.</summary>
    public static event Action<LanguageCode>? OnLanguageChanged;

    /// <summary>Called with the new language's font set (null when it has none) after a switch, when font sets are used.</summary>
    public static event Action<I18NFonts?>? OnFontChanged;

    /// <summary>The component: the one in the scene (or kept across scenes), else a new one on a node that survives scene switches.</summary>
    public static I18N instance
    {
        get
        {
            if (_instance != null && !_instance.IsDestroyed && Node.IsAlive(_instance.Node))
            {
                return _instance;
            }

            _instance = FindInScene() ?? CreateNode();
            return _instance;
        }
    }

    public LanguageCode gameLang => _gameLang;

    public bool useCustomFonts
    {
        get => _useCustomFonts;
        set => _useCustomFonts = value;
    }

    /// <summary>The current language's font set when font sets are used, else null.</summary>
    public I18NFonts? customFont => _useCustomFonts ? _currentCustomFont : null;

    /// <summary>The per-language font sets (the first set of a language wins).</summary>
    public IList<I18NFonts> langFonts
    {
        get => _langFonts;
        set => _langFonts = value == null ? [] : [.. value];
    }

    /// <summary>The fallback language.</summary>
    public LanguageCode defaultLang => _defaultLang;

    /// <summary>Number of texts of the current language.</summary>
    public int Count => dict.Count;

    /// <summary>True when the current language has a text for the key.</summary>
    public bool HasKey(string key) => !string.IsNullOrEmpty(key) && dict.ContainsKey(key);

    /// <summary>
    /// Chooses the start language: the stored choice, else one from the device's language; a name that
    /// is not a language falls back to English.
    /// </summary>
    public async Task Init()
    {
        var name = PlayerPrefs.HasKey(GAME_LANG) ? PlayerPrefs.GetString(GAME_LANG) : FromSystemLanguage(Application.systemLanguage);
        if (!await setLanguage(name ?? ""))
        {
            await setLanguage(_defaultLang);
        }
    }

    /// <summary>
    /// The language a device language starts in, or null for "none". Hindi counts as unrecognised: the
    /// phone platforms report Hindi devices that way, and Hindi is why the game starts those in HI.
    /// </summary>
    public static string? FromSystemLanguage(SystemLanguage language) => language switch
    {
        SystemLanguage.Arabic => nameof(LanguageCode.AR),
        SystemLanguage.English or SystemLanguage.German or SystemLanguage.Polish or SystemLanguage.Spanish
            or SystemLanguage.ChineseSimplified or SystemLanguage.ChineseTraditional => nameof(LanguageCode.EN),
        SystemLanguage.French => nameof(LanguageCode.FR),
        SystemLanguage.Indonesian => nameof(LanguageCode.IDN),
        SystemLanguage.Unknown or SystemLanguage.Hindi => nameof(LanguageCode.HI),
        _ => null,
    };

    /// <summary>The code of that exact name ("EN", "AR", ...), or null for an empty name or one that is not a code.</summary>
    public static LanguageCode? ParseCode(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }

        foreach (var code in Enum.GetValues<LanguageCode>())
        {
            if (string.Equals(code.ToString(), name, StringComparison.Ordinal))
            {
                return code;
            }
        }

        return null;
    }

    /// <summary>Switches to the language of that name; false (and nothing changes) when the name is empty or not a code.</summary>
    public async Task<bool> setLanguage(string name)
    {
        if (ParseCode(name) is not { } code)
        {
            return false;
        }

        await setLanguage(code);
        return true;
    }

    /// <summary>
    /// Switches the language: stores its name, loads its file and, once loaded, tells the listeners.
    /// When switches overlap only the last one finishes.
    /// </summary>
    public async Task setLanguage(LanguageCode code)
    {
        var generation = ++_switchGeneration;
        _gameLang = code;
        PlayerPrefs.SetString(GAME_LANG, code.ToString());
        var texts = await ReadLanguage(code);
        if (generation != _switchGeneration)
        {
            return;
        }

        if (texts != null)
        {
            dict = texts;
        }

        OnLanguageChanged?.Invoke(code);
        if (_useCustomFonts)
        {
            _currentCustomFont = _langFonts.FirstOrDefault(f => f.lang == code);
            OnFontChanged?.Invoke(_currentCustomFont);
        }
    }

    /// <summary>The text of the key, or "" for an empty or unknown key.</summary>
    public string getValue(string key) => getValue(key, null);

    /// <summary>
    /// The text of the key. "\n" becomes a line break, with or without parameters; with parameters
    /// {0}, {1}... take them, without, braces stay as stored. Arabic texts come with Eastern Arabic digits.
    /// </summary>
    public string getValue(string key, params object?[]? parameters)
    {
        if (string.IsNullOrEmpty(key) || !dict.TryGetValue(key, out var value))
        {
            return "";
        }

        value = value.Replace("\\n", "\n", StringComparison.Ordinal);
        if (parameters is { Length: > 0 })
        {
            try
            {
                value = string.Format(CultureInfo.InvariantCulture, value, parameters);
            }
            catch (FormatException e)
            {
                Debug.LogError($"text '{key}' of {_gameLang} does not fit {parameters.Length} parameter(s): {e.Message}");
            }
        }

        return _gameLang == LanguageCode.AR ? ArabicShaper.Shape(value) : value;
    }

    internal static void ResetForTests()
    {
        _instance = null;
        OnLanguageChanged = null;
        OnFontChanged = null;
    }

    protected override void Awake()
    {
        if (_instance == null || _instance.IsDestroyed)
        {
            _instance = this;
        }
    }

    protected override void OnDestroy()
    {
        if (_instance == this)
        {
            _instance = null;
        }
    }

    /// <summary>The texts of the language's file, or null (logged) when it has none.</summary>
    private static async Task<Dictionary<string, string>?> ReadLanguage(LanguageCode code)
    {
        var name = "string_" + code;
        var location = AssetDatabase.Locations(LanguageLabel).FirstOrDefault(l => l.Name == name && l.ResourceType == AssetType.TextAsset);
        if (location == null)
        {
            Debug.LogError($"{MissingFileError} ({name})");
            return null;
        }

        var handle = await AssetDatabase.LoadAsync(location);
        try
        {
            var text = handle.TextAssets.FirstOrDefault();
            if (text == null)
            {
                Debug.LogError($"{MissingFileError} ({name})");
                return null;
            }

            var problems = new List<string>();
            var texts = LanguageFile.Parse(text.Text, problems);
            foreach (var p in problems)
            {
                Debug.LogError($"{name}: {p}");
            }

            return texts;
        }
        finally
        {
            AssetDatabase.Release(handle);
        }
    }

    private static I18N? FindInScene()
    {
        if (!EngineHost.HasCurrent)
        {
            return null;
        }

        var scenes = SceneManager.Instance;
        return scenes.PersistentRoot.GetComponentInChildren<I18N>(includeInactive: true)
            ?? scenes.ActiveScene?.Root.GetComponentInChildren<I18N>(includeInactive: true);
    }

    private static I18N CreateNode()
    {
        var node = new Node(nameof(I18N));
        if (EngineHost.HasCurrent)
        {
            SceneManager.Instance.DontDestroyOnLoad(node);
        }

        var i18n = node.AddComponent<I18N>();
        _instance ??= i18n;
        return i18n;
    }
}
