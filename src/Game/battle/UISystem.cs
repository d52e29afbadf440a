using System.Globalization;
using System.Numerics;
using QuorelCode.Engine;
using QuorelCode.Game.Data;
using QuorelCode.Game.Network;

namespace QuorelCode.Game.Battle;

/// <summary>
/// The battle screen's reactions to the game: safe-cell markers, saving on pause and quit, the
/// continue question, the end of the game with its counters and result screens, and the restart.
/// The bottom bar with its buttons, ads and hints lives in the other part of this class.
/// </summary>
public partial class UISystem : IBattleSystem
{
    /// <summary>The asset of a safe-cell marker, and the prefix of its object's name under the board picture.</summary>
    public const string SafeAreaAsset = "SafeArea";
    public const string SafePrefix = "safe_";

    private IBattleDataInterface? _battleData;
    private Node? _eventNode;
    private FrameHook? _turns;
    private bool _skipping;
    private double _nextAdCheck;
    private CancellationTokenSource? _cts;

#pragma warning disable IDE1006 // the battle's field name
    private int _tipsCount;
#pragma warning restore IDE1006

    /// <summary>
    /// Replaces the result screens after a game; null opens the default ones (the coin panel when a
    /// reward is due, then the ranking). Given the system and the reward, or null when none is due.
    /// </summary>
    public static Func<UISystem, BattleCoinParam?, Task>? ResultScreens { get; set; }

    /// <summary>Asks whether the remaining seats play on after a person finished; null plays on.</summary>
    public static Func<Task<bool>>? ContinueQuestion { get; set; }

    public virtual EnumSystem Name => EnumSystem.UISystem;

    /// <summary>The battle state this screen shows.</summary>
    public BattleDataSystem? BattleData => _battleData as BattleDataSystem;

    /// <summary>How often the speed hint was shown in this battle.</summary>
    public int TipsCount => _tipsCount;

    private IPlayerDataController? Players => _battleData as IPlayerDataController;

    private IBattleJudgeController? Judge => _battleData as IBattleJudgeController;

    public EnumSystem[] GetDependSystem() => [EnumSystem.BattleDataSystem];

    public bool IsInitFinished() => true;

    public void SetDependSystem(IBattleSystem system)
    {
        if (system is IBattleDataInterface data)
        {
            _battleData = data;
        }
    }

    public void Init()
    {
        var events = GameEventCenter.GetInstance();
        events.AddListener<bool>(GameEventType.E_PEOPLE_DICE, OnRollDice);
        events.AddListener(GameEventType.E_GAME_CONTINUE_VIEW, OnGameContinue);
        events.AddListener(GameEventType.E_GAME_OVER, OnGameOver);
        events.AddListener(GameEventType.E_OPEN_CHANGE_PLAYER_VIEW, OnChangePlayer);
        events.AddListener<int>(GameEventType.E_GET_DICENUMBER, UpdateWatchNum);
        events.AddListener(GameEventType.E_SAVE_GAME, OnSaveData);
        events.AddListener(GameEventType.E_RESTART_GAME, OnPlayGameRestart);
        _tipsCount = 0;
        _cts?.Cancel();
        _cts = new CancellationTokenSource();

        InitPanelDown();
        InitSafeArea();

        _eventNode = TransformManager.GetInstance().GetTransform("EventNode");
        if (_eventNode == null)
        {
            return;
        }

        // Saving follows the battle screen: it stops when "EventNode" goes.
        Application.PauseChanged += OnApplicationPause;
        Application.Quitting += OnApplicationQuit;
        _eventNode.Destroyed += OnEventNodeDestroyed;

        if (string.IsNullOrEmpty(Judge?.ControllerId))
        {
            return;
        }

        _skipping = Judge?.SkipComputer ?? false;
        _nextAdCheck = Time.TimeSinceStart + 0.1;
        WatchTurns();
        _turns = _eventNode.AddComponent<FrameHook>();
        _turns.Tick = WatchTurns;
    }

