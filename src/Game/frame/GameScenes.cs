using QuorelCode.Engine;

namespace QuorelCode.Game;

/// <summary>Registers the game's scenes by name with the engine.</summary>
public static class GameScenes
{
    /// <summary>Registers every scene and returns the name of the one to start with.</summary>
    public static string Register(SceneManager scenes)
    {
        // Layouts are parsed during the preload, so their game component types must be known first.
        I18NComponents.RegisterLayoutTypes();
        GameLayoutComponents.RegisterAll();
        scenes.Register(nameof(GameSceneName.LoadingScene), LoadingScene.Build);
        Home.HomeScene.Register(scenes);
        UiInspector.TopPanel = () => UIManager.Instance?.GetTopUIName() ?? "";
        WaterSort.BottleGameScene.Register(scenes);
        return nameof(GameSceneName.LoadingScene);
    }
}
