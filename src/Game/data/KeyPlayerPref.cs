/*
 * Gives typed access to settings held in the PlayerPrefs key-value store, pairing each key with
 * the value a reader gets while nothing is stored. A read goes from a GameSettings property
 * through a KeyPlayerPref constant to PlayerPrefs, and whole numbers take the shared Int helper on
 * the way. These classes cache nothing and check no ranges, so callers must store sensible values.
 * Setters change only the stored entry; running copies such as Define.VIBRATION_STATE are updated
 * by the settings panel itself. RemoteKey holds names only, for lookups made elsewhere.
 */
using QuorelCode.Engine;

namespace QuorelCode.Game.Data;

/// <summary>The keys of the persistent settings kept outside the profile; every screen uses these.</summary>
public static class KeyPlayerPref
{
    // The four switches.
    public const string SOUND = "sound";
    /// <summary>
    /// The settings panel stores its shake-to-roll switch under this key.
    /// </summary>
    public const string VIBRATION = "vibration";
    public const string NOTIFICATION = "notification";
    /// <summary>
    /// The text is the address of the stored value, so its mixed casing has to stay: with another
    /// spelling, a player's saved choice would no longer be found and the default would come back.
    /// </summary>
    public const string FLING_DICE_ROLLING = "FlingDiceRolling";

    public const string PLAYER_NAME = "playerName";
    public const string GAME_LANGUAGE = "game_language";
    public const string CHESSMAN_SPEED = "chessmanSpeed";
    public const string TOKEN_FLY_START_NUMBER = "TokenFlyStartNumber";
    public const string TOKEN_NUMBER = "TokenNumber";
    public const string HAVE_SAFE = "HaveSafe";
    public const string REAL_DICE = "RealDice";
    public const string CLICK_COMPUTER = "clickComputer";
    public const string PLAY_GAME_TIME = "PlayGameTime";
    public const string PLAYER_SCORE = "playerScore";
    public const string COMPUTER_SCORE = "computerScore";
    public const string GAME_LEVEL_WITH_COMPUTER = "gameLevelWithComputer";
    public const string GAME_LEVEL_WITH_ONLINE = "gameLevelWithOnline";
    public const string COMPUTER_WATCH_NUM = "computer_watch_num";
    public const string IS_RATE_US = "isRateUs";
    public const string IS_PROMOTED_CHESS = "isPromotedChess";
    /// <summary>
    /// The login days are text with the month first, so text order is not date order: a December
    /// day sorts after a January day of the following year. Parse before comparing which is later.
    /// </summary>
    public const string FIRST_LOGIN = "firstLogin";
    public const string NOW_LOGIN = "nowLogin";

    /// <summary>"MM/dd/yyyy" of the day the rate-us question was last shown.</summary>
    public const string RATE_US_DATE = "rateUsDate";
    public const string WATER_SORT_LEVEL = "water_sort_level";
    public const string OPERATE_LOGID = "operate_logid";

    /// <summary>The "MM/dd/yyyy" form of <see cref="FIRST_LOGIN"/> and <see cref="NOW_LOGIN"/>.</summary>
    public const string LoginDateFormat = "MM/dd/yyyy";
}

/// <summary>The remote setting keys; a key the remote settings do not hold yields the caller's default.</summary>
public static class RemoteKey
{
    /// <summary>
    /// These texts have to match the names used by the remote settings. A misspelt one raises no
    /// error here, as the caller just gets its own default.
    /// </summary>
    public const string BannerStart = "bannerStart";
    public const string InterstitialStart = "interstitialStart";
    public const string AppNewVersion = "appVersion";
    public const string RewardInterstitial = "useInterstitial";
    public const string Reward = "useInterstitial";
}

/// <summary>The persistent settings with their types and defaults, so every screen reads the same default.</summary>
public static class GameSettings
{
    /// <summary>
    /// An empty text stands for no stored name, so callers need no null test.
    /// </summary>
    public static string PlayerName { get => PlayerPrefs.GetString(KeyPlayerPref.PLAYER_NAME, ""); set => PlayerPrefs.SetString(KeyPlayerPref.PLAYER_NAME, value); }

