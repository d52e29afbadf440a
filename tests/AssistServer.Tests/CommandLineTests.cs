using System.Net;
using System.Text;
using QuorelCode.Network;
using QuorelCode.Network.Proto;

namespace QuorelCode.AssistServer.Tests;

public class CommandLineTests
{
    private static async Task<(int Code, string Output, string Error)> RunAsync(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = await Cli.RunAsync(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Theory]
    [InlineData("no key file", "--port", "0")]
    [InlineData("missing key file", "--key-file", "{dir}/absent.key")]
    [InlineData("malformed key file", "--key-file", "{dir}/short.key")]
    [InlineData("port not a number", "--port", "x", "--key-file", "{dir}/good.key")]
    [InlineData("port too large", "--port", "70000", "--key-file", "{dir}/good.key")]
    [InlineData("bind not an address", "--bind", "nowhere", "--key-file", "{dir}/good.key")]
    [InlineData("option without value", "--key-file", "{dir}/good.key", "--db")]
    [InlineData("unknown option", "--verbose")]
    [InlineData("unknown command", "serve-forever")]
    [InlineData("stats unknown option", "stats", "--user", "1")]
    [InlineData("keygen without file", "keygen")]
    [InlineData("keygen over an existing file", "keygen", "--key-file", "{dir}/good.key")]
    [InlineData("bench without clients", "bench", "--clients", "0")]
    [InlineData("password in a PostgreSQL address", "--db", "postgresql://assist:s3cret-pw@127.0.0.1:5432/assist", "--key-file", "{dir}/good.key")]
    [InlineData("password in a connection string", "stats", "--db", "Host=127.0.0.1;Username=assist;Password=s3cret-pw;Database=assist")]
    [InlineData("PostgreSQL address without a database", "--db", "postgresql://assist@127.0.0.1:5432", "--key-file", "{dir}/good.key")]
    [InlineData("unknown parameter in a PostgreSQL address", "--db", "postgresql://assist@127.0.0.1/assist?password=s3cret-pw", "--key-file", "{dir}/good.key")]
    [InlineData("password file for an SQLite file", "--db", "{dir}/assist.db", "--db-password-file", "{dir}/good.key", "--key-file", "{dir}/good.key")]
    [InlineData("missing password file", "stats", "--db", "postgresql://assist@127.0.0.1:5432/assist", "--db-password-file", "{dir}/absent")]
    [InlineData("bench with several instances on SQLite", "bench", "--instances", "2")]
    public async Task Bad_input_gives_one_line_and_exit_code_2(string name, params string[] args)
    {
        Assert.NotEmpty(name);
        await using var test = new TestServer();
        await File.WriteAllTextAsync(Path.Combine(test.Folder, "good.key"), FrameKey.ToText(TestServer.Key));
        await File.WriteAllTextAsync(Path.Combine(test.Folder, "short.key"), "abc123");
        string goodKey = await File.ReadAllTextAsync(Path.Combine(test.Folder, "good.key"));

        (int code, string output, string error) = await RunAsync(args.Select(a => a.Replace("{dir}", test.Folder)).ToArray());

        Assert.Equal(2, code);
        Assert.Equal("", output);
        string line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("AssistServer: ", line);
        Assert.DoesNotContain(goodKey, line);
        Assert.DoesNotContain("s3cret-pw", line);
        Assert.False(File.Exists(test.DatabasePath));
        Assert.Equal(goodKey, await File.ReadAllTextAsync(Path.Combine(test.Folder, "good.key")));
    }

    // The reader is the game's too; its other cases are tested there.
    [Theory]
    [InlineData("/dev/zero", "is a character device, not a regular file")]
    [InlineData("{dir}/pipe.key", "is a pipe, not a regular file")]
    public async Task Serve_refuses_a_key_file_that_is_not_a_regular_file_at_once_and_says_what_it_is(string keyFile, string reason)
    {
        if (!OperatingSystem.IsLinux()) return;
        await using var test = new TestServer();
        keyFile = keyFile.Replace("{dir}", test.Folder);
        using (var fifo = System.Diagnostics.Process.Start("mkfifo", [Path.Combine(test.Folder, "pipe.key")]))
        {
            await fifo.WaitForExitAsync(test.Token);
        }

        // Read without end or waited on, it would never come back.
        (int code, string output, string error) = await RunAsync("--port", "0", "--db", test.DatabasePath, "--key-file", keyFile)
            .WaitAsync(TimeSpan.FromSeconds(20), test.Token);

        Assert.Equal((2, ""), (code, output));
        string line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"AssistServer: key file {keyFile}", line, StringComparison.Ordinal);
        Assert.Contains(reason, line, StringComparison.Ordinal);
        Assert.False(File.Exists(test.DatabasePath));
    }

