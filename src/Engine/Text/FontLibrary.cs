/*
 * Collects the font faces that text is drawn with and decides which face draws a given character
 * or answers to a given name. The constructor fills paired regular and bold lists from the fonts
 * folder, or puts the system default face in them when nothing loads. TextShaper then asks Named
 * for a style's own font, Find for each character that font lacks, and Primary for a fallback and
 * for the metrics of empty lines. System lookups are remembered in dictionaries, including those
 * that found nothing. Nothing here takes a lock: SkiaTextRasterizer makes its layout and dispose
 * calls under its own gate. The library owns its faces, so layouts that refer to them must not be
 * drawn after Dispose.
 */
using SkiaSharp;

namespace QuorelCode.Engine;

/// <summary>
/// The fonts text is drawn with, and which one draws each character: the fonts committed under
/// assets/fonts first (the main Latin font, then the script fonts), then whatever the system offers
/// through fontconfig, and last the committed CJK subset, so Japanese and Korean still draw on a
/// machine without CJK fonts.
/// </summary>
internal sealed class FontLibrary : IDisposable
{
    private const string PrimaryName = "NotoSans";

    /// <summary>
    /// Regular and bold lists are filled in pairs, so an index means the same family in both, and a
    /// bold list is empty only when its regular partner is.
    /// </summary>
    private readonly List<FontFace> _regular = new();
    private readonly List<FontFace> _bold = new();
    /// <summary>
    /// Faces whose file name contains "Subset"; Find tries them only after the system fonts.
    /// </summary>
    private readonly List<FontFace> _lastRegular = new();
    private readonly List<FontFace> _lastBold = new();
    /// <summary>
    /// A null value records that the system had no usable face, so the font manager is not asked
    /// again for the same character, weight and language.
    /// </summary>
    private readonly Dictionary<(int Cp, bool Bold, string? Lang), FontFace?> _systemByChar = new();
    /// <summary>
    /// Owns the system faces by identity, so many characters resolved to one font share a single
    /// FontFace. The other two dictionaries only refer to faces held elsewhere.
    /// </summary>
    private readonly Dictionary<string, FontFace> _systemFaces = new(StringComparer.Ordinal);
    private readonly Dictionary<(string Name, bool Bold), FontFace?> _named = new();
    private readonly bool _useSystemFonts;

    public FontLibrary(string? fontsFolder, bool useSystemFonts)
    {
        _useSystemFonts = useSystemFonts;
        FontsFolder = fontsFolder;
        if (fontsFolder != null && Directory.Exists(fontsFolder))
        {
            LoadFolder(fontsFolder);
        }

        // Primary indexes into a list without a further check, so at least one regular and one
        // bold face must exist once the constructor returns.
        if (_regular.Count == 0 && _lastRegular.Count == 0)
        {
            Debug.LogError($"no fonts found in '{fontsFolder ?? "(no assets/fonts folder)"}'; using the system default font");
            var face = FontFace.FromTypeface(SKTypeface.Default) ?? throw new InvalidOperationException("no font available at all");
            _regular.Add(face);
            _bold.Add(FontFace.FromTypeface(SKTypeface.Default, fakeBold: true)!);
        }
    }

    public string? FontsFolder { get; }

    /// <summary>Faces in the order they are tried (without the system and the last-resort fonts).</summary>
    public IReadOnlyList<FontFace> Committed(bool bold) => bold ? _bold : _regular;

    public FontFace Primary(bool bold)
    {
        var list = Committed(bold);
        // The last-resort list is used when the folder held only subset fonts; the constructor has
        // made sure that one of the two is filled.
        return list.Count > 0 ? list[0] : (bold ? _lastBold : _lastRegular)[0];
    }

