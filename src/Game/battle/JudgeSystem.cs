using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using QuorelCode.Engine;
using QuorelCode.Game.BattleView;
using QuorelCode.Game.Network;

namespace QuorelCode.Game.Battle;

/// <summary>Runs the turns of a battle: seat controllers, rolls, moves, captures, finishing and ranking.</summary>
public class JudgeSystem : IBattleSystem
{
    private IBattleDataInterface? _battleSystem;
    private IAISystem? _aiSystem;
    private readonly Dictionary<string, PlayerControllerForComputer> _playerControllers = new();

    // The same controllers of the seats "0" to "3" by slot: looked up several times a roll.
    private readonly PlayerControllerForComputer?[] _bySlot = new PlayerControllerForComputer?[4];

    public virtual EnumSystem Name => EnumSystem.JudgeSystem;

    /// <summary>Where the values after two fly values in one turn come from (tests set a seeded one).</summary>
    public Random Random { get; set; } = GameRandom.Source;

    /// <summary>The views, clock and services the turns run with: the scene's unless a battle without a screen brings its own.</summary>
    public BattleHost Host { get; set; } = BattleHost.Scene;

    /// <summary>The seat controllers by player id.</summary>
    public IReadOnlyDictionary<string, PlayerControllerForComputer> PlayerControllers => _playerControllers;

    // The battle state under each of its controller interfaces, cast once when it is handed over.
    private IBattleJudgeController Turns => _turns ?? (IBattleJudgeController)Data;

    private IPlayerDataController Seats => _seats ?? (IPlayerDataController)Data;

    private IPlayerChessmanController Tokens => _tokens ?? (IPlayerChessmanController)Data;

    private IBoardDataController Board => _board ?? (IBoardDataController)Data;

    private IBattleJudgeController? _turns;
    private IPlayerDataController? _seats;
    private IPlayerChessmanController? _tokens;
    private IBoardDataController? _board;

    private IBattleDataInterface Data => _battleSystem ?? throw new InvalidOperationException("the judge has no battle state");

    private GameMode Mode => Seats.GameParam.GameMode;

    public EnumSystem[] GetDependSystem() => [EnumSystem.BattleDataSystem, EnumSystem.AISystem];

    public bool IsInitFinished() => true;

    public void SetDependSystem(IBattleSystem system)
    {
        if (system is IAISystem ai)
        {
            _aiSystem = ai;
        }

        if (system is IBattleDataInterface data)
        {
            _battleSystem = data;
            (_turns, _seats, _tokens, _board) = (data as IBattleJudgeController, data as IPlayerDataController, data as IPlayerChessmanController, data as IBoardDataController);
        }
    }

    public void Init()
    {
        _playerControllers.Clear();
        Array.Clear(_bySlot);
        foreach (var slot in Seats.SelectPlayerList.ToArray())
        {
            if (slot is { IsOccupied: true })
            {
                AddPlayer(IdOf(slot.Id), slot.AI == 1);
            }
        }

        UpdatePlayerPathPercent();
        Listen(false);
        Listen(true);
        SwitchPlayerController();
    }

    public void Clean()
    {
        foreach (var controller in _playerControllers.Values.ToArray())
        {
            controller.End();
        }

        _playerControllers.Clear();
        Array.Clear(_bySlot);
        if (_battleSystem != null)
        {
            Turns.SkipComputer = false;
        }

        Listen(false);
    }

    // ---------------------------------------------------------------- seats and turns

    /// <summary>Gives a seat its controller and wires its dice and plate; nothing for an empty id or a seat that has one.</summary>
    public void AddPlayer(string playerId, bool isAI)
    {
        if (string.IsNullOrEmpty(playerId) || ControllerOf(playerId) != null)
        {
            return;
        }

        var controller = isAI ? new PlayerControllerForComputer() : new PlayerControllerForRealPerson();
        var h = Handlers;
        controller.Host = Host;
        controller.CurrentGameMode = Mode;
        controller.RealPlayerCount = h.RealPlayerCount;
        controller.OwnerId = playerId;
        controller.OnCompelte = h.PlayerFinish;
        controller.OnPrepareChessmanCanMove = h.PrepareChessmanCanMove;
        controller.OnSelectChessman = h.SelectChessman;
        controller.OnSelectChessmanToWalk = h.SelectChessmanToWalk;
        controller.OnChessWalkFinish = h.ChessWalkFinish;
        controller.OnCheckDice = h.CheckCanDice;
        controller.SkipComputer = Turns.SkipComputer;
        controller.IsDelegateBySystem = h.IsDelegateBySystem;
        controller.OnPassAction = h.PlayerPass;
        controller.OnCheckPassAction = h.CheckPassAction;
        controller.OnResetPassAction = h.ResetPlayerPass;

        if (Host.Dice(playerId) is { } dice)
        {
            dice.OnRollStart = h.RollAnimationStart;
            dice.OnGetDiceNumber = h.GetDiceNumber;
            dice.OnRollComplete = h.RollAnimationComplete;
        }

        controller.Init();
        _playerControllers[playerId] = controller;
        if (BattleNodes.SeatSlot(playerId) is var slot and >= 0)
        {
            _bySlot[slot] = controller;
        }

        WirePlateSwitch(playerId);
    }

