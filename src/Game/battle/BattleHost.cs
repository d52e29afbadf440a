using System.Numerics;
using QuorelCode.Engine;
using QuorelCode.Game.BattleView;
using QuorelCode.Game.Network;

namespace QuorelCode.Game.Battle;

/// <summary>A token as the turn logic drives it: marked for a roll, walked, sent home, laid out on its cell.</summary>
public interface IChessmanView
{
    /// <summary>Cells of the coming walk (the dice value while marked, 0 otherwise).</summary>
    int Step { get; set; }

    bool Prepared { get; set; }

    bool CanStepDestination { get; set; }

    List<int> ToStepDestinationPath { get; set; }

    /// <summary>Coins found where the token stopped (−1 for none) and that cell.</summary>
    int StepOnCoin { get; set; }

    int NowMapPosIndex { get; set; }

    Func<string, int, Tile, Task>? WalkFinishedFunc { get; set; }

    Func<string, int, Task>? OnChessmanSelected { get; set; }

    Vector2 BoxSize { get; set; }

    /// <summary>The token's scene object, when it has one (coins fly from it).</summary>
    Node? Node { get; }

    void SetTouchEnabled(bool enabled);

    void StopAnimations();

    /// <summary>Walks <see cref="Step"/> cells and reports the landing to <see cref="WalkFinishedFunc"/>.</summary>
    Task Walk();

    /// <summary>Leaves the yard for the start cell (only for the fly value) and reports the landing.</summary>
    Task WalkToBirthPos();

    /// <summary>Runs back to the yard over the cells given, nearest first.</summary>
    Task WalkToHome(List<Tile> path);

    void DoSqueeze(float scaleValue, Vector3 localNewPos);

    int SortingOrder { set; }
}

/// <summary>A seat's die as the turn logic drives it: it asks the judge for the value and hands the landed value back.</summary>
public interface IDiceView
{
    Action<string>? OnRollStart { get; set; }

    Func<string, int>? OnGetDiceNumber { get; set; }

    Func<string, int, Task>? OnRollComplete { get; set; }

    bool CanTouch { set; }

    bool Active { set; }

    void Reset();

    /// <summary>Rolls now; a value above 0 is forced, otherwise it is asked from <see cref="OnGetDiceNumber"/>.</summary>
    void ClickRollDice(int dice, GameMode gameMode);

    /// <summary>Rolls at once, without a throw.</summary>
    Task RollImmediatelyFinish();
}

/// <summary>
/// What a battle's turn logic reaches outside its own state: the views of tokens, dice and seat
/// plates, the hints and banners of the screen, the engine's clock and time scale, the event bus,
/// the operation log, ads and sound. <see cref="Scene"/> is the window game's: the scene's objects,
/// the engine clock and the process-wide services. A battle without a screen hands the judge
/// another host, whose views walk and throw at once and whose bus and clock are its own.
/// </summary>
public class BattleHost
{
    /// <summary>The running scene's views and the process-wide services.</summary>
    public static BattleHost Scene { get; } = new();

    // The adapters of the seats' views, kept while the view found under the name stays the same.
    private readonly SceneToken?[] _tokens = new SceneToken?[4 * 8];
    private readonly SceneDice?[] _dice = new SceneDice?[4];

    protected BattleHost()
    {
    }

    /// <summary>Whether looks are worth computing: stack layouts, path hints, sounds, fireworks, plates.</summary>
    public virtual bool Draws => true;

    /// <summary>
    /// Whether a wait may still be under way when the turn that started it ends, so that a turn's
    /// waits must be cancelled with it. A host whose waits all end at once never has one.
    /// </summary>
    public virtual bool WaitsOutliveTurns => true;

    /// <summary>The bus the battle's systems talk over.</summary>
    public virtual GameEventCenter Events => GameEventCenter.GetInstance();

    /// <summary>Draws that only change looks and timing (thinking waits).</summary>
    public virtual Random Cosmetic => GameRandom.Cosmetic;

    /// <summary>Whether operation-log records and error lines are kept (their texts are only built then).</summary>
    public virtual bool KeepsLogs => true;

    /// <summary>The engine's time scale: 4 while the computer's moves are skipped, else 1.</summary>
    public virtual float TimeScale
    {
        set => Time.timeScale = value;
    }

    public virtual IChessmanView? Token(string playerId, int token)
    {
        var view = BattleNodes.Token(playerId, token);
        if (view == null)
        {
            return null;
        }

        var slot = BattleNodes.TokenSlot(playerId, token);
        if (slot < 0 || slot >= _tokens.Length)
        {
            return new SceneToken(view);
        }

        if (_tokens[slot] is not { } kept || kept.View != view)
        {
            _tokens[slot] = kept = new SceneToken(view);
        }

        return kept;
    }