    public void Clean()
    {
        var events = GameEventCenter.GetInstance();
        events.RemoveListener<bool>(GameEventType.E_PEOPLE_DICE, OnRollDice);
        events.RemoveListener(GameEventType.E_GAME_CONTINUE_VIEW, OnGameContinue);
        events.RemoveListener(GameEventType.E_GAME_OVER, OnGameOver);
        events.RemoveListener(GameEventType.E_OPEN_CHANGE_PLAYER_VIEW, OnChangePlayer);
        events.RemoveListener<int>(GameEventType.E_GET_DICENUMBER, UpdateWatchNum);
        events.RemoveListener(GameEventType.E_SAVE_GAME, OnSaveData);
        events.RemoveListener(GameEventType.E_RESTART_GAME, OnPlayGameRestart);
        StopSaving();
        _turns?.Destroy();
        _turns = null;
        _cts?.Cancel();
        _cts = null;

        CleanPanelDown();

        // The board's markers and piles belong to this battle.
        if (TransformManager.GetInstance().GetTransform("img_map") is { } map)
        {
            foreach (var child in map.Children.ToArray())
            {
                child.Destroy();
            }
        }
    }

    // ---- events ----

    public void OnRollDice(bool finished)
    {
    }

    /// <summary>A person finished and others still play: ask whether to go on; no ends the game.</summary>
    public void OnGameContinue() => AskContinue(_cts?.Token ?? CancellationToken.None).Forget();

    /// <summary>The magic dice was used: show the uses left; the free use is gone.</summary>
    public void UpdateWatchNum(int diceNumber)
    {
        ShowWatchNum();
        if (Judge is { } judge)
        {
            judge.IsMagicDiceFree = false;
        }
    }

    /// <summary>Saves the game in progress (never online; a finished game removes the file). Failures are swallowed.</summary>
    public void OnSaveData()
    {
        if (BattleData is { } data)
        {
            BattleSaveFile.Save(data);
        }
    }

    /// <summary>The same seats and mode again, from the start.</summary>
    public void OnPlayGameRestart()
    {
        if (Players is not { } players)
        {
            return;
        }

        OperateLogMgr.GetInstance().LogAction(EnumOperateType.GAME_WANT_INTER_ADS, 4);
        AdsHelper.GetInstance().ShowInterstitial().Forget();
        var current = players.GameParam;
        GameEventCenter.GetInstance().PostEvent(GameEventType.E_SWITCH_LAYER, new EnterGameWithParam
        {
            EnterName = GameSceneName.GameScene,
            SelectPlayerList = players.SelectPlayerList,
            GameMode = current.GameMode,
            ContinueGame = false,
            ChooseMachineLevel = current.ChooseMachineLevel,
            ShowAdsTokenOut = false,
            Coin = 0,
        });
    }

