/*
 * Turns command-line arguments into one of four commands and their outcome into an exit code.
 * RunAsync picks the command, whose method reads its options through Parse and checks them with
 * Number, Text and Database before doing any work. A wrong option at any depth throws
 * UsageException, which RunAsync alone turns into the one-line message and code 2. Failures while
 * working are caught in the command itself and return 1, while help and success return 0. Results
 * go to output and problems to error.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Microsoft.Data.Sqlite;
using Npgsql;
using QuorelCode.Network;

namespace QuorelCode.AssistServer;

/// <summary>
/// The command line: serve (the default), <c>stats</c>, <c>keygen</c> and <c>bench</c>. Bad input
/// gives one line "AssistServer: reason" and exit code 2; a database or port that cannot be used, 1.
/// A PostgreSQL password comes from PGPASSWORD or <c>--db-password-file</c>, never from the command line.
/// </summary>
public static class Cli
{
    /// <summary>
    /// The option names and defaults are plain text here, so a change to the Parse list or the
    /// fallbacks in ServeAsync must be repeated by hand. This text also answers --help when no
    /// command is given.
    /// </summary>
    private const string ServeUsage =
        """
        Usage: AssistServer [--port P] [--db DATABASE] [--db-password-file FILE] [--key-file FILE] [--bind ADDR]
               AssistServer stats [--db DATABASE] [--db-password-file FILE]
               AssistServer keygen --key-file FILE
               AssistServer bench [--db POSTGRESQL] [--instances N] [--clients N] [--batches N] [--records N]

        Receives the game's operation-log uploads over TCP and stores them in an SQLite database file
        or in a PostgreSQL database, which several servers may share.
        Runs until SIGINT or SIGTERM, then finishes the writes it has queued.

          --port P         TCP port (default 4031; 0 picks a free one, printed on start)
          --db DATABASE    an SQLite file (default assist.db in the current folder), or a PostgreSQL
                           database: postgresql://USER@HOST:PORT/DB or an Npgsql connection string
                           ("Host=...;Username=...;Database=..."); its tables are created when missing
          --db-password-file FILE
                           the PostgreSQL password, on the file's first line (else PGPASSWORD is used;
                           a password is never taken from the command line)
          --key-file FILE  the 16-byte frame key as 32 hex digits, shared with the game (required)
          --bind ADDR      address to listen on (default ::, IPv6 and IPv4; 0.0.0.0 without IPv6)
        """;

    private const string StatsUsage =
        """
        Usage: AssistServer stats [--db DATABASE] [--db-password-file FILE]

        Prints the number of stored records, then the records per operation id and per user, of an
        SQLite file (default assist.db) or a PostgreSQL database (see AssistServer --help).
        """;

    private const string KeygenUsage =
        """
        Usage: AssistServer keygen --key-file FILE

        Writes a new random frame key as 32 hex digits to FILE (readable by its owner only).
        Never overwrites an existing file.
        """;

    // One server's rate stopped rising here (records per second on this machine, the median of
    // three runs: 0.73 million at 200 clients, 1.23 million at 800, 0.9 million at 1600).
    private const int PostgresBenchClients = 800;

    /// <summary>
    /// The default counts and the order of steps described here mirror BenchAsync and
    /// Bench.RunAsync and must be changed along with them.
    /// </summary>
    private const string BenchUsage =
        """
        Usage: AssistServer bench [--db POSTGRESQL] [--db-password-file FILE] [--instances N]
                                  [--clients N] [--batches N] [--records N]

        Starts a server on a loopback port with a temporary SQLite database, or with --db N servers
        (--instances, default 1) sharing that PostgreSQL database in a new schema of their own (dropped
        afterwards), and runs N concurrent clients (default 200; 800 with --db, enough to keep one
        server busy, whatever --instances) spread evenly over the servers, each asking
        for its batch number, uploading one warm-up batch and encoding its batches before the clock
        starts, then uploading its batches (default 50) of records (default 50) one after the other.
        Prints records per second and the median and 99th-percentile reply latency, then the time
        until every record is in the records table with the resulting end-to-end rate; then inserts
        the same rows plainly (no server: multi-row INSERTs into SQLite, a binary COPY into PostgreSQL
        over as many connections as the servers write on, a commit per round of batches) once before
        the servers and twice after, and prints those rates, their median and the ratio of the
        end-to-end rate to it. The temporary database is removed.
        """;

    /// <summary>Runs one command; <paramref name="stop"/> ends a running server gracefully.</summary>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error, CancellationToken stop = default)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        try
        {
            // A first argument that starts with a dash is an option, so serve is meant, as it is
            // with no arguments. The command must come first: in "--db x stats", serve's parser
            // meets stats and reports an unknown option.
            string? command = args.Length > 0 && !args[0].StartsWith('-') ? args[0] : null;
            string[] rest = command == null ? args : args[1..];
            return command switch
            {
                null => await ServeAsync(rest, output, error, stop).ConfigureAwait(false),
                "stats" => Stats(rest, output, error),
                "keygen" => Keygen(rest, output),
                "bench" => await BenchAsync(rest, output, error, stop).ConfigureAwait(false),
                _ => throw new UsageException($"unknown command '{command}' (try --help)"),
            };
        }
        catch (UsageException e)
        {
            error.WriteLine($"AssistServer: {e.Message}");
            return 2;
        }
    }

    /// <summary>
    /// Checks every option and reads the key before the server is created, so a usage error leaves
    /// no database touched and no port opened.
    /// </summary>
    private static async Task<int> ServeAsync(string[] args, TextWriter output, TextWriter error, CancellationToken stop)
    {
        Dictionary<string, string>? options = Parse(args, ["--port", "--db", "--db-password-file", "--key-file", "--bind"]);
        if (options == null) return Help(output, ServeUsage);

        // Zero is allowed and asks the system for a free port.
        int port = Number(options, "--port", LogServerOptions.DefaultPort, 0, IPEndPoint.MaxPort);
        DatabaseTarget db = Database(options, "assist.db");
        // Stands unless --bind is given. A failed TryParse overwrites it, but that path throws
        // straight away.
        IPAddress bind = IPAddress.IPv6Any;
        if (options.TryGetValue("--bind", out string? address) && !IPAddress.TryParse(address, out bind!))
        {
            throw new UsageException($"--bind must be an IP address, got '{address}'");
        }
        if (!options.TryGetValue("--key-file", out string? keyFile))
        {
            throw new UsageException("no frame key: give --key-file FILE (AssistServer keygen --key-file FILE makes one)");
        }
        if (!FrameKey.TryReadFile(keyFile, out byte[] key, out string problem)) throw new UsageException(problem);

        // Disposed on every way out, including the early returns after a failed start. The log
        // writer is wrapped because a synchronized writer lets several threads log without mixing
        // their output.
        await using var server = new LogServer(new LogServerOptions
        {
            Key = key,
            DatabasePath = db.SqlitePath ?? "",
            PostgresConnectionString = db.Postgres?.ConnectionString,
            BindAddress = bind,
            Port = port,
            Log = TextWriter.Synchronized(error),
        });
        try
        {
            await server.StartAsync(stop).ConfigureAwait(false);
        }
        catch (Exception e) when (e is SqliteException or NpgsqlException or InvalidDataException)
        {
            error.WriteLine($"AssistServer: cannot use database {db.Display}: {OneLine(e)}");
            return 1;
        }
        catch (SocketException e)
        {
            // Shows the address that was asked for, since a server that failed to listen has no
            // endpoint of its own to report.
            error.WriteLine($"AssistServer: cannot listen on {new IPEndPoint(bind, port)}: {e.Message}");
            return 1;
        }
        catch (OperationCanceledException)
        {
            // Being stopped during the start is an ordinary end, not a failure.
            return 0;
        }
        // Printed only once the server is listening, and with its actual endpoint, so the port
        // chosen for --port 0 can be read here. The flush makes the line visible at once to a
        // process waiting on a pipe.
        output.WriteLine($"AssistServer listening on {server.LocalEndPoint}");
        output.Flush();

        try
        {
            // Never completes by itself; cancelling stop is the one way past it.
            await Task.Delay(Timeout.Infinite, stop).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
        // Called without the token, which is already cancelled by now and would cut the shutdown
        // short.
        await server.StopAsync().ConfigureAwait(false);
        return 0;
    }

    private static int Stats(string[] args, TextWriter output, TextWriter error)
    {
        Dictionary<string, string>? options = Parse(args, ["--db", "--db-password-file"]);
        if (options == null) return Help(output, StatsUsage);
        DatabaseTarget db = Database(options, "assist.db");
        // A missing SQLite file gets its own plain message here, before anything tries to open it.
        // There is no file to test for PostgreSQL, so a missing database shows up when the report
        // is read.
        if (!db.IsPostgres && !File.Exists(db.SqlitePath))
        {
            error.WriteLine($"AssistServer: database {db.Display} does not exist");
            return 1;
        }
        // The report is gathered in memory first, so a database error halfway leaves no partial
        // report on output.
        var report = new StringWriter(CultureInfo.InvariantCulture);
        try
        {
            StatsReport.Write(db, report);
        }
        catch (Exception e) when (e is SqliteException or NpgsqlException)
        {
            error.WriteLine($"AssistServer: cannot read database {db.Display}: {OneLine(e)}");
            return 1;
        }
        output.Write(report.ToString());
        output.Flush();
        return 0;
    }

    private static int Keygen(string[] args, TextWriter output)
    {
        Dictionary<string, string>? options = Parse(args, ["--key-file"]);
        if (options == null) return Help(output, KeygenUsage);
        if (!options.TryGetValue("--key-file", out string? path)) throw new UsageException("keygen needs --key-file FILE");
        // Failing to create the file counts as a usage error and ends with code 2, unlike the
        // database failures, which give 1.
        if (!KeyFile.TryCreate(path, out string problem)) throw new UsageException(problem);
        output.WriteLine($"wrote a new frame key to {path}");
        return 0;
    }

    private static async Task<int> BenchAsync(string[] args, TextWriter output, TextWriter error, CancellationToken stop)
    {
        Dictionary<string, string>? options = Parse(args, ["--db", "--db-password-file", "--instances", "--clients", "--batches", "--records"]);
        if (options == null) return Help(output, BenchUsage);
        // With PostgreSQL, enough clients that one server is the bottleneck, so that figures for
        // several instances at the same load compare their capacity rather than the clients' wait.
        int clients = Number(options, "--clients", options.ContainsKey("--db") ? PostgresBenchClients : 200, 1, 4000);
        // Together with --records, this limit keeps the log ids made by the bench within an int:
        // at most 1,000,000 x 1000 = 1,000,000,000.
        int batches = Number(options, "--batches", 50, 1, 1_000_000);
        int records = Number(options, "--records", 50, 1, 1000);
        int instances = Number(options, "--instances", 1, 1, 64);
        // Null stands for the temporary SQLite file. Database is called only when --db is present,
        // so the empty fallback is not used.
        DatabaseTarget? db = options.ContainsKey("--db") ? Database(options, "") : null;
        if (db is { IsPostgres: false }) throw new UsageException("bench --db takes a PostgreSQL database; without it the bench uses a temporary SQLite file");
        if (db == null && instances > 1) throw new UsageException("several instances share a PostgreSQL database: give --db postgresql://...");
        // Clients are dealt out in turn, so this makes sure that every server gets at least one.
        if (instances > clients) throw new UsageException("--instances must not be more than --clients");
        try
        {
            await Bench.RunAsync(new BenchSettings(clients, batches, records, instances, db), output, stop).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // A cancelled bench has no complete figures, so it gives 1 where a stopped server
            // gives 0.
            return 1;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or SocketException or SqliteException or NpgsqlException)
        {
            // Besides database and network errors, this reports the bench's own checks, such as a
            // refused upload or a wrong number of stored rows.
            error.WriteLine($"AssistServer: bench failed: {OneLine(e)}");
            return 1;
        }
        return 0;
    }

    /// <summary>
    /// The database <c>--db</c> names, with the PostgreSQL password from <c>--db-password-file</c> or
    /// PGPASSWORD; a password on the command line is refused.
    /// </summary>
    private static DatabaseTarget Database(Dictionary<string, string> options, string fallback)
    {
        string text = Text(options, "--db", fallback);
        if (!DatabaseTarget.TryParse(text, allowPassword: false, out DatabaseTarget db, out string problem)) throw new UsageException(problem);
        bool hasFile = options.TryGetValue("--db-password-file", out string? passwordFile);
        if (!db.IsPostgres)
        {
            // A password file with an SQLite file is a mistake worth reporting. PGPASSWORD is
            // simply not read in that case, as it may be set for other programs.
            if (hasFile) throw new UsageException("--db-password-file goes with a PostgreSQL database");
            return db;
        }
        // The file wins when both are given. An unset or empty variable leaves the target without
        // a password instead of failing here.
        string? password = hasFile ? ReadPassword(passwordFile!) : Environment.GetEnvironmentVariable("PGPASSWORD");
        return string.IsNullOrEmpty(password) ? db : db.WithPassword(password);
    }

    private static string ReadPassword(string path)
    {
        string first;
        try
        {
            using var reader = new StreamReader(path);
            // Takes the first line without its line end but keeps any spaces. An empty file gives
            // null, which becomes "" and so meets the same error as a blank first line.
            first = reader.ReadLine() ?? "";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"cannot read the password file {path}: {e.Message}");
        }
        if (first.Length == 0) throw new UsageException($"the password file {path} is empty");
        return first;
    }

    /// <summary>A database error in one line: PostgreSQL's own message without its detail lines.</summary>
    private static string OneLine(Exception e)
    {
        // The order of the cases matters: PostgresException is itself an NpgsqlException, so it
        // must be tried first to show the server's code and text, such as "42P01: relation does
        // not exist". The second case adds the inner message, which often names the actual network
        // error.
        string message = e switch
        {
            PostgresException postgres => $"{postgres.SqlState}: {postgres.MessageText}",
            NpgsqlException { InnerException: { } inner } => $"{e.Message} ({inner.Message})",
            _ => e.Message,
        };
        return message.ReplaceLineEndings(" ");
    }

    /// <summary>Options and their values; null when help was asked for.</summary>
    private static Dictionary<string, string>? Parse(string[] args, string[] known)
    {
        // Reads strictly in pairs from left to right, and names are case-sensitive. When an option
        // is repeated, the last value wins.
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            // Applies only where an option name is expected. In "--port --help" the second word is
            // the value of --port, and an unknown option further left is reported before help is
            // seen.
            if (arg is "--help" or "-h") return null;
            if (!known.Contains(arg)) throw new UsageException($"unknown option '{arg}' (try --help)");
            if (i + 1 >= args.Length) throw new UsageException($"{arg} needs a value");
            // The increment consumes the value, so the loop goes on with the next option. Values
            // are not inspected here and may begin with a dash.
            values[arg] = args[++i];
        }
        return values;
    }

    private static int Number(Dictionary<string, string> options, string name, int fallback, int min, int max)
    {
        if (!options.TryGetValue(name, out string? text)) return fallback;
        // NumberStyles.None accepts digits only, so "+5", "-1", " 5" and "1,000" are refused, as
        // is a number too large for an int. The fallback is returned without a range check, so
        // callers must pass a valid one.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int value) || value < min || value > max)
        {
            throw new UsageException($"{name} must be a number from {min} to {max}, got '{text}'");
        }
        return value;
    }

    private static string Text(Dictionary<string, string> options, string name, string fallback)
    {
        if (!options.TryGetValue(name, out string? text)) return fallback;
        // Only a value that was given must be non-empty; the fallback is returned as it is.
        if (text.Length == 0) throw new UsageException($"{name} must not be empty");
        return text;
    }

    private static int Help(TextWriter output, string usage)
    {
        // Help that was asked for is a result, so it goes to output with code 0. Usage errors
        // don't come through here.
        output.WriteLine(usage);
        return 0;
    }

    /// <summary>
    /// The message is shown to the user after the "AssistServer: " prefix, so it should read as one
    /// line. Being private, it can't be caught by name outside this class, and commands should
    /// throw it only beneath RunAsync.
    /// </summary>
    private sealed class UsageException(string message) : Exception(message);
}
