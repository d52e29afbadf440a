using System.Globalization;
using System.Numerics;
using QuorelCode.Engine;
using QuorelCode.Game.BattleView;
using QuorelCode.Game.Data;
using QuorelCode.Game.Network;

namespace QuorelCode.Game.WaterSort;

#pragma warning disable IDE1006 // lower-case members keep the names the rest of the game uses

/// <summary>
/// The water-sort scene's controller: reads the levels, builds and lays out the bottles, decides
/// what a tap does, runs the pours (several at once, also into one bottle), detects win and dead
/// end, stores the level reached and opens the result panels. The assists (undo, extra bottle, skin
/// button, first-level guidance) hook in at the points named in <c>BottleWaterManager.Assists.cs</c>.
/// </summary>
public sealed partial class BottleWaterManager : Component
{
    /// <summary>The scene's name.</summary>
    public const string SceneName = nameof(GameSceneName.BottleGame);

    /// <summary>The scene left to; until it exists the start scene is loaded instead.</summary>
    public const string HomeSceneName = nameof(GameSceneName.HomeScene);

    /// <summary>The registry name of the coin plate.</summary>
    public const string CoinPlateName = "PlayerNameCoin";

    /// <summary>Half the camera's height beyond the bottle rows, in world units.</summary>
    public const float CameraMargin = 0.3f;

    /// <summary>Seconds a result stays on screen before play goes on when its panel is not part of this build.</summary>
    public const float MissingPanelPause = 1.2f;

    private static BottleWaterManager? _instance;

    /// <summary>The palette as hexadecimal RGB, colour 1 first.</summary>
    public string[] ColorConfigs = (string[])WaterSortTables.ColorConfigs.Clone();

    /// <summary>The parsed palette.</summary>
    public List<Color> DefineColors = new();

    private Bottle? _inputBottle;

    public EnumAddBottle watchAdToAddBottle;

    private volatile EnumAdResult _watchAdToRevertResult;

    private int _CurrentLevel = 1;

    private int _LevelConfigId;

    /// <summary>Bottle skin in use, 1 to 8.</summary>
    public int CurrentBottleId = 1;

    /// <summary>The template "BottlePrefab{skin}".</summary>
    public Prefab? BottleTemplate;

    /// <summary>The level's bottles; a bottle's Id is its index here.</summary>
    public List<Bottle> bottles = new();

    /// <summary>The playable levels of "game_levels".</summary>
    public List<LevelItemConfig> gameLevelItems = new();

    public Text? failWarn;

    public Node? btnAddBottle;

    /// <summary>Dead ends and extra bottles in the current attempt.</summary>
    public int failTime;

    /// <summary>Width budget of the bottle rows, per level; the camera's size is this plus <see cref="CameraMargin"/>.</summary>
    public float measureCameraSize;

    private Node? _guideHandNode;

    private Sequence? _guideSequence;

    public List<Node> waterFlagList = new();

    private Text? _guideTips;

    private bool _showAddBottleClickable;

    private int _lastChangeBottleLevel;

    private readonly List<FromtoBottle> _playerOperations = new();

    private Text? _freeRevertTxt;

    private int _freeRevertTimes = 2;

    private EnumWaterSortState _gameState = EnumWaterSortState.UnStart;

    /// <summary>Nodes hidden on levels 1 to 3.</summary>
    public List<Node> HiddenBeforeFtue = new();

    /// <summary>Per skin (row = skin − 1): the tilt angles, picture height, width and lip x.</summary>
    public List<List<float>> BottleAngles = WaterSortTables.BottleAngles.Select(r => r.ToList()).ToList();

    public List<float> BottleHeight = WaterSortTables.BottleHeight.ToList();

    public List<float> BottleWidth = WaterSortTables.BottleWidth.ToList();

    public List<float> BottleLeftX = WaterSortTables.BottleLeftX.ToList();

    private Node? _canvas;
    private Node? _world;
    private WorldCamera? _camera;
    private Node? _bottomNodes;
    private Text? _levelTxt;
    private int _buildVersion;
    private float _appliedInset = -1f;

    /// <summary>The level the next scene start opens instead of the stored one (the App's watersort command), once.</summary>
    public static int? StartLevelOverride { get; set; }

