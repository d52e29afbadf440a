using System.Numerics;
using System.Runtime.CompilerServices;
using QuorelCode.Engine;
using QuorelCode.Game.BattleView;

namespace QuorelCode.Game.Battle;

/// <summary>
/// Drives a computer seat through its turns: thinks a moment, rolls, lets the computer player choose
/// among several tokens, moves and rolls again while rolls are left. Also the base of the human seat:
/// the state, the judge's callbacks, Start/End and the view reset are shared.
/// </summary>
public class PlayerControllerForComputer
{
    /// <summary>Time scale while the computer's turns are skipped.</summary>
    public const float SkipTimeScale = 4f;

    protected EnumPlayerState _state;

    /// <summary>Passes of this seat in this battle.</summary>
    public int PlayerPassTime;

    /// <summary>Never set; kept for the seat record.</summary>
    public bool IsMakeGoodTip;

    public GameMode CurrentGameMode;

    /// <summary>The number of human seats of the battle.</summary>
    public Func<int>? RealPlayerCount;

    public string OwnerId = "";

    public Func<string, int, List<int>>? OnPrepareChessmanCanMove;

    public Func<string, int, Task>? OnSelectChessmanToWalk;

    public Func<string, int, int>? OnSelectChessman;

    /// <summary>Computer turns run without waiting (refreshed when the seat's turn starts).</summary>
    public bool SkipComputer;

    public Func<string, int, Tile, Task>? OnChessWalkFinish;

    public Func<string, bool>? OnCheckDice;

#pragma warning disable IDE1006 // the judge's name for the end-of-turn callback
    public Action? OnCompelte;
#pragma warning restore IDE1006

    public Func<string, bool>? IsDelegateBySystem;

    public Action<string>? OnPassAction;

    public Action<string>? OnResetPassAction;

    public Func<string, bool>? OnCheckPassAction;

    // Null while the host's waits end at once: nothing of a turn is left to cancel when it ends.
    private CancellationTokenSource? _turn = new();
    private Random? _random;

    // The flows started from here, made once; the value each hands on is read as it starts.
    private Func<CancellationToken, Task>? _runState;
    private Func<CancellationToken, Task>? _runOnGetDiceNumber;
    private int _runExtraData;
    private int _runDice;

    /// <summary>The views, clock and services of the battle (the judge hands over its own).</summary>
    public BattleHost Host { get; set; } = BattleHost.Scene;

    /// <summary>Where the thinking waits come from (tests set a seeded one); they only change how long a turn takes.</summary>
    public Random Random
    {
        get => _random ?? Host.Cosmetic;
        set => _random = value;
    }

    public EnumPlayerState State => _state;

    /// <summary>Ends with the turn: waits of a turn that is over do not go on.</summary>
    protected CancellationToken TurnToken => _turn?.Token ?? CancellationToken.None;

    protected bool IsDelegated => IsDelegateBySystem?.Invoke(OwnerId) == true;

    protected bool IsOnline => CurrentGameMode == GameMode.Online;

    protected virtual bool IsComputerSeat => true;

    /// <summary>Token views of the seat that exist, with their indices.</summary>
    protected IEnumerable<IChessmanView> TokenViews()
    {
        for (var j = 0; j < Math.Max(0, Define.CHESSMAN_COUNT); j++)
        {
            if (Host.Token(OwnerId, j) is { } view)
            {
                yield return view;
            }
        }
    }

    public virtual void Init()
    {
        foreach (var view in TokenViews())
        {
            view.WalkFinishedFunc = OnChessWalkFinish;
            view.BoxSize = Vector2.Zero;
            view.SetTouchEnabled(false);
        }

        HookDice();
    }

    /// <summary>A computer seat always plays by itself.</summary>
    public virtual void DoActionAutonumous()
    {
    }

    [AsyncMethodBuilder(typeof(InlineTaskMethodBuilder))]
    public virtual async Task OnGetDiceNumber(int dice)
    {
        var ct = TurnToken;
        var tokens = OnPrepareChessmanCanMove?.Invoke(OwnerId, dice) ?? [];
        if (tokens.Count == 0)
        {
            if (dice == Define.FLY_DICE_NUM)
            {
                _state = EnumPlayerState.Dice;
            }
            else
            {
                _state = EnumPlayerState.Finish;
                if (Host.Find(BattleNodes.PassBanner) is { } banner)
                {
                    banner.GetComponent<PlayerPassNodeView>()?.PlayIt();
                    await Host.Wait(1f, ct);
                }
            }

            await DoActionWithState(-1);
            return;
        }

        _state = EnumPlayerState.SelectChessman;
        if (tokens.Count == 1)
        {
            await DoActionWithState(tokens[0]);
            return;
        }

        if (IsOnline)
        {
            StartRing(10f);
        }

        var token = OnSelectChessman?.Invoke(OwnerId, dice) ?? -1;

        // The computer player may find nothing to choose; the turn must still go on with a token it may move.
        if (!tokens.Contains(token))
        {
            token = tokens[0];
        }

        if (IsOnline)
        {
            await Host.Wait(Between(0.3f, 2.5f), ct);
        }

        await DoActionWithState(token);
    }

    /// <summary>Starts the turn when the seat can roll.</summary>
    public virtual void Start()
    {
        if (OnCheckDice?.Invoke(OwnerId) != true)
        {
            return;
        }

        NewTurn();
        Host.TimeScale = 1f;
        _state = EnumPlayerState.Init;
        RunState(-1);
    }

