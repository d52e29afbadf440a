/*
 * Checks what three battle views write into their nodes: a player's plate, the banner for a pass
 * and the coin plate. The seat tests mostly take a fully equipped plate from Plate, call InitView
 * with a seat and a mode, drive an update and read texts, active flags or the animator state.
 * StartHost comes before any node is made, because the nodes hang under the scene root, and
 * running the host moves the timed effects on.
 */
using QuorelCode.Engine;
using QuorelCode.Game.Battle;
using QuorelCode.Game.BattleView;
using QuorelCode.Game.Data;

namespace QuorelCode.Game.Tests.BattleSession;

public sealed class SeatViewTests : SessionTestBase
{
    [Fact]
    public void A_computer_seat_shows_the_robot_face_against_the_computer_and_a_head_and_flag_online()
    {
        StartHost();
        // This is seat 1, on corner c. Its id decides the key CountDown1 further down, and its
        // colour id gives the "g" entry expected for the plate.
        var seat = Seats(("a", 0), ("c", 1))[1];
        // Seats named it "P1". With the name cleared, the text on the plate can only be the
        // translated word for a computer.
        seat.PlayerName = "";
        var (plate, view) = Plate();

        view.InitView(seat, GameMode.Computer);

        var robot = plate.Find("img_head/robot_head");
        Assert.NotNull(robot);
        Assert.True(robot.ActiveSelf);
        Assert.Equal("robot_emoji01", view.FaceAnimator?.CurrentState);
        Assert.Equal("0%", Text(plate, "text_precent"));
        Assert.Equal(I18N.instance.getValue("computer"), Text(plate, "text_name"));
        Assert.False(plate.FindChild("img_flag")!.ActiveSelf);
        Assert.Equal(Define.COLOR_MAP["g"], plate.GetComponent<Image>()!.color);

        // The same view is set up a second time, so what the first mode left behind must be
        // undone: the robot face stays in the tree but is hidden, and FaceAnimator goes back to
        // null.
        view.InitView(seat, GameMode.Online);

        Assert.False(robot.ActiveSelf);
        Assert.Null(view.FaceAnimator);
        Assert.True(plate.FindChild("img_flag")!.ActiveSelf);
        var countDown = plate.FindChild("countDown");
        Assert.NotNull(countDown);
        Assert.False(countDown.ActiveSelf);
        Assert.Same(countDown, TransformManager.GetInstance().GetTransform("CountDown1"));
    }

    /// <summary>
    /// 1 and 24 are the ends of the range that is kept, and 25 is the first draw that falls back to
    /// country 1.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(24, 24)]
    [InlineData(25, 1)]
    [InlineData(99, 1)]
    public void A_computer_seat_online_keeps_a_drawn_country_below_25_else_shows_country_1(int draw, int country) =>
        Assert.Equal(country, PlayerInfoView.ComputerCountry(draw));

    /// <summary>
    /// The fraction is cut, not rounded: 0.375 gives 37.5 and shows 37%. The 0.29 row guards the
    /// arithmetic, because 0.29f lies slightly below 0.29 and cutting its product in double
    /// precision would show 28%.
    /// </summary>
    [Theory]
    [InlineData(0.375f, "37%")]
    [InlineData(0f, "0%")]
    [InlineData(0.29f, "29%")]
    [InlineData(1f, "100%")]
    public void The_share_of_the_way_home_shows_as_a_whole_percent(float share, string shown)
    {
        StartHost();
        var (plate, view) = Plate();
        view.InitView(Seats(("a", 0))[0], GameMode.Local);

        view.UpdatePathPercent(share);

        Assert.Equal(shown, Text(plate, "text_precent"));
    }

    [Fact]
    public void A_face_returns_to_the_default_three_seconds_later_in_real_time_even_when_the_game_stands_still()
    {
        StartHost();
        var (_, view) = Plate();
        view.InitView(Seats(("a", 1))[0], GameMode.Computer);
        // With the scale at zero, game time stands still, so only a timer on real time can bring
        // the face back. The base class restores the scale in Dispose.
        Time.timeScale = 0f;

        view.PlayFaceAnimation(EnumPersonaification.person_Kick);
        Host.RunSeconds(2.5);
        Assert.Equal("robot_emoji03", view.FaceAnimator?.CurrentState);

        // A newer face keeps its full time.
        view.PlayFaceAnimation(EnumPersonaification.person_Waiting);
        Host.RunSeconds(1);
        // This is 3.5 seconds after the first face, whose own return was due at 3. The second face
        // began at 2.5 and is due back at 5.5, so the last check at 6 finds the default.
        Assert.Equal("robot_emoji02", view.FaceAnimator?.CurrentState);
        Host.RunSeconds(2.5);
        Assert.Equal("robot_emoji01", view.FaceAnimator?.CurrentState);
    }

    [Fact]
    public void Toggling_a_persons_automatic_play_calls_the_judge_and_hides_the_ad_marker()
    {
        StartHost();
        var (plate, view) = Plate();
        view.InitView(Seats(("a", 0))[0], GameMode.Computer);
        var calls = new List<(string, bool)>();

        // The first function gives the switch its starting position, the second receives the seat
        // id and the new position, and the third decides whether the ad marker shows.
        view.UpdateDelegateBySystemTogger(_ => false, (id, on) => calls.Add((id, on)), _ => true);

        var toggle = plate.FindChild("isDelegate")!.GetComponent<Toggle>()!;
        var marker = plate.Find("isDelegate/adFlag");
        Assert.NotNull(marker);
        Assert.True(marker.ActiveSelf);
        Assert.False(toggle.isOn);

        toggle.isOn = true;

        Assert.Equal([("0", true)], calls);
        Assert.False(marker.ActiveSelf);

        // Wiring again drops the earlier handler.
        view.UpdateDelegateBySystemTogger(_ => true, (id, on) => calls.Add(("again", on)), _ => false);
        toggle.isOn = false;
        // The list holds no entry from the second wiring itself, so setting the switch up must not
        // be reported as a tap.
        Assert.Equal([("0", true), ("again", false)], calls);
    }

