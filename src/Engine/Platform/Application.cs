using System.Diagnostics;
using System.Net.NetworkInformation;
using System.Reflection;

namespace QuorelCode.Engine;

/// <summary>How the device reaches the network.</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}

/// <summary>Screen-sleep values for <see cref="Application.sleepTimeout"/>.</summary>
public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}

/// <summary>
/// The application as the platform sees it: data folder, version and identifier, pause and quit
/// notifications, network reachability and system language.
/// </summary>
public static class Application
{
    /// <summary>The folder name under the user's data directory.</summary>
    public const string DataFolderName = "ludo-game";

    /// <summary>The private root folder inside the data folder.</summary>
    public const string PrivateRootName = "pFiles";

    private static readonly Lock Gate = new();
    private static string? _dataPath;
    private static string? _privateRoot;
    private static string? _version;
    private static EngineHost? _hookedHost;
    private static NetworkReachability _reachability;
    private static long _reachabilityCheckedAt;
    private static bool _reachabilityKnown;
    private static SystemLanguage? _language;

    /// <summary>How long a reachability answer is reused; asking the interfaces costs a system call per adapter.</summary>
    private static readonly TimeSpan ReachabilityCacheTime = TimeSpan.FromSeconds(3);

    private static Action<bool>? _pauseChanged;
    private static Action? _quitting;

#pragma warning disable IDE1006 // names the game code uses

    /// <summary>
    /// The per-user data folder ($XDG_DATA_HOME/ludo-game or ~/.local/share/ludo-game unless
    /// <see cref="SetDataPath"/> chose another), created on first use.
    /// </summary>
    public static string persistentDataPath
    {
        get
        {
            EnsureHooked();
            lock (Gate)
            {
                if (_dataPath == null)
                {
                    var dir = DefaultDataPath();
                    CreatePrivateFolder(dir);
                    _dataPath = dir;
                }

                return _dataPath;
            }
        }
    }

    /// <summary>The application's version, from the App assembly's informational version.</summary>
    public static string version => _version ??= ReadVersion();

    /// <summary>The application identifier (store id).</summary>
    public static string identifier => "com.quorelcode.ludo";

    /// <summary>Cached for a few seconds: the home screen asks on every tap of the online button.</summary>
    public static NetworkReachability internetReachability
    {
        get
        {
            if (ReachabilityOverride is { } forced)
            {
                return forced;
            }

            lock (Gate)
            {
                var now = Stopwatch.GetTimestamp();
                if (!_reachabilityKnown || Stopwatch.GetElapsedTime(_reachabilityCheckedAt, now) > ReachabilityCacheTime)
                {
                    _reachability = ProbeReachability();
                    _reachabilityCheckedAt = now;
                    _reachabilityKnown = true;
                }

                return _reachability;
            }
        }
    }

    /// <summary>The user's language from the locale (LC_ALL, LC_MESSAGES, LANG, then the UI culture).</summary>
    public static SystemLanguage systemLanguage
    {
        get
        {
            if (SystemLanguageOverride is { } forced)
            {
                return forced;
            }

            return _language ??= DetectLanguage();
        }
    }

    /// <summary>Screen-sleep setting. A desktop window has nothing to keep awake, so it is only remembered.</summary>
    public static int sleepTimeout { get; set; } = SleepTimeout.SystemSetting;

#pragma warning restore IDE1006

    /// <summary>Forces the reported reachability (tests, offline runs); null asks the system.</summary>
    public static NetworkReachability? ReachabilityOverride { get; set; }

    /// <summary>Forces the reported system language (tests); null reads the locale.</summary>
    public static SystemLanguage? SystemLanguageOverride { get; set; }

    /// <summary>The private root folder "pFiles" inside the data folder, created on first use; the data folder itself if that fails.</summary>
    public static string PrivateRootPath
    {
        get
        {
            var data = persistentDataPath;
            lock (Gate)
            {
                if (_privateRoot != null)
                {
                    return _privateRoot;
                }

                var dir = Path.Combine(data, PrivateRootName);
                try
                {
                    Directory.CreateDirectory(dir);
                    _privateRoot = dir;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Debug.LogError($"cannot create the private folder {dir}: {e.Message}");
                    _privateRoot = data;
                }

                return _privateRoot;
            }
        }
    }