    public virtual void End()
    {
        _state = EnumPlayerState.Finish;
        _turn?.Cancel();
        Host.TimeScale = 1f;
        OnResetPlayerView();
        if (IsOnline)
        {
            BattleNodes.HideRing(Host.Ring(OwnerId));
        }
    }

    [AsyncMethodBuilder(typeof(InlineTaskMethodBuilder))]
    public virtual async Task DoActionWithState(int extraData)
    {
        var ct = TurnToken;
        if (IsOnline)
        {
            BattleNodes.HideRing(Host.Ring(OwnerId));
        }

        switch (_state)
        {
            case EnumPlayerState.Init:
                Host.Plate(OwnerId)?.SetState(EnumOperateTime.Start, IsComputerSeat);
                if (Host.Dice(OwnerId) is { } shown)
                {
                    shown.Active = true;
                }

                BattleNodes.Show(Host.Find(BattleNodes.HandGuide), false);
                _state = EnumPlayerState.Dice;
                await DoActionWithState(-1);
                break;
            case EnumPlayerState.Dice:
                if (IsOnline)
                {
                    StartRing(10f);
                }

                await Host.Wait(IsOnline ? Between(0.3f, 1.5f) : Between(0.3f, 0.8f), ct);
                var dice = Host.Dice(OwnerId);
                if (SkipComputer)
                {
                    RollImmediatelyFinish();
                    dice?.RollImmediatelyFinish().Forget();
                }
                else
                {
                    dice?.ClickRollDice(0, CurrentGameMode);
                }

                break;
            case EnumPlayerState.SelectChessman:
                if (extraData >= 0)
                {
                    await OnSelectChessmanToAction(extraData);
                }

                break;
            case EnumPlayerState.Finish:
                FinishTurn();
                break;
        }
    }

    [AsyncMethodBuilder(typeof(InlineTaskMethodBuilder))]
    public virtual async Task OnSelectChessmanToAction(int token)
    {
        var ct = TurnToken;
        if (OnSelectChessmanToWalk != null)
        {
            await OnSelectChessmanToWalk(OwnerId, token);
        }

        await Host.Wait(0.1f, ct);
        _state = OnCheckDice?.Invoke(OwnerId) == true ? EnumPlayerState.Init : EnumPlayerState.Finish;
        await DoActionWithState(-1);
    }

    /// <summary>Everything runs four times as fast until the next Start or End.</summary>
    public void RollImmediatelyFinish() => Host.TimeScale = SkipTimeScale;

    /// <summary>Hides the seat's hints and dice and unmarks its tokens.</summary>
    public void OnResetPlayerView()
    {
        BattleNodes.Show(Host.Find(BattleNodes.HandMagicGuide), false);
        Host.Plate(OwnerId)?.SetState(EnumOperateTime.End, IsComputerSeat);
        if (Host.Dice(OwnerId) is { } dice)
        {
            dice.Active = false;
            dice.CanTouch = false;
            dice.Reset();
        }

        // Every turn of every seat: a plain loop, no iterator.
        for (var j = 0; j < Define.CHESSMAN_COUNT; j++)
        {
            if (Host.Token(OwnerId, j) is { } view)
            {
                view.Prepared = false;
            }
        }
    }

    /// <summary>Runs <see cref="DoActionWithState"/> as a flow of the battle (one delegate for all of them).</summary>
    protected void RunState(int extraData)
    {
        _runExtraData = extraData;
        Host.Run(_runState ??= _ => DoActionWithState(_runExtraData));
    }

    /// <summary>Runs <see cref="OnGetDiceNumber"/> as a flow of the battle: the judge's answer to a roll.</summary>
    public void RunOnGetDiceNumber(int dice)
    {
        _runDice = dice;
        Host.Run(_runOnGetDiceNumber ??= _ => OnGetDiceNumber(_runDice));
    }

    /// <summary>Hides the dice; its roll-start notice marks the seat as rolling.</summary>
    protected void HookDice()
    {
        if (Host.Dice(OwnerId) is { } dice)
        {
            dice.Active = false;
            dice.OnRollStart += _ => _state = EnumPlayerState.Dicing;
        }
    }

    /// <summary>The end of the turn: views reset, then the judge passes the turn.</summary>
    protected void FinishTurn()
    {
        OnResetPlayerView();
        OnCompelte?.Invoke();
        _state = EnumPlayerState.None;
    }

    /// <summary>Fills the seat's turn ring over the given time; a full ring hands the seat to automatic play.</summary>
    protected void StartRing(float seconds)
    {
        if (Host.Ring(OwnerId) is not { } ring)
        {
            return;
        }

        ring.DOKill();
        ring.Node.SetActive(true);
        ring.fillAmount = 0f;
        var owner = OwnerId;
        ring.DOFillAmount(1f, seconds).OnComplete(() =>
        {
            BattleNodes.HideRing(ring);
            Host.Events.PostEvent(GameEventType.E_AUTO, owner);
        });
    }

    protected float Between(float min, float max) => min + ((float)Random.NextDouble() * (max - min));

    private void NewTurn()
    {
        _turn?.Cancel();
        _turn?.Dispose();
        _turn = Host.WaitsOutliveTurns ? new CancellationTokenSource() : null;
    }
}
