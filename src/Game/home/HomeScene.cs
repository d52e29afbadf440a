using QuorelCode.Engine;
using QuorelCode.Game.Battle;
using QuorelCode.Game.BattleView;
using QuorelCode.Game.Data;
using QuorelCode.Game.Network;

namespace QuorelCode.Game.Home;

/// <summary>
/// The controller of the scene "HomeScene": the home layer (mode buttons, the player's plate, the
/// header buttons) and the game layer a battle runs in. It shows one of them, switches on
/// <see cref="GameEventType.E_SWITCH_LAYER"/>, offers the saved game, runs the prompts after a game,
/// pays the get-coins ad and opens the water-sort game. The buttons live in HomeScene.Buttons.cs, the
/// ads and the prompts after a game in HomeScene.AfterGame.cs.
/// </summary>
public sealed partial class HomeScene : Component
{
    public const string SceneName = nameof(GameSceneName.HomeScene);

    /// <summary>The layout of the home layer.</summary>
    public const string HomeLayoutName = "HomeCanvas";

    /// <summary>The line logged before a saved game that cannot be read is deleted.</summary>
    public const string SavedGameUnreadable = "[SaveData]读取缓存数据崩溃了,那就无需显示给玩家了 ";

    /// <summary>The watch-an-ad-for-a-six offers each new battle starts with.</summary>
    public const int MagicDiceOffers = 6;

    /// <summary>Seconds between two speech bubbles of the robot.</summary>
    public const float SpeechSeconds = 4f;

#pragma warning disable IDE1006 // the scene's node fields keep the names the scene data uses
    private Node gameViewLayer = null!;
    private Node homeViewLayer = null!;
    private Node? HandGuide;
    private Node? HandMagicGuide;
#pragma warning restore IDE1006

    private Button? _btnContinue;
    private Node? _btnOnline;
    private Animator? _animator;
    private GameLayerView? _layer;
    private PanelKeyboard? _keys;
    private bool _listening;

    /// <summary>A battle to open as soon as the home screen is up (the App's play command); taken once.</summary>
    public static EnterGameWithParam? StartBattle { get; set; }

    /// <summary>Every person's seat is handed to automatic play and the continue question is answered "continue".</summary>
    public static bool AutoPlay { get; set; }

    /// <summary>The home scene that is running, if any.</summary>
    public static HomeScene? Current { get; private set; }

    /// <summary>The home layer.</summary>
    public Node HomeLayer => homeViewLayer;

    /// <summary>The game layer.</summary>
    public Node GameLayer => gameViewLayer;

    /// <summary>True while the game layer is shown.</summary>
    public bool InBattle => gameViewLayer.ActiveSelf;

    /// <summary>The running battle layer, while a battle is shown.</summary>
    public GameLayerView? Layer => _layer;

    /// <summary>Registers the scene with the engine.</summary>
    public static void Register(SceneManager scenes) => scenes.Register(SceneName, Build);

    /// <summary>
    /// Builds the scene: the panel manager, the home layer from its layout, the game layer with what a
    /// battle expects on it (hidden), the front canvas for panels, and this controller.
    /// </summary>
    public static void Build(Scene scene)
    {
        var root = scene.Root;
        root.AddChild("UIManager").AddComponent<UIManager>();

        Node home;
        if (UIAssetLoader.Load(HomeLayoutName) is { } layout)
        {
            home = layout.Instantiate(root);
            home.Name = ViewManager.HomeCanvasName;
        }
        else
        {
            // The error is logged by the loader; the scene still works, without its buttons.
            home = root.AddChild(ViewManager.HomeCanvasName);
        }

        home.StretchToParent();
        var game = BattlePlayScene.BuildGameCanvas(root);
        game.SetActive(false);

        var front = root.AddChild(ViewManager.FrontCanvasName);
        front.StretchToParent();
        front.SetSorting(OrderLayerName.FrontUILayer, 0);

        var controller = root.AddChild("HomeScene").AddComponent<HomeScene>();
        controller.homeViewLayer = home;
        controller.gameViewLayer = game;
        controller.HandGuide = game.FindChild("HandGuide");
        controller.HandMagicGuide = game.FindChild("HandMagicGuide");
    }

