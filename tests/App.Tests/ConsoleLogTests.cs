namespace QuorelCode.App.Tests;

public class ConsoleLogTests
{
    private const string NoSound = "no sound device: the game runs silent";

    /// <summary>
    /// The game started as a player starts it: the console says only what the person must act on (a
    /// key file that is not there, a missing sound card, once), and the game's own lines, the sound
    /// library's and raylib's go into the log file in the data folder.
    /// </summary>
    [WindowFact]
    public void A_game_run_keeps_its_log_in_the_data_folder_and_the_console_for_what_needs_acting_on()
    {
        var dir = Path.Combine(Path.GetTempPath(), "app-log-" + Guid.NewGuid().ToString("N"));
        var data = Path.Combine(dir, "data");
        var png = Path.Combine(dir, "out.png");
        var keyFile = Path.Combine(dir, "absent.key");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.json"), $"{{\"ads_mode\": \"instant\", \"assist_key_file\": \"{keyFile}\"}}");
        try
        {
            var run = AppProcess.Run(new[] { "--screenshot", png, "--frames", "60", "--data-dir", data });

            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
            Assert.Equal([$"saved {png}"], AppProcess.Lines(run.Stdout));
            var console = AppProcess.Lines(run.Stderr);
            var keyLine = $"assist server not used: key file {keyFile} does not exist";
            Assert.True(console.SequenceEqual([keyLine]) || console.Order().SequenceEqual([keyLine, NoSound]), run.Stderr);

            var log = File.ReadAllText(Path.Combine(data, AppMain.GameLogFileName));
            Assert.Contains("[error] firebase app is ok!", log);
            Assert.Contains("[warning] " + keyLine, log);
            if (console.Contains(NoSound))
            {
                Assert.Contains("[info] raylib warning: AUDIO: Failed to initialize playback device", log);
                Assert.Contains("[warning] " + NoSound, log);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