    public virtual IDiceView? Dice(string playerId)
    {
        var view = BattleNodes.Dice(playerId);
        if (view == null)
        {
            return null;
        }

        var slot = BattleNodes.SeatSlot(playerId);
        if (slot < 0)
        {
            return new SceneDice(view);
        }

        if (_dice[slot] is not { } kept || kept.View != view)
        {
            _dice[slot] = kept = new SceneDice(view);
        }

        return kept;
    }

    public virtual PlayerInfoView? Plate(string playerId) => BattleNodes.Plate(playerId);

    /// <summary>The seat's turn-time ring.</summary>
    public virtual Image? Ring(string playerId) => BattleNodes.Ring(playerId);

    /// <summary>A named object of the battle screen (hands, banners, buttons, panels), or null.</summary>
    public virtual Node? Find(string name) => BattleNodes.Find(name);

    /// <summary>A template by name, or null.</summary>
    public virtual Prefab? Template(string name) => BattleNodes.Template(name);

    /// <summary>The topmost canvas, where flying coins live, or null.</summary>
    public virtual Node? FrontCanvas() => BattleNodes.FrontCanvas();

    /// <summary>Starts a flow of the battle; on a screen it belongs to "EventNode" and ends with it.</summary>
    public virtual void Run(Func<CancellationToken, Task> body) => BattleNodes.Run(body);

    /// <summary>A wait in game seconds.</summary>
    public virtual Task Wait(float seconds, CancellationToken ct = default) => Engine.Wait.Seconds(seconds, ct);

    public virtual Task WhenAll(IEnumerable<Task> tasks) => Engine.Wait.WhenAll(tasks);

    /// <summary>Calls back after the game seconds given; null when this host never lets that time pass.</summary>
    public virtual Tween? DelayedCall(float seconds, Action callback) => DOVirtual.DelayedCall(seconds, callback, ignoreTimeScale: false);

    public virtual void LogAction(EnumOperateType operateID, object? param1 = null, object? param2 = null, object? param3 = null, object? param4 = null) =>
        OperateLogMgr.GetInstance().LogAction(operateID, param1, param2, param3, param4);

    public virtual void LogError(string message) => LogHelper.LogError(message);

    public virtual void PlaySound(string name) => AudioManager.main?.AddPlay(name);

    public virtual bool IsRewardLoaded() => AdsHelper.GetInstance().IsLoadReward();

    public virtual void ShowReward() => AdsHelper.GetInstance().ShowReward().Forget();

    public virtual void ShowInterstitial() => AdsHelper.GetInstance().ShowInterstitial().Forget();

    private sealed class SceneToken(ChessManView view) : IChessmanView
    {
        public ChessManView View { get; } = view;

        public int Step { get => View.Step; set => View.Step = value; }

        public bool Prepared { get => View.Prepared; set => View.Prepared = value; }

        public bool CanStepDestination { get => View.CanStepDestination; set => View.CanStepDestination = value; }

        public List<int> ToStepDestinationPath { get => View.ToStepDestinationPath; set => View.ToStepDestinationPath = value; }

        public int StepOnCoin { get => View.StepOnCoin; set => View.StepOnCoin = value; }

        public int NowMapPosIndex { get => View.NowMapPosIndex; set => View.NowMapPosIndex = value; }

        public Func<string, int, Tile, Task>? WalkFinishedFunc { get => View.WalkFinishedFunc; set => View.WalkFinishedFunc = value; }

        public Func<string, int, Task>? OnChessmanSelected { get => View.OnChessmanSelected; set => View.OnChessmanSelected = value; }

        public Vector2 BoxSize { get => View.BoxSize; set => View.BoxSize = value; }

        public Node? Node => View.Node;

        public int SortingOrder
        {
            set => View.Node.SortingOrder = value;
        }

        public void SetTouchEnabled(bool enabled) => View.SetTouchEnabled(enabled);

        public void StopAnimations() => View.StopAnimations();

        public Task Walk() => View.Walk();

        public Task WalkToBirthPos() => View.WalkToBirthPos();

        public Task WalkToHome(List<Tile> path) => View.WalkToHome(path);

        public void DoSqueeze(float scaleValue, Vector3 localNewPos) => View.DoSqueeze(scaleValue, localNewPos);
    }

    private sealed class SceneDice(RollDice view) : IDiceView
    {
        public RollDice View { get; } = view;

        public Action<string>? OnRollStart { get => View.OnRollStart; set => View.OnRollStart = value; }

        public Func<string, int>? OnGetDiceNumber { get => View.OnGetDiceNumber; set => View.OnGetDiceNumber = value; }

        public Func<string, int, Task>? OnRollComplete { get => View.OnRollComplete; set => View.OnRollComplete = value; }

        public bool CanTouch
        {
            set => View.CanTouch = value;
        }

        public bool Active
        {
            set => View.Node.SetActive(value);
        }

        public void Reset() => View.Reset();

        public void ClickRollDice(int dice, GameMode gameMode) => View.ClickRollDice(dice, gameMode);

        public Task RollImmediatelyFinish() => View.RollImmediatelyFinish();
    }
}