    /// <summary>The live manager.</summary>
    public static BottleWaterManager? GetInstance() => _instance is { IsDestroyed: false } m ? m : null;

    /// <summary>Level number shown to the player, 1 or more; setting it picks the level list entry.</summary>
    public int CurrentLevel
    {
        get => _CurrentLevel;
        set
        {
            // A stored 0 or less would index before the list.
            _CurrentLevel = Math.Max(1, value);
            var count = gameLevelItems.Count;
            if (count == 0)
            {
                _LevelConfigId = 0;
            }
            else if (_CurrentLevel > count)
            {
                // Past the end: a level from the upper half of the list, kept until the number changes.
                _LevelConfigId = GameRandom.Range(count / 2, count);
            }
            else
            {
                _LevelConfigId = _CurrentLevel - 1;
            }
        }
    }

    /// <summary>The list entry <see cref="CurrentLevel"/> plays.</summary>
    public int LevelConfigId => _LevelConfigId;

    public EnumWaterSortState GameState => _gameState;

    /// <summary>Whether the extra-bottle button may be tapped (set false at start and when a bottle is added).</summary>
    public bool ShowAddBottleClickable => _showAddBottleClickable;

    /// <summary>The bottle lifted as the source, if any.</summary>
    public Bottle? InputBottle => _inputBottle;

    /// <summary>The current level's pours, oldest first (the undo list).</summary>
    public IReadOnlyList<FromtoBottle> PlayerOperations => _playerOperations;

    /// <summary>The node the bottles live under (world units).</summary>
    public Node? World => _world;

    public WorldCamera? MainCamera => _camera;

    /// <summary>Completes when the level build started last has placed its bottles.</summary>
    public Task LevelBuilt { get; private set; } = Task.CompletedTask;

    protected override void Awake()
    {
        _instance = this;
        bottles = new List<Bottle>();
        CurrentBottleId = UsableSkin(out _);
        BottleTemplate = Template(CurrentBottleId);
        Define.LastSceneName = GameSceneName.BottleGame;
    }

    protected override void Start()
    {
        var root = Node.Scene?.Root ?? Node.Root;
        _canvas = root.FindChild("Canvas");
        _world = root.FindChild("world");
        _camera = _world?.GetComponent<WorldCamera>();
        var registry = TransformManager.GetInstance();

        // 1. The panel framework's canvases belong to this scene now; the coin plate; no music.
        UIManager.Instance?.ClearCanvasCached();
        var front = UIManager.Instance?.GetFrontCanvas() ?? root.FindChild(ViewManager.FrontCanvasName);
        if (front != null && AssetCacheManager.GetInstance().GetPrefab("PlayerCoinNode") is { } plateTemplate)
        {
            front.FindChild("PlayerNode")?.Destroy();
            var plate = plateTemplate.Instantiate(front);
            plate.Name = "PlayerNode";
            plate.AnchoredPosition = new Vector2(-205, -24);
            registry.SetTransform(CoinPlateName, plate);
            plate.GetOrAddComponent<PlayerNameCoinView>().OnChangePlayerDisplay();
        }

        AudioManager.main?.StopGameBg();

        // 2. Palette and the free-undo badge.
        DefineColors.Clear();
        foreach (var hex in ColorConfigs)
        {
            DefineColors.Add(Color.TryParse("#" + hex, out var c) ? c : Color.White);
        }

        _bottomNodes = _canvas?.FindChild("bottomNodes");
        ShowFreeRevertBadge();

        // 3. Levels and the two text lines.
        gameLevelItems = WaterLevels.Parse(AssetCacheManager.GetInstance().GetCfgContent(WaterLevels.ConfigName));
        _guideTips = _canvas?.Find("guideTips")?.GetComponent<Text>();
        if (_guideTips != null)
        {
            _guideTips.text = "";
        }

        failWarn = _canvas?.Find("failWarn")?.GetComponent<Text>();
        failWarn?.Node.SetActive(false);
        btnAddBottle = _bottomNodes?.FindChild("btnAddBottle");
        if (HiddenBeforeFtue.Count == 0 && _canvas != null)
        {
            HiddenBeforeFtue.AddRange(_canvas.SelfAndDescendants().Where(n => n.Tag == HiddenBeforeFtueTag));
        }

        // 4. The bottom bar clears the banner (kept up to date in LateUpdate).
        KeepBottomBarAboveBanner();

        // 5. Buttons and the level line.
        Wire(_bottomNodes?.FindChild("btnBack"), OnBackToLudo);
        Wire(_canvas?.FindChild("btnReplay"), OnReplay);
        Wire(_bottomNodes?.FindChild("btnChangeBottle"), OnChangeBottle);
        Wire(_bottomNodes?.FindChild("btnRevert"), OnRevertLastOperation);
        Wire(btnAddBottle, () => OnAddNewBottle(true));
        if (_canvas?.FindChild("levelTxt") is { } levelTxt)
        {
            registry.SetTransform("Canvas/levelTxt", levelTxt);
            _levelTxt = levelTxt.GetComponent<Text>();
        }

        // 6. The stored level (or the one asked for on the command line), saved back at once.
        _gameState = EnumWaterSortState.UnStart;
        var level = StartLevelOverride ?? GameSettings.WaterSortLevel;
        StartLevelOverride = null;
        CurrentLevel = level;
        SaveWaterSortLevel();
        StartNewGameLevel(CurrentLevel, _LevelConfigId);
        OperateLogMgr.GetInstance().LogAction(EnumOperateType.SmallGameWaterSortEnter, CurrentLevel);
        AdsHelper.GetInstance().ShowBanner(AdPosition.Bottom);
        _showAddBottleClickable = false;
    }

