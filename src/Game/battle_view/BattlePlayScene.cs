using System.Numerics;
using QuorelCode.Engine;
using QuorelCode.Game.Battle;

namespace QuorelCode.Game.BattleView;

/// <summary>
/// A scene holding only the battle screen (the simulator and battle tests; the game itself plays
/// battles in the home scene's game layer): the battle canvas with the real-dice panel, the hands and
/// the event node the battle expects, the front canvas for dialogs, and the battle layer. The App's
/// play command and the headless simulator open battles in it; a restart builds the next battle in
/// place. Automatic runs play every seat by the system, answer "continue" to the continue question and
/// skip the result screens.
/// </summary>
public sealed class BattlePlayScene : Component
{
    public const string SceneName = "BattleScene";

    private GameLayerView? _layer;

    /// <summary>The battle the scene opens next (a computer game of four seats when unset).</summary>
    public static EnterGameWithParam? NextBattle { get; set; }

    /// <summary>Every seat is played by the system and the continue question is answered "continue".</summary>
    public static bool Automatic { get; set; }

    /// <summary>Raised with the battle state once a battle has its full ranking.</summary>
    public static event Action<BattleDataSystem>? Finished;

    /// <summary>Raised once a battle's systems are set up and play begins.</summary>
    public static event Action<BattleSystemManager>? Started;

    /// <summary>The running battle layer.</summary>
    public GameLayerView? Layer => _layer;

    public static void Register(SceneManager scenes) => scenes.Register(SceneName, Build);

    /// <summary>
    /// Seats for a quick game: two seats sit opposite (corners a and c), three leave d empty; slot 0 is
    /// the person, the others are computer seats; colours y, g, r, b by slot.
    /// </summary>
    public static EnterGameWithParam MakeParam(GameMode mode, int seats, int onlineFee = 500)
    {
        string[] positions = seats switch
        {
            2 => ["a", "", "c", ""],
            3 => ["a", "b", "c", ""],
            4 => ["a", "b", "c", "d"],
            _ => throw new ArgumentOutOfRangeException(nameof(seats), seats, "2, 3 or 4 seats"),
        };
        var slots = new List<SelectPlayerData>();
        for (var i = 0; i < 4; i++)
        {
            slots.Add(new SelectPlayerData
            {
                Id = i,
                Color = Define.COLOR_ID[i],
                PositionId = positions[i],
                AI = i == 0 ? 0 : 1,
            });
        }

        return new EnterGameWithParam
        {
            EnterName = GameSceneName.GameScene,
            SelectPlayerList = slots,
            GameMode = mode,
            Coin = mode == GameMode.Online ? onlineFee : 0,
        };
    }

    private static void Build(Scene scene)
    {
        var root = scene.Root;
        root.AddChild("UIManager").AddComponent<UIManager>();
        var registry = TransformManager.GetInstance();

        var game = BuildGameCanvas(root);
        registry.SetTransform(ViewManager.GameCanvasName, game);
        if (game.FindChild("PanelDices") is { } dicePanel)
        {
            registry.SetTransform("PanelDice", dicePanel);
        }

        foreach (var hand in new[] { "HandGuide", "HandMagicGuide" })
        {
            if (game.FindChild(hand) is { } node)
            {
                registry.SetTransform(hand, node);
            }
        }

        registry.SetTransform("PanelMatch", game.FindChild("matching")!);
        registry.SetTransform("EventNode", game.AddChild("EventNode"));

        var front = root.AddChild(ViewManager.FrontCanvasName);
        front.StretchToParent();
        front.SetSorting(OrderLayerName.FrontUILayer, 0);
        game.AddComponent<BattlePlayScene>();
    }

    /// <summary>
    /// The battle canvas "GameCanvas" under parent, with what a battle expects on it, all hidden: the
    /// real-dice panel "PanelDices", the hands "HandGuide" and "HandMagicGuide" and the matching
    /// screen "matching". The caller registers what it needs.
    /// </summary>
    public static Node BuildGameCanvas(Node parent)
    {
        var game = parent.AddChild(ViewManager.GameCanvasName);
        game.StretchToParent();
        game.AddComponent<Image>().color = Color.Parse("#17233D");

        var cache = AssetCacheManager.GetInstance();
        if (cache.GetPrefab("PanelDice") is { } dicePanel)
        {
            var panel = dicePanel.Instantiate(game);
            panel.Name = "PanelDices";
            panel.GetOrAddComponent<PanelRealDice>();
            // Above the tokens and dice it is laid over.
            panel.SetSorting(OrderLayerName.DiceLayer, 50);
            panel.SetActive(false);
        }

        foreach (var hand in new[] { "HandGuide", "HandMagicGuide" })
        {
            if (cache.GetPrefab(hand) is { } prefab)
            {
                var node = prefab.Instantiate(game);
                node.Name = hand;
                node.SetActive(false);
            }
        }

        BuildMatching(game);
        return game;
    }

