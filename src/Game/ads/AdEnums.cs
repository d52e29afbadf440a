namespace QuorelCode.Game;

/// <summary>Outcome of an ad request as reported to the caller's callback.</summary>
public enum EnumAdResult
{
    None = 0,

    /// <summary>Not ready; a load was started.</summary>
    Wait = 1,

    /// <summary>The ad became ready.</summary>
    Loaded = 2,

    /// <summary>No ad.</summary>
    Fail = 3,

    /// <summary>Reward earned or interstitial closed.</summary>
    Success = 4,
}

/// <summary>Banner state; only the two load outcomes are ever set.</summary>
public enum EnumAdStatus
{
    Init = 0,
    Loading = 1,
    LoadedSuccess = 2,
    LoadedFailed = 3,
    WantShow = 4,
    Showed = 5,
}

/// <summary>Where a rewarded ad was asked for; logged with the request.</summary>
#pragma warning disable CA1707 // the entry names the operation log uses
public enum EnumRewardAdEntry
{
    CHANGE_MAP = 1,
    LOCAL_ONE_TOKEN_OUT = 2,
    COMPUTER_ONE_TOKEN_OUT = 3,
    POP_ONE_TOKEN_OUT = 4,
    DELEGATE_BY_SYSTEM = 5,
    SPEED_COMPUTER = 6,
    MAGIC_DICE = 7,
    POP_PROMOT_CHANGEMAP = 8,
    ADD_BOTTLE = 9,
    CHANGE_BOTTLE = 10,
    ROTATION_REWARD_LDWIN = 11,
    ROTATION_REWARD_LDFAIL = 12,
    ROTATION_REWARD_WATERWIN = 13,
    USE_SMART_TIP = 14,
    USE_BOTTLE_REVERT = 15,
    GET_COIN_ON_BOARD = 16,
    MAIN_WATCH_ADS = 17,
    ONLINE_WATCH_ADS = 18,
    ONLINE_OVER_ADS = 19,
}
#pragma warning restore CA1707

/// <summary>Where the banner sits on the screen.</summary>
public enum AdPosition
{
    Bottom,
    Top,
}

/// <summary>The kinds of ad the desktop ad service serves.</summary>
public enum AdKind
{
    Banner,
    Interstitial,
    Rewarded,
    RewardedInterstitial,
    AppOpen,
    Native,
}

/// <summary>
/// How the desktop ad service behaves, chosen by the "ads_mode" setting: house ads (default),
/// no ads at all, or instant ads that load and finish at once (tests, quick play-throughs).
/// </summary>
public enum AdsMode
{
    House,
    Off,
    Instant,
}

/// <summary>How exact a paid-event value is.</summary>
public enum AdValuePrecision
{
    Unknown = 0,
    Estimated = 1,
    PublisherProvided = 2,
    Precise = 3,
}

/// <summary>Revenue of one shown ad, in micros of the currency.</summary>
public readonly record struct AdValue(string CurrencyCode, long ValueMicros, AdValuePrecision Precision);
