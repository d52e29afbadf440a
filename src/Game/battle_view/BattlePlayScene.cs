using System.Numerics;
using QuorelCode.Engine;
using QuorelCode.Game.Battle;

namespace QuorelCode.Game.BattleView;

/// <summary>
/// A scene holding only the battle screen: the battle canvas with the real-dice panel, the hands and
/// the event node the battle expects, the front canvas for dialogs, and the battle layer. The App's
/// play command and the headless simulator open battles in it; a restart builds the next battle in
/// place. Automatic runs play every seat by the system and answer "continue" to the continue question.
/// </summary>
public sealed class BattlePlayScene : Component
{
    public const string SceneName = "BattleScene";

    private BattleScreenOverlays? _overlays;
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

        var game = root.AddChild(ViewManager.GameCanvasName);
        game.StretchToParent();
        game.AddComponent<Image>().color = Color.Parse("#17233D");
        registry.SetTransform(ViewManager.GameCanvasName, game);

        var cache = AssetCacheManager.GetInstance();
        if (cache.GetPrefab("PanelDice") is { } dicePanel)
        {
            var panel = dicePanel.Instantiate(game);
            panel.Name = "PanelDices";
            panel.GetOrAddComponent<PanelRealDice>();
            // Above the tokens and dice it is laid over.
            panel.SetSorting(OrderLayerName.DiceLayer, 50);
            panel.SetActive(false);
            registry.SetTransform("PanelDice", panel);
        }

        foreach (var hand in new[] { "HandGuide", "HandMagicGuide" })
        {
            if (cache.GetPrefab(hand) is { } prefab)
            {
                var node = prefab.Instantiate(game);
                node.Name = hand;
                node.SetActive(false);
                registry.SetTransform(hand, node);
            }
        }

        registry.SetTransform("PanelMatch", BattleScreenOverlays.BuildMatching(game));
        registry.SetTransform("EventNode", game.AddChild("EventNode"));

        var front = root.AddChild(ViewManager.FrontCanvasName);
        front.StretchToParent();
        front.SetSorting(OrderLayerName.FrontUILayer, 0);
        game.AddComponent<BattlePlayScene>();
    }

    protected override void Start()
    {
        _overlays = new BattleScreenOverlays(Node.Scene!.Root.FindChild(ViewManager.FrontCanvasName) ?? Node);
        // Automatic runs answer "continue" themselves; a person gets the quit dialog's question.
        UISystem.ContinueQuestion = Automatic ? () => Task.FromResult(true) : null;
        UISystem.ResultScreens = OnResults;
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

        if (Automatic && manager.Get(EnumSystem.JudgeSystem) is JudgeSystem judge &&
            manager.Get(EnumSystem.BattleDataSystem) is BattleDataSystem data)
        {
            foreach (var slot in data.SelectPlayerList.Where(s => s.IsOccupied && s.AI == 0))
            {
                judge.OnDelegatePlayBySystem(slot.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), true).Forget();
            }
        }

        Started?.Invoke(manager);
    }

    private Task OnResults(UISystem ui, BattleCoinParam? reward)
    {
        if (ui.BattleData is { } data)
        {
            Finished?.Invoke(data);
            if (!Automatic && _overlays != null)
            {
                return _overlays.ShowRanking(data, reward);
            }
        }

        return Task.CompletedTask;
    }

    // Again from the ranking, or a restart: the next battle is built in place; home goes to the start scene.
    private void OnSwitchLayer(EnterGameWithParam param)
    {
        var registry = TransformManager.GetInstance();
        registry.GetTransform("EventNode")?.Destroy();
        registry.RemoveTransform("EventNode");
        _layer?.Destroy();
        _layer = null;
        _overlays?.Clear();
        if (param.EnterName == GameSceneName.GameScene)
        {
            StartBattle(param);
        }
        else
        {
            SceneManager.Instance.LoadScene(nameof(GameSceneName.LoadingScene)).Forget();
        }
    }
}

/// <summary>
/// The battle screen's own ranking, shown until the dedicated result screens exist; plus the
/// online matching screen.
/// </summary>
internal sealed class BattleScreenOverlays
{
    private readonly Node _front;
    private Node? _open;

    public BattleScreenOverlays(Node front) => _front = front;

    /// <summary>A plain matching screen for online rooms: a head picture under a "searching" spinner.</summary>
    public static Node BuildMatching(Node parent)
    {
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
        spinner.DORotate(-360f, 1f, RotateMode.FastBeyond360).SetLoops(-1).SetEase(Ease.Linear);
        matching.SetActive(false);
        return matching;
    }

    public void Clear()
    {
        _open?.Destroy();
        _open = null;
    }

