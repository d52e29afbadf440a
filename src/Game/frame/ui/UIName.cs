namespace QuorelCode.Game;

/// <summary>
/// Panel names. Each is both the name of the panel node under the front canvas and the address of the
/// layout it is built from ("PanelGameOver.layout.json" anywhere under assets/).
/// </summary>
public static class UIName
{
    public const string GAMEOVER_VIEW = "PanelGameOver";
    public const string GAME_CHANGE_PLAYER_VIEW = "PanelPeopleChange";
    public const string GAME_SETTING_VIEW = "PanelSetting";
    public const string GAME_QUIT_VIEW = "PanelQuit";
    public const string GAME_CHANGE_BOTTLE = "PanelChangeBottle";
    public const string GAME_PROMOTE_BOTTLE = "PromoteOneBottle";
    public const string SMALL_GAME_OVER_VIEW = "PanelSmallGameOver";
    public const string SMALL_GAME_FAIL_VIEW = "PanelSmallGameFail";
    public const string LUDO_GAMEOVER_GET_COIN = "PanelLudoGetCoinGameOver";
    public const string GAME_LOCAL_VIEW = "PanelLocal";
    public const string GAME_COMPUTER_VIEW = "PanelComputer";
    public const string GAME_ONLINE_VIEW = "PanelOnline";
    public const string GAME_SELECTCHESS_VIEW = "PanelSelectChess";
    public const string GAME_INSIDE_SETTING_VIEW = "PanelGameSetting";
    public const string GAME_LANGUAGE_VIEW = "PanelLanguage";
    public const string WATCH_AD_DICE = "PanelWatchAdRollDice";
    public const string GAME_SHARE_VIEW = "PanelShare";

    /// <summary>The spinner placed inside a button while an ad loads (not a panel).</summary>
    public const string BTN_LOADING = "adloading";
    public const string GAME_ONE_TOKEN_OUT_VIEW = "PanelOneTokenOut";
    public const string GAME_SPECIAL_RULE_VIEW = "PanelGameSpecialRule";
    public const string GAME_CHANGE_MAP_VIEW = "PanelChangeMap";
    public const string GAME_SPECIAL_RULE_EXPLAIN = "PanelRuleExplain";
    public const string SMALL_GAME_FAIL_TIP_VIEW = "PanelSmallGameFailTip";
    public const string GAME_RATE_US = "PanelRateUs";
    public const string UPDATE_APP_VIEW = "PanelUpdateApp";

    /// <summary>The toast layout (not a panel).</summary>
    public const string TOAST = "PrefabToast";
    public const string GAME_INPUT_NAME = "PanelChangePlayerName";
    public const string GAME_HISTORY_VIEW = "PanelHistory";
    public const string GAME_PROMOTE_ONE_MAP = "PanelPromotOneMap";
    public const string GAME_CHOOSE_MACHINE_LEVEL = "PanelChooseMachine";
    public const string GAME_RECOMMAND_MAGIC = "PanelRecommandUseMagicDice";
    public const string GAME_MAKE_PLAYER_AWAKE = "PanelMakePlayerAwake";
    public const string GAME_TAKE_BOARD_COIN = "PanelTakeBoardCoin";
    public const string EDIT_INFOR = "PanelEditInfor";
}
