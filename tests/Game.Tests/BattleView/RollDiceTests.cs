/*
 * Tests how a die starts, moves and reports a roll when it is tapped, dragged, flung, shaken or
 * rolled by code, and how the real-dice panel posts a number. A die test registers the die's asset
 * before making the die, and Hook then puts recorders in place of the die's callbacks. The test
 * acts, runs host frames until a callback has fired or a frame limit is reached, and compares the
 * recorder and the die's node with what the roll should leave behind.
 */
using System.Numerics;
using QuorelCode.Engine;
using QuorelCode.Game.Battle;
using QuorelCode.Game.BattleView;
using QuorelCode.Game.Data;

namespace QuorelCode.Game.Tests.BattleView;

public sealed class RollDiceTests : BattleViewTest
{
    /// <summary>
    /// Asked is counted apart from Started and Completed because a value can be drawn before the
    /// roll starts, or not at all when it is forced.
    /// </summary>
    private sealed class Calls
    {
        public int Started;
        public int Asked;
        public List<int> Completed { get; } = new();
        public List<bool> PeopleDice { get; } = new();
    }

    /// <summary>
    /// Has to run before the roll, as it replaces three callbacks of the die. E_PEOPLE_DICE is
    /// heard on the shared event centre and not on the die, so PeopleDice holds what was broadcast,
    /// in order.
    /// </summary>
    private static Calls Hook(RollDice dice, Func<int> value)
    {
        var calls = new Calls();
        dice.OnRollStart = _ => calls.Started++;
        // The function runs at the moment of asking, so a test can change its captured variable
        // later and tell from the result which draw was used.
        dice.OnGetDiceNumber = _ => { calls.Asked++; return value(); };
        dice.OnRollComplete = (_, v) => { calls.Completed.Add(v); return Task.CompletedTask; };
        GameEventCenter.GetInstance().AddListener<bool>(GameEventType.E_PEOPLE_DICE, calls.PeopleDice.Add);
        return calls;
    }

    [Fact]
    public void With_fling_rolling_off_a_drag_does_nothing_but_a_tap_still_rolls()
    {
        using var host = NewHost(out var canvas, out _);
        AddDiceAsset();
        GameSettings.FlingDiceRolling = 0;
        var dice = NewDice(canvas, new Vector2(0, -300));
        var calls = Hook(dice, () => 3);
        dice.CanTouch = true;
        // With fling rolling off the flag reads false even straight after being set to true. The
        // tap further down still rolls, so a tap does not depend on it.
        Assert.False(dice.CanTouch);

        Input.Simulator.Drag(new Vector2(0, -300), new Vector2(0, 100), 10);
        // The drag is spread over 10 steps, so 14 frames carry it past the release before the test
        // checks that nothing started and the die has not moved.
        host.RunFrames(14);
        Assert.Equal(0, calls.Started);
        Assert.Equal(new Vector2(0, -300), dice.Node.Position);

        Input.Simulator.Tap(new Vector2(0, -300));
        host.RunFrames(3);
        Assert.Equal(1, calls.Started);
        Assert.Equal(RollDice.StateClickRoll, dice.Node.GetComponent<Animator>()!.CurrentState);
        Assert.StartsWith(AudioConfig.ROLL_DICE_SHORT, dice.LastSound);

        Assert.True(host.RunUntil(() => calls.Completed.Count == 1, 200));
        Assert.Equal([3], calls.Completed);
        // A tapped roll broadcasts false as it starts and true by the time it completes, so the
        // order matters here as well as the two values.
        Assert.Equal([false, true], calls.PeopleDice);
        Assert.False(dice.Node.GetComponent<Button>()!.interactable);
    }