    /// <summary>The finishing order with each seat's colour and name, then again or home.</summary>
    public Task ShowRanking(BattleDataSystem data, BattleCoinParam? reward)
    {
        _ = reward;
        var ranking = data.RankplayersId;
        var plate = OpenPlate(new Vector2(600, 220 + 110 * ranking.Length));
        var top = (110 * ranking.Length) / 2f;
        for (var i = 0; i < ranking.Length; i++)
        {
            var slot = data.SelectPlayerList.FirstOrDefault(s => s.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) == ranking[i]);
            if (slot == null)
            {
                continue;
            }

            var row = plate.AddChild("rank_" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
            row.SizeDelta = new Vector2(520, 90);
            row.AnchoredPosition = new Vector2(0, top + 40 - 110 * i);
            var rowImage = row.AddComponent<Image>();
            rowImage.sprite = AssetCacheManager.GetInstance().GetSprite("ui_plate");
            rowImage.type = Image.Type.Sliced;
            rowImage.color = new Color(1, 1, 1, i == 0 ? 0.22f : 0.1f);
            AddText(row, "text_place", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(-210, 0), 44);
            var disc = row.AddChild("img_color");
            disc.SizeDelta = new Vector2(50, 50);
            disc.AnchoredPosition = new Vector2(-130, 0);
            var discImage = disc.AddComponent<Image>();
            discImage.sprite = AssetCacheManager.GetInstance().GetSprite("ui_plate");
            discImage.type = Image.Type.Sliced;
            discImage.color = Define.COLOR_MAP.TryGetValue(slot.Color, out var colour) ? colour : Color.White;
            var name = slot.PlayerName.Length > 0 ? slot.PlayerName : Text(slot.AI == 1 ? "computer" : "player");
            var label = AddText(row, "text_name", name, new Vector2(60, 0), 34);
            label.alignment = TextAlignment.MiddleLeft;
            label.Node.SizeDelta = new Vector2(300, 80);
        }

        var last = top + 40 - 110 * ranking.Length - 10;
        AddButton(plate, "btn_again", Text("again"), new Vector2(-130, last), Color.Parse("#4CC26B"), () => Restart(data));
        AddButton(plate, "btn_home", Text("home"), new Vector2(130, last), Color.Parse("#1E90FF"), GoHome);
        return Task.CompletedTask;
    }

    private static void Restart(BattleDataSystem data)
    {
        var param = data.GameParam;
        GameEventCenter.GetInstance().PostEvent(GameEventType.E_SWITCH_LAYER, new EnterGameWithParam
        {
            EnterName = GameSceneName.GameScene,
            SelectPlayerList = data.SelectPlayerList,
            GameMode = param.GameMode,
            ChooseMachineLevel = param.ChooseMachineLevel,
            Coin = param.Coin,
        });
    }

    private static void GoHome() =>
        GameEventCenter.GetInstance().PostEvent(GameEventType.E_SWITCH_LAYER, new EnterGameWithParam { EnterName = GameSceneName.HomeScene });

    private static string Text(string key) => I18N.instance?.getValue(key) ?? key;

    private Node OpenPlate(Vector2 size)
    {
        Clear();
        var mask = _front.AddChild("battle_overlay");
        mask.StretchToParent();
        mask.AddComponent<Image>().color = new Color(0, 0, 0, 0.6f);
        var plate = mask.AddChild("plate");
        plate.SizeDelta = size;
        var image = plate.AddComponent<Image>();
        image.sprite = AssetCacheManager.GetInstance().GetSprite("ui_plate");
        image.type = Image.Type.Sliced;
        image.color = Color.Parse("#24345A");
        plate.LocalScale = new Vector2(0.6f, 0.6f);
        plate.DOScale(1f, 0.25f).SetEase(Ease.OutBack);
        _open = mask;
        return plate;
    }

    private static Text AddText(Node parent, string name, string text, Vector2 pos, int size)
    {
        var node = parent.AddChild(name);
        node.SizeDelta = new Vector2(480, 80);
        node.AnchoredPosition = pos;
        var t = node.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.bold = true;
        t.color = Color.White;
        t.alignment = TextAlignment.MiddleCenter;
        t.resizeTextForBestFit = true;
        t.resizeTextMinSize = 16;
        t.resizeTextMaxSize = size;
        return t;
    }

    private static void AddButton(Node parent, string name, string text, Vector2 pos, Color colour, Action click)
    {
        var node = parent.AddChild(name);
        node.SizeDelta = new Vector2(220, 84);
        node.AnchoredPosition = pos;
        var image = node.AddComponent<Image>();
        image.sprite = AssetCacheManager.GetInstance().GetSprite("ui_plate");
        image.type = Image.Type.Sliced;
        image.color = colour;
        node.AddComponent<Button>().onClick.AddListener(click);
        var label = AddText(node, "text", text, Vector2.Zero, 34);
        label.Node.SizeDelta = new Vector2(200, 70);
        label.raycastTarget = false;
    }
}
