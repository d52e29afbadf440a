using QuorelCode.Engine;
using QuorelCode.Game.Data;
using QuorelCode.Game.Network;

namespace QuorelCode.Game;

/// <summary>
/// The start scene's service object. The first one survives every scene switch and carries the
/// services that live for the whole run (the main-thread queue); a later copy does nothing.
/// </summary>
public sealed class PersistentGameObject : Component
{
    public static PersistentGameObject? Instance { get; private set; }

    /// <summary>Completes when the start-up services are ready (the language texts are loaded).</summary>
    public Task Ready { get; private set; } = Task.CompletedTask;

    /// <summary>Completes one frame after start, once the ads are set up and the profile is loaded.</summary>
    public Task ProfileLoaded { get; private set; } = Task.CompletedTask;

    protected override void Awake()
    {
        // Analytics first, so everything after it can report.
        GoogleAnalytics.InitFirebaseAndFlurry();
    }

    protected override void Start()
    {
        if (Instance != null && Node.IsAlive(Instance.Node))
        {
            return;
        }

        Instance = this;
        SceneManager.Instance.DontDestroyOnLoad(Node);
        var i18n = Node.GetOrAddComponent<I18N>();
        Ready = i18n.Init();
        Node.GetOrAddComponent<MainThreadCall>();
        Node.GetOrAddComponent<AssistClient>();
        Battle.LudoMapParseTool.ParseMap();
        Node.GetOrAddComponent<AudioManager>();
        ButtonEffectBehaviour.ClickSound = () => AudioManager.main?.AddPlay(AudioConfig.BUTTON_CLICK);
        ProfileLoaded = Node.RunTask(async ct =>
        {
            // One frame later: the operation log, ads and the player profile.
            await Wait.EndOfFrame(ct);
            OperateLogMgr.GetInstance().Initialize();
            Application.sleepTimeout = SleepTimeout.NeverSleep;
            AdsHelper.GetInstance().Init();
            GlobalInfo.Instance.InitLocalData();
        });
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    internal static void ResetForTests() => Instance = null;

    /// <summary>Forgets every start-up service, so a test starts the game as a fresh process would.</summary>
    internal static void ResetServicesForTests()
    {
        Instance = null;
        AssetCacheManager.ResetForTests();
        I18N.ResetForTests();
        AdsHelper.ResetForTests();
        GoogleAnalytics.ResetForTests();
        GlobalInfo.ResetInstance();
        OperateLogMgr.ResetForTests();
        HostMgr.ResetForTests();
        // A battle scene torn down with its host never ran OnDestroy: drop the hooks it set.
        Battle.UISystem.ContinueQuestion = null;
        Battle.UISystem.ResultScreens = null;
        BattleView.BattlePlayScene.Automatic = false;
        BattleView.BattlePlayScene.NextBattle = null;
        Home.HomeScene.ResetForTests();
        Define.TempData.Clear();
    }
}
