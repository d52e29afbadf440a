using System.Numerics;
using System.Runtime.CompilerServices;
using QuorelCode.Engine;
using QuorelCode.Game.BattleView;
using QuorelCode.Game.Network;

namespace QuorelCode.Game.Battle;

/// <summary>
/// Drives the seat of a person at the device: waits for the roll and the token tap, shows the turn's
/// hints, counts passes and offers the magic dice, collects coins from the board and hands the seat
/// to automatic play when asked (or, online, when the turn time runs out).
/// </summary>
public class PlayerControllerForRealPerson : PlayerControllerForComputer
{
    /// <summary>Seconds of doing nothing before the seat's token looks bored.</summary>
    public const float IdleSeconds = 6f;

    /// <summary>Seconds an online turn may take before the seat goes over to automatic play.</summary>
    public const float OnlineTurnSeconds = 20f;

    /// <summary>Setting: rewarded sixes left.</summary>
    public const string WatchNumKey = "computer_watch_num";

    /// <summary>Canvas units the magic hand sits above the six button.</summary>
    public const float MagicHandLift = 50f;

    /// <summary>Canvas units the turn hand sits beside the seat plate.</summary>
    public const float TurnHandShift = 120f;

    /// <summary>The hand draws over the board, its tokens and the dice.</summary>
    public const int HandOrder = 60;

    /// <summary>Where the hand's fingertip touches a token it points at, from the token's centre.</summary>
    public static readonly Vector2 TokenHandOffset = new(8f, -14f);

    private Tween? _notifyAITimer;
    private int _diceNumber = -1;
    private Action? _idleTimeUp;

    // The tokens offered for the current roll: a choice outside them would waste the move.
    private List<int> _offered = [];

    /// <summary>
    /// Opens the magic dice offer and completes with the answer (true: accepted), or null when there
    /// is no such panel. Replaceable so the offer can be answered without a screen.
    /// </summary>
    public static Func<CancellationToken, Task<bool?>> AskToUseMagicDice { get; set; } = OpenMagicDiceOffer;

    /// <summary>The last roll of this turn, −1 when none.</summary>
    public int DiceNumber => _diceNumber;

    /// <summary>The idle timer is running.</summary>
    public bool IdleTimerRunning => _notifyAITimer is { } t && t.IsActive();

    protected override bool IsComputerSeat => false;

    public override void Init()
    {
        HookDice();
        foreach (var view in TokenViews())
        {
            view.WalkFinishedFunc = OnChessWalkFinish;
            view.OnChessmanSelected = OnChessmanSelected;
        }

        TogglerChessmanTouch(!IsDelegated);
    }

    public override void Start()
    {
        _diceNumber = -1;
        base.Start();
    }

    public override void End()
    {
        StopIdleTimer();
        _diceNumber = -1;
        base.End();
    }

    [AsyncMethodBuilder(typeof(InlineTaskMethodBuilder))]
    public override async Task DoActionWithState(int extraData)
    {
        var delegated = IsDelegated;
        BattleNodes.Show(Host.Find(BattleNodes.PanelDice), false);
        BattleNodes.DisableSixButton(Host, "getsix_idle");
        BattleNodes.HideRing(Host.Ring(OwnerId));

        switch (_state)
        {
            case EnumPlayerState.Init:
                PrepareRoll(delegated);
                DoActionAutonumous();
                break;
            case EnumPlayerState.SelectChessman:
                if (extraData >= 0)
                {
                    await OnSelectChessmanToAction(extraData);
                }

                break;
            case EnumPlayerState.SelectingChessman:
                DoActionAutonumous();
                break;
            case EnumPlayerState.Finish:
                FinishTurn();
                break;
        }
    }

    public override void DoActionAutonumous()
    {
        if (IsDelegated)
        {
            if (_state == EnumPlayerState.SelectingChessman && _diceNumber >= 1)
            {
                var token = OnSelectChessman?.Invoke(OwnerId, _diceNumber) ?? -1;
                if (!_offered.Contains(token) && _offered.Count > 0)
                {
                    token = _offered[0];
                }

                _state = EnumPlayerState.SelectChessman;
                RunState(token);
            }
            else if (_state == EnumPlayerState.Init)
            {
                BattleNodes.Show(Host.Find(BattleNodes.PanelDice), false);
                Host.Events.PostEvent(GameEventType.E_AUTO_GET_DICENUMBER, OwnerId);
            }
        }
        else if (IsOnline)
        {
            StartRing(OnlineTurnSeconds);
        }
    }

