using System.Globalization;
using QuorelCode.Engine;
using QuorelCode.Game.Data;

namespace QuorelCode.Game;

/// <summary>
/// "PanelEditInfor": the profile editor. The player's name in "InputFieldPlayerName", the 16 avatars
/// ("roleavata01" to "roleavata16", a big preview in "roleavata_img") and the nation list "Dropdown"
/// with a flag for every nation. "btn_OK" stores all three and saves the profile; an empty name is
/// refused with a toast and the stored name stays, while avatar and nation are still kept.
/// </summary>
public sealed class PanelEditInformationView : LocalizedPanel
{
    public const int AvatarCount = 16;

    private readonly Toggle?[] _avatars = new Toggle?[AvatarCount + 1];
    private InputField? _name;
    private Dropdown? _nation;
    private Image? _preview;

    /// <summary>The toggle name of avatar n: "roleavata" and n as two digits.</summary>
    public static string AvatarToggleName(int n) => "roleavata" + n.ToString("00", CultureInfo.InvariantCulture);

    /// <summary>The sprite of avatar n: "roleicon_" and n without a leading zero.</summary>
    public static string AvatarSprite(int n) => "roleicon_" + n.ToString(CultureInfo.InvariantCulture);

    public override void initViewData()
    {
        base.initViewData();
        Label("text_title", "edit_profile");
        Label("btn_OK/text_ok", "ok");
        Label("btn_role_infor/text_infor", "my_record");
        GetChild<Button>("btn_close")?.onClick.AddListener(() => CloseDialog().Forget());
        GetChild<Button>("btn_OK")?.onClick.AddListener(OnClickOk);
        GetChild<Button>("btn_role_infor")?.onClick.AddListener(() => UIManager.Instance?.openUI<BasePanel>(UIName.GAME_HISTORY_VIEW).Forget());

        _name = GetChild<InputField>("InputFieldPlayerName");
        if (_name != null)
        {
            _name.characterLimit = InputUserNameView.NameLimit;
        }

        _nation = GetChild<Dropdown>("Dropdown");
        _preview = GetChild<Image>("roleavata_img");
        var cache = AssetCacheManager.GetInstance();
        for (var n = 1; n <= AvatarCount; n++)
        {
            var toggle = GetChild<Toggle>(AvatarToggleName(n));
            _avatars[n] = toggle;
            if (toggle == null)
            {
                continue;
            }

            if (toggle.targetGraphic is Image face)
            {
                face.sprite = cache.GetSprite(AvatarSprite(n));
            }

            var chosen = n;
            toggle.onValueChanged.AddListener(on =>
            {
                if (on)
                {
                    ShowPreview(chosen);
                }
            });
        }
    }

    public override void initUI(object? value)
    {
        var profile = GlobalInfo.Instance;
        _name?.SetTextWithoutNotify(profile.GetPlayerName());
        var head = profile.GetPlayerHeadIndex();
        _avatars.ElementAtOrDefault(head)?.SetIsOnWithoutNotify(true);
        for (var n = 1; n <= AvatarCount; n++)
        {
            if (n != head)
            {
                _avatars[n]?.SetIsOnWithoutNotify(false);
            }
        }

        ShowPreview(head);
        FillNations();
        _nation?.SetValueWithoutNotify(Nations.EntryOf(profile.GetPlayerNation()));
        MirrorRows(MirroredRows());
    }

    /// <summary>Keeps the name (unless empty), the avatar and the nation, saves, tells the name plates and closes.</summary>
    public void OnClickOk()
    {
        InputUserNameView.KeepName(_name?.text);
        var profile = GlobalInfo.Instance;
        for (var n = 1; n <= AvatarCount; n++)
        {
            if (_avatars[n] is { isOn: true })
            {
                profile.UpdatePlayerHeadIndex(n);
            }
        }

        profile.UpdatePlayerNation((_nation?.value ?? 0) + 1);
        profile.SavePlayerData();
        GameEventCenter.GetInstance().PostEvent(GameEventType.E_UPDATE_PLAER_NAME);
        CloseDialog().Forget();
    }

    protected override void OnLanguageSwitched(LanguageCode code)
    {
        if (Node.ActiveSelf)
        {
            var entry = _nation?.value ?? 0;
            FillNations();
            _nation?.SetValueWithoutNotify(entry);
            MirrorRows(MirroredRows());
        }
    }

    /// <summary>The nation names in the current language, each with its flag.</summary>
    private void FillNations()
    {
        if (_nation == null)
        {
            return;
        }

        var cache = AssetCacheManager.GetInstance();
        var i18n = I18N.instance;
        _nation.ClearOptions();
        _nation.AddOptions(Nations.Codes.Select(c => new Dropdown.OptionData(i18n.getValue(Nations.NameKey(c)), cache.GetSprite(Nations.FlagSprite(c)))));
    }

    /// <summary>The profile block, the name field, the nation list and the list's row.</summary>
    private Node?[] MirroredRows() => [GetChild("Win/profile"), GetChild("profile/InputFieldPlayerName"), GetChild("profile/Dropdown"), GetChild("Content/Item")];

    private void ShowPreview(int n)
    {
        if (_preview != null)
        {
            _preview.sprite = AssetCacheManager.GetInstance().GetSprite(AvatarSprite(n));
        }
    }
}