    protected override void Start()
    {
        Current = this;
        UIManager.Instance?.ClearCanvasCached();
        AudioManager.main?.Play(AudioConfig.GAME_BGM, AudioMode.loop);
        var log = OperateLogMgr.GetInstance();
        log.LogAction(EnumOperateType.EnterHomeScene);
        log.FirstLogAction(EnumOperateType.FirstEnterHomeScene);

        var events = GameEventCenter.GetInstance();
        events.AddListener<EnterGameWithParam>(GameEventType.E_SWITCH_LAYER, OnSwithLayer);
        events.AddListener<string>(GameEventType.E_CLOSE_VIEW, PlayHomeOpenAni);
        I18N.OnLanguageChanged += OnLanguageChanged;
        Application.PauseChanged += OnApplicationPause;
        Application.Quitting += OnApplicationQuit;
        _listening = true;

        var registry = TransformManager.GetInstance();
        registry.SetTransform(ViewManager.HomeCanvasName, homeViewLayer);
        registry.SetTransform(ViewManager.GameCanvasName, gameViewLayer);
        if (HandGuide != null)
        {
            registry.SetTransform("HandGuide", HandGuide);
        }

        if (HandMagicGuide != null)
        {
            registry.SetTransform("HandMagicGuide", HandMagicGuide);
        }

        RegisterNamePlate();
        _animator = homeViewLayer.GetComponent<Animator>();
        _btnContinue = homeViewLayer.Find("btn_continue")?.GetComponent<Button>();
        _btnOnline = homeViewLayer.Find("btn_online");

        FillTexts();
        WireButtons();
        homeViewLayer.Find("btn_computer/guide")?.SetActive(GameSettings.ClickComputer == 0);

        var today = LoginDate.Format(LoginDate.Today);
        // An unreadable first day counts as none.
        if (LoginDate.Parse(GameSettings.FirstLogin) == null)
        {
            GameSettings.FirstLogin = today;
        }

        GameSettings.NowLogin = today;

        CheckSavedGame();
        ShowHomeCanvas();
        Node.RunTask(SpeakEvery);

        _keys = Node.AddComponent<PanelKeyboard>();
        _keys.BackWithoutPanel = OnBackKey;

        // A house ad's "Change board" or "Pick a skin" opens here, also one tapped on the app-open ad.
        AdsHelper.GetInstance().PromoHandler = OpenHousePromo;
        OpenPendingPromo();

        if (StartBattle is { } battle)
        {
            StartBattle = null;
            events.PostEvent(GameEventType.E_SWITCH_LAYER, battle);
        }
    }

    protected override void Update()
    {
        CheckAfterGameAds();
        CheckGetCoinsAd();
    }

    protected override void OnDestroy()
    {
        if (_listening)
        {
            var events = GameEventCenter.GetInstance();
            events.RemoveListener<EnterGameWithParam>(GameEventType.E_SWITCH_LAYER, OnSwithLayer);
            events.RemoveListener<string>(GameEventType.E_CLOSE_VIEW, PlayHomeOpenAni);
            I18N.OnLanguageChanged -= OnLanguageChanged;
            Application.PauseChanged -= OnApplicationPause;
            Application.Quitting -= OnApplicationQuit;
            _listening = false;
        }

        var ads = AdsHelper.GetInstance();
        if (ads.PromoHandler == OpenHousePromo)
        {
            ads.PromoHandler = null;
        }

        if (AutoPlay)
        {
            UISystem.ContinueQuestion = null;
        }

        if (Current == this)
        {
            Current = null;
        }
    }

    // ---------------------------------------------------------------- the saved game

    /// <summary>
    /// A saved game that lists no player or is over is deleted, and one that cannot be decoded is kept
    /// aside under a dated name, so the continue button only offers a game that can go on.
    /// </summary>
    private static void CheckSavedGame()
    {
        if (!BattleSaveFile.Exists)
        {
            return;
        }

        if (!BattleSaveFile.TryRead(out var saved, out var error))
        {
            // The file is moved aside already (or left alone when it cannot be opened).
            LogHelper.LogError(SavedGameUnreadable + error);
            return;
        }

        if (saved!.AllJoinedPlayerId.Length == 0 || saved.GameOver)
        {
            BattleSaveFile.Delete();
        }
    }

    // ---------------------------------------------------------------- the two layers

    /// <summary>Shows the home layer with the continue button, the online button's state and a fresh speech bubble.</summary>
    public void ShowHomeCanvas()
    {
        var audio = AudioManager.main;
        audio?.Play(AudioConfig.GAME_BGM, AudioMode.loop);
        audio?.PlayGameBgm();
        homeViewLayer.SetActive(true);
        gameViewLayer.SetActive(false);

        // A battle started from a set-up panel left the cards faded out.
        if (_animator?.CurrentState == HomeClose)
        {
            PlayHomeAnimation(HomeOpen);
        }

        RegisterNamePlate();
        _btnContinue?.Node.SetActive(GlobalInfo.Instance.GetGameCacheIsExit());
        ShowOnlineState();
        UpdateRedDot();
        ShowComputerWord();
        Define.LastSceneName = GameSceneName.HomeScene;
        OpenPendingPromo();
    }

