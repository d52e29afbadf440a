using System.Numerics;
using QuorelCode.Engine;
using QuorelCode.Game.Network;

namespace QuorelCode.Game.Battle;

/// <summary>
/// The host of a battle without a screen: every die throws, every token walks and every wait ends at
/// once; nothing is drawn, sounded, logged or advertised, and the battle has its own event bus and
/// its own draws, so battles on other threads never meet. A landed roll is not handed to the judge
/// from inside the throw but by <see cref="LandNext"/>, one roll at a time, so a whole game does not
/// pile up on the stack.
/// </summary>
public sealed class InstantBattleHost : BattleHost
{
    private const int Seats = 4;
    private const int TokensPerSeat = 4;

    private readonly InstantToken[] _tokens = new InstantToken[Seats * TokensPerSeat];
    private readonly InstantDice[] _dice = new InstantDice[Seats];
    private GameEventCenter _events = new();
    private Random _cosmetic = new(0);
    private BattleDataSystem? _data;
    private InstantDice? _landing;

    public InstantBattleHost()
    {
        for (var seat = 0; seat < Seats; seat++)
        {
            var id = seat.ToString(System.Globalization.CultureInfo.InvariantCulture);
            _dice[seat] = new InstantDice(this, id);
            for (var j = 0; j < TokensPerSeat; j++)
            {
                _tokens[(seat * TokensPerSeat) + j] = new InstantToken(this, id, j);
            }
        }
    }

    /// <summary>What went wrong in a flow of the battle, or null.</summary>
    public Exception? Failure { get; private set; }

    public override bool Draws => false;

    public override bool WaitsOutliveTurns => false;

    public override GameEventCenter Events => _events;

    public override Random Cosmetic => _cosmetic;

    public override bool KeepsLogs => false;

    public override float TimeScale
    {
        set { }
    }

    /// <summary>Makes the host ready for a new battle on this state: a bus without listeners, fresh views, the draws of looks seeded.</summary>
    public void Begin(BattleDataSystem data, int cosmeticSeed)
    {
        _data = data ?? throw new ArgumentNullException(nameof(data));
        _events.RemoveAllListeners();
        _cosmetic = new Random(cosmeticSeed);
        _landing = null;
        Failure = null;
        foreach (var token in _tokens)
        {
            token.Reset();
        }

        foreach (var dice in _dice)
        {
            dice.Reset();
            dice.OnRollStart = null;
            dice.OnGetDiceNumber = null;
            dice.OnRollComplete = null;
        }
    }

    /// <summary>Hands the roll that has landed to the judge; false when no roll is under way.</summary>
    public bool LandNext()
    {
        if (_landing is not { } dice)
        {
            return false;
        }

        _landing = null;
        dice.Land();
        return true;
    }

    public override IChessmanView? Token(string playerId, int token)
    {
        var seat = BattleNodes.SeatSlot(playerId);
        return seat >= 0 && (uint)token < TokensPerSeat ? _tokens[(seat * TokensPerSeat) + token] : null;
    }

    public override IDiceView? Dice(string playerId)
    {
        var seat = BattleNodes.SeatSlot(playerId);
        return seat >= 0 ? _dice[seat] : null;
    }

    public override BattleView.PlayerInfoView? Plate(string playerId) => null;

    public override Image? Ring(string playerId) => null;

    public override Node? Find(string name) => null;

    public override Prefab? Template(string name) => null;

    public override Node? FrontCanvas() => null;

    public override void Run(Func<CancellationToken, Task> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        Watch(body(CancellationToken.None));
    }

    public override Task Wait(float seconds, CancellationToken ct = default) =>
        ct.IsCancellationRequested ? Task.FromCanceled(ct) : Task.CompletedTask;

    public override Task WhenAll(IEnumerable<Task> tasks) => Task.WhenAll(tasks);

    public override Tween? DelayedCall(float seconds, Action callback) => null;

    public override void LogAction(EnumOperateType operateID, object? param1 = null, object? param2 = null, object? param3 = null, object? param4 = null)
    {
    }

    public override void LogError(string message)
    {
    }

    public override void PlaySound(string name)
    {
    }

    public override bool IsRewardLoaded() => false;

    public override void ShowReward()
    {
    }

    public override void ShowInterstitial()
    {
    }

