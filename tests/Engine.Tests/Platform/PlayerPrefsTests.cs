/*
 * Checks that settings survive reloads, crashes, damaged files and a change of data folder. Values
 * are set in memory and reach the file by Save, Flush or a delayed write, which goes through a
 * temporary file and a rename. Unload forgets the values in memory, and the next access loads the
 * file again, so Save, Unload and Get stand for a restart. The constructor turns the delayed write
 * off, and the test that needs it turns it back on. AtomicFile.BeforeRename is the hook for
 * failing or counting writes.
 */
namespace QuorelCode.Engine.Tests.Platform;

public sealed class PlayerPrefsTests : IDisposable
{
    private readonly TempFolder _data = new();
    private readonly ErrorLog _errors = new();

    public PlayerPrefsTests()
    {
        Application.SetDataPath(_data.Path);

        // Only what a test writes reaches the disk, unless it tests the deferred writes.
        PlayerPrefs.WriteDelay = Timeout.InfiniteTimeSpan;
    }

    private string SettingsFile => Path.Combine(_data.Path, PlayerPrefs.FileName);

    /// <summary>
    /// The name the new content has until the rename; finding it after a load means a leftover was
    /// not cleaned up.
    /// </summary>
    private string TempFile => SettingsFile + AtomicFile.TempSuffix;

    public void Dispose()
    {
        // The hook and the delay are static, so a value left behind would act on later tests.
        AtomicFile.BeforeRename = null;
        PlayerPrefs.WriteDelay = PlayerPrefs.DefaultWriteDelay;
        PlayerPrefs.Unload();
        _errors.Dispose();
        _data.Dispose();
    }

    [Fact]
    public void Values_round_trip_a_reload_and_keep_their_kinds_apart()
    {
        PlayerPrefs.SetInt("sound", 0);
        PlayerPrefs.SetInt("big", int.MinValue);
        PlayerPrefs.SetFloat("chessmanSpeed", 0.1f);
        // JSON has no number for infinity, so this value needs a form of its own in the file.
        PlayerPrefs.SetFloat("odd", float.NegativeInfinity);
        // Quotes, a line break and letters outside ASCII test both the escaping and the encoding.
        PlayerPrefs.SetString("playerName", "Zoë \"قمر\" 名字\n");
        PlayerPrefs.SetString("empty", "");
        PlayerPrefs.SetInt("gone", 1);
        PlayerPrefs.DeleteKey("gone");
        PlayerPrefs.Save();
        PlayerPrefs.Unload();

        // The default differs from the stored 0, so a lost value would show up as 1.
        Assert.Equal(0, PlayerPrefs.GetInt("sound", 1));
        Assert.Equal(int.MinValue, PlayerPrefs.GetInt("big"));
        Assert.Equal(0.1f, PlayerPrefs.GetFloat("chessmanSpeed"));
        Assert.Equal(float.NegativeInfinity, PlayerPrefs.GetFloat("odd"));
        Assert.Equal("Zoë \"قمر\" 名字\n", PlayerPrefs.GetString("playerName"));
        Assert.True(PlayerPrefs.HasKey("empty"));
        Assert.False(PlayerPrefs.HasKey("gone"));

        // Asking for another kind than the one stored gives the default.
        Assert.Equal(5, PlayerPrefs.GetInt("chessmanSpeed", 5));
        Assert.Equal(2f, PlayerPrefs.GetFloat("sound", 2f));
        Assert.Equal("x", PlayerPrefs.GetString("sound", "x"));

        // Setting another kind replaces the value.
        PlayerPrefs.SetString("sound", "on");
        Assert.Equal(9, PlayerPrefs.GetInt("sound", 9));

        PlayerPrefs.DeleteAll();
        // The deletion has to be saved too, or the reload would bring the old values back.
        PlayerPrefs.Save();
        PlayerPrefs.Unload();
        Assert.False(PlayerPrefs.HasKey("playerName"));
        Assert.Empty(_errors.Lines);
    }

