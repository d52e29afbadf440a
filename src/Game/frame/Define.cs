namespace QuorelCode.Game;

/// <summary>Game-wide constants and a few shared values.</summary>
public static partial class Define
{
    /// <summary>Which screen was shown last: the home screen reads it when it comes back.</summary>
    public static GameSceneName LastSceneName { get; set; } = GameSceneName.Default;
}
