/*
 * Plays complete battles without a window, from the loading scene to the final ranking, with the
 * seats playing by themselves. The battle scene takes its settings from static members, so
 * Automatic and NextBattle must be set before the scene is loaded. Progress is followed through
 * two static events, one for each recorded roll and one for the finished battle. The constructor
 * and Dispose run around each test case and put the shared state back.
 */
using QuorelCode.Engine;
using QuorelCode.Game.Battle;
using QuorelCode.Game.BattleView;

namespace QuorelCode.Game.Tests.Battle;

/// <summary>Whole battles, headless, through the real session, systems and views.</summary>
public sealed class WholeBattleTests : IDisposable
{
    private readonly TempFolder _data = new();
    private readonly ErrorLog _errors = new();
    /// <summary>
    /// A battle overwrites these static rules, so their values are kept here from before it starts
    /// and restored in Dispose.
    /// </summary>
    private readonly int _fly = Define.FLY_DICE_NUM;
    private readonly int _count = Define.CHESSMAN_COUNT;
    private readonly bool _safe = Define.HAS_SAFE_AREA;
    private readonly bool _real = Define.HAS_REAL_DICE;

    public WholeBattleTests()
    {
        PersistentGameObject.ResetServicesForTests();
        Application.SetDataPath(_data.Path);
        PlayerPrefs.SetString(AdsHelper.AdsModeKey, "off");
        // A fixed seed makes GameRandom start from the same state in each case.
        GameRandom.InitState(7);
    }

    public void Dispose()
    {
        BattlePlayScene.Automatic = false;
        BattlePlayScene.NextBattle = null;
        (Define.FLY_DICE_NUM, Define.CHESSMAN_COUNT, Define.HAS_SAFE_AREA, Define.HAS_REAL_DICE) = (_fly, _count, _safe, _real);
        // Time scale is global as well and would change the pace of tests that run later.
        Time.timeScale = 1;
        GameRandom.Reset();
        PersistentGameObject.ResetServicesForTests();
        _errors.Dispose();
        _data.Dispose();
    }

    [Theory]
    [InlineData(GameMode.Computer, 2)]
    [InlineData(GameMode.Local, 4)]
    [InlineData(GameMode.Online, 3)]
    public void A_battle_with_every_seat_automatic_runs_to_a_full_ranking(GameMode mode, int seats)
    {
        using var host = new EngineHost(new EngineOptions { Headless = true, FixedDelta = 0.05f });
        host.Scenes.LoadScene(GameScenes.Register(host.Scenes));
        BattlePlayScene.Register(host.Scenes);
        host.Step();
        var loading = host.Scenes.ActiveScene!.Root.Find("FrontCanvas/LoadingScene")!.GetComponent<LoadingScene>()!;
        // Loading has to finish before the battle scene is requested below.
        host.Complete(loading.Loaded);

        BattleDataSystem? finished = null;
        var rolls = 0;
        // Named local functions, so that the finally block can remove the same handlers from the
        // static events.
        void OnFinished(BattleDataSystem data) => finished = data;
        void OnRoll(BattleDataSystem data, string seat, int value) => rolls++;
        BattlePlayScene.Finished += OnFinished;
        BattleDataSystem.RollRecorded += OnRoll;
        try
        {
            BattlePlayScene.Automatic = true;
            BattlePlayScene.NextBattle = BattlePlayScene.MakeParam(mode, seats);
            host.Scenes.LoadScene(BattlePlayScene.SceneName);
            if (mode == GameMode.Online)
            {
                // One step lets the requested scene come up, so that its matching panel can be
                // looked up.
                host.Step();
                var shown = TransformManager.GetInstance().GetTransform("PanelMatch")!;
                Assert.True(host.RunUntil(() => shown.ActiveInHierarchy, 10_000), "the matching screen never showed");
                Assert.True(DOTween.IsTweening(shown.FindChild("spinner")!));
            }

            // On a timeout the message carries the roll count and the first five logged lines,
            // which tells a stuck battle from one that never began.
            Assert.True(host.RunUntil(() => finished != null, 400_000), $"no ranking after {rolls} rolls: " + string.Join(" | ", _errors.Lines.Take(5)));

            // The matching screen, hidden since the start, does not keep its spinner turning all battle long.
            var match = TransformManager.GetInstance().GetTransform("PanelMatch")!;
            Assert.False(match.ActiveInHierarchy);
            Assert.False(DOTween.IsTweening(match.FindChild("spinner")!));
        }
        finally
        {
            BattlePlayScene.Finished -= OnFinished;
            BattleDataSystem.RollRecorded -= OnRoll;
        }

        var ranking = finished!.RankplayersId;
        Assert.Equal(seats, ranking.Length);
        Assert.Equal(seats, ranking.Distinct().Count());
        // Guards against a ranking reached without real play: two seats need more than 40 rolls,
        // four more than 80.
        Assert.True(rolls > 20 * seats, $"only {rolls} rolls");
        Assert.False(File.Exists(BattleSaveFile.Path), "a finished game leaves no saved game");
        // Only the one start-up line and the "[AI]" trace lines may be logged; any other line
        // fails the test and is shown as its message.
        Assert.All(_errors.Lines, l => Assert.True(l == "firebase app is ok!" || l.StartsWith("[AI]", StringComparison.Ordinal), l));
    }
}
