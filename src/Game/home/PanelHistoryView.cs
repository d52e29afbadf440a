using QuorelCode.Engine;
using QuorelCode.Game.Data;

namespace QuorelCode.Game;

/// <summary>
/// "PanelHistory": the player's record in four lines (name, playing since, games played and won,
/// a closing hint), one copy of "PrefabTextNode" each under "Win/Panel". "btnChangeName" opens the
/// name prompt; the record follows a name changed there.
/// </summary>
public sealed class PanelHistoryView : LocalizedPanel
{
    public const string LineAsset = "PrefabTextNode";

    /// <summary>The record's date format.</summary>
    public const string DateFormat = "yyyy MM dd";

    private Node? _lines;

    public override void initViewData()
    {
        base.initViewData();
        Label("text_title", "my_record");
        Label("btnOK/text_restart", "ok");
        Label("btnChangeName/text_restart", "modifyname");
        GetChild<Button>("btnOK")?.onClick.AddListener(() => CloseDialog().Forget());
        GetChild<Button>("btn_close")?.onClick.AddListener(() => CloseDialog().Forget());
        GetChild<Button>("btnChangeName")?.onClick.AddListener(() => UIManager.Instance?.openUI<BasePanel>(UIName.GAME_INPUT_NAME).Forget());
        _lines = GetChild("Win/Panel");
    }

    public override void initUI(object? value)
    {
        GameEventCenter.GetInstance().RemoveListener(GameEventType.E_UPDATE_PLAER_NAME, Refill);
        GameEventCenter.GetInstance().AddListener(GameEventType.E_UPDATE_PLAER_NAME, Refill);
        Refill();
    }

    public override Task CloseDialog(Action? closeAction = null)
    {
        GameEventCenter.GetInstance().RemoveListener(GameEventType.E_UPDATE_PLAER_NAME, Refill);
        return base.CloseDialog(closeAction);
    }

    /// <summary>The date the record shows for a stored "MM/dd/yyyy" text; a missing or unreadable one is the earliest date.</summary>
    public static string RecordDate(string? stored) =>
        (LoginDate.Parse(stored) ?? DateTime.MinValue).ToString(DateFormat, System.Globalization.CultureInfo.InvariantCulture);

    protected override void OnDestroy()
    {
        GameEventCenter.GetInstance().RemoveListener(GameEventType.E_UPDATE_PLAER_NAME, Refill);
        base.OnDestroy();
    }

    protected override void OnLanguageSwitched(LanguageCode code)
    {
        if (Node.ActiveSelf)
        {
            Refill();
        }
    }

    private void Refill()
    {
        if (!Node.IsAlive(_lines))
        {
            return;
        }

        foreach (var child in _lines!.Children.ToArray())
        {
            child.Destroy();
        }

        AddLine(0, "history_tip1", GameSettings.PlayerName);
        AddLine(1, "history_tip2", RecordDate(GameSettings.FirstLogin));
        AddLine(2, "history_tip3", GameSettings.PlayGameTime, GameSettings.PlayerScore);
        AddLine(3, "history_tip4");
    }

    private void AddLine(int index, string key, params object?[] parameters)
    {
        if (UIAssetLoader.Load(LineAsset) is not { } prefab)
        {
            Debug.LogError($"no '{LineAsset}' for the record");
            return;
        }

        var line = prefab.Instantiate(_lines);
        line.Name = LineAsset + index.ToString(System.Globalization.CultureInfo.InvariantCulture);

        // Each line has its own picture: name, calendar, dice, star.
        if (line.FindChild("icon")?.GetComponent<Image>() is { } icon)
        {
            icon.sprite = AssetCacheManager.GetInstance().GetSprite("history_icon_" + (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        Label(line.FindDeep("Text")?.GetComponent<Text>(), key, parameters);
        MirrorRows([line]);
    }
}