    /// <summary>Starts the current seat's turn.</summary>
    public void SwitchPlayerController()
    {
        if (ControllerOf(Turns.ControllerId) is { } controller)
        {
            controller.SkipComputer = Turns.SkipComputer;
            controller.Start();
        }
    }

    /// <summary>Passes the turn and starts the new current seat.</summary>
    public void SwitchNextUser()
    {
        if (ControllerOf(Turns.ControllerId) == null)
        {
            return;
        }

        Turns.NextUser();
        SwitchPlayerController();
    }

    /// <summary>Human seats: slots with AI 0 and a corner.</summary>
    public int GetRealPlayerCount() => Seats.SelectPlayerList.Count(s => s is { AI: 0, IsOccupied: true });

    public bool IsDelegateBySystem(string playerId) => Seats.GetPlayerData(playerId)?.IsDelegateBySystem == true;

    /// <summary>The ad mark by the automatic-play switch: never locally, elsewhere until the right is earned.</summary>
#pragma warning disable IDE1006 // the seat plate's name for it
    public bool isShowAdFlag(string playerId) =>
#pragma warning restore IDE1006
        Mode != GameMode.Local && Seats.GetPlayerData(playerId) is { IsWatchAdToGetDelegateRight: false };

    // ---------------------------------------------------------------- rolls

    /// <summary>Has no effect: the seat notices the start itself.</summary>
    public void OnRollAnimationStart(string playerId)
    {
    }

    /// <summary>The value of a roll: the computer player's dice, but never the fly value after two of them in this turn.</summary>
    public int OnGetDiceNumber(string playerId)
    {
        var fly = Define.FLY_DICE_NUM;
        if (Turns.GetCachedDiceCount(fly) < 2)
        {
            return _aiSystem?.GetAIDice(playerId) ?? Random.Next(1, 7);
        }

        // One of the five other faces, each as likely; with the fly value 6 simply 1 to 5.
        var value = Random.Next(1, 6);
        return value >= fly ? value + 1 : value;
    }

    /// <summary>Records the current seat's roll and either lets it act or declares a pass.</summary>
    [AsyncMethodBuilder(typeof(InlineTaskMethodBuilder))]
    public async Task OnRollAnimationComplete(string playerId, int dice)
    {
        if (playerId != Turns.ControllerId)
        {
            return;
        }

        Turns.SetDiceNumberWithPlayerId(playerId, dice);
        if (ControllerOf(playerId) is not { } controller)
        {
            return;
        }

        var events = Host.Events;
        if (OnCheckCanAction(playerId, dice))
        {
            if (dice == Define.FLY_DICE_NUM)
            {
                events.PostEvent(GameEventType.E_GET_SIX_DICE_NUMBER_EMOJI, playerId);
            }

            controller.RunOnGetDiceNumber(dice);
            events.PostEvent(GameEventType.E_ROLL_DICE_COMPLETE, playerId);
            return;
        }

        // No token can use the roll: the seat passes. The pass is counted here only, banner or not.
        OnPlayerPass(playerId);
        controller.PlayerPassTime++;
        if (Host.Find(BattleNodes.PassBanner) is { } banner)
        {
            banner.GetComponent<PlayerPassNodeView>()?.PlayIt();
            await Host.Wait(1f);
        }

        if (controller is PlayerControllerForRealPerson person)
        {
            await person.OfferMagicDiceAfterPass();
        }

        events.PostEvent(GameEventType.E_PLAYER_FINISHED);
    }

    /// <summary>A fixed value (real dice, a rewarded six): the current seat's dice rolls it.</summary>
    public void OnGetRealDiceNumber(int value)
    {
        DisableSixButton();
        Host.Dice(Turns.ControllerId)?.ClickRollDice(value, GameMode.Computer);
    }