    [Fact]
    public void A_crash_between_writing_and_renaming_leaves_the_old_values()
    {
        PlayerPrefs.SetInt("water_sort_level", 3);
        PlayerPrefs.Save();

        PlayerPrefs.SetInt("water_sort_level", 4);
        // Throws when the temporary file is complete but not yet in place. Save does not pass the
        // exception on to its caller.
        AtomicFile.BeforeRename = _ => throw new IOException("power lost");
        PlayerPrefs.Save();
        AtomicFile.BeforeRename = null;
        Assert.True(File.Exists(TempFile), "the complete new file waits beside the old one");

        // Next start.
        PlayerPrefs.Unload();
        // This read loads the file again: the unsaved 4 is gone, the old file gives 3, and the
        // leftover temporary file is removed by the load.
        Assert.Equal(3, PlayerPrefs.GetInt("water_sort_level"));
        Assert.False(File.Exists(TempFile));
    }

    [Fact]
    public void A_crash_while_the_temporary_file_was_written_leaves_the_old_values()
    {
        PlayerPrefs.SetString("firstLogin", "01/02/2025");
        PlayerPrefs.Save();
        PlayerPrefs.Unload();
        // Cut off in the middle of a string. The values in memory were dropped just before, so the
        // next read has to load with this fragment lying there.
        File.WriteAllText(TempFile, "{\n  \"firstLogin\": {\n    \"type\": \"str");

        Assert.Equal("01/02/2025", PlayerPrefs.GetString("firstLogin"));
        Assert.False(File.Exists(TempFile));
        Assert.Empty(_errors.Lines);
    }

    [Theory]
    [InlineData("{not json")]
    [InlineData("")]
    [InlineData("[1, 2]")]
    [InlineData("too large")]
    public void A_file_that_cannot_be_decoded_is_kept_under_a_dated_name_and_replaced_by_empty_settings(string content)
    {
        // An attribute argument must be a constant, so this word stands for content that is built
        // here.
        if (content == "too large")
        {
            // The padding alone is as long as the limit, so the whole file exceeds it. The text is
            // valid JSON with "sound" set to 0, so getting the default 1 shows that it was refused
            // for its size.
            content = "{\"sound\": 0, \"pad\": \"" + new string('x', PlayerPrefs.MaxFileBytes) + "\"}";
        }

        File.WriteAllText(SettingsFile, content);

        Assert.Equal(1, PlayerPrefs.GetInt("sound", 1));
        Assert.False(PlayerPrefs.HasKey("sound"));
        // Two reads have happened but only one line is logged: the failed load is not repeated for
        // each access.
        var line = Assert.Single(_errors.Lines);
        var aside = Assert.Single(Directory.GetFiles(_data.Path, "settings.bad-*.json"));
        Assert.Matches(@"settings\.bad-\d{8}-\d{6}\.json$", aside);
        Assert.Contains(Path.GetFileName(aside), line);
        Assert.Equal(content, File.ReadAllText(aside));

        // The next save writes a new file beside the kept one.
        PlayerPrefs.SetInt("sound", 0);
        PlayerPrefs.Save();
        PlayerPrefs.Unload();
        Assert.Equal(0, PlayerPrefs.GetInt("sound", 1));
        Assert.Equal(content, File.ReadAllText(aside));
        // Still the one line from before, so the newly written file loaded without complaint.
        Assert.Single(_errors.Lines);
    }

