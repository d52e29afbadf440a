/*
 * Turns the argument array into an immutable CommandLine, or throws a CommandLineException at the
 * first problem found. Parse works in two passes: a loop reads each argument into locals and
 * checks its own form, then a series of checks refuses options that do not fit the command or one
 * another. Defaults are filled in only after those checks, which need to know what was really
 * given. AppOptions holds the current result in a static property, starting from an empty command
 * line, so other code can read the settings without being passed them.
 */
using System.Globalization;

namespace QuorelCode.App;

/// <summary>A bad command line; the message is the one-line reason shown to the user.</summary>
public sealed class CommandLineException : Exception
{
    public CommandLineException(string message)
        : base(message)
    {
    }
}

/// <summary>The parsed command line of the App.</summary>
public sealed class CommandLine
{
    /// <summary>
    /// Names, defaults and ranges are repeated here as plain text, so a change to the switch or the
    /// checks in Parse needs a matching change here.
    /// </summary>
    public const string Usage =
        """
        Usage: App [options]
               App play [--mode local|computer|online] [--seats 2|3|4] [--real-dice] [--auto] [options]
               App watersort [--level N] [options]
               App simulate --games N [--seats 2|3|4] [--mode local|computer|online] [--level L] [--seed S] [--json]
                            [--fast [--threads N]]
               App simulate --fast --matrix [--games N] [--threads N] [--seed S] [--json]
               App bench frames [--headless] [--seconds S]
               App bench watersort [--seconds S]
               App bench watersort-levels
               App inspect FILE [--raw]

        Runs the game in a window (540 x 960, resizable).

        Options:
          --headless            run the same loop without a window, on a virtual clock
          --data-dir DIR        keep settings and saves in DIR instead of the user data folder
          --frames N            run N frames, then exit
          --screenshot FILE     after the frames (default 5) save the window as a PNG and exit (needs a window)
          --ui-tree FILE        write what is on screen as JSON (node paths, window rectangles, texts,
                                clickable or not, top panel): with --screenshot once, at that frame;
                                alone, again whenever the screen changes (at most twice a second); F9
                                writes it at once (to ui-tree.json in the data folder without this option)
          --seconds S           how long `bench frames` (default 5) or `bench watersort` (default 10) measures
          inspect FILE          print a profile or saved-game file as JSON
          --raw                 `inspect`: print the file's exact record names (backing fields, full type names)
          play                  open a battle at once: you on seat 0, computer seats elsewhere
          watersort             open the water-sort puzzle at once (at the level reached, or --level N)
          simulate              play N whole battles headless, every seat automatic, and print figures
          bench watersort-levels
                                prove every level of game_levels winnable (five rounds on one thread) and print the times
          --mode M              local, computer (default) or online
          --seats N             2, 3 or 4 seats (default 4)
          --real-dice           enter the values of a real die (local games)
          --auto                `play`: your seat plays automatically too (watch a whole game)
          --games N             how many battles `simulate` plays
          --level L             `simulate`: games already played at the mode (0 default), which picks the seats' personalities;
                                `watersort`: the level to play (1 or more; it becomes the level reached)
          --seed S              make `simulate` repeatable (the same seed prints the same figures)
          --json                `simulate` prints one JSON object
          --fast                `simulate` without views: every throw, walk and wait ends at once (same figures)
          --threads N           `simulate --fast` plays on N threads (default: one per core; same figures)
          --matrix              `simulate --fast`: every pairing of the computer personalities, two seats,
                                N games a pairing (default 9604, a 95% interval of about 1 point)
          -h, --help            show this help

        Exit codes: 0 done, 1 failed (no display, screenshot not saved, file unreadable), 2 bad command line.

        """;

    /// <summary>Frames run before a screenshot when --frames is not given.</summary>
    public const int DefaultScreenshotFrames = 5;

    /// <summary>
    /// Parse records the flag and goes on, so a help request next to a bad option still ends in the
    /// exception.
    /// </summary>
    public bool Help { get; private init; }