    /// <summary>Rolls for a human seat that plays automatically.</summary>
    public void OnAutoGetDiceNumber(string playerId) => OnGetRealDiceNumber(OnGetDiceNumber(playerId));

    /// <summary>The automatic-play switch of a seat; against the computer the first switch-on may show a rewarded ad.</summary>
    public async Task OnDelegatePlayBySystem(string playerId, bool value)
    {
        if (ControllerOf(playerId) is not { } controller || Seats.GetPlayerData(playerId) is not { } seat)
        {
            return;
        }

        if (value && Mode == GameMode.Computer && !seat.IsWatchAdToGetDelegateRight && Host.IsRewardLoaded())
        {
            seat.IsWatchAdToGetDelegateRight = true;
            Host.LogAction(EnumOperateType.GAME_WANT_REWARD_ADS, (int)EnumRewardAdEntry.DELEGATE_BY_SYSTEM);
            Host.ShowReward();
            await Host.Wait(0.3f);
        }

        seat.IsDelegateBySystem = value;
        Host.LogAction(EnumOperateType.GAME_AUTO_BY_SYSTEM, seat.PositionId, value ? 1 : 0);
        if (value && playerId == Turns.ControllerId)
        {
            DisableSixButton();
            controller.DoActionAutonumous();
        }
    }

    /// <summary>A controller put its seat under automatic play.</summary>
    public async Task OnStartAuto(string playerId)
    {
        await OnDelegatePlayBySystem(playerId, true);
        WirePlateSwitch(playerId);
    }

    /// <summary>Speeds up the current computer seat.</summary>
    public void OnSkipComputer()
    {
        var id = Turns.ControllerId;
        if (SlotOf(id) is { AI: not 0 } && ControllerOf(id) is { } controller)
        {
            controller.RollImmediatelyFinish();
        }
    }

    // ---------------------------------------------------------------- seats changed during a local game

    public void OnAddPlayer(SelectPlayerData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Seats.AddPlayer(data);
        var id = IdOf(data.Id);
        TogglePlayerView(id, true, data);
        AddPlayer(id, data.AI == 1);
    }

    public async Task OnRemovePlayer(SelectPlayerData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var id = IdOf(data.Id);
        var current = Turns.ControllerId;
        Seats.RemovePlayer(data);
        if (_playerControllers.Remove(id, out var controller))
        {
            if (BattleNodes.SeatSlot(id) is var slot and >= 0)
            {
                _bySlot[slot] = null;
            }

            controller.End();
        }

        if (Turns.ControllerId != current)
        {
            SwitchPlayerController();
        }

        var walks = new List<Task>();
        for (var j = 0; j < Math.Max(0, Define.CHESSMAN_COUNT); j++)
        {
            if (Host.Token(id, j) is { } view)
            {
                walks.Add(view.WalkToHome([]));
            }
        }

        await Host.WhenAll(walks);
        TogglePlayerView(id, false, data);
    }

    /// <summary>Every seat's share of the way home on its plate.</summary>
    public void UpdatePlayerPathPercent()
    {
        // Only the plates show it.
        if (!Host.Draws)
        {
            return;
        }

        foreach (var slot in Seats.SelectPlayerList)
        {
            if (slot != null && Host.Plate(IdOf(slot.Id)) is { } plate)
            {
                plate.UpdatePathPercent(GetPathPercent(IdOf(slot.Id)));
            }
        }
    }

    /// <summary>0 to 1: the tokens' progress along their path, summed over the seat's tokens on the board.</summary>
    public float GetPathPercent(string playerId) => Tokens.GetPathPercent(playerId);

    // ---------------------------------------------------------------- moves

