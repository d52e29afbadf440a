/*
 * Checks how the App reads its command line and its frame rate setting, and how it exits. Parsing
 * is tested directly on CommandLine.Parse; exit codes and console output need a process of their
 * own, started through AppProcess. The headless run calls AppMain.Run inside the test process
 * instead, so that the static state it leaves can be read afterwards. Hooks, log handlers and
 * settings changed here are static too, so each test puts them back.
 */
using QuorelCode.Engine;
using QuorelCode.Game;

namespace QuorelCode.App.Tests;

public class CommandLineTests
{
    [Fact]
    public void Options_are_parsed_with_separate_or_inline_values()
    {
        var cl = CommandLine.Parse(new[] { "--data-dir", "/tmp/d", "--screenshot=shot.png", "--frames", "20" });
        Assert.Equal("/tmp/d", cl.DataDir);
        Assert.Equal("shot.png", cl.ScreenshotPath);
        Assert.Equal(20, cl.Frames);
        Assert.False(cl.Headless);

        // A screenshot without --frames gets a default frame count, while with neither option
        // Frames stays null, which keeps "not given" apart from any number.
        Assert.Equal(CommandLine.DefaultScreenshotFrames, CommandLine.Parse(new[] { "--screenshot", "a.png" }).Frames);
        Assert.Null(CommandLine.Parse(Array.Empty<string>()).Frames);
        // The benchmark's name becomes part of Command, joined by a space.
        Assert.Equal("bench frames", CommandLine.Parse(new[] { "bench", "frames" }).Command);
        Assert.Equal("t.json", CommandLine.Parse(new[] { "play", "--ui-tree", "t.json" }).UiTreePath);
        Assert.Equal("bench watersort-levels", CommandLine.Parse(new[] { "bench", "watersort-levels" }).Command);
        var water = CommandLine.Parse(new[] { "watersort", "--level", "7", "--screenshot", "w.png" });
        // The same --level option fills a different property by command: with watersort it goes to
        // WaterSortLevel, and Level keeps its 0.
        Assert.Equal(("watersort", 7, 0), (water.Command, water.WaterSortLevel, water.Level));
        Assert.Null(CommandLine.Parse(new[] { "watersort" }).WaterSortLevel);
    }

