/*
 * Tests the dialogs shown during a battle by opening each one from its layout, pressing its
 * controls and checking the effects. StartDialogs clears old hooks, starts the panel host and
 * attaches listeners that copy posted events into one list. Open then brings up a panel by name
 * and runs frames until its opening has played. After the presses, a test reads three places: the
 * posted events, the operation log through Records, and the stored settings. Closing and ads take
 * frames too, so the tests run the host before checking them.
 */
using QuorelCode.Engine;
using QuorelCode.Game.Battle;
using QuorelCode.Game.Data;
using QuorelCode.Game.Network;
using QuorelCode.Game.Tests.BattleSession;

namespace QuorelCode.Game.Tests.Dialogs;

/// <summary>
/// The battle dialogs built from their real layouts on a headless front canvas: what each control
/// stores, logs and posts.
/// </summary>
public sealed class BattleDialogTests : SessionTestBase
{
    /// <summary>
    /// Holds the events in the order they were posted, with null as the value for those that carry
    /// none. A test that opens a second panel clears it first, so that Assert.Single counts only
    /// the new step.
    /// </summary>
    private readonly List<(GameEventType Type, object? Value)> _posted = new();

    public BattleDialogTests()
    {
        // Stored in the constructor, so the mode is in place before a test calls AdsHelper.Init.
        PlayerPrefs.SetString(AdsHelper.AdsModeKey, "instant");
    }

    public override void Dispose()
    {
        base.Dispose();
    }

    /// <summary>
    /// Must run before Open in each test, as it creates the UIManager that it returns. The
    /// listeners are attached before any panel exists, so no event from a panel is missed.
    /// </summary>
    private UIManager StartDialogs()
    {
        // Hooks left by an earlier battle scene would answer the continue question in the dialog's place.
        UISystem.ContinueQuestion = null;
        UISystem.ResultScreens = null;
        StartPanelHost();
        var events = GameEventCenter.GetInstance();
        // Events without a value can share this loop, since each pass captures its own copy of the
        // type. Events with a value need a listener of the matching value type, so they are added
        // one by one below.
        foreach (var type in new[] { GameEventType.E_GAME_CONTINUE, GameEventType.E_GAME_OVER, GameEventType.E_RESTART_GAME, GameEventType.E_WATCH_ADS_SUC })
        {
            events.AddListener(type, () => _posted.Add((type, null)));
        }

        events.AddListener<int>(GameEventType.E_GET_DICENUMBER, v => _posted.Add((GameEventType.E_GET_DICENUMBER, v)));
        events.AddListener<SelectPlayerData>(GameEventType.E_ADD_PLAYER, v => _posted.Add((GameEventType.E_ADD_PLAYER, v)));
        events.AddListener<SelectPlayerData>(GameEventType.E_REMOVE_PLAYER, v => _posted.Add((GameEventType.E_REMOVE_PLAYER, v)));
        events.AddListener<EnterGameWithParam>(GameEventType.E_SWITCH_LAYER, v => _posted.Add((GameEventType.E_SWITCH_LAYER, v)));
        events.AddListener<string>(GameEventType.E_CLOSE_VIEW, v => _posted.Add((GameEventType.E_CLOSE_VIEW, v)));
        return UIManager.Instance!;
    }

    /// <summary>Opens a panel by its name alone, as the battle bar does, and lets its opening play.</summary>
    private T Open<T>(UIManager ui, string name, object? value)
        where T : BasePanel
    {
        // Opened as BasePanel because the caller knows only the name. The check on return then
        // proves that the name leads to exactly the type T, and a subclass would not pass.
        var panel = Host.Complete(ui.openUI<BasePanel>(name, "", value));
        Host.RunFrames(30);
        // An error logged while the layout is built or the opening plays fails the test here,
        // before its own checks.
        Assert.Empty(Errors);
        return Assert.IsType<T>(panel);
    }

    private bool IsOpen(UIManager ui, string name) => ui.HasActiveWithName(name);

    // ---- settings

