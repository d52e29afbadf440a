/*
 * Checks the data folder, the language chosen from a locale name, the device id and the pause and
 * quit events. These work on static state, so each test starts on a fresh temporary data folder
 * and Dispose puts the machine id paths back and drops the cached id and settings. Tests of stored
 * values follow one pattern: write, drop what is in memory, read again, so the second answer has
 * to come from disk.
 */
namespace QuorelCode.Engine.Tests.Platform;

public sealed class ApplicationTests : IDisposable
{
    private readonly TempFolder _data = new();
    private readonly ErrorLog _errors = new();
    /// <summary>
    /// Taken before a test swaps the static paths, so that Dispose can restore them.
    /// </summary>
    private readonly string[] _machineIdPaths = SystemInfo.MachineIdPaths;

    public ApplicationTests()
    {
        Application.SetDataPath(_data.Path);
    }

    public void Dispose()
    {
        SystemInfo.MachineIdPaths = _machineIdPaths;
        SystemInfo.ForgetCachedId();
        PlayerPrefs.Unload();
        _errors.Dispose();
        _data.Dispose();
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void Data_folder_is_the_chosen_one_with_the_private_root_inside()
    {
        // Neither "nested" nor "data" exists yet, so SetDataPath has to create both levels; the
        // permission checks below depend on that.
        var chosen = Path.Combine(_data.Path, "nested", "data");
        Application.SetDataPath(chosen);

        Assert.Equal(chosen, Application.persistentDataPath);
        Assert.Equal(Path.Combine(chosen, "pFiles"), Application.PrivateRootPath);
        Assert.True(Directory.Exists(Application.PrivateRootPath));

        // The folder holds the frame key and the profile: made for the owner only; a parent made with it is not.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(chosen));
        Assert.True(File.GetUnixFileMode(Path.GetDirectoryName(chosen)!).HasFlag(UnixFileMode.OtherExecute));
    }

    [Fact]
    public void Default_data_folder_follows_XDG_DATA_HOME_and_ignores_a_relative_one()
    {
        // The variable belongs to the whole process, so it is put back in the finally block even
        // when an assertion fails.
        var saved = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/srv/xdg");
            Assert.Equal("/srv/xdg/ludo-game", Application.DefaultDataPath());

            // A relative value is treated as if the variable were unset, which leads to
            // .local/share under the home folder.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "relative/dir");
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            Assert.Equal(Path.Combine(home, ".local", "share", "ludo-game"), Application.DefaultDataPath());
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved);
        }
    }

    /// <summary>
    /// The encoding after the dot and the modifier after @ do not count: de_DE.UTF-8@euro is
    /// German. Both - and _ separate the parts, and "in" is accepted as well as "id" for
    /// Indonesian. Chinese needs more than the language code: CN gives simplified, while TW or the
    /// script Hant gives traditional. C and POSIX count as English, but an empty name is Unknown.
    /// </summary>
    [Theory]
    [InlineData("en_US.UTF-8", SystemLanguage.English)]
    [InlineData("C.UTF-8", SystemLanguage.English)]
    [InlineData("POSIX", SystemLanguage.English)]
    [InlineData("de_DE.UTF-8@euro", SystemLanguage.German)]
    [InlineData("hi_IN", SystemLanguage.Hindi)]
    [InlineData("ar_EG.UTF-8", SystemLanguage.Arabic)]
    [InlineData("id_ID.UTF-8", SystemLanguage.Indonesian)]
    [InlineData("in_ID", SystemLanguage.Indonesian)]
    [InlineData("pl_PL", SystemLanguage.Polish)]
    [InlineData("fr-CA", SystemLanguage.French)]
    [InlineData("es_MX", SystemLanguage.Spanish)]
    [InlineData("ja_JP.eucJP", SystemLanguage.Japanese)]
    [InlineData("ko_KR", SystemLanguage.Korean)]
    [InlineData("zh_CN.GB18030", SystemLanguage.ChineseSimplified)]
    [InlineData("zh_TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant-HK", SystemLanguage.ChineseTraditional)]
    [InlineData("sr_RS@latin", SystemLanguage.SerboCroatian)]
    [InlineData("xx_YY", SystemLanguage.Unknown)]
    [InlineData("", SystemLanguage.Unknown)]
    public void Locale_names_map_to_languages(string locale, SystemLanguage expected) =>
        Assert.Equal(expected, Application.LanguageFromLocale(locale));

    [Fact]
    public void Device_id_is_a_stable_salted_hash_of_the_machine_id()
    {
        const string machineId = "0123456789abcdef0123456789abcdef";
        // The first path does not exist, so the lookup must go on to the second.
        SystemInfo.MachineIdPaths = [_data.File("missing-id"), _data.File("machine-id", machineId + "\n")];
        SystemInfo.ForgetCachedId();

        var id = SystemInfo.deviceUniqueIdentifier;
        // Without this the second read could return the cached value and would prove nothing about
        // stability.
        SystemInfo.ForgetCachedId();

        Assert.Matches("^[0-9a-f]{64}$", id);
        Assert.Equal(id, SystemInfo.deviceUniqueIdentifier);
        Assert.DoesNotContain(machineId, id);
        Assert.False(File.Exists(Path.Combine(_data.Path, SystemInfo.DeviceIdFileName)), "a machine id needs no stored id");
    }

    [Fact]
    public void Without_a_machine_id_a_random_id_is_kept_in_the_data_folder()
    {
        // An empty id file counts as no id, just like a missing one.
        SystemInfo.MachineIdPaths = [_data.File("missing-id"), _data.File("empty-id", "")];
        SystemInfo.ForgetCachedId();

        var first = SystemInfo.deviceUniqueIdentifier;
        // With the cache dropped, the same random id can only come back from the file in the data
        // folder.
        SystemInfo.ForgetCachedId();
        var again = SystemInfo.deviceUniqueIdentifier;

        using var other = new TempFolder();
        Application.SetDataPath(other.Path);
        // The cache is not dropped by hand here: changing the data folder alone must lead to
        // another id.
        var elsewhere = SystemInfo.deviceUniqueIdentifier;

        Assert.Matches("^[0-9a-f]{64}$", first);
        Assert.Equal(first, again);
        Assert.NotEqual(first, elsewhere);
        Assert.Equal(first, File.ReadAllText(Path.Combine(_data.Path, SystemInfo.DeviceIdFileName)));
    }

    [Fact]
    public void Pause_and_quit_reach_the_game_and_save_pending_settings_even_past_a_failing_listener()
    {
        var seen = new List<string>();
        Action<bool> failing = _ => throw new InvalidOperationException("listener bug");
        Action<bool> onPause = p => seen.Add("pause " + p);
        Action onQuit = () => seen.Add("quit");
        var settings = Path.Combine(_data.Path, PlayerPrefs.FileName);
        using (var host = new EngineHost(new EngineOptions { Headless = true }))
        {
            // The failing listener is added first. If the event were raised as one plain delegate
            // call, its exception would keep onPause from running.
            Application.PauseChanged += failing;
            Application.PauseChanged += onPause;
            Application.Quitting += onQuit;
            try
            {
                PlayerPrefs.SetInt("sound", 0);
                host.SimulatePause(true);
                // Read while still paused, which shows that the pause itself wrote the file and
                // not the later quit.
                Assert.Contains("\"sound\"", File.ReadAllText(settings));

                PlayerPrefs.SetString("playerName", "Ann");
                host.SimulatePause(false);
                // Set after the last pause event, so only the shutdown of the host is left to save
                // it.
                PlayerPrefs.SetInt("operate_logid", 7);
            }
            finally
            {
                // Quitting stays subscribed here, because disposing the host at the end of the
                // using block raises it.
                Application.PauseChanged -= failing;
                Application.PauseChanged -= onPause;
            }
        }

        Application.Quitting -= onQuit;
        // Drops the values in memory, so the checks below read what the shutdown wrote.
        PlayerPrefs.Unload();

        Assert.Equal(["pause True", "pause False", "quit"], seen);
        Assert.Equal(7, PlayerPrefs.GetInt("operate_logid"));
        Assert.Equal("Ann", PlayerPrefs.GetString("playerName"));
        Assert.Contains(_errors.Lines, l => l.Contains("listener bug"));
    }
}
