using System.Globalization;
using Microsoft.Data.Sqlite;
using QuorelCode.Network.Proto;

namespace QuorelCode.AssistServer;

/// <summary>The <c>stats</c> command: record counts of a database, read-only.</summary>
/// <remarks>
/// Stored batches still waiting in the journal for their rows (a server busy or stopped by a
/// crash) are counted from their bodies, in the same read transaction, so every stored record is
/// counted exactly once whatever the journal's state.
/// </remarks>
internal static class StatsReport
{
    /// <summary>Writes the report; throws SqliteException when the file is not a log database.</summary>
    public static void Write(string path, TextWriter output)
    {
        using var db = new SqliteConnection(LogStore.ConnectionString(path, SqliteOpenMode.ReadOnly));
        db.Open();
        using SqliteTransaction snapshot = db.BeginTransaction(deferred: true);
        var operations = new SortedDictionary<long, long>();
        var users = new SortedDictionary<long, long>();
        Groups(db, "SELECT log_number, count(*) FROM records GROUP BY log_number", operations);
        Groups(db, "SELECT userid, count(*) FROM records GROUP BY userid", users);
        if (HasJournal(db))
        {
            using SqliteCommand pending = db.CreateCommand();
            // A database last written by an older server has only plain bodies and no such column.
            string compressed = HasColumn(db, "pending_batches", "compressed") ? "compressed" : "0";
            pending.CommandText = $"SELECT userid, body, {compressed} FROM pending_batches";
            using SqliteDataReader reader = pending.ExecuteReader();
            while (reader.Read())
            {
                UploadActionLogReq batch = LogStore.ParseJournalled((byte[])reader.GetValue(1), reader.GetInt64(2) != 0);
                Add(users, reader.GetInt64(0), batch.LogInfo.Count);
                foreach (ActionLogInfo record in batch.LogInfo) Add(operations, record.LogNumber, 1);
            }
        }
        output.WriteLine($"total records: {users.Values.Sum()}");
        output.WriteLine("records per operation id:");
        Print(operations, output);
        output.WriteLine("records per user:");
        Print(users, output);
    }

    private static bool HasJournal(SqliteConnection db)
    {
        using SqliteCommand command = db.CreateCommand();
        command.CommandText = "SELECT count(*) FROM sqlite_schema WHERE type = 'table' AND name = 'pending_batches'";
        return (long)command.ExecuteScalar()! > 0;
    }

    private static bool HasColumn(SqliteConnection db, string table, string column)
    {
        using SqliteCommand command = db.CreateCommand();
        command.CommandText = "SELECT count(*) FROM pragma_table_info(?1) WHERE name = ?2";
        command.Parameters.AddWithValue("?1", table);
        command.Parameters.AddWithValue("?2", column);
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
