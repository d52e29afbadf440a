using System.Numerics;
using QuorelCode.Engine;
using QuorelCode.Game.Battle;
using QuorelCode.Game.Data;

namespace QuorelCode.Game;

/// <summary>
/// What the three game set-up panels (computer, local, online) share: the four seat slots with their
/// buttons "seats/btn_a" to "seats/btn_d", the window animator on "content" ("gamestartopen",
/// "gamestartclose"), the two ways of closing (for the game, and by the close button, which brings the
/// home cards back), the shake of a start without a person, and the rewarded ad whose result the frame
/// loop acts on.
/// <para>
/// An ad result is taken only while this opening waits for it: the panel's own callback is cleared when
/// it closes, the stored result is reset at every opening, and once a start is under way or the panel
/// is closing, later results and events are ignored, so one tap starts one battle and charges at most once.
/// </para>
/// </summary>
public abstract class SetUpPanel : LocalizedPanel
{
    /// <summary>The state the window opens with and stays in while shown.</summary>
    public const string OpenAnimation = "gamestartopen";

    /// <summary>The state the window closes with.</summary>
    public const string CloseAnimation = "gamestartclose";

    /// <summary>Seconds a closing for the game waits after the window is mostly gone.</summary>
    public const float CloseForGamePause = 0.3f;

    /// <summary>The colours of the seat buttons by colour id (8-bit: 223,176,29; 26,160,69; 187,58,44; 24,115,204).</summary>
    public static IReadOnlyDictionary<string, Color> COLOR_MAP => Define.COLOR_MAP;

#pragma warning disable IDE1006 // the names the set-up panels use
    /// <summary>The four slots, by slot index.</summary>
    protected readonly List<SelectPlayerData> _selectPlayerList = new();

    /// <summary>The chosen seat count.</summary>
    protected int _selectPeople = 2;
#pragma warning restore IDE1006

    // An EnumAdResult: written by the ad callback on the ad service's thread, taken by the frame loop.
    private int _watchAdsResult;
    private Action<EnumAdResult>? _adCallback;
    private bool _starting;
    private bool _closing;
    private bool _listening;

    /// <summary>The mode this panel sets up.</summary>
    public abstract GameMode Mode { get; }

    /// <summary>The four slots (slot index = seat id).</summary>
    public IReadOnlyList<SelectPlayerData> Seats => _selectPlayerList;

    /// <summary>The chosen seat count.</summary>
    public int SeatCount => _selectPeople;

    /// <summary>True from the tap that starts a game until the panel opens again.</summary>
    public bool Starting => _starting;

    /// <summary>True while a start is under way or the panel is closing: taps, ad results and events wait for the next opening.</summary>
    public bool Busy => _starting || _closing;

    /// <summary>True while the panel waits for the result of a rewarded ad it showed.</summary>
    public bool WaitingForAd => _adCallback != null && AdsHelper.GetInstance().RewardAdCallBack == _adCallback;

    /// <summary>The last battle this panel started (tests and tools read it).</summary>
    public EnterGameWithParam? LastStarted { get; private set; }

    protected override bool WantsUpdate => true;

    /// <summary>Slot positions per seat count.</summary>
    protected abstract IReadOnlyDictionary<int, string[]> DefaultTogglePos { get; }

    /// <summary>The slot positions of the panels that offer two or four seats.</summary>
    protected static readonly IReadOnlyDictionary<int, string[]> TwoOrFour = new Dictionary<int, string[]>
    {
        [2] = ["a", "", "c", ""],
        [4] = ["a", "b", "c", "d"],
    };

    /// <summary>The node of the slot button of a position id ("a" to "d").</summary>
    protected Node? SeatButton(string positionId) => GetChild("seats/btn_" + positionId);

    /// <summary>A child of a slot button, such as "text_player".</summary>
    protected Node? SeatPart(string positionId, string part) => GetChild("btn_" + positionId + "/" + part);

    /// <summary>The position id of slot i ("a" to "d").</summary>
    protected static string PositionOf(int slot) => Define.POSITION_ID[slot];

    /// <summary>The number of slots that take part.</summary>
    protected int OccupiedCount => _selectPlayerList.Count(s => s.IsOccupied);

    /// <summary>Builds the four slots: slot i at its position for the current seat count, slot 0 a person.</summary>
    protected void BuildSlots(Func<int, string> colour, Func<int, int> ai)
    {
        _selectPlayerList.Clear();
        var positions = DefaultTogglePos[_selectPeople];
        for (var i = 0; i < Define.POSITION_ID.Count; i++)
        {
            _selectPlayerList.Add(new SelectPlayerData { Id = i, Color = colour(i), PositionId = positions[i], AI = ai(i) });
        }
    }

