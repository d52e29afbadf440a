/*
 * Tests the language service: looking up and formatting texts, choosing the first language,
 * switching, and announcing a switch. The constructor only writes files, so each test decides
 * whether the service starts through Init, with a device language or stored choice set beforehand,
 * or through a direct switch. Both are asynchronous and finish while Host.Complete steps the loop.
 * The files hold different keys on purpose; "ok" exists in English, Hindi and French with
 * different texts, so its value tells which file is loaded.
 */
using QuorelCode.Engine;

namespace QuorelCode.Game.Tests.I18n;

public sealed class I18NTests : I18nTestBase
{
    public I18NTests()
    {
        // "\\n" puts a backslash and an n into the file, which a lookup turns into a line break;
        // "\n" ends the file's line.
        WriteLanguage(LanguageCode.EN, "level:Level {0}\nhistory:{0} games, {1} won\nlines:One\\nTwo {0}\nplain:Two\\nlines\ntime:10:30\nok:OK\n");
        WriteLanguage(LanguageCode.HI, "ok:ठीक है\n");
        WriteLanguage(LanguageCode.AR, "level:المستوى {0}\nplain:اربح 3 مرات\nnames:مرحبًا يا {0}\n");
        WriteLanguage(LanguageCode.FR, "ok:D'accord\n");
    }

    [Fact]
    public void Placeholders_are_filled_when_parameters_are_given_and_line_breaks_always()
    {
        Switch(LanguageCode.EN);
        var i18n = I18N.instance;

        Assert.Equal("Level 7", i18n.getValue("level", 7));
        Assert.Equal("3 games, 1 won", i18n.getValue("history", 3, 1));
        Assert.Equal("One\nTwo x", i18n.getValue("lines", "x"));

        // Without parameters the placeholders stay, but a line break is a line break all the same.
        Assert.Equal("Level {0}", i18n.getValue("level"));
        Assert.Equal("Two\nlines", i18n.getValue("plain"));
        // An empty parameter array counts as no parameters.
        Assert.Equal("Two\nlines", i18n.getValue("plain", []));
        Assert.Equal("One\nTwo {0}", i18n.getValue("lines"));
        Assert.Equal("10:30", i18n.getValue("time"));

        // An unknown or empty key gives an empty string, and the last assertion shows that this
        // isn't logged as an error.
        Assert.Equal("", i18n.getValue("missing"));
        Assert.Equal("", i18n.getValue(""));
        Assert.Empty(Errors.Lines);
    }

    [Fact]
    public void A_text_with_more_placeholders_than_parameters_is_logged_and_returned_unformatted()
    {
        Switch(LanguageCode.EN);

        // {1} has no value, so even {0} stays unfilled: the result is the whole stored text, not
        // "3 games, {1} won".
        Assert.Equal("{0} games, {1} won", I18N.instance.getValue("history", 3));
        Assert.Contains(Errors.Lines, l => l.Contains("'history'"));
    }

    /// <summary>
    /// The mapping is not one to one. German starts in English although a DE code exists, and an
    /// unknown device starts in Hindi, while a known language without a mapping, such as Japanese,
    /// starts in English.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.German, LanguageCode.EN)]
    [InlineData(SystemLanguage.English, LanguageCode.EN)]
    [InlineData(SystemLanguage.ChineseTraditional, LanguageCode.EN)]
    [InlineData(SystemLanguage.Unknown, LanguageCode.HI)]
    [InlineData(SystemLanguage.Arabic, LanguageCode.AR)]
    [InlineData(SystemLanguage.French, LanguageCode.FR)]
    [InlineData(SystemLanguage.Japanese, LanguageCode.EN)] // no mapping: the English fallback
    public void A_device_without_a_stored_choice_starts_in_its_mapped_language_and_stores_it(SystemLanguage device, LanguageCode expected)
    {
        Application.SystemLanguageOverride = device;
        // Makes sure the device language decides here, since a stored choice would win over it.
        Assert.False(PlayerPrefs.HasKey(I18N.GAME_LANG));

        // Host is evaluated first, so the loop exists before Init starts and can be stepped until
        // the file is in.
        Host.Complete(I18N.instance.Init());

        Assert.Equal(expected, I18N.instance.gameLang);
        Assert.Equal(expected.ToString(), PlayerPrefs.GetString(I18N.GAME_LANG));
        Assert.NotEqual(0, I18N.instance.Count);
    }

    [Fact]
    public void A_German_device_reads_English_texts()
    {
        Application.SystemLanguageOverride = SystemLanguage.German;

        Host.Complete(I18N.instance.Init());

        Assert.Equal("OK", I18N.instance.getValue("ok"));
    }

    [Fact]
    public void An_unrecognised_device_language_reads_Hindi_texts()
    {
        Application.SystemLanguageOverride = SystemLanguage.Unknown;

        Host.Complete(I18N.instance.Init());

        Assert.Equal(LanguageCode.HI, I18N.instance.gameLang);
        Assert.Equal("ठीक है", I18N.instance.getValue("ok"));
    }