    protected override void Update()
    {
        AssistsFrame();

        // The phone's back key: leave, unless a panel is up (it answers the key itself).
        if (Input.GetKeyDown(Key.Escape) && (UIManager.Instance?.OpenPanels.Count ?? 0) == 0)
        {
            OnBackToLudo();
        }
    }

    protected override void LateUpdate() => KeepBottomBarAboveBanner();

    protected override void OnDestroy()
    {
        var registry = TransformManager.GetInstance();
        registry.RemoveTransform(CoinPlateName);
        registry.RemoveTransform("Canvas/levelTxt");
        var front = Node.Scene?.Root.FindChild(ViewManager.FrontCanvasName);
        front?.FindChild("PlayerNode")?.Destroy();
        RemoveHandGuide();
        ClearHintFlags();
        _revertAd.Clear();
        _addBottleAd.Clear();
        _failWarnHide?.Kill();
        foreach (var b in bottles)
        {
            if (!b.IsDestroyed)
            {
                b.Node.DOKill();
            }
        }

        if (_instance == this)
        {
            _instance = null;
        }
    }

    /// <summary>Writes the level reached to the log and to the settings ("water_sort_level").</summary>
    public void SaveWaterSortLevel()
    {
        LogHelper.LogError(string.Create(CultureInfo.InvariantCulture, $"倒水:保存{CurrentLevel}"));
        GameSettings.WaterSortLevel = CurrentLevel;
        PlayerPrefs.Save();
    }

    // ------------------------------------------------------------------ building a level

    /// <summary>Builds a level: level number as shown, and the list entry it plays (asynchronous).</summary>
    public void StartNewGameLevel(int levelId, int levelConfig)
    {
        LevelBuilt = Node.RunTask(ct => BuildLevel(levelId, levelConfig, ct));
    }

