/*
 * Plays battles to their end and checks what follows: the coin panel, its pay-out, and the
 * ranking. BattleRun.Start sets up a battle, EndGame takes the seat ids in finishing order, and
 * the WaitFor helpers return each screen once it is there. In computer games, and online when a
 * fee was set, the coin panel comes first, and its PaidOut task has to complete before the ranking
 * is checked. Tests compare the coin balance before and after, and read the operation records
 * through Logs to see which events were reported.
 */
using QuorelCode.Engine;
using QuorelCode.Game.Battle;
using QuorelCode.Game.BattleView;
using QuorelCode.Game.Data;
using QuorelCode.Game.Network;

namespace QuorelCode.Game.Tests.BattleView;

/// <summary>The end-of-game screens through the battle scene: the coin panel with its needle, then the ranking.</summary>
public sealed class ResultScreensTests() : BattleSceneTest(seed: 11)
{
    /// <summary>
    /// Samples on either side of the segment borders: 12 and 18 give 4, while 9 and 30 on both
    /// sides give 1.5. Negative angles work the same way, with -4 in the segment for 3 and -20 in
    /// the one for 2.
    /// </summary>
    [Theory]
    [InlineData(12f, 4f)]
    [InlineData(9f, 1.5f)]
    [InlineData(-4f, 3f)]
    [InlineData(18f, 4f)]
    [InlineData(30f, 1.5f)]
    [InlineData(75f, 1.5f)]
    [InlineData(-20f, 2f)]
    [InlineData(-56f, 1.5f)]
    [InlineData(-90f, 1.5f)]
    [InlineData(358f, 1.5f)]
    public void The_needle_angle_picks_the_multiplier_of_its_segment(float angle, float times)
    {
        var view = new RotateRewardView();
        Assert.Equal(times, view.TimesAt(angle));
    }

    /// <summary>
    /// The halves show the rounding: 25 × 1.5 = 37.5 becomes 38, while 15 × 1.5 = 22.5 becomes 22.
    /// A multiplier of 0 pays the plain base, so 150 stays 150.
    /// </summary>
    [Theory]
    [InlineData(150, 1.5f, 225)]
    [InlineData(100, 1.5f, 150)]
    [InlineData(25, 1.5f, 38)]
    [InlineData(15, 1.5f, 22)]
    [InlineData(150, 0f, 150)]
    [InlineData(200, 4f, 800)]
    public void The_reward_is_the_base_times_the_multiplier_rounded_halves_to_even(int basic, float times, int reward) =>
        Assert.Equal(reward, PanelLudoGetCoinGameOver.RewardFor(basic, times));

    /// <summary>
    /// The base for a win is 150 at level 0 and 200 at level 2, so 150 × 4 and 200 × 3 both pay
    /// 600, and 150 × 1.5 pays 225.
    /// </summary>
    [Theory]
    [InlineData(12f, 0, 600)]
    [InlineData(9f, 0, 225)]
    [InlineData(-4f, 2, 600)]
    public void A_computer_win_pays_the_multiplier_under_the_stopped_needle_then_shows_the_ranking(float angle, int level, int paid)
    {
        using var run = BattleRun.Start(GameMode.Computer, 4, level);
        // Read before the game ends, so the later comparison covers everything the ending pays.
        var before = GlobalInfo.Instance.GetPlayerCoin();
        run.EndGame(["0", "2", "1", "3"]);
        var panel = run.WaitForCoinPanel();
        Assert.Equal(level == 0 ? 150 : 200, panel.BasicCoin);

        var needle = panel.Rotate!;
        var nail = needle.rotateNail!;
        // Stopping the animator keeps the needle at the angle set next; otherwise the animation
        // could move it before the tap is handled.
        nail.GetComponent<Animator>()!.speed = 0f;
        nail.LocalRotation = angle;
        panel.Node.FindDeep("btn_again")!.GetComponent<Button>()!.onClick.Invoke();
        Assert.True(run.Host.RunUntil(() => panel.PaidOut.IsCompleted, 2000), "no pay-out after the tap");
        // The task's result is the amount paid; the next check makes sure the stored balance grew
        // by the same amount.
        Assert.Equal(paid, run.Host.Complete(panel.PaidOut));
        Assert.Equal(before + paid, GlobalInfo.Instance.GetPlayerCoin());
        var logs = Logs();
        Assert.Contains(logs, l => l.LogNumber == (int)EnumOperateType.GAME_WANT_REWARD_ADS && l.Field1 == "11");
        // A win records "0" in both fields at either level; the loss test below expects "1" in
        // both.
        Assert.Contains(logs, l => l.LogNumber == (int)EnumOperateType.POP_ROTATION_REWARD && (l.Field1, l.Field2) == ("0", "0"));

        var ranking = run.WaitForRanking();
        Assert.True(run.Host.RunUntil(() => !panel.Node.ActiveSelf, 100), "the coin panel stays open under the ranking");
        Assert.Equal(4, ranking.Rows.Count);
        // The value is 0 when seat "0" finishes first and 1 when another seat does, as the loss
        // tests show.
        Assert.Equal(0, Define.TempData["winerIsPlayer"]);
        Assert.True(run.FinishedRaised);
    }