    [Theory]
    [InlineData(0.34f, 1)]
    [InlineData(0.35f, 2)]
    [InlineData(1.0f, 3)]
    public void Closing_the_settings_of_a_local_game_keeps_the_slider_and_walks_at_its_speed(float value, int speed)
    {
        var ui = StartDialogs();
        var panel = Open<PanelGameSettingView>(ui, UIName.GAME_INSIDE_SETTING_VIEW, GameMode.Local);
        panel.SpeedSlider!.value = value;
        // The labels count from 0 and the speeds from 1, so speed 2 shows textSpeed_1. The next
        // check makes sure the other two labels are hidden.
        Assert.True(panel.GetChild("textSpeed_" + (speed - 1))!.ActiveSelf);
        Assert.Equal(1, new[] { 0, 1, 2 }.Count(i => panel.GetChild("textSpeed_" + i)!.ActiveSelf));

        panel.GetChild<Button>("btn_close")!.onClick.Invoke();
        Host.RunFrames(30);

        Assert.False(IsOpen(ui, UIName.GAME_INSIDE_SETTING_VIEW));
        // The slider position itself is stored, while the running game and the log get the whole
        // speed derived from it.
        Assert.Equal(value, GameSettings.ChessmanSpeed);
        Assert.Equal(speed, Define.CHESSMAN_WALK_SPEED);
        Assert.Equal(speed.ToString(), Assert.Single(Records(EnumOperateType.GAME_SETTING_SPEED)).Item1);
        Assert.Single(Records(EnumOperateType.ClickGameSettingClose));
    }

    [Fact]
    public void The_settings_of_a_computer_game_hide_the_speed_and_store_none()
    {
        var ui = StartDialogs();
        // Given a known value first, so the later check can show that closing the panel left it
        // alone.
        Define.CHESSMAN_WALK_SPEED = 1;
        var panel = Open<PanelGameSettingView>(ui, UIName.GAME_INSIDE_SETTING_VIEW, GameMode.Computer);
        Assert.All(panel.hideInComputerTransform, n => Assert.False(n.ActiveSelf));

        Host.Complete(panel.CloseDialog());

        // Asks for the key and not the value, because a missing speed reads as 0 and would look
        // the same as a stored 0.
        Assert.False(PlayerPrefs.HasKey(KeyPlayerPref.CHESSMAN_SPEED));
        Assert.Equal(1, Define.CHESSMAN_WALK_SPEED);
        Assert.Empty(Records(EnumOperateType.GAME_SETTING_SPEED));
    }

    [Fact]
    public void The_switches_show_and_store_the_settings_and_log_the_stored_value()
    {
        // Stored before the panel opens, since the switches take their first state from the
        // settings. Vibration is not set and shows its default, on.
        GameSettings.Sound = 0;
        GameSettings.FlingDiceRolling = 1;
        var ui = StartDialogs();
        var panel = Open<PanelGameSettingView>(ui, UIName.GAME_INSIDE_SETTING_VIEW, GameMode.Local);
        var sound = panel.GetChild<Toggle>("toggleSound")!;
        var shake = panel.GetChild<Toggle>("toggleShake")!;
        var fling = panel.GetChild<Toggle>("toggleFlingDice")!;
        var tap = panel.GetChild<Toggle>("toggleInstanceDice")!;
        Assert.Equal((false, true, true, false), (sound.isOn, shake.isOn, fling.isOn, tap.isOn));

        sound.isOn = true;
        shake.isOn = false;
        // The fling and tap switches are two sides of one setting. Turning tap on stores 0 and
        // turns fling off, and the single log record below shows that this second change is not
        // logged again.
        tap.isOn = true;

        Assert.Equal((1, 0, 0), (GameSettings.Sound, GameSettings.Vibration, GameSettings.FlingDiceRolling));
        Assert.Equal(0, Define.VIBRATION_STATE);
        Assert.False(fling.isOn);
        Assert.Equal("1", Assert.Single(Records(EnumOperateType.ClickGameSettingSound)).Item1);
        Assert.Equal("0", Assert.Single(Records(EnumOperateType.ClickGameSettingShakeRoll)).Item1);
        Assert.Equal("0", Assert.Single(Records(EnumOperateType.ClickGameSettingFlingDiceRolling)).Item1);
        // This value is static and outlives the test, so it is set back to 1 for the tests that
        // follow.
        Define.VIBRATION_STATE = 1;
    }