    private async Task BuildLevel(int levelId, int levelConfig, CancellationToken ct)
    {
        _gameState = EnumWaterSortState.Started;
        CurrentBottleId = UsableSkin(out var template);
        BottleTemplate = template;
        GoogleAnalytics.LogWaterSortEvent(levelId);
        if (_levelTxt != null)
        {
            _levelTxt.text = I18N.instance.getValue("level", levelId);
        }

        if (gameLevelItems.Count == 0 || levelConfig < 0 || levelConfig >= gameLevelItems.Count)
        {
            LogHelper.LogError($"water-sort level {levelId}: no level list to play ({gameLevelItems.Count} levels)");
            return;
        }

        // A bottle lifted now would be gone with the old level, and the first taps would act on it.
        ClearLiftedBottle(false);
        foreach (var b in bottles)
        {
            if (!b.IsDestroyed)
            {
                b.Node.Destroy();
            }
        }

        bottles.Clear();
        _playerOperations.Clear();
        ClearHintFlags();

        // An ad asked for in the old level pays nothing into the new one.
        _revertAd.Clear();
        _addBottleAd.Clear();
        _watchAdToRevertResult = EnumAdResult.None;
        var version = ++_buildVersion;
        await Wait.EndOfFrame(ct);
        if (version != _buildVersion || _world == null || BottleTemplate == null)
        {
            return;
        }

        watchAdToAddBottle = EnumAddBottle.UnAdd;
        var level = gameLevelItems[levelConfig];
        var layout = BottleLayout.ForLevel(level.bottles.Count);
        measureCameraSize = layout.Width;
        if (_camera != null)
        {
            _camera.orthographicSize = layout.Width + CameraMargin;
        }

        for (var i = 0; i < level.bottles.Count; i++)
        {
            var node = BottleTemplate.Instantiate(_world);
            node.Name = string.Create(CultureInfo.InvariantCulture, $"{levelId}_b_{i}");
            node.LocalPosition = layout.Positions[i];
            node.LocalScale = Vector2.One;
            node.LocalRotation = 0;
            bottles.Add(ConfigureBottle(node, i, level.bottles[i].maxColor, WaterLevels.Layers(level.bottles[i])));
        }

        ShowHandGuide();
        if (_guideTips != null && levelId <= 2)
        {
            _guideTips.text = I18N.instance.getValue("pour_water_guide1");
        }

        ShowAssistNodes(levelId);

        OperateLogMgr.GetInstance().LogAction(EnumOperateType.GAME_WANT_INTER_ADS, 8);
        AdsHelper.GetInstance().ShowInterstitial().Forget();
    }

    /// <summary>A bottle of the current skin: its layers (palette numbers), the skin's geometry, its index and capacity.</summary>
    private Bottle ConfigureBottle(Node node, int id, int maxColor, IEnumerable<int> layers)
    {
        var skin = CurrentBottleId - 1;
        var bottle = node.GetOrAddComponent<Bottle>();
        foreach (var c in layers)
        {
            bottle.Colors.Add(DefineColors[c - 1]);
        }

        bottle.RotationValues = BottleAngles[skin].ToList();
        bottle.ImageHeight = BottleHeight[skin];
        bottle.ImageWidth = BottleWidth[skin];
        bottle.LeftTopXForBottleMove = BottleLeftX[skin];
        bottle.Id = id;
        bottle.MaxColor = maxColor;
        bottle.RevertToBackTime = 0.5f;
        return bottle;
    }

    /// <summary>
    /// The skin the next level is drawn with: the profile's current one, or skin 1 when that one may
    /// not be used (a rental ran out: the profile goes back to skin 1 too) or has no geometry or template.
    /// </summary>
    private int UsableSkin(out Prefab? template)
    {
        var info = GlobalInfo.Instance;
        var skin = info.PlayerData != null ? info.GetCurrentBottleId() : 1;
        if (skin != 1 && info.PlayerData != null && !info.CanUseBottle(skin))
        {
            info.ChangeCurrentBottleWithId(1);
            info.SavePlayerData();
            skin = 1;
        }

        template = Template(skin);
        if (skin != 1 && (template == null || !HasGeometry(skin)))
        {
            LogHelper.LogError($"bottle skin {skin} cannot be drawn (no template or geometry); skin 1 is used");
            skin = 1;
            template = Template(1);
        }

        return skin;
    }

    private bool HasGeometry(int skin)
    {
        var i = skin - 1;
        return i >= 0 && i < BottleAngles.Count && BottleAngles[i].Count > 0 && i < BottleHeight.Count && i < BottleWidth.Count && i < BottleLeftX.Count;
    }

    private static Prefab? Template(int skin) => AssetCacheManager.GetInstance().GetPrefab("BottlePrefab" + skin.ToString(CultureInfo.InvariantCulture));

    // ------------------------------------------------------------------ taps