    /// <summary>Every slot takes its place for the current seat count again with a fresh name.</summary>
    protected void ResetSlots(Func<int, int> ai, bool namePlayer)
    {
        var positions = DefaultTogglePos[_selectPeople];
        foreach (var slot in _selectPlayerList)
        {
            slot.PositionId = positions[slot.Id];
            slot.AI = ai(slot.Id);
            slot.AIIndex = 0;
            slot.PlayerName = namePlayer && slot.Id == 0 ? GameSettings.PlayerName : "";
        }
    }

    /// <summary>
    /// Shows an occupied slot's picture and label, or the "nobody" label of an empty one.
    /// </summary>
    protected void ShowSlot(SelectPlayerData slot, string textKey, string sprite)
    {
        var pos = PositionOf(slot.Id);
        var occupied = slot.IsOccupied;
        SeatPart(pos, "text_noboby")?.SetActive(!occupied);
        SeatPart(pos, "text_player")?.SetActive(occupied);
        SeatPart(pos, "img_player")?.SetActive(occupied);
        if (!occupied)
        {
            return;
        }

        if (SeatPart(pos, "text_player")?.GetComponent<Text>() is { } text)
        {
            Label(text, textKey);
        }

        if (SeatPart(pos, "img_player")?.GetComponent<Image>() is { } image)
        {
            image.sprite = AssetCacheManager.GetInstance().GetSprite(sprite);
            image.SetNativeSize();
        }
    }

    /// <summary>Tints each slot button with its slot's colour.</summary>
    protected void TintSlots()
    {
        foreach (var slot in _selectPlayerList)
        {
            if (SeatButton(PositionOf(slot.Id))?.GetComponent<Image>() is { } image && COLOR_MAP.TryGetValue(slot.Color, out var c))
            {
                image.color = c;
            }
        }
    }

    /// <summary>Wires the seat-count toggles ("btn_2" ...) and names each with its count; chosen runs when one is switched on.</summary>
    protected void WireCountToggles(IEnumerable<int> counts, Action<int> chosen)
    {
        foreach (var count in counts)
        {
            Label(CountToggle(count) + "/text", "seat_count", count);
            if (GetChild<Toggle>(CountToggle(count)) is not { } toggle)
            {
                continue;
            }

            toggle.SetIsOnWithoutNotify(count == _selectPeople);
            toggle.onValueChanged.AddListener(on =>
            {
                if (on)
                {
                    chosen(count);
                }
            });
        }
    }

    /// <summary>The seat toggle of a count: "btn_2", "btn_3" or "btn_4".</summary>
    public static string CountToggle(int count) => string.Format(System.Globalization.CultureInfo.InvariantCulture, "btn_{0}", count);

    /// <summary>
    /// Two or four seats where the person plays "a" against computers: from two to four, "b" and "d"
    /// become computer seats; from four to two they are emptied. False when that many seats are
    /// taken already (nothing changes).
    /// </summary>
    protected bool TakeTwoOrFourSeats(int value)
    {
        if (OccupiedCount == value)
        {
            return false;
        }

        var counter = 0;
        var twoSeats = DefaultTogglePos[2];
        foreach (var slot in _selectPlayerList)
        {
            var pos = PositionOf(slot.Id);
            if (twoSeats.Contains(pos))
            {
                continue;
            }

            if (counter >= value - 2)
            {
                slot.PositionId = "";
            }
            else if (!slot.IsOccupied)
            {
                slot.PositionId = pos;
                slot.AI = 1;
            }

            counter++;
        }

        return true;
    }

    /// <summary>
    /// Two or four seats chosen where the person plays against computers (logged as the computer
    /// set-up's count): from two to four seats "b" and "d" become computer seats, from four to two
    /// they are emptied; the same count again changes nothing.
    /// </summary>
    protected void ChooseTwoOrFour(int value)
    {
        _selectPeople = value;
        Network.OperateLogMgr.GetInstance().LogAction(Network.EnumOperateType.ClickComputerSelectPeople, value);
        if (TakeTwoOrFourSeats(value))
        {
            RefreshSlots();
        }
    }

    /// <summary>The seat buttons show the slots as they are now.</summary>
    protected abstract void RefreshSlots();