    // ---- add and remove players

    [Theory]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void Removing_shows_only_while_more_than_two_seats_play(int seats, bool removable)
    {
        var ui = StartDialogs();
        var list = BattlePlaySeats(seats);
        var panel = Open<PanelPeopleChangeView>(ui, UIName.GAME_CHANGE_PLAYER_VIEW, list);

        // Slot 0 is always taken, slot 3 always empty.
        Assert.Equal(removable, panel.GetChild("player0/btnBig")!.ActiveSelf);
        Assert.Equal(removable, panel.GetChild("player0/btnSmall")!.ActiveSelf);
        Assert.True(panel.GetChild("player3/btnBig")!.ActiveSelf);
        Assert.Equal(PanelPeopleChangeView.AddColor, panel.GetChild<Image>("player3/btnBig")!.color);
        Assert.Equal(PanelPeopleChangeView.RemoveColor, panel.GetChild<Image>("player0/btnBig")!.color);

        // A remove that is not offered changes nothing.
        if (!removable)
        {
            // Calls the method directly, past the hidden button, to show that the limit of two is
            // kept by RemovePlayer too and not only by the display.
            panel.RemovePlayer(0);
            Assert.Empty(_posted);
        }
    }

    [Fact]
    public void Adding_seats_a_person_at_the_slot_and_removing_hands_the_seat_to_the_judge()
    {
        var ui = StartDialogs();
        var list = BattlePlaySeats(3);
        var panel = Open<PanelPeopleChangeView>(ui, UIName.GAME_CHANGE_PLAYER_VIEW, list);
        // Slot 3 is free, so its button adds. The slot decides the position: index 3 becomes "d".
        panel.GetChild<Button>("player3/btnSmall")!.onClick.Invoke();
        Host.RunFrames(30);

        var (type, value) = Assert.Single(_posted);
        Assert.Equal(GameEventType.E_ADD_PLAYER, type);
        var added = Assert.IsType<SelectPlayerData>(value);
        // The panel changes the caller's own list entry and posts that same object. The list is
        // therefore already up to date when it is passed to the panel again below.
        Assert.Same(list[3], added);
        Assert.Equal(("d", 0, ""), (added.PositionId, added.AI, added.PlayerName));
        Assert.Equal(OperateLogMgr.FormatParam("d"), Assert.Single(Records(EnumOperateType.AddPlayer)).Item1);
        Assert.False(IsOpen(ui, UIName.GAME_CHANGE_PLAYER_VIEW));

        _posted.Clear();
        panel = Open<PanelPeopleChangeView>(ui, UIName.GAME_CHANGE_PLAYER_VIEW, list);
        // Four seats play by now, so removal is allowed. The press posts the entry of slot 1,
        // position "b", and leaves the removal itself to whoever listens.
        panel.GetChild<Button>("player1/btnBig")!.onClick.Invoke();
        Assert.Equal((GameEventType.E_REMOVE_PLAYER, (object?)list[1]), Assert.Single(_posted));
        Assert.Equal(OperateLogMgr.FormatParam("b"), Assert.Single(Records(EnumOperateType.RemovePlayer)).Item1);
    }

    // ---- magic dice

