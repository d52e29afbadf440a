using System.Globalization;
using QuorelCode.Engine;
using QuorelCode.Game.Data;
using QuorelCode.Game.Network;
using QuorelCode.Game.WaterSort;

namespace QuorelCode.Game.Tests.WaterSort;

/// <summary>
/// The water-sort scene on a headless loop, reached as the game reaches it: the start screen loads the
/// shared assets, the levels and the profile, then "BottleGame" opens. Boards for a test are given as
/// levels of palette numbers; bottles are tapped through the input simulator.
/// </summary>
public abstract class WaterSortSceneTest : IDisposable
{
    private readonly TempFolder _data = new();
    private EngineHost? _host;

    protected WaterSortSceneTest()
    {
        PersistentGameObject.ResetServicesForTests();
        TransformManager.ResetForTests();
        Application.SetDataPath(_data.Path);
        PlayerPrefs.SetString(AdsHelper.AdsModeKey, "off");
        GameRandom.InitState(5);
    }

    private protected ErrorLog Log { get; } = new();

    protected string DataPath => _data.Path;

    protected EngineHost Host => _host ?? throw new InvalidOperationException("open the scene first");

    protected BottleWaterManager Manager { get; private set; } = null!;

    protected List<Bottle> Bottles => Manager.bottles;

    /// <summary>The house-ad service the scene was opened with (<see cref="UseAds"/>), if any.</summary>
    protected HouseAdService? AdService { get; private set; }

    private Func<AdKind, bool>? _adLoads;

    /// <summary>
    /// Opens the scene with house ads whose loads succeed for the kinds given (by default the rewarded and
    /// rewarded-interstitial ads: no interstitial covers a level start, no app-open ad the start screen).
    /// </summary>
    protected void UseAds(Func<AdKind, bool>? loads = null) =>
        _adLoads = loads ?? (kind => kind is AdKind.Rewarded or AdKind.RewardedInterstitial);

    public virtual void Dispose()
    {
        _host?.Dispose();
        GameRandom.Reset();
        Time.timeScale = 1;
        PersistentGameObject.ResetServicesForTests();
        TransformManager.ResetForTests();
        Log.Dispose();
        _data.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>A "game_levels" text of one or more boards ("112 22 -" with ":n" capacities, as in the rule tests, digits being palette numbers).</summary>
    protected static string Levels(params string[] boards)
    {
        var levels = boards.Select((board, i) =>
        {
            var bottles = board.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(word =>
            {
                var parts = word.Split(':');
                var colors = parts[0] == "-" ? "" : string.Join(", ", parts[0].Select(c => c == 'a' ? "10" : c == 'b' ? "11" : c == 'c' ? "12" : c.ToString()));
                var cap = parts.Length > 1 ? parts[1] : "4";
                return $"{{ \"colors\": [{colors}], \"maxColor\": {cap} }}";
            });
            return $"{{ \"id\": {i + 1}, \"bottles\": [{string.Join(", ", bottles)}] }}";
        });
        return $"{{ \"target\": [{string.Join(", ", levels)}] }}";
    }

    /// <summary>Opens the scene after the start screen; <paramref name="levels"/> replaces the shipped list, <paramref name="before"/> runs once the profile is loaded.</summary>
    protected BottleWaterManager Open(string? levels = null, int? storedLevel = null, Action? before = null)
    {
        _host = new EngineHost(new EngineOptions { Headless = true });
        if (_adLoads is { } loads)
        {
            AdService = new HouseAdService(AdsMode.House, seed: 3) { LoadOutcome = loads, LoadSeconds = 0.1f };
            AdsHelper.GetInstance().Init(AdService);
        }

        GameScenes.Register(_host.Scenes);
        _host.Scenes.LoadScene("LoadingScene");
        _host.Step();
        var loading = _host.Scenes.ActiveScene!.Root.Find("FrontCanvas/LoadingScene")!.GetComponent<LoadingScene>()!;
        _host.Complete(loading.Loaded);
        if (storedLevel is { } stored)
        {
            GameSettings.WaterSortLevel = stored;
        }

        if (levels != null)
        {
            AssetCacheManager.GetInstance().SetCfgContent(WaterLevels.ConfigName, levels);
        }

        before?.Invoke();
        _host.Scenes.LoadScene(BottleWaterManager.SceneName);
        _host.RunFrames(2);
        Manager = BottleWaterManager.GetInstance() ?? throw new InvalidOperationException("no water-sort manager");
        WaitForLevel();
        return Manager;
    }

    /// <summary>
    /// One frame, then a bounded wait until the ad service's worker-thread events of that frame have been
    /// handled, so the virtual clock does not run ahead of an ad's reward.
    /// </summary>
    protected void Step()
    {
        Host.Step();
        if (AdService is { } service)
        {
            Assert.True(service.WaitForEvents(TimeSpan.FromSeconds(5)), "an ad event was not handled");
        }
    }

    /// <summary>Steps (see <see cref="Step"/>) until the condition holds; false after maxFrames.</summary>
    protected bool StepUntil(Func<bool> condition, int maxFrames = 3000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            Step();
        }

        return condition();
    }

