using QuorelCode.Engine;
using QuorelCode.Game.Battle;
using QuorelCode.Game.Data;
using QuorelCode.Game.Network;

namespace QuorelCode.Game;

/// <summary>
/// "PanelGameSetting": sound, shake-to-roll and fling-to-roll switches, and in local games the token
/// speed slider, stored when the panel closes. The opening value is the battle's <see cref="GameMode"/>.
/// </summary>
public sealed class PanelGameSettingView : BasePanel
{
#pragma warning disable IDE1006 // the field names the battle screens use
    /// <summary>The speed controls (labels and slider), hidden in computer games.</summary>
    public readonly List<Node> hideInComputerTransform = new();
#pragma warning restore IDE1006

    private GameMode _gameMode;
    private Toggle? _sound;
    private Toggle? _shake;
    private Toggle? _fling;
    private Toggle? _instant;
    private Slider? _slider;
    private readonly Node?[] _speedLabels = new Node?[3];
    private readonly Dictionary<Node, float> _layoutX = new();

    /// <summary>The mode this opening was for.</summary>
    public GameMode GameMode => _gameMode;

    /// <summary>The speed slider.</summary>
    public Slider? SpeedSlider => _slider;

    public override void initViewData()
    {
        base.initViewData();
        DialogTexts.Set(this, "text_title", "settings");
        DialogTexts.Set(this, "text_sound", "sound");
        DialogTexts.Set(this, "toggleFlingDice/text_dicerolling", "fling_dice_rolling");
        DialogTexts.Set(this, "text_shakeroll", "shake_to_roll");
        DialogTexts.Set(this, "toggleInstanceDice/text_dicerolling", "instant_roll");
        for (var i = 0; i < _speedLabels.Length; i++)
        {
            var name = "textSpeed_" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            DialogTexts.Set(this, name, name);
            _speedLabels[i] = GetChild(name);
            _speedLabels[i]?.SetActive(false);
        }

        GetChild<Button>("btn_close")?.onClick.AddListener(() =>
        {
            OperateLogMgr.GetInstance().LogAction(EnumOperateType.ClickGameSettingClose);
            CloseDialog().Forget();
        });

        _sound = GetChild<Toggle>("toggleSound");
        _shake = GetChild<Toggle>("toggleShake");
        _fling = GetChild<Toggle>("toggleFlingDice");
        _instant = GetChild<Toggle>("toggleInstanceDice");
        _sound?.onValueChanged.AddListener(OnSoundChanged);
        _shake?.onValueChanged.AddListener(OnShakeChanged);
        _fling?.onValueChanged.AddListener(OnFlingChanged);

        // Tap to roll is the other side of fling to roll: turning it on turns fling off and back.
        _instant?.onValueChanged.AddListener(on => _fling?.SetIsOnWithoutNotifyAndStore(!on, OnFlingChanged));

        _slider = GetChild<Slider>("sliderChessmanSpeed");
        _slider?.onValueChanged.AddListener(v => ShowSpeedLabel(Define.GetChessmanWalkSpeed(v)));
        hideInComputerTransform.Clear();
        hideInComputerTransform.AddRange(_speedLabels.OfType<Node>());
        if (GetChild("Win/speed") is { } speedGroup)
        {
            hideInComputerTransform.Add(speedGroup);
        }
        else if (_slider != null)
        {
            hideInComputerTransform.Add(_slider.Node);
        }
    }

    public override void initUI(object? value)
    {
        MirrorRows(I18N.instance.gameLang == LanguageCode.AR);
        _gameMode = value switch
        {
            GameMode m => m,
            int i => (GameMode)i,
            _ => GameMode.Computer,
        };
        _sound?.SetIsOnWithoutNotify(GameSettings.Sound == 1);
        _shake?.SetIsOnWithoutNotify(GameSettings.Vibration == 1);
        var fling = GameSettings.FlingDiceRolling;
        _fling?.SetIsOnWithoutNotify(fling == 1);
        _instant?.SetIsOnWithoutNotify(fling == 0);

        var stored = GameSettings.ChessmanSpeed;
        var computer = _gameMode == GameMode.Computer;
        foreach (var node in hideInComputerTransform)
        {
            node.SetActive(!computer);
        }

        // Nothing stored yet puts the slider in the middle; the label names the speed the slider stands for.
        var position = stored <= 0f ? 0.5f : stored;
        _slider?.SetValueWithoutNotify(position);
        ShowSpeedLabel(Define.GetChessmanWalkSpeed(position));
    }