    [Fact]
    public void A_bad_value_costs_only_its_own_key_with_a_line_naming_it()
    {
        // Mixes good entries with ones that must be dropped. 3000000000 is above the int maximum
        // of 2147483647, 1e39 is above the float maximum of about 3.4e38, and 2.5 is not a whole
        // number. The others have a missing value, an unknown type, text in place of a number, or
        // a JSON kind that is not supported. The comma after the last entry must not spoil the
        // file.
        File.WriteAllText(SettingsFile, """
            {
              "operate_logid": {"type": "int", "value": 41},
              "assist_key": {"type": "string", "value": "00112233445566778899aabbccddeeff"},
              "chessmanSpeed": {"type": "float", "value": 0.5},
              "odd": {"type": "float", "value": "-Infinity"},
              "TokenNumber": 3,
              "sound": true,
              "vibration": {"type": "int"},
              "notification": {"type": "bool", "value": 1},
              "HaveSafe": {"type": "int", "value": "one"},
              "RealDice": [0],
              "PlayGameTime": 3000000000,
              "big": {"type": "int", "value": 3000000000},
              "huge": 1e39,
              "hugeText": {"type": "float", "value": "1e39"},
              "half": {"type": "int", "value": 2.5},
            }
            """);

        Assert.Equal(41, PlayerPrefs.GetInt("operate_logid"));
        Assert.Equal("00112233445566778899aabbccddeeff", PlayerPrefs.GetString("assist_key"));
        Assert.Equal(0.5f, PlayerPrefs.GetFloat("chessmanSpeed"));
        Assert.Equal(float.NegativeInfinity, PlayerPrefs.GetFloat("odd"));
        Assert.Equal(3, PlayerPrefs.GetInt("TokenNumber"));
        string[] bad = ["sound", "vibration", "notification", "HaveSafe", "RealDice", "PlayGameTime", "big", "huge", "hugeText", "half"];
        Assert.All(bad, key => Assert.False(PlayerPrefs.HasKey(key), key));
        // The total together with one match per key leaves no room for a line about a good entry.
        Assert.Equal(bad.Length, _errors.Lines.Count);
        Assert.All(bad, key => Assert.Single(_errors.Lines, l => l.Contains($"\"{key}\" dropped")));

        // A number too large for an int is not taken as a float either; and no value ever reaches the log.
        Assert.Equal(-1f, PlayerPrefs.GetFloat("PlayGameTime", -1f));
        Assert.DoesNotContain(_errors.Lines, l => l.Contains("00112233"));

        PlayerPrefs.Save();
        PlayerPrefs.Unload();
        Assert.Equal(41, PlayerPrefs.GetInt("operate_logid"));
        // Bad single values do not make the file a damaged one, so no copy is set aside.
        Assert.Empty(Directory.GetFiles(_data.Path, "*.bad-*"));
    }

    [Fact]
    public void A_file_that_cannot_be_opened_is_never_replaced()
    {
        // The file exists but cannot be read, so its content is unknown. That differs from a
        // missing or damaged file, where writing a new one is allowed.
        Unreadable(SettingsFile);

        Assert.Equal(1, PlayerPrefs.GetInt("sound", 1));
        Assert.Contains("cannot be read", Assert.Single(_errors.Lines));

        PlayerPrefs.SetInt("sound", 0);
        // False tells the caller that the change did not reach the disk.
        Assert.False(PlayerPrefs.Flush());
        PlayerPrefs.Save();
        // The new value still holds in memory for this run.
        Assert.Equal(0, PlayerPrefs.GetInt("sound", 1));
        // A rename onto this path would have put a regular file in place of the link, so a link
        // target shows that nothing was written over it.
        Assert.NotNull(new FileInfo(SettingsFile).LinkTarget);
        Assert.Empty(Directory.GetFiles(_data.Path, "*.bad-*"));
    }

    [Fact]
    public void A_change_reaches_the_disk_shortly_and_changes_meanwhile_share_one_write()
    {
        PlayerPrefs.WriteDelay = PlayerPrefs.DefaultWriteDelay;
        var writes = 0;
        // Each write renames once, so this counts writes. The delayed write runs while the test
        // thread sleeps, hence the interlocked increment.
        AtomicFile.BeforeRename = _ => Interlocked.Increment(ref writes);
        for (var i = 1; i <= 1000; i++)
        {
            PlayerPrefs.SetInt("operate_logid", i);
        }

        // Nobody saves and nothing quits: as after a crash, the file alone tells.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        // Polls rather than waiting a fixed time, so a fast machine finishes early and a slow one
        // has up to ten seconds.
        while (OnDisk("operate_logid") != 1000 && waited.Elapsed < TimeSpan.FromSeconds(10))
        {
            Thread.Sleep(10);
        }

        Assert.Equal(1000, OnDisk("operate_logid"));
        // One write is the ideal, but a slow loop may outlast the delay, so up to three are
        // accepted for the 1000 changes.
        Assert.InRange(writes, 1, 3);
    }

