using System.Net;
using Microsoft.Data.Sqlite;
using QuorelCode.Network;
using QuorelCode.Network.Proto;

namespace QuorelCode.AssistServer.Tests;

/// <summary>A temporary folder with a database and a key file, and a server on a loopback port over it.</summary>
internal sealed class TestServer : IAsyncDisposable
{
    /// <summary>Generous real-time bound for anything over sockets; never a measurement.</summary>
    public static readonly TimeSpan Deadline = TimeSpan.FromSeconds(20);

    public static readonly byte[] Key = Convert.FromHexString("00112233445566778899aabbccddeeff");

    private readonly CancellationTokenSource _deadline = new(Deadline);

    public TestServer()
    {
        Folder = Directory.CreateTempSubdirectory("assist-test-").FullName;
        DatabasePath = System.IO.Path.Combine(Folder, "assist.db");
    }

    public string Folder { get; }

    public string DatabasePath { get; }

    public LogServer? Server { get; private set; }

    public CancellationToken Token => _deadline.Token;

    public IPEndPoint EndPoint => new(IPAddress.Loopback, Server!.Port);

    public async Task<TestServer> StartAsync(TimeSpan? idleTimeout = null, TimeSpan? frameTimeout = null, int maxConnections = 4096,
        int maxConnectionsPerAddress = 64, int maxFrameLength = 256 * 1024, long maxBufferedBytes = 64L * 1024 * 1024)
    {
        Server = new LogServer(new LogServerOptions
        {
            Key = Key,
            DatabasePath = DatabasePath,
            BindAddress = IPAddress.Loopback,
            Port = 0,
            IdleTimeout = idleTimeout ?? TimeSpan.FromSeconds(90),
            FrameTimeout = frameTimeout ?? TimeSpan.FromSeconds(30),
            MaxConnections = maxConnections,
            MaxConnectionsPerAddress = maxConnectionsPerAddress,
            MaxFrameLength = maxFrameLength,
            MaxBufferedBytes = maxBufferedBytes,
        });
        await Server.StartAsync();
        return this;
    }

    public async Task StopAsync()
    {
        if (Server != null) await Server.StopAsync();
        Server = null;
    }

    public Task<FrameClient> ConnectAsync(byte[]? key = null) => FrameClient.ConnectAsync(EndPoint, key ?? Key, Token);

    public static Task<GetActionLogDataResp> ConfigAsync(FrameClient client, int userid, CancellationToken token) =>
        client.RequestAsync(LogMessageIds.GetActionLogData, new GetActionLogDataReq { Userid = userid, Gameid = 7 },
            GetActionLogDataResp.Parser, token);

    public static Task<UploadActionLogResp> UploadAsync(FrameClient client, UploadActionLogReq batch, CancellationToken token) =>
        client.RequestAsync(LogMessageIds.UploadActionLog, batch, UploadActionLogResp.Parser, token);

    /// <summary>Runs a query on the database file, outside the server.</summary>
    public List<object[]> Query(string sql)
    {
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DatabasePath, Pooling = false }.ToString());
        db.Open();
        using SqliteCommand command = db.CreateCommand();
        command.CommandText = sql;
        using SqliteDataReader reader = command.ExecuteReader();
        var rows = new List<object[]>();
        while (reader.Read())
        {
            var row = new object[reader.FieldCount];
            reader.GetValues(row);
            rows.Add(row);
        }
        return rows;
    }

    public long Count(string table) => (long)Query($"SELECT count(*) FROM {table}")[0][0];

    /// <summary>Rows in records once the running server has written those of every acknowledged batch.</summary>
    public async Task<long> CountRecordsAsync()
    {
        if (Server != null) await Server.WhenRecordsWrittenAsync().WaitAsync(Token);
        return Count("records");
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        _deadline.Dispose();
        Directory.Delete(Folder, recursive: true);
    }
}