    /// <summary>In a local game the slider's speed is kept and used at once; other modes keep nothing.</summary>
    public override Task CloseDialog(Action? closeAction = null)
    {
        if (_gameMode == GameMode.Local && _slider != null)
        {
            var v = _slider.value;
            GameSettings.ChessmanSpeed = v;
            var speed = Define.GetChessmanWalkSpeed(v);
            Define.CHESSMAN_WALK_SPEED = speed;
            OperateLogMgr.GetInstance().LogAction(EnumOperateType.GAME_SETTING_SPEED, speed);
        }

        return base.CloseDialog(closeAction);
    }

    public void OnSoundChanged(bool on)
    {
        var v = on ? 1 : 0;
        GameSettings.Sound = v;
        OperateLogMgr.GetInstance().LogAction(EnumOperateType.ClickGameSettingSound, v);
    }

    public void OnShakeChanged(bool on)
    {
        var v = on ? 1 : 0;
        GameSettings.Vibration = v;
        Define.VIBRATION_STATE = v;
        OperateLogMgr.GetInstance().LogAction(EnumOperateType.ClickGameSettingShakeRoll, v);
    }

    public void OnFlingChanged(bool on)
    {
        var v = on ? 1 : 0;
        GameSettings.FlingDiceRolling = v;
        _instant?.SetIsOnWithoutNotify(!on);
        OperateLogMgr.GetInstance().LogAction(EnumOperateType.ClickGameSettingFlingDiceRolling, v);
    }

    /// <summary>
    /// Right-to-left languages read a row from the right: the icon and label move to the right end,
    /// the switch to the left. The layout is drawn left to right, so its places are mirrored about the row's centre.
    /// </summary>
    private void MirrorRows(bool rightToLeft)
    {
        foreach (var row in new[] { _sound, _shake, _fling, _instant }.OfType<Toggle>().Select(t => t.Node).Append(GetChild("Win/speed")).OfType<Node>())
        {
            foreach (var child in row.Children)
            {
                if (!_layoutX.TryGetValue(child, out var x))
                {
                    x = child.AnchoredPosition.X;
                    _layoutX[child] = x;
                }

                child.AnchoredPosition = new System.Numerics.Vector2(rightToLeft ? -x : x, child.AnchoredPosition.Y);
                if (child.GetComponent<Text>() is { } text && text.alignment is TextAlignment.MiddleLeft or TextAlignment.MiddleRight)
                {
                    text.alignment = rightToLeft ? TextAlignment.MiddleRight : TextAlignment.MiddleLeft;
                }
            }
        }
    }

    /// <summary>Shows the label of walk speed 1, 2 or 3 and hides the others.</summary>
    private void ShowSpeedLabel(int speed)
    {
        for (var i = 0; i < _speedLabels.Length; i++)
        {
            _speedLabels[i]?.SetActive(false);
        }

        var index = Math.Clamp(speed - 1, 0, _speedLabels.Length - 1);
        if (_gameMode != GameMode.Computer)
        {
            _speedLabels[index]?.SetActive(true);
        }
    }
}

internal static class ToggleStoreExtensions
{
    /// <summary>Moves a switch without its own event and runs the handler once when its state changed.</summary>
    public static void SetIsOnWithoutNotifyAndStore(this Toggle toggle, bool on, Action<bool> handler)
    {
        if (toggle.isOn == on)
        {
            return;
        }

        toggle.SetIsOnWithoutNotify(on);
        handler(on);
    }
}