    [Fact]
    public void A_computer_seat_has_no_switch_and_a_bare_plate_skips_what_it_lacks()
    {
        StartHost();
        var (plate, view) = Plate();
        view.InitView(Seats(("a", 1))[0], GameMode.Computer);
        view.UpdateDelegateBySystemTogger(_ => false, (_, _) => { }, _ => true);
        Assert.False(plate.FindChild("isDelegate")!.ActiveSelf);

        // This plate has no children and no Image. The calls must pass over the missing parts
        // without logging an error, and SetState must still keep the operate time.
        var bare = Root.AddChild("roleHead3").AddComponent<PlayerInfoView>();
        bare.InitView(Seats(("a", 1))[0], GameMode.Online);
        bare.UpdatePathPercent(0.5f);
        bare.PlayFaceAnimation(EnumPersonaification.person_SeeSix);
        bare.UpdateDelegateBySystemTogger(_ => false, (_, _) => { }, _ => true);
        bare.SetState(EnumOperateTime.Start, true);
        Assert.Equal(EnumOperateTime.Start, bare.OperateTime);
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_pass_banner_shows_while_its_animation_plays()
    {
        StartHost();
        var banner = Root.AddChild("playerPassNode");
        banner.AddComponent<Animator>().AddState(PlayerPassNodeView.PassState, new AnimationClip(1f));
        var view = banner.AddComponent<PlayerPassNodeView>();
        banner.SetActive(false);

        // The clip lasts one second, so the checks at 0.5 and 1.5 seconds fall on either side of
        // its end.
        view.PlayIt();
        Host.RunSeconds(0.5);
        Assert.True(banner.ActiveSelf);
        Host.RunSeconds(1);
        Assert.False(banner.ActiveSelf);
    }

    [Fact]
    public void The_coin_plate_counts_up_and_refreshes_when_the_purse_changes()
    {
        StartHost();
        GlobalInfo.Instance.InitLocalData();
        GameSettings.PlayerName = "Ann";
        var plate = Root.AddChild("PlayerNameCoin");
        plate.AddChild("nameTxt").AddComponent<Text>();
        plate.AddChild("coin").AddChild("textCoin").AddComponent<Text>();
        plate.AddChild("player").AddComponent<Image>();
        var view = plate.AddComponent<PlayerNameCoinView>();
        // The first frame fills the texts, so the purse and the player name have to be set before
        // it.
        Host.Step();
        var coins = GlobalInfo.Instance.GetPlayerCoin();
        Assert.Equal(coins.ToString(System.Globalization.CultureInfo.InvariantCulture), Text(plate, "coin/textCoin"));
        Assert.Equal("Ann", Text(plate, "nameTxt"));

        // The returned task is already complete, so a caller does not wait for the count. The
        // number climbs over 1.97 seconds: strictly between the two amounts at 1 second, and at
        // the full 100 by 2.2.
        Assert.True(view.PlayerUpdateCoinsAnimation(100, 1.97f).IsCompleted);
        Host.RunSeconds(1);
        var halfway = int.Parse(Text(plate, "coin/textCoin"), System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(halfway, coins + 1, coins + 99);
        Host.RunSeconds(1.2);
        Assert.Equal((coins + 100).ToString(System.Globalization.CultureInfo.InvariantCulture), Text(plate, "coin/textCoin"));

        // The animation changed only the shown number. The purse itself gains 7, so the plate
        // drops from coins + 100 to coins + 7.
        GlobalInfo.Instance.UpdatePlayerCoin(7);
        Assert.Equal((coins + 7).ToString(System.Globalization.CultureInfo.InvariantCulture), Text(plate, "coin/textCoin"));
        Assert.Equal(coins + 7, view.Coins);

        plate.Destroy();
        Host.Step();
        // A purse change after the plate is gone must not reach the destroyed view, or it would
        // log an error.
        GlobalInfo.Instance.UpdatePlayerCoin(1);
        Assert.Empty(Errors);
    }

    private static string Text(Node plate, string path) => plate.Find(path)!.GetComponent<Text>()!.text;

    /// <summary>A plate with every child it may use.</summary>
    private (Node Plate, PlayerInfoView View) Plate()
    {
        BuiltPrefab.Register("robot_head", QuestAndMoodTests.RobotHead);
        BuiltPrefab.Register("countDown");
        BuiltPrefab.Register("PreafbAdFlags");
        // The name is fixed even when a test seats player 0, so the id that the switch reports has
        // to come from the seat given to InitView.
        var plate = Root.AddChild("roleHead1");
        plate.AddComponent<Image>();
        plate.AddChild("img_head").AddComponent<Image>();
        plate.AddChild("text_precent").AddComponent<Text>();
        plate.AddChild("text_name").AddComponent<Text>();
        plate.AddChild("img_flag").AddComponent<Image>();
        plate.AddChild("isDelegate").AddComponent<Toggle>();
        return (plate, plate.AddComponent<PlayerInfoView>());
    }
}