    public bool Headless { get; private init; }

    /// <summary>The --data-dir folder as given (null: the default data folder).</summary>
    public string? DataDir { get; private init; }

    /// <summary>
    /// When this is set, Headless is false and Frames has a value, since Parse refuses the one and
    /// fills in the other.
    /// </summary>
    public string? ScreenshotPath { get; private init; }

    /// <summary>The --ui-tree file (null: F9 writes into the data folder).</summary>
    public string? UiTreePath { get; private init; }

    /// <summary>Frames to run before exiting (null: run until the window closes).</summary>
    public int? Frames { get; private init; }

    /// <summary>Seconds the benchmark measures (null: its default).</summary>
    public double? Seconds { get; private init; }

    /// <summary>A sub-command such as "bench frames" or "inspect" (null: the game).</summary>
    public string? Command { get; private init; }

    /// <summary>The file `inspect` prints.</summary>
    public string? InspectPath { get; private init; }

    /// <summary>Game mode of `play` and `simulate`: "local", "computer" or "online".</summary>
    public string Mode { get; private init; } = "computer";

    /// <summary>Seats of `play` and `simulate`.</summary>
    public int Seats { get; private init; } = 4;

    /// <summary>
    /// True only for `play` with --mode local; Parse refuses every other combination.
    /// </summary>
    public bool RealDice { get; private init; }

    /// <summary>`play` with the person's seat under automatic play as well.</summary>
    public bool Auto { get; private init; }

    /// <summary>Battles `simulate` plays.</summary>
    public int? Games { get; private init; }

    /// <summary>
    /// Null when not given, so a caller can tell that from an explicit 0; negative seeds are
    /// allowed.
    /// </summary>
    public int? Seed { get; private init; }

    /// <summary>Finished games of the mode `simulate` starts every battle from (0 when not given).</summary>
    public int Level { get; private init; }

    /// <summary>The level `watersort` opens (null: the level reached).</summary>
    public int? WaterSortLevel { get; private init; }

    public bool Json { get; private init; }

    /// <summary>`inspect` prints the exact record names instead of the plain ones.</summary>
    public bool Raw { get; private init; }

    /// <summary>`simulate` plays through a view layer that completes every throw, walk and wait at once.</summary>
    public bool Fast { get; private init; }

    /// <summary>`simulate --fast` plays every pairing of the computer personalities and prints a win-rate table.</summary>
    public bool Matrix { get; private init; }

    /// <summary>Threads `simulate --fast` plays on (null: one per core).</summary>
    public int? Threads { get; private init; }