    /// <summary>A tap released on a bottle.</summary>
    public void SelectBottle(Bottle value)
    {
        if (CheckGuiRaycastObjects() || !bottles.Contains(value) || !value.HasStarted)
        {
            return;
        }

        ClearHintFlags();
        if (_inputBottle == null)
        {
            if (value.State != EnumBottleState.Idle || !PourRule.CanLift(value.Facts))
            {
                return;
            }

            _inputBottle = value;
            value.StandUp();
            if (CurrentLevel <= 2)
            {
                OnFirstLiftGuide();
            }

            if (CurrentLevel == 1)
            {
                return;
            }

            ShowTheRightWrongFlag();
            return;
        }

        RemoveHandGuide();
        var lifted = _inputBottle;
        if (lifted.State != EnumBottleState.Idle || value.State is not (EnumBottleState.Idle or EnumBottleState.TakeWater))
        {
            return;
        }

        switch (PourRule.Tap(lifted.Facts, value.Facts, lifted == value))
        {
            case TapOutcome.PutDown:
                lifted.SitDown();
                _inputBottle = null;
                break;
            case TapOutcome.Swap when value.State == EnumBottleState.Idle:
                lifted.SitDown();
                _inputBottle = value;
                value.StandUp();
                ShowTheRightWrongFlag();
                break;
            case TapOutcome.Swap:
                // A bottle still receiving cannot be lifted.
                lifted.SitDown();
                _inputBottle = null;
                break;
            case TapOutcome.Pour when PourRule.Amount(lifted.Facts, value.Facts) > 0:
                _inputBottle = null;
                Tasks.Run(lifted.Node, ct => Pour(lifted, value, ct)).Forget();
                break;
            case TapOutcome.Pour:
                // Nothing to pour: no pour of no layers starts, and none is recorded.
                lifted.SitDown();
                _inputBottle = null;
                break;
        }
    }

