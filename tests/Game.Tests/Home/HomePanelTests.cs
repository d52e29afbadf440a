/*
 * Drives the home screen's dialogs through their controls and checks what reaches settings,
 * operation records, events, toasts and files. A typical test calls Start, which builds the host,
 * loads a language and subscribes _posted to the events of interest, then uses Open and Click,
 * which run frames so that animations and loading can finish. Start must come before Open, because
 * _ui is unset until then; tests of purely static rules skip both. The URL opener, culture, clock
 * and language are process-wide, so Dispose puts them back.
 */
using System.Globalization;
using QuorelCode.Engine;
using QuorelCode.Game.Battle;
using QuorelCode.Game.Data;
using QuorelCode.Game.Network;
using QuorelCode.Game.Tests.BattleSession;

namespace QuorelCode.Game.Tests.Home;

/// <summary>
/// The home screen's settings and small dialogs built from their real layouts on a headless front
/// canvas, with the real language files: what each control stores, logs, posts and shows.
/// </summary>
public sealed class HomePanelTests : SessionTestBase
{
    private readonly TempFolder _opener = new();
    /// <summary>
    /// Read when the test object is built, before a test can replace the static command, so Dispose
    /// can restore it.
    /// </summary>
    private readonly string _openerBefore = UrlOpener.Command;
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    /// <summary>
    /// Events in the order they arrived. Tests compare the whole list, so an event posted twice
    /// fails as surely as a missing one.
    /// </summary>
    private readonly List<GameEventType> _posted = new();
    private UIManager _ui = null!;