    /// <summary>Parses the arguments; throws <see cref="CommandLineException"/> with a one-line reason.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        // Options that take a value start as null so that the later checks can tell "not given"
        // from a default typed out: `bench frames --seats 4` is refused although 4 is the default.
        // A repeated option overwrites the earlier value, so the last one wins.
        bool help = false, headless = false, realDice = false, json = false, auto = false, raw = false, fast = false, matrix = false;
        string? dataDir = null, screenshot = null, uiTree = null, command = null, inspectPath = null, mode = null;
        int? frames = null, seats = null, games = null, seed = null, level = null, threads = null;
        double? seconds = null;
        // The body also moves i forward when an argument uses up the one after it, so that word is
        // not read again as an option.
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inline = null;
            // Splits `--name=value` at the first '=', so `--data-dir=a=b` yields the value "a=b".
            // The position must be above 2 to leave a name after the dashes; `--=x` stays whole
            // and ends as an unknown option.
            if (arg.StartsWith("--", StringComparison.Ordinal) && arg.IndexOf('=') is var eq and > 2)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }

            switch (arg)
            {
                case "-h" or "--help":
                    help = true;
                    break;
                case "--headless":
                    headless = true;
                    break;
                case "--data-dir":
                    dataDir = Value(args, ref i, arg, inline, "a folder");
                    break;
                case "--screenshot":
                    screenshot = Value(args, ref i, arg, inline, "a file name");
                    break;
                case "--ui-tree":
                    uiTree = Value(args, ref i, arg, inline, "a file name");
                    break;
                case "--frames":
                    var text = Value(args, ref i, arg, inline, "a number of frames");
                    // NumberStyles.None takes digits alone, so "-5", "+5" and " 5" fail, as does a
                    // number too large for int; all get the same message.
                    if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
                    {
                        throw new CommandLineException($"--frames needs a positive whole number, not '{text}'");
                    }

                    frames = n;
                    break;
                case "--seconds":
                    var secondsText = Value(args, ref i, arg, inline, "a number of seconds");
                    // The style allows a decimal point but no sign or exponent: "2.5" passes and
                    // "1e3" fails. The invariant culture keeps '.' as the separator whatever the
                    // system's language.
                    if (!double.TryParse(secondsText, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var sec) || sec <= 0 || sec > 3600)
                    {
                        throw new CommandLineException($"--seconds needs a number of seconds between 0 and 3600, not '{secondsText}'");
                    }

                    seconds = sec;
                    break;
                // The guard lets just one command through: once one is set, a second command word
                // falls to the default branch as an unexpected argument. The benchmark name must
                // follow directly, so `bench --headless frames` is refused.
                case "bench" when command == null:
                    if (i + 1 >= args.Count || args[i + 1] is not ("frames" or "watersort" or "watersort-levels"))
                    {
                        throw new CommandLineException("bench needs a benchmark name: bench frames, bench watersort or bench watersort-levels");
                    }

                    // Both words are joined into one command, and the checks below compare against
                    // this exact text.
                    command = "bench " + args[i + 1];
                    i++;
                    break;
                // Options may stand before the command as well as after it, except those whose
                // case is guarded by `simulate`.
                case "play" or "simulate" or "watersort" when command == null:
                    command = arg;
                    break;
                case "--mode":
                    mode = Value(args, ref i, arg, inline, "local, computer or online");
                    if (mode is not ("local" or "computer" or "online"))
                    {
                        throw new CommandLineException($"--mode needs local, computer or online, not '{mode}'");
                    }

                    break;
                case "--seats":
                    var seatsText = Value(args, ref i, arg, inline, "2, 3 or 4");
                    if (seatsText is not ("2" or "3" or "4"))
                    {
                        throw new CommandLineException($"--seats needs 2, 3 or 4, not '{seatsText}'");
                    }

                    // The pattern above has left a single digit, so subtracting '0' gives 2, 3 or
                    // 4 without parsing.
                    seats = seatsText[0] - '0';
                    break;
                case "--real-dice":
                    realDice = true;
                    break;
                case "--json":
                    json = true;
                    break;
                case "--auto":
                    auto = true;
                    break;
                // Options of simulate only: before or without it they are unknown.
                case "--fast" when command == "simulate":
                    fast = true;
                    break;
                case "--matrix" when command == "simulate":
                    matrix = true;
                    break;
                case "--threads" when command == "simulate":
                    var threadsText = Value(args, ref i, arg, inline, "a number of threads");
                    // The upper bound is checked after parsing, while a value beyond int already
                    // fails in TryParse; both give the same message.
                    if (!int.TryParse(threadsText, NumberStyles.None, CultureInfo.InvariantCulture, out var t) || t <= 0 || t > 1024)
                    {
                        throw new CommandLineException($"--threads needs a whole number from 1 to 1024, not '{threadsText}'");
                    }

                    threads = t;
                    break;
                case "--games":
                    var gamesText = Value(args, ref i, arg, inline, "a number of games");
                    // Zero is refused too, so a Games value that is not null lies between 1 and
                    // 10,000,000.
                    if (!int.TryParse(gamesText, NumberStyles.None, CultureInfo.InvariantCulture, out var g) || g <= 0 || g > 10_000_000)
                    {
                        throw new CommandLineException($"--games needs a whole number from 1 to 10000000, not '{gamesText}'");
                    }

                    games = g;
                    break;
                case "--level":
                    var levelText = Value(args, ref i, arg, inline, "a whole number");
                    // Only the form is checked here, because the allowed range depends on the
                    // command, which may come later: `--level 5 watersort` is valid.
                    if (!int.TryParse(levelText, NumberStyles.None, CultureInfo.InvariantCulture, out var lv))
                    {
                        throw new CommandLineException($"--level needs a whole number, not '{levelText}'");
                    }

                    level = lv;
                    break;
                case "--seed":
                    var seedText = Value(args, ref i, arg, inline, "a whole number");
                    // Unlike the other numbers a seed may carry a sign, so "-7" is accepted.
                    if (!int.TryParse(seedText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var sd))
                    {
                        throw new CommandLineException($"--seed needs a whole number, not '{seedText}'");
                    }

                    seed = sd;
                    break;
                case "--raw":
                    raw = true;
                    break;
                case "inspect" when command == null:
                    // The file has to be the very next argument; one that starts with "--" is
                    // taken for an option, and the file counts as missing.
                    if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        throw new CommandLineException("inspect needs a file: inspect FILE");
                    }

                    command = "inspect";
                    inspectPath = args[++i];
                    break;
                default:
                    // Only the wording differs: a leading dash makes it an unknown option,
                    // anything else a stray word, such as `simulate` after `play`.
                    throw new CommandLineException(arg.StartsWith('-') ? $"unknown option '{arg}'" : $"unexpected argument '{arg}'");
            }
        }

        // From here on the checks look at combinations. They wait for the end of the loop because
        // options and command can come in nearly any order, and the first one that fails decides
        // the message.
        if (screenshot != null && headless)
        {
            throw new CommandLineException("--screenshot needs a window; leave out --headless");
        }

        bool battle = command is "play" or "simulate";
        // With real dice, `simulate` gets past this check and is stopped further down with a
        // message of its own.
        if (!battle && (mode != null || seats != null || realDice))
        {
            throw new CommandLineException("--mode, --seats and --real-dice go with play or simulate");
        }

        if (auto && command != "play")
        {
            throw new CommandLineException("--auto goes with play");
        }

        // A Games value, a seed or JSON output can therefore reach the caller only with
        // `simulate`.
        if (command != "simulate" && (games != null || seed != null || json))
        {
            throw new CommandLineException("--games, --seed and --json go with simulate");
        }

        if (level != null && command is not ("simulate" or "watersort"))
        {
            throw new CommandLineException("--level goes with simulate or watersort");
        }

        // A missing level is null, and null > 1000 is false, so leaving the option out passes.
        if (command == "simulate" && level > 1000)
        {
            throw new CommandLineException($"--level needs a whole number from 0 to 1000 with simulate, not '{level}'");
        }

        // The `or` belongs to the pattern, so the command test covers both bounds. Null matches
        // neither, which keeps "the level reached" possible; the lower bound catches 0, as signs
        // were refused during parsing.
        if (command == "watersort" && level is < 1 or > 1_000_000)
        {
            throw new CommandLineException($"--level needs a level from 1 to 1000000 with watersort, not '{level}'");
        }

        if (raw && command != "inspect")
        {
            throw new CommandLineException("--raw goes with inspect");
        }

        // Here too the `or` chain is one pattern on command, so nothing is refused unless
        // --ui-tree was given. With no command, the game itself, the pattern does not match and
        // the option passes.
        if (uiTree != null && command is "simulate" or "inspect" or "bench frames" or "bench watersort" or "bench watersort-levels")
        {
            throw new CommandLineException($"--ui-tree goes with the game, play or watersort, not {command}");
        }

        // The other two benchmarks are measured for a time, whereas this one has a fixed amount of
        // work.
        if (command == "bench watersort-levels" && seconds != null)
        {
            throw new CommandLineException("--seconds goes with bench frames or bench watersort");
        }

        // No test for the command is needed: these three flags are read only once `simulate` has
        // been seen.
        if ((threads != null || matrix) && !fast)
        {
            throw new CommandLineException("--threads and --matrix need --fast (the battles with views play on one thread)");
        }

        // Tests whether the options were given, not their values, so even `--mode computer --seats
        // 2` is refused.
        if (matrix && (mode != null || seats != null || level != null))
        {
            throw new CommandLineException("--matrix plays two-seat computer games of its own: leave out --mode, --seats and --level");
        }

        // A matrix run may go without --games; Games then stays null and the caller has to supply
        // the number per pairing.
        if (command == "simulate" && games == null && !matrix)
        {
            throw new CommandLineException("simulate needs --games N");
        }

        // Comes before the test for local mode, so `simulate --games 5 --real-dice` is told to
        // drop the option rather than to add --mode local.
        if (command == "simulate" && (screenshot != null || frames != null || realDice))
        {
            throw new CommandLineException("simulate runs headless: leave out --screenshot, --frames and --real-dice");
        }

        // Compares the raw local, so leaving out --mode fails as well: null is not "local", and
        // the default would be "computer".
        if (realDice && mode != "local")
        {
            throw new CommandLineException("--real-dice needs --mode local");
        }

        // An explicit --frames wins; otherwise a screenshot run gets 5 frames and so comes to an
        // end.
        if (screenshot != null && frames == null)
        {
            frames = DefaultScreenshotFrames;
        }

        // Defaults replace the nulls only now. The single --level option is split by command:
        // `simulate` fills Level and leaves WaterSortLevel null, while `watersort` fills
        // WaterSortLevel and leaves Level at 0.
        return new CommandLine
        {
            Help = help,
            Headless = headless,
            DataDir = dataDir,
            ScreenshotPath = screenshot,
            UiTreePath = uiTree,
            Frames = frames,
            Seconds = seconds,
            Command = command,
            InspectPath = inspectPath,
            Mode = mode ?? "computer",
            Seats = seats ?? 4,
            RealDice = realDice,
            Auto = auto,
            Level = command == "simulate" ? level ?? 0 : 0,
            WaterSortLevel = command == "watersort" ? level : null,
            Games = games,
            Seed = seed,
            Json = json,
            Raw = raw,
            Fast = fast,
            Matrix = matrix,
            Threads = threads,
        };
    }

    /// <summary>
    /// Gives the value of option `name`, either the part after '=' or the next argument. In the
    /// second case i moves on to the argument used, which is why it is passed by reference; `what`
    /// only completes the error message.
    /// </summary>
    private static string Value(IReadOnlyList<string> args, ref int i, string name, string? inline, string what)
    {
        // An inline value is taken as it stands, so `--data-dir=--odd` works, but an empty one as
        // in `--data-dir=` counts as missing.
        if (inline != null)
        {
            return inline.Length > 0 ? inline : throw new CommandLineException($"{name} needs {what}");
        }

        // A next argument starting with "--" is read as another option, so `--data-dir --json`
        // reports a missing folder. A single dash is let through, which `--seed -7` relies on.
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            throw new CommandLineException($"{name} needs {what}");
        }

        return args[++i];
    }
}

/// <summary>The command line the App was started with, for the game frame (data folder) and tools.</summary>
public static class AppOptions
{
    /// <summary>
    /// Parsing an empty list passes all the checks, so readers get plain defaults (no command,
    /// computer mode, 4 seats) until code in this assembly assigns the real command line; it must
    /// do so before anything reads the settings.
    /// </summary>
    public static CommandLine Current { get; internal set; } = CommandLine.Parse(Array.Empty<string>());

    /// <summary>The --data-dir folder, or null for the default data folder.</summary>
    public static string? DataDir => Current.DataDir;

    /// <summary>
    /// Read through Current on each call, so it follows a later assignment.
    /// </summary>
    public static bool Headless => Current.Headless;
}