    /// <summary>Lets seconds of the unscaled clock pass, a step at a time.</summary>
    protected void StepSeconds(double seconds)
    {
        var end = Time.UnscaledTime + seconds - 1e-6;
        while (Time.UnscaledTime < end)
        {
            Step();
        }
    }

    /// <summary>Runs until the ads the scene may ask for have loaded.</summary>
    protected void WaitForAds()
    {
        var ads = AdsHelper.GetInstance();
        Assert.True(StepUntil(() => ads.IsRewardedLoaded && ads.IsLoadedRewardInterestialAd(), 1200), "the ads did not load");
    }

    /// <summary>The full-screen ad on screen plays to its end: reward, then its close.</summary>
    protected void WatchAd()
    {
        var overlay = AdsHelper.GetInstance().Overlay!;
        Assert.True(StepUntil(() => overlay.ShowingKind != null, 300), "no ad came up");
        var start = Time.UnscaledTime;
        Assert.True(StepUntil(() => overlay.ShowingKind == null, 900), $"the ad did not end ({overlay.ShowingKind} after {Time.UnscaledTime - start:F2} s)");
        Step();
    }

    /// <summary>Answers the rewarded ad's callback as the ad service would, from its own thread.</summary>
    protected static void AnswerAd(EnumAdResult result)
    {
        var callback = AdsHelper.GetInstance().RewardAdCallBack ?? throw new InvalidOperationException("no rewarded-ad callback is set");
        var worker = new Thread(() => callback(result));
        worker.Start();
        worker.Join();
    }

    /// <summary>The panel on top, once it is a T (opened and filled).</summary>
    protected T WaitPanel<T>(int maxFrames = 600)
        where T : BasePanel
    {
        Assert.True(StepUntil(() => UIManager.Instance?.TopPanel is T { Node.ActiveSelf: true }, maxFrames), $"{typeof(T).Name} did not open (top: {UIManager.Instance?.GetTopUIName()})");
        return (T)UIManager.Instance!.TopPanel!;
    }

    /// <summary>Clicks a button of a panel (or any node with a button).</summary>
    protected void Click(BasePanel panel, string path)
    {
        var button = panel.GetChild<Button>(path) ?? throw new InvalidOperationException($"{panel.Name} has no button {path}");
        Assert.True(button.Node.ActiveInHierarchy, $"{path} is not shown");
        button.onClick.Invoke();
        Step();
    }

    /// <summary>Clicks one of the scene's buttons ("bottomNodes/btnRevert").</summary>
    protected void ClickScene(string path)
    {
        var node = Host.Scenes.ActiveScene!.Root.Find("Canvas/" + path) ?? throw new InvalidOperationException("no " + path);
        node.GetComponent<Button>()!.onClick.Invoke();
        Step();
    }