    /// <summary>
    /// The statics are restored before the base class tears down its part, and this also runs after
    /// a failed assertion, so one test's clock, culture or opener does not leak into the next.
    /// </summary>
    public override void Dispose()
    {
        UrlOpener.Command = _openerBefore;
        CultureInfo.CurrentCulture = _culture;
        GlobalInfo.Instance.Clock = TimeProvider.System;
        Define.TempData.Clear();
        I18N.ResetForTests();
        _opener.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Stored values that a test wants present from the beginning, such as a player name or first
    /// login, are set before this call.
    /// </summary>
    private void Start(LanguageCode language = LanguageCode.EN)
    {
        _ui = StartPanelHost();
        GlobalInfo.Instance.InitLocalData();
        Host.Complete(I18N.instance.setLanguage(language));
        GameEventCenter.GetInstance().AddListener(GameEventType.E_UPDATE_PLAER_NAME, () => _posted.Add(GameEventType.E_UPDATE_PLAER_NAME));
        foreach (var type in new[] { GameEventType.E_GAME_CONTINUE, GameEventType.E_GAME_OVER, GameEventType.E_RESTART_GAME })
        {
            // A foreach variable is new in each round, so each listener keeps its own event type.
            GameEventCenter.GetInstance().AddListener(type, () => _posted.Add(type));
        }

        // This event carries a parameter, so it needs the typed listener; only the fact that it
        // was posted is recorded.
        GameEventCenter.GetInstance().AddListener<EnterGameWithParam>(GameEventType.E_SWITCH_LAYER, _ => _posted.Add(GameEventType.E_SWITCH_LAYER));
    }

    /// <summary>Opens a panel by its name alone, as the home screen does, and lets its opening play.</summary>
    private T Open<T>(string name, object? value = null)
        where T : BasePanel
    {
        // Asked for as BasePanel so that the name alone has to lead to the right class. The exact
        // type check below would fail if the name were bound to another panel.
        var panel = Host.Complete(_ui.openUI<BasePanel>(name, "", value));
        Host.RunFrames(30);
        Assert.Empty(Errors);
        return Assert.IsType<T>(panel);
    }

    private void Click(BasePanel panel, string path)
    {
        // Raises the click event directly, without pointer input, then gives closing animations
        // and follow-up work 30 frames.
        panel.GetChild<Button>(path)!.onClick.Invoke();
        Host.RunFrames(30);
    }

    private string Text(BasePanel panel, string path) => panel.GetChild<Text>(path)!.text;

    /// <summary>
    /// Gives null when the toast node, its text child or the component is absent, which lets tests
    /// use null for "no toast".
    /// </summary>
    private string? ToastText() => _ui.UIDefaultRoot!.FindChild(UIManager.ToastNodeName)?.FindChild("Text")?.GetComponent<Text>()?.text;

    /// <summary>
    /// Looks the text up in the language current at the call, so an expected value has to be taken
    /// after a switch, not before it.
    /// </summary>
    private static string Value(string key, params object[] parameters) => I18N.instance.getValue(key, parameters);

    private void SwitchLanguage(LanguageCode code)
    {
        Host.Complete(I18N.instance.setLanguage(code));
        Host.RunFrames(2);
    }

    /// <summary>A stand-in URL opener that writes its arguments to a file and exits with the code.</summary>
    private string FakeOpener(int exitCode = 0)
    {
        // Writes one line per argument, so a test can also see that the address arrived as a
        // single argument. The shell creates the file before printf fills it, which is why callers
        // wait for a length above zero and not just for the file.
        var script = _opener.File("opener.sh", $"#!/bin/sh\nprintf '%s\\n' \"$@\" > '{_opener.Path}/args.txt'\nexit {exitCode}\n");
        if (!OperatingSystem.IsWindows())
        {
            // Without the execute bit a Unix system would refuse to start the script.
            File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        UrlOpener.Command = script;
        // The file at this path does not exist until the opener has run.
        return Path.Combine(_opener.Path, "args.txt");
    }

    // ---- settings

    [Theory]
    [InlineData(LanguageCode.DE)]
    [InlineData(LanguageCode.JP)]
    [InlineData(LanguageCode.EN)]
    public void Closing_the_settings_keeps_the_language_unless_the_player_picked_another(LanguageCode current)
    {
        Start(current);
        var panel = Open<PanelSettingView>(UIName.GAME_SETTING_VIEW);
        var group = panel.GetChild<ToggleGroup>("languageGroup")!;
        // The settings offer toggles for some languages only. When the current one has none, the
        // group must show nothing selected, and closing must not mistake that for a choice.
        var quick = PanelSettingView.LanguageToggles.Any(t => t.Code == current);
        Assert.Equal(quick ? [current.ToString()] : [], group.ActiveToggles().Select(t => PanelSettingView.LanguageToggles.Single(q => q.Toggle == t.Node.Name).Code.ToString()));

        // Muting the sound is no language choice.
        panel.GetChild<Toggle>("toggleSound")!.isOn = false;
        Host.Complete(panel.CloseDialog());
        Host.RunFrames(5);

        Assert.Equal(current, I18N.instance.gameLang);
        Assert.Equal(0, GameSettings.Sound);
        // Single also proves that opening the panel, which sets the toggles, logged no sound click
        // of its own.
        Assert.Equal("0", Assert.Single(Records(EnumOperateType.ClickSettingSound)).Item1);
        Assert.False(_ui.HasActiveWithName(UIName.GAME_SETTING_VIEW));
    }

    [Fact]
    public void A_quick_language_picked_in_the_settings_applies_on_closing_and_the_texts_follow()
    {
        Start(LanguageCode.DE);
        var panel = Open<PanelSettingView>(UIName.GAME_SETTING_VIEW);
        Assert.Equal(Value("settings"), Text(panel, "text_title"));
        // Language names stay in their own script, so this label is Arabic while the rest of the
        // panel is German.
        Assert.Equal("العربية", Text(panel, "toggleAr/text_sound"));

        panel.GetChild<Toggle>("languageGroup/toggleFr")!.isOn = true;
        // Picking is logged at once, but the language changes only when the panel closes.
        Assert.Equal(LanguageCode.DE, I18N.instance.gameLang);
        Assert.Contains("toggleFr", Records(EnumOperateType.SelectLanguage)[^1].Item1);
        Host.Complete(panel.CloseDialog());
        Host.RunFrames(5);

        Assert.Equal(LanguageCode.FR, I18N.instance.gameLang);
        Assert.Equal("FR", PlayerPrefs.GetString(I18N.GAME_LANG));

        // Reopened, the kept panel speaks French.
        panel = Open<PanelSettingView>(UIName.GAME_SETTING_VIEW);
        Assert.Equal(Value("settings"), Text(panel, "text_title"));
        Assert.Equal(Value("notificationon"), Text(panel, "text_notifi"));
        Assert.Equal("Français", Text(panel, "btn_language/text_current"));
    }

    [Fact]
    public void The_switches_show_and_store_their_settings_at_once()
    {
        // Stored as off before the panel exists, so the switch can only show off by reading the
        // setting. Sound is left alone and is expected on.
        GameSettings.Notification = 0;
        Start();
        var panel = Open<PanelSettingView>(UIName.GAME_SETTING_VIEW);
        var notification = panel.GetChild<Toggle>("Toggle_notification")!;
        Assert.True(panel.GetChild<Toggle>("toggleSound")!.isOn);
        Assert.False(notification.isOn);

        notification.isOn = true;

        Assert.Equal(1, GameSettings.Notification);
        Assert.Equal("1", Assert.Single(Records(EnumOperateType.ClickNotif)).Item1);
        Click(panel, "btn_language");
        Assert.Single(Records(EnumOperateType.ClickLanguage));
        // The list opens asynchronously, so the frames that Click runs may not be enough.
        Assert.True(Host.RunUntilLoaded(() => _ui.GetTopUIName() == UIName.GAME_LANGUAGE_VIEW), "the language list did not open");
    }

    // ---- language list

    [Fact]
    public void The_language_list_names_all_ten_languages_in_their_own_scripts_and_switches_on_ok()
    {
        Start();
        var panel = Open<PanelLanguageView>(UIName.GAME_LANGUAGE_VIEW);
        // Rows are found from the enum in its declared order, so a language added there without a
        // row, or moved, fails here.
        var names = Enum.GetValues<LanguageCode>().Select(c => Text(panel, PanelLanguageView.RowName(c) + "/text")).ToList();
        Assert.Equal(["English", "हिन्दी", "العربية", "Bahasa Indonesia", "Polski", "Deutsch", "Français", "Español", "日本語", "한국어"], names);
        Assert.True(panel.GetChild<Toggle>("btn_en")!.isOn);

        // Closing drops a choice.
        panel.GetChild<Toggle>("btn_ko")!.isOn = true;
        // The record holds the language's place in the list above, counted from one: Korean is
        // tenth and Japanese, picked below, ninth.
        Assert.Equal("10", Assert.Single(Records(EnumOperateType.SelectLanguage)).Item1);
        Click(panel, "btn_close");
        Assert.Equal(LanguageCode.EN, I18N.instance.gameLang);

        panel = Open<PanelLanguageView>(UIName.GAME_LANGUAGE_VIEW);
        // The same toggle must be back on English, although Korean was the last one touched before
        // closing.
        Assert.True(panel.GetChild<Toggle>("btn_en")!.isOn);
        panel.GetChild<Toggle>("btn_jp")!.isOn = true;
        Click(panel, "btn_ok");

        Assert.Equal(LanguageCode.JP, I18N.instance.gameLang);
        Assert.False(_ui.HasActiveWithName(UIName.GAME_LANGUAGE_VIEW));
        Assert.Single(Records(EnumOperateType.ClickLanguageOK));
        Assert.Equal("9", Records(EnumOperateType.SelectLanguage)[^1].Item1);
    }

    [Fact]
    public void A_switch_to_arabic_translates_open_panels_and_lays_their_rows_out_right_to_left()
    {
        Start();
        var settings = Open<PanelSettingView>(UIName.GAME_SETTING_VIEW);
        var icon = settings.GetChild("toggleSound/icon")!;
        // The sign of the icon's X shows the layout direction: negative is left of its anchor, and
        // mirroring for Arabic makes it positive.
        Assert.True(icon.AnchoredPosition.X < 0);

        var list = Open<PanelLanguageView>(UIName.GAME_LANGUAGE_VIEW);
        list.GetChild<Toggle>("btn_ar")!.isOn = true;
        Click(list, "btn_ok");

        // The language file loads off the loop.
        Assert.True(Host.RunUntilLoaded(() => Text(settings, "toggleSound/text_sound") != "Sound"), "the texts did not change");

        Assert.Equal(LanguageCode.AR, I18N.instance.gameLang);
        Assert.Equal(Value("settings"), Text(settings, "text_title"));
        Assert.Equal(Value("sound"), Text(settings, "toggleSound/text_sound"));
        Assert.True(icon.AnchoredPosition.X > 0);
        // The settings panel was open underneath during the switch, so its own toggle has to
        // follow a choice made in another panel. The message lists the active toggles and whether
        // the panel is active.
        Assert.True(settings.GetChild<Toggle>("languageGroup/toggleAr")!.isOn, string.Join(",", settings.GetChild<ToggleGroup>("languageGroup")!.ActiveToggles().Select(t => t.Node.Name)) + " / " + settings.Node.ActiveSelf);

        // Switching back shows that mirroring is undone and not applied a second time.
        SwitchLanguage(LanguageCode.EN);
        Assert.True(icon.AnchoredPosition.X < 0);
        Assert.Equal("Sound", Text(settings, "toggleSound/text_sound"));
    }

    // ---- profile editor and record

    [Fact]
    public void The_profile_editor_shows_and_keeps_name_avatar_and_nation()
    {
        Start();
        var panel = Open<PanelEditInformationView>(UIName.EDIT_INFOR);
        var name = panel.GetChild<InputField>("InputFieldPlayerName")!;
        // No name was stored, so the field offers a generated guest name.
        Assert.StartsWith("Guest", name.text);
        var seven = panel.GetChild<Toggle>("roleavata07")!;
        Assert.Equal("roleicon_7", ((Image)seven.targetGraphic!).sprite!.Name);
        Assert.True(panel.GetChild<Toggle>("roleavata01")!.isOn);

        // Every nation offered has its name and its flag, also in the open list.
        var nations = panel.GetChild<Dropdown>("Dropdown")!;
        Assert.Equal(Nations.Codes.Count, nations.options.Count);
        Assert.All(nations.options, o => Assert.True(o.text.Length > 0 && o.image != null));
        Assert.Equal(Value("nation_world"), nations.captionText!.text);
        nations.Show();
        // List items are named by option index and text. Index 5 is Morocco's code MA, which ties
        // the order of Nations.Codes to the order of the options.
        var row = nations.ListNode!.FindDeep("Item 5: " + Value("nation_MA"))!;
        Assert.Equal(Nations.FlagSprite("MA"), row.FindDeep("ItemFlag")!.GetComponent<Image>()!.sprite!.Name);
        nations.Hide();

        // The outer spaces must be trimmed, while the non-ASCII letter has to survive.
        name.text = "  Ayşe  ";
        seven.isOn = true;
        Assert.Equal("roleicon_7", panel.GetChild<Image>("roleavata_img")!.sprite!.Name);
        // The dropdown counts from zero and the stored nation from one, so option 5 is kept as 6
        // and must come back as 5 on reopening.
        nations.value = 5;
        Click(panel, "btn_OK");

        Assert.Equal("Ayşe", GameSettings.PlayerName);
        Assert.Equal(7, GlobalInfo.Instance.GetPlayerHeadIndex());
        Assert.Equal(6, GlobalInfo.Instance.GetPlayerNation());
        Assert.True(File.Exists(GlobalInfo.PlayerDataPath));
        // One event for the whole edit, although avatar and nation changed as well as the name.
        Assert.Equal([GameEventType.E_UPDATE_PLAER_NAME], _posted);
        Assert.False(_ui.HasActiveWithName(UIName.EDIT_INFOR));

        // Reopened it shows what was kept.
        panel = Open<PanelEditInformationView>(UIName.EDIT_INFOR);
        Assert.Equal("Ayşe", panel.GetChild<InputField>("InputFieldPlayerName")!.text);
        Assert.True(panel.GetChild<Toggle>("roleavata07")!.isOn);
        Assert.Equal(5, panel.GetChild<Dropdown>("Dropdown")!.value);
    }

    [Fact]
    public void An_empty_name_is_refused_but_avatar_and_nation_are_kept()
    {
        GameSettings.PlayerName = "Mira";
        Start();
        var panel = Open<PanelEditInformationView>(UIName.EDIT_INFOR);
        // Three spaces trim to nothing. Only the name is refused: the old one stays, while the
        // avatar chosen in the same edit is still stored.
        panel.GetChild<InputField>("InputFieldPlayerName")!.text = "   ";
        panel.GetChild<Toggle>("roleavata16")!.isOn = true;
        Click(panel, "btn_OK");

        Assert.Equal(Value("playerName_is_empty"), ToastText());
        Assert.Equal("Mira", GameSettings.PlayerName);
        Assert.Equal(16, GlobalInfo.Instance.GetPlayerHeadIndex());
    }

    /// <summary>
    /// Stored dates are month first. "14/03/2025" would need a fourteenth month, so like an empty
    /// or meaningless text it falls back to the smallest DateTime, shown as 0001 01 01.
    /// </summary>
    public static TheoryData<string, string> RecordDates => new()
    {
        { "03/14/2025", "2025 03 14" },
        { "", "0001 01 01" },
        { "14/03/2025", "0001 01 01" },
        { "not a date", "0001 01 01" },
    };

    /// <summary>
    /// The Thai culture uses the Buddhist calendar, where 2025 is 2568, so a step that parsed or
    /// formatted with the current culture would show another year.
    /// </summary>
    [Theory]
    [MemberData(nameof(RecordDates))]
    public void The_record_shows_four_lines_and_an_unreadable_first_date_as_the_earliest(string firstLogin, string shown)
    {
        // A machine whose own calendar is another must still read and write the stored dates alike.
        CultureInfo.CurrentCulture = new CultureInfo("th-TH");
        GameSettings.FirstLogin = firstLogin;
        GameSettings.PlayGameTime = 12;
        GameSettings.PlayerScore = 5;
        Start();
        var panel = Open<PanelHistoryView>(UIName.GAME_HISTORY_VIEW);
        var lines = panel.GetChild("Win/Panel")!.Children.Select(l => l.FindDeep("Text")!.GetComponent<Text>()!.text).ToList();

        // The first line takes the player's name, empty here because none is stored; the third
        // takes play time 12 and score 5.
        Assert.Equal([Value("history_tip1", ""), Value("history_tip2", shown), Value("history_tip3", 12, 5), Value("history_tip4")], lines);
    }

    [Fact]
    public void A_name_changed_from_the_record_shows_in_it()
    {
        Start();
        var record = Open<PanelHistoryView>(UIName.GAME_HISTORY_VIEW);
        Click(record, "btnChangeName");
        Assert.True(Host.RunUntilLoaded(() => _ui.GetTopUIName() == UIName.GAME_INPUT_NAME), "the name prompt did not open");
        // The prompt opened last, so it is at the end of the open panels, above the record.
        var prompt = Assert.IsType<InputUserNameView>(_ui.OpenPanels[^1]);
        prompt.GetChild<InputField>("InputFieldPlayerName")!.text = "Kenji";
        Click(prompt, "btn_ok");

        var first = record.GetChild("Win/Panel")!.Children[0].FindDeep("Text")!.GetComponent<Text>()!.text;
        Assert.Equal(Value("history_tip1", "Kenji"), first);
        // Refreshing the record has to replace its lines; appending would leave eight.
        Assert.Equal(4, record.GetChild("Win/Panel")!.Children.Count);
    }

    // ---- name prompt

    [Theory]
    [InlineData("  Zoë  ", "Zoë")]
    [InlineData("अर्जुन", "अर्जुन")]
    [InlineData("ليلى", "ليلى")]
    public void The_name_prompt_keeps_a_typed_name_of_any_script(string typed, string kept)
    {
        Start();
        var panel = Open<InputUserNameView>(UIName.GAME_INPUT_NAME);
        var field = panel.GetChild<InputField>("InputFieldPlayerName")!;
        // The test never clicks the field, so the simulated typing below arrives only if the
        // prompt focuses it on opening.
        Assert.True(field.isFocused);
        Assert.Equal(InputUserNameView.NameLimit, field.characterLimit);

        Input.Simulator.TypeText(typed);
        // Typed text is taken in by the running loop, so the button may be pressed only after some
        // frames.
        Host.RunFrames(3);
        Click(panel, "btn_ok");

        Assert.Equal(kept, GameSettings.PlayerName);
        Assert.Equal(Value("enjoy_game", kept), ToastText());
        Assert.Equal([GameEventType.E_UPDATE_PLAER_NAME], _posted);
        Assert.False(_ui.HasActiveWithName(UIName.GAME_INPUT_NAME));
    }

    /// <summary>
    /// A blank entry changes nothing: the stored name stays and no update event is posted, yet the
    /// prompt closes with a toast.
    /// </summary>
    [Fact]
    public void A_blank_name_is_refused_and_the_prompt_closes()
    {
        GameSettings.PlayerName = "Mira";
        Start();
        var panel = Open<InputUserNameView>(UIName.GAME_INPUT_NAME);
        panel.GetChild<InputField>("InputFieldPlayerName")!.text = " ";
        Click(panel, "btn_ok");

        Assert.Equal("Mira", GameSettings.PlayerName);
        Assert.Equal(Value("playerName_is_empty"), ToastText());
        Assert.Empty(_posted);
        Assert.False(_ui.HasActiveWithName(UIName.GAME_INPUT_NAME));
    }

    /// <summary>
    /// Spaces count as no name, while "Player" counts as a real one. The rule reads only the
    /// setting, so no host is started.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("  ", true)]
    [InlineData("Player", false)]
    [InlineData("Asha", false)]
    public void The_name_prompt_is_due_exactly_while_no_name_is_stored(string stored, bool due)
    {
        GameSettings.PlayerName = stored;
        Assert.Equal(due, InputUserNameView.IsNameMissing());
    }

    // ---- rate us, update, share

    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = now;

        public override DateTimeOffset GetUtcNow() => Now;

        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    }

    [Fact]
    public void The_rate_us_question_keeps_its_day_and_comes_back_on_another()
    {
        // The Saudi culture uses a Hijri calendar, so a date written with the current culture
        // would not come out as 05/20/2025.
        CultureInfo.CurrentCulture = new CultureInfo("ar-SA");
        var clock = new FixedClock(new DateTimeOffset(2025, 5, 20, 10, 0, 0, TimeSpan.Zero));
        // Set before Start, so a date taken during start-up is already the fixed day.
        GlobalInfo.Instance.Clock = clock;
        Start();
        Assert.True(PanelRateUsView.IsDue(LoginDate.Today));

        // Showing the question is enough to store the flag and the day; no button is pressed.
        Open<PanelRateUsView>(UIName.GAME_RATE_US);

        Assert.Equal(1, GameSettings.IsRateUs);
        Assert.Equal("05/20/2025", GameSettings.RateUsDate);
        Assert.False(PanelRateUsView.IsDue(LoginDate.Today));

        // The next start rewrites the latest start's date to that day; the question is due again.
        clock.Now = clock.Now.AddDays(1);
        GameSettings.NowLogin = LoginDate.Format(LoginDate.Today);
        Assert.True(PanelRateUsView.IsDue(LoginDate.Today));
    }

    [Theory]
    [InlineData("")]
    [InlineData("20/05/2025")]
    [InlineData("garbage")]
    public void An_asked_rate_us_question_without_a_readable_date_waits(string stored)
    {
        GameSettings.IsRateUs = 1;
        GameSettings.RateUsDate = stored;
        // The flag says the question was asked, but the day cannot be read. "20/05/2025" has no
        // month 20; read day first it would be the day before and make the question due, so this
        // also guards the date order.
        Assert.False(PanelRateUsView.IsDue(new DateTime(2025, 5, 21)));
    }

    [Fact]
    public void Rate_us_opens_the_store_page_through_the_url_opener_and_closes()
    {
        Start();
        var args = FakeOpener();
        var panel = Open<PanelRateUsView>(UIName.GAME_RATE_US);
        Assert.Equal(Value("rateus_tips"), Text(panel, "Image/Text"));
        Click(panel, "btn_ok");

        // The opener is a separate process, so its output appears some time after the click.
        Assert.True(Host.RunUntilLoaded(() => File.Exists(args) && new FileInfo(args).Length > 0), "the opener was not started");
        Assert.Equal(["https://play.google.com/store/apps/details?id=" + Application.identifier], File.ReadAllLines(args));
        Assert.False(_ui.HasActiveWithName(UIName.GAME_RATE_US));
        Assert.Null(ToastText());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_desktop_that_cannot_open_the_store_says_so_in_a_toast(bool openerGivesUp)
    {
        Start();
        // Covers two failures: an opener that starts and exits with code 3, and a command whose
        // file does not exist and so cannot start. Both must end in the same toast.
        if (openerGivesUp)
        {
            FakeOpener(exitCode: 3);
        }
        else
        {
            UrlOpener.Command = Path.Combine(_opener.Path, "no-opener");
        }

        var panel = Open<PanelUpdateAppView>(UIName.UPDATE_APP_VIEW);
        Click(panel, "btn_ok");
        Assert.Single(Records(EnumOperateType.Click_Update));

        Assert.True(Host.RunUntilLoaded(() => ToastText() != null), "no toast");
        Assert.Equal(Value(StoreLink.NoBrowserKey), ToastText());
        // The provoked failure may log errors of its own, so the list is emptied before teardown.
        Errors.Clear();
    }

    /// <summary>
    /// Parts compare as numbers, so 1.10 beats 1.9, which text order would reverse. A missing part
    /// counts as zero, making 1.2 equal to 1.2.0, and what follows "+" or "-" is ignored. A text
    /// without a readable version compares as equal, so it never looks newer.
    /// </summary>
    [Theory]
    [InlineData("1.10", "1.9", 1)]
    [InlineData("1.9", "1.10", -1)]
    [InlineData("2.0", "1.99.99", 1)]
    [InlineData("1.2", "1.2.0", 0)]
    [InlineData("1.3.0+4f2a9c1", "1.2.9", 1)]
    [InlineData("1.3.0-beta", "1.3.0", 0)]
    [InlineData("new", "1.0", 0)]
    [InlineData("", "1.0", 0)]
    public void Versions_compare_number_by_number(string a, string b, int sign)
    {
        Assert.Equal(sign, Math.Sign(PanelUpdateAppView.CompareVersions(a, b)));
    }

    [Fact]
    public void A_newer_version_in_the_remote_settings_offers_the_update_once_a_run()
    {
        Start();
        Assert.Null(PanelUpdateAppView.TakeNewerVersion());
        var parts = Application.version.Split('.', '+', '-');
        // Raises the second number by ten and drops the rest, so a running 1.4.2 would give 1.14.
        // The application version therefore needs at least two numeric parts.
        var newer = $"{parts[0]}.{int.Parse(parts[1], CultureInfo.InvariantCulture) + 10}";
        File.WriteAllText(Path.Combine(Application.persistentDataPath, "remote_config.json"), $"{{\"appVersion\": \"{newer}\"}}");

        Assert.Equal(newer, PanelUpdateAppView.TakeNewerVersion());
        // The file still names the newer version; null here shows that the offer is used up for
        // this run.
        Assert.Null(PanelUpdateAppView.TakeNewerVersion());
        // Three calls leave one record, from the one that returned a version.
        Assert.Single(Records(EnumOperateType.Enter_UpdateView));

        var args = FakeOpener();
        var panel = Open<PanelUpdateAppView>(UIName.UPDATE_APP_VIEW);
        Assert.Equal(Value("updateAppContent"), Text(panel, "Text"));
        Click(panel, "btn_ok");
        Assert.True(Host.RunUntilLoaded(() => File.Exists(args) && new FileInfo(args).Length > 0), "the opener was not started");
        Assert.Equal([Define.GOOGLE_STORE_URL], File.ReadAllLines(args));
    }

    [Fact]
    public void The_share_panel_shows_where_the_game_is_and_only_closes()
    {
        Start();
        var panel = Open<PanelShareView>(UIName.GAME_SHARE_VIEW);
        // The address is for reading, so it has no scheme and breaks before the query.
        Assert.Equal("play.google.com/store/apps/details\n?id=" + Application.identifier, Text(panel, "address/text_address"));
        Assert.Equal(Value("share_tips"), Text(panel, "text_share"));
        Click(panel, "btn_close");
        Assert.False(_ui.HasActiveWithName(UIName.GAME_SHARE_VIEW));
    }

    // ---- quit dialog from the home screen

    [Theory]
    [InlineData(PopDialogType.Continue, "btn_yes", "btn_no", GameEventType.E_GAME_CONTINUE)]
    [InlineData(PopDialogType.Continue, "btn_no", "btn_yes", GameEventType.E_GAME_OVER)]
    [InlineData(PopDialogType.ReplayGame, "btn_yes", "btn_no", GameEventType.E_RESTART_GAME)]
    [InlineData(PopDialogType.QuitGame, "btn_yes", "btn_no", GameEventType.E_SWITCH_LAYER)]
    public void Once_the_quit_dialog_took_an_answer_its_buttons_are_locked(PopDialogType type, string first, string second, GameEventType posted)
    {
        Start();
        var panel = Open<PanelQuitView>(UIName.GAME_QUIT_VIEW, type);
        var a = panel.GetChild<Button>(first)!;
        var b = panel.GetChild<Button>(second)!;
        a.onClick.Invoke();
        // Checked with no frame in between: the lock has to be set inside the click handler
        // itself, before any closing animation.
        Assert.False(a.interactable || b.interactable);
        // Invoking the event directly does not depend on pointer input, so these late clicks test
        // that a second answer posts nothing.
        b.onClick.Invoke();
        a.onClick.Invoke();
        Host.RunFrames(40);

        Assert.Equal([posted], _posted);
        Assert.True(panel.Answered);

        // The next opening takes an answer again.
        panel = Open<PanelQuitView>(UIName.GAME_QUIT_VIEW, PopDialogType.QuitGame);
        Assert.True(panel.GetChild<Button>("btn_no")!.interactable && panel.GetChild<Button>("btn_yes")!.interactable);
        Assert.False(panel.Answered);
    }

    [Fact]
    public void Quitting_from_the_home_screen_saves_profile_and_settings_first()
    {
        Start();
        // Both changes are made in memory after loading, so the files can show them only if
        // quitting writes them.
        GlobalInfo.Instance.UpdatePlayerCoin(250);
        GameSettings.Sound = 0;
        var panel = Open<PanelQuitView>(UIName.GAME_QUIT_VIEW, PopDialogType.QuitApp);
        Assert.Equal(Value("try_others"), Text(panel, "btn_no/text_no"));
        Click(panel, "btn_yes");
        Assert.True(Host.RunUntil(() => Host.QuitRequested, 60));

        // Read only after the quit was requested, so the saves must have been finished by then.
        using var file = File.OpenRead(GlobalInfo.PlayerDataPath);
        Assert.Equal(250, GlobalInfo.ReadProfile(file).Coin);
        Assert.Contains("\"sound\"", File.ReadAllText(PlayerPrefs.FilePath));
    }
}
