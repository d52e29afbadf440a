/*
 * Checks how a frame key gets from a file into bytes: which paths are refused and with what
 * message, and how a leading ~ is expanded. ReadKey stores the path in the settings and runs the
 * read on a task with a time limit, so a read that blocks fails the test. The data path and the
 * key files use two separate temporary folders, and Dispose clears the saved settings before
 * disposing of both.
 */
using System.Diagnostics;
using QuorelCode.Engine;
using QuorelCode.Game.Network;
using QuorelCode.Network;

namespace QuorelCode.Game.Tests.Network;

/// <summary>The frame key read from the file the "assist_key_file" setting names (the log server reads its --key-file the same way).</summary>
public sealed class AssistKeyFileTests : IDisposable
{
    private const string Key = "0f1e2d3c4b5a69788796a5b4c3d2e1f0";
    private readonly TempFolder _data = new();
    private readonly TempFolder _files = new();

    public AssistKeyFileTests()
    {
        Application.SetDataPath(_data.Path);
    }

    public void Dispose()
    {
        PlayerPrefs.DeleteAll();
        _files.Dispose();
        _data.Dispose();
    }

    /// <summary>Reads the key as the game does, failing (instead of hanging) when that takes more than a few seconds.</summary>
    private static (bool Ok, byte[] Key, string Problem) ReadKey(string setting)
    {
        PlayerPrefs.SetString(AssistSettings.KeyFileKey, setting);
        // Tuple elements are evaluated from left to right, so TryGetKey has filled key and problem
        // before they are read.
        var read = Task.Run(() => (AssistSettings.TryGetKey(out var key, out var problem), key, problem));
        Assert.True(read.Wait(TimeSpan.FromSeconds(10)), $"reading the key file {setting} did not finish");
        return read.Result;
    }

    /// <summary>
    /// Opening a pipe for reading blocks until a writer appears, so a reader that opened the file
    /// before checking its type would hang here.
    /// </summary>
    private string Fifo()
    {
        var path = Path.Combine(_files.Path, "pipe.key");
        using var make = Process.Start("mkfifo", [path]);
        make.WaitForExit();
        Assert.Equal(0, make.ExitCode);
        return path;
    }

    [Theory]
    [InlineData("/dev/zero", "is a character device, not a regular file")]
    [InlineData("/dev/urandom", "is a character device, not a regular file")]
    [InlineData("{pipe}", "is a pipe, not a regular file")]
    [InlineData("{dir}", "is a directory")]
    [InlineData("{dir}/absent.key", "does not exist")]
    [InlineData("{dir}/big.key", "is too large to be a key file")]
    [InlineData("~no-such-user-of-this-machine/assist.key", "there is no user 'no-such-user-of-this-machine'")]
    public void A_key_file_that_is_not_a_small_regular_file_is_refused_at_once_with_what_it_is(string setting, string reason)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // The file starts with a valid key and exceeds the limit by 32 bytes, so size is the only
        // ground for refusing it.
        File.WriteAllText(Path.Combine(_files.Path, "big.key"), Key + new string(' ', FrameKey.MaxFileBytes));
        // Arguments are evaluated even when Replace finds nothing, so the condition keeps mkfifo
        // from running for the other rows.
        var path = setting.Replace("{pipe}", setting == "{pipe}" ? Fifo() : "").Replace("{dir}", _files.Path);

        var (ok, _, problem) = ReadKey(path);

        Assert.False(ok);
        // The message must quote the path as it was set: for the unknown user it still begins with
        // ~.
        Assert.StartsWith($"key file {path}", problem, StringComparison.Ordinal);
        Assert.Contains(reason, problem, StringComparison.Ordinal);
    }

    [Fact]
    public void A_key_file_is_found_under_home_folders_the_way_a_shell_expands_them()
    {
        // The home folder of this account, from $HOME, and a named user's from the user database.
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        Assert.True(FrameKey.TryExpandHome("~/assist.key", out var mine, out _));
        Assert.Equal(Path.Combine(home, "assist.key"), mine);
        Assert.True(FrameKey.TryExpandHome("~", out var alone, out _));
        Assert.Equal(home, alone);
        // A ~ that is not the first character is an ordinary part of the name.
        Assert.True(FrameKey.TryExpandHome("keys/~x", out var plain, out _));
        Assert.Equal("keys/~x", plain);
        if (OperatingSystem.IsLinux())
        {
            Assert.True(FrameKey.TryExpandHome("~root/assist.key", out var root, out var problem), problem);
            Assert.Equal("/root/assist.key", root);
        }

        // A key with its line end and a byte-order mark, found through ~ while $HOME points elsewhere.
        var saved = Environment.GetEnvironmentVariable("HOME");
        try
        {
            // HOME belongs to the whole process, so the task in ReadKey sees the change and the
            // finally block has to put the old value back.
            Environment.SetEnvironmentVariable("HOME", _files.Path);
            File.WriteAllText(Path.Combine(_files.Path, "assist.key"), "\uFEFF" + Key + "\r\n");
            var (ok, key, problem) = ReadKey("~/assist.key");
            Assert.True(ok, problem);
            Assert.Equal(Convert.FromHexString(Key), key);
        }
        finally
        {
            Environment.SetEnvironmentVariable("HOME", saved);
        }
    }
}
