using System.Globalization;
using System.Text;
using Google.Protobuf;
using QuorelCode.Engine;
using QuorelCode.Game.Data;
using QuorelCode.Network;
using QuorelCode.Network.Proto;

namespace QuorelCode.Game.Network;

/// <summary>The request channel the operation log is uploaded over (the assist client).</summary>
public interface IAssistChannel
{
    bool IsOpened();

    void StartConnect();

    void SendRequest(IMessage message, uint messageId);

    void RegisteNetworkMessageHandler(uint messageId, Action<byte[]> handler);
}

/// <summary>
/// Records what the player does as numbered operation records, caches them on the device and
/// uploads them in batches to the assist server. Recording never fails visibly; records survive
/// restarts and lost connections. Everything runs on the main thread.
/// </summary>
#pragma warning disable IDE1006 // field names the log tooling knows them by
public sealed class OperateLogMgr
{
    /// <summary>Log number of the record that stands for discarded records.</summary>
    public const int LostLogNumber = 99999;

    public const string CacheFolder = "operatelog";
    public const string PendingSuffix = "_operatelog.save";
    public const string InFlightSuffix = "_upload_operatelog.save";

    private static readonly HashSet<char> Separators = new(
        " []^-_*()$%~!&+=<>?:,.;`\"" + "×―（）…￥—《》！？：•·、。，；‘’“”");

    private static OperateLogMgr? _instance;

    private readonly List<ActionLogInfo> waitingLogInfos = new();
    private int _logID = -1;
    private DateTime _clientTimeStamp;
    private DateTime _serverTimeStamp;
    private int _uploadGuid;
    private bool _confiLoaded;
    private Tween? saveTween;
    private Tween? uploadTween;
    private readonly int operateLogSaveCacheTime_ = 1;
    private readonly int operateLogCacheSize_ = 51200;
    private readonly int operateLogUploadTime_ = 8;

    /// <summary>First pause before an upload that could not leave is tried again; it doubles up to <see cref="RetryMaxSeconds"/>.</summary>
    public const float RetryFirstSeconds = 2f;
    public const float RetryMaxSeconds = 60f;
    private Tween? retryTween;
    private float _retryDelay = RetryFirstSeconds;

    // An upload asked for while the channel was down or unconfigured runs once the configuration arrives,
    // so the backlog does not wait for yet another record.
    private bool _uploadWanted;
    private bool _initialized;

    private OperateLogMgr()
    {
        _clientTimeStamp = Now();
        _serverTimeStamp = _clientTimeStamp;
    }

    /// <summary>The channel used for uploads; the assist client unless a test swaps it.</summary>
    internal static Func<IAssistChannel?> ChannelProvider { get; set; } = () => AssistClient.Instance;

    /// <summary>Device clock; a test can pin it.</summary>
    internal static Func<DateTime> Now { get; set; } = () => DateTime.Now;

    public static OperateLogMgr GetInstance() => _instance ??= new OperateLogMgr();

    /// <summary>Records waiting for the next cache write (tests look at them).</summary>
    internal IReadOnlyList<ActionLogInfo> WaitingLogInfos => waitingLogInfos;

    internal int UploadGuid => _uploadGuid;

    internal bool ConfigLoaded => _confiLoaded;

    /// <summary>Called once at start-up, after the assist client exists.</summary>
    public void Initialize()
    {
        KillTimers();
        if (_initialized) return;
        _initialized = true;
        DropInFlightRecordsFromPending();
        Application.PauseChanged += OnApplicationPause;
        Application.Quitting += OnApplicationQuit;

        if (ChannelProvider() is { } channel)
        {
            channel.RegisteNetworkMessageHandler(LogMessageIds.GetActionLogData, OnGetConfigResponse);
            channel.RegisteNetworkMessageHandler(LogMessageIds.UploadActionLog, OnUploadResponse);
        }
        GameEventCenter.GetInstance().AddListener(GameEventType.E_NETWORK_ASSIST_OPEN, OnAssistNetworkOpened);
    }

    /// <summary>Records one operation; each parameter may be null, a string, a bool or any other value.</summary>
    public void LogAction(EnumOperateType operateID, object? param1 = null, object? param2 = null, object? param3 = null, object? param4 = null) =>
        Record((int)operateID, param1, param2, param3, param4, atFront: false);

    /// <summary>Records the operation only the first time ever on this device.</summary>
    public void FirstLogAction(EnumOperateType operateID, object? param1 = null, object? param2 = null, object? param3 = null, object? param4 = null)
    {
        string key = operateID.ToString();
        if (PlayerPrefs.GetInt(key, 0) != 0) return;
        PlayerPrefs.SetInt(key, 1);
        LogAction(operateID, param1, param2, param3, param4);
    }

