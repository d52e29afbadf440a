/*
 * Compiles one INSERT at construction and reruns it for each record: Insert binds every parameter,
 * steps once and resets, leaving the statement ready for the next call. Calls share that statement
 * and its bindings, so they must not overlap. The connection has to be open beforehand and remains
 * the caller's to close.
 */
using Microsoft.Data.Sqlite;
using QuorelCode.Network.Proto;
using SQLitePCL;

namespace QuorelCode.AssistServer;

/// <summary>
/// The prepared insert of one record, bound directly through SQLite: records are the bulk of every
/// commit and the ADO.NET layer costs several times the insert itself per row.
/// </summary>
internal sealed class RecordInsert : IDisposable
{
    /// <summary>
    /// The numbers ?1 to ?14 are the indexes Insert binds by, so a column added or moved here must
    /// change there too.
    /// </summary>
    private const string Sql =
        """
        INSERT INTO records (userid, guid, log_id, date_client, time_client, date_server, time_server, log_number,
                             field1, field2, field3, field4, str_time_client, str_time_server)
        VALUES (?1, ?2, ?3, ?4, ?5, ?6, ?7, ?8, ?9, ?10, ?11, ?12, ?13, ?14)
        """;

    private readonly sqlite3 _db;
    private readonly sqlite3_stmt _statement;

    public RecordInsert(SqliteConnection connection)
    {
        // The native handle exists only while the connection is open.
        _db = connection.Handle!;
        int rc = raw.sqlite3_prepare_v2(_db, Sql, out _statement);
        SqliteException.ThrowExceptionForRC(rc, _db);
    }

    /// <summary>Inserts one record inside the connection's open transaction; throws SqliteException on failure.</summary>
    public void Insert(int userid, int guid, ActionLogInfo record)
    {
        try
        {
            Check(raw.sqlite3_bind_int(_statement, 1, userid));
            Check(raw.sqlite3_bind_int(_statement, 2, guid));
            Check(raw.sqlite3_bind_int(_statement, 3, record.LogId));
            Check(raw.sqlite3_bind_int(_statement, 4, record.DateClient));
            Check(raw.sqlite3_bind_int(_statement, 5, record.TimeClient));
            Check(raw.sqlite3_bind_int(_statement, 6, record.DateServer));
            Check(raw.sqlite3_bind_int(_statement, 7, record.TimeServer));
            Check(raw.sqlite3_bind_int(_statement, 8, record.LogNumber));
            Check(raw.sqlite3_bind_text16(_statement, 9, record.Field1));
            Check(raw.sqlite3_bind_text16(_statement, 10, record.Field2));
            Check(raw.sqlite3_bind_text16(_statement, 11, record.Field3));
            Check(raw.sqlite3_bind_text16(_statement, 12, record.Field4));
            Check(raw.sqlite3_bind_text16(_statement, 13, record.StrTimeClient));
            Check(raw.sqlite3_bind_text16(_statement, 14, record.StrTimeServer));
            // An INSERT without RETURNING yields no rows, so one step runs it to the end and
            // success is SQLITE_DONE, not the SQLITE_OK that Check expects.
            int rc = raw.sqlite3_step(_statement);
            if (rc != raw.SQLITE_DONE) SqliteException.ThrowExceptionForRC(rc, _db);
        }
        finally
        {
            // Needed after failures too, because SQLite refuses new bindings on a stepped
            // statement until it is reset. Old bindings survive the reset, but the next call
            // overwrites all fourteen.
            raw.sqlite3_reset(_statement);
        }
    }

    public void Dispose() => _statement.Dispose();

    private void Check(int rc)
    {
        if (rc != raw.SQLITE_OK) SqliteException.ThrowExceptionForRC(rc, _db);
    }
}
