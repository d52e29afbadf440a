/*
 * Tests text labels that translate themselves and adapt font, size, line spacing and alignment to
 * the language. The constructor writes the English, German and Arabic files before the first
 * switch, then opens a scene in English. Most tests build a label through Label<T>, switch
 * language and read the Text component beside it, since the label writes its results there. The
 * last two go through layout JSON instead and check that the same options arrive, or that a
 * mistake is refused while parsing.
 */
using QuorelCode.Engine;

namespace QuorelCode.Game.Tests.I18n;

public sealed class I18NLabelTests : I18nTestBase
{
    private readonly Node _scene;

    public I18NLabelTests()
    {
        WriteLanguage(LanguageCode.EN, "settings:Settings\nlevel:Level {0}\n^title:Fixed title\n");
        WriteLanguage(LanguageCode.DE, "settings:Einstellungen\nlevel:Stufe {0}\n^title:Fester Titel\n");
        // Arabic has no "^title" line, so the fixed title is tested in English and German alone.
        WriteLanguage(LanguageCode.AR, "settings:الإعدادات\nlevel:المستوى {0}\n");
        I18NComponents.RegisterLayoutTypes();
        _scene = NewScene();
        Switch(LanguageCode.EN);
    }

    /// <summary>
    /// Builds a node with a Text and a label of type T, and returns the Text because that is where
    /// the effects show. The defaults are chosen to be changeable: left alignment can turn right,
    /// and the font name "Own" differs from the names in the font sets.
    /// </summary>
    private Text Label<T>(string shows, TextAlignment alignment = TextAlignment.MiddleLeft, float size = 40, bool active = true)
        where T : I18NLabel, new()
    {
        var node = _scene.AddChild("label");
        // Set before the components are added, so a label built with active: false has not been
        // shown yet and still holds its raw key.
        node.SetActive(active);
        var text = node.AddComponent(new Text { text = shows, alignment = alignment, fontSize = size, font = "Own" });
        // Added after the Text, whose content is the key the label starts from.
        node.AddComponent<T>();
        return (Text)text;
    }

    [Fact]
    public void Plain_and_caret_labels_follow_every_switch_and_a_plain_label_takes_a_new_key_it_is_given()
    {
        var plain = Label<I18NText>("settings");
        var fixedKey = Label<I18NText>("^title");
        Assert.Equal("Settings", plain.text);
        Assert.Equal("Fixed title", fixedKey.text);

        // The plain label shows its own translation, not a key: it keeps translating "settings".
        Switch(LanguageCode.DE);
        Assert.Equal("Einstellungen", plain.text);
        Assert.Equal("Fester Titel", fixedKey.text);
        Switch(LanguageCode.EN);
        Assert.Equal("Settings", plain.text);

        // Code that writes another key into the label's text is followed on the next switch.
        plain.text = "level";
        Switch(LanguageCode.DE);
        // The placeholder stays because this label was given no parameters.
        Assert.Equal("Stufe {0}", plain.text);
    }

    [Fact]
    public void A_key_set_from_code_is_fixed_and_its_parameters_follow_the_language()
    {
        // Starts with an empty text, so the key can come from code alone.
        var text = Label<I18NText>("");
        var label = text.Node.GetComponent<I18NText>()!;

        label.key = "level";
        // Setting the key and the parameters updates the text at once; the next assertion runs
        // without a switch in between.
        label.parameters = [3];
        Assert.Equal("Level 3", text.text);

        Switch(LanguageCode.AR);

        // The parameter 3 is shown as the Eastern Arabic digit ٣, as digits in the file's own text
        // are.
        Assert.Equal("المستوى ٣", text.text);
        Assert.True(label.isValidKey);
    }

    [Fact]
    public void A_caret_key_missing_from_the_file_is_looked_up_without_the_caret()
    {
        // The files hold "settings" but no "^settings", so the lookup has to fall back to the bare
        // key, and must do so again after each switch.
        var text = Label<I18NText>("^settings");

        Assert.Equal("Settings", text.text);
        Switch(LanguageCode.DE);
        Assert.Equal("Einstellungen", text.text);
    }

    [Fact]
    public void An_inactive_label_translates_when_it_is_first_shown_in_the_current_language()
    {
        var text = Label<I18NText>("settings", active: false);
        Switch(LanguageCode.DE);
        // The switch passed the hidden label by: the raw key is still there, neither English nor
        // German.
        Assert.Equal("settings", text.text);

        text.Node.SetActive(true);

        Assert.Equal("Einstellungen", text.text);
    }

