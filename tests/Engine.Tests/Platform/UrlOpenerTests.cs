/*
 * Replaces the opener command with a small script that records its arguments, then compares that
 * record with the address given to UrlOpener.Open. Open reports at once how the start went, and
 * its Exited task gives the exit code, or -1 when nothing was started. The command is static, so
 * it is saved beforehand and restored in Dispose.
 */
namespace QuorelCode.Engine.Tests.Platform;

/// <summary>The URL opener is started with the address as its one argument, never through a shell.</summary>
public sealed class UrlOpenerTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly string _commandBefore = UrlOpener.Command;

    public void Dispose()
    {
        UrlOpener.Command = _commandBefore;
        _dir.Dispose();
    }

    /// <summary>A stand-in opener that writes its arguments, one a line, and exits with the code.</summary>
    private string FakeOpener(int exitCode)
    {
        // "$@" keeps each argument whole and printf puts each on its own line, so a split address
        // would give more than one line.
        var script = _dir.File("opener.sh", $"#!/bin/sh\nprintf '%s\\n' \"$@\" > '{_dir.Path}/args.txt'\nexit {exitCode}\n");
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        return script;
    }

    [Fact]
    public async Task An_address_with_shell_characters_reaches_the_opener_as_one_unchanged_argument()
    {
        UrlOpener.Command = FakeOpener(0);
        // Had a shell read this, the space would split it and $(touch …) would create the file
        // "pwned", which is checked for below.
        var url = $"https://example.com/a b?q=$(touch {_dir.Path}/pwned)&x=`id`;echo 'hi'|cat";

        var opening = UrlOpener.Open(url);

        Assert.Equal(UrlOpenStatus.Started, opening.Status);
        // The time limit turns a hanging opener into a failed test.
        Assert.Equal(0, await opening.Exited.WaitAsync(TimeSpan.FromSeconds(20)));
        Assert.Equal([url], File.ReadAllLines(Path.Combine(_dir.Path, "args.txt")));
        Assert.False(File.Exists(Path.Combine(_dir.Path, "pwned")));
    }

    [Fact]
    public async Task The_exit_code_of_an_opener_that_found_no_browser_is_reported()
    {
        UrlOpener.Command = FakeOpener(3);

        var opening = UrlOpener.Open("https://example.com/");

        Assert.Equal(UrlOpenStatus.Started, opening.Status);
        Assert.Equal(3, await opening.Exited.WaitAsync(TimeSpan.FromSeconds(20)));
    }

    /// <summary>
    /// "--help" is here because an opener could take it for an option instead of an address.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("--help")]
    [InlineData("javascript:alert(1)")]
    [InlineData("")]
    [InlineData(null)]
    public async Task Only_web_addresses_are_passed_on(string? url)
    {
        UrlOpener.Command = FakeOpener(0);

        var opening = UrlOpener.Open(url);

        Assert.Equal(UrlOpenStatus.BadAddress, opening.Status);
        Assert.Equal(-1, await opening.Exited);
        // The script writes this file whenever it runs, so its absence shows that it was not
        // started.
        Assert.False(File.Exists(Path.Combine(_dir.Path, "args.txt")));
    }

    [Fact]
    public async Task A_desktop_without_an_opener_says_so()
    {
        UrlOpener.Command = Path.Combine(_dir.Path, "no-such-opener");

        var opening = UrlOpener.Open("https://example.com/");

        Assert.Equal(UrlOpenStatus.NoOpener, opening.Status);
        Assert.Equal(-1, await opening.Exited);
    }
}
