using System.Globalization;
using System.Numerics;
using QuorelCode.Engine;
using QuorelCode.Game.Data;
using QuorelCode.Game.Network;

namespace QuorelCode.Game;

/// <summary>
/// "PanelChooseMachine": the five computer levels as a row of robots ("machine1" to "machine5", each
/// with its face colour and eyes), stepped with "btnLeft" and "btnRight". A level is open once the
/// player has won enough games at the level below; a locked level shows the wins still needed and its
/// "btn_ok" takes no taps. "winReward" shows what a won game pays at the level. The opening value is a
/// <see cref="ChooseMachineLevelUIData"/>; the chosen level goes to the opening's int callback.
/// </summary>
public sealed class PanelChooseMachineView : LocalizedPanel
{
    /// <summary>Levels 0 to 4 (shown as 1 to 5).</summary>
    public const int LevelCount = 5;

    /// <summary>Canvas units between two robots of the row.</summary>
    public const float RobotSpacing = 260f;

    private static readonly Color Open = new(0.0627451f, 0.6666667f, 0.25490198f, 1f);
    private static readonly Color Locked = new(0.52156866f, 0.52156866f, 0.52156866f, 0.57254905f);

#pragma warning disable IDE1006 // the names the set-up panels use
    private int _machineLevel;
    private int _originalMachineLevel;
#pragma warning restore IDE1006

    /// <summary>The level shown (0 to 4).</summary>
    public int ShownLevel => _machineLevel;

    /// <summary>Whether the shown level is open to the player.</summary>
    public bool ShownLevelOpen => IsOpen(_machineLevel);

    /// <summary>The robot node of level n (1 to 5).</summary>
    public static string RobotName(int n) => string.Format(CultureInfo.InvariantCulture, "machine{0}", n);

    /// <summary>Whether a level is open: its wins needed at the level below are won (level 0 always is).</summary>
    public static bool IsOpen(int level) =>
        level <= 0 || GlobalInfo.Instance.IsFinishedLudoGameWithMachineLevel(level - 1, Define.UnlockConditionFromMachineLevel[level]);

    /// <summary>Coins a won game pays at a level: the base win and the level's extra.</summary>
    public static int WinReward(int level) =>
        Define.GetCoinEntriesConfig[EnumGetCoinEntry.ComputerModeWin] + Define.GetExtraCoinWithMachineLevel.GetValueOrDefault(level);

    public override void initViewData()
    {
        base.initViewData();
        GetChild<Button>("btn_ok")?.onClick.AddListener(OnChooseMachineLevel);
        GetChild<Button>("btnLeft")?.onClick.AddListener(OnClickLeft);
        GetChild<Button>("btnRight")?.onClick.AddListener(OnClickRight);
        GetChild<Button>("btn_close")?.onClick.AddListener(() => CloseDialog().Forget());
        Label("header/text_title", "choose_level");
        Label("reward/text_reward", "level_reward");
        var cache = AssetCacheManager.GetInstance();
        for (var n = 1; n <= LevelCount; n++)
        {
            if (GetChild<Image>(RobotName(n) + "/face") is { } face)
            {
                face.color = Define.FaceColorFromMachineLevel[n - 1];
            }

            if (GetChild<Image>(RobotName(n) + "/eye") is { } eye)
            {
                eye.sprite = cache.GetSprite(string.Format(CultureInfo.InvariantCulture, "quorel_robothead_eye0{0}", n));
            }
        }
    }

    public override void initUI(object? value)
    {
        var data = value as ChooseMachineLevelUIData ?? new ChooseMachineLevelUIData { NowMachineLevel = GlobalInfo.Instance.GetMachineLevel() };
        _machineLevel = Math.Clamp(data.RecommandMachineLevel > 0 ? data.RecommandMachineLevel : data.NowMachineLevel, 0, LevelCount - 1);
        _originalMachineLevel = data.NowMachineLevel;
        ShowLevel();
        UpdateMachineMove(_machineLevel, 0f);
    }

    /// <summary>Escape closes without choosing (the close button is not shown).</summary>
    public override void OnBackKey() => CloseDialog().Forget();

    public void OnClickLeft()
    {
        ButtonEffectBehaviour.ClickSound?.Invoke();
        if (_machineLevel > 0)
        {
            _machineLevel--;
            ShowLevel();
        }

        UpdateMachineMove(_machineLevel);
    }

    public void OnClickRight()
    {
        ButtonEffectBehaviour.ClickSound?.Invoke();
        if (_machineLevel < LevelCount - 1)
        {
            _machineLevel++;
            ShowLevel();
        }

        UpdateMachineMove(_machineLevel);
    }

    /// <summary>The shown level goes to the callback and the chooser closes.</summary>
    public void OnChooseMachineLevel()
    {
        if (!ShownLevelOpen)
        {
            return;
        }

        var log = OperateLogMgr.GetInstance();
        if (_machineLevel == _originalMachineLevel)
        {
            log.LogAction(EnumOperateType.CHOOSE_MACHINE_LEVEL, 0);
        }
        else
        {
            log.LogAction(EnumOperateType.CHOOSE_MACHINE_LEVEL, 1, _originalMachineLevel, _machineLevel);
        }

        var callback = OnCloseCallBackWithInt;
        callback?.Invoke(_machineLevel);
        CloseDialog().Forget();
    }

    /// <summary>The row slides so the level's robot is in the middle at full size, the others smaller.</summary>
    public void UpdateMachineMove(int level, float seconds = 0.5f)
    {
        for (var i = 0; i < LevelCount; i++)
        {
            if (GetChild(RobotName(i + 1)) is not { } robot)
            {
                continue;
            }

            DOTween.Kill(robot);
            var x = (i - level) * RobotSpacing;
            var scale = i == level ? 1f : 0.65f;
            if (seconds <= 0)
            {
                robot.LocalPosition = new Vector2(x, robot.LocalPosition.Y);
                robot.LocalScale = new Vector2(scale);
                continue;
            }

            robot.DOLocalMoveX(x, seconds);
            robot.DOScale(scale, seconds);
        }
    }

    /// <summary>The reward, the level on the OK button and, for a locked level, the wins still needed.</summary>
    private void ShowLevel()
    {
        if (GetChild<Text>("winReward") is { } reward)
        {
            reward.text = Number(WinReward(_machineLevel));
        }

        Label("btn_ok/text_ok", "level", _machineLevel + 1);
        var need = Define.UnlockConditionFromMachineLevel[_machineLevel];
        var wins = _machineLevel == 0 ? 0 : GlobalInfo.Instance.GetFinishedLudoGameWithMachineLevel(_machineLevel - 1);
        var open = wins >= need;
        GetChild("btn_ok/lock")?.SetActive(!open);
        if (GetChild<Button>("btn_ok") is { } ok)
        {
            ok.interactable = open;
            if (ok.targetGraphic is { } face)
            {
                face.color = open ? Open : Locked;
            }
        }

        if (GetChild<Text>("text_content") is { } content)
        {
            if (open)
            {
                content.Node.GetComponent<I18NText>()?.Destroy();
                content.text = "";
            }
            else
            {
                Label(content, "win_level", string.Format(CultureInfo.InvariantCulture, "{0}/{1}", wins, need));
            }
        }

        if (GetChild<Button>("btnLeft") is { } left)
        {
            left.interactable = _machineLevel > 0;
        }

        if (GetChild<Button>("btnRight") is { } right)
        {
            right.interactable = _machineLevel < LevelCount - 1;
        }
    }
}