    /// <summary>
    /// The axes are compared one by one: 2.5 on a single axis rolls, while 2 on all three does not,
    /// although they add up to 6. The limit therefore lies between 2 and 2.5. The row of -3 shows
    /// that the sign counts, and the last row that a vibration state of 0 turns shaking off.
    /// </summary>
    [Theory]
    [InlineData(-3f, -3f, -3f, 1, false)]
    [InlineData(2.5f, 0f, 0f, 1, true)]
    [InlineData(0f, 2.5f, 0f, 1, true)]
    [InlineData(0f, 0f, 2.5f, 1, true)]
    [InlineData(2f, 2f, 2f, 1, false)]
    [InlineData(2.5f, 0f, 0f, 0, false)]
    public void A_shake_rolls_only_past_the_threshold_in_the_positive_direction(float x, float y, float z, int vibration, bool rolls)
    {
        using var host = NewHost(out var canvas, out _);
        AddDiceAsset();
        Define.VIBRATION_STATE = vibration;
        var dice = NewDice(canvas, new Vector2(0, -300));
        var calls = Hook(dice, () => 2);
        dice.ReadAcceleration = () => new Vector3(x, y, z);
        dice.CanTouch = true;

        host.RunFrames(2);

        Assert.Equal(rolls ? 1 : 0, calls.Started);
        // A shake throws the die instead of tapping it, so it is still moving under inertia two
        // frames later.
        Assert.Equal(rolls, dice.UnderInertia);
    }

    /// <summary>
    /// The first number is the pointer's travel per frame over 10 steps: 15 makes a drag of 150
    /// units and picks throw 2, 60 makes one of 600 and picks throw 1.
    /// </summary>
    [Theory]
    [InlineData(15f, 2, "dice_middle")]
    [InlineData(60f, 1, "dice_long")]
    public void A_fling_picks_its_throw_by_speed_and_keeps_the_value_drawn_when_the_drag_began(float perFrame, int index, string sound)
    {
        using var host = NewHost(out var canvas, out _);
        AddDiceAsset();
        var dice = NewDice(canvas, new Vector2(0, -300));
        var next = 5;
        var calls = Hook(dice, () => next);
        dice.CanTouch = true;

        var from = new Vector2(0, -300);
        var to = from + new Vector2(0, perFrame * 10);
        Input.Simulator.Drag(from, to, 10);
        Assert.True(host.RunUntil(() => calls.Started == 1, 30));
        // Changed after the roll has started. A second draw would now give 1, so completing with 5
        // proves that the value drawn when the drag began was kept.
        next = 1;

        Assert.Equal(1, calls.Asked);
        Assert.Equal(index, dice.RollDiceIndex);
        Assert.Equal(string.Format(RollDice.StateRollFormat, index), dice.Node.GetComponent<Animator>()!.CurrentState);
        Assert.StartsWith(sound, dice.LastSound);
        Assert.False(dice.CanTouch);
        Assert.NotEqual(0f, dice.Node.FindChild("dice_up")!.LocalRotation);

        Assert.True(host.RunUntil(() => calls.Completed.Count == 1, 200));
        Assert.Equal([5], calls.Completed);
        Assert.Equal(1, calls.Asked);
    }

    [Fact]
    public void A_thrown_die_decays_and_stays_inside_the_canvas()
    {
        using var host = NewHost(out var canvas, out _);
        AddDiceAsset();
        var dice = NewDice(canvas, new Vector2(0, 0), ai: 1);
        Hook(dice, () => 4);
        // The fixed seed makes the throw the same on every run, and it has to be set before the
        // roll that draws from it.
        dice.Random = new Random(7);

        dice.ClickRollDice(0, GameMode.Computer);
        // The position is checked after each step, not just at rest, so a die that left the canvas
        // and came back would still fail. The limits come to 280 units sideways and 440 up or down
        // from the middle. The loop ends early once the die stops.
        for (var i = 0; i < 50 && dice.UnderInertia; i++)
        {
            host.Step();
            var p = dice.Node.LocalPosition;
            Assert.InRange(MathF.Abs(p.X), 0, 360 - 80);
            Assert.InRange(MathF.Abs(p.Y), 0, 640 - 200);
            Assert.InRange(MathF.Abs(dice.Speed.X), 0, 5000);
        }
    }

