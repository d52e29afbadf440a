using QuorelCode.Engine;
using QuorelCode.Game.Battle;
using QuorelCode.Game.Network;

namespace QuorelCode.Game;

/// <summary>
/// "PanelLocal": a pass-and-play game on one device. Two, three or four seats (toggles "btn_2" to
/// "btn_4"), each a person or a computer; a tap on a seat turns it from empty to computer to person
/// and back to empty (with only two seats taken, a taken seat only turns between computer and person).
/// Colours are fixed by corner. The one-token-out start and the special rules as in the computer set-up.
/// </summary>
public sealed class PanelLocalView : TokenOutSetUpPanel
{
#pragma warning disable IDE1006 // the names the set-up panels use
    private readonly int[] _playerCountList = [2, 3, 4];

    private static readonly Dictionary<string, string> _defaultPosToColor = new()
    {
        ["a"] = "y",
        ["b"] = "g",
        ["c"] = "r",
        ["d"] = "b",
    };
#pragma warning restore IDE1006

    private static readonly Dictionary<int, string[]> TogglePositions = new()
    {
        [2] = ["a", "", "c", ""],
        [3] = ["a", "b", "c", ""],
        [4] = ["a", "b", "c", "d"],
    };

    public override GameMode Mode => GameMode.Local;

    protected override IReadOnlyDictionary<int, string[]> DefaultTogglePos => TogglePositions;

    protected override EnumRewardAdEntry TokenOutEntry => EnumRewardAdEntry.LOCAL_ONE_TOKEN_OUT;

    protected override EnumOperateType RuleLog => EnumOperateType.GAME_RULE_LOCAL;

    public override void initViewData()
    {
        base.initViewData();
        BuildSlots(i => _defaultPosToColor[PositionOf(i)], _ => 0);
        WireCountToggles(_playerCountList, onValueChanged);

        for (var i = 0; i < _selectPlayerList.Count; i++)
        {
            var index = i;
            GetChild<Button>("seats/btn_" + PositionOf(i))?.onClick.AddListener(() => OnClickSelectPos(index));
        }

        GetChild<Button>("btn_close")?.onClick.AddListener(() =>
        {
            OperateLogMgr.GetInstance().LogAction(EnumOperateType.ClickLocalClose);
            CloseDialog().Forget();
        });
        WireTokenOutAndStart();
        Label("header/text_title", "localGame");
        RefreshSlots();
    }

    /// <summary>Every opening starts with people only, in the seats of the chosen count.</summary>
    public override void initUI(object? value)
    {
        base.initUI(value);
        ResetSlots(_ => 0, namePlayer: false);
        RefreshSlots();
        MirrorRows([GetChild("btn_tokenout")]);
    }

    /// <summary>A seat count was chosen: that many people take the seats of the count.</summary>
#pragma warning disable IDE1006 // the name the set-up panels use
    public void onValueChanged(int value)
#pragma warning restore IDE1006
    {
        _selectPeople = value;
        OperateLogMgr.GetInstance().LogAction(EnumOperateType.ClickLocalSelectPeople, value);
        if (OccupiedCount == value)
        {
            return;
        }

        var positions = TogglePositions[value];
        foreach (var slot in _selectPlayerList)
        {
            slot.AI = 0;
            slot.PositionId = positions[slot.Id];
        }

        RefreshSlots();
    }

    /// <summary>A tap on a seat: empty, computer, person, empty again; a game keeps at least two seats.</summary>
    public void OnClickSelectPos(int index)
    {
        var slot = _selectPlayerList[index];
        var taken = OccupiedCount;
        if (slot.AI != 1 && (!slot.IsOccupied || taken > 2))
        {
            slot.PositionId = slot.IsOccupied ? "" : PositionOf(index);
        }

        if (slot.IsOccupied)
        {
            slot.AI = slot.AI == 1 ? 0 : 1;
        }

        OperateLogMgr.GetInstance().LogAction(EnumOperateType.ClickLocalMap, index, !slot.IsOccupied ? 0 : slot.AI == 1 ? 1 : 2);
        RefreshSlots();
    }

    public override void OnClickStart(bool tokenOut)
    {
        if (Busy)
        {
            return;
        }

        OperateLogMgr.GetInstance().LogAction(EnumOperateType.ClickLocalStart, OccupiedCount, 0);
        if (!TryBeginStart())
        {
            return;
        }

        CloseAndStart(GameMode.Local, 0, tokenOut, 0).Forget();
    }

    /// <summary>Each seat shows a person, a computer or "nobody"; the count toggles follow the seats taken.</summary>
    protected override void RefreshSlots()
    {
        foreach (var slot in _selectPlayerList)
        {
            ShowSlot(slot, slot.AI == 1 ? "computer" : "human", slot.AI == 1 ? "quorel_computer_image" : "quorel_player_image");
        }

        TintSlots();
        var taken = OccupiedCount;
        foreach (var count in _playerCountList)
        {
            GetChild<Toggle>(CountToggle(count))?.SetIsOnWithoutNotify(count == taken);
        }

        if (TogglePositions.ContainsKey(taken))
        {
            _selectPeople = taken;
        }
    }
}