    /// <summary>A flow of the battle ends at once here; one that fails or waits for something that never comes is kept as the failure.</summary>
    internal void Watch(Task? task)
    {
        if (task == null || task.IsCompletedSuccessfully || Failure != null)
        {
            return;
        }

        Failure = task.IsFaulted
            ? task.Exception!.InnerException ?? task.Exception
            : task.IsCanceled
                ? null
                : new InvalidOperationException("a battle flow waits for something that never happens without a screen");
    }

    private void Schedule(InstantDice dice)
    {
        if (_landing != null && _landing != dice)
        {
            Failure ??= new InvalidOperationException("two dice roll at once");
        }

        _landing = dice;
    }

    /// <summary>The cell a token walking its steps lands on, as the board view computes the walk: 0 when the walk does not fit.</summary>
    private int LandingOf(string playerId, int token, int steps)
    {
        if (_data?.GetPlayerData(playerId) is not { } seat)
        {
            return 0;
        }

        // A token in the yard counts from index 0, which no path holds: its first cell is the start cell.
        var index = Math.Max(0, Define.GetMapIndex(_data.GetChessmanViewPosition(playerId, token)));
        LudoMapParseTool.GetEndPath(seat.PositionId, index, steps, out var landing);
        return landing;
    }

    private sealed class InstantToken(InstantBattleHost host, string ownerId, int chessId) : IChessmanView
    {
        private static readonly List<int> NoPath = [];

        public int Step { get; set; }

        public bool Prepared { get; set; }

        public bool CanStepDestination { get; set; }

        public List<int> ToStepDestinationPath { get; set; } = NoPath;

        public int StepOnCoin { get; set; } = -1;

        public int NowMapPosIndex { get; set; }

        public Func<string, int, Tile, Task>? WalkFinishedFunc { get; set; }

        public Func<string, int, Task>? OnChessmanSelected { get; set; }

        public Vector2 BoxSize { get; set; }

        public Node? Node => null;

        public int SortingOrder
        {
            set { }
        }

        public void Reset()
        {
            Step = 0;
            Prepared = false;
            CanStepDestination = false;
            ToStepDestinationPath = NoPath;
            StepOnCoin = -1;
            NowMapPosIndex = 0;
            WalkFinishedFunc = null;
            OnChessmanSelected = null;
        }

        public void SetTouchEnabled(bool enabled)
        {
        }

        public void StopAnimations()
        {
        }

        public Task Walk() => Step <= 0 ? Task.CompletedTask : Arrive(host.LandingOf(ownerId, chessId, Step));

        public Task WalkToBirthPos() => Step != Define.FLY_DICE_NUM ? Task.CompletedTask : Arrive(host.LandingOf(ownerId, chessId, 1));

        public Task WalkToHome(List<Tile> path) => Task.CompletedTask;

        public void DoSqueeze(float scaleValue, Vector3 localNewPos)
        {
        }

        // A walk that does not fit ends without moving and without a landing.
        private Task Arrive(int cell) =>
            cell == 0 ? Task.CompletedTask : WalkFinishedFunc?.Invoke(ownerId, chessId, Define.GetMapTilePos(cell)) ?? Task.CompletedTask;
    }

    private sealed class InstantDice(InstantBattleHost host, string ownerId) : IDiceView
    {
        private int _dicePoint = 1;

        public Action<string>? OnRollStart { get; set; }

        public Func<string, int>? OnGetDiceNumber { get; set; }

        public Func<string, int, Task>? OnRollComplete { get; set; }

        public bool CanTouch
        {
            set { }
        }

        public bool Active
        {
            set { }
        }

        public void Reset()
        {
        }

        public void ClickRollDice(int dice, GameMode gameMode)
        {
            _dicePoint = dice > 0 ? dice : AskDiceNumber();
            OnRollStart?.Invoke(ownerId);
            host.Schedule(this);
        }

        public Task RollImmediatelyFinish()
        {
            _dicePoint = AskDiceNumber();
            host.Schedule(this);
            return Task.CompletedTask;
        }

        public void Land()
        {
            if (OnRollComplete != null)
            {
                host.Watch(OnRollComplete(ownerId, _dicePoint));
            }
        }

        private int AskDiceNumber() => OnGetDiceNumber?.Invoke(ownerId) ?? _dicePoint;
    }
}