    [Theory]
    [InlineData("FR", LanguageCode.FR)]
    [InlineData("fr", LanguageCode.EN)] // names are exact
    [InlineData("6", LanguageCode.EN)] // a number is not a name
    [InlineData("", LanguageCode.EN)]
    [InlineData("Klingon", LanguageCode.EN)]
    public void The_stored_choice_beats_the_device_and_an_invalid_one_falls_back_to_English(string stored, LanguageCode expected)
    {
        // Arabic has its own mapping, so an English result proves that an invalid stored value
        // leads to the fallback and not back to the device.
        Application.SystemLanguageOverride = SystemLanguage.Arabic;
        PlayerPrefs.SetString(I18N.GAME_LANG, stored);

        Host.Complete(I18N.instance.Init());

        Assert.Equal(expected, I18N.instance.gameLang);
        // The fallback is stored too, so "Klingon" is replaced by "EN" and the next start finds a
        // valid name.
        Assert.Equal(expected.ToString(), PlayerPrefs.GetString(I18N.GAME_LANG));
    }

    [Fact]
    public void Arabic_texts_come_with_Eastern_Arabic_digits_parameters_included_and_placeholders_intact()
    {
        Switch(LanguageCode.AR);
        var i18n = I18N.instance;

        Assert.Equal("المستوى ١٢", i18n.getValue("level", 12));
        Assert.Equal("اربح ٣ مرات", i18n.getValue("plain"));
        // The 0 inside braces must stay an ASCII digit, or a later format call would not recognise
        // the placeholder.
        Assert.Equal("المستوى {0}", i18n.getValue("level"));
        // Digits inside a text parameter are converted as well, while its Latin letters stay.
        Assert.Equal("مرحبًا يا Sam٢", i18n.getValue("names", "Sam2"));
        // The number contains all ten digits, so a gap in the conversion would show.
        Assert.DoesNotMatch("[0-9]", i18n.getValue("level", 1234567890));
    }

    [Fact]
    public void Arabic_letters_are_left_in_logical_order_for_the_text_stack_to_shape()
    {
        // Joining and right-to-left layout happen once, when the text is drawn; presentation forms here would shape twice.
        var shaped = ArabicShaper.Shape("ارمِ النرد 6 مرات");

        Assert.Equal("ارمِ النرد ٦ مرات", shaped);
        // The two ranges hold the Arabic presentation forms, ready-joined letter shapes. "and"
        // binds tighter than "or", so this reads as one range or the other.
        Assert.DoesNotContain(shaped, c => c is >= '\uFB50' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFF');
    }

    [Fact]
    public void A_language_without_a_file_logs_the_error_and_keeps_the_previous_texts()
    {
        Switch(LanguageCode.FR);

        Switch(LanguageCode.KO);

        Assert.Contains(Errors.Lines, l => l.Contains(I18N.MissingFileError) && l.Contains("string_KO"));
        // The new code is taken although its file is missing, so gameLang says KO while the texts
        // are still French.
        Assert.Equal(LanguageCode.KO, I18N.instance.gameLang);
        Assert.Equal("D'accord", I18N.instance.getValue("ok"));
    }

    [Fact]
    public void Listeners_hear_the_switch_after_the_texts_are_in_and_then_the_font_set()
    {
        var heard = new List<string>();
        // Reads a text inside the handler: had the event come before the new texts were in, the
        // entry would show the previous language's value or none.
        I18N.OnLanguageChanged += code => heard.Add($"{code}:{I18N.instance.getValue("ok")}");
        I18N.OnFontChanged += set => heard.Add($"font {set?.font ?? "none"}");

        Switch(LanguageCode.HI);
        Switch(LanguageCode.FR);

        // French has no font set, so its event carries null and customFont ends as null, which
        // tells labels to drop the Devanagari font.
        Assert.Equal(["HI:ठीक है", "font NotoSansDevanagari", "FR:D'accord", "font none"], heard);
        Assert.Null(I18N.instance.customFont);
    }

    [Fact]
    public void With_font_sets_off_no_font_change_is_announced()
    {
        var fonts = 0;
        I18N.OnFontChanged += _ => fonts++;
        // Has to be off before the switch. Arabic is used because it has a font set that would
        // otherwise be announced.
        I18N.instance.useCustomFonts = false;

        Switch(LanguageCode.AR);

        Assert.Equal(0, fonts);
        Assert.Null(I18N.instance.customFont);
    }

    [Fact]
    public void When_switches_overlap_the_last_one_wins()
    {
        var heard = new List<LanguageCode>();
        I18N.OnLanguageChanged += heard.Add;

        // Both switches start before either is waited for. The Hindi one is overtaken, so it must
        // neither notify listeners nor leave its texts or stored choice behind.
        var first = I18N.instance.setLanguage(LanguageCode.HI);
        var second = I18N.instance.setLanguage(LanguageCode.FR);
        Host.Complete(Task.WhenAll(first, second));

        Assert.Equal([LanguageCode.FR], heard);
        Assert.Equal("D'accord", I18N.instance.getValue("ok"));
        Assert.Equal("FR", PlayerPrefs.GetString(I18N.GAME_LANG));
    }

    [Fact]
    public void The_component_lives_on_a_node_that_survives_scene_switches_and_is_found_again()
    {
        // Registers and loads "test", so the load below replaces a scene that is already active.
        NewScene();
        var i18n = I18N.instance;

        Host.Complete(Host.Scenes.LoadScene("test"));

        Assert.Same(i18n, I18N.instance);
        // Being under the persistent root is what keeps the node alive when the active scene's
        // nodes go.
        Assert.True(i18n.Node.IsChildOf(Host.Scenes.PersistentRoot));
    }
}