    [Theory]
    [InlineData(TextAlignment.MiddleLeft, TextAlignment.MiddleRight)]
    [InlineData(TextAlignment.UpperLeft, TextAlignment.UpperRight)]
    [InlineData(TextAlignment.LowerRight, TextAlignment.LowerRight)]
    [InlineData(TextAlignment.MiddleCenter, TextAlignment.MiddleCenter)] // centred labels stay centred
    [InlineData(TextAlignment.UpperCenter, TextAlignment.UpperCenter)]
    public void Arabic_turns_left_anchored_interface_labels_to_the_right_at_the_same_height(TextAlignment own, TextAlignment arabic)
    {
        // A caret key stays fixed, so the switches back and forth change nothing here but the
        // language and its look.
        var text = Label<I18NText>("^settings", own);

        Switch(LanguageCode.AR);
        Assert.Equal(arabic, text.alignment);
        Assert.Equal("NotoSansArabic", text.font);

        Switch(LanguageCode.EN);
        Assert.Equal(own, text.alignment);
        Assert.Equal("Own", text.font);
    }

    [Fact]
    public void A_world_label_takes_the_set_alignment_even_when_centred()
    {
        // Differs from interface labels, where a centred alignment stays centred: LowerCenter
        // becomes LowerRight here. The vertical part is kept in both cases.
        var text = Label<I18NTextMesh>("^settings", TextAlignment.LowerCenter);

        Switch(LanguageCode.AR);

        Assert.Equal(TextAlignment.LowerRight, text.alignment);
    }

    [Fact]
    public void A_font_set_sizes_labels_in_whole_numbers_and_dont_overwrite_keeps_the_label_as_authored()
    {
        // Replaces the whole list of font sets, so German gets a size and a line spacing but no
        // font name.
        I18N.instance.langFonts =
        [
            new I18NFonts { lang = LanguageCode.DE, customFontSizeOffset = true, fontSizeOffsetPercent = -15, customLineSpacing = true, lineSpacing = 1.3f },
        ];
        var sized = Label<I18NText>("^settings", size: 33);
        var kept = Label<I18NText>("^settings", size: 33);
        // Set before the switch that would restyle the label. It protects size and spacing but not
        // the text, which is still translated.
        kept.Node.GetComponent<I18NText>()!.dontOverwrite = true;

        Switch(LanguageCode.DE);

        // 33 - 33 * 15 / 100 in whole numbers is 33 - 4.
        Assert.Equal(29f, sized.fontSize);
        Assert.Equal(1.3f, sized.lineSpacing);
        Assert.Equal("Own", sized.font); // the set names no font: the label's own stays
        Assert.Equal(33f, kept.fontSize);
        Assert.Equal(1f, kept.lineSpacing);
        Assert.Equal("Einstellungen", kept.text);
    }

    [Fact]
    public void Layouts_name_the_label_types_with_a_fixed_key_and_parameters()
    {
        // Covers three sources of a key: an explicit "key" that beats the placeholder text, a key
        // with parameters, and the node's own text where no key is given.
        var prefab = LayoutPrefab.Parse("panel", """
            { "name": "panel", "children": [
              { "name": "title", "components": [ { "type": "Text", "text": "placeholder" }, { "type": "I18NText", "key": "settings" } ] },
              { "name": "level", "components": [ { "type": "Text" }, { "type": "I18NTextMesh", "key": "level", "params": [12] } ] },
              { "name": "own", "components": [ { "type": "Text", "text": "settings", "alignment": "MiddleLeft" }, { "type": "I18NText", "dontOverwrite": true } ] }
            ] }
            """);
        var panel = prefab.Instantiate(_scene);

        Assert.Equal("Settings", panel.Find("title")!.GetComponent<Text>()!.text);
        Assert.Equal("Level 12", panel.Find("level")!.GetComponent<Text>()!.text);
        Switch(LanguageCode.AR);
        Assert.Equal("الإعدادات", panel.Find("title")!.GetComponent<Text>()!.text);
        Assert.Equal("المستوى ١٢", panel.Find("level")!.GetComponent<Text>()!.text);
        // Arabic would turn MiddleLeft into MiddleRight; dontOverwrite from the layout prevents
        // that.
        Assert.Equal(TextAlignment.MiddleLeft, panel.Find("own")!.GetComponent<Text>()!.alignment);
    }

    [Theory]
    [InlineData("""{ "type": "I18NText", "kee": "x" }""", "kee")]
    [InlineData("""{ "type": "I18NText", "params": 3 }""", "'params'")]
    [InlineData("""{ "type": "I18NSprite", "sprites": { "XX": "a" } }""", "'XX' is not a language code")]
    public void Layout_mistakes_are_reported_at_parse_time(string component, string message)
    {
        // With two dollar signs, single braces are literal JSON and double braces insert the
        // component. Parse itself must throw, with no instance made, and the message must name the
        // faulty part.
        var e = Assert.Throws<FormatException>(() => LayoutPrefab.Parse("bad", $$"""{ "name": "bad", "components": [ { "type": "Text" }, {{component}} ] }"""));

        Assert.Contains(message, e.Message);
    }
}