    /// <summary>The colours turn one seat on, clockwise round the board (four turns bring them back), and "btn_change/Image" turns with them.</summary>
    protected void TurnColours(List<string> colours)
    {
        if (GetChild("btn_change/Image") is { } arrows)
        {
            DOTween.Complete(arrows);
            arrows.DOLocalRotate(arrows.LocalRotation - 180f, 0.5f, RotateMode.FastBeyond360);
        }

        var last = colours[^1];
        colours.RemoveAt(colours.Count - 1);
        colours.Insert(0, last);
        foreach (var slot in _selectPlayerList)
        {
            slot.Color = colours[slot.Id];
        }

        TintSlots();
    }

    /// <summary>The start is refused: every slot button shakes sideways.</summary>
    protected void PunchSeats()
    {
        foreach (var pos in Define.POSITION_ID)
        {
            if (SeatButton(pos) is { } button)
            {
                DOTween.Complete(button);
                button.DOPunchPosition(new Vector2(30, 0), 0.8f, 10, 0.1f);
            }
        }
    }

    /// <summary>Marks a start as under way; false when one already is (a second tap, a late ad result).</summary>
    protected bool BeginStart()
    {
        if (_starting)
        {
            return false;
        }

        _starting = true;
        return true;
    }

    /// <summary>
    /// A start with these seats: refused with a shake when no person takes part, or when one is under
    /// way already; otherwise marked under way, with the start button switched off.
    /// </summary>
    protected bool TryBeginStart()
    {
        if (!_selectPlayerList.Any(s => s.IsOccupied && s.AI != 1))
        {
            PunchSeats();
            return false;
        }

        if (!BeginStart())
        {
            return false;
        }

        SetStartEnabled(false);
        return true;
    }

    /// <summary>
    /// Closes for the game, then (after beforeStart) posts the layer switch that starts the battle in the
    /// home scene's game layer, with copies of the seats: the panel keeps its own for the next opening.
    /// </summary>
    protected async Task CloseAndStart(GameMode mode, int machineLevel, bool tokenOut, int coin, Action? beforeStart = null)
    {
        await CloseView();
        beforeStart?.Invoke();
        var param = new EnterGameWithParam
        {
            EnterName = GameSceneName.GameScene,
            SelectPlayerList = [.. _selectPlayerList.Select(s => s.Clone())],
            GameMode = mode,
            ContinueGame = false,
            ChooseMachineLevel = machineLevel,
            ShowAdsTokenOut = tokenOut,
            Coin = coin,
        };
        LastStarted = param;
        GameEventCenter.GetInstance().PostEvent(GameEventType.E_SWITCH_LAYER, param);
    }

    /// <summary>The opening: nothing from an earlier opening is waiting or under way.</summary>
    public override void initUI(object? value)
    {
        Interlocked.Exchange(ref _watchAdsResult, (int)EnumAdResult.None);
        _starting = false;
        _closing = false;
        SetStartEnabled(true);
    }

    /// <summary>The start button takes taps or not.</summary>
    protected void SetStartEnabled(bool on)
    {
        if (GetChild<Button>("btn_start") is { } start)
        {
            start.interactable = on;
        }
    }

    // ---------------------------------------------------------------- the rewarded ad

    /// <summary>
    /// Shows a rewarded ad for this panel when one can be shown; otherwise asks for one and says there
    /// is none. The result reaches <see cref="OnAdResult"/> on the frame loop.
    /// </summary>
    /// <param name="clearAbove">the callback is cleared once a result above this one came</param>
    protected bool ShowRewardAd(EnumRewardAdEntry entry, EnumAdResult clearAbove)
    {
        var ads = AdsHelper.GetInstance();
        ClearAdCallback();
        if (!ads.IsLoadReward())
        {
            ads.LoadRewardRightNow();
            Toast("no_ads");
            return false;
        }

        Action<EnumAdResult>? callback = null;
        callback = result =>
        {
            if (result is EnumAdResult.Success or EnumAdResult.Fail)
            {
                Interlocked.Exchange(ref _watchAdsResult, (int)result);
            }

            if (result > clearAbove && ads.RewardAdCallBack == callback)
            {
                ads.ClearAdCallBack();
            }
        };
        _adCallback = callback;
        ads.RewardAdCallBack = callback;
        Network.OperateLogMgr.GetInstance().LogAction(Network.EnumOperateType.GAME_WANT_REWARD_ADS, (int)entry);
        ads.ShowReward().Forget();
        return true;
    }

    /// <summary>Acts as if the ad had reported this result (the one-token-out answer without an ad).</summary>
    protected void SetAdResult(EnumAdResult result) => Interlocked.Exchange(ref _watchAdsResult, (int)result);