    [Fact]
    public void The_coin_plate_shows_the_balance_and_counts_up_from_it_as_the_reward_flies_in()
    {
        using var run = BattleRun.Start(GameMode.Computer, 2, 0);
        // UpdatePlayerCoin takes a change, not a new balance, so the difference to 1000 is passed
        // to start from exactly 1000.
        GlobalInfo.Instance.UpdatePlayerCoin(1000 - GlobalInfo.Instance.GetPlayerCoin());
        run.EndGame(["0", "2"]);
        var panel = run.WaitForCoinPanel();
        var plate = BattleRun.Find("PlayerNameCoin")!;
        Assert.False(plate.ActiveSelf);

        // Declining the multiplier leaves the base of 150, which is why the count must end at
        // 1150.
        panel.OnTouchNoThanks(null);
        var shown = new List<int>();
        Assert.True(run.Host.RunUntil(() =>
        {
            // The plate's text is sampled on each check while the plate is visible, and the hidden
            // time before is left out.
            if (plate.ActiveSelf)
            {
                shown.Add(int.Parse(plate.Find("coin/textCoin")!.GetComponent<Text>()!.text, System.Globalization.CultureInfo.InvariantCulture));
            }

            return panel.PaidOut.IsCompleted;
        }, 2000), "no pay-out");

        // From the balance, never below it, up to the balance and the reward, passing between.
        Assert.Equal(1000, shown[0]);
        // A list equal to its sorted self never falls, so the number on the plate only rises or
        // holds.
        Assert.Equal(shown.Order(), shown);
        Assert.Equal(1150, shown[^1]);
        // At least one value in between proves that the plate counts up instead of jumping to the
        // end.
        Assert.Contains(shown, v => v is > 1000 and < 1150);
        Assert.Equal(1150, GlobalInfo.Instance.GetPlayerCoin());
    }

