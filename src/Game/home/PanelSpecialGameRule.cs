using System.Globalization;
using QuorelCode.Engine;
using QuorelCode.Game.Battle;
using QuorelCode.Game.Data;
using QuorelCode.Game.Network;

namespace QuorelCode.Game;

/// <summary>
/// "PanelGameSpecialRule": the four house rules, stored the moment a switch changes (there is no
/// cancel). Rule 1 the value that brings a token out ("rule1TogglerSix" / "rule1TogglerOne"), rule 2
/// tokens per seat ("rule2/Toggle1" to "Toggle4"), rule 3 safe star cells ("rule3Toggle"), rule 4
/// real dice ("rule4Toggle", local games only). Each rule's "tip" opens its picture in
/// "PanelRuleExplain". The opening value is the <see cref="GameMode"/> the rules are edited for.
/// </summary>
public sealed class PanelSpecialGameRule : LocalizedPanel
{
    /// <summary>The explanation of each rule: a text key that is also the name of its picture.</summary>
    public static readonly IReadOnlyList<string> Explanations = ["quorel_flyone_img", "quorel_tokennum_img", "quorel_safezone_img", "quorel_realdice_img"];

#pragma warning disable IDE1006 // the name the set-up panels use
    private GameMode _gameMode = GameMode.Local;
#pragma warning restore IDE1006

    private Toggle? _six;
    private Toggle? _one;
    private readonly Toggle?[] _tokens = new Toggle?[5];
    private Toggle? _safe;
    private Toggle? _realDice;

    /// <summary>The mode this opening edits the rules for.</summary>
    public GameMode Mode => _gameMode;

    /// <summary>The token-count toggle of k tokens: "rule2/Toggle1" to "rule2/Toggle4".</summary>
    public static string TokenToggle(int k) => string.Format(CultureInfo.InvariantCulture, "rule2/Toggle{0}", k);

    public override void initViewData()
    {
        base.initViewData();
        Label("header/text_title", "gamerule_title");
        for (var r = 1; r <= 4; r++)
        {
            var key = "ruleTxt" + r.ToString(CultureInfo.InvariantCulture);
            Label("rule" + r.ToString(CultureInfo.InvariantCulture) + "/" + key, key);
            var explanation = Explanations[r - 1];
            GetChild<Button>("rule" + r.ToString(CultureInfo.InvariantCulture) + "/tip")?.onClick.AddListener(() =>
                UIManager.Instance?.openUI<BasePanel>(UIName.GAME_SPECIAL_RULE_EXPLAIN, "", explanation).Forget());
        }

        Label("btn_start/text_start", "ok");
        _six = GetChild<Toggle>("rule1/rule1TogglerSix");
        _one = GetChild<Toggle>("rule1/rule1TogglerOne");
        _safe = GetChild<Toggle>("rule3/rule3Toggle");
        _realDice = GetChild<Toggle>("rule4/rule4Toggle");
        for (var k = 1; k <= 4; k++)
        {
            _tokens[k] = GetChild<Toggle>(TokenToggle(k));
        }

        ShowSettings();
        _six?.onValueChanged.AddListener(on => StoreFly(on, 6));
        _one?.onValueChanged.AddListener(on => StoreFly(on, 1));
        for (var k = 1; k <= 4; k++)
        {
            var count = k;
            _tokens[k]?.onValueChanged.AddListener(on =>
            {
                if (on)
                {
                    GameSettings.TokenNumber = count;
                    OperateLogMgr.GetInstance().LogAction(EnumOperateType.GAME_RULE_TOKENS_NUM, (int)_gameMode, count);
                }
            });
        }

        _safe?.onValueChanged.AddListener(on =>
        {
            GameSettings.HaveSafe = on ? 1 : 0;
            OperateLogMgr.GetInstance().LogAction(EnumOperateType.GAME_RULE_SAFE_ZONE, (int)_gameMode, GameSettings.HaveSafe);
        });
        _realDice?.onValueChanged.AddListener(on =>
        {
            GameSettings.RealDice = on ? 1 : 0;
            OperateLogMgr.GetInstance().LogAction(EnumOperateType.ClickLocalRealDice, GameSettings.RealDice);
        });
        GetChild<Button>("btnClose")?.onClick.AddListener(() => CloseDialog().Forget());
        GetChild<Button>("btn_start")?.onClick.AddListener(() => CloseDialog().Forget());
    }

    public override void initUI(object? value)
    {
        _gameMode = value switch
        {
            GameMode m => m,
            int i => (GameMode)i,
            _ => _gameMode,
        };

        // Real dice are a local game's rule only.
        if (_gameMode == GameMode.Local)
        {
            GetChild("rule4")?.SetActive(true);
        }
        else if (_gameMode == GameMode.Computer)
        {
            GetChild("rule4")?.SetActive(false);
        }

        ShowSettings();
        MirrorRows([GetChild("rule1"), GetChild("rule2"), GetChild("rule3"), GetChild("rule4")]);
    }

    /// <summary>Escape closes, as the close badge does.</summary>
    public override void OnBackKey() => CloseDialog().Forget();

    protected override void OnEnable()
    {
        base.OnEnable();
        ShowSettings();
    }

    /// <summary>The switches show the stored rules.</summary>
    private void ShowSettings()
    {
        var fly = GameSettings.TokenFlyStartNumber;
        _one?.SetIsOnWithoutNotify(fly == 1);
        _six?.SetIsOnWithoutNotify(fly != 1);
        var tokens = GameSettings.TokenNumber;
        for (var k = 1; k <= 4; k++)
        {
            _tokens[k]?.SetIsOnWithoutNotify(k == tokens || (k == 4 && tokens is < 1 or > 4));
        }

        _safe?.SetIsOnWithoutNotify(GameSettings.HaveSafe == 1);
        _realDice?.SetIsOnWithoutNotify(GameSettings.RealDice == 1);
    }

    private void StoreFly(bool on, int value)
    {
        if (!on)
        {
            return;
        }

        GameSettings.TokenFlyStartNumber = value;
        OperateLogMgr.GetInstance().LogAction(EnumOperateType.GAME_RULE_FLY_TOKEN, (int)_gameMode, value);
    }
}

/// <summary>
/// "PanelRuleExplain": the picture and the words of one house rule. The opening value is a text key
/// that is also the name of the picture ("quorel_safezone_img", ...).
/// </summary>
public sealed class GameSpecialRuleExplainView : LocalizedPanel
{
    /// <summary>The rule shown.</summary>
    public string Rule { get; private set; } = "";

    public override void initViewData()
    {
        base.initViewData();
        Label("header/text_header", "gamerule_title");
        GetChild<Button>("btn_close")?.onClick.AddListener(() => CloseDialog().Forget());
    }

    public override void initUI(object? value)
    {
        Rule = value as string ?? "";
        Label("text_title", Rule);
        if (GetChild<Image>("Image") is { } image)
        {
            image.sprite = AssetCacheManager.GetInstance().GetSprite(Rule);
        }
    }
}
