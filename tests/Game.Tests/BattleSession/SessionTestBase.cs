using System.Globalization;
using QuorelCode.Engine;
using QuorelCode.Game.Battle;
using QuorelCode.Game.Network;
using QuorelCode.Game.Tests.Battle;

namespace QuorelCode.Game.Tests.BattleSession;

/// <summary>
/// A fresh data folder, fresh game services and a parsed board for each test; the engine host is made
/// inside the test by <see cref="StartHost()"/> and disposed with the test.
/// </summary>
public abstract class SessionTestBase : BattleRulesTest
{
    private readonly TempFolder _data = new();
    private readonly ErrorLog _errors = new();
    private readonly float _timeScale = Time.timeScale;
    private EngineHost? _host;
    private bool _panels;

    protected SessionTestBase()
    {
        Application.SetDataPath(_data.Path);
        PersistentGameObject.ResetServicesForTests();
        GameEventCenter.ResetForTests();
        TransformManager.ResetForTests();
        PlayerPrefs.SetString(AdsHelper.AdsModeKey, "instant");
        UISystem.ResultScreens = null;
        UISystem.ContinueQuestion = null;
    }

    protected List<string> Errors => _errors.Lines;

    protected EngineHost Host => _host ?? throw new InvalidOperationException("start the host first");

    protected Node Root => Host.Scenes.ActiveScene!.Root;

    protected static OperateLogMgr Log => OperateLogMgr.GetInstance();

    public override void Dispose()
    {
        Time.timeScale = _timeScale;
        _host?.Dispose();
        if (_panels)
        {
            AssetCacheManager.ResetForTests();
            UIAssetLoader.ResetForTests();
            LayoutPrefab.SpriteResolver = null;
        }

        UISystem.ResultScreens = null;
        UISystem.ContinueQuestion = null;
        PersistentGameObject.ResetServicesForTests();
        GameEventCenter.ResetForTests();
        TransformManager.ResetForTests();
        PlayerPrefs.Save();
        _errors.Dispose();
        _data.Dispose();
        base.Dispose();
    }

    /// <summary>A headless host with an empty battle scene.</summary>
    protected EngineHost StartHost() => StartHost(_ => { }, null);

    /// <summary>A headless host whose scene is built by build, after before has run on the new host.</summary>
    protected EngineHost StartHost(Action<Scene> build, Action<EngineHost>? before)
    {
        _host = new EngineHost(new EngineOptions { Headless = true });
        before?.Invoke(_host);
        _host.Scenes.Register("HomeScene", build);
        _host.Scenes.LoadScene("HomeScene");
        _host.Step();
        return _host;
    }

    /// <summary>
    /// A headless host whose scene has a home canvas, a front canvas and a panel manager, over the
    /// repository's shared assets with the game's layout types: what the panels need.
    /// </summary>
    protected UIManager StartPanelHost()
    {
        _panels = true;
        StartHost(
            scene =>
            {
                scene.Root.AddChild(ViewManager.HomeCanvasName).StretchToParent();
                scene.Root.AddChild(ViewManager.FrontCanvasName).StretchToParent();
                scene.Root.AddChild("UIManager").AddComponent<UIManager>();
            },
            host =>
            {
                AssetDatabase.Root = null;
                AssetCacheManager.ResetForTests();
                UIAssetLoader.ResetForTests();
                I18NComponents.RegisterLayoutTypes();
                GameLayoutComponents.RegisterAll();
                var cache = AssetCacheManager.GetInstance();
                LayoutPrefab.SpriteResolver = cache.GetSprite;
                host.Complete(cache.PreloadCommonAsset());
            });
        return UIManager.Instance!;
    }

    /// <summary>A node under the scene root, registered under its name.</summary>
    protected Node Registered(string name, Node? parent = null)
    {
        var node = (parent ?? Root).AddChild(name);
        TransformManager.GetInstance().SetTransform(name, node);
        return node;
    }

    /// <summary>Four slots; the listed ones take part on the given corner, 1 marking a computer seat.</summary>
    protected static List<SelectPlayerData> Seats(params (string Corner, int AI)[] occupied)
    {
        var slots = new List<SelectPlayerData>();
        for (var i = 0; i < 4; i++)
        {
            var (corner, ai) = i < occupied.Length ? occupied[i] : ("", 0);
            slots.Add(new SelectPlayerData
            {
                Id = i,
                Color = Define.COLOR_ID[i],
                PositionId = corner,
                AI = ai,
                PlayerName = corner.Length == 0 ? "" : "P" + i.ToString(CultureInfo.InvariantCulture),
                MachineLevel = 3,
            });
        }

        return slots;
    }

    protected static EnterGameWithParam Param(GameMode mode, List<SelectPlayerData> seats, bool continueGame = false, int coin = 0, int level = 0) => new()
    {
        EnterName = GameSceneName.GameScene,
        SelectPlayerList = seats,
        GameMode = mode,
        ContinueGame = continueGame,
        ChooseMachineLevel = level,
        Coin = coin,
    };

    /// <summary>A seated battle state, as the session hands it to the systems.</summary>
    protected static BattleDataSystem Battle(EnterGameWithParam param)
    {
        var data = new BattleDataSystem(param);
        data.Init();
        return data;
    }

    /// <summary>The records of the operation so far, oldest first.</summary>
    protected static List<(string, string, string)> Records(EnumOperateType type) =>
        [.. Log.WaitingLogInfos.Where(r => r.LogNumber == (int)type).Select(r => (r.Field1, r.Field2, r.Field3))];
}

/// <summary>A template that builds a fresh node (with whatever the test adds) on every instance.</summary>
internal sealed class BuiltPrefab(string name, Action<Node>? build = null) : Prefab(name)
{
    public override Node Instantiate(Node? parent = null)
    {
        var node = parent?.AddChild(Name) ?? new Node(Name);
        build?.Invoke(node);
        return node;
    }

    public static void Register(string name, Action<Node>? build = null) =>
        AssetCacheManager.GetInstance().AddPrefab(new BuiltPrefab(name, build));
}