    /// <summary>
    /// Seat "0" finishes second at level 1, where the base is 125, and declining must pay that
    /// amount with no multiplier.
    /// </summary>
    [Fact]
    public void No_thanks_after_a_computer_loss_pays_exactly_the_base()
    {
        using var run = BattleRun.Start(GameMode.Computer, 2, 1);
        var before = GlobalInfo.Instance.GetPlayerCoin();
        run.EndGame(["2", "0"]);
        var panel = run.WaitForCoinPanel();
        Assert.Equal((125, 1), (panel.BasicCoin, panel.EntryPotIt));
        Assert.Equal((int)EnumRewardAdEntry.ROTATION_REWARD_LDFAIL, panel.Rotate!.RewardAdEntry);

        panel.OnTouchNoThanks(null);
        // The button must be gone straight after the call, before any frame has run.
        Assert.False(panel.Node.FindDeep("nothanks")!.ActiveSelf);
        Assert.True(run.Host.RunUntil(() => panel.PaidOut.IsCompleted, 2000), "no pay-out after no thanks");
        Assert.Equal(125, run.Host.Complete(panel.PaidOut));
        Assert.Equal(before + 125, GlobalInfo.Instance.GetPlayerCoin());
        Assert.Contains(Logs(), l => l.LogNumber == (int)EnumOperateType.POP_ROTATION_REWARD && (l.Field1, l.Field2) == ("1", "1"));
        // Declining must not leave the record that a tap on the multiplier button leaves.
        Assert.DoesNotContain(Logs(), l => l.LogNumber == (int)EnumOperateType.GAME_WANT_REWARD_ADS);

        var ranking = run.WaitForRanking();
        Assert.Equal(1, Define.TempData["winerIsPlayer"]);
        Assert.True(ranking.Node.FindDeep("scorebroad")!.ActiveSelf);
    }

    /// <summary>
    /// Coins arrive twice: the fee of 500 as soon as the game is won, then the panel's pay-out on
    /// top of it.
    /// </summary>
    [Fact]
    public void An_online_win_pays_the_fee_at_once_and_the_fee_times_the_multiplier_at_the_end()
    {
        using var run = BattleRun.Start(GameMode.Online, 2, 0, onlineFee: 500);
        var before = GlobalInfo.Instance.GetPlayerCoin();
        run.EndGame(["0", "2"]);
        var panel = run.WaitForCoinPanel();
        // Checked before anything is tapped, so this 500 cannot come from the panel.
        Assert.Equal(before + 500, GlobalInfo.Instance.GetPlayerCoin());
        Assert.Equal(500, panel.BasicCoin);
        Assert.Equal((int)EnumRewardAdEntry.ONLINE_OVER_ADS, panel.Rotate!.RewardAdEntry);

        var nail = panel.Rotate.rotateNail!;
        nail.GetComponent<Animator>()!.speed = 0f;
        // An angle of -10 falls in the segment for 3, so the panel pays 500 × 3 = 1500 and the
        // balance grows by 2000 in all.
        nail.LocalRotation = -10f;
        panel.Rotate.OnTouchAgain();
        Assert.True(run.Host.RunUntil(() => panel.PaidOut.IsCompleted, 2000), "no pay-out after the tap");
        Assert.Equal(1500, run.Host.Complete(panel.PaidOut));
        Assert.Equal(before + 500 + 1500, GlobalInfo.Instance.GetPlayerCoin());
        var ranking = run.WaitForRanking();
        Assert.False(ranking.Node.FindDeep("scorebroad")!.ActiveSelf, "no score board online");
    }

    /// <summary>
    /// Local games, and online games started without a fee, have no coins to hand out, so the
    /// ranking must follow directly and the balance must not change.
    /// </summary>
    [Theory]
    [InlineData(GameMode.Local)]
    [InlineData(GameMode.Online)]
    public void A_computer_win_without_a_reward_opens_the_ranking_at_once_in_finishing_order(GameMode mode)
    {
        using var run = BattleRun.Start(mode, 4, 0);
        // Kick counts are set for seats 1 and 0 only; the other two seats must show "0".
        run.Data.SetKickNumberWithPlayerId("1", 3);
        run.Data.SetKickNumberWithPlayerId("0", 1);
        var before = GlobalInfo.Instance.GetPlayerCoin();
        run.EndGame(["1", "3", "0", "2"]);
        var ranking = run.WaitForRanking();
        Assert.Null(run.Front.FindChild(UIName.LUDO_GAMEOVER_GET_COIN));
        Assert.Equal(before, GlobalInfo.Instance.GetPlayerCoin());

        // Reads the rank picture, the kick count and the background colour of each row, so one
        // comparison checks the order of the whole list.
        var rows = ranking.Rows.Select(r => (
            r.FindChild("img_rank")!.GetComponent<Image>()!.sprite?.Name,
            r.FindChild("text_kill")!.GetComponent<Text>()!.text,
            r.FindChild("img_bg")!.GetComponent<Image>()!.color)).ToList();
        // Finishing order 1, 3, 0, 2 gives kick counts 3, 0, 1, 0, and each colour must travel
        // with its seat, not with its rank.
        Assert.Equal(
        [
            ("quorel_finalnum_01", "3", Define.COLOR_MAP["g"]),
            ("quorel_finalnum_02", "0", Define.COLOR_MAP["b"]),
            ("quorel_finalnum_03", "1", Define.COLOR_MAP["y"]),
            ("quorel_finalnum_04", "0", Define.COLOR_MAP["r"]),
        ], rows);
        Assert.Equal(I18N.instance.getValue("computer"), ranking.Rows[0].FindChild("text_name")!.GetComponent<Text>()!.text);
        Assert.False(ranking.Node.FindDeep("scorebroad")!.ActiveSelf, "only computer games keep the score");
        // This button is offered after a local game but not after an online one.
        Assert.Equal(mode != GameMode.Online, ranking.Node.FindDeep("btn_computer")!.ActiveSelf);
        Assert.Equal(1, Define.TempData["winerIsPlayer"]);
    }