    /// <summary>True when the pointer is over a part of the front canvas (a panel, the coin plate).</summary>
    public bool CheckGuiRaycastObjects()
    {
        var front = UIManager.Instance?.GetFrontCanvas();
        if (front == null)
        {
            return false;
        }

        var hits = new List<RaycastResult>();
        EventSystem.RaycastAll(EventSystem.Pointer.position, hits);
        foreach (var hit in hits)
        {
            if (hit.node != null && hit.node.IsChildOf(front))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Puts the lifted bottle down (when it is still there) and forgets it.</summary>
    private void ClearLiftedBottle(bool sitDown = true)
    {
        if (_inputBottle is { IsDestroyed: false } b && sitDown)
        {
            b.SitDown();
        }

        _inputBottle = null;
    }

    // ------------------------------------------------------------------ a pour

    private async Task Pour(Bottle source, Bottle destination, CancellationToken ct)
    {
        source.Node.SetSorting(OrderLayerName.Default, 10);
        source.State = EnumBottleState.Pour;
        destination.State = EnumBottleState.TakeWater;
        destination.IncomingPours++;
        try
        {
            var k = source.TopOfColorLayers;
            var colour = source.TopColor;
            var line = destination.WaterLinePos;
            var fillAfter = destination.BeforeInputWaterDataChange(k, colour);
            _playerOperations.Add(new FromtoBottle(source.Id, destination.Id, k, colour));

            source.Node.DOKill();
            await source.Node.DOLocalMove(source.OldPos + destination.TopCenterPos - source.TopLeftPos, 0.5f);
            await Wait.Seconds(0.1f, ct);
            destination.InputWaterDataChange();
            await source.OutputWater(line, destination, time =>
            {
                AudioManager.main?.AddPlay(AudioConfig.SmallGamePouring);
                destination.InputWater(source.Name, time, fillAfter);
            }, ct);

            source.FinishedOutputWater();
            destination.FinishedInputWater(source.Name);
            if (destination.IsFinished)
            {
                PlayBottleFinishedAnimation(destination.OldPos);
                AudioManager.main?.AddPlay(AudioConfig.SmallGameCompleteCup);
            }

            await Wait.Seconds(0.1f, ct);
            source.State = EnumBottleState.RevertBack;
            await Wait.WhenAll(source.StartToRotateBack(ct), source.StartToMoveBack(ct));
            source.RevertRotation();
        }
        finally
        {
            // The receiving bottle is free again only after its last incoming pour, and only from receiving.
            destination.IncomingPours--;
            if (destination.IncomingPours <= 0 && destination.State == EnumBottleState.TakeWater)
            {
                destination.IncomingPours = 0;
                destination.State = EnumBottleState.Idle;
            }
        }

        if (source.IsDestroyed || destination.IsDestroyed)
        {
            return;
        }

        source.State = EnumBottleState.Idle;
        source.Node.SortingOrder = 0;
        CheckLevelComplete();
        ShowTheRightWrongFlag();
    }

    /// <summary>The finished-bottle effect above a bottle's resting place.</summary>
    public void PlayBottleFinishedAnimation(Vector2 position)
    {
        if (_world == null || AssetCacheManager.GetInstance().GetPrefab("firefly") is not { } effect)
        {
            return;
        }

        // Placed before it joins the world: its sparkles burst where it is when it wakes.
        var node = effect.Instantiate();
        node.LocalPosition = position + new Vector2(0, 0.25f);
        node.LocalScale = Vector2.One;
        node.SetSorting(OrderLayerName.Default, 20);
        node.SetParent(_world);
        Tasks.Run(node, async ct =>
        {
            await Wait.Seconds(1.4f, ct);
            node.Destroy();
        }).Forget();
    }

    // ------------------------------------------------------------------ win and dead end

    /// <summary>Once every bottle rests: the win (every bottle empty or holding all of one colour) or a dead end (no pour allowed).</summary>
    public void CheckLevelComplete()
    {
        if (bottles.Count == 0 || _gameState == EnumWaterSortState.Finished)
        {
            return;
        }

        foreach (var b in bottles)
        {
            if (b.State != EnumBottleState.Idle)
            {
                return;
            }
        }

        var layers = new List<IReadOnlyList<Color>>(bottles.Count);
        var facts = new List<BottleFacts<Color>>(bottles.Count);
        foreach (var b in bottles)
        {
            layers.Add(b.Colors);
            facts.Add(b.Facts);
        }

        if (PourRule.IsWon(layers))
        {
            Won();
        }
        else if (!PourRule.HasLegalPour(facts))
        {
            DeadEnd();
        }
    }

    private void Won()
    {
        ClearLiftedBottle();
        failTime = 0;
        AudioManager.main?.AddPlay(AudioConfig.SmallGameSuccess);
        OperateLogMgr.GetInstance().LogAction(EnumOperateType.SmallGameWaterSortLevelOver, CurrentLevel, 1);
        _gameState = EnumWaterSortState.Finished;

        // The next level is stored now: leaving at the result panel must not replay a solved level.
        CurrentLevel += 1;
        SaveWaterSortLevel();
        OpenGameWinView();
    }

    private void DeadEnd()
    {
        ClearLiftedBottle();
        failTime += 1;
        OperateLogMgr.GetInstance().LogAction(EnumOperateType.SmallGameWaterSortLevelOver, CurrentLevel, 0);
        if (failTime == 1 && AdsHelper.GetInstance().IsLoadedRewardInterestialAd())
        {
            btnAddBottle?.DOPunchRotation(new Vector3(30, 30, 0), 5f, 10, 1f);

            // The tip answers once, and only for the level it was opened at: a late answer finds it gone.
            var build = _buildVersion;
            void Answer(bool yes)
            {
                if (build != _buildVersion || _gameState != EnumWaterSortState.Started)
                {
                    return;
                }

                if (yes)
                {
                    OnAddNewBottle(false);
                    return;
                }

                DeclineDeadEnd();
            }

            // Without the tip in this build the dead end goes straight on to the fail panel.
            if (PanelExists(UIName.SMALL_GAME_FAIL_TIP_VIEW))
            {
                OpenPanel(UIName.SMALL_GAME_FAIL_TIP_VIEW, ui => Opened(ui.OpenUIWithCallBack<PanelSmallGameFailTip>(UIName.SMALL_GAME_FAIL_TIP_VIEW, "", Answer)), () => Answer(false));
                return;
            }
        }

        DeclineDeadEnd();
    }

    /// <summary>The dead end ends the attempt: the fail panel, then the same level again.</summary>
    private void DeclineDeadEnd()
    {
        failTime = 0;
        _gameState = EnumWaterSortState.Finished;
        OpenFailView();
    }

    private void OpenFailView() =>
        OpenPanel(UIName.SMALL_GAME_FAIL_VIEW, ui => Opened(ui.OpenUIWithCallBack<PanelSmallGameFailView>(UIName.SMALL_GAME_FAIL_VIEW, "", null, OnFailViewClosed)), OnFailViewClosed);

    private void OnFailViewClosed()
    {
        if (CurrentLevel > 3 && CurrentLevel - _lastChangeBottleLevel > 3 && AdsHelper.GetInstance().IsLoadReward() && HasSkinToOffer(out _))
        {
            PopDialogToChooseBottle();
        }
        else
        {
            StartNewGameLevel(CurrentLevel, _LevelConfigId);
        }
    }

    /// <summary>The win panel with the level's reward; play goes on when it closes (the level has already advanced).</summary>
    public void OpenGameWinView()
    {
        var reward = Define.GetCoinEntriesConfig[EnumGetCoinEntry.WaterSortWin];
        OpenPanel(UIName.SMALL_GAME_OVER_VIEW, ui => Opened(ui.OpenUIWithCallBack<PanelSmallGameWinView>(UIName.SMALL_GAME_OVER_VIEW, "", reward, OnGameWinViewClosed)), OnGameWinViewClosed);
    }

    private void OnGameWinViewClosed()
    {
        // Only a skin still to have is offered: with every skin owned there is nothing to sell.
        var offer = HasSkinToOffer(out var suggestion);
        var affordable = offer && GlobalInfo.Instance.HasPlayerEnoughCoin(BottleSkins.Price(suggestion));
        if (offer && CurrentLevel - _lastChangeBottleLevel > 3 && (AdsHelper.GetInstance().IsLoadReward() || affordable) && CurrentLevel > 3)
        {
            PopDialogToChooseBottle();
        }
        else
        {
            StartNewGameLevel(CurrentLevel, _LevelConfigId);
        }
    }

    /// <summary>A skin the offer could sell: the profile's suggestion, when it found one.</summary>
    private static bool HasSkinToOffer(out int skin)
    {
        skin = 1;
        var info = GlobalInfo.Instance;
        return info.PlayerData != null && info.CheckBottleCanChangeToMakeTip(out skin) && skin >= 2;
    }

    /// <summary>
    /// The skin offer between levels; the level starts whether or not it is taken. Shown once in four
    /// levels: the level it is shown at counts, so a declined offer does not come back at every level.
    /// </summary>
    public void PopDialogToChooseBottle()
    {
        _lastChangeBottleLevel = CurrentLevel;
        var done = false;
        void Done(bool accepted)
        {
            if (done)
            {
                return;
            }

            done = true;
            CurrentBottleId = UsableSkin(out var template);
            BottleTemplate = template;
            StartNewGameLevel(CurrentLevel, _LevelConfigId);
        }

        OpenPanel(UIName.GAME_PROMOTE_BOTTLE, ui => Opened(ui.OpenUIWithCallBack<PromoteOneBottle>(UIName.GAME_PROMOTE_BOTTLE, "", (Action<bool>)Done)), () => Done(false));
    }

    /// <summary>The level the skin offer was last shown at (0 before any in this visit).</summary>
    public int LastChangeBottleLevel => _lastChangeBottleLevel;

    private static async Task<BasePanel?> Opened<T>(Task<T?> opening)
        where T : BasePanel => await opening;

    /// <summary>
    /// Opens a panel by name (the opening hands it its callback). A panel this build does not have, or
    /// one that fails to open, is skipped quietly: a moment later <paramref name="missing"/> runs as if it
    /// had been closed without a choice, so play goes on.
    /// </summary>
    private void OpenPanel(string name, Func<UIManager, Task<BasePanel?>> open, Action missing)
    {
        if (UIManager.Instance is { } ui && PanelExists(name))
        {
            Node.RunTask(async _ =>
            {
                if (await open(ui) == null)
                {
                    missing();
                }
            }).Forget();
            return;
        }

        Node.RunTask(async ct =>
        {
            await Wait.Seconds(MissingPanelPause, ct);
            missing();
        }).Forget();
    }

    private static bool PanelExists(string name) =>
        UIAssetLoader.Cached(name) != null || AssetDatabase.Locate(name, AssetType.Prefab) != null;

    // ------------------------------------------------------------------ buttons

    /// <summary>The replay button: the same level again from its start.</summary>
    public void OnReplay()
    {
        ClearLiftedBottle();
        failTime = 0;
        btnAddBottle?.DOKill();
        RemoveHandGuide();
        if (_guideTips != null)
        {
            _guideTips.text = "";
        }

        ClearHintFlags();
        OperateLogMgr.GetInstance().LogAction(EnumOperateType.SmallGameWaterSortRestart, CurrentLevel);
        StartNewGameLevel(CurrentLevel, _LevelConfigId);
    }

    /// <summary>The back button: home (the start scene until the home scene is part of the build).</summary>
    public void OnBackToLudo()
    {
        OperateLogMgr.GetInstance().LogAction(EnumOperateType.SmallGameWaterSortBack, CurrentLevel);
        AdsHelper.GetInstance().HideBanner();
        var scenes = SceneManager.Instance;
        var target = scenes.IsRegistered(HomeSceneName) ? HomeSceneName : nameof(GameSceneName.LoadingScene);
        if (scenes.IsRegistered(target))
        {
            scenes.LoadScene(target).Forget();
        }
    }

    private static void Wire(Node? node, Action action)
    {
        if (node?.GetComponent<Button>() is { } button)
        {
            button.onClick.AddListener(() => action());
        }
    }

    private void KeepBottomBarAboveBanner()
    {
        if (_bottomNodes?.Parent is not { } parent)
        {
            return;
        }

        var ads = AdsHelper.GetInstance();
        var scale = EngineHost.HasCurrent ? EngineHost.Current.View.Scale : 1f;
        var inset = ads.Overlay?.BannerNode.ActiveInHierarchy == true ? ads.BannerSize() / scale : 0f;
        if (inset == _appliedInset)
        {
            return;
        }

        _appliedInset = inset;
        _bottomNodes.AnchorMin = new Vector2(0, 0);
        _bottomNodes.AnchorMax = new Vector2(1, 0);
        _bottomNodes.Pivot = new Vector2(0.5f, 0);
        _bottomNodes.AnchoredPosition = new Vector2(0, inset);
        _bottomNodes.SizeDelta = new Vector2(0, parent.Size.Y - inset);
    }
}

/// <summary>Where a level's bottles stand: one row below six bottles, two rows otherwise, in world units.</summary>
public readonly record struct BottleLayout(float Width, Vector2[] Positions)
{
    /// <summary>A bottle's width in the row budget, world units.</summary>
    public const float Slot = 0.2882883f;

    public static BottleLayout ForLevel(int n)
    {
        var row1 = n < 6 ? n : (n + 1) / 2;
        var row2 = n - row1;
        var a = Math.Max(row1, row2);
        var w = a * Slot;
        w = w < 1.8f ? 1.8f : w + (a - 1) * 0.01f;
        var step1 = Step(w, row1);
        var step2 = Step(w, row2);
        var positions = new Vector2[n];
        for (var i = 0; i < n; i++)
        {
            positions[i] = i < row1
                ? new Vector2(step1 * (i - (row1 - 1) * 0.5f), n < 6 ? 0f : -0.5f)
                : new Vector2(step2 * (i - row1 - (row2 - 1) * 0.5f), 0.7f);
        }

        return new BottleLayout(w, positions);
    }

    /// <summary>
    /// Where n bottles stand once the extra bottle joined them: two rows, (n + 1) ÷ 2 below at y = −0.5,
    /// the rest above at y = 0.7, spaced within the level's width budget (the camera stays as it was).
    /// </summary>
    public static Vector2[] WithExtraBottle(int n, float width)
    {
        const float slot = 0.3153153f;
        var row1 = (n + 1) / 2;
        var positions = new Vector2[n];
        for (var i = 0; i < n; i++)
        {
            var (k, index, y) = i < row1 ? (row1, i, -0.5f) : (n - row1, i - row1, 0.7f);
            var step = 0f;
            if (k > 1)
            {
                var gap = (width - k * slot) / (k - 1);
                step = gap > 0.2f ? 0.5153153f : gap + slot;
            }

            positions[i] = new Vector2(step * (index - (k - 1) * 0.5f), y);
        }

        return positions;
    }

    private static float Step(float w, int k)
    {
        if (k <= 1)
        {
            return 0f;
        }

        var gap = (w - k * Slot) / (k - 1);
        return gap > 0.2f ? 0.48828828f : gap + Slot;
    }
}
