using System.Text.Json;
using QuorelCode.Engine;

namespace QuorelCode.Game;

/// <summary>Standard event and parameter names of the analytics service.</summary>
public static class AnalyticsNames
{
    public const string EventLevelStart = "level_start";
    public const string EventLevelEnd = "level_end";
    public const string EventEarnVirtualCurrency = "earn_virtual_currency";
    public const string EventSpendVirtualCurrency = "spend_virtual_currency";
    public const string EventGenerateLead = "generate_lead";
    public const string ParameterLevel = "level";
    public const string ParameterLevelName = "level_name";
    public const string ParameterSuccess = "success";
    public const string ParameterValue = "value";
    public const string ParameterVirtualCurrencyName = "virtual_currency_name";
    public const string ParameterItemName = "item_name";
    public const string ParameterCurrency = "currency";
}

/// <summary>
/// The desktop analytics service: every event becomes one JSON line in
/// <see cref="FileName"/> in the data folder, with its parameters and a UTC time stamp:
/// <c>{"time":"2026-01-02T03:04:05.678Z","event":"level_end","params":{"level_name":"3","success":1}}</c>.
/// </summary>
public sealed class LocalAnalyticsService
{
    /// <summary>The event file in the data folder.</summary>
    public const string FileName = "analytics_events.jsonl";

    private readonly Lock _gate = new();

    public LocalAnalyticsService(string folder)
    {
        FilePath = Path.Combine(folder, FileName);
    }

    public string FilePath { get; }

    /// <summary>Checks that events can be stored: 0 when the data folder is writable, else a failure status.</summary>
    public static Task<int> CheckAndFixDependenciesAsync(string folder) => Task.Run(() =>
    {
        try
        {
            Directory.CreateDirectory(folder);
            using (File.Open(Path.Combine(folder, FileName), FileMode.Append, FileAccess.Write, FileShare.ReadWrite))
            {
            }

            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 1;
        }
    });

    /// <summary>Appends one event; parameter values are text, integers or floats.</summary>
    public void LogEvent(string name, params (string Name, object Value)[] parameters)
    {
        var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("time", DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture));
            json.WriteString("event", name);
            json.WriteStartObject("params");
            foreach (var (key, value) in parameters)
            {
                switch (value)
                {
                    case int i:
                        json.WriteNumber(key, i);
                        break;
                    case long l:
                        json.WriteNumber(key, l);
                        break;
                    case float f when float.IsFinite(f):
                        // The float's shortest text, so 0.1f is stored as 0.1 and not 0.10000000149.
                        json.WriteNumber(key, double.Parse(f.ToString(System.Globalization.CultureInfo.InvariantCulture), System.Globalization.CultureInfo.InvariantCulture));
                        break;
                    case double d when double.IsFinite(d):
                        json.WriteNumber(key, d);
                        break;
                    default:
                        json.WriteString(key, Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture));
                        break;
                }
            }

            json.WriteEndObject();
            json.WriteEndObject();
        }

        buffer.WriteByte((byte)'\n');
        try
        {
            lock (_gate)
            {
                using var file = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                file.Write(buffer.GetBuffer(), 0, (int)buffer.Length);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"[analytics] could not store event '{name}': {e.Message}");
        }
    }
}

/// <summary>The desktop push-message service: hands out a registration token and delivers local messages.</summary>
public static class LocalMessaging
{
    /// <summary>Raised (on a worker thread) with the registration token.</summary>
    public static event Action<string>? TokenReceived;

    /// <summary>Raised (on a worker thread) with the sender of a message.</summary>
    public static event Action<string>? MessageReceived;

    public static bool TokenRegistrationOnInitEnabled { get; set; }

    /// <summary>Asks for the registration token; it arrives through <see cref="TokenReceived"/>.</summary>
    public static Task RequestToken()
    {
        // A fresh token each run, as a push service hands out after a reinstall.
        var token = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
        return Task.Run(() => TokenReceived?.Invoke(token));
    }

    /// <summary>Delivers a message as if it had come from the given sender.</summary>
    public static Task Deliver(string from) => Task.Run(() => MessageReceived?.Invoke(from));

    internal static void ResetForTests()
    {
        TokenReceived = null;
        MessageReceived = null;
        TokenRegistrationOnInitEnabled = false;
    }
}
