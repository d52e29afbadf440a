namespace QuorelCode.Game;

/// <summary>The game's scenes; <see cref="GameScene"/> names the battle layer inside "HomeScene".</summary>
public enum GameSceneName
{
    Default = 0,
    LoadingScene = 1,
    HomeScene = 2,
    GameScene = 3,
    BottleGame = 4,
}