    /// <summary>Records that <paramref name="logSize"/> bytes of records had to be discarded.</summary>
    public void AddNewLogLost(long logSize) =>
        // The discarded records are older than anything waiting, so the marker goes first.
        Record(LostLogNumber, logSize, null, null, null, atFront: true);

    /// <summary>Removes line feeds, turns separators into '#' and wraps the text in &lt;{&gt; &lt;}&gt;.</summary>
    public static string ParamStringFormat(string s)
    {
        var text = new StringBuilder(s.Length + 6);
        text.Append("<{>");
        foreach (char c in s)
        {
            if (c == '\n') continue;
            text.Append(Separators.Contains(c) ? '#' : c);
        }
        text.Append("<}>");
        return text.ToString();
    }

    /// <summary>The text of one record parameter.</summary>
    public static string FormatParam(object? value) => value switch
    {
        null => "",
        string s => ParamStringFormat(s),
        bool b => b ? "1" : "0",
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
    };

    /// <summary>"yyyyMMdd" and "HHmmssfff" of a time, as the log format carries them.</summary>
    public static (int Date, int Time, string TimeText) FormatTime(DateTime time)
    {
        string date = time.ToString("yyyyMMdd", CultureInfo.InvariantCulture);
        string clock = time.ToString("HHmmssfff", CultureInfo.InvariantCulture);
        return (int.Parse(date, CultureInfo.InvariantCulture), int.Parse(clock, CultureInfo.InvariantCulture), clock);
    }

    internal string PendingPath() => Path.Combine(CacheDirectory(), UserId() + PendingSuffix);

    internal string InFlightPath() => Path.Combine(CacheDirectory(), UserId() + InFlightSuffix);

    // What the last save wrote, so the next one needn't read and parse it back while the file is as it was left.
    private (string Path, long Length, DateTime WrittenUtc, UploadActionLogReq Request)? _lastSaved;

    /// <summary>Moves the waiting records into the pending file.</summary>
    internal void SaveCacheToFile()
    {
        if (waitingLogInfos.Count == 0) return;
        string pendingPath = PendingPath();
        try
        {
            UploadActionLogReq request = new();
            var pending = new FileInfo(pendingPath);
            if (pending.Exists)
            {
                long length = pending.Length;
                UploadActionLogReq? old = length > operateLogCacheSize_ ? null
                    : _lastSaved is { } kept && kept.Path == pendingPath && kept.Length == length && kept.WrittenUtc == pending.LastWriteTimeUtc ? kept.Request
                    : ReadUploadActionLogReqFromFile(pendingPath);
                if (old != null)
                {
                    request = old;
                }
                else
                {
                    AddNewLogLost(length);
                    DeleteFile(pendingPath);
                    DeleteFile(InFlightPath());
                }
            }

            // The numbers and first-time flags these records took reach the disk before the records do,
            // so a crash can never hand them out again; until then the records wait in memory.
            if (!PlayerPrefs.Flush())
            {
                ArmSaveTimer();
                return;
            }

            var global = GlobalInfo.Instance;
            request.Userid = global.getUniqueID();
            request.AppVersion = global.gameVersion;
            request.BrannicChannelId = global.channel;
            request.BrannicVersion = global.lobbyVersion;
            request.LogInfo.AddRange(waitingLogInfos);
            // Replaced in one step, so a crash never leaves the batch half-written or gone.
            _lastSaved = null;
            SaveToFile(pendingPath, request);
            waitingLogInfos.Clear();
            pending.Refresh();
            _lastSaved = (pendingPath, pending.Length, pending.LastWriteTimeUtc, request);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The records stay in memory; try again shortly.
            LogHelper.LogError($"operation log: cannot write {pendingPath}: {e.Message}");
            ArmSaveTimer();
        }
    }

    /// <summary>
    /// Sends the pending batch, or resends the one in flight, when the channel allows it. While records
    /// are left on the device it tries again after a pause that grows up to a minute, reconnecting
    /// when the channel is down, so a server that comes up late still gets everything in this run.
    /// </summary>
    internal void UploadActionLog()
    {
        try
        {
            Upload();
        }
        finally
        {
            if (HasBacklog())
            {
                ArmRetryTimer();
            }
        }
    }