    /// <summary>The matching screen of online rooms: the "matching" layout, or a plain one (a head picture under a spinner) without it.</summary>
    private static Node BuildMatching(Node parent)
    {
        if (AssetCacheManager.GetInstance().GetPrefab("matching") is { } layout)
        {
            var screen = layout.Instantiate(parent);
            screen.Name = "matching";
            screen.StretchToParent();
            screen.FindDeep("spinner")?.AddComponent<SpinWhileShown>();
            screen.SetActive(false);
            return screen;
        }

        var matching = parent.AddChild("matching");
        matching.StretchToParent();
        matching.AddComponent<Image>().color = new Color(0.05f, 0.07f, 0.12f, 0.92f);
        var head = matching.AddChild("role_avata");
        head.SizeDelta = new Vector2(160, 160);
        head.AnchoredPosition = new Vector2(0, 80);
        head.AddComponent<Image>();
        var spinner = matching.AddChild("spinner");
        spinner.SizeDelta = new Vector2(64, 64);
        spinner.AnchoredPosition = new Vector2(0, -80);
        spinner.AddComponent<Image>().sprite = AssetCacheManager.GetInstance().GetSprite("ui_spinner");
        spinner.AddComponent<SpinWhileShown>();
        matching.SetActive(false);
        return matching;
    }

    /// <summary>Turns its node once a second while it is shown; a hidden screen costs nothing all battle long.</summary>
    private sealed class SpinWhileShown : Component
    {
        protected override bool WantsUpdate => false;

        protected override void OnEnable() =>
            Node.DORotate(Node.Rotation - 360f, 1f, RotateMode.FastBeyond360).SetLoops(-1).SetEase(Ease.Linear);

        protected override void OnDisable() => Node.DOKill();
    }

    protected override void Start()
    {
        // Automatic runs answer "continue" themselves and stop at the ranking; a person gets the quit
        // dialog's question, the coin panel and the ranking.
        UISystem.ContinueQuestion = Automatic ? () => Task.FromResult(true) : null;
        UISystem.ResultScreens = Automatic ? OnResults : null;
        UISystem.ResultScreensOpening += OnResultScreensOpening;
        var events = GameEventCenter.GetInstance();
        events.AddListener<EnterGameWithParam>(GameEventType.E_SWITCH_LAYER, OnSwitchLayer);
        events.AddListener(GameEventType.E_BATTLE_INIT_FINISHED, OnBattleReady);
        StartBattle(NextBattle ?? MakeParam(GameMode.Computer, 4));
    }

    protected override void OnDestroy()
    {
        var events = GameEventCenter.GetInstance();
        events.RemoveListener<EnterGameWithParam>(GameEventType.E_SWITCH_LAYER, OnSwitchLayer);
        events.RemoveListener(GameEventType.E_BATTLE_INIT_FINISHED, OnBattleReady);
        UISystem.ContinueQuestion = null;
        UISystem.ResultScreens = null;
        UISystem.ResultScreensOpening -= OnResultScreensOpening;
    }

    private void StartBattle(EnterGameWithParam param)
    {
        var registry = TransformManager.GetInstance();
        if (registry.GetTransform("EventNode") is not { IsDestroyed: false })
        {
            registry.SetTransform("EventNode", Node.AddChild("EventNode"));
        }

        _layer = Node.AddComponent<GameLayerView>();
        Define.LastSceneName = GameSceneName.GameScene;
        _layer.Init(param).Forget();
    }

    private void OnBattleReady()
    {
        if (_layer?.SystemManager is not { } manager)
        {
            return;
        }

        if (Automatic)
        {
            PlayPeopleBySystem(manager);
        }

        Started?.Invoke(manager);
    }

    /// <summary>Hands every person's seat of the battle to automatic play.</summary>
    public static void PlayPeopleBySystem(BattleSystemManager manager)
    {
        if (manager.Get(EnumSystem.JudgeSystem) is JudgeSystem judge &&
            manager.Get(EnumSystem.BattleDataSystem) is BattleDataSystem data)
        {
            // Put under automatic play the way a seat's own switch is, so the switch shows it.
            foreach (var slot in data.SelectPlayerList.Where(s => s.IsOccupied && s.AI == 0))
            {
                judge.OnStartAuto(slot.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)).Forget();
            }
        }
    }

    private static Task OnResults(UISystem ui, BattleCoinParam? reward)
    {
        _ = reward;
        OnResultScreensOpening(ui);
        return Task.CompletedTask;
    }

    private static void OnResultScreensOpening(UISystem ui)
    {
        if (ui.BattleData is { } data)
        {
            Finished?.Invoke(data);
        }
    }

    // Again from the ranking, or a restart: the next battle is built in place; home goes to the home screen.
    private void OnSwitchLayer(EnterGameWithParam param)
    {
        var registry = TransformManager.GetInstance();
        registry.GetTransform("EventNode")?.Destroy();
        registry.RemoveTransform("EventNode");
        _layer?.Destroy();
        _layer = null;
        if (param.EnterName == GameSceneName.GameScene)
        {
            StartBattle(param);
        }
        else
        {
            var scenes = SceneManager.Instance;
            scenes.LoadScene(scenes.IsRegistered(nameof(GameSceneName.HomeScene)) ? nameof(GameSceneName.HomeScene) : nameof(GameSceneName.LoadingScene)).Forget();
        }
    }
}