    /// <summary>Starts a battle in the game layer with these parameters; completes once its session is set up.</summary>
    public async Task ShowGameCanvas(EnterGameWithParam param)
    {
        AudioManager.main?.StopGameBg();
        homeViewLayer.SetActive(false);
        gameViewLayer.SetActive(true);
        GameSettings.PlayGameTime += 1;

        var registry = TransformManager.GetInstance();
        if (gameViewLayer.FindChild("PanelDices") is { } dicePanel)
        {
            dicePanel.SetActive(false);
            registry.SetTransform("PanelDice", dicePanel);
        }

        if (gameViewLayer.FindChild("matching") is { } matching)
        {
            matching.SetActive(false);
            registry.SetTransform("PanelMatch", matching);
        }

        var eventNode = gameViewLayer.AddChild("EventNode");
        eventNode.LocalPosition = System.Numerics.Vector2.Zero;
        eventNode.LocalScale = System.Numerics.Vector2.One;
        registry.SetTransform("EventNode", eventNode);

        if (AutoPlay)
        {
            UISystem.ContinueQuestion = () => Task.FromResult(true);
            GameEventCenter.GetInstance().AddListener(GameEventType.E_BATTLE_INIT_FINISHED, OnBattleReadyForAutoPlay);
        }

        var layer = gameViewLayer.AddComponent<GameLayerView>();
        _layer = layer;
        await layer.Init(param);
        if (_layer != layer)
        {
            return;
        }

        Define.LastSceneName = GameSceneName.GameScene;
        GoogleAnalytics.LogEventLevelStart();
    }

    /// <summary>
    /// On <see cref="GameEventType.E_SWITCH_LAYER"/>: clears the game layer, then shows the home layer
    /// (with the ad and the prompts after a game) or starts the battle. A new battle replaces the saved game.
    /// </summary>
    public void OnSwithLayer(EnterGameWithParam param)
    {
        ClearGameLayer();
        var ads = AdsHelper.GetInstance();
        if (param.EnterName == GameSceneName.HomeScene)
        {
            ShowHomeCanvas();
            OfferAfterGameAd();
            return;
        }

        if (param.EnterName != GameSceneName.GameScene)
        {
            return;
        }

        // The saved game goes only now that a new battle really starts; backing out of a set-up keeps it.
        // Every new battle, whatever its mode, offers the magic dice afresh; a continued one keeps what it had left.
        if (!param.ContinueGame)
        {
            BattleSaveFile.DiscardForNewGame();
            GameSettings.ComputerWatchNum = MagicDiceOffers;
        }

        if (!param.ShowAdsTokenOut)
        {
            ads.ShowInterstitial().Forget();
        }

        ShowGameCanvas(param).Forget();
    }

    private void ClearGameLayer()
    {
        var registry = TransformManager.GetInstance();
        registry.GetTransform("EventNode")?.Destroy();
        registry.RemoveTransform("EventNode");
        GameEventCenter.GetInstance().RemoveListener(GameEventType.E_BATTLE_INIT_FINISHED, OnBattleReadyForAutoPlay);
        _layer?.Destroy();
        _layer = null;
        AdsHelper.GetInstance().ClearAdCallBack();
    }

    private void OnBattleReadyForAutoPlay()
    {
        if (_layer?.SystemManager is { } manager)
        {
            BattlePlayScene.PlayPeopleBySystem(manager);
        }
    }

    /// <summary>"PlayerNameCoin" is the home plate while the home layer is shown (a battle registers its own).</summary>
    private void RegisterNamePlate()
    {
        if (homeViewLayer.Find("headPanel/playerName") is not { } plate)
        {
            return;
        }

        TransformManager.GetInstance().SetTransform(BattleNodes.CoinPlate, plate);
        if (plate.GetComponent<PlayerNameCoinView>() is { } view)
        {
            view.OnChangePlayerDisplay();
            return;
        }

        plate.AddComponent<PlayerNameCoinView>().InitEvent();
    }

    // ---------------------------------------------------------------- language, pause and quit

    private void OnLanguageChanged(LanguageCode code)
    {
        UIManager.Instance?.ForceCleanAllUI();
        FillTexts();
        ShowComputerWord();
    }

    /// <summary>Coming back to the game writes what lived only in memory.</summary>
    private void OnApplicationPause(bool paused)
    {
        if (!paused)
        {
            SaveProfileAndSettings();
        }
    }

    private void OnApplicationQuit() => SaveProfileAndSettings();

    private static void SaveProfileAndSettings()
    {
        if (GlobalInfo.Instance.PlayerData != null)
        {
            GlobalInfo.Instance.SavePlayerData();
        }

        PlayerPrefs.Save();
    }

    internal static void ResetForTests()
    {
        StartBattle = null;
        AutoPlay = false;
        Current = null;
    }
}
