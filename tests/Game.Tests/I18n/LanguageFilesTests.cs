/*
 * Compares the real language files with three sources of keys: keys.txt, string literals in game
 * code and label components in layouts. FindAssets locates the folder once, the collector methods
 * turn each source into keys with the place they were found, and Read parses one language's file.
 * The tests check both directions, so a key that is used but unlisted fails, and so does a text
 * whose key is not listed. Further tests check parameters, translation and font coverage. Most run
 * once per language code.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using QuorelCode.Engine;

namespace QuorelCode.Game.Tests.I18n;

/// <summary>Checks the shipped language files against every key the game asks for.</summary>
public sealed partial class LanguageFilesTests
{
    /// <summary>Texts that are the same word in that language as in English (all else must be translated).</summary>
    private static readonly HashSet<(string Lang, string Key)> SameAsEnglish =
    [
        ("DE", "computer"), ("DE", "computerGame"), ("DE", "textSpeed_1"), ("DE", "ok"), ("DE", "online"), ("DE", "history_tip1"),
        ("ES", "textSpeed_1"), ("ES", "no"),
        ("FR", "ok"), ("FR", "notificationon"),
        ("IDN", "level"), ("IDN", "level_word"),
        ("JP", "ok"),
        ("PL", "ok"),

        // Nations whose names are written alike.
        ("IDN", "nation_IN"), ("IDN", "nation_PK"), ("IDN", "nation_BD"), ("IDN", "nation_TN"), ("IDN", "nation_ID"), ("IDN", "nation_MY"),
        ("IDN", "nation_AR"), ("IDN", "nation_NG"),
        ("PL", "nation_PK"), ("PL", "nation_NG"),
        ("DE", "nation_PK"), ("DE", "nation_MY"), ("DE", "nation_JP"), ("DE", "nation_NG"),
        ("FR", "nation_PK"), ("FR", "nation_BD"), ("FR", "nation_FR"), ("FR", "nation_CA"), ("FR", "nation_NG"),
        ("ES", "nation_IN"), ("ES", "nation_ID"), ("ES", "nation_AR"), ("ES", "nation_NG"),
    ];

    /// <summary>
    /// Found while the class is initialised, so a missing folder fails the tests here with a type
    /// initialisation error.
    /// </summary>
    private static readonly string AssetsRoot = FindAssets();

    private static string RepoRoot => Path.GetDirectoryName(AssetsRoot)!;

    private static string LangFolder => Path.Combine(AssetsRoot, I18N.LanguageLabel);

    /// <summary>
    /// Built from the enum, so a new language code brings its own test cases and needs a complete
    /// file at once.
    /// </summary>
    public static TheoryData<LanguageCode> Languages => new(Enum.GetValues<LanguageCode>());

    /// <summary>
    /// One group for each alternative, of which one is filled per match. It sees plain string
    /// literals; a key passed as a variable or an interpolated string is not found, so such keys
    /// must be covered by keys.txt.
    /// </summary>
    [GeneratedRegex(@"getValue\(\s*""([^""]+)""|\.key\s*=\s*""([^""]+)""")]
    private static partial Regex KeyInCode();

    [GeneratedRegex(@"\{(\d+)\}")]
    private static partial Regex Placeholder();

    private static string FindAssets()
    {
        // Climbs from the test binaries towards the drive root. A folder named assets counts when
        // it holds the language folder, so other folders of that name on the way are passed over.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(Path.Combine(candidate, I18N.LanguageLabel)))
            {
                return candidate;
            }
        }

        throw new InvalidOperationException("no assets/lang folder above the test binaries");
    }

    /// <summary>Key to parameter count, from keys.txt.</summary>
    private static Dictionary<string, int> ListedKeys()
    {
        var keys = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var raw in File.ReadAllLines(Path.Combine(LangFolder, "keys.txt")))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }

            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // The count is optional: "history 2" gives 2 and "ok" gives 0. A second word that
            // isn't a number makes int.Parse throw.
            Assert.True(keys.TryAdd(parts[0], parts.Length > 1 ? int.Parse(parts[1]) : 0), $"keys.txt lists '{parts[0]}' twice");
        }

        return keys;
    }

    /// <summary>Keys named in game code: getValue("..."), label.key = "...".</summary>
    private static IEnumerable<(string Key, string Where)> KeysInCode()
    {
        foreach (var file in Directory.EnumerateFiles(Path.Combine(RepoRoot, "src", "Game"), "*.cs", SearchOption.AllDirectories))
        {
            foreach (Match m in KeyInCode().Matches(File.ReadAllText(file)))
            {
                // Group 0 is the whole match, so it is skipped; the first filled group after it is
                // the key.
                var key = m.Groups.Cast<Group>().Skip(1).First(g => g.Success).Value;
                // The caret marks a fixed key in code and layouts, and a lookup falls back to the
                // bare key, so the checks compare bare keys.
                yield return (key.TrimStart('^'), Path.GetRelativePath(RepoRoot, file));
            }
        }
    }

    /// <summary>Keys of the label components in layouts: their "key", or else the text of the node's Text.</summary>
    private static IEnumerable<(string Key, string Where)> KeysInLayouts()
    {
        foreach (var file in Directory.EnumerateFiles(AssetsRoot, "*" + AssetDatabase.LayoutSuffix, SearchOption.AllDirectories))
        {
            // Lets layouts contain comments and trailing commas, which the default options would
            // reject.
            using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            // Walk is recursive and fills a list, which keeps it out of the iterator. The list
            // holds plain strings, so nothing in it depends on the document after disposal.
            var found = new List<(string, string)>();
            Walk(doc.RootElement, Path.GetRelativePath(RepoRoot, file), found);
            foreach (var k in found)
            {
                yield return k;
            }
        }
    }

    /// <summary>
    /// Visits a node and then its children, depth first. Both properties are optional, but a
    /// component without "type" makes GetProperty throw.
    /// </summary>
    private static void Walk(JsonElement node, string file, List<(string, string)> found)
    {
        if (node.TryGetProperty("components", out var comps))
        {
            var list = comps.EnumerateArray().ToList();
            // The first Text component that has a "text" gives the key for labels without one of
            // their own.
            string? shown = list.Where(c => c.GetProperty("type").GetString() == "Text" && c.TryGetProperty("text", out _))
                .Select(c => c.GetProperty("text").GetString()).FirstOrDefault();
            foreach (var c in list.Where(c => c.GetProperty("type").GetString() is "I18NText" or "I18NTextMesh"))
            {
                // A "key" that is present wins even when it is empty; the shown text is used just
                // when the property is absent.
                var key = c.TryGetProperty("key", out var k) ? k.GetString() : shown;
                // A label with no key in the layout is expected to get one from code, so it is not
                // an error.
                if (!string.IsNullOrEmpty(key))
                {
                    found.Add((key.TrimStart('^'), file));
                }
            }
        }

        if (node.TryGetProperty("children", out var children))
        {
            foreach (var child in children.EnumerateArray())
            {
                Walk(child, file, found);
            }
        }
    }

    private static Dictionary<string, string> Read(LanguageCode code, List<string>? problems = null) =>
        LanguageFile.Parse(File.ReadAllText(Path.Combine(LangFolder, $"string_{code}.txt")), problems);

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_language_has_every_key_that_the_list_code_or_layouts_ask_for(LanguageCode code)
    {
        var texts = Read(code);
        // Each key carries the place that asks for it, so a failure message tells where to look.
        var wanted = ListedKeys().Keys.Select(k => (Key: k, Where: "assets/lang/keys.txt")).Concat(KeysInCode()).Concat(KeysInLayouts());

        // A key with a blank value counts as missing, because the parser accepts lines such as
        // "empty:" and the player would see nothing.
        var missing = wanted.Where(w => !texts.TryGetValue(w.Key, out var v) || v.Trim().Length == 0)
            .Select(w => $"{w.Key} (asked for in {w.Where})").Distinct().ToList();

        Assert.True(missing.Count == 0, $"string_{code} lacks: {string.Join(", ", missing)}");
    }

    [Fact]
    public void Every_key_that_code_or_layouts_use_is_in_the_key_list()
    {
        var listed = ListedKeys();

        // Keeps keys.txt complete, so the per-language checks based on the list also cover what
        // code and layouts use.
        var unlisted = KeysInCode().Concat(KeysInLayouts()).Where(k => !listed.ContainsKey(k.Key)).Select(k => $"{k.Key} ({k.Where})").Distinct().ToList();

        Assert.True(unlisted.Count == 0, $"add to assets/lang/keys.txt: {string.Join(", ", unlisted)}");
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Files_hold_only_listed_keys_once_each_with_the_listed_parameters(LanguageCode code)
    {
        var listed = ListedKeys();
        // Read separately from the parsed texts so that a carriage return is caught wherever it
        // stands in the file; the parser would keep it as part of a value.
        var raw = File.ReadAllText(Path.Combine(LangFolder, $"string_{code}.txt"));
        var problems = new List<string>();
        var texts = Read(code, problems);

        Assert.Empty(problems);
        Assert.DoesNotContain('\r', raw);
        // With unlisted keys ruled out here, the lookup of the parameter count below cannot fall
        // back to 0 by accident.
        Assert.Empty(texts.Keys.Except(listed.Keys));
        foreach (var (key, value) in texts)
        {
            // A count of 2 expects the placeholders 0 and 1, and a count of 0 expects none.
            var expected = Enumerable.Range(0, listed.GetValueOrDefault(key)).ToList();
            // Order and repetition are free, since word order differs by language: "{1} of {0},
            // {1}" gives 0 and 1 and passes for a count of 2.
            var used = Placeholder().Matches(value).Select(m => int.Parse(m.Groups[1].Value)).Distinct().Order().ToList();
            Assert.True(expected.SequenceEqual(used), $"string_{code} '{key}' uses {{{string.Join("},{", used)}}}, the list says {expected.Count} parameter(s)");
            // Catches a broken placeholder such as "{0", which the pattern above does not match.
            Assert.Equal(value.Count(c => c == '{'), value.Count(c => c == '}'));
            // The parser keeps spaces at the edges, so a stray one would reach the screen.
            Assert.Equal(value.Trim(), value);
        }
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_text_but_the_English_one_is_translated(LanguageCode code)
    {
        if (code == LanguageCode.EN)
        {
            return;
        }

        var english = Read(LanguageCode.EN);
        var texts = Read(code);
        // In these languages a Latin letter suggests a text left in English or translated halfway.
        var nonLatinScript = code is LanguageCode.HI or LanguageCode.AR or LanguageCode.JP or LanguageCode.KO;

        foreach (var (key, value) in texts)
        {
            // The exemption covers both checks below, so the Japanese "ok" may equal the English
            // text and be written in Latin letters.
            var allowed = SameAsEnglish.Contains((code.ToString(), key));
            Assert.True(allowed || value != english[key], $"string_{code} '{key}' is still English: {value}");
            var letters = Placeholder().Replace(value, "");
            Assert.True(!nonLatinScript || allowed || !letters.Any(char.IsAsciiLetter), $"string_{code} '{key}' has Latin letters: {value}");
        }
    }

    [Fact]
    public void The_same_as_English_list_names_only_texts_that_really_are_the_same()
    {
        var english = Read(LanguageCode.EN);

        foreach (var (lang, key) in SameAsEnglish)
        {
            // An entry whose translation has since changed fails here, so the list can't go on
            // excusing texts that no longer need it.
            Assert.Equal(english[key], Read(Enum.Parse<LanguageCode>(lang))[key]);
        }
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_committed_fonts_alone_have_a_glyph_for_every_character_of_every_text(LanguageCode code)
    {
        // Without system fonts, a font installed on the machine cannot hide a character that the
        // committed ones lack.
        using var text = new SkiaTextRasterizer(useSystemFonts: false);
        // Null for a language without a font set of its own; the text is then laid out with a null
        // font name.
        var font = I18NFonts.GameDefaults.FirstOrDefault(f => f.lang == code)?.font;

        foreach (var (key, stored) in Read(code))
        {
            // Shaping turns digits into Eastern Arabic ones, so the glyphs to check are those of
            // the converted text, not of the stored one.
            var value = code == LanguageCode.AR ? ArabicShaper.Shape(stored) : stored;
            // Regular and bold are checked apart, because a character may exist in one weight and
            // be missing in the other.
            foreach (var bold in new[] { false, true })
            {
                var glyphs = text.Layout(value, new TextStyle(font, 30, bold), 0).Runs.SelectMany(r => r.Glyphs);
                // Glyph 0 is the font's "missing character" glyph, so finding it in a run means
                // that no font had the character.
                Assert.True(!glyphs.Contains((ushort)0), $"string_{code} '{key}' ({(bold ? "bold" : "regular")}) has a character without a glyph in assets/fonts (rerun tools/subset-cjk-font.sh)");
            }
        }
    }
}
