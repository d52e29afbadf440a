using QuorelCode.Engine;

namespace QuorelCode.App;

/// <summary>Command line entry: parses the options, opens the window (or runs headless) and runs the loop.</summary>
public static class AppMain
{
    /// <summary>
    /// Registers the first scene with the host and returns its name. The text sample stands in until the
    /// game's start scene exists; swap this for the game frame's setup.
    /// </summary>
    public static Func<EngineHost, string> BuildInitialScene { get; set; } = TextSampleScene.Register;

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

        if (options.Command == "bench frames")
        {
            Console.Error.WriteLine("App: bench frames: not available yet");
            return 1;
        }

        AppOptions.Current = options;
        EngineHost host;
        try
        {
            host = new EngineHost(new EngineOptions { Headless = options.Headless });
        }
        catch (DisplayUnavailableException e)
        {
            Console.Error.WriteLine($"App: {e.Message}");
            return 1;
        }

        using (host)
        {
            Console.CancelKeyPress += (_, e) =>
            {
                e.Cancel = true;
                host.RequestQuit();
            };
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
        }

        return 0;
    }
}