    /// <summary>The chosen language code; null while none was chosen.</summary>
    public static string? GameLanguage
    {
        // The key test keeps "nothing chosen" apart from a stored empty text; GetString alone
        // would give "" for both.
        get => PlayerPrefs.HasKey(KeyPlayerPref.GAME_LANGUAGE) ? PlayerPrefs.GetString(KeyPlayerPref.GAME_LANGUAGE, "") : null;
        set
        {
            if (value == null)
            {
                // Removing the entry, rather than storing an empty text, makes HasKey false again,
                // so the next read returns null.
                PlayerPrefs.DeleteKey(KeyPlayerPref.GAME_LANGUAGE);
            }
            else
            {
                PlayerPrefs.SetString(KeyPlayerPref.GAME_LANGUAGE, value);
            }
        }
    }

    /// <summary>
    /// The settings panel stores 1 or 0 and shows the switch on only for exactly 1. With the
    /// default of 1, a new player starts with it on.
    /// </summary>
    public static int Sound { get => Int(KeyPlayerPref.SOUND, 1); set => PlayerPrefs.SetInt(KeyPlayerPref.SOUND, value); }

    /// <summary>
    /// The panel writes this and Define.VIBRATION_STATE together. Setting only this property leaves
    /// that static at its old value.
    /// </summary>
    public static int Vibration { get => Int(KeyPlayerPref.VIBRATION, 1); set => PlayerPrefs.SetInt(KeyPlayerPref.VIBRATION, value); }

    public static int Notification { get => Int(KeyPlayerPref.NOTIFICATION, 1); set => PlayerPrefs.SetInt(KeyPlayerPref.NOTIFICATION, value); }

    /// <summary>
    /// One number drives two opposite switches in the settings panel: 1 shows fling on and
    /// tap-to-roll off, 0 the reverse. Any other value would show both off.
    /// </summary>
    public static int FlingDiceRolling { get => Int(KeyPlayerPref.FLING_DICE_ROLLING, 1); set => PlayerPrefs.SetInt(KeyPlayerPref.FLING_DICE_ROLLING, value); }

    /// <summary>
    /// Holds the slider position, not the walk speed; Define.GetChessmanWalkSpeed converts it. The
    /// panel takes zero or less as nothing stored and uses 0.5, while a stored 0.8 is used as 0.8.
    /// It is written when the panel closes in a local game.
    /// </summary>
    public static float ChessmanSpeed { get => PlayerPrefs.GetFloat(KeyPlayerPref.CHESSMAN_SPEED, 0f); set => PlayerPrefs.SetFloat(KeyPlayerPref.CHESSMAN_SPEED, value); }

    /// <summary>
    /// The default is 6, not 0, so a reader that goes to PlayerPrefs directly with another default
    /// would disagree with this one until a value is stored.
    /// </summary>
    public static int TokenFlyStartNumber { get => Int(KeyPlayerPref.TOKEN_FLY_START_NUMBER, 6); set => PlayerPrefs.SetInt(KeyPlayerPref.TOKEN_FLY_START_NUMBER, value); }

    public static int TokenNumber { get => Int(KeyPlayerPref.TOKEN_NUMBER, 4); set => PlayerPrefs.SetInt(KeyPlayerPref.TOKEN_NUMBER, value); }

    public static int HaveSafe { get => Int(KeyPlayerPref.HAVE_SAFE, 1); set => PlayerPrefs.SetInt(KeyPlayerPref.HAVE_SAFE, value); }

    public static int RealDice { get => Int(KeyPlayerPref.REAL_DICE, 0); set => PlayerPrefs.SetInt(KeyPlayerPref.REAL_DICE, value); }

    public static int ClickComputer { get => Int(KeyPlayerPref.CLICK_COMPUTER, 0); set => PlayerPrefs.SetInt(KeyPlayerPref.CLICK_COMPUTER, value); }

