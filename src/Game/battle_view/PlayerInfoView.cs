using System.Globalization;
using QuorelCode.Engine;
using QuorelCode.Game.Battle;
using QuorelCode.Game.Data;

namespace QuorelCode.Game.BattleView;

/// <summary>A seat's turn state as its plate keeps it.</summary>
public enum EnumOperateTime
{
    None = 0,
    Pause = 1,
    End = 2,
    Start = 3,
    Continue = 4,
}

/// <summary>A seat's plate in its board corner: colour, head or robot face, name, share of the way home, switch.</summary>
public sealed class PlayerInfoView : Component
{
    /// <summary>How long a robot face shows before the default face returns (real time).</summary>
    public const float FaceSeconds = 3f;

    /// <summary>Where the online head and flag draws come from (tests set a seeded one).</summary>
    private static Random? _random;

    internal static Random Random { get => _random ?? GameRandom.Cosmetic; set => _random = value; }

#pragma warning disable IDE1006 // the plate's field names
    private EnumOperateTime _operateTime;
    private SelectPlayerData? _selectPlayerData;
    private Text? _textPrecent;
    private Animator? _animator;
#pragma warning restore IDE1006
    private int _faceSerial;
    private Toggle? _delegateSwitch;

    /// <summary>The seat's turn state, written by the seat controllers.</summary>
    public EnumOperateTime OperateTime => _operateTime;

    /// <summary>The seat shown, once set up.</summary>
    public SelectPlayerData? SelectPlayerData => _selectPlayerData;

    /// <summary>The robot face's animator; null for a head picture.</summary>
    public Animator? FaceAnimator => _animator;

    /// <summary>The animator state of a face; any unknown mood shows the default face.</summary>
    public static string FaceState(EnumPersonaification face) => face switch
    {
        EnumPersonaification.person_Kick => "robot_emoji03",
        EnumPersonaification.person_BeKicked => "robot_emoji06",
        EnumPersonaification.person_Finished => "robot_emoji04",
        EnumPersonaification.person_Waiting => "robot_emoji02",
        EnumPersonaification.person_SeeSix => "robot_emoji05",
        _ => "robot_emoji01",
    };

    /// <summary>The country a computer seat shows online: a draw of 1 to 99, kept below 25, else country 1.</summary>
    internal static int ComputerCountry(int draw) => draw < 25 ? draw : 1;

    public void InitView(SelectPlayerData selectPlayerData, GameMode gameMode)
    {
        ArgumentNullException.ThrowIfNull(selectPlayerData);
        _selectPlayerData = selectPlayerData;
        var online = gameMode == GameMode.Online;
        var computer = selectPlayerData.AI == 1;
        if (Node.GetComponent<Image>() is { } plate && Define.COLOR_MAP.TryGetValue(selectPlayerData.Color, out var colour))
        {
            plate.color = colour;
        }

        var head = Node.FindChild("img_head");
        var robot = head?.FindChild("robot_head");
        var headImage = head?.GetComponent<Image>();
        if (online || !computer)
        {
            robot?.SetActive(false);
            _animator = null;
            if (headImage != null)
            {
                var picture = online
                    ? "roleicon_" + Num(computer ? Random.Next(1, 17) : PlayerHeadIndex())
                    : "quorel_head02";
                headImage.sprite = AssetCacheManager.GetInstance().GetSprite(picture);
                headImage.Enabled = true;
            }
        }
        else if (head != null)
        {
            if (robot == null && AssetCacheManager.GetInstance().GetPrefab("robot_head") is { } prefab)
            {
                robot = prefab.Instantiate(head);
                robot.Name = "robot_head";
                robot.LocalScale = System.Numerics.Vector2.One;
                robot.LocalPosition = System.Numerics.Vector2.Zero;
            }

            if (robot != null)
            {
                _animator = robot.GetComponentInChildren<Animator>(includeInactive: true);
                robot.SetActive(true);
                PlayFaceAnimation(EnumPersonaification.person_Default);
                if (headImage != null)
                {
                    headImage.sprite = null;
                }
            }
        }

        _textPrecent = Node.FindChild("text_precent")?.GetComponent<Text>();
        if (_textPrecent != null)
        {
            _textPrecent.text = "0%";
        }

        if (Node.FindChild("text_name")?.GetComponent<Text>() is { } nameText)
        {
            nameText.text = !string.IsNullOrEmpty(selectPlayerData.PlayerName)
                ? selectPlayerData.PlayerName
                : I18N.instance.getValue(computer ? "computer" : "player");
        }

        if (Node.FindChild("img_flag") is { } flag)
        {
            flag.SetActive(online);
            if (online && flag.GetComponent<Image>() is { } flagImage)
            {
                var country = computer ? ComputerCountry(Random.Next(1, 100)) : PlayerCountry();
                flagImage.sprite = AssetCacheManager.GetInstance().GetSprite("flag_" + country.ToString("00", CultureInfo.InvariantCulture));
            }
        }

        var countDown = Node.FindChild("countDown");
        if (online)
        {
            if (countDown == null && AssetCacheManager.GetInstance().GetPrefab("countDown") is { } prefab)
            {
                countDown = prefab.Instantiate(Node);
                countDown.Name = "countDown";
                countDown.LocalScale = System.Numerics.Vector2.One;
                countDown.LocalPosition = System.Numerics.Vector2.Zero;
            }

            if (countDown != null)
            {
                countDown.SetActive(false);
                TransformManager.GetInstance().SetTransform("CountDown" + Num(selectPlayerData.Id), countDown);
            }
        }
        else
        {
            countDown?.SetActive(false);
        }
    }