    /// <summary>
    /// StartsWith tells the two states apart, because "clickrolldice" does not begin with
    /// "rolldice". The thrown row accepts any sound beginning with "dice_", as the throw is not
    /// fixed by a seed here.
    /// </summary>
    [Theory]
    [InlineData(GameMode.Online, 1, "clickrolldice", "dice_short")]
    [InlineData(GameMode.Computer, 1, "rolldice", "dice_")]
    [InlineData(GameMode.Local, 0, "clickrolldice", "dice_short")]
    public void A_computer_throws_except_online_where_it_taps(GameMode mode, int ai, string state, string sound)
    {
        using var host = NewHost(out var canvas, out _);
        AddDiceAsset();
        var dice = NewDice(canvas, new Vector2(0, -300), ai);
        var calls = Hook(dice, () => 6);

        dice.ClickRollDice(0, mode);

        Assert.StartsWith(state, dice.Node.GetComponent<Animator>()!.CurrentState);
        Assert.StartsWith(sound, dice.LastSound);
        Assert.Equal(1, calls.Started);
        // The false broadcast belongs to the tapped roll; a throw has sent nothing at this point.
        Assert.Equal(state == "clickrolldice" ? [false] : [], calls.PeopleDice);
    }

    [Fact]
    public void A_forced_value_is_not_asked_for_and_a_roll_during_a_drag_is_ignored()
    {
        using var host = NewHost(out var canvas, out _);
        AddDiceAsset();
        var dice = NewDice(canvas, new Vector2(0, -300));
        var calls = Hook(dice, () => 2);
        dice.CanTouch = true;

        // Beginning the drag draws the 2, which is the one draw Asked counts. The forced 4 that
        // comes during the drag is dropped, and ending the drag rolls the 2.
        dice.OnBeginDrag(EventSystem.Pointer);
        dice.ClickRollDice(4, GameMode.Computer);
        Assert.Equal(0, calls.Started);
        dice.OnEndDrag(EventSystem.Pointer);
        Assert.True(host.RunUntil(() => calls.Completed.Count == 1, 200));
        dice.Reset();

        // With no drag under way the same call goes through. A first argument other than 0 is the
        // value itself, so Asked stays at 1.
        dice.ClickRollDice(4, GameMode.Computer);
        Assert.True(host.RunUntil(() => calls.Completed.Count == 2, 200));
        Assert.Equal([2, 4], calls.Completed);
        Assert.Equal(1, calls.Asked);
    }

    [Fact]
    public void An_instant_roll_reports_after_eight_tenths_of_a_second()
    {
        using var host = NewHost(out var canvas, out _);
        AddDiceAsset();
        var dice = NewDice(canvas, new Vector2(0, -300), ai: 1);
        var calls = Hook(dice, () => 6);

        var roll = dice.RollImmediatelyFinish();
        // The roll's task is polled while the host steps, which measures the delay in host time.
        // The range allows a millisecond below 0.8 for rounding and two frames above it.
        var seconds = SecondsUntil(host, () => roll.IsCompleted);

        Assert.InRange(seconds, 0.8 - 0.001, 0.8 + 2 * Frame);
        Assert.Equal([6], calls.Completed);
        Assert.Equal(AudioConfig.ROLL_DICE_CPU, dice.LastSound);
        // The instant roll reports its value through OnRollComplete but skips OnRollStart.
        Assert.Equal(0, calls.Started);
    }

