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
    private readonly OwnedHost _owned = new();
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

    public virtual void Dispose()
    {
        _owned.Dispose();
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
        _host = _owned.Start();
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
}