    [Fact]
    public void The_score_board_shows_the_stored_scores_and_its_button_resets_them()
    {
        using var run = BattleRun.Start(GameMode.Computer, 2, 0);
        // The scores are stored after the battle starts and before it ends, so the ending works
        // from these numbers.
        GameSettings.PlayerScore = 4;
        GameSettings.ComputerScore = 2;
        run.EndGame(["2", "0"]);
        run.WaitForCoinPanel().OnTouchNoThanks(null);
        var ranking = run.WaitForRanking();
        string Score(string name) => ranking.Node.FindDeep(name)!.GetComponent<Text>()!.text;
        // Seat "0" loses, so the computer's score goes from 2 to 3 while the player's stays at 4.
        Assert.Equal(("3", "4"), (Score("comscore"), Score("youscore")));
        Assert.Equal((I18N.instance.getValue("computer"), I18N.instance.getValue("player")), (Score("text_com"), Score("text_you")));

        ranking.Node.FindDeep("RepossessButton")!.GetComponent<Button>()!.onClick.Invoke();
        // Both the stored scores and the texts on the open screen must be back at zero.
        Assert.Equal((0, 0), (GameSettings.ComputerScore, GameSettings.PlayerScore));
        Assert.Equal(("0", "0"), (Score("comscore"), Score("youscore")));
    }

    /// <summary>
    /// The plate has to fit different numbers of rows, with the score board in computer games and
    /// without it in the other modes.
    /// </summary>
    [Theory]
    [InlineData(GameMode.Computer, 2)]
    [InlineData(GameMode.Computer, 3)]
    [InlineData(GameMode.Computer, 4)]
    [InlineData(GameMode.Local, 2)]
    [InlineData(GameMode.Online, 4)]
    public void The_ranking_plate_closes_up_around_its_rows_board_and_buttons(GameMode mode, int seats)
    {
        using var run = BattleRun.Start(mode, seats, 0);
        // The occupied seats are taken from the battle data, so the finishing order holds exactly
        // the seats in play, last seat first.
        var order = run.Data.SelectPlayerList.Where(p => p.IsOccupied).Select(p => p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)).Reverse().ToArray();
        run.EndGame(order);
        if (mode == GameMode.Computer)
        {
            run.WaitForCoinPanel().OnTouchNoThanks(null);
        }

        var ranking = run.WaitForRanking();
        // Gives the screen 40 frames, about two thirds of a second, before its rectangles are
        // measured.
        run.Host.RunFrames(40);
        Assert.Equal(seats, ranking.Rows.Count);
        var plate = ranking.Node.FindDeep("plate")!.WorldRect;
        var board = ranking.Node.FindDeep("scorebroad")!;
        var buttons = ranking.Node.FindDeep("btn_again")!.WorldRect;
        var lastRow = ranking.Rows[^1].WorldRect;
        // Whatever comes right below the rows: the score board when it is shown, otherwise the
        // buttons.
        var below = board.ActiveSelf ? board.WorldRect : buttons;