    [AsyncMethodBuilder(typeof(InlineTaskMethodBuilder))]
    public override async Task OnGetDiceNumber(int dice)
    {
        var ct = TurnToken;
        _diceNumber = dice;
        StopIdleTimer();
        var tokens = OnPrepareChessmanCanMove?.Invoke(OwnerId, dice) ?? [];
        _offered = tokens;
        if (tokens.Count == 1)
        {
            _state = EnumPlayerState.SelectChessman;
            await DoActionWithState(tokens[0]);
            return;
        }

        if (tokens.Count > 1)
        {
            _state = EnumPlayerState.SelectingChessman;
            TogglerChessmanTouch(!IsDelegated);
            if (!IsDelegated)
            {
                PointHandAtToken(tokens[0]);
            }

            await DoActionWithState(-1);
            return;
        }

        if (dice == Define.FLY_DICE_NUM)
        {
            _state = EnumPlayerState.Init;
            await DoActionWithState(-1);
            return;
        }

        // The roll was allowed but no token view could take it: a pass the judge did not count.
        PlayerPassTime++;
        OnPassAction?.Invoke(OwnerId);
        if (Host.Find(BattleNodes.PassBanner) is { } banner)
        {
            banner.GetComponent<PlayerPassNodeView>()?.PlayIt();
            await Host.Wait(1f, ct);
        }

        await OfferMagicDiceAfterPass();
        _state = EnumPlayerState.Finish;
        await DoActionWithState(-1);
    }

    /// <summary>
    /// Called once a pass of this seat has been counted: the only person at the device, passing for
    /// the second time outside an online room, is offered the magic dice and the answer is recorded.
    /// A seat playing by itself is not asked, so nothing waits for an answer nobody gives.
    /// </summary>
    [AsyncMethodBuilder(typeof(InlineTaskMethodBuilder))]
    public async Task OfferMagicDiceAfterPass()
    {
        var ct = TurnToken;
        if (RealPlayerCount?.Invoke() != 1 || PlayerPassTime != 2 || IsOnline || IsDelegated)
        {
            return;
        }

        var accepted = await AskToUseMagicDice(ct);
        if (accepted is { } answer)
        {
            Host.LogAction(EnumOperateType.POP_TO_USE_MAGIC_TIP, answer ? 1 : 2);
        }
    }

    /// <summary>A tap on one of the seat's tokens while it waits for a choice.</summary>
    public async Task OnChessmanSelected(string playerId, int token)
    {
        // A token that was not offered for this roll cannot take the move.
        if (playerId != OwnerId || _state != EnumPlayerState.SelectingChessman || !_offered.Contains(token))
        {
            return;
        }

        _state = EnumPlayerState.SelectChessman;
        TogglerChessmanTouch(false);
        BattleNodes.Show(Host.Find(BattleNodes.HandGuide), false);
        await OnSelectChessmanToAction(token);
    }

    [AsyncMethodBuilder(typeof(InlineTaskMethodBuilder))]
    public override async Task OnSelectChessmanToAction(int token)
    {
        var ct = TurnToken;
        if (OnSelectChessmanToWalk != null)
        {
            await OnSelectChessmanToWalk(OwnerId, token);
        }

        await Host.Wait(0.1f, ct);
        if (Host.Token(OwnerId, token) is { StepOnCoin: > 0, NowMapPosIndex: > 0 } view && !IsOnline)
        {
            await CollectCoins(view, ct);
        }

        _state = OnCheckDice?.Invoke(OwnerId) == true ? EnumPlayerState.Init : EnumPlayerState.Finish;
        await DoActionWithState(-1);
    }

    /// <summary>Touch areas of all the seat's tokens on or off.</summary>
    public void TogglerChessmanTouch(bool enabled)
    {
        // Every roll of the seat: a plain loop, no iterator.
        for (var j = 0; j < Define.CHESSMAN_COUNT; j++)
        {
            Host.Token(OwnerId, j)?.SetTouchEnabled(enabled);
        }
    }

    /// <summary>(Re)starts the idle timer: once it runs out the seat's token looks bored.</summary>
    public void TogglerTimeToNotifyComputer()
    {
        StopIdleTimer();
        _notifyAITimer = Host.DelayedCall(IdleSeconds, _idleTimeUp ??= OnIdleTimeUp);
    }

    private void OnIdleTimeUp()
    {
        _notifyAITimer = null;
        Host.Events.PostEvent(GameEventType.E_WAIT_TOO_LONG_EMOJI, OwnerId);
    }

    private void StopIdleTimer()
    {
        _notifyAITimer?.Kill();
        _notifyAITimer = null;
    }

    /// <summary>The start of a roll: plate, dice, six button, hints, real-dice panel, token touch, idle timer.</summary>
    private void PrepareRoll(bool delegated)
    {
        Host.Plate(OwnerId)?.SetState(EnumOperateTime.Start, false);
        if (Host.Dice(OwnerId) is { } dice)
        {
            dice.Active = true;
            dice.Reset();
            dice.CanTouch = !Define.HAS_REAL_DICE && !delegated;
        }

        // The uses left only show on the button.
        var six = Host.Find(BattleNodes.SixButton);
        if (six != null)
        {
            var usable = PlayerPrefs.GetInt(WatchNumKey, 6) > 0 && !delegated;
            BattleNodes.SetButton(six, usable, usable ? 1f : 0.5f, usable ? "getsix_use" : null);
        }

        var magicHand = Host.Find(BattleNodes.HandMagicGuide);
        var magic = OnCheckPassAction?.Invoke(OwnerId) == true && Host.IsRewardLoaded();
        if (magic)
        {
            if (magicHand != null)
            {
                if (six != null)
                {
                    magicHand.Position = six.Position + new Vector2(0f, MagicHandLift);
                }

                magicHand.SetActive(true);
            }

            OnResetPassAction?.Invoke(OwnerId);
        }
        else
        {
            BattleNodes.Show(magicHand, false);
        }

        var realDice = false;
        if (Define.HAS_REAL_DICE && !delegated && Host.Find(BattleNodes.PanelDice) is { } panel)
        {
            realDice = true;
            panel.SetActive(true);
            if (panel.GetComponent<PanelRealDice>() is { } buttons)
            {
                buttons.CanTouch = true;
            }
        }

        TogglerChessmanTouch(!delegated);
        TogglerTimeToNotifyComputer();
        if (!magic && !delegated && !realDice)
        {
            ShowTurnHand();
        }
        else
        {
            // The seat plays itself, the magic hand points at the six button, or the value comes from the
            // real-dice panel rather than a tap on the die.
            BattleNodes.Show(Host.Find(BattleNodes.HandGuide), false);
        }
    }