    [Fact]
    public void A_free_magic_dice_choice_of_3_spends_a_use_and_posts_3()
    {
        var ui = StartDialogs();
        // The value true opens the free form, in which the picture on the OK button is hidden;
        // false opens the form paid for with an ad.
        var panel = Open<PanelWatchAdRollDiceView>(ui, UIName.WATCH_AD_DICE, true);
        Assert.Equal(Define.FLY_DICE_NUM, panel.DefaultPoint);
        Assert.False(panel.GetChild("btn_ok/Image")!.ActiveSelf);

        panel.GetChild<Button>("dice3")!.onClick.Invoke();
        Assert.Equal(panel.GetChild("dice3")!.AnchoredPosition, panel.GetChild("img_select")!.AnchoredPosition);
        panel.GetChild<Button>("btn_ok")!.onClick.Invoke();
        // The second press must do nothing. Otherwise one choice would post two throws and spend
        // two uses.
        panel.GetChild<Button>("btn_ok")!.onClick.Invoke();
        Host.RunFrames(30);

        // The counter starts at its default of 6, and one use leaves 5.
        Assert.Equal(5, GameSettings.ComputerWatchNum);
        Assert.Equal((GameEventType.E_GET_DICENUMBER, (object?)3), Assert.Single(_posted));
        Assert.Equal(("0", "3", ""), Assert.Single(Records(EnumOperateType.MagicDiceSuc)));
        Assert.False(IsOpen(ui, UIName.WATCH_AD_DICE));
    }

    [Fact]
    public void A_paid_magic_dice_use_waits_for_the_watched_ad()
    {
        var ui = StartDialogs();
        // The ads are started and given a few frames before the panel opens, so that one can be
        // shown when OK is pressed.
        AdsHelper.GetInstance().Init();
        Host.RunFrames(10);
        var panel = Open<PanelWatchAdRollDiceView>(ui, UIName.WATCH_AD_DICE, false);
        Assert.True(panel.GetChild("btn_ok/Image")!.ActiveSelf);
        panel.GetChild<Button>("dice2")!.onClick.Invoke();
        panel.GetChild<Button>("btn_ok")!.onClick.Invoke();
        // Right after the press only the wish to see an ad is logged. The number is posted and the
        // use is spent once the ad has been watched.
        Assert.Empty(_posted);
        Assert.Equal(((int)EnumRewardAdEntry.MAGIC_DICE).ToString(), Assert.Single(Records(EnumOperateType.GAME_WANT_REWARD_ADS)).Item1);

        Assert.True(Host.RunUntil(() => _posted.Count > 0, 2000), "the watched ad did not give the use");
        Assert.Equal((GameEventType.E_GET_DICENUMBER, (object?)2), Assert.Single(_posted));
        Assert.Equal(5, GameSettings.ComputerWatchNum);
    }

    [Fact]
    public void With_the_fly_number_1_the_magic_dice_preselects_1()
    {
        // Set before the panel opens, because the preselected number and the position of the
        // marker are settled on opening.
        Define.FLY_DICE_NUM = 1;
        var ui = StartDialogs();
        var panel = Open<PanelWatchAdRollDiceView>(ui, UIName.WATCH_AD_DICE, true);
        Assert.Equal(1, panel.DefaultPoint);
        Assert.Equal(panel.GetChild("dice1")!.AnchoredPosition, panel.GetChild("img_select")!.AnchoredPosition);
    }

    // ---- suggestion and token out

    [Theory]
    [InlineData("btn_ok", true)]
    [InlineData("btn_close", false)]
    public void The_magic_dice_suggestion_answers_once_and_closes(string button, bool expected)
    {
        var ui = StartDialogs();
        var answers = new List<bool>();
        // The panel's value is the callback itself. The cast gives the method group a delegate
        // type, which it would otherwise lack.
        var panel = Host.Complete(ui.OpenUIWithCallBack<BasePanel>(UIName.GAME_RECOMMAND_MAGIC, "", (Action<bool>)answers.Add));
        Host.RunFrames(30);
        var view = Assert.IsType<PanelAskToUseMagicDice>(panel);
        view.GetChild<Button>(button)!.onClick.Invoke();
        // Comes after the panel has been answered. In the btn_close case a second answer would add
        // true to the list, so the single false shows that the first answer counts.
        view.GetChild<Button>("btn_ok")!.onClick.Invoke();
        Host.RunFrames(30);

        Assert.Equal([expected], answers);
        Assert.False(IsOpen(ui, UIName.GAME_RECOMMAND_MAGIC));
    }

