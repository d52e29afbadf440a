using QuorelCode.Engine;
using QuorelCode.Game.Battle;
using QuorelCode.Game.Data;
using QuorelCode.Game.Home;

namespace QuorelCode.Game.Tests.Home;

/// <summary>
/// The game started headless on a temporary data folder, as a player starts it: the start scene, then
/// the home scene. The host lives inside each test (see <see cref="Start"/>).
/// </summary>
public abstract class HomeTestBase : IDisposable
{
    private protected readonly TempFolder Data = new();
    private protected readonly ErrorLog Errors = new();
    private readonly TimeProvider _clock = GlobalInfo.Instance.Clock;

    protected HomeTestBase()
    {
        PersistentGameObject.ResetServicesForTests();
        Application.SetDataPath(Data.Path);
        PlayerPrefs.SetString(AdsHelper.AdsModeKey, "off");
        GameRandom.InitState(11);
        Define.TempData.Clear();
    }

    /// <summary>The day the tests play on.</summary>
    protected static readonly DateTimeOffset Today = new(2025, 3, 14, 10, 0, 0, TimeSpan.Zero);

    public virtual void Dispose()
    {
        Define.TempData.Clear();
        Time.timeScale = 1;
        GameRandom.Reset();
        PersistentGameObject.ResetServicesForTests();
        GlobalInfo.Instance.Clock = _clock;
        Errors.Dispose();
        Data.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>Starts the game in a new headless host and waits for the home screen.</summary>
    private protected (EngineHost Host, Flow Flow) Start(string ads = "off")
    {
        PlayerPrefs.SetString(AdsHelper.AdsModeKey, ads);
        var host = new EngineHost(new EngineOptions { Headless = true });
        host.Scenes.LoadScene(GameScenes.Register(host.Scenes));
        GlobalInfo.Instance.Clock = new FixedTimeProvider(Today);
        var flow = new Flow(host);
        // The buttons' double-tap guard swallows a tap in their first half second.
        flow.WaitFor("the home screen", () => HomeScene.Current != null && UIManager.Instance != null, 30).Wait(0.6);
        return (host, flow);
    }

    private protected static HomeScene Home => HomeScene.Current!;

    private protected static Node HomeNode(string path) => Home.HomeLayer.Find(path) ?? throw new InvalidOperationException($"no home node {path}");

    /// <summary>A mid-game battle of the person against one computer seat, as the battle saves it.</summary>
    private protected static BattleDataSystem SavedBattle(bool over = false)
    {
        LudoMapParseTool.ParseMap();
        var battle = new BattleDataSystem(Game.BattleView.BattlePlayScene.MakeParam(GameMode.Computer, 2))
        {
            ChessCount = 4,
            FlyDiceNumber = 6,
            HasSafeArea = 1,
        };
        battle.Init();
        battle.ChangePlayerChessman("0", 1, Define.GetMapTilePos(LudoMapParseTool.GetPosIndexWithPlayerPosIdAndIndex("a", 9)));
        battle.GameOver = over;
        return battle;
    }

    /// <summary>Writes a saved game as the battle would (a finished one too, which the battle itself never leaves).</summary>
    private protected static void WriteSave(BattleDataSystem battle) => File.WriteAllBytes(BattleSaveFile.Path, BattleSaveFile.Serialize(battle));

    private protected static string? TopPanel => UIManager.Instance?.GetTopUIName();
}

/// <summary>A clock that stays at one moment, in UTC.</summary>
internal sealed class FixedTimeProvider(DateTimeOffset now) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => now;

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
}
