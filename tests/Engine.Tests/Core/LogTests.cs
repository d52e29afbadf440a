/*
 * Runs the log against real files in a temporary folder: where lines go while a file is open, and
 * how files rotate by size. Debug and Console are process-wide, so the fields capture the console
 * writers and the flag when the test object is built, and Dispose puts them back. The first test
 * uses LogFile.Start, which also installs the file in Debug; the second uses LogFile.Open with a
 * small bound and writes to the file directly.
 */
namespace QuorelCode.Engine.Tests.Core;

public sealed class LogTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly TextWriter _out = Console.Out;
    private readonly TextWriter _error = Console.Error;
    private readonly bool _console = Debug.WriteToConsole;

    public void Dispose()
    {
        // A test that failed midway may leave its file installed; it is closed before the folder
        // holding it goes.
        Debug.File?.Dispose();
        Debug.File = null;
        Console.SetOut(_out);
        Console.SetError(_error);
        Debug.WriteToConsole = _console;
        _folder.Dispose();
    }

    [Fact]
    public void With_a_log_file_every_line_goes_to_it_and_the_console_gets_only_warnings()
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Console.SetOut(stdout);
        Console.SetError(stderr);
        Debug.WriteToConsole = true;
        var path = Path.Combine(_folder.Path, "logs", "game.log");

        // Without a file: the console, as tools and tests have it.
        Debug.Log("before");
        using (var file = LogFile.Start(path))
        {
            Assert.Same(file, Debug.File);
            Debug.Log("score of token 2: 40");
            Debug.LogError("firebase app is ok!");
            Debug.LogWarning("no sound device: the game runs silent");
        }

        Assert.Null(Debug.File);
        Assert.Equal("before\n", stdout.ToString().ReplaceLineEndings("\n"));
        Assert.Equal("no sound device: the game runs silent\n", stderr.ToString().ReplaceLineEndings("\n"));
        var lines = File.ReadAllLines(path);
        // The timestamp is 23 characters and a space, so index 24 is where the level begins.
        Assert.Equal(["[info] score of token 2: 40", "[error] firebase app is ok!", "[warning] no sound device: the game runs silent"], lines.Select(l => l[24..]));
        Assert.All(lines, l => Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} \[", l));
    }

    [Fact]
    public void The_file_is_rotated_before_it_passes_its_size_and_only_two_older_files_are_kept()
    {
        var path = Path.Combine(_folder.Path, "game.log");
        // This leaves 901 bytes. A log line is 31 characters of prefix, 8 of number and 60 dots,
        // 99 plus its line end, so the first one would reach at least 1001 and forces a rotation.
        File.WriteAllText(path, new string('x', 900) + "\n");
        using (var log = LogFile.Open(path, maxBytes: 1000))
        {
            // Appends to what the last run left, and starts a new file when a line would not fit.
            for (var i = 0; i < 40; i++)
            {
                log.Write("info", $"line {i:00} " + new string('.', 60));
            }
        }

        Assert.Equal(["game.log", "game.log.1", "game.log.2"], Directory.GetFiles(_folder.Path).Select(Path.GetFileName).Order());
        Assert.All(Directory.GetFiles(_folder.Path), f => Assert.InRange(new FileInfo(f).Length, 1, 1000));
        var kept = new[] { "game.log.2", "game.log.1", "game.log" }.SelectMany(f => File.ReadAllLines(Path.Combine(_folder.Path, f))).ToList();
        Assert.EndsWith("line 39 " + new string('.', 60), kept[^1]);
        // The kept lines must be the newest ones without a gap: if 30 are kept, they are numbers
        // 10 to 39. Index 31 is just past the timestamp and "[info] ".
        Assert.Equal(Enumerable.Range(40 - kept.Count, kept.Count).Select(i => $"line {i:00}"), kept.Select(l => l[31..38]));

        // A file already over the bound is set aside when the next run opens it.
        File.WriteAllText(path, new string('y', 1200));
        using (LogFile.Open(path, maxBytes: 1000))
        {
        }

        Assert.Equal(0, new FileInfo(path).Length);
        Assert.Equal(1200, new FileInfo(path + ".1").Length);
    }
}