    /// <summary>Raised with true when the window is minimised or loses focus, false when it comes back.</summary>
    public static event Action<bool>? PauseChanged
    {
        add
        {
            EnsureHooked();
            _pauseChanged += value;
        }

        remove => _pauseChanged -= value;
    }

    /// <summary>Raised once when the application is about to quit; settings are saved right after.</summary>
    public static event Action? Quitting
    {
        add
        {
            EnsureHooked();
            _quitting += value;
        }

        remove => _quitting -= value;
    }

    /// <summary>
    /// Uses dir as the data folder (the app's --data-dir; tests use a temporary folder). Pending
    /// settings are saved to the old folder first (if it still exists), then the settings and device id are read anew.
    /// </summary>
    public static void SetDataPath(string dir)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dir);
        var full = Path.GetFullPath(dir);
        CreatePrivateFolder(full);
        PlayerPrefs.SaveBeforeLeavingFolder();
        lock (Gate)
        {
            _dataPath = full;
            _privateRoot = null;
        }

        PlayerPrefs.Unload();
        SystemInfo.ForgetCachedId();
        EnsureHooked();
    }

    /// <summary>Asks the engine loop to end after the current frame.</summary>
    public static void Quit()
    {
        if (EngineHost.HasCurrent)
        {
            EngineHost.Current.RequestQuit();
        }
    }

    /// <summary>Maps a locale name ("de_DE.UTF-8", "pt-BR", "zh_TW") to a language.</summary>
    public static SystemLanguage LanguageFromLocale(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale))
        {
            return SystemLanguage.Unknown;
        }

        // "de_DE.UTF-8@euro" -> "de_DE"; "sr@latin" -> "sr".
        var name = locale.Trim();
        var cut = name.IndexOfAny(['.', '@']);
        if (cut >= 0)
        {
            name = name[..cut];
        }

        name = name.Replace('-', '_');
        if (name is "C" or "POSIX")
        {
            // The C locale's messages are English.
            return SystemLanguage.English;
        }

        var parts = name.Split('_', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0)
        {
            return SystemLanguage.Unknown;
        }

        var lang = parts[0].ToLowerInvariant();
        if (lang == "zh")
        {
            var rest = parts.Skip(1).Select(p => p.ToUpperInvariant()).ToArray();
            if (rest.Contains("HANT") || rest.Contains("TW") || rest.Contains("HK") || rest.Contains("MO"))
            {
                return SystemLanguage.ChineseTraditional;
            }

            return SystemLanguage.ChineseSimplified;
        }

        return lang switch
        {
            "af" => SystemLanguage.Afrikaans,
            "ar" => SystemLanguage.Arabic,
            "eu" => SystemLanguage.Basque,
            "be" => SystemLanguage.Belarusian,
            "bg" => SystemLanguage.Bulgarian,
            "ca" => SystemLanguage.Catalan,
            "cs" => SystemLanguage.Czech,
            "da" => SystemLanguage.Danish,
            "nl" => SystemLanguage.Dutch,
            "en" => SystemLanguage.English,
            "et" => SystemLanguage.Estonian,
            "fo" => SystemLanguage.Faroese,
            "fi" => SystemLanguage.Finnish,
            "fr" => SystemLanguage.French,
            "de" => SystemLanguage.German,
            "el" => SystemLanguage.Greek,
            "he" or "iw" => SystemLanguage.Hebrew,
            "hi" => SystemLanguage.Hindi,
            "hu" => SystemLanguage.Hungarian,
            "is" => SystemLanguage.Icelandic,
            "id" or "in" => SystemLanguage.Indonesian,
            "it" => SystemLanguage.Italian,
            "ja" => SystemLanguage.Japanese,
            "ko" => SystemLanguage.Korean,
            "lv" => SystemLanguage.Latvian,
            "lt" => SystemLanguage.Lithuanian,
            "nb" or "nn" or "no" => SystemLanguage.Norwegian,
            "pl" => SystemLanguage.Polish,
            "pt" => SystemLanguage.Portuguese,
            "ro" => SystemLanguage.Romanian,
            "ru" => SystemLanguage.Russian,
            "sh" or "sr" or "hr" or "bs" => SystemLanguage.SerboCroatian,
            "sk" => SystemLanguage.Slovak,
            "sl" => SystemLanguage.Slovenian,
            "es" => SystemLanguage.Spanish,
            "sv" => SystemLanguage.Swedish,
            "th" => SystemLanguage.Thai,
            "tr" => SystemLanguage.Turkish,
            "uk" => SystemLanguage.Ukrainian,
            "vi" => SystemLanguage.Vietnamese,
            _ => SystemLanguage.Unknown,
        };
    }

    /// <summary>
    /// Follows the running engine host's pause and quit notifications. Called from every entry
    /// point, so whichever host runs when the game first touches the application is followed.
    /// </summary>
    internal static void EnsureHooked()
    {
        if (!EngineHost.HasCurrent)
        {
            return;
        }

        var host = EngineHost.Current;
        lock (Gate)
        {
            if (ReferenceEquals(host, _hookedHost))
            {
                return;
            }

            if (_hookedHost != null)
            {
                _hookedHost.ApplicationPause -= OnHostPause;
                _hookedHost.ApplicationQuit -= OnHostQuit;
            }

            _hookedHost = host;
            host.ApplicationPause += OnHostPause;
            host.ApplicationQuit += OnHostQuit;
        }
    }

    private static void OnHostPause(bool paused)
    {
        RaiseEach(_pauseChanged, h => ((Action<bool>)h)(paused));

        // A paused mobile app may be killed without notice; a minimised window is treated the same.
        PlayerPrefs.SaveIfDirty();
    }

    private static void OnHostQuit()
    {
        RaiseEach(_quitting, h => ((Action)h)());
        PlayerPrefs.SaveIfDirty();
    }

    /// <summary>One failing listener must not keep the others, or the settings save, from running.</summary>
    private static void RaiseEach(Delegate? chain, Action<Delegate> call)
    {
        if (chain == null)
        {
            return;
        }

        foreach (var h in chain.GetInvocationList())
        {
            try
            {
                call(h);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    /// <summary>
    /// Creates the data folder for the owner only: it holds the settings (with the frame key) and the
    /// profile. A folder that already exists keeps the permissions its owner gave it.
    /// </summary>
    internal static void CreatePrivateFolder(string dir)
    {
        if (Directory.Exists(dir))
        {
            return;
        }

        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(dir);
            return;
        }

        // Parents that are missing too are made with the usual permissions; only the data folder is private.
        var parent = Path.GetDirectoryName(dir);
        if (!string.IsNullOrEmpty(parent))
        {
            Directory.CreateDirectory(parent);
        }

        Directory.CreateDirectory(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    internal static string DefaultDataPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");

        // Relative XDG values are to be ignored, as every desktop program does.
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, DataFolderName);
        }

        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home))
        {
            home = Path.GetTempPath();
        }

        return Path.Combine(home, ".local", "share", DataFolderName);
    }

    private static string ReadVersion()
    {
        var app = AppDomain.CurrentDomain.GetAssemblies().FirstOrDefault(a => a.GetName().Name == "App")
            ?? Assembly.GetEntryAssembly();
        var info = app?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(info))
        {
            return app?.GetName().Version?.ToString(3) ?? "1.0.0";
        }

        // The build appends "+<commit>"; players see the plain version.
        var plus = info.IndexOf('+');
        return plus >= 0 ? info[..plus] : info;
    }

    private static NetworkReachability ProbeReachability()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus == OperationalStatus.Up && nic.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                {
                    return NetworkReachability.ReachableViaLocalAreaNetwork;
                }
            }
        }
        catch (NetworkInformationException e)
        {
            Debug.LogError($"cannot list network interfaces: {e.Message}");
        }

        return NetworkReachability.NotReachable;
    }

    private static SystemLanguage DetectLanguage()
    {
        foreach (var variable in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = Environment.GetEnvironmentVariable(variable);
            if (!string.IsNullOrEmpty(value))
            {
                return LanguageFromLocale(value);
            }
        }

        var culture = System.Globalization.CultureInfo.CurrentUICulture;
        return string.IsNullOrEmpty(culture.Name) ? SystemLanguage.Unknown : LanguageFromLocale(culture.Name);
    }
}
