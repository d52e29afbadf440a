using QuorelCode.Engine;
using QuorelCode.Game;
using QuorelCode.Game.Battle;
using QuorelCode.Game.Home;

namespace QuorelCode.App.Tests;

/// <summary>The game in a window on a fresh data folder, on the virtual clock, up to its home screen.</summary>
internal sealed class WindowGame : IDisposable
{
    private readonly string _data;

    private readonly bool _ownData;

    /// <param name="language">the language to start in (null: the one stored or the system's)</param>
    /// <param name="battle">a battle to open at once</param>
    /// <param name="data">a data folder kept by the caller (a restart); null makes a fresh one</param>
    /// <param name="prepare">settings to store before the game starts</param>
    /// <param name="step">game seconds a frame</param>
    public WindowGame(LanguageCode? language, EnterGameWithParam? battle = null, string? data = null, Action? prepare = null, float step = WindowClock.Step)
    {
        _ownData = data == null;
        _data = data ?? Directory.CreateTempSubdirectory("ludo-home-window-").FullName;
        Application.SetDataPath(_data);
        PersistentGameObject.ResetServicesForTests();
        PlayerPrefs.SetString(AdsHelper.AdsModeKey, "off");
        if (language is { } code)
        {
            PlayerPrefs.SetString(I18N.GAME_LANG, code.ToString());
        }

        prepare?.Invoke();
        GameRandom.InitState(5);
        HomeScene.StartBattle = battle;
        Host = new EngineHost(new EngineOptions { VSync = false, WindowFixedDelta = step });
        Host.Scenes.LoadScene(GameScenes.Register(Host.Scenes));
        Flow = new Flow(Host).WaitFor("the home screen", () => HomeScene.Current != null && UIManager.Instance != null, 30).Wait(0.6);
    }

    public EngineHost Host { get; }

    public Flow Flow { get; }

    public void Dispose()
    {
        Host.Dispose();
        Time.timeScale = 1;
        GameRandom.Reset();
        PersistentGameObject.ResetServicesForTests();
        if (!_ownData)
        {
            return;
        }

        try
        {
            Directory.Delete(_data, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