    /// <summary>The hand points at the seat plate from beside it: right of seats 0 and 1, left (turned round) of 2 and 3.</summary>
    private void ShowTurnHand()
    {
        if (Host.Find(BattleNodes.HandGuide) is not { } hand)
        {
            return;
        }

        hand.SetActive(true);
        if (Host.Find(BattleNodes.PlateName(OwnerId)) is not { } plate)
        {
            return;
        }

        var right = OwnerId is "0" or "1";
        hand.SetSorting(OrderLayerName.DiceLayer, HandOrder);
        hand.LocalRotation = right ? 0f : 180f;
        hand.LocalScale = Vector2.One;
        hand.DOKill();
        hand.DOMove(plate.Position + new Vector2(right ? TurnHandShift : -TurnHandShift, 0f), 0.2f);
    }

    /// <summary>
    /// When a token must be tapped the hand points at one that may move, its fingertip on the token's
    /// lower side; mirrored on the board's right half so it stays on screen.
    /// </summary>
    private void PointHandAtToken(int token)
    {
        if (Host.Find(BattleNodes.HandGuide) is not { } hand || Host.Token(OwnerId, token)?.Node is not { } tokenNode)
        {
            return;
        }

        var at = tokenNode.Position;
        var middle = hand.Parent?.Position.X ?? 0f;
        var mirrored = at.X > middle;
        hand.SetActive(true);
        hand.SetSorting(OrderLayerName.DiceLayer, HandOrder);
        hand.DOKill();
        hand.LocalRotation = 0f;
        hand.LocalScale = new Vector2(mirrored ? -1f : 1f, 1f);
        hand.DOMove(at + new Vector2(mirrored ? -TokenHandOffset.X : TokenHandOffset.X, TokenHandOffset.Y), 0.2f);
    }

    /// <summary>Coins fly from the token to the coin plate while it counts up; then the board drops the pile.</summary>
    private async Task CollectCoins(IChessmanView view, CancellationToken ct)
    {
        var amount = view.StepOnCoin;
        var cell = view.NowMapPosIndex;
        view.StepOnCoin = -1;
        var plateNode = Host.Find(BattleNodes.CoinPlate);
        var canvas = Host.FrontCanvas();
        var flights = new List<Task>();
        if (plateNode != null)
        {
            plateNode.SetActive(true);
            plateNode.SetAsLastSibling();
        }

        if (canvas != null && view.Node is { } token)
        {
            var start = canvas.InverseTransformPoint(token.Position);
            var end = plateNode?.FindDeep("coin") is { } coin ? canvas.InverseTransformPoint(coin.Position) : new Vector2(0f, 600f);
            flights.Add(TransformManager.GetInstance().PlayGotCoinAnimation(10, start, end, 0.8f, 0.13f));
        }

        if (plateNode?.GetComponent<PlayerNameCoinView>() is { } plate)
        {
            flights.Add(plate.PlayerUpdateCoinsAnimation(amount, 1.97f));
        }

        await Host.WhenAll(flights);
        Host.Events.PostEvent(GameEventType.E_GOT_COIN_ONBOARD, new CoinDataOnBoard { PosId = cell, WatchAd = false });
        await Host.Wait(0.1f, ct);
    }

    /// <summary>The offer panel through the panel manager; null when the scene has no such panel.</summary>
    private static async Task<bool?> OpenMagicDiceOffer(CancellationToken ct)
    {
        const string name = UIName.GAME_RECOMMAND_MAGIC;
        if (UIManager.Instance is not { } ui || (UIAssetLoader.Cached(name) == null && AssetDatabase.Locate(name, AssetType.Prefab) == null))
        {
            return null;
        }

        var answer = new TaskCompletionSource<bool>();
        var panel = await ui.OpenUIWithCallBack<PanelAskToUseMagicDice>(name, "", (Action<bool>)(ok => answer.TrySetResult(ok)));
        if (panel == null)
        {
            return null;
        }

        // A panel closed without an answer declined the offer.
        await Wait.Until(() => answer.Task.IsCompleted || !ui.HasActiveWithName(name), ct);
        return answer.Task.IsCompleted && answer.Task.Result;
    }
}