    public static int PlayGameTime { get => Int(KeyPlayerPref.PLAY_GAME_TIME, 0); set => PlayerPrefs.SetInt(KeyPlayerPref.PLAY_GAME_TIME, value); }

    public static int PlayerScore { get => Int(KeyPlayerPref.PLAYER_SCORE, 0); set => PlayerPrefs.SetInt(KeyPlayerPref.PLAYER_SCORE, value); }

    /// <summary>
    /// Stored apart from PlayerScore, so resetting both scores takes two writes.
    /// </summary>
    public static int ComputerScore { get => Int(KeyPlayerPref.COMPUTER_SCORE, 0); set => PlayerPrefs.SetInt(KeyPlayerPref.COMPUTER_SCORE, value); }

    public static int GameLevelWithComputer { get => Int(KeyPlayerPref.GAME_LEVEL_WITH_COMPUTER, 0); set => PlayerPrefs.SetInt(KeyPlayerPref.GAME_LEVEL_WITH_COMPUTER, value); }

    public static int GameLevelWithOnline { get => Int(KeyPlayerPref.GAME_LEVEL_WITH_ONLINE, 0); set => PlayerPrefs.SetInt(KeyPlayerPref.GAME_LEVEL_WITH_ONLINE, value); }

    public static int ComputerWatchNum { get => Int(KeyPlayerPref.COMPUTER_WATCH_NUM, 6); set => PlayerPrefs.SetInt(KeyPlayerPref.COMPUTER_WATCH_NUM, value); }

    public static int IsRateUs { get => Int(KeyPlayerPref.IS_RATE_US, 0); set => PlayerPrefs.SetInt(KeyPlayerPref.IS_RATE_US, value); }

    public static int IsPromotedChess { get => Int(KeyPlayerPref.IS_PROMOTED_CHESS, 0); set => PlayerPrefs.SetInt(KeyPlayerPref.IS_PROMOTED_CHESS, value); }

    /// <summary>"MM/dd/yyyy" of the first start; empty before it.</summary>
    public static string FirstLogin { get => PlayerPrefs.GetString(KeyPlayerPref.FIRST_LOGIN, ""); set => PlayerPrefs.SetString(KeyPlayerPref.FIRST_LOGIN, value); }

    /// <summary>"MM/dd/yyyy" of the latest start; empty before the first.</summary>
    public static string NowLogin { get => PlayerPrefs.GetString(KeyPlayerPref.NOW_LOGIN, ""); set => PlayerPrefs.SetString(KeyPlayerPref.NOW_LOGIN, value); }

    /// <summary>"MM/dd/yyyy" of the day the rate-us question was last shown; empty before.</summary>
    public static string RateUsDate { get => PlayerPrefs.GetString(KeyPlayerPref.RATE_US_DATE, ""); set => PlayerPrefs.SetString(KeyPlayerPref.RATE_US_DATE, value); }

    /// <summary>
    /// Starts at 1 when nothing is stored, unlike the game levels above, which start at 0.
    /// </summary>
    public static int WaterSortLevel { get => Int(KeyPlayerPref.WATER_SORT_LEVEL, 1); set => PlayerPrefs.SetInt(KeyPlayerPref.WATER_SORT_LEVEL, value); }

    public static int OperateLogId { get => Int(KeyPlayerPref.OPERATE_LOGID, 1); set => PlayerPrefs.SetInt(KeyPlayerPref.OPERATE_LOGID, value); }

    /// <summary>Progress of a quest, keyed by the quest id's name ("RollTimes", "WinTime", "WatchAd").</summary>
    public static int GetQuestProgress(string questName) => Int(questName, 0);

    /// <summary>1 once the first operation of this type was logged.</summary>
    public static int GetFirstTimeOperation(string operationTypeName) => Int(operationTypeName, 0);

    /// <summary>
    /// The key is used as given, so quest and operation names share one key space with the
    /// constants: a quest named "sound" would read the sound switch. A new name must differ from
    /// the existing keys.
    /// </summary>
    private static int Int(string key, int defaultValue) => PlayerPrefs.GetInt(key, defaultValue);
}