    /// <summary>
    /// The game is over: counters of the mode, the winner's reward and analytics, the saved game
    /// removed, the record of the result, then the result screens.
    /// </summary>
    public void OnGameOver()
    {
        if (Players is not { } players || Judge is not { } judge)
        {
            return;
        }

        judge.GameOver = true;

        // A game ended while seats still play (no to the continue question) ranks them too.
        judge.RankUnfinished();
        var param = players.GameParam;
        var mode = param.GameMode;
        var ranking = judge.RankplayersId;
        var machineLevel = GameMachineLevel(param);
        EnumGetCoinEntry? entry = null;

        var seats = players.SelectPlayerList.Where(s => s is { IsOccupied: true }).ToList();
        if (seats.Any(s => s.AI != 1))
        {
            if (mode == GameMode.Computer)
            {
                GameSettings.GameLevelWithComputer++;
            }
            else if (mode == GameMode.Online)
            {
                GameSettings.GameLevelWithOnline++;
            }

            var winner = ranking.Length > 0 ? seats.Find(s => IdOf(s.Id) == ranking[0]) : null;
            if (winner is { AI: 1 })
            {
                if (mode == GameMode.Computer)
                {
                    GameSettings.ComputerScore++;
                    entry = EnumGetCoinEntry.ComputerModeFail;
                }

                GoogleAnalytics.LogEventLevelEnd(GameSettings.PlayGameTime, false);
            }
            else if (winner != null)
            {
                if (mode == GameMode.Computer)
                {
                    GameSettings.PlayerScore++;
                    entry = EnumGetCoinEntry.ComputerModeWin;
                }
                else if (mode == GameMode.Online)
                {
                    entry = EnumGetCoinEntry.OnlineModeWin;
                }

                GoogleAnalytics.LogEventLevelEnd(GameSettings.PlayGameTime, true);

                // Only a game against the computer counts towards its levels: a local or online win would
                // otherwise open them without a game at the level below. The profile is loaded by the
                // start scene; a battle without one has nothing to record into.
                if (mode == GameMode.Computer && GlobalInfo.Instance.PlayerData != null)
                {
                    GlobalInfo.Instance.SuccessLudoGameWithMachineLevel(machineLevel, true);
                }
            }
        }

        OnSaveData();
        OperateLogMgr.GetInstance().LogAction(EnumOperateType.GameOver, mode, string.Join(",", ranking), machineLevel);

        var reward = entry is { } kind ? new BattleCoinParam { CoinEntry = kind, BasicCoin = param.Coin, MachineLevel = machineLevel } : null;
        if (ResultScreens is { } screens)
        {
            screens(this, reward).Forget();
        }
        else
        {
            ShowResultScreens(reward).Forget();
        }
    }

    /// <summary>The level a game counts for: the one chosen on the computer set-up panel (0 in other modes).</summary>
    internal static int GameMachineLevel(EnterGameWithParam param) => param.ChooseMachineLevel;

    // ---- safe cells ----

    /// <summary>Puts a marker on every safe cell of the running rules, reusing markers already on the board.</summary>
    public void InitSafeArea()
    {
        if (TransformManager.GetInstance().GetTransform("img_map") is not { } map)
        {
            return;
        }

        var prefab = AssetCacheManager.GetInstance().GetPrefab(SafeAreaAsset);
        LudoMapParseTool.GetAllSafePath(out var cells);
        foreach (var cell in cells)
        {
            var pos = Define.GetGameViewPos(Define.GetMapTilePos(cell)) - Define.GameViewOffset;
            var name = SafePrefix + cell.ToString(CultureInfo.InvariantCulture);
            var marker = map.FindChild(name);
            if (marker == null)
            {
                if (prefab == null)
                {
                    continue;
                }

                marker = prefab.Instantiate(map);
                marker.Name = name;
            }

            marker.LocalPosition = new Vector2(pos.X, pos.Y);
        }
    }

    // ---- the bottom bar (built in the bar's part of this class) ----

    /// <summary>Builds the bottom bar with its buttons under "GameCanvas".</summary>
    partial void InitPanelDown();

    /// <summary>Removes the bottom bar.</summary>
    partial void CleanPanelDown();

    /// <summary>Shows the magic-dice uses left on its button.</summary>
    partial void ShowWatchNum();

    /// <summary>Opens the change-player dialog.</summary>
    partial void ChangePlayer();

    /// <summary>The bar's part of the per-frame turn check: which ad buttons show and the speed hint.</summary>
    partial void CheckButtons();

    /// <summary>The two ad-result checks, every 0.1 s.</summary>
    partial void CheckAdResults();

    /// <summary>Reacts to the skip-computer switch turning on.</summary>
    partial void ConfirmSkipComputer();

    public void OnChangePlayer() => ChangePlayer();

    // ---- per frame ----

    private void WatchTurns()
    {
        PlaceRealDicePanel();
        CheckButtons();
        var skip = Judge?.SkipComputer ?? false;
        if (skip && !_skipping)
        {
            ConfirmSkipComputer();
        }

        _skipping = skip;
        if (Time.TimeSinceStart >= _nextAdCheck)
        {
            _nextAdCheck = Time.TimeSinceStart + 0.1;
            CheckAdResults();
        }
    }