    /// <summary>
    /// The first string of each row is the whole expected message, and the rest are the arguments.
    /// Some rows turn on context: level 0 is refused with watersort, though simulate's range starts
    /// at 0, and "--data-dir --headless" shows that an option is not taken as the missing folder.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--fast'", "--fast")]
    [InlineData("unexpected argument 'fly'", "fly")]
    [InlineData("--mode needs local, computer or online, not 'duel'", "play", "--mode", "duel")]
    [InlineData("--seats needs 2, 3 or 4, not '5'", "play", "--seats", "5")]
    [InlineData("--real-dice needs --mode local", "play", "--real-dice")]
    [InlineData("--mode, --seats and --real-dice go with play or simulate", "--seats", "2")]
    [InlineData("simulate needs --games N", "simulate")]
    [InlineData("--games needs a whole number from 1 to 10000000, not '0'", "simulate", "--games", "0")]
    [InlineData("--seed needs a whole number, not 'x'", "simulate", "--games", "1", "--seed", "x")]
    [InlineData("--games, --seed and --json go with simulate", "play", "--json")]
    [InlineData("--level goes with simulate or watersort", "play", "--level", "3")]
    [InlineData("--level needs a level from 1 to 1000000 with watersort, not '0'", "watersort", "--level", "0")]
    [InlineData("--level needs a whole number from 0 to 1000 with simulate, not '1001'", "simulate", "--games", "1", "--level", "1001")]
    [InlineData("simulate runs headless: leave out --screenshot, --frames and --real-dice", "simulate", "--games", "1", "--frames", "3")]
    [InlineData("--data-dir needs a folder", "--data-dir")]
    [InlineData("--data-dir needs a folder", "--data-dir", "--headless")]
    [InlineData("--frames needs a positive whole number, not 'ten'", "--frames", "ten")]
    [InlineData("--frames needs a positive whole number, not '0'", "--frames", "0")]
    [InlineData("--screenshot needs a window; leave out --headless", "--headless", "--screenshot", "a.png")]
    [InlineData("bench needs a benchmark name: bench frames, bench watersort or bench watersort-levels", "bench")]
    [InlineData("--ui-tree needs a file name", "--ui-tree")]
    [InlineData("--ui-tree goes with the game, play or watersort, not simulate", "simulate", "--games", "1", "--ui-tree", "t.json")]
    [InlineData("--ui-tree goes with the game, play or watersort, not bench watersort", "bench", "watersort", "--ui-tree", "t.json")]
    [InlineData("--seconds needs a number of seconds between 0 and 3600, not 'x'", "bench", "frames", "--seconds", "x")]
    [InlineData("--seconds goes with bench frames or bench watersort", "bench", "watersort-levels", "--seconds", "3")]
    public void Bad_command_lines_give_a_one_line_reason(string reason, params string[] args)
    {
        // Throws accepts this exact exception type only, so some other error raised while parsing
        // fails the row.
        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(args));
        Assert.Equal(reason, e.Message);
    }

    [Fact]
    public void Help_bad_options_and_a_missing_display_exit_with_their_codes()
    {
        // Three exit codes are told apart below: 0 for success, 2 for a bad command line and 1
        // when there is no display.
        var help = AppProcess.Run(new[] { "--help" });
        Assert.Equal(0, help.ExitCode);
        Assert.StartsWith("Usage: App", help.Stdout);
        Assert.Contains("--screenshot FILE", help.Stdout);

        var bad = AppProcess.Run(new[] { "--frames", "-3" });
        Assert.Equal(2, bad.ExitCode);
        // Comparing the whole list also proves that nothing else reaches stderr. The parser's
        // reason stands between the program's name and the hint at --help.
        Assert.Equal(new[] { "App: --frames needs a positive whole number, not '-3' (see --help)" }, AppProcess.Lines(bad.Stderr));

        var bench = AppProcess.Run(new[] { "bench", "frames", "--headless", "--seconds", "0.5" });
        // Written as a condition so that a failure shows the process's stderr and not just two
        // numbers.
        Assert.True(bench.ExitCode == 0, bench.Stderr);
        Assert.Contains(AppProcess.Lines(bench.Stdout), l => l.StartsWith("cpu ms/frame: median ", StringComparison.Ordinal));

        // Without a display raylib would crash inside InitWindow: the App must stop before it.
        var noDisplay = AppProcess.Run(Array.Empty<string>(), env =>
        {
            // Both variables have to go, since either one can name a display, X11 or Wayland.
            env.Remove("DISPLAY");
            env.Remove("WAYLAND_DISPLAY");
        });
        Assert.Equal(1, noDisplay.ExitCode);
        Assert.Equal(new[] { "App: " + DisplayUnavailableException.DefaultMessage }, AppProcess.Lines(noDisplay.Stderr));

        var deadDisplay = AppProcess.Run(Array.Empty<string>(), env => env["DISPLAY"] = ":9731");
        Assert.Equal(1, deadDisplay.ExitCode);
        // Exactly one line is allowed, but only its beginning is compared, so the text after the
        // display's name may vary.
        Assert.StartsWith("App: no display: cannot connect to DISPLAY=:9731", Assert.Single(AppProcess.Lines(deadDisplay.Stderr)));
    }

    [Fact]
    public void Headless_runs_the_loop_for_the_given_frames_and_exposes_the_data_folder()
    {
        // The folder is not created here. The run has to do it, or the Delete at the end would
        // throw.
        var dir = Path.Combine(Path.GetTempPath(), "app-tests-" + Guid.NewGuid().ToString("N"));
        var built = 0;
        var previous = AppMain.BuildInitialScene;
        // Replaces the static scene hook with one that counts its calls and still registers the
        // real scenes. The finally block restores it even when the run throws.
        AppMain.BuildInitialScene = host =>
        {
            built++;
            return GameScenes.Register(host.Scenes);
        };
        try
        {
            Assert.Equal(0, AppMain.Run(new[] { "--headless", "--frames", "3", "--data-dir", dir }));
        }
        finally
        {
            AppMain.BuildInitialScene = previous;
        }

        try
        {
            Assert.Equal(1, built);
            // The frame counter must equal the number asked for, so one frame too many or too few
            // fails.
            Assert.Equal(3, Time.FrameCount);
            Assert.Equal(dir, AppOptions.DataDir);
            Assert.Equal(Path.GetFullPath(dir), Path.GetFullPath(Application.persistentDataPath));
            Assert.True(AppOptions.Headless);
            // The run must leave no current engine behind.
            Assert.False(EngineHost.HasCurrent);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}

/// <summary>
/// xUnit creates a new instance for every row, so the constructor and Dispose give each case an
/// empty folder of its own.
/// </summary>
public class FrameRateSettingTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "app-fps-" + Guid.NewGuid().ToString("N"));

    public FrameRateSettingTests()
    {
        Directory.CreateDirectory(_dir);
        Application.SetDataPath(_dir);
    }

    public void Dispose()
    {
        // Clears the stored value so that it cannot reach a later test, such as the row that
        // expects no setting at all.
        PlayerPrefs.DeleteAll();
        Directory.Delete(_dir, recursive: true);
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// A missing setting gives 60 without a warning. The values 30, 240 and also 0 are passed on as
    /// they are; 5, 1000 and -1 fall back to 60 and are reported.
    /// </summary>
    [Theory]
    [InlineData(null, 60, false)]
    [InlineData(30, 30, false)]
    [InlineData(0, 0, false)]
    [InlineData(240, 240, false)]
    [InlineData(5, 60, true)]
    [InlineData(1000, 60, true)]
    [InlineData(-1, 60, true)]
    public void The_window_frame_rate_comes_from_the_setting_and_a_value_out_of_range_is_named(int? setting, int expected, bool warned)
    {
        // Null leaves the key unset, which is a different case from storing 0.
        if (setting is { } value)
        {
            PlayerPrefs.SetInt(AppMain.FrameRateKey, value);
        }

        var lines = new List<string>();
        var console = Debug.WriteToConsole;
        Debug.WriteToConsole = false;
        // Collects the log lines in a list while the console is switched off. The later -= works
        // because two delegates made from the same list and method are equal.
        Debug.InfoLogged += lines.Add;
        try
        {
            Assert.Equal(expected, AppMain.FrameRateSetting());
        }
        finally
        {
            Debug.InfoLogged -= lines.Add;
            Debug.WriteToConsole = console;
        }

        // Checks both ways: the warning must name the key and the refused value, and it must be
        // absent when the value was accepted.
        Assert.Equal(warned, lines.Any(l => l.StartsWith($"setting {AppMain.FrameRateKey}: {setting} is not", StringComparison.Ordinal)));
    }
}