    private void Upload()
    {
        var channel = ChannelProvider();
        if (channel == null || !channel.IsOpened())
        {
            // Nothing goes out; both files stay. Reconnect so the backlog can leave once the server is
            // back: the open channel asks for the configuration, whose reply sends the backlog.
            _uploadWanted = true;
            channel?.StartConnect();
            return;
        }
        if (!_confiLoaded)
        {
            _uploadWanted = true;
            GetLogConfig();
            return;
        }
        _uploadWanted = false;

        try
        {
            string pendingPath = PendingPath();
            string inFlightPath = InFlightPath();
            if (File.Exists(pendingPath) && new FileInfo(pendingPath).Length > operateLogCacheSize_)
            {
                AddNewLogLost(new FileInfo(pendingPath).Length);
                DeleteFile(pendingPath);
                DeleteFile(inFlightPath);
            }

            if (File.Exists(inFlightPath))
            {
                var inFlight = ReadUploadActionLogReqFromFile(inFlightPath);
                if (inFlight != null && inFlight.Guid == _uploadGuid)
                {
                    SendUploadActionLog(channel, inFlight);
                    return;
                }
                if (inFlight == null)
                {
                    LogHelper.LogError($"operation log: dropping unreadable batch {inFlightPath}");
                    DeleteFile(inFlightPath);
                }
                else if (!File.Exists(pendingPath))
                {
                    return;
                }
            }

            if (!File.Exists(pendingPath)) return;
            var pending = ReadUploadActionLogReqFromFile(pendingPath);
            if (pending == null)
            {
                AddNewLogLost(new FileInfo(pendingPath).Length);
                DeleteFile(pendingPath);
                return;
            }
            pending.Guid = _uploadGuid;
            // The in-flight copy is written before the pending file goes, so the batch is never on neither.
            SaveToFile(inFlightPath, pending);
            DeleteFile(pendingPath);
            SendUploadActionLog(channel, pending);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogHelper.LogError($"operation log: upload skipped: {e.Message}");
        }
    }

    internal void GetLogConfig()
    {
        var channel = ChannelProvider();
        if (channel == null || !channel.IsOpened()) return;
        var global = GlobalInfo.Instance;
        channel.SendRequest(new GetActionLogDataReq { Userid = global.getUniqueID(), Gameid = global.gameid }, LogMessageIds.GetActionLogData);
    }

    internal void OnGetConfigResponse(byte[] body)
    {
        SaveCacheToFile();
        GetActionLogDataResp response;
        try
        {
            response = GetActionLogDataResp.Parser.ParseFrom(body);
        }
        catch (InvalidProtocolBufferException e)
        {
            LogHelper.LogError($"operation log: bad configuration reply: {e.Message}");
            return;
        }
        if (response.Code != 0) return;
        _confiLoaded = true;
        _clientTimeStamp = Now();
        _serverTimeStamp = ServerTime(response.TimeStamp);
        _uploadGuid = response.Guid;
        if (_uploadWanted || HasBacklog())
        {
            UploadActionLog();
        }
    }

    internal void OnUploadResponse(byte[] body)
    {
        UploadActionLogResp response;
        try
        {
            response = UploadActionLogResp.Parser.ParseFrom(body);
        }
        catch (InvalidProtocolBufferException e)
        {
            LogHelper.LogError($"operation log: bad upload reply: {e.Message}");
            return;
        }
        _clientTimeStamp = Now();
        _serverTimeStamp = ServerTime(response.TimeStamp);
        _uploadGuid = response.Guid;
        if (response.Code == 0)
        {
            DeleteFile(InFlightPath());
            _retryDelay = RetryFirstSeconds;

            // What piled up while this batch was on its way goes next, not at the next record.
            if (File.Exists(PendingPath()))
            {
                UploadActionLog();
            }
        }
    }

    internal void OnAssistNetworkOpened() => GetLogConfig();

    /// <summary>Reads a batch file; null when it is missing or not a batch.</summary>
    internal static UploadActionLogReq? ReadUploadActionLogReqFromFile(string path)
    {
        try
        {
            return UploadActionLogReq.Parser.ParseFrom(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidProtocolBufferException)
        {
            return null;
        }
    }

    internal static void SaveToFile(string path, UploadActionLogReq request)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        AtomicFile.WriteAllBytes(path, request.ToByteArray());
    }

    /// <summary>Forgets the singleton and its subscriptions, so a test starts as a fresh process would.</summary>
    internal static void ResetForTests()
    {
        if (_instance != null)
        {
            _instance.KillTimers();
            Application.PauseChanged -= _instance.OnApplicationPause;
            Application.Quitting -= _instance.OnApplicationQuit;
            GameEventCenter.GetInstance().RemoveListener(GameEventType.E_NETWORK_ASSIST_OPEN, _instance.OnAssistNetworkOpened);
        }
        _instance = null;
        ChannelProvider = () => AssistClient.Instance;
        Now = () => DateTime.Now;
    }