        // Below the last row comes the board (or the buttons) within a small gap, and the plate holds it all.
        Assert.InRange(lastRow.Y - below.YMax, 0f, 40f);
        if (board.ActiveSelf)
        {
            // The board and the buttons may overlap by up to 10 units or stand up to 40 apart.
            Assert.InRange(board.WorldRect.Y - buttons.YMax, -10f, 40f);
        }

        foreach (var part in new[] { ranking.Rows[0].WorldRect, lastRow, buttons })
        {
            // Y grows upwards, so Y is a part's lower edge and YMax its upper one. Left, right and
            // top must stay within the plate, while the bottom may stick out by up to 30.
            Assert.True(part.X >= plate.X && part.XMax <= plate.XMax && part.Y >= plate.Y - 30 && part.YMax <= plate.YMax, $"{part} sticks out of the plate {plate}");
        }

        Assert.InRange(buttons.Y - plate.Y, -30f, 60f);
    }

    /// <summary>
    /// One run is played to its end twice: the first ranking starts a new battle, the second leaves
    /// the scene.
    /// </summary>
    [Fact]
    public void Again_restarts_the_same_battle_and_home_leaves_the_battle_scene()
    {
        using var run = BattleRun.Start(GameMode.Local, 2, 0);
        run.EndGame(["0", "2"]);
        var ranking = run.WaitForRanking();
        var first = run.Manager;
        ranking.Node.FindDeep("btn_again")!.GetComponent<Button>()!.onClick.Invoke();
        // A different Manager object is the sign that a new battle has replaced the finished one.
        Assert.True(run.Host.RunUntil(() => run.Manager != first, 2000), "no new battle after again");
        Assert.Contains(Logs(), l => l.LogNumber == (int)EnumOperateType.GameOverAgain);

        run.EndGame(["2", "0"]);
        ranking = run.WaitForRanking();
        EnterGameWithParam? switched = null;
        void OnSwitch(EnterGameWithParam p) => switched = p;
        // Catches the request to switch scenes, so the test can check its target and its empty
        // player list.
        GameEventCenter.GetInstance().AddListener<EnterGameWithParam>(GameEventType.E_SWITCH_LAYER, OnSwitch);
        try
        {
            ranking.Node.FindDeep("btn_exit")!.GetComponent<Button>()!.onClick.Invoke();
        }
        finally
        {
            // Removed even when the click throws, so the listener does not outlive this step.
            GameEventCenter.GetInstance().RemoveListener<EnterGameWithParam>(GameEventType.E_SWITCH_LAYER, OnSwitch);
        }

        Assert.Equal(GameSceneName.HomeScene, switched?.EnterName);
        Assert.Empty(switched!.Value.SelectPlayerList);
        Assert.Contains(Logs(), l => l.LogNumber == (int)EnumOperateType.GameOverExit);
    }

    /// <summary>The operation records so far: those saved to the pending file and those still in memory.</summary>
    private static List<QuorelCode.Network.Proto.ActionLogInfo> Logs()
    {
        var log = OperateLogMgr.GetInstance();
        var all = new List<QuorelCode.Network.Proto.ActionLogInfo>();
        // Records may already have moved from memory to a file when a test looks, so both files
        // are read before the waiting ones.
        foreach (var path in new[] { log.PendingPath(), log.InFlightPath() })
        {
            // A file that does not exist or reads as null adds nothing, so the result may be empty
            // but is never null.
            if (File.Exists(path) && OperateLogMgr.ReadUploadActionLogReqFromFile(path) is { } saved)
            {
                all.AddRange(saved.LogInfo);
            }
        }

        all.AddRange(log.WaitingLogInfos);
        return all;
    }
}