    /// <summary>Wires the automatic-play switch: state, handler and ad-marker rule, each by player id.</summary>
    public void UpdateDelegateBySystemTogger(Func<string, bool> isDelegateBySystem, Action<string, bool> action, Func<string, bool> isShowAds)
    {
        ArgumentNullException.ThrowIfNull(isDelegateBySystem);
        ArgumentNullException.ThrowIfNull(action);
        ArgumentNullException.ThrowIfNull(isShowAds);
        if (_selectPlayerData == null || Node.FindChild("isDelegate") is not { } switchNode)
        {
            return;
        }

        var id = Num(_selectPlayerData.Id);
        if (_selectPlayerData.AI == 1)
        {
            switchNode.SetActive(false);
            return;
        }

        switchNode.SetActive(true);
        _delegateSwitch = switchNode.GetComponent<Toggle>();
        if (_delegateSwitch != null)
        {
            // Earlier handlers go first, so setting the state reaches nobody.
            _delegateSwitch.onValueChanged.RemoveAllListeners();
            _delegateSwitch.SetIsOnWithoutNotify(isDelegateBySystem(id));
            ShowSwitchState(switchNode, _delegateSwitch.isOn);
            _delegateSwitch.onValueChanged.AddListener(on =>
            {
                ShowSwitchState(switchNode, on);
                action(id, on);
                UpdateAdFlag(switchNode, isShowAds(id));
            });
        }

        UpdateAdFlag(switchNode, isShowAds(id));
    }

    /// <summary>Shows the share of the way home as a whole percent, rounded down.</summary>
    public void UpdatePathPercent(float pathPercent)
    {
        _textPrecent ??= Node.FindChild("text_precent")?.GetComponent<Text>();
        if (_textPrecent != null)
        {
            var percent = (int)MathF.Floor(pathPercent * 100f);
            _textPrecent.text = (uint)percent < PercentTexts.Length ? PercentTexts[percent] : Num(percent) + "%";
        }
    }

    /// <summary>The glow round the plate while it is the seat's turn.</summary>
    public const string TurnGlowName = "turn_glow";

    /// <summary>Keeps the seat's turn state; the plate glows from the turn's start to its end, so whose turn it is shows at a glance.</summary>
    public void SetState(EnumOperateTime state, bool isAI)
    {
        _operateTime = state;
        Node.FindChild(TurnGlowName)?.SetActive(state is EnumOperateTime.Start or EnumOperateTime.Continue);
    }

    /// <summary>Plays the robot face of the mood, and the default face again <see cref="FaceSeconds"/> later in real time.</summary>
    public void PlayFaceAnimation(EnumPersonaification faceEmoj)
    {
        if (_animator == null || !Node.IsAlive(_animator.Node))
        {
            return;
        }

        PlayFace(FaceState(faceEmoj));
        var serial = ++_faceSerial;
        _ = Node.RunTask(async ct =>
        {
            await Wait.RealSeconds(FaceSeconds, ct);

            // A newer face keeps its own full time.
            if (serial == _faceSerial)
            {
                PlayFace(FaceState(EnumPersonaification.person_Default));
            }
        });
    }

    private static string Num(int value) => value.ToString(CultureInfo.InvariantCulture);

    // Every landing rewrites every seat's figure: the hundred and one texts are made once.
    private static readonly string[] PercentTexts = [.. Enumerable.Range(0, 101).Select(p => Num(p) + "%")];

    private static int PlayerHeadIndex() => GlobalInfo.Instance.PlayerData != null ? GlobalInfo.Instance.GetPlayerHeadIndex() : 1;

    private static int PlayerCountry() => GlobalInfo.Instance.PlayerData != null ? Math.Max(1, GlobalInfo.Instance.GetPlayerNation()) : 1;

    /// <summary>
    /// The switch shows one face: "on" (green track, knob right, label left) or the off one (knob left,
    /// label right). The toggle itself only fades the on face's picture, so knobs and labels go here.
    /// </summary>
    private static void ShowSwitchState(Node switchNode, bool on)
    {
        switchNode.FindChild("on")?.SetActive(on);
        switchNode.FindChild("knob_off")?.SetActive(!on);
        switchNode.FindChild("text_off")?.SetActive(!on);
    }

    /// <summary>The marker on the switch: created while the rule asks for it, and hidden at any later update.</summary>
    private static void UpdateAdFlag(Node switchNode, bool showAds)
    {
        var adFlag = switchNode.FindChild("adFlag");
        if (showAds && adFlag == null)
        {
            if (AssetCacheManager.GetInstance().GetPrefab("PreafbAdFlags") is { } prefab)
            {
                var created = prefab.Instantiate(switchNode);
                created.Name = "adFlag";
                created.SetActive(true);
            }
        }
        else
        {
            adFlag?.SetActive(false);
        }
    }

    private void PlayFace(string state)
    {
        if (_animator != null && Node.IsAlive(_animator.Node) && _animator.HasState(state))
        {
            _animator.Play(state);
        }
    }
}