    /// <summary>The text of the toast on screen ("" for none).</summary>
    protected string ToastText()
    {
        var toast = UIManager.Instance?.GetFrontCanvas()?.FindChild(UIManager.ToastNodeName);
        return toast is { ActiveSelf: true } ? toast.Find("Text")?.GetComponent<Text>()?.text ?? "" : "";
    }

    /// <summary>Empties the toast's text, so the next toast is seen as new.</summary>
    protected static void ClearToast()
    {
        if (UIManager.Instance?.GetFrontCanvas()?.FindChild(UIManager.ToastNodeName)?.Find("Text")?.GetComponent<Text>() is { } text)
        {
            text.text = "";
        }
    }

    /// <summary>The English text of a key, as the player reads it.</summary>
    protected static string Say(string key) => I18N.instance.getValue(key);

    /// <summary>Runs until the level build has placed its bottles and they have settled their first frame.</summary>
    protected void WaitForLevel()
    {
        Host.Complete(Manager.LevelBuilt);
        Host.RunFrames(2);
        Assert.All(Bottles, b => Assert.True(b.HasStarted));
    }

    /// <summary>Taps bottle i and lets the tap arrive.</summary>
    protected void Tap(int i)
    {
        Input.Simulator.Tap(Bottles[i].Node);
        Host.RunUntil(() => Input.Simulator.IsIdle, 20);
        Host.Step();
    }

    /// <summary>Runs until every bottle rests and the level is not being rebuilt.</summary>
    protected void Settle(int maxFrames = 3000)
    {
        Assert.True(
            Host.RunUntil(() => Bottles.Count > 0 && Bottles.All(b => b.State == EnumBottleState.Idle && !b.IsDestroyed && !DOTween.IsTweening(b.Node)), maxFrames),
            "the bottles did not come to rest");
    }

    /// <summary>Bottle i's layers as palette numbers, bottom first.</summary>
    protected List<int> Layers(int i) => Bottles[i].Colors.Select(c => Manager.DefineColors.IndexOf(c) + 1).ToList();

    protected string Board() => string.Join(" ", Bottles.Select((_, i) => Layers(i).Count == 0 ? "-" : string.Concat(Layers(i))));

    /// <summary>Every operation record made so far: those written to the cache file and those still waiting.</summary>
    protected static List<(int Id, string[] Fields)> Records()
    {
        var log = OperateLogMgr.GetInstance();
        var all = new List<QuorelCode.Network.Proto.ActionLogInfo>();
        foreach (var path in new[] { log.InFlightPath(), log.PendingPath() })
        {
            if (File.Exists(path) && OperateLogMgr.ReadUploadActionLogReqFromFile(path) is { } req)
            {
                all.AddRange(req.LogInfo);
            }
        }

        all.AddRange(log.WaitingLogInfos);
        return all.Select(r => (r.LogNumber, new[] { r.Field1, r.Field2, r.Field3, r.Field4 })).ToList();
    }

    protected static bool Recorded(EnumOperateType type, params string[] fields) =>
        Records().Any(r => r.Id == (int)type && fields.Select((f, i) => r.Fields[i] == f).All(x => x));

    /// <summary>The level reached as the settings file on disk holds it.</summary>
    protected int StoredLevelOnDisk()
    {
        var text = File.ReadAllText(Path.Combine(DataPath, PlayerPrefs.FileName));
        var doc = System.Text.Json.JsonDocument.Parse(text);
        var entry = doc.RootElement.GetProperty("water_sort_level");
        return entry.ValueKind == System.Text.Json.JsonValueKind.Object
            ? entry.GetProperty("value").GetInt32()
            : entry.GetInt32();
    }

    protected static string Level(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>The system clock moved on: rentals run out.</summary>
    protected sealed class ShiftedClock(TimeSpan ahead) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => System.GetUtcNow() + ahead;
    }
}