    /// <summary>Takes this panel's callback off the ad service; a result that comes later reaches nobody.</summary>
    protected void ClearAdCallback()
    {
        var ads = AdsHelper.GetInstance();
        if (_adCallback != null && ads.RewardAdCallBack == _adCallback)
        {
            ads.ClearAdCallBack();
        }

        _adCallback = null;
    }

    /// <summary>An ad result of this opening, on the frame loop, while no start is under way.</summary>
    protected abstract void OnAdResult(EnumAdResult result);

    protected override void Update()
    {
        var result = (EnumAdResult)Interlocked.Exchange(ref _watchAdsResult, (int)EnumAdResult.None);
        if (Busy || result is not (EnumAdResult.Success or EnumAdResult.Fail))
        {
            return;
        }

        OnAdResult(result);
    }

    // ---------------------------------------------------------------- events while shown

    protected override void OnEnable()
    {
        base.OnEnable();
        if (_listening)
        {
            return;
        }

        _listening = true;
        var events = GameEventCenter.GetInstance();
        events.AddListener(GameEventType.E_WATCH_ADS_SUC, OnWatchAdsSucEvent);
        events.AddListener<string>(GameEventType.E_CLOSE_VIEW, OnCloseViewEvent);
    }

    protected override void OnDisable()
    {
        StopListening();
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        StopListening();
        ClearAdCallback();
        base.OnDestroy();
    }

    private void StopListening()
    {
        if (!_listening)
        {
            return;
        }

        _listening = false;
        var events = GameEventCenter.GetInstance();
        events.RemoveListener(GameEventType.E_WATCH_ADS_SUC, OnWatchAdsSucEvent);
        events.RemoveListener<string>(GameEventType.E_CLOSE_VIEW, OnCloseViewEvent);
    }

    private void OnWatchAdsSucEvent()
    {
        if (!Busy)
        {
            OnWatchAdsSuc();
        }
    }

    private void OnCloseViewEvent(string panel)
    {
        if (!Busy && panel != Name)
        {
            OnOtherPanelClosed(panel);
        }
    }

    /// <summary>The one-token-out offer was watched (E_WATCH_ADS_SUC); the base does nothing.</summary>
    protected virtual void OnWatchAdsSuc()
    {
    }

    /// <summary>Another panel reported its closing (E_CLOSE_VIEW); the base does nothing.</summary>
    protected virtual void OnOtherPanelClosed(string panel)
    {
    }

    // ---------------------------------------------------------------- closing

    /// <summary>
    /// Closes for the game: the banner goes, the panel leaves the open list and plays "gamestartclose";
    /// once that is mostly done, and a moment later, the panel is switched off. No E_CLOSE_VIEW: the
    /// home cards stay away while the battle shows.
    /// </summary>
    protected async Task CloseView()
    {
        _closing = true;
        AdsHelper.GetInstance().HideBanner();
        ClearAdCallback();
        UIManager.Instance?.ClearDialogData(Name);
        var animator = Node.FindChild("content")?.GetComponent<Animator>();
        if (animator != null && animator.HasState(CloseAnimation) && !await PlayAndWait(animator, CloseAnimation, 0.7f))
        {
            return;
        }

        try
        {
            await Wait.Seconds(CloseForGamePause, Node.DestroyToken);
        }
        catch (OperationCanceledException)
        {
            return;
        }

        if (!Node.IsDestroyed)
        {
            Node.SetActive(false);
        }
    }

    /// <summary>
    /// Closing by the close button (or Escape): the banner goes, the panel leaves the open list and says
    /// so (the home cards come back), the window plays "gamestartclose" to its end, then the panel is
    /// switched off and closeAction runs. A window that is not in its open state closes at once.
    /// </summary>
    public override async Task CloseDialog(Action? closeAction = null)
    {
        _closing = true;
        AdsHelper.GetInstance().HideBanner();
        ClearAdCallback();
        UIManager.Instance?.ClearDialogData(Name);
        GameEventCenter.GetInstance().PostEvent(GameEventType.E_CLOSE_VIEW, Name);
        var animator = Node.FindChild("content")?.GetComponent<Animator>();
        if (animator is { IsActiveAndEnabled: true } && animator.CurrentState == OpenAnimation && animator.HasState(CloseAnimation)
            && !await PlayAndWait(animator, CloseAnimation, 1f))
        {
            return;
        }

        Node.SetActive(false);
        closeAction?.Invoke();
    }
}