    [Fact]
    public void Flush_writes_pending_changes_at_once()
    {
        PlayerPrefs.SetInt("FirstEnterHomeScene", 1);
        // The delayed write is off, so the change exists only in memory until Flush.
        Assert.False(File.Exists(SettingsFile));

        Assert.True(PlayerPrefs.Flush());
        Assert.Equal(1, OnDisk("FirstEnterHomeScene"));
        // With nothing left to write, Flush still reports success.
        Assert.True(PlayerPrefs.Flush());
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_new_settings_file_is_the_owners_only_and_a_rewrite_keeps_the_mode_it_found()
    {
        PlayerPrefs.SetString("assist_key", "00112233445566778899aabbccddeeff");
        PlayerPrefs.Save();
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(SettingsFile));

        var shared = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead;
        // A rewrite puts a new file in place of the old one, so the mode is kept only if it is
        // carried over on purpose.
        File.SetUnixFileMode(SettingsFile, shared);
        PlayerPrefs.SetInt("sound", 0);
        PlayerPrefs.Save();
        Assert.Equal(shared, File.GetUnixFileMode(SettingsFile));

        // A leftover temporary file of another mode does not pass its mode on.
        File.WriteAllText(TempFile, "");
        // The leftover is readable by the group and others while the settings file is the owner's
        // only, so a reused temporary file would show in the final mode.
        File.SetUnixFileMode(TempFile, shared | UnixFileMode.OtherRead);
        File.SetUnixFileMode(SettingsFile, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        PlayerPrefs.SetInt("sound", 1);
        PlayerPrefs.Save();
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(SettingsFile));
    }

    /// <summary>Points the path at a file whose every read fails with an I/O error, as on a failing disk (root included).</summary>
    internal static void Unreadable(string path) => File.CreateSymbolicLink(path, "/proc/self/mem");

    /// <summary>An int as the settings file on disk holds it, read as another process would; null when absent.</summary>
    private int? OnDisk(string key)
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(SettingsFile));
            return doc.RootElement.TryGetProperty(key, out var e) ? e.GetProperty("value").GetInt32() : null;
        }
        catch (Exception e) when (e is IOException or System.Text.Json.JsonException)
        {
            // While a test is polling, the file may not exist yet, which counts as absent and not
            // as a failure.
            return null;
        }
    }

    [Fact]
    public void Plain_values_written_by_hand_are_read_by_their_json_kind_and_kept_typed_on_save()
    {
        // Bare values take their kind from the JSON: text is a string, 0 an int and 0.5 a float. A
        // typed entry may stand beside them.
        File.WriteAllText(SettingsFile, "{\"ads_mode\": \"off\", \"sound\": 0, \"chessmanSpeed\": 0.5, \"game_language\": {\"type\": \"string\", \"value\": \"EN\"}}");

        Assert.Equal("off", PlayerPrefs.GetString("ads_mode"));
        Assert.Equal(0, PlayerPrefs.GetInt("sound", 1));
        Assert.Equal(0.5f, PlayerPrefs.GetFloat("chessmanSpeed"));
        Assert.Equal("EN", PlayerPrefs.GetString("game_language"));
        Assert.Empty(_errors.Lines);

        // Changing one key rewrites the whole file, so the untouched entries have to survive as
        // well.
        PlayerPrefs.SetInt("sound", 1);
        PlayerPrefs.Save();
        PlayerPrefs.Unload();
        Assert.Equal("off", PlayerPrefs.GetString("ads_mode"));
        Assert.Equal(0.5f, PlayerPrefs.GetFloat("chessmanSpeed"));
        Assert.Contains("\"type\": \"string\"", File.ReadAllText(SettingsFile));
    }

    [Fact]
    public void Changing_the_data_folder_saves_pending_values_there_and_reads_the_new_folder()
    {
        using var other = new TempFolder();
        PlayerPrefs.SetInt("TokenNumber", 3);

        // The value 3 is still pending here; the switch itself must write it to the old folder
        // before the new one is used.
        Application.SetDataPath(other.Path);
        Assert.False(PlayerPrefs.HasKey("TokenNumber"));
        PlayerPrefs.SetInt("TokenNumber", 2);
        PlayerPrefs.Save();

        Application.SetDataPath(_data.Path);
        // Gives 3 and not 2, so neither folder's value leaked into the other.
        Assert.Equal(3, PlayerPrefs.GetInt("TokenNumber"));
    }

    [Fact]
    public void A_data_folder_removed_before_the_change_is_not_made_again_for_its_pending_values()
    {
        var gone = new TempFolder();
        Application.SetDataPath(gone.Path);
        PlayerPrefs.SetInt("TokenNumber", 3);
        // The folder disappears while a value is still waiting to be saved in it.
        gone.Dispose();

        // Saving the pending value now would need the folder to be created again; the value is
        // given up instead.
        Application.SetDataPath(_data.Path);
        Assert.False(Directory.Exists(gone.Path));
        Assert.False(PlayerPrefs.HasKey("TokenNumber"));
    }
}
