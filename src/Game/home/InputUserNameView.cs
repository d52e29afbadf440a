using QuorelCode.Engine;
using QuorelCode.Game.Data;

namespace QuorelCode.Game;

/// <summary>
/// "PanelChangePlayerName": the name prompt. The field "InputFieldPlayerName" has the keyboard focus
/// from the opening and takes any script; "btn_ok" keeps a name that is not blank (toast
/// "enjoy_game") or refuses a blank one (toast "playerName_is_empty"), and closes either way.
/// </summary>
public sealed class InputUserNameView : LocalizedPanel
{
    /// <summary>Most characters of a name, counted as a reader sees them: it must fit the name plates.</summary>
    public const int NameLimit = 16;

    private InputField? _field;

    /// <summary>True when the player never gave a name: the "playerName" setting is empty.</summary>
    public static bool IsNameMissing() => string.IsNullOrWhiteSpace(GameSettings.PlayerName);

    public override void initViewData()
    {
        base.initViewData();
        Label("text_title", "tell_us_yourname");
        Label("btn_ok/text_ok", "ok");
        Label("InputFieldPlayerName/Placeholder", "your_name");
        GetChild<Button>("btn_close")?.onClick.AddListener(() => CloseDialog().Forget());
        GetChild<Button>("btn_ok")?.onClick.AddListener(OnClickOk);
        _field = GetChild<InputField>("InputFieldPlayerName");
        if (_field != null)
        {
            _field.characterLimit = NameLimit;
        }
    }

    public override void initUI(object? value)
    {
        if (_field == null)
        {
            return;
        }

        _field.SetTextWithoutNotify(GameSettings.PlayerName);
        _field.ActivateInputField();
    }

    /// <summary>Keeps a name that is not blank and tells the name plates; closes either way.</summary>
    public void OnClickOk()
    {
        if (KeepName(_field?.text) is { } name)
        {
            Toast("enjoy_game", name);
            GameEventCenter.GetInstance().PostEvent(GameEventType.E_UPDATE_PLAER_NAME);
        }

        CloseDialog().Forget();
    }

    /// <summary>
    /// Stores the typed name without its outer spaces in "playerName" and returns it; a blank one is
    /// refused with the toast "playerName_is_empty" and the stored name stays (null).
    /// </summary>
    internal static string? KeepName(string? typed)
    {
        var name = (typed ?? "").Trim();
        if (name.Length == 0)
        {
            Toast("playerName_is_empty");
            return null;
        }

        GameSettings.PlayerName = name;
        PlayerPrefs.Save();
        return name;
    }
}