    private void Record(int logNumber, object? param1, object? param2, object? param3, object? param4, bool atFront)
    {
        DateTime now = Now();
        DateTime server = _serverTimeStamp + (now - _clientTimeStamp);
        _logID = GameSettings.OperateLogId + 1;
        GameSettings.OperateLogId = _logID;

        var client = FormatTime(now);
        var estimated = FormatTime(server);
        var info = new ActionLogInfo
        {
            DateServer = estimated.Date,
            TimeServer = estimated.Time,
            DateClient = client.Date,
            TimeClient = client.Time,
            LogId = _logID,
            Field1 = FormatParam(param1),
            Field2 = FormatParam(param2),
            Field3 = FormatParam(param3),
            Field4 = FormatParam(param4),
            LogNumber = logNumber,
            StrTimeClient = client.TimeText,
            StrTimeServer = estimated.TimeText,
        };
        if (atFront) waitingLogInfos.Insert(0, info);
        else waitingLogInfos.Add(info);

        ArmSaveTimer();
        uploadTween ??= DOVirtual.DelayedCall(operateLogUploadTime_, () =>
        {
            uploadTween = null;
            UploadActionLog();
        });
    }

    /// <summary>Records still on the device (or about to be written there).</summary>
    private bool HasBacklog() => waitingLogInfos.Count > 0 || File.Exists(PendingPath()) || File.Exists(InFlightPath());

    private void ArmRetryTimer()
    {
        if (retryTween != null) return;
        float delay = _retryDelay;
        _retryDelay = Math.Min(_retryDelay * 2, RetryMaxSeconds);
        retryTween = DOVirtual.DelayedCall(delay, () =>
        {
            retryTween = null;
            UploadActionLog();
        }, ignoreTimeScale: true);
    }

    /// <summary>
    /// A crash between writing the batch in flight and removing its records from the pending file
    /// leaves them in both; they are taken out of the pending file so they go up once.
    /// </summary>
    private void DropInFlightRecordsFromPending()
    {
        string pendingPath = PendingPath();
        string inFlightPath = InFlightPath();
        if (!File.Exists(pendingPath) || !File.Exists(inFlightPath)) return;
        var inFlight = ReadUploadActionLogReqFromFile(inFlightPath);
        var pending = ReadUploadActionLogReqFromFile(pendingPath);
        if (inFlight == null || pending == null) return;

        var sent = new HashSet<ActionLogInfo>(inFlight.LogInfo);
        var kept = pending.LogInfo.Where(r => !sent.Contains(r)).ToList();
        int dropped = pending.LogInfo.Count - kept.Count;
        if (dropped == 0) return;
        try
        {
            if (kept.Count == 0)
            {
                File.Delete(pendingPath);
            }
            else
            {
                pending.LogInfo.Clear();
                pending.LogInfo.AddRange(kept);
                SaveToFile(pendingPath, pending);
            }
            _lastSaved = null;
            LogHelper.Log($"operation log: {dropped} pending records were already in the batch in flight; they go up once");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogHelper.LogError($"operation log: cannot rewrite {pendingPath}: {e.Message}");
        }
    }

    private void ArmSaveTimer() =>
        saveTween ??= DOVirtual.DelayedCall(operateLogSaveCacheTime_, () =>
        {
            saveTween = null;
            SaveCacheToFile();
        });

    private void SendUploadActionLog(IAssistChannel channel, UploadActionLogReq request)
    {
        if (channel.IsOpened())
        {
            channel.SendRequest(request, LogMessageIds.UploadActionLog);
        }
    }

    private void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            LogAction(EnumOperateType.EnterBackGround);
            // A paused game may be killed without another call; keep what it recorded.
            SaveCacheToFile();
        }
    }

    // Records younger than the save delay would otherwise be lost with the process.
    private void OnApplicationQuit()
    {
        KillTimers();
        SaveCacheToFile();
    }

    private void KillTimers()
    {
        saveTween?.Kill();
        saveTween = null;
        uploadTween?.Kill();
        uploadTween = null;
        retryTween?.Kill();
        retryTween = null;
    }

    private static DateTime ServerTime(int secondsSince1970) =>
        DateTime.SpecifyKind(DateTimeOffset.FromUnixTimeSeconds(secondsSince1970).LocalDateTime, DateTimeKind.Local);

    private static string CacheDirectory() => Path.Combine(FolderHelper.AbsolutePath(), CacheFolder);

    private static string UserId() => GlobalInfo.Instance.getUniqueID().ToString(CultureInfo.InvariantCulture);

    private static void DeleteFile(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogHelper.LogError($"operation log: cannot delete {path}: {e.Message}");
        }
    }
}
#pragma warning restore IDE1006
