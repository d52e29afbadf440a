using System.Globalization;
using Microsoft.Data.Sqlite;
using Npgsql;
using QuorelCode.Network.Proto;

namespace QuorelCode.AssistServer;

/// <summary>The <c>stats</c> command: record counts of a database, read-only.</summary>
/// <remarks>
/// Stored batches still waiting in the journal for their rows (a server busy or stopped by a
/// crash) are counted from their bodies, in the same read transaction, so every stored record is
/// counted exactly once whatever the journal's state. A PostgreSQL database has no journal: its
/// counts come from one snapshot of <c>records</c>.
/// </remarks>
internal static class StatsReport
{
    /// <summary>Writes the report; throws SqliteException or NpgsqlException when the database is not a log database.</summary>
    public static void Write(DatabaseTarget target, TextWriter output)
    {
        var operations = new SortedDictionary<long, long>();
        var users = new SortedDictionary<long, long>();
        if (target.IsPostgres) CountPostgres(target.Postgres!.ConnectionString, operations, users);
        else CountSqlite(target.SqlitePath!, operations, users);
        output.WriteLine($"total records: {users.Values.Sum()}");
        output.WriteLine("records per operation id:");
        Print(operations, output);
        output.WriteLine("records per user:");
        Print(users, output);
    }

    private static void CountPostgres(string connectionString, SortedDictionary<long, long> operations, SortedDictionary<long, long> users)
    {
        using var db = new NpgsqlConnection(connectionString);
        db.Open();
        using NpgsqlTransaction snapshot = db.BeginTransaction(System.Data.IsolationLevel.RepeatableRead);
        foreach ((string sql, SortedDictionary<long, long> counts) in new[]
                 {
                     ("SELECT log_number, count(*) FROM records GROUP BY log_number", operations),
                     ("SELECT userid, count(*) FROM records GROUP BY userid", users),
                 })
        {
            using var command = new NpgsqlCommand(sql, db, snapshot);
            using NpgsqlDataReader reader = command.ExecuteReader();
            while (reader.Read()) Add(counts, reader.GetInt32(0), reader.GetInt64(1));
        }
    }

    private static void CountSqlite(string path, SortedDictionary<long, long> operations, SortedDictionary<long, long> users)
    {
        using var db = new SqliteConnection(SqliteLogStore.ConnectionString(path, SqliteOpenMode.ReadOnly));
        db.Open();
        using SqliteTransaction snapshot = db.BeginTransaction(deferred: true);
        Groups(db, "SELECT log_number, count(*) FROM records GROUP BY log_number", operations);
        Groups(db, "SELECT userid, count(*) FROM records GROUP BY userid", users);
        if (HasJournal(db))
        {
            using SqliteCommand pending = db.CreateCommand();
            // A database last written by an older server has only plain bodies and no such column.
            string compressed = SqliteLogStore.HasColumn(db, "pending_batches", "compressed") ? "compressed" : "0";
            pending.CommandText = $"SELECT userid, body, {compressed} FROM pending_batches";
            using SqliteDataReader reader = pending.ExecuteReader();
            while (reader.Read())
            {
                UploadActionLogReq batch = SqliteLogStore.ParseJournalled((byte[])reader.GetValue(1), reader.GetInt64(2) != 0);
                Add(users, reader.GetInt64(0), batch.LogInfo.Count);
                foreach (ActionLogInfo record in batch.LogInfo) Add(operations, record.LogNumber, 1);
            }
        }
    }

    private static bool HasJournal(SqliteConnection db)
    {
        using SqliteCommand command = db.CreateCommand();
        command.CommandText = "SELECT count(*) FROM sqlite_schema WHERE type = 'table' AND name = 'pending_batches'";
        return (long)command.ExecuteScalar()! > 0;
    }

    private static void Groups(SqliteConnection db, string sql, SortedDictionary<long, long> counts)
    {
        using SqliteCommand command = db.CreateCommand();
        command.CommandText = sql;
        using SqliteDataReader reader = command.ExecuteReader();
        while (reader.Read()) Add(counts, reader.GetInt64(0), reader.GetInt64(1));
    }

    private static void Add(SortedDictionary<long, long> counts, long key, long count)
    {
        if (count == 0) return;
        counts[key] = counts.GetValueOrDefault(key) + count;
    }

    private static void Print(SortedDictionary<long, long> counts, TextWriter output)
    {
        foreach ((long key, long count) in counts)
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {key}: {count}"));
        }
    }
}