    [Fact]
    public void The_person_seat_asks_through_the_suggestion_panel_by_default()
    {
        var ui = StartDialogs();
        // The task is kept and not waited for at once: it can finish only after the panel has
        // opened in later frames and been answered. Waiting here would never reach Decide.
        var asking = PlayerControllerForRealPerson.AskToUseMagicDice(CancellationToken.None);
        Assert.True(Host.RunUntilLoaded(() => ui.OpenPanels.Count > 0), "no panel opened");
        Host.RunFrames(30);
        var panel = Assert.IsType<PanelAskToUseMagicDice>(ui.OpenPanels.Single());
        panel.Decide(true);
        Assert.True(Host.Complete(asking));
    }

    [Fact]
    public void Refusing_the_token_out_posts_the_panel_name_and_a_watched_ad_posts_the_reward()
    {
        var ui = StartDialogs();
        AdsHelper.GetInstance().Init();
        Host.RunFrames(10);
        // This panel takes the game mode as an int, so the enum is cast before it is boxed.
        var panel = Open<PanelOneTokenOutView>(ui, UIName.GAME_ONE_TOKEN_OUT_VIEW, (int)GameMode.Local);
        panel.GetChild<Button>("btn_close")!.onClick.Invoke();
        // Checked before any more frames run: the refusal is posted on the press itself and does
        // not wait for the closing animation.
        Assert.Equal((GameEventType.E_CLOSE_VIEW, (object?)UIName.GAME_ONE_TOKEN_OUT_VIEW), Assert.Single(_posted));
        Assert.Equal(((int)GameMode.Local).ToString(), Assert.Single(Records(EnumOperateType.NO_CHOOSE_ONE_TOKEN_OUT)).Item1);
        Host.RunFrames(30);

        // Clears the refusal, so the reward from the second panel can be checked alone.
        _posted.Clear();
        panel = Open<PanelOneTokenOutView>(ui, UIName.GAME_ONE_TOKEN_OUT_VIEW, (int)GameMode.Local);
        panel.GetChild<Button>("btn_ok")!.onClick.Invoke();
        Assert.True(Host.RunUntil(() => _posted.Count > 0, 2000), "the watched ad gave nothing");
        Assert.Equal(GameEventType.E_WATCH_ADS_SUC, Assert.Single(_posted).Type);
        Assert.Equal(("4", ((int)GameMode.Local).ToString(), ""), Assert.Single(Records(EnumOperateType.GAME_WANT_REWARD_ADS)));
        Host.RunFrames(30);
        Assert.False(IsOpen(ui, UIName.GAME_ONE_TOKEN_OUT_VIEW));
    }

    // ---- the yes/no question

    public static TheoryData<PopDialogType, bool, GameEventType?, EnumOperateType?, string> Answers => new()
    {
        { PopDialogType.Continue, true, GameEventType.E_GAME_CONTINUE, null, "" },
        { PopDialogType.Continue, false, GameEventType.E_GAME_OVER, null, "" },
        { PopDialogType.QuitGame, true, GameEventType.E_SWITCH_LAYER, EnumOperateType.ClickGameQuitYes, "" },
        { PopDialogType.QuitGame, false, null, EnumOperateType.ClickGameQuitNo, "" },
        { PopDialogType.ReplayGame, true, GameEventType.E_RESTART_GAME, EnumOperateType.GAME_SETTING_RESTART_GAME, "1" },
        { PopDialogType.ReplayGame, false, null, EnumOperateType.GAME_SETTING_RESTART_GAME, "0" },
        { PopDialogType.QuitApp, false, null, EnumOperateType.ClickQuitNoBtn, "" },
    };