    /// <summary>Canvas units kept between the real-dice panel and the plate it sits by.</summary>
    public const float RealDicePanelGap = 2f;

    /// <summary>
    /// Keeps the real-dice panel beside the seat that is to roll, on the plates' outer side (below the
    /// bottom plates, above the top ones) so it covers no yard; where the bar leaves no room there (a
    /// banner pushes the board up), it goes over the middle of the board.
    /// </summary>
    private void PlaceRealDicePanel()
    {
        var registry = TransformManager.GetInstance();
        if (registry.GetTransform("PanelDice") is not { } panel)
        {
            return;
        }

        panel.SetAsLastSibling();
        var top = Judge?.ControllerId is "1" or "2";
        if (registry.GetTransform(top ? "roleHead1" : "roleHead0") is not { } plate)
        {
            return;
        }

        var beside = plate.WorldRect;
        var height = panel.WorldRect.Height;
        var y = top ? beside.YMax + RealDicePanelGap + (height / 2f) : beside.Y - RealDicePanelGap - (height / 2f);
        var bar = _panelDownNode?.FindChild(top ? "bar_top" : "bar_bottom");
        if (bar is { ActiveInHierarchy: true } && (top ? bar.WorldRect.Y < y + (height / 2f) : bar.WorldRect.YMax > y - (height / 2f)))
        {
            y = registry.GetTransform("img_map")?.Position.Y ?? Define.GameViewOffset.Y;
        }

        var world = new Vector2(panel.Parent?.Position.X ?? 0f, y);
        panel.LocalPosition = new Vector2(0, panel.Parent is { } parent ? parent.InverseTransformPoint(world).Y : y);
    }

    // ---- continue, saving ----

    private async Task AskContinue(CancellationToken ct)
    {
        if (ContinueQuestion is { } question)
        {
            var goOn = await question();
            if (!ct.IsCancellationRequested)
            {
                GameEventCenter.GetInstance().PostEvent(goOn ? GameEventType.E_GAME_CONTINUE : GameEventType.E_GAME_OVER);
            }

            return;
        }

        // The judge is still inside its finish step: answer from the next frame, as a dialog would.
        await Wait.NextFrame(ct);

        // The quit dialog posts the answer itself; without one the remaining seats play on.
        if (!await AskWithQuitDialog(ct) && !ct.IsCancellationRequested)
        {
            GameEventCenter.GetInstance().PostEvent(GameEventType.E_GAME_CONTINUE);
        }
    }

    /// <summary>Opens "PanelQuit" with the continue question and waits until it closes; false when it could not open.</summary>
    private static async Task<bool> AskWithQuitDialog(CancellationToken ct)
    {
        const string name = UIName.GAME_QUIT_VIEW;
        if (UIManager.Instance is not { } ui || (UIAssetLoader.Cached(name) == null && AssetDatabase.Locate(name, AssetType.Prefab) == null))
        {
            return false;
        }

        var panel = await ui.openUI<PanelQuitView>(name, "", PopDialogType.Continue);
        if (panel == null)
        {
            return false;
        }

        await Wait.Until(() => !ui.HasActiveWithName(name), ct);
        return true;
    }

    private void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            OnSaveData();
        }
    }

    private void OnApplicationQuit() => OnSaveData();

    private void OnEventNodeDestroyed(Node node) => StopSaving();

    private void StopSaving()
    {
        Application.PauseChanged -= OnApplicationPause;
        Application.Quitting -= OnApplicationQuit;
        if (_eventNode != null)
        {
            _eventNode.Destroyed -= OnEventNodeDestroyed;
            _eventNode = null;
        }
    }

    private static string IdOf(int slot) => slot.ToString(CultureInfo.InvariantCulture);
}