    /// <summary>The first assets/fonts folder found walking up from the program folder or the working directory.</summary>
    public static string? FindFontsFolder()
    {
        // The whole chain of parents above the program folder is searched before the working
        // directory is looked at.
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "assets", "fonts");
                if (Directory.Exists(candidate))
                {
                    return candidate;
                }
            }
        }

        return null;
    }

    /// <summary>A font chosen by name (file name without extension or family name), or null when none matches.</summary>
    public FontFace? Named(string name, bool bold)
    {
        // A stored null also counts as a hit, so a missing font is logged once per name and
        // weight, not at each layout.
        if (_named.TryGetValue((name, bold), out var face))
        {
            return face;
        }

        foreach (var f in Committed(bold).Concat(bold ? _lastBold : _lastRegular))
        {
            // The third test lets a plain family stem match a file with a style suffix: "NotoSans"
            // finds "NotoSans-Regular", and "NotoSans-Bold" in the bold list.
            if (string.Equals(f.Name, name, StringComparison.OrdinalIgnoreCase) ||
                string.Equals(f.Typeface.FamilyName, name, StringComparison.OrdinalIgnoreCase) ||
                string.Equals(BaseName(f.Name), name, StringComparison.OrdinalIgnoreCase))
            {
                face = f;
                break;
            }
        }

        if (face == null && _useSystemFonts)
        {
            var tf = SKFontManager.Default.MatchFamily(name, bold ? SKFontStyle.Bold : SKFontStyle.Normal);
            // The font manager may answer with a substitute family, so the result counts only when
            // its family name is the one asked for.
            if (tf != null && string.Equals(tf.FamilyName, name, StringComparison.OrdinalIgnoreCase))
            {
                face = SystemFace(tf, bold);
            }
        }

        if (face == null)
        {
            Debug.LogError($"font '{name}' not found; using the default fonts");
        }

        _named[(name, bold)] = face;
        return face;
    }

    /// <summary>The face that draws a code point: committed fonts, then the system, then the last-resort fonts.</summary>
    public FontFace? Find(int codepoint, bool bold, string? language)
    {
        foreach (var f in Committed(bold))
        {
            if (f.Covers(codepoint))
            {
                return f;
            }
        }

        if (_useSystemFonts)
        {
            // The language takes part because Japanese and Korean text can need different faces
            // for the same ideograph.
            var sys = SystemFor(codepoint, bold, language);
            if (sys != null)
            {
                return sys;
            }
        }

        foreach (var f in bold ? _lastBold : _lastRegular)
        {
            if (f.Covers(codepoint))
            {
                return f;
            }
        }

        return null;
    }

    private FontFace? SystemFor(int codepoint, bool bold, string? language)
    {
        var key = (codepoint, bold, language);
        if (_systemByChar.TryGetValue(key, out var face))
        {
            return face;
        }

        var langs = language != null ? new[] { language } : Array.Empty<string>();
        var tf = SKFontManager.Default.MatchCharacter(null, bold ? SKFontStyle.Bold : SKFontStyle.Normal, langs, codepoint);
        face = tf != null ? SystemFace(tf, bold) : null;
        // The match is only a suggestion; a face that lacks the character is dropped here so that
        // Find can go on to the last-resort fonts.
        if (face != null && !face.Covers(codepoint))
        {
            face = null;
        }

        _systemByChar[key] = face;
        return face;
    }

    /// <summary>
    /// Takes over the typeface: it is either wrapped in a new face or disposed because an equal one
    /// is already held, so the caller must not use it afterwards.
    /// </summary>
    private FontFace? SystemFace(SKTypeface tf, bool bold)
    {
        // Bold is imitated only when the system returned a lighter cut: a weight of 400 for a bold
        // request is emboldened, a weight of 700 is drawn as it is.
        var fake = bold && tf.FontWeight < 600;
        var id = $"{tf.FamilyName}|{tf.FontWeight}|{tf.FontSlant}|{fake}";
        if (_systemFaces.TryGetValue(id, out var face))
        {
            tf.Dispose();
            return face;
        }

        face = FontFace.FromTypeface(tf, fake);
        if (face != null)
        {
            _systemFaces[id] = face;
        }

        return face;
    }

    private void LoadFolder(string folder)
    {
        // Directory order is not guaranteed, so files are sorted by ordinal name to keep the order
        // in which faces are tried the same on each machine.
        var files = Directory.GetFiles(folder)
            .Where(f => f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
            .OrderBy(f => Path.GetFileName(f), StringComparer.Ordinal)
            .ToList();
        var stems = files.ToDictionary(f => Path.GetFileNameWithoutExtension(f), StringComparer.OrdinalIgnoreCase);

        // Families by base name ("NotoSansArabic"); the main Latin font leads, the CJK subset trails.
        var families = stems.Keys.Where(s => !s.EndsWith("-Bold", StringComparison.OrdinalIgnoreCase))
            .OrderBy(s => BaseName(s) == PrimaryName ? 0 : 1)
            .ThenBy(s => s, StringComparer.Ordinal);
        foreach (var stem in families)
        {
            var regular = FontFace.FromFile(stems[stem]);
            if (regular == null)
            {
                Debug.LogError($"cannot read font {stems[stem]}");
                // Skipping the family before anything is added keeps the regular and bold lists in
                // step.
                continue;
            }

            // The style suffix is replaced, not extended: "NotoSansArabic-Regular" looks for
            // "NotoSansArabic-Bold". When that file is missing or unreadable, the regular file is
            // loaded a second time with imitated bold.
            var boldStem = BaseName(stem) + "-Bold";
            var bold = stems.TryGetValue(boldStem, out var boldPath) ? FontFace.FromFile(boldPath) : null;
            bold ??= FontFace.FromFile(stems[stem], fakeBold: true)!;
            var lastResort = stem.Contains("Subset", StringComparison.OrdinalIgnoreCase);
            (lastResort ? _lastRegular : _regular).Add(regular);
            (lastResort ? _lastBold : _bold).Add(bold);
        }
    }

    private static string BaseName(string stem)
    {
        var dash = stem.LastIndexOf('-');
        // A dash in first position is not treated as a suffix separator, so the result is not cut
        // down to an empty name.
        return dash > 0 ? stem[..dash] : stem;
    }

    public void Dispose()
    {
        // Distinct compares the collected faces so that none is disposed twice. The per-character
        // and per-name dictionaries are left out because they only point at these same faces.
        foreach (var f in _regular.Concat(_bold).Concat(_lastRegular).Concat(_lastBold).Concat(_systemFaces.Values).Distinct())
        {
            f.Dispose();
        }
    }
}
