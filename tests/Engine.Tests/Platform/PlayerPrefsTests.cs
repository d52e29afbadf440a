namespace QuorelCode.Engine.Tests.Platform;

public sealed class PlayerPrefsTests : IDisposable
{
    private readonly TempFolder _data = new();
    private readonly ErrorLog _errors = new();

    public PlayerPrefsTests()
    {
        Application.SetDataPath(_data.Path);
    }

    private string SettingsFile => Path.Combine(_data.Path, PlayerPrefs.FileName);

    private string TempFile => SettingsFile + AtomicFile.TempSuffix;

    public void Dispose()
    {
        AtomicFile.BeforeRename = null;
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
        PlayerPrefs.SetFloat("odd", float.NegativeInfinity);
        PlayerPrefs.SetString("playerName", "Zoë \"قمر\" 名字\n");
        PlayerPrefs.SetString("empty", "");
        PlayerPrefs.SetInt("gone", 1);
        PlayerPrefs.DeleteKey("gone");
        PlayerPrefs.Save();
        PlayerPrefs.Unload();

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
        AtomicFile.BeforeRename = _ => throw new IOException("power lost");
        PlayerPrefs.Save();
        AtomicFile.BeforeRename = null;
        Assert.True(File.Exists(TempFile), "the complete new file waits beside the old one");

        // Next start.
        PlayerPrefs.Unload();
        Assert.Equal(3, PlayerPrefs.GetInt("water_sort_level"));
        Assert.False(File.Exists(TempFile));
    }

    [Fact]
    public void A_crash_while_the_temporary_file_was_written_leaves_the_old_values()
    {
        PlayerPrefs.SetString("firstLogin", "01/02/2025");
        PlayerPrefs.Save();
        PlayerPrefs.Unload();
        File.WriteAllText(TempFile, "{\n  \"firstLogin\": {\n    \"type\": \"str");

        Assert.Equal("01/02/2025", PlayerPrefs.GetString("firstLogin"));
        Assert.False(File.Exists(TempFile));
        Assert.Empty(_errors.Lines);
    }

    [Theory]
    [InlineData("{not json")]
    [InlineData("")]
    [InlineData("[1, 2]")]
    [InlineData("{\"sound\": {\"type\": \"int\"}}")]
    [InlineData("{\"sound\": {\"type\": \"bool\", \"value\": true}}")]
    [InlineData("{\"sound\": {\"type\": \"int\", \"value\": \"one\"}}")]
    public void A_corrupt_file_gives_empty_settings_and_one_error(string content)
    {
        File.WriteAllText(SettingsFile, content);

        Assert.Equal(1, PlayerPrefs.GetInt("sound", 1));
        Assert.False(PlayerPrefs.HasKey("sound"));
        Assert.Single(_errors.Lines);

        // The next save replaces the broken file.
        PlayerPrefs.SetInt("sound", 0);
        PlayerPrefs.Save();
        PlayerPrefs.Unload();
        Assert.Equal(0, PlayerPrefs.GetInt("sound", 1));
        Assert.Single(_errors.Lines);
    }

    [Fact]
    public void Plain_values_written_by_hand_are_read_by_their_json_kind_and_kept_typed_on_save()
    {
        File.WriteAllText(SettingsFile, "{\"ads_mode\": \"off\", \"sound\": 0, \"chessmanSpeed\": 0.5, \"game_language\": {\"type\": \"string\", \"value\": \"EN\"}}");

        Assert.Equal("off", PlayerPrefs.GetString("ads_mode"));
        Assert.Equal(0, PlayerPrefs.GetInt("sound", 1));
        Assert.Equal(0.5f, PlayerPrefs.GetFloat("chessmanSpeed"));
        Assert.Equal("EN", PlayerPrefs.GetString("game_language"));
        Assert.Empty(_errors.Lines);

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

        Application.SetDataPath(other.Path);
        Assert.False(PlayerPrefs.HasKey("TokenNumber"));
        PlayerPrefs.SetInt("TokenNumber", 2);
        PlayerPrefs.Save();

        Application.SetDataPath(_data.Path);
        Assert.Equal(3, PlayerPrefs.GetInt("TokenNumber"));
    }
}