    /// <summary>
    /// In each row a null event means that nothing may be posted. A null log type means only that
    /// the log is not checked.
    /// </summary>
    [Theory]
    [MemberData(nameof(Answers))]
    public void Each_question_of_the_quit_dialog_acts_on_its_answer_once(PopDialogType type, bool yes, GameEventType? posted, EnumOperateType? logged, string param)
    {
        var ui = StartDialogs();
        var panel = Open<PanelQuitView>(ui, UIName.GAME_QUIT_VIEW, type);
        Assert.Equal(type, panel.DialogType);
        var button = panel.GetChild<Button>(yes ? "btn_yes" : "btn_no")!;
        button.onClick.Invoke();
        // A second press while the dialog is closing must not act again. The exact list of events
        // and the single log record below would both show it.
        button.onClick.Invoke();
        Host.RunFrames(40);

        Assert.False(IsOpen(ui, UIName.GAME_QUIT_VIEW));
        Assert.Equal(posted == null ? [] : new[] { posted.Value }, _posted.Select(p => p.Type));
        if (posted == GameEventType.E_SWITCH_LAYER)
        {
            // Leaving a game carries its target along: the event's value names the home scene.
            Assert.Equal(GameSceneName.HomeScene, Assert.IsType<EnterGameWithParam>(_posted[0].Value).EnterName);
        }

        if (logged is { } log)
        {
            Assert.Equal(param, Assert.Single(Records(log)).Item1);
        }
    }

    [Fact]
    public void Yes_to_quitting_the_app_logs_and_asks_the_application_to_quit()
    {
        var ui = StartDialogs();
        var panel = Open<PanelQuitView>(ui, UIName.GAME_QUIT_VIEW, PopDialogType.QuitApp);
        panel.GetChild<Button>("btn_yes")!.onClick.Invoke();
        // The quit request may come some frames after the press, so it is polled for up to 60
        // frames. No game event goes with it.
        Assert.True(Host.RunUntil(() => Host.QuitRequested, 60));

        Assert.Single(Records(EnumOperateType.ClickQuitYesBtn));
        Assert.Empty(_posted);
    }

    [Fact]
    public void The_continue_question_opens_the_quit_dialog_when_nobody_else_answers()
    {
        var ui = StartDialogs();
        var data = Battle(Param(GameMode.Local, Seats(("a", 0), ("b", 0), ("c", 1))));
        var system = new UISystem();
        // The system gets the battle data before Init. Only after Init does it react to the event
        // posted below.
        system.SetDependSystem(data);
        system.Init();
        try
        {
            GameEventCenter.GetInstance().PostEvent(GameEventType.E_GAME_CONTINUE_VIEW);
            Assert.True(Host.RunUntilLoaded(() => ui.OpenPanels.Count > 0), "no panel opened");
            Host.RunFrames(30);
            var panel = Assert.IsType<PanelQuitView>(ui.OpenPanels.Single());
            Assert.Equal(PopDialogType.Continue, panel.DialogType);
            // Opening the question decides nothing yet; the game-over event comes only from the
            // press on btn_no.
            Assert.Empty(_posted);

            panel.GetChild<Button>("btn_no")!.onClick.Invoke();
            Host.RunFrames(30);
            Assert.Equal([GameEventType.E_GAME_OVER], _posted.Select(p => p.Type));
        }
        finally
        {
            // Runs even when a check fails, so the system started by Init is not left active for
            // the next test.
            system.Clean();
        }
    }

    /// <summary>
    /// Builds the seat list that the panel gets: the first seats take the position letters in order
    /// and the rest an empty position, so 3 gives "a", "b", "c" and "". The lambda changes the
    /// entries in place, and ToList makes it run right here, once, so tests can compare list
    /// entries by reference.
    /// </summary>
    private static List<SelectPlayerData> BattlePlaySeats(int seats) => QuorelCode.Game.BattleView.BattlePlayScene.MakeParam(GameMode.Local, seats).SelectPlayerList
        .Select((s, i) => { s.PositionId = i < seats ? Define.POSITION_ID[i] : ""; return s; }).ToList();
}
