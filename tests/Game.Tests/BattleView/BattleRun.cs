/*
 * Sets up and drives complete battle scenes for tests. BattleSceneTest prepares the shared static
 * state before a test and puts it back after it. Within a test, BattleRun.Start brings up a
 * headless engine, passes through the start scene and returns once the battle has handed over its
 * manager. The test then steps the host, may end the game and can wait for the closing panels. A
 * run has to be disposed inside the test, before the base class resets the services.
 */
using QuorelCode.Engine;
using QuorelCode.Game.Battle;
using QuorelCode.Game.BattleView;
using QuorelCode.Game.Network;

namespace QuorelCode.Game.Tests.BattleView;

/// <summary>
/// Tests of whole battle scenes on the committed assets: a fresh data folder and services, no ads, a
/// seeded game; the battle scene's switches are put back afterwards.
/// </summary>
public abstract class BattleSceneTest : IDisposable
{
    private readonly TempFolder _data = new();
    private readonly ErrorLog _errors = new();

    /// <summary>
    /// The data path is moved to the temporary folder before the ads preference is written. The
    /// fixed seed makes the random sequence repeatable, so each test class meets the same course of
    /// play again.
    /// </summary>
    protected BattleSceneTest(int seed)
    {
        PersistentGameObject.ResetServicesForTests();
        OperateLogMgr.ResetForTests();
        Application.SetDataPath(_data.Path);
        PlayerPrefs.SetString(AdsHelper.AdsModeKey, "off");
        GameRandom.InitState(seed);
    }

    /// <summary>
    /// These are static values that would otherwise carry over into the next test. The temporary
    /// folder goes last, after everything that was set up on top of it.
    /// </summary>
    public void Dispose()
    {
        BattlePlayScene.Automatic = false;
        BattlePlayScene.NextBattle = null;
        Time.timeScale = 1;
        GameRandom.Reset();
        OperateLogMgr.ResetForTests();
        PersistentGameObject.ResetServicesForTests();
        _errors.Dispose();
        _data.Dispose();
        GC.SuppressFinalize(this);
    }
}

/// <summary>A battle scene with a played (not automatic) battle, ended on demand.</summary>
internal sealed class BattleRun : IDisposable
{
    private BattleRun(EngineHost host) => Host = host;

    public EngineHost Host { get; }

    public BattleSystemManager? Manager { get; private set; }

    /// <summary>
    /// Valid only once Manager is set, which Start guarantees before it returns a run.
    /// </summary>
    public BattleDataSystem Data => (BattleDataSystem)Manager!.Get(EnumSystem.BattleDataSystem)!;

    public bool FinishedRaised { get; private set; }

    /// <summary>A registered battle object ("roleHead0", "diceNode2", "PanelDice", ...).</summary>
    public static Node? Find(string name) => TransformManager.GetInstance().GetTransform(name);

    public Node Front => Host.Scenes.ActiveScene!.Root.FindChild(ViewManager.FrontCanvasName)!;

    public static BattleRun Start(GameMode mode, int seats, int level, int onlineFee = 500)
    {
        var param = BattlePlayScene.MakeParam(mode, seats, onlineFee);
        param.ChooseMachineLevel = level;
        return Start(param);
    }

    /// <summary>A battle of these seats; before runs once the start scene has loaded (settings, profile).</summary>
    public static BattleRun Start(EnterGameWithParam param, Action? before = null)
    {
        var host = new EngineHost(new EngineOptions { Headless = true, FixedDelta = 0.05f });
        var run = new BattleRun(host);
        host.Scenes.LoadScene(GameScenes.Register(host.Scenes));
        BattlePlayScene.Register(host.Scenes);
        host.Step();
        var loading = host.Scenes.ActiveScene!.Root.Find("FrontCanvas/LoadingScene")!.GetComponent<LoadingScene>()!;
        host.Complete(loading.Loaded);
        before?.Invoke();
        // Subscribed before the scene is loaded, so the Started event that delivers the manager
        // cannot be missed. NextBattle must be set by then too, as the scene takes its seats from
        // it.
        BattlePlayScene.Started += run.OnStarted;
        BattlePlayScene.Finished += run.OnFinished;
        BattlePlayScene.NextBattle = param;
        host.Scenes.LoadScene(BattlePlayScene.SceneName);
        Assert.True(host.RunUntil(() => run.Manager != null, 2000), "the battle did not start");
        return run;
    }

    /// <summary>Ends the game with this finishing order, as the judge does.</summary>
    public void EndGame(string[] ranking)
    {
        // The ranking goes in first, because handlers of the event read it while the event is
        // being posted.
        Data.RankplayersId = ranking;
        GameEventCenter.GetInstance().PostEvent(GameEventType.E_GAME_OVER);
    }

    public PanelLudoGetCoinGameOver WaitForCoinPanel()
    {
        PanelLudoGetCoinGameOver? panel = null;
        // The condition assigns panel on each poll, so the value returned is the one that passed.
        // A panel that is absent or not active keeps the wait going.
        Assert.True(Host.RunUntil(() => (panel = Front.FindChild(UIName.LUDO_GAMEOVER_GET_COIN)?.GetComponent<PanelLudoGetCoinGameOver>()) is { Node.ActiveSelf: true }, 600), "no coin panel");
        return panel!;
    }

    public PanelGameOver WaitForRanking()
    {
        PanelGameOver? panel = null;
        // An active panel is not enough: its rows may still be empty, and callers want to read
        // them.
        Assert.True(Host.RunUntil(() => (panel = Front.FindChild(UIName.GAMEOVER_VIEW)?.GetComponent<PanelGameOver>()) is { Node.ActiveSelf: true } && panel.Rows.Count > 0, 1200), "no ranking");
        return panel!;
    }

    public void Dispose()
    {
        // The events are static; a run left subscribed would also receive the manager of the next
        // battle.
        BattlePlayScene.Started -= OnStarted;
        BattlePlayScene.Finished -= OnFinished;
        Host.Dispose();
    }

    private void OnStarted(BattleSystemManager manager) => Manager = manager;

    private void OnFinished(BattleDataSystem data) => FinishedRaised = true;
}
