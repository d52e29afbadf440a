namespace QuorelCode.Game;

/// <summary>Keys of the remote settings; every lookup answers the caller's default.</summary>
public static class RemoteKey
{
    public const string BannerStart = "bannerStart";
    public const string InterstitialStart = "interstitialStart";
    public const string AppNewVersion = "appVersion";
    public const string RewardInterstitial = "useInterstitial";
    public const string Reward = "useInterstitial";
}
