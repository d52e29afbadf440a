/*
 * Tests the small helpers around the profile: the digest, the cache folder and cache files, time
 * conversion, the settings and the item prices. The constructor sends file access to a temporary
 * folder, where the cache helpers work below "pFiles". Most tests compare a helper's result with a
 * literal, so a changed stored key, default or price shows up here.
 */
using System.Text;
using QuorelCode.Engine;
using QuorelCode.Game.Data;

namespace QuorelCode.Game.Tests.Data;

public sealed class UtilityTests : IDisposable
{
    private readonly TempFolder _data = new();

    public UtilityTests()
    {
        Application.SetDataPath(_data.Path);
    }

    public void Dispose()
    {
        // The settings are saved while the folder still exists; the folder is removed after that.
        PlayerPrefs.Save();
        _data.Dispose();
    }

    /// <summary>
    /// The third text has one character but two bytes in UTF-8, so its digest differs if another
    /// encoding is used.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("é", "66ddcd97cfdeabb2f6fb8a999b4bc76f")]
    public void Md5_is_lower_case_hex_of_the_utf8_bytes(string text, string digest)
    {
        Assert.Equal(digest, Utility.md5(text));
    }

    [Fact]
    public void Cache_directory_is_made_inside_the_private_root()
    {
        var dir = Utility.CacheDirectory("operatelog");

        Assert.Equal(Path.Combine(_data.Path, "pFiles", "operatelog"), dir);
        Assert.True(Directory.Exists(dir));
        Assert.Equal(Path.Combine(_data.Path, "pFiles"), FolderHelper.AbsolutePath());
    }

    [Fact]
    public void Server_seconds_become_local_time()
    {
        var t = Utility.GetDateTime(86400);

        Assert.Equal(DateTimeKind.Local, t.Kind);
        // 86400 seconds are one day. The epoch is converted to local time first and the day added
        // after, so the offset is the one in force at the epoch.
        Assert.Equal(DateTime.UnixEpoch.ToLocalTime().AddDays(1), t);
    }

    [Fact]
    public void Cache_file_round_trips_under_its_folder()
    {
        // The folder in the path did not exist before, so saving has to create it.
        LocalCacheHelper.Save("dns/dns.json", () => Encoding.UTF8.GetBytes("{\"a\":1}"));

        Assert.True(File.Exists(Path.Combine(_data.Path, "pFiles", "dns", "dns.json")));
        Assert.Equal("{\"a\":1}", LocalCacheHelper.Get("dns/dns.json", Encoding.UTF8.GetString));

        // No bytes or no path: the old file stays.
        LocalCacheHelper.Save("dns/dns.json", () => []);
        LocalCacheHelper.Save("dns/dns.json", () => null);
        LocalCacheHelper.Save("  ", () => [1]);
        Assert.Equal("{\"a\":1}", LocalCacheHelper.Get("dns/dns.json", Encoding.UTF8.GetString));
    }

    [Fact]
    public void Missing_or_empty_cache_file_gives_the_empty_value()
    {
        Assert.Null(LocalCacheHelper.Get("dns/none.json", Encoding.UTF8.GetString));
        Directory.CreateDirectory(Path.Combine(_data.Path, "pFiles", "dns"));
        File.WriteAllBytes(Path.Combine(_data.Path, "pFiles", "dns", "empty.json"), []);
        // The converter would return 0 + 1 = 1 for an empty array. Getting 0, the default of int,
        // shows that it is not called for an empty file.
        Assert.Equal(0, LocalCacheHelper.Get("dns/empty.json", b => b.Length + 1));
    }

    [Fact]
    public void Settings_read_their_keys_with_the_shared_defaults()
    {
        // These reads come before any key is written, so they show the defaults.
        Assert.Equal((1, 1, 1, 1), (GameSettings.Sound, GameSettings.Vibration, GameSettings.Notification, GameSettings.FlingDiceRolling));
        Assert.Equal((6, 4, 1, 0), (GameSettings.TokenFlyStartNumber, GameSettings.TokenNumber, GameSettings.HaveSafe, GameSettings.RealDice));
        Assert.Equal((6, 1, 1), (GameSettings.ComputerWatchNum, GameSettings.WaterSortLevel, GameSettings.OperateLogId));
        Assert.Equal(0f, GameSettings.ChessmanSpeed);
        Assert.Null(GameSettings.GameLanguage);
        Assert.Equal("", GameSettings.FirstLogin);

        // Written through literal key names, case included, because the names decide whether
        // settings already stored are found again.
        PlayerPrefs.SetInt("sound", 0);
        PlayerPrefs.SetInt("FlingDiceRolling", 0);
        PlayerPrefs.SetInt("computer_watch_num", 2);
        PlayerPrefs.SetFloat("chessmanSpeed", 0.5f);
        PlayerPrefs.SetString("game_language", "ar");
        Assert.Equal((0, 0, 2, 0.5f, "ar"), (GameSettings.Sound, GameSettings.FlingDiceRolling, GameSettings.ComputerWatchNum, GameSettings.ChessmanSpeed, GameSettings.GameLanguage));
        Assert.Equal("useInterstitial", RemoteKey.Reward);
    }

    /// <summary>
    /// An item's id is one higher than its index: board 3 reads the grade at index 2 and costs
    /// 15990. An id past the end, such as board 9, costs 0 and does not throw.
    /// </summary>
    [Fact]
    public void Prices_come_from_the_grade_at_id_minus_one()
    {
        Assert.Equal(
            [7990, 7990, 15990, 15990, 15990, 39900, 39900, 39900],
            Enumerable.Range(1, 8).Select(id => Define.GetItemPrice(Define.KeyBoardType, id)));
        Assert.Equal(
            [990, 990, 4990, 4990, 4990, 8990, 8990, 8990],
            Enumerable.Range(1, 8).Select(id => Define.GetItemPrice(Define.BottleTypes, id)));
        Assert.Equal(
            [0, 0, 0, 0, 1000, 1000, 1000, 1000, 1000, 1000],
            Enumerable.Range(1, 10).Select(id => Define.GetItemPrice(Define.ChessTypes, id)));
        Assert.Equal(0, Define.GetItemPrice(Define.KeyBoardType, 9));
    }
}
