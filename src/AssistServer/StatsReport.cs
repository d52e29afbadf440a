using System.Globalization;
using Microsoft.Data.Sqlite;

namespace QuorelCode.AssistServer;

/// <summary>The <c>stats</c> command: record counts of a database, read-only.</summary>
internal static class StatsReport
{
    /// <summary>Writes the report; throws SqliteException when the file is not a log database.</summary>
    public static void Write(string path, TextWriter output)
    {
        using var db = new SqliteConnection(LogStore.ConnectionString(path, SqliteOpenMode.ReadOnly));
        db.Open();
        output.WriteLine($"total records: {Scalar(db, "SELECT count(*) FROM records")}");
        output.WriteLine("records per operation id:");
        Groups(db, "SELECT log_number, count(*) FROM records GROUP BY log_number ORDER BY log_number", output);
        output.WriteLine("records per user:");
        Groups(db, "SELECT userid, count(*) FROM records GROUP BY userid ORDER BY userid", output);
    }

    private static long Scalar(SqliteConnection db, string sql)
    {
        using SqliteCommand command = db.CreateCommand();
        command.CommandText = sql;
        return (long)command.ExecuteScalar()!;
    }

    private static void Groups(SqliteConnection db, string sql, TextWriter output)
    {
        using SqliteCommand command = db.CreateCommand();
        command.CommandText = sql;
        using SqliteDataReader reader = command.ExecuteReader();
        while (reader.Read())
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {reader.GetInt64(0)}: {reader.GetInt64(1)}"));
        }
    }
}
