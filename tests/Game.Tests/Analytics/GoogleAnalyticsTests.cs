/*
 * Exercises the static GoogleAnalytics facade against a temporary data folder, checking what
 * reaches the local event file, the logs and the remote settings. A test sends calls before or
 * after Start, which forces a dependency status, runs the start-up and waits for it. Results are
 * then read back through Events, which parses the event file, or through the captured error and
 * info lines. Because the facade keeps static state, the constructor and Dispose both reset it,
 * and calls made before Start are part of what several tests measure.
 */
using QuorelCode.Game.Data;
using System.Globalization;
using System.Text.Json;
using QuorelCode.Engine;

namespace QuorelCode.Game.Tests.Analytics;

public sealed class GoogleAnalyticsTests : IDisposable
{
    private readonly TempFolder _data = new();
    private readonly ErrorLog _errors = new();
    private readonly List<string> _info = new();

    /// <summary>
    /// The data path must point at the temporary folder before an event is sent, because EventFile
    /// is looked up there. The reset clears static state, such as queued names, that an earlier
    /// test may have left behind.
    /// </summary>
    public GoogleAnalyticsTests()
    {
        Application.SetDataPath(_data.Path);
        GoogleAnalytics.ResetForTests();
        Debug.InfoLogged += OnInfo;
    }

    /// <summary>
    /// The handler comes off the static InfoLogged event first; otherwise this instance would stay
    /// referenced and keep collecting lines from later tests.
    /// </summary>
    public void Dispose()
    {
        Debug.InfoLogged -= OnInfo;
        GoogleAnalytics.ResetForTests();
        _errors.Dispose();
        _data.Dispose();
    }

    private string EventFile => Path.Combine(_data.Path, LocalAnalyticsService.FileName);

