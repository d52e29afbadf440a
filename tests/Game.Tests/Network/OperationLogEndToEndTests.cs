using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using Microsoft.Data.Sqlite;
using QuorelCode.AssistServer;
using QuorelCode.Engine;
using QuorelCode.Game.Data;
using QuorelCode.Game.Network;
using QuorelCode.Network;

namespace QuorelCode.Game.Tests.Network;

/// <summary>
/// The game started as a player starts it, uploading its operation records to the real log server
/// on loopback; the server goes away and comes back, and every record arrives exactly once.
/// </summary>
public sealed class OperationLogEndToEndTests : IDisposable
{
    private readonly TempFolder _data = new();
    private readonly TempFolder _serverFolder = new();
    private readonly ErrorLog _errors = new();
    private readonly byte[] _key = RandomNumberGenerator.GetBytes(FrameKey.Length);

    public OperationLogEndToEndTests()
    {
        PersistentGameObject.ResetServicesForTests();
        Application.SetDataPath(_data.Path);
        PlayerPrefs.SetString(AdsHelper.AdsModeKey, "instant");
    }

    public void Dispose()
    {
        PersistentGameObject.ResetServicesForTests();
        SqliteConnection.ClearAllPools();
        _errors.Dispose();
        _data.Dispose();
        _serverFolder.Dispose();
    }

    // What the wait saw, for the failure message.
    private Func<string>? _state;

    private string Database => Path.Combine(_serverFolder.Path, "assist.db");

    private LogServer NewServer(int port) => new(new LogServerOptions
    {
        Key = _key,
        DatabasePath = Database,
        BindAddress = IPAddress.Loopback,
        Port = port,
    });

    /// <summary>Frames until the condition holds; sockets answer in real time, so the deadline is real time.</summary>
    private void StepUntil(EngineHost host, Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "timed out waiting for " + what + ": " + _state?.Invoke());
            host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>log_id → how often the server stored it, for this device's user.</summary>
    private Dictionary<long, long> StoredRecords()
    {
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Database, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        db.Open();
        using var query = db.CreateCommand();
        query.CommandText = "SELECT log_id, COUNT(*) FROM records WHERE userid = $user GROUP BY log_id";
        query.Parameters.AddWithValue("$user", GlobalInfo.Instance.getUniqueID());
        var stored = new Dictionary<long, long>();
        using var reader = query.ExecuteReader();
        while (reader.Read()) stored[reader.GetInt64(0)] = reader.GetInt64(1);
        return stored;
    }

    /// <summary>The game's start scene with this run's key, uploading to the port on loopback.</summary>
    private EngineHost StartGame(int port, out LoadingScene loading)
    {
        PlayerPrefs.SetString(AssistSettings.KeyKey, FrameKey.ToText(_key));
        PlayerPrefs.SetString(AssistSettings.HostKey, "127.0.0.1");
        PlayerPrefs.SetInt(AssistSettings.PortKey, port);
        var host = new EngineHost(new EngineOptions { Headless = true });
        GameScenes.Register(host.Scenes);
        _ = host.Scenes.LoadScene("LoadingScene");
        host.Step();
        loading = host.Scenes.ActiveScene!.Root.Find("FrontCanvas/LoadingScene")!.GetComponent<LoadingScene>()!;
        return host;
    }

    // The server runs on the thread pool: the engine host owns this thread's synchronisation context.
    private static void OffLoop(Func<Task> work) => Task.Run(work).GetAwaiter().GetResult();

    [Fact]
    public void Records_reach_the_server_once_each_across_an_outage()
    {
        var server = NewServer(0);
        OffLoop(() => server.StartAsync());
        int port = server.Port;
        using var host = StartGame(port, out var loading);
        var log = OperateLogMgr.GetInstance();
        // The home screen's own start-up records come first.
        StepUntil(host, () => log.ConfigLoaded && loading.Loaded.IsCompleted && Game.Home.HomeScene.Current != null, "the log configuration");
        string pending = log.PendingPath();
        string inFlight = log.InFlightPath();
        _state = () => $"stored={StoredRecords().Count} id={GameSettings.OperateLogId} pending={File.Exists(pending)} inflight={File.Exists(inFlight)} open={AssistClient.Instance?.IsOpened()} guid={log.UploadGuid} errors={string.Join(" | ", _errors.Lines)}";

        // Connected: the start-up records and three more go up and both cache files end empty.
        log.LogAction(EnumOperateType.ClickHomeLocalBtn);
        log.LogAction(EnumOperateType.PlayerRollDice, 6);
        log.LogAction(EnumOperateType.GameOver, "a b", true);
        int made = GameSettings.OperateLogId - 1;
        StepUntil(host, () => StoredRecords().Count == made && !File.Exists(pending) && !File.Exists(inFlight), "the first batch");

        // The server goes away: records made meanwhile stay on the device.
        OffLoop(server.StopAsync);
        log.LogAction(EnumOperateType.ClickNotif);
        log.LogAction(EnumOperateType.ClickLanguage);
        host.RunSeconds(12);
        Assert.True(File.Exists(pending) || File.Exists(inFlight));
        Assert.False(AssistClient.Instance!.IsOpened());
        Assert.Equal(made, StoredRecords().Count);

        // Back again: one later record brings the whole backlog in.
        var again = NewServer(port);
        OffLoop(() => again.StartAsync());
        log.LogAction(EnumOperateType.ClickShareBtn);
        made = GameSettings.OperateLogId - 1;
        StepUntil(host, () => StoredRecords().Count == made && !File.Exists(pending) && !File.Exists(inFlight), "the backlog");

        var stored = StoredRecords();
        Assert.Equal(Enumerable.Range(2, made).Select(i => (long)i), stored.Keys.Order());
        Assert.All(stored.Values, count => Assert.Equal(1, count));
        Assert.DoesNotContain(_errors.Lines, l => l.Contains(FrameKey.ToText(_key), StringComparison.OrdinalIgnoreCase));
        OffLoop(again.StopAsync);
    }

    [Fact]
    public void A_server_that_comes_up_long_after_the_game_started_gets_every_record_of_the_run()
    {
        // A port nothing listens on until the server starts there.
        var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        using var host = StartGame(port, out var loading);
        var log = OperateLogMgr.GetInstance();
        string pending = log.PendingPath();
        string inFlight = log.InFlightPath();
        StepUntil(host, () => loading.Loaded.IsCompleted, "the start screen");

        // Two minutes of play with the server down: the start-up connects fail, the records stay.
        host.RunSeconds(60);
        log.LogAction(EnumOperateType.ClickHomeLocalBtn);
        host.RunSeconds(60);
        Assert.False(AssistClient.Instance!.IsOpened());
        Assert.False(log.ConfigLoaded);
        Assert.True(File.Exists(pending));

        // The server comes up; no record is made after it: the retries alone bring everything in.
        var server = NewServer(port);
        OffLoop(() => server.StartAsync());
        int made = GameSettings.OperateLogId - 1;
        _state = () => $"stored={StoredRecords().Count}/{made} pending={File.Exists(pending)} inflight={File.Exists(inFlight)} open={AssistClient.Instance?.IsOpened()} config={log.ConfigLoaded} errors={string.Join(" | ", _errors.Lines)}";
        StepUntil(host, () => StoredRecords().Count == made && !File.Exists(pending) && !File.Exists(inFlight), "the records made while the server was down");

        Assert.All(StoredRecords().Values, count => Assert.Equal(1, count));
        Assert.Equal(made, GameSettings.OperateLogId - 1);
        OffLoop(server.StopAsync);
    }
}
