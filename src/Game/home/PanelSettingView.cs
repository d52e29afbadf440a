using QuorelCode.Engine;
using QuorelCode.Game.Data;
using QuorelCode.Game.Network;

namespace QuorelCode.Game;

/// <summary>
/// "PanelSetting": the sound and notification switches, stored the moment they change, the four
/// quick language choices of "languageGroup" and the button to the full language list. A language
/// chosen here is applied when the panel closes, and only when the player picked one that is not
/// the current language: the group showing nothing, or a choice left from before, never switches.
/// </summary>
public sealed class PanelSettingView : LocalizedPanel
{
    /// <summary>The quick choices: toggle name and language.</summary>
    public static readonly IReadOnlyList<(string Toggle, LanguageCode Code)> LanguageToggles =
    [
        ("toggleEn", LanguageCode.EN),
        ("toggleHI", LanguageCode.HI),
        ("toggleAr", LanguageCode.AR),
        ("toggleFr", LanguageCode.FR),
    ];

    private readonly Dictionary<Toggle, LanguageCode> _languages = new();
    private Toggle? _sound;
    private Toggle? _notification;
    private ToggleGroup? _languageGroup;
    private LanguageCode? _picked;
    private bool _syncing;

    /// <summary>The language the player picked during this opening, if any.</summary>
    public LanguageCode? PickedLanguage => _picked;

    public override void initViewData()
    {
        base.initViewData();
        Label("text_title", "settings");
        Label("toggleSound/text_sound", "sound");
        Label("text_notifi", "notificationon");
        Label("btn_language/text_language", "language");
        GetChild<Button>("btn_close")?.onClick.AddListener(() => CloseDialog().Forget());
        GetChild<Button>("btn_language")?.onClick.AddListener(OnClickLanguage);

        _sound = GetChild<Toggle>("toggleSound");
        _notification = GetChild<Toggle>("Toggle_notification");
        _sound?.onValueChanged.AddListener(OnToggleSound);
        _notification?.onValueChanged.AddListener(OnToggleNotif);

        _languageGroup = GetChild<ToggleGroup>("languageGroup");
        foreach (var (name, code) in LanguageToggles)
        {
            if (GetChild<Toggle>("languageGroup/" + name) is not { } toggle)
            {
                continue;
            }

            _languages[toggle] = code;
            toggle.onValueChanged.AddListener(on =>
            {
                if (on && !_syncing)
                {
                    _picked = code;
                }
            });
            if (code != LanguageCode.AR)
            {
                SetName(toggle, code);
            }
        }

        // Every switch of the panel reports its name when it turns on.
        foreach (var toggle in Node.GetComponentsInChildren<Toggle>(true))
        {
            var name = toggle.Node.Name;
            toggle.onValueChanged.AddListener(on =>
            {
                if (on && !_syncing)
                {
                    OperateLogMgr.GetInstance().LogAction(EnumOperateType.SelectLanguage, name);
                }
            });
        }
    }

    public override void initUI(object? value)
    {
        _sound?.SetIsOnWithoutNotify(GameSettings.Sound == 1);
        _notification?.SetIsOnWithoutNotify(GameSettings.Notification == 1);
        _picked = null;
        ShowCurrentLanguage();

        // The Arabic name is written in Arabic whatever the current language.
        if (GetChild<Toggle>("languageGroup/toggleAr") is { } ar)
        {
            SetName(ar, LanguageCode.AR);
        }
    }

    /// <summary>Applies a language the player picked (and only then), then closes as every panel does.</summary>
    public override async Task CloseDialog(Action? closeAction = null)
    {
        var picked = _picked;
        _picked = null;
        var switching = picked is { } code && code != I18N.instance.gameLang ? I18N.instance.setLanguage(code) : Task.CompletedTask;
        await base.CloseDialog(closeAction);
        await switching;
    }

    /// <summary>Stores the sound switch and starts or stops the music.</summary>
    public void OnToggleSound(bool on)
    {
        GameSettings.Sound = on ? 1 : 0;
        OperateLogMgr.GetInstance().LogAction(EnumOperateType.ClickSettingSound, GameSettings.Sound);
        if (on)
        {
            AudioManager.main?.PlayGameBgm();
        }
        else
        {
            AudioManager.main?.StopGameBg();
        }
    }

    /// <summary>Stores the notification switch.</summary>
    public void OnToggleNotif(bool on)
    {
        GameSettings.Notification = on ? 1 : 0;
        OperateLogMgr.GetInstance().LogAction(EnumOperateType.ClickNotif, GameSettings.Notification);
    }

    protected override void OnLanguageSwitched(LanguageCode code)
    {
        if (Node.ActiveSelf)
        {
            ShowCurrentLanguage();
        }
    }

    private void OnClickLanguage()
    {
        OperateLogMgr.GetInstance().LogAction(EnumOperateType.ClickLanguage);
        UIManager.Instance?.openUI<BasePanel>(UIName.GAME_LANGUAGE_VIEW).Forget();
    }

    /// <summary>Marks the current language among the quick choices (none when it is not one of them) and names it on the list button.</summary>
    private void ShowCurrentLanguage()
    {
        var current = I18N.instance.gameLang;
        _syncing = true;
        try
        {
            _languageGroup?.SetAllTogglesOff(false);
            foreach (var (toggle, code) in _languages)
            {
                toggle.SetIsOnWithoutNotify(code == current);
            }
        }
        finally
        {
            _syncing = false;
        }

        if (GetChild<Text>("btn_language/text_current") is { } name)
        {
            name.text = LanguageNames.Of(current);
        }

        MirrorRows([_sound?.Node, _notification?.Node, GetChild("btn_language")]);
    }

    private static void SetName(Toggle toggle, LanguageCode code)
    {
        if (toggle.Node.FindChild("text_sound")?.GetComponent<Text>() is { } label)
        {
            label.text = LanguageNames.Of(code);
        }
    }
}
