using System.Numerics;
using QuorelCode.Engine;
using QuorelCode.Game.Battle;
using QuorelCode.Game.Data;

namespace QuorelCode.Game.BattleView;

/// <summary>
/// A seat's die: the only place a roll happens. Asks the judge for the value, plays the throw (tap,
/// fling, shake, computer push or instant), lands on the value and reports it back.
/// </summary>
#pragma warning disable IDE1006 // field names the battle code shares
public sealed class RollDice : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const string StateStop = "dicestop";
    public const string StateTouch = "dicetouch";
    public const string StateClickRoll = "clickrolldice";

    /// <summary>Throw states: "rolldice1" (long) and "rolldice2" (middle).</summary>
    public const string StateRollFormat = "rolldice{0}";

    /// <summary>Throws slower than this (canvas units per second) use the middle animation.</summary>
    public const float MiddleThrowSpeed = 2000f;

    /// <summary>The die's scale at rest.</summary>
    public const float RestScale = 1.35f;

    /// <summary>Seconds between the landing and the report to the judge.</summary>
    public const float LandingWait = 0.3f;

    /// <summary>Seconds an instant roll shows its face before reporting.</summary>
    public const float ImmediateWait = 0.8f;

    /// <summary>
    /// A token closer than this to the landed die makes the die see-through. The distance is one
    /// world unit of a 100-pixels-a-unit scene, that is 100 of our canvas units.
    /// </summary>
    public const float NearTokenDistance = 100f;

    /// <summary>Seconds a die landed on a seat plate takes to slide off it.</summary>
    public const float SlideOffSeconds = 0.2f;

    /// <summary>Canvas units a die slid off a plate keeps from it.</summary>
    public const float PlateClearance = 4f;

    /// <summary>Opacity of a die landed next to a token.</summary>
    public const float NearTokenOpacity = 0.8f;

    private Node? _canvasTransform;
    private Vector2 _canvasSize;
    private bool _underInertia;
    private Vector3 _speed = Vector3.One;
    private float _rate = 0.05f;
    private Vector2 _limitPos = new(80, 200);
    private int _maxSpeed = 5000;
    private Animator? _animator;
    private int _rollDiceIndex = 1;
    private bool _canTouch;
    private float _diceRotate;
    private Node? _diceUp;
    private Button? _diceButton;
    private float _strength = 2f;
    private int _dicePoint = 1;
    private bool _touchMoveState;
    private bool _checkLimitState = true;

    private bool _setUp;
    private bool _landing;

    /// <summary>1 when the owner is a computer seat.</summary>
    public int AI;

    public string OwnerId = "";

    /// <summary>Resting place, world space (the seat plate's position).</summary>
    public Vector3 OriginalPos;

    public Action<string>? OnRollStart;
    public Func<string, int>? OnGetDiceNumber;
    public Func<string, int, Task>? OnRollComplete;

    /// <summary>The owner may roll now (and fling only while "FlingDiceRolling" is on).</summary>
    public bool CanTouch
    {
        get => _canTouch && GameSettings.FlingDiceRolling != 0;
        set
        {
            _canTouch = value;
            SetUp();
            if (_diceButton != null)
            {
                _diceButton.interactable = value;
            }
        }
    }

    public int DicePoint
    {
        get => _dicePoint;
        set => _dicePoint = value;
    }

    /// <summary>The die is moving under its own speed (a throw is running).</summary>
    public bool UnderInertia => _underInertia;

    /// <summary>The velocity in canvas units per second.</summary>
    public Vector3 Speed => _speed;

    /// <summary>Which throw animation the last throw used: 1 (long) or 2 (middle).</summary>
    public int RollDiceIndex => _rollDiceIndex;

    /// <summary>Where the phone's acceleration is read from (tests hand in their own).</summary>
    internal Func<Vector3> ReadAcceleration { get; set; } = static () => Input.acceleration;

    /// <summary>The draws of throws and sounds (tests hand in a seeded one).</summary>
    internal Random Random { get; set; } = GameRandom.Cosmetic;

    /// <summary>The name of the last roll sound played.</summary>
    internal string? LastSound { get; private set; }

    protected override void Awake() => SetUp();

    public void Reset()
    {
        SetUp();
        if (_diceUp != null)
        {
            _diceUp.LocalRotation = 0;
        }

        Node.DOKill();
        Node.LocalScale = new Vector2(RestScale);
        Node.LocalRotation = 0;
        var image = Node.GetComponent<Image>();
        if (image != null)
        {
            image.DOKill();
            var c = image.color;
            image.color = new Color(c.R, c.G, c.B, 1f);
        }

        ShowSprite("dice_00");
        Node.Position = new Vector2(OriginalPos.X, OriginalPos.Y);
        if (Node.ActiveInHierarchy)
        {
            PlayState(StateStop);
        }

        _underInertia = false;
        _checkLimitState = true;
    }

    /// <summary>Rolls now; a value above 0 is forced, otherwise it is asked from OnGetDiceNumber.</summary>
    public void ClickRollDice(int dice, GameMode gameMode)
    {
        SetUp();
        if (_touchMoveState)
        {
            return;
        }

        SetButton(false);
        if (dice <= 0)
        {
            dice = AskDiceNumber();
        }

        _dicePoint = dice;
        _underInertia = true;
        _checkLimitState = true;
        _landing = false;
        OnRollStart?.Invoke(OwnerId);

        if (gameMode != GameMode.Online && AI != 0)
        {
            var a = Random.Next(-15, 15);
            var b = Random.Next(-15, 15);
            var dt = FrameSeconds();
            _speed = new Vector3(a / dt, b / dt, 0);
            Throw();
        }
        else
        {
            _checkLimitState = false;
            PlayState(StateClickRoll);
            PlayRollSound(AudioConfig.ROLL_DICE_SHORT);
            GameEventCenter.GetInstance().PostEvent(GameEventType.E_PEOPLE_DICE, false);
        }

        CanTouch = false;
    }

    /// <summary>Instant roll without a throw (computer seats while skipping).</summary>
    public async Task RollImmediatelyFinish()
    {
        SetUp();
        SetButton(false);
        _dicePoint = AskDiceNumber();
        PlayState(StateStop);
        _speed = Vector3.One;
        _underInertia = false;
        LastSound = AudioConfig.ROLL_DICE_CPU;
        AudioManager.main?.AddPlay(AudioConfig.ROLL_DICE_CPU);
        ShowSprite(FaceSprite(_dicePoint));
        await Wait.Seconds(ImmediateWait);
        if (OnRollComplete != null)
        {
            await OnRollComplete(OwnerId, _dicePoint);
        }
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!CanTouch)
        {
            return;
        }

        _underInertia = false;
        _touchMoveState = true;
        PlayState(StateTouch);

        // The fling's value is fixed here, before the throw is seen.
        _dicePoint = AskDiceNumber();
    }

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!CanTouch || !_touchMoveState)
        {
            return;
        }

        var parent = Node.Parent;
        var pos = parent == null ? eventData.position : parent.InverseTransformPoint(eventData.position);
        var previous = Node.LocalPosition;
        Node.LocalPosition = pos;
        var v = (pos - previous) / FrameSeconds();
        _speed = new Vector3(v.X, v.Y, 0);
        ApplyLimits();
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (!CanTouch || !_touchMoveState)
        {
            return;
        }

        _underInertia = true;
        _landing = false;
        CanTouch = false;
        _touchMoveState = false;
        OnRollStart?.Invoke(OwnerId);
        _diceRotate = Random.Next(-360, 0);
        if (_diceUp != null)
        {
            _diceUp.LocalRotation = _diceRotate;
        }

        Throw();
        if (AI == 0)
        {
            GameEventCenter.GetInstance().PostEvent(GameEventType.E_PEOPLE_DICE, false);
        }
    }

    protected override void LateUpdate()
    {
        var acc = ReadAcceleration();
        if (_canTouch && Define.VIBRATION_STATE == 1 && (acc.X > _strength || acc.Y > _strength || acc.Z > _strength))
        {
            ClickRollDice(0, GameMode.Computer);
        }

        if (!_underInertia)
        {
            return;
        }

        if (!_landing && ThrowFinished(out var finished))
        {
            _landing = true;
            StartLanding(finished);
            return;
        }

        var dt = Time.DeltaTime;
        _speed *= MathF.Pow(_rate, dt);
        if (_speed.Length() < 1)
        {
            _speed = Vector3.Zero;
        }

        Node.LocalPosition += new Vector2(_speed.X, _speed.Y) * dt;

        if (_canvasTransform != null)
        {
            var p = Node.LocalPosition;
            if (MathF.Abs(p.X) >= (_canvasSize.X / 2) - _limitPos.X)
            {
                _speed.X = -_speed.X;
            }

            if (MathF.Abs(p.Y) >= (_canvasSize.Y / 2) - _limitPos.Y)
            {
                _speed.Y = -_speed.Y;
            }
        }

        ApplyLimits();
    }

    private static readonly string[] FaceSprites = [.. Enumerable.Range(0, 7).Select(v => string.Format("dice_0{0}", v))];

    private static string FaceSprite(int value) => (uint)value < FaceSprites.Length ? FaceSprites[value] : string.Format("dice_0{0}", value);

    private void SetUp()
    {
        if (_setUp || Node == null)
        {
            return;
        }

        _setUp = true;
        _animator = Node.GetComponent<Animator>();
        var canvas = TransformManager.GetInstance().GetTransform("GameCanvas");
        if (canvas == null)
        {
            return;
        }

        _canvasTransform = canvas;
        _canvasSize = canvas.Size;
        _diceUp = Node.FindChild("dice_up");
        _diceButton = Node.GetComponent<Button>();
        if (_diceButton != null)
        {
            _diceButton.onClick.AddListener(() => ClickRollDice(0, GameMode.Computer));
            _diceButton.interactable = _canTouch;
        }
    }

    private int AskDiceNumber() => OnGetDiceNumber?.Invoke(OwnerId) ?? _dicePoint;

    // The first frame of a loop has no length yet; a throw then uses the fixed frame length.
    private static float FrameSeconds() => Time.DeltaTime > 0 ? Time.DeltaTime : 1f / 60f;

    private void Throw()
    {
        _rollDiceIndex = new Vector2(_speed.X, _speed.Y).Length() < MiddleThrowSpeed ? 2 : 1;
        PlayState(RollState(_rollDiceIndex));
        PlayRollSound(_rollDiceIndex == 2 ? AudioConfig.ROLL_DICE_MIDDLE : AudioConfig.ROLL_DICE_LONG);
    }

    private static readonly string[] RollStates = [string.Format(StateRollFormat, 0), string.Format(StateRollFormat, 1), string.Format(StateRollFormat, 2)];

    // Asked every frame of a throw, so the two names are made once.
    private static string RollState(int index) => (uint)index < RollStates.Length ? RollStates[index] : string.Format(StateRollFormat, index);

    private void PlayRollSound(string baseName)
    {
        var name = SoundName(baseName, Random.Next(0, 100) <= 50 ? 2 : 1);
        LastSound = name;
        AudioManager.main?.AddPlay(name);
    }

    private static readonly Dictionary<(string, int), string> SoundNames = new();

    // Two variants of a few sounds, asked on every throw: each name is made once.
    private static string SoundName(string baseName, int variant)
    {
        if (!SoundNames.TryGetValue((baseName, variant), out var name))
        {
            SoundNames[(baseName, variant)] = name = string.Format("{0}{1}", baseName, variant);
        }

        return name;
    }

    /// <summary>True once the throw animation has played to its end; a die without that animation lands at once.</summary>
    private bool ThrowFinished(out string finished)
    {
        var roll = RollState(_rollDiceIndex);
        if (_animator == null)
        {
            finished = _checkLimitState ? roll : StateClickRoll;
            return true;
        }

        var info = _animator.GetCurrentStateInfo();
        if ((info.IsName(roll) || info.IsName(StateClickRoll)) && info.normalizedTime >= 1f)
        {
            finished = info.Name!;
            return true;
        }

        // A throw state the die's animator lacks would never end.
        var wanted = _checkLimitState ? roll : StateClickRoll;
        finished = wanted;
        return !_animator.HasState(wanted) && !info.IsName(roll) && !info.IsName(StateClickRoll);
    }

    private async Task Landing(string finished)
    {
        if (finished != StateClickRoll)
        {
            Node.LocalRotation = _diceRotate;
            _ = Node.DOLocalRotate(_diceRotate - 15, 0.2f).SetEase(Ease.OutSine);
        }

        PlayState(StateStop);
        _speed = Vector3.One;
        _underInertia = false;
        ShowSprite(FaceSprite(_dicePoint));

        // A throw that stopped on a seat plate would hide its name and share: the die slides off it.
        var here = Node.Position;
        if (OffPlates(here) is { } clear)
        {
            here = clear;
            _ = Node.DOMove(clear, SlideOffSeconds).SetEase(Ease.OutQuad);
        }

        if (TokenNearby(here))
        {
            _ = Node.GetComponent<Image>()?.DOFade(NearTokenOpacity, 0.2f);
        }

        await Wait.Seconds(LandingWait);
        _landing = false;
        if (OnRollComplete != null)
        {
            await OnRollComplete(OwnerId, _dicePoint);
        }

        if (AI == 0)
        {
            GameEventCenter.GetInstance().PostEvent(GameEventType.E_PEOPLE_DICE, true);
        }
    }

    private static readonly string[] TokenNames = [.. Enumerable.Range(0, 16).Select(k => string.Format("{0}{1}_{2}", "chessman", k / 4, k % 4))];

    // Its own method, so the closure is only made when the die lands, not on every frame.
    private void StartLanding(string finished) => Node.RunTask(_ => Landing(finished));

    private static readonly string[] PlateNames = [.. Enumerable.Range(0, 4).Select(i => "roleHead" + i.ToString(System.Globalization.CultureInfo.InvariantCulture))];

    /// <summary>
    /// Where the die must go so it covers no shown seat plate: straight towards the board from the
    /// plate it lies on (the plates sit above and below the board); null when it covers none.
    /// </summary>
    internal Vector2? OffPlates(Vector2 at)
    {
        var registry = TransformManager.GetInstance();
        var half = Node.Size * Node.LossyScale / 2f;
        var centre = _canvasTransform?.Position.Y ?? 0f;
        Vector2? moved = null;
        foreach (var name in PlateNames)
        {
            if (registry.GetTransform(name) is not { ActiveInHierarchy: true } plate)
            {
                continue;
            }

            var box = new Rect(at.X - half.X, at.Y - half.Y, half.X * 2f, half.Y * 2f);
            var covered = plate.WorldRect;
            if (!box.Overlaps(covered))
            {
                continue;
            }

            at.Y = covered.Center.Y > centre ? covered.Y - half.Y - PlateClearance : covered.YMax + half.Y + PlateClearance;
            moved = at;
        }

        return moved;
    }

    private bool TokenNearby(Vector2 here)
    {
        var registry = TransformManager.GetInstance();
        for (var i = 0; i < 4; i++)
        {
            for (var j = 0; j < 4; j++)
            {
                var token = registry.GetTransform(TokenNames[(i * 4) + j]);
                if (token is { ActiveInHierarchy: true } && Vector2.DistanceSquared(token.Position, here) < NearTokenDistance * NearTokenDistance)
                {
                    return true;
                }
            }
        }

        return false;
    }

    private void ApplyLimits()
    {
        if (!_checkLimitState)
        {
            return;
        }

        if (_canvasTransform != null)
        {
            var p = Node.LocalPosition;
            var maxX = (_canvasSize.X / 2) - _limitPos.X;
            var maxY = (_canvasSize.Y / 2) - _limitPos.Y;
            if (MathF.Abs(p.X) > maxX)
            {
                p.X = MathF.CopySign(maxX, p.X);
            }

            if (MathF.Abs(p.Y) > maxY)
            {
                p.Y = MathF.CopySign(maxY, p.Y);
            }

            Node.LocalPosition = p;
        }

        _speed.X = Math.Clamp(_speed.X, -_maxSpeed, _maxSpeed);
        _speed.Y = Math.Clamp(_speed.Y, -_maxSpeed, _maxSpeed);
    }

    private void SetButton(bool on)
    {
        if (_diceButton != null)
        {
            _diceButton.interactable = on;
        }
    }

    private void PlayState(string state)
    {
        if (_animator != null && _animator.HasState(state))
        {
            _animator.Play(state);
        }
    }

    private void ShowSprite(string name)
    {
        var image = Node.GetComponent<Image>();
        var sprite = AssetCacheManager.GetInstance().GetSprite(name);
        if (image != null && sprite != null)
        {
            image.sprite = sprite;
        }
    }
}
#pragma warning restore IDE1006
