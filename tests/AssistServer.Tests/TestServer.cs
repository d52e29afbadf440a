using System.Net;
using Microsoft.Data.Sqlite;
using Npgsql;
using QuorelCode.Network;
using QuorelCode.Network.Proto;

namespace QuorelCode.AssistServer.Tests;

/// <summary>
/// A temporary folder with a key file and a database (an SQLite file there, or a schema of its own in
/// the test PostgreSQL cluster), and a server on a loopback port over it.
/// </summary>
internal sealed class TestServer : IAsyncDisposable
{
    /// <summary>Generous real-time bound for anything over sockets; never a measurement.</summary>
    public static readonly TimeSpan Deadline = TimeSpan.FromSeconds(20);

    public static readonly byte[] Key = Convert.FromHexString("00112233445566778899aabbccddeeff");

    private readonly CancellationTokenSource _deadline = new(Deadline);
    private readonly string? _schema;
    private bool _disposed;

    public TestServer(Store store = Store.Sqlite)
    {
        Store = store;
        Folder = Directory.CreateTempSubdirectory("assist-test-").FullName;
        DatabasePath = System.IO.Path.Combine(Folder, "assist.db");
        if (store == Store.Postgres)
        {
            _schema = TestPostgres.NewSchemaName();
            PostgresConnectionString = TestPostgres.CreateSchemaAsync(_schema).GetAwaiter().GetResult();
        }
    }

    public Store Store { get; }

    public string Folder { get; }

    public string DatabasePath { get; }

    /// <summary>The test schema's connection string (password included), or null on SQLite.</summary>
    public string? PostgresConnectionString { get; }

    /// <summary>What <c>--db</c> takes for this database (without the password: give it as PGPASSWORD).</summary>
    public string DatabaseArgument =>
        PostgresConnectionString == null
            ? DatabasePath
            : new NpgsqlConnectionStringBuilder(PostgresConnectionString) { Password = null }.ConnectionString;

    public LogServer? Server { get; private set; }

    public CancellationToken Token => _deadline.Token;

    public IPEndPoint EndPoint => new(IPAddress.Loopback, Server!.Port);

    /// <summary>Options for a server over this database, as the tests use them.</summary>
    public LogServerOptions Options(TimeSpan? idleTimeout = null, TimeSpan? frameTimeout = null, int maxConnections = 4096,
        int maxConnectionsPerAddress = 64, int maxFrameLength = 256 * 1024, long maxBufferedBytes = 64L * 1024 * 1024,
        long maxJournalRecords = 100_000, Action<int>? writingRecords = null) => new()
    {
        Key = Key,
        DatabasePath = DatabasePath,
        PostgresConnectionString = PostgresConnectionString,
        BindAddress = IPAddress.Loopback,
        Port = 0,
        IdleTimeout = idleTimeout ?? TimeSpan.FromSeconds(90),
        FrameTimeout = frameTimeout ?? TimeSpan.FromSeconds(30),
        MaxConnections = maxConnections,
        MaxConnectionsPerAddress = maxConnectionsPerAddress,
        MaxFrameLength = maxFrameLength,
        MaxBufferedBytes = maxBufferedBytes,
        MaxJournalRecords = maxJournalRecords,
        WritingRecords = writingRecords,
    };

    public async Task<TestServer> StartAsync(TimeSpan? idleTimeout = null, TimeSpan? frameTimeout = null, int maxConnections = 4096,
        int maxConnectionsPerAddress = 64, int maxFrameLength = 256 * 1024, long maxBufferedBytes = 64L * 1024 * 1024) =>
        await StartAsync(Options(idleTimeout, frameTimeout, maxConnections, maxConnectionsPerAddress, maxFrameLength, maxBufferedBytes));

    public async Task<TestServer> StartAsync(LogServerOptions options)
    {
        Server = new LogServer(options);
        try
        {
            await Server.StartAsync();
        }
        catch
        {
            // The caller never gets this object to dispose: the folder and schema go now.
            await DisposeAsync();
            throw;
        }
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

    /// <summary>Runs a query on the database, outside the server; whole numbers come back as long on either store.</summary>
    public List<object[]> Query(string sql)
    {
        var rows = new List<object[]>();
        if (PostgresConnectionString != null)
        {
            using var db = new NpgsqlConnection(PostgresConnectionString);
            db.Open();
            using var command = new NpgsqlCommand(sql, db);
            using NpgsqlDataReader reader = command.ExecuteReader();
            do
            {
                while (reader.Read()) rows.Add(Row(reader));
            }
            while (reader.NextResult());
            return rows;
        }
        using (var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DatabasePath, Pooling = false }.ToString()))
        {
            db.Open();
            using SqliteCommand command = db.CreateCommand();
            command.CommandText = sql;
            using SqliteDataReader reader = command.ExecuteReader();
            while (reader.Read()) rows.Add(Row(reader));
        }
        return rows;
    }

    private static object[] Row(System.Data.Common.DbDataReader reader)
    {
        var row = new object[reader.FieldCount];
        reader.GetValues(row);
        for (int i = 0; i < row.Length; i++)
        {
            if (row[i] is int or short) row[i] = Convert.ToInt64(row[i], System.Globalization.CultureInfo.InvariantCulture);
        }
        return row;
    }

    public long Count(string table) => (long)Query($"SELECT count(*) FROM {table}")[0][0];

    /// <summary>Makes every insert into <paramref name="table"/> fail, as a full disk would, until <see cref="AllowWrites"/>.</summary>
    public void RefuseWrites(string table) => Query(Store == Store.Postgres
        ? $"""
          CREATE FUNCTION refuse() RETURNS trigger LANGUAGE plpgsql AS $$ BEGIN RAISE EXCEPTION 'could not extend file: No space left on device'; END $$;
          CREATE TRIGGER refuse BEFORE INSERT ON {table} FOR EACH ROW EXECUTE FUNCTION refuse();
          """
        : $"CREATE TRIGGER refuse BEFORE INSERT ON {table} BEGIN SELECT RAISE(ABORT, 'database or disk is full'); END");

    public void AllowWrites(string table) =>
        Query(Store == Store.Postgres ? $"DROP TRIGGER refuse ON {table}; DROP FUNCTION refuse()" : "DROP TRIGGER refuse");

    /// <summary>Rows in records once the running server has written those of every acknowledged batch.</summary>
    public async Task<long> CountRecordsAsync()
    {
        if (Server != null) await Server.WhenRecordsWrittenAsync().WaitAsync(Token);
        return Count("records");
    }

    public async ValueTask DisposeAsync()
    {
        if (_disposed) return;
        _disposed = true;
        await StopAsync();
        _deadline.Dispose();
        Directory.Delete(Folder, recursive: true);
        if (_schema != null) await TestPostgres.DropSchemaAsync(_schema);
    }
}
