using QuorelCode.Engine;

namespace QuorelCode.Game;

/// <summary>
/// The analytics facade: starts the analytics and push-message service and sends the game's
/// events. Every call is safe before the service is ready: named events wait in
/// <see cref="firebaseLogs"/> and go out first once it is; other events are dropped.
/// Remote settings come from "remote_config.json" in the data folder when it holds them, else they
/// answer the caller's default.
/// </summary>
#pragma warning disable IDE1006, CA2211 // names the game's code uses
public static class GoogleAnalytics
{
    /// <summary>Names of named events recorded before the service was ready, in order.</summary>
    public static readonly List<string> firebaseLogs = new();

    private static volatile LocalAnalyticsService? _firebaseApp;
    private static Task? _initTask;

    /// <summary>The service once it is ready, else null.</summary>
    public static LocalAnalyticsService? App => _firebaseApp;

    /// <summary>The start-up check, for callers that want to wait for it.</summary>
    public static Task InitTask => _initTask ?? Task.CompletedTask;

    /// <summary>Overrides the dependency check's status (tests).</summary>
    internal static Func<int>? StatusOverride { get; set; }

    /// <summary>Starts the service; the check runs in the background. Call once at start-up.</summary>
    public static void InitFirebaseAndFlurry()
    {
        var folder = Application.persistentDataPath;
        var check = StatusOverride is { } status ? Task.Run(status) : LocalAnalyticsService.CheckAndFixDependenciesAsync(folder);
        _initTask = check.ContinueWith(
            t =>
            {
                var result = t.IsCompletedSuccessfully ? t.Result : -1;
                if (result == 0)
                {
                    _firebaseApp = new LocalAnalyticsService(folder);
                    LogHelper.LogError("firebase app is ok!");
                    InitFirebaseMessaging();
                }
                else
                {
                    LogHelper.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Could not resolve all Firebase dependencies: {0}", result));
                }
            },
            CancellationToken.None,
            TaskContinuationOptions.None,
            TaskScheduler.Default);
    }

    public static void LogWaterSortEvent(int level) =>
        _firebaseApp?.LogEvent("watersort", (AnalyticsNames.ParameterLevel, level));

    public static void LogEventLevelStart() => _firebaseApp?.LogEvent(AnalyticsNames.EventLevelStart);

    /// <summary>Sends the level end twice: once bare, then with the level name and the outcome.</summary>
    public static void LogEventLevelEnd(int levelId, bool isSuccess)
    {
        var app = _firebaseApp;
        if (app == null)
        {
            return;
        }

        app.LogEvent(AnalyticsNames.EventLevelEnd);
        app.LogEvent(
            AnalyticsNames.EventLevelEnd,
            (AnalyticsNames.ParameterLevelName, levelId.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            (AnalyticsNames.ParameterSuccess, isSuccess ? 1 : 0));
    }

    public static void LogEarnVirtualCurrencyEvent(string currencyName, float value) =>
        _firebaseApp?.LogEvent(
            AnalyticsNames.EventEarnVirtualCurrency,
            (AnalyticsNames.ParameterValue, value),
            (AnalyticsNames.ParameterVirtualCurrencyName, currencyName));

    public static void LogSpendVirtualCurrencyEvent(string itemName, string currencyName, float value) =>
        _firebaseApp?.LogEvent(
            AnalyticsNames.EventSpendVirtualCurrency,
            (AnalyticsNames.ParameterItemName, itemName),
            (AnalyticsNames.ParameterValue, value),
            (AnalyticsNames.ParameterVirtualCurrencyName, currencyName));

    public static void LogAdPaidEvent(string currency, float value) =>
        _firebaseApp?.LogEvent(
            AnalyticsNames.EventGenerateLead,
            (AnalyticsNames.ParameterCurrency, currency),
            (AnalyticsNames.ParameterValue, value));

    /// <summary>Sends a named event; before the service is ready the name is kept and sent later, in order.</summary>
    public static void LogEvent(string name)
    {
        var app = _firebaseApp;
        if (app == null)
        {
            lock (firebaseLogs)
            {
                firebaseLogs.Add(name);
            }

            return;
        }

        string[] buffered;
        lock (firebaseLogs)
        {
            buffered = firebaseLogs.ToArray();
            firebaseLogs.Clear();
        }

        foreach (var earlier in buffered)
        {
            app.LogEvent(earlier);
        }

        app.LogEvent(name);
    }

    /// <summary>A remote setting (on the desktop: "remote_config.json" in the data folder), else the default.</summary>
    public static int GetRemoteConfigIntValue(string key, int defaultValue) => RemoteSettings.GetInt(key, defaultValue);

    /// <summary>A remote setting (on the desktop: "remote_config.json" in the data folder), else the default.</summary>
    public static string GetRemoteConfigStringValue(string key, string defaultValue) => RemoteSettings.GetString(key, defaultValue);

    /// <summary>Forgets the service and the buffer (tests).</summary>
    internal static void ResetForTests()
    {
        // A start-up check still running belongs to the test that started it: it must end (and log)
        // before that test's data folder goes and the next test listens to the log.
        try
        {
            _initTask?.Wait(TimeSpan.FromSeconds(10));
        }
        catch (AggregateException)
        {
        }

        _firebaseApp = null;
        _initTask = null;
        StatusOverride = null;
        lock (firebaseLogs)
        {
            firebaseLogs.Clear();
        }

        LocalMessaging.ResetForTests();
    }

    private static void InitFirebaseMessaging()
    {
        LocalMessaging.TokenReceived += OnTokenReceived;
        LocalMessaging.MessageReceived += OnMessageReceived;
        LocalMessaging.TokenRegistrationOnInitEnabled = true;
        LocalMessaging.RequestToken();
    }

    // The token itself stays out of the log.
    private static void OnTokenReceived(string token) => LogHelper.Log("[firbase]Received Registration Token: ");

    private static void OnMessageReceived(string from) => LogHelper.Log("[firbase]Received a new message from: " + from);
}
#pragma warning restore IDE1006, CA2211
