using System.Globalization;
using QuorelCode.Engine;
using QuorelCode.Game.Battle;
using QuorelCode.Game.Data;
using QuorelCode.Game.Network;

namespace QuorelCode.Game;

/// <summary>What the level chooser opens with: the stored level and a level to preselect (0 or less: none).</summary>
public sealed class ChooseMachineLevelUIData
{
    public int NowMachineLevel;

    public int RecommandMachineLevel;
}

/// <summary>
/// "PanelComputer": a game against computer seats. Two or four seats (toggles "btn_2", "btn_4"), the
/// seat colours turned by "btn_change", the one-token-out start, the special rules, and the computer
/// level, chosen in "PanelChooseMachine" from "btn_level" and kept in the profile. The person plays
/// slot "a"; the start posts the battle with the chosen level.
/// </summary>
public sealed class PanelComputerView : TokenOutSetUpPanel
{
#pragma warning disable IDE1006 // the names the set-up panels use
    private readonly int[] _playerCountList = [2, 4];
    private readonly List<string> _defaultColor = ["y", "g", "r", "b"];
#pragma warning restore IDE1006

    public override GameMode Mode => GameMode.Computer;

    /// <summary>The seat colours in slot order, as the colour button left them.</summary>
    public IReadOnlyList<string> Colours => _defaultColor;

    protected override IReadOnlyDictionary<int, string[]> DefaultTogglePos => TwoOrFour;

    protected override EnumRewardAdEntry TokenOutEntry => EnumRewardAdEntry.COMPUTER_ONE_TOKEN_OUT;

    protected override EnumOperateType RuleLog => EnumOperateType.GAME_RULE_COMPTER;

    public override void initViewData()
    {
        base.initViewData();
        BuildSlots(i => _defaultColor[i], i => i == 0 ? 0 : 1);
        _selectPlayerList[0].PlayerName = GameSettings.PlayerName;

        WireCountToggles(_playerCountList, onValueChanged);

        GetChild<Button>("btn_close")?.onClick.AddListener(() =>
        {
            OperateLogMgr.GetInstance().LogAction(EnumOperateType.ClickComputerClose);
            CloseDialog().Forget();
        });
        GetChild<Button>("btn_level")?.onClick.AddListener(OnClickLevel);
        GetChild<Button>("btn_change")?.onClick.AddListener(OnClickChange);
        WireTokenOutAndStart();
        Label("btn_level/text_level", "level_word");
        Label("header/text_title", "computerGame");
        RefreshSlots();
    }

    public override void initUI(object? value)
    {
        base.initUI(value);
        ShowLevel(GlobalInfo.Instance.GetMachineLevel());
        ResetSlots(i => i == 0 ? 0 : 1, namePlayer: true);
        RefreshSlots();
        MirrorRows([GetChild("btn_tokenout"), GetChild("btn_level")]);
        if (GetChild<Image>("btn_level/arrow") is { } arrow)
        {
            // The arrow points the way the line reads.
            arrow.FlipX = RightToLeft;
        }
    }

    /// <summary>A seat count was chosen (2 or 4).</summary>
#pragma warning disable IDE1006 // the name the set-up panels use
    public void onValueChanged(int value) => ChooseTwoOrFour(value);
#pragma warning restore IDE1006

    /// <summary>The colours turn one seat on, clockwise round the board; four turns bring them back.</summary>
    public void OnClickChange()
    {
        TurnColours(_defaultColor);
        OperateLogMgr.GetInstance().LogAction(EnumOperateType.ClickComputerRotateBtn, string.Concat(_selectPlayerList.Select(s => s.Color + ",")));
    }

    /// <summary>The level chooser, preselecting a level that was newly opened.</summary>
    public void OnClickLevel()
    {
        var info = GlobalInfo.Instance;
        var level = info.GetMachineLevel();
        var tip = info.NewMachineLevelTip();
        var data = new ChooseMachineLevelUIData { NowMachineLevel = level, RecommandMachineLevel = tip >= 1 ? tip : level };
        UIManager.Instance?.OpenUIWithCallBack<BasePanel>(UIName.GAME_CHOOSE_MACHINE_LEVEL, "", data, (Action<int>)OnLevelChosen).Forget();
    }

    /// <summary>The chooser's answer is stored in the profile at once and shown on the level button.</summary>
    public void OnLevelChosen(int level)
    {
        level = Math.Clamp(level, 0, Define.AIIndexFromMachineLevel.Count - 1);
        var info = GlobalInfo.Instance;
        info.SetMachineLevel(level);
        info.SavePlayerData();
        ShowLevel(level);
    }

    public override void OnClickStart(bool tokenOut)
    {
        if (Busy)
        {
            return;
        }

        var info = GlobalInfo.Instance;
        var level = info.GetMachineLevel();
        var computerName = I18N.instance.getValue("computerGame");
        foreach (var slot in _selectPlayerList)
        {
            if (slot.AI == 1)
            {
                slot.PlayerName = computerName + slot.Id.ToString(CultureInfo.InvariantCulture);
            }

            slot.MachineLevel = level;
        }

        OperateLogMgr.GetInstance().LogAction(EnumOperateType.ClickComputerStart, OccupiedCount, string.Join(",", _selectPlayerList.Select(s => s.Color)), tokenOut ? 2 : 1);
        if (!TryBeginStart())
        {
            return;
        }

        CloseAndStart(GameMode.Computer, level, tokenOut, 0, () => TakeNewLevel(level)).Forget();
    }

    /// <summary>A level opened by the wins so far is announced once and becomes the level of the next game.</summary>
    private static void TakeNewLevel(int level)
    {
        var info = GlobalInfo.Instance;
        var tip = info.NewMachineLevelTip();
        var next = tip > 0 ? tip : level;
        if (next > level)
        {
            info.MakeMachineLevelTip(next);
            info.SetMachineLevel(next);
            info.SavePlayerData();
        }
    }

    private void ShowLevel(int level)
    {
        if (GetChild<Text>("btn_level/text_level_num") is { } num)
        {
            num.text = Number(level + 1);
        }
    }

    /// <summary>Each slot shows "You", the computer or "nobody", in its colour.</summary>
    protected override void RefreshSlots()
    {
        foreach (var slot in _selectPlayerList)
        {
            ShowSlot(slot, slot.AI == 1 ? "computer" : "You", slot.AI == 1 ? "quorel_computer_image" : "quorel_player_image");
        }

        TintSlots();
    }
}