    [Theory]
    [InlineData(30f, 0.8f)]
    [InlineData(300f, 1f)]
    public void A_die_landing_next_to_a_token_turns_see_through(float tokenDistance, float opacity)
    {
        using var host = NewHost(out var canvas, out _);
        AddDiceAsset();
        AddTokenAssets();
        var token = NewToken(canvas, "chessman2_3", new Vector2(tokenDistance, -300));
        // The token is registered under its node name as well as placed on the canvas, so it can
        // be found through TransformManager.
        TransformManager.GetInstance().SetTransform(token.Node.Name, token.Node);
        var dice = NewDice(canvas, new Vector2(0, -300));
        var calls = Hook(dice, () => 1);

        dice.ClickRollDice(0, GameMode.Local);
        Assert.True(host.RunUntil(() => calls.Completed.Count == 1, 200));

        Assert.Equal(opacity, dice.Node.GetComponent<Image>()!.color.A, 3);
        Assert.Equal(RollDice.StateStop, dice.Node.GetComponent<Animator>()!.CurrentState);
        // Reset has to bring back full opacity; the row with the token 30 units away is the one
        // that shows it, as the other is at 1 already.
        dice.Reset();
        Assert.Equal(1f, dice.Node.GetComponent<Image>()!.color.A);
    }

    [Theory]
    [InlineData(-70f, -402f)]
    [InlineData(70f, -402f)]
    [InlineData(-70f, 402f)]
    [InlineData(70f, 402f)]
    public void A_thrown_die_never_comes_to_rest_on_a_seat_plate(float x, float y)
    {
        using var host = NewHost(out var canvas, out _);
        AddDiceAsset();
        var plates = new List<Node>();
        for (var i = 0; i < 4; i++)
        {
            // The plates' places on the boards: above and below the board, beside the dice.
            var plate = canvas.AddChild("roleHead" + i);
            plate.SizeDelta = new Vector2(200, 80);
            // Plates 0 to 3 go round the board: (-230, -402), (-230, 402), (230, 402), (230,
            // -402). At 200 units wide their inner edges lie 130 from the middle, close to the
            // starts at 70.
            plate.LocalPosition = new Vector2(i is 0 or 1 ? -230 : 230, i is 1 or 2 ? 402 : -402);
            TransformManager.GetInstance().SetTransform(plate.Name, plate);
            plates.Add(plate);
        }

        // A landing spot depends on the random draws, so 24 seeds are tried from each start, with
        // a new die every time.
        for (var seed = 0; seed < 24; seed++)
        {
            var dice = NewDice(canvas, new Vector2(x, y), ai: 1);
            var calls = Hook(dice, () => 3);
            dice.Random = new Random(seed);
            dice.ClickRollDice(0, GameMode.Computer);
            Assert.True(host.RunUntil(() => calls.Completed.Count == 1, 400));
            host.RunFrames(2);
            // The die's rectangle is built from its centre: half the size times the world scale on
            // either side. A 100-unit die at scale 1 and x = 70 would span 20 to 120 and clear a
            // plate edge at 130.
            var half = dice.Node.Size * dice.Node.LossyScale / 2f;
            var at = dice.Node.Position;
            var box = new Rect(at.X - half.X, at.Y - half.Y, half.X * 2, half.Y * 2);
            foreach (var plate in plates)
            {
                Assert.False(box.Overlaps(plate.WorldRect), $"seed {seed}: the die {box} rests on {plate.Name} {plate.WorldRect}");
            }

            // The die is removed and a frame stepped before the next seed, so dice do not pile up
            // on the canvas.
            dice.Node.Destroy();
            host.Step();
        }
    }

    [Fact]
    public void Real_dice_button_four_posts_four_and_closes_the_panel()
    {
        using var host = NewHost(out _, out var front);
        var panelNode = front.AddChild("PanelDice");
        for (var i = 0; i < 6; i++)
        {
            panelNode.AddChild("btn_" + (i + 1)).AddComponent<Button>();
        }

        var panel = panelNode.AddComponent<PanelRealDice>();
        var posted = new List<int>();
        GameEventCenter.GetInstance().AddListener<int>(GameEventType.E_GET_DICENUMBER, posted.Add);
        panel.CanTouch = true;

        // The list counts from 0 and the names from 1, so Buttons[3] is btn_4 and posts 4.
        // Afterwards the buttons are dead, so another press cannot post a second number.
        panel.Buttons[3].onClick.Invoke();

        Assert.Equal([4], posted);
        Assert.False(panelNode.ActiveSelf);
        Assert.All(panel.Buttons, b => Assert.False(b.interactable));
    }
}