    [Fact]
    public async Task Keygen_writes_a_readable_owner_only_key_and_never_overwrites_it()
    {
        await using var test = new TestServer();
        string path = Path.Combine(test.Folder, "assist.key");
        (int code, string output, _) = await RunAsync("keygen", "--key-file", path);
        Assert.Equal(0, code);
        Assert.True(FrameKey.TryReadFile(path, out byte[] key, out string problem), problem);
        Assert.DoesNotContain(FrameKey.ToText(key), output);
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        }
        Assert.Single(Directory.GetFiles(test.Folder));

        Assert.Equal(2, (await RunAsync("keygen", "--key-file", path)).Code);
        Assert.True(FrameKey.TryReadFile(path, out byte[] same, out _));
        Assert.Equal(key, same);
    }

    [Theory]
    [OnSqlite]
    [OnPostgres]
    public async Task Serve_prints_its_real_port_serves_and_stops_gracefully_on_request(Store store)
    {
        await using var test = new TestServer(store);
        string keyFile = Path.Combine(test.Folder, "assist.key");
        await File.WriteAllTextAsync(keyFile, FrameKey.ToText(TestServer.Key) + "\n");
        var output = new LineWriter();
        var error = new StringWriter();
        using var stop = new CancellationTokenSource();
        Task<int> run = Cli.RunAsync(["--port", "0", .. DatabaseArguments(test), "--key-file", keyFile, "--bind", "127.0.0.1"],
            output, error, stop.Token);

        string line = await output.FirstLine.WaitAsync(test.Token);
        Assert.Matches(@"^AssistServer listening on 127\.0\.0\.1:[1-9][0-9]*$", line);
        int port = int.Parse(line[(line.LastIndexOf(':') + 1)..], System.Globalization.CultureInfo.InvariantCulture);
        await using (FrameClient client = await FrameClient.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port), TestServer.Key, test.Token))
        {
            UploadActionLogResp reply = await TestServer.UploadAsync(client,
                new UploadActionLogReq { Userid = 8, Guid = 1, LogInfo = { new ActionLogInfo { LogId = 1, LogNumber = 5 } } }, test.Token);
            Assert.Equal((0, 2), (reply.Code, reply.Guid));
        }

        await stop.CancelAsync();
        Assert.Equal(0, await run.WaitAsync(test.Token));
        Assert.Equal("", error.ToString());
        Assert.Equal(1, test.Count("records"));
    }

    [Theory]
    [OnSqlite]
    [OnPostgres]
    public async Task Stats_counts_records_per_operation_and_per_user(Store store)
    {
        await using (TestServer test = await new TestServer(store).StartAsync())
        {
            await using (FrameClient client = await test.ConnectAsync())
            {
                await TestServer.UploadAsync(client, Upload(40, 1, 190180, 190180, 7), test.Token);
                await TestServer.UploadAsync(client, Upload(12, 1, 7), test.Token);
                // Resent: counted once.
                await TestServer.UploadAsync(client, Upload(12, 1, 7), test.Token);
            }
            await test.StopAsync();

            (int code, string output, string error) = await RunAsync(["stats", .. DatabaseArguments(test)]);
            Assert.Equal((0, ""), (code, error));
            Assert.Equal(
                """
                total records: 4
                records per operation id:
                  7: 2
                  190180: 2
                records per user:
                  12: 1
                  40: 3

                """.ReplaceLineEndings(Environment.NewLine), output);

            (int missing, string missingOut, string missingError) = await RunAsync("stats", "--db", Path.Combine(test.Folder, "none.db"));
            Assert.Equal((1, ""), (missing, missingOut));
            Assert.StartsWith("AssistServer: ", Assert.Single(missingError.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        }
    }

    [Fact]
    public async Task Bench_runs_clients_against_an_in_process_server_and_reports_rate_and_latency()
    {
        (int code, string output, string error) = await RunAsync("bench", "--clients", "3", "--batches", "2", "--records", "4");
        Assert.Equal((0, ""), (code, error));
        Assert.Contains("bench (SQLite): 3 clients x 2 batches x 4 records = 24 records", output);
        Assert.Matches(@"plain batched inserts of the same rows \(50-row INSERTs, one writer, a commit per 3 batches, a new table each round\): median \d+ records per second \(before the servers \d+, after \d+, \d+\)", output);
        Assert.Matches(@"end to end / plain inserts: [\d.]+", output);
        Assert.Matches(@"records per second: \d+", output);
        Assert.Matches(@"reply latency ms: median [\d.]+, p99 [\d.]+", output);
        Assert.Matches(@"all records in the records table after [\d.]+ s: \d+ records per second end to end", output);
        Assert.Matches(@"CPU while timed \(servers and clients, one process\): [\d.]+ s in [\d.]+ s, [\d.]+ of \d+ cores", output);
        // The warm-up batches are stored too: the bench checks every acknowledged record arrived.
        Assert.Matches(@"not timed: (\d+) warm-up batches per client before the clock \(\d+ records, stored too; the JIT compiled \d+ methods meanwhile, \d+ while timed\)", output);
    }

    [PostgresFact]
    public async Task Bench_spreads_clients_over_instances_sharing_a_postgresql_database_and_leaves_nothing_behind()
    {
        await using var test = new TestServer(Store.Postgres);
        (int code, string output, string error) = await RunAsync(["bench", .. DatabaseArguments(test), "--instances", "2",
            "--clients", "4", "--batches", "3", "--records", "5"]);
        Assert.Equal((0, ""), (code, error));
        Assert.Contains("bench (PostgreSQL, 2 instances): 4 clients x 3 batches x 5 records = 60 records", output);
        Assert.Matches(@"records per second: \d+", output);
        Assert.Matches(@"plain batched inserts of the same rows \(binary COPY over 8 connections, as many as the servers write on, a commit per 4 batches, a new table each round\): median \d+ records per second \(before the servers \d+, after \d+, \d+\)", output);
        Assert.Matches(@"end to end / plain inserts: [\d.]+", output);
        // Its schema is gone again, and the test's own is untouched.
        Assert.Equal(0L, test.Query("SELECT count(*) FROM pg_namespace WHERE nspname LIKE 'assist_bench_%'").Single()[0]);
        Assert.Equal(0L, test.Query("SELECT count(*) FROM pg_tables WHERE schemaname = current_schema()").Single()[0]);
    }

    [Theory]
    [OnSqlite]
    [OnPostgres]
    public async Task A_database_of_an_unknown_schema_version_is_refused_in_one_line(Store store)
    {
        await using TestServer test = await new TestServer(store).StartAsync();
        await test.StopAsync();
        test.Query(store == Store.Postgres ? "UPDATE assist_schema SET version = 99" : "PRAGMA user_version = 99");
        string keyFile = Path.Combine(test.Folder, "assist.key");
        await File.WriteAllTextAsync(keyFile, FrameKey.ToText(TestServer.Key));

        (int code, string output, string error) = await RunAsync(["--port", "0", .. DatabaseArguments(test), "--key-file", keyFile]);
        Assert.Equal((1, ""), (code, output));
        string line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Matches(@"^AssistServer: cannot use database .+: database schema version 99 is not the \d+ this server writes$", line);
        if (TestPostgres.Password is { Length: > 0 } password) Assert.DoesNotContain(password, line);
        // Nothing was changed to make it fit.
        Assert.Equal(99L, test.Query(store == Store.Postgres ? "SELECT version FROM assist_schema" : "PRAGMA user_version").Single()[0]);
    }

    [Fact]
    public async Task Each_command_prints_its_help()
    {
        foreach (string[] args in new[] { ["--help"], ["stats", "--help"], ["keygen", "--help"], new[] { "bench", "-h" } })
        {
            (int code, string output, string error) = await RunAsync(args);
            Assert.Equal((0, ""), (code, error));
            Assert.StartsWith("Usage: AssistServer", output);
        }
    }

    /// <summary>--db for the test's database, and for PostgreSQL a password file beside it.</summary>
    private static string[] DatabaseArguments(TestServer test)
    {
        if (test.Store == Store.Sqlite) return ["--db", test.DatabasePath];
        string passwordFile = Path.Combine(test.Folder, "db.password");
        File.WriteAllText(passwordFile, (TestPostgres.Password ?? "") + "\n");
        return ["--db", test.DatabaseArgument, "--db-password-file", passwordFile];
    }

    private static UploadActionLogReq Upload(int userid, int guid, params int[] operations)
    {
        var batch = new UploadActionLogReq { Userid = userid, Guid = guid };
        for (int i = 0; i < operations.Length; i++)
        {
            batch.LogInfo.Add(new ActionLogInfo { LogId = i + 1, LogNumber = operations[i] });
        }
        return batch;
    }

    /// <summary>Captures output written from the server's task and signals its first line.</summary>
    private sealed class LineWriter : TextWriter
    {
        private readonly StringBuilder _text = new();
        private readonly TaskCompletionSource<string> _first = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public override Encoding Encoding => Encoding.UTF8;

        public Task<string> FirstLine => _first.Task;

        public override void Write(char value)
        {
            lock (_text)
            {
                _text.Append(value);
                string text = _text.ToString();
                int end = text.IndexOf('\n', StringComparison.Ordinal);
                if (end >= 0) _first.TrySetResult(text[..end].TrimEnd('\r'));
            }
        }
    }
}
