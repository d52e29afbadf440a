using QuorelCode.Engine;
using QuorelCode.Game;
using QuorelCode.Game.Battle;
using QuorelCode.Game.BattleView;
using QuorelCode.Game.Data;
using QuorelCode.Game.Home;

namespace QuorelCode.App;

/// <summary>Command line entry: parses the options, opens the window (or runs headless) and runs the loop.</summary>
public static class AppMain
{
    /// <summary>Registers the game's scenes with the host and returns the name of the first one.</summary>
    public static Func<EngineHost, string> BuildInitialScene { get; set; } = host => GameScenes.Register(host.Scenes);

    /// <summary>The game's log in the data folder (with "game.log.1" and "game.log.2" before it).</summary>
    public const string GameLogFileName = "game.log";

    /// <summary>The setting that caps the window's frames a second: 0 for no cap, else 15 to 240.</summary>
    public const string FrameRateKey = "frame_rate";

    /// <summary>The frame rate cap from the settings; a value out of range is named on the console and the default used.</summary>
    public static int FrameRateSetting()
    {
        var rate = PlayerPrefs.GetInt(FrameRateKey, EngineOptions.DefaultFrameRate);
        if (rate is 0 or (>= 15 and <= 240))
        {
            return rate;
        }

        Debug.LogWarning($"setting {FrameRateKey}: {rate} is not 0 (no cap) or 15 to 240 frames a second; using {EngineOptions.DefaultFrameRate}");
        return EngineOptions.DefaultFrameRate;
    }

    public static int Run(string[] args)
    {
        CommandLine options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (CommandLineException e)
        {
            Console.Error.WriteLine($"App: {e.Message} (see --help)");
            return 2;
        }

        if (options.Help)
        {
            Console.Out.Write(CommandLine.Usage);
            return 0;
        }

        AppOptions.Current = options;
        if (options.Command == "inspect")
        {
            return SavedFileDump.Run(options.InspectPath!, Console.Out, Console.Error, options.Raw);
        }

        // Before anything else starts, so nothing but the proof runs while it is timed.
        if (options.Command == "bench watersort-levels")
        {
            return WaterLevelsBenchmark.Run(WaterLevelsBenchmark.ShippedFile(), Console.Out, Console.Error);
        }

        // Loading the fonts overlaps with opening the window; the first frame waits for it.
        var textWarmUp = Task.Run(() => TextSystem.Rasterizer.Measure("Ludo", new TextStyle(null, 24), 0));
        if (options.DataDir != null)
        {
            try
            {
                Application.SetDataPath(Path.GetFullPath(options.DataDir));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                Console.Error.WriteLine($"App: --data-dir {options.DataDir}: {e.Message}");
                return 2;
            }
        }

        if (options.Command == "simulate")
        {
            return BattleSimulator.Run(options, Console.Out, Console.Error);
        }

        int? realDiceBefore = null;
        if (options.Command == "play")
        {
            var mode = options.Mode switch { "local" => GameMode.Local, "online" => GameMode.Online, _ => GameMode.Computer };
            // Through the home screen and its layer switch, so "home" from the battle lands there.
            HomeScene.StartBattle = BattlePlayScene.MakeParam(mode, options.Seats);
            HomeScene.AutoPlay = options.Auto;

            // Real dice is a house rule of local games, read from the settings when the battle starts;
            // the run's choice is put back afterwards.
            realDiceBefore = GameSettings.RealDice;
            GameSettings.RealDice = options.RealDice ? 1 : 0;
        }

        if (options.Command == "watersort")
        {
            LoadingScene.NextScene = QuorelCode.Game.WaterSort.BottleWaterManager.SceneName;
            QuorelCode.Game.WaterSort.BottleWaterManager.StartLevelOverride = options.WaterSortLevel;
        }

        if (options.Command == "bench frames")
        {
            try
            {
                return FrameBenchmark.Run(new EngineOptions { Headless = options.Headless, TargetFrameRate = FrameRateSetting() }, options.Seconds ?? 5, Console.Out, textWarmUp);
            }
            catch (DisplayUnavailableException e)
            {
                return NoDisplay(e, textWarmUp);
            }
        }

        if (options.Command == "bench watersort")
        {
            if (options.Headless)
            {
                Console.Error.WriteLine("App: bench watersort measures the window; leave out --headless");
                return 2;
            }

            // Its own data folder unless one is given: the run plays levels and would move the player's.
            var temp = options.DataDir == null ? Directory.CreateTempSubdirectory("ludo-bench-").FullName : null;
            try
            {
                if (temp != null)
                {
                    Application.SetDataPath(temp);
                }

                // Its log goes with it: the console keeps only the figures.
                using var benchLog = LogFile.Start(Path.Combine(Application.persistentDataPath, GameLogFileName));
                PlayerPrefs.SetString(AdsHelper.AdsModeKey, "off");
                return WaterSortBenchmark.Run(new EngineOptions(), options.Seconds ?? 10, Console.Out, Console.Error, textWarmUp);
            }
            catch (DisplayUnavailableException e)
            {
                Console.Error.WriteLine($"App: {e.Message}");
                return 1;
            }
            finally
            {
                if (temp != null)
                {
                    try
                    {
                        Directory.Delete(temp, recursive: true);
                    }
                    catch (IOException)
                    {
                    }
                }
            }
        }

        // The game's log goes to a file in the data folder; the console keeps what a person must act on.
        using var logFile = LogFile.Start(Path.Combine(Application.persistentDataPath, GameLogFileName));
        EngineHost host;
        try
        {
            host = new EngineHost(new EngineOptions { Headless = options.Headless, TargetFrameRate = FrameRateSetting() });
        }
        catch (DisplayUnavailableException e)
        {
            return NoDisplay(e, textWarmUp);
        }

        using (host)
        {
            Console.CancelKeyPress += (_, e) =>
            {
                e.Cancel = true;
                host.RequestQuit();
            };
            textWarmUp.Wait();

            // F9 always writes the screen's tree; --ui-tree alone keeps its file current for outside scripts.
            using var uiTree = new UiTreeWriter(host, options.UiTreePath, watch: options.ScreenshotPath == null);
            host.Scenes.LoadScene(BuildInitialScene(host));
            if (options.Frames is { } frames)
            {
                host.RunFrames(frames);
            }
            else
            {
                host.Run();
            }

            if (options.ScreenshotPath is { } path)
            {
                if (!host.Backend.SaveScreenshot(path))
                {
                    Console.Error.WriteLine($"App: could not save the screenshot to {path}");
                    return 1;
                }

                Console.Out.WriteLine($"saved {path}");
            }

            if (options.UiTreePath != null)
            {
                // The tree of the last frame: the one the picture shows.
                if (!uiTree.WriteNow())
                {
                    Console.Error.WriteLine($"App: could not save the ui tree to {options.UiTreePath}");
                    return 1;
                }

                Console.Out.WriteLine($"saved {options.UiTreePath}");
            }
        }

        if (realDiceBefore is { } before)
        {
            GameSettings.RealDice = before;
            PlayerPrefs.Save();
        }

        return 0;
    }

    /// <summary>
    /// Says there is no display and exits 1, after the font warm-up has finished: a process that exits
    /// while the native text library is still loading on another thread can crash on the way out.
    /// </summary>
    private static int NoDisplay(DisplayUnavailableException e, Task textWarmUp)
    {
        Console.Error.WriteLine($"App: {e.Message}");
        try
        {
            textWarmUp.Wait(TimeSpan.FromSeconds(10));
        }
        catch (AggregateException)
        {
            // A font that failed to load does not matter on the way out.
        }

        return 1;
    }
}