    [Fact]
    public void Named_events_before_the_service_is_ready_are_delivered_first_and_in_order()
    {
        GoogleAnalytics.LogEvent("enter_watersort");
        GoogleAnalytics.LogEvent("change_map");
        GoogleAnalytics.LogEvent("enter_watersort");
        Assert.Equal(["enter_watersort", "change_map", "enter_watersort"], GoogleAnalytics.firebaseLogs);

        Start(0);
        // Start-up alone does not flush the queue, so the file is absent or empty here. The next
        // LogEvent call delivers the three waiting names ahead of its own.
        Assert.False(File.Exists(EventFile) && File.ReadAllText(EventFile).Length > 0);
        var before = DateTime.UtcNow.AddSeconds(-1);
        GoogleAnalytics.LogEvent("change_map");

        var events = Events();
        Assert.Equal(["enter_watersort", "change_map", "enter_watersort", "change_map"], events.Select(e => e.Name));
        Assert.Empty(GoogleAnalytics.firebaseLogs);
        Assert.All(events, e =>
        {
            Assert.Empty(e.Params.EnumerateObject());
            Assert.EndsWith("Z", e.Time, StringComparison.Ordinal);
            var at = DateTime.Parse(e.Time, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
            // Every stored time, those of the queued events included, must lie between one second
            // before the flush and one second after now.
            Assert.InRange(at, before, DateTime.UtcNow.AddSeconds(1));
        });
    }

    [Fact]
    public void Typed_events_before_the_service_is_ready_are_dropped_for_good()
    {
        // Unlike LogEvent, the typed calls leave nothing in the queue: after start-up the single
        // named event is the whole file.
        GoogleAnalytics.LogWaterSortEvent(3);
        GoogleAnalytics.LogEventLevelStart();
        GoogleAnalytics.LogAdPaidEvent("USD", 0.5f);
        Start(0);
        GoogleAnalytics.LogEvent("enter_watersort");

        Assert.Equal(["enter_watersort"], Events().Select(e => e.Name));
    }

    /// <summary>
    /// Each row holds a label for the failure message, the call to make and the expected lines
    /// joined with " | ". A level end writes two events, a bare one and then one with parameters,
    /// so LogEventLevelEnd(7, true) expects level 7 as a string and success as 1.
    /// </summary>
    public static TheoryData<string, Action, string> TypedEvents => new()
    {
        { "water-sort level", () => GoogleAnalytics.LogWaterSortEvent(12), """watersort {"level":12}""" },
        { "level start", GoogleAnalytics.LogEventLevelStart, """level_start {}""" },
        { "level end", () => GoogleAnalytics.LogEventLevelEnd(7, true), """level_end {} | level_end {"level_name":"7","success":1}""" },
        { "lost level", () => GoogleAnalytics.LogEventLevelEnd(8, false), """level_end {} | level_end {"level_name":"8","success":0}""" },
        { "coins earned", () => GoogleAnalytics.LogEarnVirtualCurrencyEvent("coin", 500), """earn_virtual_currency {"value":500,"virtual_currency_name":"coin"}""" },
        { "skin bought", () => GoogleAnalytics.LogSpendVirtualCurrencyEvent("BottleSSR", "coin", 2.5f), """spend_virtual_currency {"item_name":"BottleSSR","value":2.5,"virtual_currency_name":"coin"}""" },
        { "ad revenue", () => GoogleAnalytics.LogAdPaidEvent("EUR", 0.1f), """generate_lead {"currency":"EUR","value":0.1}""" },
    };

    [Theory]
    [MemberData(nameof(TypedEvents))]
    public void Typed_events_are_stored_with_their_parameters(string what, Action send, string expected)
    {
        Start(0);
        send();
        // GetRawText keeps the stored spelling, so parameter order and number format count too:
        // 0.1f has to be written as 0.1, not as a widened double with extra digits.
        var lines = Events().Select(e => e.Name + " " + e.Params.GetRawText());
        Assert.True(expected == string.Join(" | ", lines), what + ": " + string.Join(" | ", lines));
    }

    [Fact]
    public void A_ready_service_logs_that_it_is_ok_and_registers_for_push_messages_without_logging_the_token()
    {
        Start(0);
        // The success message is expected among the error lines, so finding a line there does not
        // by itself mean that start-up failed.
        Assert.Contains("firebase app is ok!", _errors.Lines);
        // Contains on a list compares whole strings, so the line must end right after the colon; a
        // token appended to it would make this wait time out.
        WaitFor(() => Info().Contains("[firbase]Received Registration Token: "));
        Assert.True(LocalMessaging.TokenRegistrationOnInitEnabled);

        _ = LocalMessaging.Deliver("ludo-news");
        WaitFor(() => Info().Contains("[firbase]Received a new message from: ludo-news"));
    }

    [Fact]
    public void A_failed_dependency_check_is_logged_and_nothing_is_sent_for_the_rest_of_the_run()
    {
        // Status 0 is the working case in the other tests; 2 stands for a failed check, and the
        // number is repeated in the logged message.
        Start(2);
        Assert.Contains("Could not resolve all Firebase dependencies: 2", _errors.Lines);
        GoogleAnalytics.LogEvent("change_map");
        GoogleAnalytics.LogEventLevelStart();

        Assert.Null(GoogleAnalytics.App);
        Assert.False(File.Exists(EventFile));
        // The named event stays in the queue because no service arrives to take it, while the
        // typed one leaves no trace.
        Assert.Equal(["change_map"], GoogleAnalytics.firebaseLogs);
    }

    [Theory]
    [InlineData(RemoteKey.RewardInterstitial, 1)]
    [InlineData(RemoteKey.Reward, 0)]
    [InlineData(RemoteKey.BannerStart, 3)]
    [InlineData("not_a_key", -4)]
    public void Remote_settings_answer_the_callers_default(string key, int fallback)
    {
        // The temporary folder has no remote_config.json here, so known and unknown keys alike
        // fall back, including to zero and negative defaults.
        Start(0);
        Assert.Equal(fallback, GoogleAnalytics.GetRemoteConfigIntValue(key, fallback));
        Assert.Equal("v" + fallback, GoogleAnalytics.GetRemoteConfigStringValue(key, "v" + fallback));
    }

    [Fact]
    public void Remote_settings_come_from_the_data_folders_file_and_follow_its_changes()
    {
        var file = Path.Combine(_data.Path, "remote_config.json");
        File.WriteAllText(file, """{ "appVersion": "2.10.1", "useInterstitial": 0, "bannerStart": "late" }""");

        Assert.Equal("2.10.1", GoogleAnalytics.GetRemoteConfigStringValue(RemoteKey.AppNewVersion, "1.0"));
        Assert.Equal(0, GoogleAnalytics.GetRemoteConfigIntValue(RemoteKey.RewardInterstitial, 1));
        // "late" is not an integer, so the caller's 7 comes back, whereas the stored 0 above is a
        // real value and wins over the default of 1.
        Assert.Equal(7, GoogleAnalytics.GetRemoteConfigIntValue(RemoteKey.BannerStart, 7));
        Assert.Equal("v", GoogleAnalytics.GetRemoteConfigStringValue("missing", "v"));

        // A broken file is logged and answers the defaults; a mended one is read again.
        File.WriteAllText(file, "{ appVersion: ");
        // The write time is pushed forward explicitly, by 5 and later by 10 seconds, so each
        // rewrite has a distinct timestamp even when the writes happen almost at once.
        File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddSeconds(5));
        Assert.Equal("1.0", GoogleAnalytics.GetRemoteConfigStringValue(RemoteKey.AppNewVersion, "1.0"));
        Assert.Equal(1, GoogleAnalytics.GetRemoteConfigIntValue(RemoteKey.RewardInterstitial, 1));
        Assert.Contains(_errors.Lines, l => l.Contains("remote_config.json unreadable", StringComparison.Ordinal));
        File.WriteAllText(file, """{ "appVersion": "3" }""");
        File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddSeconds(10));
        Assert.Equal("3", GoogleAnalytics.GetRemoteConfigStringValue(RemoteKey.AppNewVersion, "1.0"));
        _errors.Lines.Clear();
    }

    /// <summary>
    /// The override has to be in place before initialisation reads the status. Waiting on InitTask
    /// makes the outcome settled when this returns, and the bound turns a hang into a failure.
    /// </summary>
    private static void Start(int status)
    {
        GoogleAnalytics.StatusOverride = () => status;
        GoogleAnalytics.InitFirebaseAndFlurry();
        Assert.True(GoogleAnalytics.InitTask.Wait(TimeSpan.FromSeconds(10)), "the start-up check did not finish");
    }

    private static void WaitFor(Func<bool> condition) =>
        Assert.True(SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(5)), "timed out");

    private void OnInfo(string line)
    {
        // Info lines may arrive from another thread while a test polls, so adding and copying
        // share this lock.
        lock (_info)
        {
            _info.Add(line);
        }
    }

    private List<string> Info()
    {
        lock (_info)
        {
            return _info.ToList();
        }
    }

    /// <summary>
    /// Reads one JSON object per line, in file order, and gives an empty list when nothing has been
    /// written. Clone detaches the parameters from their JsonDocument, so they can be used
    /// independently of it.
    /// </summary>
    private List<(string Name, string Time, JsonElement Params)> Events()
    {
        if (!File.Exists(EventFile))
        {
            return [];
        }

        return File.ReadAllLines(EventFile).Select(line =>
        {
            var root = JsonDocument.Parse(line).RootElement;
            return (root.GetProperty("event").GetString()!, root.GetProperty("time").GetString()!, root.GetProperty("params").Clone());
        }).ToList();
    }
}