    /// <summary>Whether the roll allows any action: always for the fly value (unless it is the third), else some token can walk it.</summary>
    public bool OnCheckCanAction(string playerId, int dice)
    {
        if (!Turns.CanAction(playerId))
        {
            return false;
        }

        if (dice == Define.FLY_DICE_NUM)
        {
            return true;
        }

        if (Seats.GetPlayerData(playerId) is not { } seat)
        {
            return false;
        }

        for (var j = 0; j < TokenCount(seat); j++)
        {
            seat.GetChessmanPosition(j, out var pos);
            if (pos == Tile.Empty)
            {
                continue;
            }

            // The landing cell exists exactly when the whole walk fits on the path.
            LudoMapParseTool.GetEndPath(seat.PositionId, Define.GetMapIndex(pos), dice, out var landing);
            if (landing != 0)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The tokens the seat may move with the roll, group by group (tokens on one cell, or all in the yard,
    /// form a group); marks their views. With a single group only its first token is offered.
    /// The list is the judge's own and is filled anew by the next call (asked at every roll: nothing to build).
    /// </summary>
    public List<int> OnPrepareChessmanCanMove(string playerId, int dice)
    {
        var offered = _offered;
        offered.Clear();
        if (Seats.GetPlayerData(playerId) is not { } seat)
        {
            return offered;
        }

        // Movable tokens and their cells, in token order; asked at every roll, so kept in the judge's
        // own scratch (a stack buffer would compile the method without the profile that inlines its calls).
        var count = TokenCount(seat);
        if (_movableTokens.Length < count)
        {
            _movableTokens = new int[count];
            _movableCells = new int[count];
        }

        var movableTokens = _movableTokens;
        var movableCells = _movableCells;
        var movable = 0;
        for (var j = 0; j < count; j++)
        {
            if (Host.Token(playerId, j) is not { } view)
            {
                continue;
            }

            view.Step = 0;
            view.CanStepDestination = false;
            if (view.ToStepDestinationPath.Count > 0)
            {
                view.ToStepDestinationPath = [];
            }

            view.StepOnCoin = -1;

            seat.GetChessmanPosition(j, out var pos);
            var inYard = pos == Tile.Empty;
            var landing = 0;
            if (!inYard)
            {
                LudoMapParseTool.GetEndPath(seat.PositionId, Define.GetMapIndex(pos), dice, out landing);
            }

            var canMove = (inYard && dice == Define.FLY_DICE_NUM) || landing != 0;
            view.Prepared = canMove;
            if (!canMove)
            {
                continue;
            }

            view.Step = dice;

            // The landing hint only marks the way on screen.
            if (landing != 0 && Host.Draws)
            {
                var capture = !LudoMapParseTool.IsSafePos(landing) && Tokens.IsHaveOtherChessmanOnTile(playerId, Define.GetMapTilePos(landing));
                if (capture || LudoMapParseTool.IsTerminalPos(landing))
                {
                    view.CanStepDestination = true;
                    view.ToStepDestinationPath = PathOf(seat, pos, dice);
                }
            }

            movableTokens[movable] = j;
            movableCells[movable] = Define.GetMapIndex(pos);
            movable++;
        }

        if (movable == 0)
        {
            return offered;
        }

        // Tokens on one cell (or all in the yard) form a group, groups in the order they first appear.
        var oneGroup = true;
        for (var i = 1; i < movable && oneGroup; i++)
        {
            oneGroup = movableCells[i] == movableCells[0];
        }

        if (oneGroup)
        {
            offered.Add(movableTokens[0]);
            return offered;
        }

        for (var i = 0; i < movable; i++)
        {
            var cell = movableCells[i];
            var seen = false;
            for (var k = 0; k < i && !seen; k++)
            {
                seen = movableCells[k] == cell;
            }

            if (seen)
            {
                continue;
            }

            for (var k = i; k < movable; k++)
            {
                if (movableCells[k] == cell)
                {
                    offered.Add(movableTokens[k]);
                }
            }
        }

        return offered;
    }

    /// <summary>The computer player's token for any seat the judge runs; −1 for others.</summary>
    public int OnSelectChessman(string playerId, int dice) =>
        ControllerOf(playerId) != null ? _aiSystem?.GetChessmanId(playerId, dice) ?? -1 : -1;

    /// <summary>Unmarks the other tokens and walks the chosen one: out of the yard to the start cell, or its steps along the path.</summary>
    [AsyncMethodBuilder(typeof(InlineTaskMethodBuilder))]
    public async Task OnSelectChessmanToWalk(string playerId, int token)
    {
        var count = Seats.GetPlayerData(playerId) is { } seat ? TokenCount(seat) : Define.CHESSMAN_COUNT;
        for (var j = 0; j < count; j++)
        {
            if (Host.Token(playerId, j) is not { } other)
            {
                return;
            }

            other.CanStepDestination = false;
            if (other.ToStepDestinationPath.Count > 0)
            {
                other.ToStepDestinationPath = [];
            }

            other.StopAnimations();
            if (j != token)
            {
                other.Prepared = false;
            }
        }

        if (Host.Token(playerId, token) is not { Prepared: true } view)
        {
            return;
        }

        var pos = Tokens.GetChessmanViewPosition(playerId, token);
        if (pos == Tile.Empty)
        {
            await view.WalkToBirthPos();
            return;
        }

        UpdateChessmanPos(pos, BattleNodes.TokenKey(playerId, token));
        await view.Walk();
    }

    /// <summary>The landing of a walk: finishing, start cell, coins, sounds, and captures or stacking.</summary>
    [AsyncMethodBuilder(typeof(InlineTaskMethodBuilder))]
    public async Task OnChessWalkFinish(string playerId, int token, Tile pos)
    {
        if (ControllerOf(playerId) == null || Seats.GetPlayerData(playerId) is not { } seat)
        {
            return;
        }

        var events = Host.Events;
        var cell = Define.GetMapIndex(pos);
        var tokenName = BattleNodes.TokenName(playerId, token);
        Tokens.ChangePlayerChessman(playerId, token, pos);
        if (LudoMapParseTool.IsTerminalPos(cell))
        {
            Host.PlaySound(AudioConfig.ENTER_HOME);
            CheckToPlayEnterTerminalAnimation(cell);
            events.PostEvent(GameEventType.E_CHESSMAN_FINISH, tokenName);
        }
        else if (LudoMapParseTool.IsPlayerBirthPos(cell, seat.PositionId))
        {
            events.PostEvent(GameEventType.E_CHESSMAN_FINISH, tokenName);
        }

        var count = CountOn(pos);
        var view = Host.Token(playerId, token);
        if (view != null)
        {
            view.Prepared = false;
            var coins = Board.GetBoardData(cell);
            if (coins > 0)
            {
                view.StepOnCoin = coins;
                view.NowMapPosIndex = cell;
            }
        }

        UpdatePlayerPathPercent();
        var birth = LudoMapParseTool.IsBirthPos(cell);
        if (birth)
        {
            Host.PlaySound(AudioConfig.START);
        }
        else if (LudoMapParseTool.IsSafePos(cell))
        {
            Host.PlaySound(AudioConfig.ENTER_SAFE);
        }

        if (count > 1)
        {
            // Nothing has moved since the landing: the tokens on the cell are still those counted.
            var captured = LudoMapParseTool.IsSafePos(cell) ? null : CapturedOn(playerId, pos);
            if (captured is { Count: > 0 })
            {
                var first = captured[0].Seat;
                var firstCount = 0;
                while (firstCount < captured.Count && captured[firstCount].Seat == first)
                {
                    firstCount++;
                }

                Turns.SetKickNumberWithPlayerId(playerId, firstCount);
                Host.PlaySound(AudioConfig.KILL_PEOPLE);
                events.PostEvent(GameEventType.E_CHESSMAN_KICK, tokenName);
                foreach (var (victim, t) in captured)
                {
                    Tokens.ChangePlayerChessman(victim, t, Tile.Empty);
                    if (Host.Token(victim, t) is { } home)
                    {
                        await home.WalkToHome(Host.Draws ? PathHome(Seats.GetPlayerData(victim)?.PositionId ?? "", cell) : NoWay);
                    }

                    events.PostEvent(GameEventType.E_CHESSMAN_BEKICKED, BattleNodes.TokenName(victim, t));
                }
            }
            else
            {
                UpdateChessmanPos(pos, "");
            }

            var anyCaptured = captured is { Count: > 0 };
            if (captured != null)
            {
                captured.Clear();
                _spareVictims = captured;
            }

            // Only a capture moves anyone after the first figures above: without one they stand.
            if (anyCaptured)
            {
                UpdatePlayerPathPercent();
            }
        }
    }

    // The way home of a captured token where nobody sees it run; never added to.
    private static readonly List<Tile> NoWay = [];

    // What OnPrepareChessmanCanMove offers, filled anew at every roll, and its scratch.
    private readonly List<int> _offered = new(4);
    private int[] _movableTokens = new int[4];
    private int[] _movableCells = new int[4];

    // The victims list of the last capture, kept for the next; taken while one is played out, so a
    // capture that comes during another's walks home makes its own.
    private List<(string Seat, int Token)>? _spareVictims = new(Define.CHESSMAN_COUNT);

    // Scratch lists of UpdateChessmanPos, which runs after every move.
    private readonly List<string> _stackNames = [];
    private readonly List<(string Id, int Token)> _stackOwners = [];

    /// <summary>Lays out the tokens on a cell, all seats, leaving out the one named "playerId_index".</summary>
    public void UpdateChessmanPos(Tile pos, string removechId)
    {
        // Only where the tokens are seen.
        if (!Host.Draws)
        {
            return;
        }

        Tokens.GetChessmanCountOnTile(pos, out var onCell);
        var names = _stackNames;
        var owners = _stackOwners;
        names.Clear();
        owners.Clear();
        foreach (var id in Turns.AllJoinedPlayerId)
        {
            if (onCell.TryGetValue(id, out var tokens))
            {
                foreach (var t in tokens)
                {
                    var key = BattleNodes.TokenKey(id, t);
                    if (key != removechId)
                    {
                        names.Add(key);
                        owners.Add((id, t));
                    }
                }
            }
        }

        // The places come in the order of the names.
        var places = StackLayout(pos, names);
        for (var i = 0; i < places.Count; i++)
        {
            var place = places[i];
            if (Host.Token(owners[i].Id, owners[i].Token) is { } view)
            {
                view.DoSqueeze(place.Scale, place.Position);
                if (place.Order is { } order)
                {
                    view.SortingOrder = order;
                }
            }
        }
    }

    /// <summary>
    /// Where tokens sharing a cell stand (<see cref="Define.StackPlace"/>), a stacked one drawn in
    /// order cell index − i. Tokens beyond the largest layout are left where they are.
    /// </summary>
    public static List<(string Token, float Scale, Vector3 Position, int? Order)> StackLayout(Tile pos, IReadOnlyList<string> tokens)
    {
        var centre = Define.GetGameViewPos(pos);
        var cell = Define.GetMapIndex(pos);
        var places = new List<(string, float, Vector3, int?)>();
        for (var i = 0; i < tokens.Count && Define.StackPlace(tokens.Count, i, out var offset, out var scale); i++)
        {
            places.Add((tokens[i], scale, centre + offset, tokens.Count == 1 ? null : cell - i));
        }

        return places;
    }

    /// <summary>The firework on a finishing cell, gone after 4.5 s.</summary>
    public void CheckToPlayEnterTerminalAnimation(int cell)
    {
        if (!LudoMapParseTool.IsTerminalPos(cell) || Host.Find(BattleNodes.GameCanvas) is not { } canvas
            || Host.Template("firework") is not { } firework)
        {
            return;
        }

        var node = firework.Instantiate(canvas);
        node.LocalPosition = Vector2.Zero;
        _ = node.RunTask(async ct =>
        {
            await Wait.Seconds(4.5f, ct);
            node.Destroy();
        });
    }

    /// <summary>The end of a seat's turn: pass the turn, or rank the seat that finished and end or continue the game.</summary>
    public void OnPlayerFinish()
    {
        var current = Turns.ControllerId;
        if (ControllerOf(current) is { } controller)
        {
            controller.End();
        }

        if (!Tokens.IsAllChessmanFinished(current))
        {
            SwitchNextUser();
            return;
        }

        if (Host.KeepsLogs)
        {
            LogTokenEnd(current);
        }

        Turns.SetPlayerFinish(current);
        var events = Host.Events;
        if (Turns.GameOver)
        {
            Turns.RankUnfinished();
            Host.LogAction(EnumOperateType.GAME_WANT_INTER_ADS, 3);
            Host.ShowInterstitial();
            events.PostEvent(GameEventType.E_GAME_OVER);
            return;
        }

        if (!Unfinished().Any(id => SlotOf(id) is { AI: 0 }))
        {
            Turns.RankUnfinished();
            Turns.GameOver = true;
            events.PostEvent(GameEventType.E_GAME_OVER);
            return;
        }

        events.PostEvent(GameEventType.E_GAME_CONTINUE_VIEW);
    }

    /// <summary>"#" + percent + "," per seat, the percent rounded to the nearest integer, halves to even.</summary>
    public static string ProgressText(IEnumerable<float> percents)
    {
        var text = new StringBuilder();
        foreach (var p in percents)
        {
            var rounded = Math.Round((double)p * 100, MidpointRounding.ToEven);
            text.Append('#').Append(rounded.ToString("0", CultureInfo.InvariantCulture)).Append(',');
        }

        return text.ToString();
    }

    // ---------------------------------------------------------------- helpers

    private bool OnCheckCanDice(string playerId) => Turns.CanDice(playerId);

    private void OnPlayerPass(string playerId) => Turns.OnPlayerPass(playerId);

    private bool OnCheckPassAction(string playerId) => Turns.GetPlayerPassCount(playerId) > 1;

    private void OnResetPlayerPass(string playerId) => Turns.RetPlayerPassCount(playerId);

    /// <summary>Other seats' tokens on the cell, in seat order and token order; own tokens never count.</summary>
    private List<(string Seat, int Token)> CapturedOn(string playerId, Tile pos)
    {
        var captured = _spareVictims ?? new List<(string, int)>(Define.CHESSMAN_COUNT);
        _spareVictims = null;
        captured.Clear();
        var slots = Seats.SelectPlayerList;
        for (var i = 0; i < slots.Count; i++)
        {
            if (slots[i] is not { IsOccupied: true })
            {
                continue;
            }

            var id = IdOf(i);
            if (id == playerId || Seats.GetPlayerData(id) is not { } seat || seat.CountChessmanOn(pos) == 0)
            {
                continue;
            }

            if (seat is BattlePlayerData data)
            {
                for (var t = 0; t < data.ChessmanCount; t++)
                {
                    data.GetChessmanPosition(t, out var at);
                    if (at == pos)
                    {
                        captured.Add((id, t));
                    }
                }
            }
            else
            {
                seat.GetChessmanId(out var tokens, pos);
                foreach (var t in tokens)
                {
                    captured.Add((id, t));
                }
            }
        }

        return captured;
    }

    /// <summary>The record of a seat that brought its last token home, with how far every other slot came.</summary>
    private void LogTokenEnd(string current)
    {
        var others = Seats.SelectPlayerList.Where(s => s != null && IdOf(s.Id) != current).Select(s => GetPathPercent(IdOf(s.Id)));
        Host.LogAction(EnumOperateType.PlayerTokenEnd, Mode, current, ProgressText(others));
    }

    private IEnumerable<string> Unfinished()
    {
        var ranked = Turns.RankplayersId;
        return Turns.AllJoinedPlayerId.Where(id => !ranked.Contains(id));
    }

    private SelectPlayerData? SlotOf(string playerId) =>
        int.TryParse(playerId, NumberStyles.None, CultureInfo.InvariantCulture, out var i) && i < Seats.SelectPlayerList.Count
            ? Seats.SelectPlayerList[i]
            : null;

    /// <summary>How many tokens of all seats stand on the cell.</summary>
    private int CountOn(Tile pos)
    {
        if (Data is BattleDataSystem data)
        {
            return data.CountChessmanOnTile(pos);
        }

        Tokens.GetChessmanCountOnTile(pos, out var onCell);
        return onCell.Values.Sum(t => t.Count);
    }

    /// <summary>A captured token's way back, nearest cell first.</summary>
    private static List<Tile> PathHome(string corner, int cell)
    {
        LudoMapParseTool.GetPathToHome(corner, cell, out var way);
        return [.. way.Select(Define.GetMapTilePos)];
    }

    private static List<int> PathOf(IGamePlayerData seat, Tile pos, int dice)
    {
        LudoMapParseTool.GetPath(seat.PositionId, Define.GetMapIndex(pos), dice, out var path, ignoreStep: false);
        return path;
    }

    private static int TokenCount(IGamePlayerData seat) => seat is BattlePlayerData data ? data.ChessmanCount : Define.CHESSMAN_COUNT;

    private static string IdOf(int slot) => BattleNodes.SeatId(slot);

    private PlayerControllerForComputer? ControllerOf(string playerId) =>
        BattleNodes.SeatSlot(playerId) is var slot and >= 0 ? _bySlot[slot] : _playerControllers.GetValueOrDefault(playerId);

    private void WirePlateSwitch(string playerId) =>
        Host.Plate(playerId)?.UpdateDelegateBySystemTogger(IsDelegateBySystem, (id, on) => OnDelegatePlayBySystem(id, on).Forget(), isShowAdFlag);

    /// <summary>A seat's plate, dice and tokens shown (the plate set up for the slot) or hidden.</summary>
    private void TogglePlayerView(string playerId, bool visible, SelectPlayerData data)
    {
        if (Host.Find(BattleNodes.PlateName(playerId)) is { } plateNode)
        {
            plateNode.SetActive(visible);
            if (visible)
            {
                plateNode.GetComponent<PlayerInfoView>()?.InitView(data, Mode);
            }
        }

        if (Host.Dice(playerId) is { } dice)
        {
            if (visible)
            {
                dice.Reset();
            }

            dice.Active = visible;
        }

        for (var j = 0; j < Math.Max(0, Define.CHESSMAN_COUNT); j++)
        {
            BattleNodes.Show(Host.Find(BattleNodes.TokenName(playerId, j)), visible);
        }
    }

    /// <summary>The six button as it is while nobody may use it.</summary>
    private void DisableSixButton() => BattleNodes.DisableSixButton(Host);

    private void OnRemovePlayerEvent(SelectPlayerData data) => OnRemovePlayer(data).Forget();

    private void OnStartAutoEvent(string playerId) => OnStartAuto(playerId).Forget();

    /// <summary>Adds or removes every handler the judge listens with.</summary>
    private void Listen(bool add)
    {
        var events = Host.Events;
        var h = Handlers;
        Toggle(events, add, GameEventType.E_PLAYER_FINISHED, h.PlayerFinishEvent);
        Toggle(events, add, GameEventType.E_AUTO_GET_DICENUMBER, h.AutoGetDiceNumber);
        Toggle(events, add, GameEventType.E_GET_DICENUMBER, h.GetRealDiceNumber);
        Toggle(events, add, GameEventType.E_ADD_PLAYER, h.AddPlayer);
        Toggle(events, add, GameEventType.E_REMOVE_PLAYER, h.RemovePlayer);
        Toggle(events, add, GameEventType.E_GAME_CONTINUE, h.SwitchNextUser);
        Toggle(events, add, GameEventType.E_SKIP_COMPUTER, h.SkipComputer);
        Toggle(events, add, GameEventType.E_AUTO, h.StartAuto);
    }

    private static void Toggle(GameEventCenter events, bool add, GameEventType id, EventHandle handler)
    {
        if (add)
        {
            events.AddListener(id, handler);
        }
        else
        {
            events.RemoveListener(id, handler);
        }
    }

    private static void Toggle<T>(GameEventCenter events, bool add, GameEventType id, EventHandle<T> handler)
    {
        if (add)
        {
            events.AddListener(id, handler);
        }
        else
        {
            events.RemoveListener(id, handler);
        }
    }

    // The judge's handlers as delegates, made once: seats are wired and the bus listened to at every battle.
    private Callbacks? _handlers;

    private Callbacks Handlers => _handlers ??= new Callbacks(this);

    private sealed class Callbacks(JudgeSystem judge)
    {
        public readonly Func<int> RealPlayerCount = judge.GetRealPlayerCount;
        public readonly Action PlayerFinish = judge.OnPlayerFinish;
        public readonly EventHandle PlayerFinishEvent = judge.OnPlayerFinish;
        public readonly Func<string, int, List<int>> PrepareChessmanCanMove = judge.OnPrepareChessmanCanMove;
        public readonly Func<string, int, int> SelectChessman = judge.OnSelectChessman;
        public readonly Func<string, int, Task> SelectChessmanToWalk = judge.OnSelectChessmanToWalk;
        public readonly Func<string, int, Tile, Task> ChessWalkFinish = judge.OnChessWalkFinish;
        public readonly Func<string, bool> CheckCanDice = judge.OnCheckCanDice;
        public readonly Func<string, bool> IsDelegateBySystem = judge.IsDelegateBySystem;
        public readonly Action<string> PlayerPass = judge.OnPlayerPass;
        public readonly Func<string, bool> CheckPassAction = judge.OnCheckPassAction;
        public readonly Action<string> ResetPlayerPass = judge.OnResetPlayerPass;
        public readonly Action<string> RollAnimationStart = judge.OnRollAnimationStart;
        public readonly Func<string, int> GetDiceNumber = judge.OnGetDiceNumber;
        public readonly Func<string, int, Task> RollAnimationComplete = judge.OnRollAnimationComplete;
        public readonly EventHandle<string> AutoGetDiceNumber = judge.OnAutoGetDiceNumber;
        public readonly EventHandle<int> GetRealDiceNumber = judge.OnGetRealDiceNumber;
        public readonly EventHandle<SelectPlayerData> AddPlayer = judge.OnAddPlayer;
        public readonly EventHandle<SelectPlayerData> RemovePlayer = judge.OnRemovePlayerEvent;
        public readonly EventHandle SwitchNextUser = judge.SwitchNextUser;
        public readonly EventHandle SkipComputer = judge.OnSkipComputer;
        public readonly EventHandle<string> StartAuto = judge.OnStartAutoEvent;
    }
}
