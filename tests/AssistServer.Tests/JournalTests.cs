/*
 * Follows uploads from pending_batches into records by running a TestServer and reading its tables
 * with SQL. A trigger that aborts inserts into records plays the failing disk: a test creates it
 * to hold batches in the journal and drops it to let them through. Two tests instead begin with
 * the tables of an older schema and check that a start brings them to version 4 with their rows
 * kept. Uploads come from Batch or Bench.MakeBatch, and Stored shows whether a log_id was lost or
 * written twice.
 */
using QuorelCode.Network.Proto;

namespace QuorelCode.AssistServer.Tests;

/// <summary>
/// A reply's commit journals the batch; its records are written afterwards. Whatever happens in
/// between (a failing disk, a stop, a crash), every acknowledged record ends up in records once.
/// </summary>
public class JournalTests
{
    /// <summary>
    /// Only inserts into records fail; those into batches and pending_batches still go through,
    /// which is what leaves a batch journalled. The trigger lives in the database, so it outlasts a
    /// server stop and has to be dropped before records can be written again.
    /// </summary>
    private const string HoldRecords =
        "CREATE TRIGGER hold BEFORE INSERT ON records BEGIN SELECT RAISE(ABORT, 'database or disk is full'); END";

    /// <summary>
    /// Log ids run on from firstLogId, and the other values follow from them, so a row read back
    /// shows which record it was. Batch(21, 2, 4, 2) gives ids 4 and 5, log numbers 190180 and
    /// 190181, and fields f4 and f5.
    /// </summary>
    private static UploadActionLogReq Batch(int userid, int guid, int firstLogId, int count)
    {
        var batch = new UploadActionLogReq { Userid = userid, Guid = guid, AppVersion = "1.0.0" };
        for (int i = 0; i < count; i++)
        {
            batch.LogInfo.Add(new ActionLogInfo { LogId = firstLogId + i, LogNumber = 190180 + i % 2, Field1 = $"f{firstLogId + i}" });
        }
        return batch;
    }

    /// <summary>
    /// The guid in a reply is the number for the user's next batch, so (0, 2) after batch 1 means
    /// it was stored and 2 comes next.
    /// </summary>
    private static (int Code, int Guid) Reply(UploadActionLogResp reply) => (reply.Code, reply.Guid);

    /// <summary>How often each log_id of the user is in records.</summary>
    private static Dictionary<long, long> Stored(TestServer test, int userid) =>
        test.Query($"SELECT log_id, count(*) FROM records WHERE userid = {userid} GROUP BY log_id")
            .ToDictionary(row => (long)row[0], row => (long)row[1]);

    [Fact]
    public async Task A_batch_left_journalled_is_expanded_once_on_the_next_start_and_its_resend_stays_single()
    {
        await using TestServer test = await new TestServer().StartAsync();
        UploadActionLogReq second = Batch(21, 2, 4, 2);
        await using (FrameClient client = await test.ConnectAsync())
        {
            Assert.Equal((0, 2), Reply(await TestServer.UploadAsync(client, Batch(21, 1, 1, 3), test.Token)));
            // The first batch must be in records before the trigger is created, or it would be
            // held back as well.
            Assert.Equal(3, await test.CountRecordsAsync());

            // The records of the next batch cannot be written: the server stops with it still
            // journalled, the state a crash right after its reply's commit leaves behind.
            test.Query(HoldRecords);
            Assert.Equal((0, 3), Reply(await TestServer.UploadAsync(client, second, test.Token)));
        }
        await test.StopAsync();
        // Three records of the first batch, one journal entry for the second, and two rows in
        // batches: a batch has its row there before its records are written.
        Assert.Equal((3L, 1L, 2L), (test.Count("records"), test.Count("pending_batches"), test.Count("batches")));

        // stats counts the journalled batch's records too.
        var output = new StringWriter();
        // Read from the database while the server is stopped: 3 written records plus 2 in the
        // journal make 5.
        Assert.Equal(0, await Cli.RunAsync(["stats", "--db", test.DatabasePath], output, new StringWriter()));
        Assert.StartsWith("total records: 5" + Environment.NewLine, output.ToString());
        Assert.Contains("  21: 5", output.ToString());

        test.Query("DROP TRIGGER hold");
        await test.StartAsync();
        Assert.Equal(5, await test.CountRecordsAsync());
        Assert.Equal(0, test.Count("pending_batches"));

        // The game never saw its reply, say, and sends it again after the restart.
        await using (FrameClient again = await test.ConnectAsync())
        {
            // The resend still carries number 2 and gets the same answer as the first time. The
            // config request after it also gives 3, so no number was used up.
            Assert.Equal((0, 3), Reply(await TestServer.UploadAsync(again, second, test.Token)));
            Assert.Equal(3, (await TestServer.ConfigAsync(again, 21, test.Token)).Guid);
        }
        await test.StopAsync();
        // A count of 1 for each id shows that neither the expansion at the start nor the resend of
        // ids 4 and 5 doubled a row.
        Assert.Equal(Enumerable.Range(1, 5).ToDictionary(id => (long)id, _ => 1L), Stored(test, 21));
        // Id 5 is the second record of batch 2 (i = 1), hence log number 190180 + 1.
        object[] row = test.Query("SELECT guid, field1, log_number FROM records WHERE log_id = 5").Single();
        Assert.Equal(new object[] { 2L, "f5", 190181L }, row);
    }

    [Fact]
    public async Task Records_that_cannot_be_written_stay_journalled_and_follow_once_the_disk_recovers()
    {
        await using TestServer test = await new TestServer().StartAsync();
        test.Query(HoldRecords);
        await using FrameClient client = await test.ConnectAsync();
        // Replies still say stored: the batches are safe in the journal.
        Assert.Equal((0, 2), Reply(await TestServer.UploadAsync(client, Batch(30, 1, 1, 60), test.Token)));
        Assert.Equal((0, 3), Reply(await TestServer.UploadAsync(client, Batch(30, 2, 61, 7), test.Token)));
        // Asked for while the trigger is still in place, so the task has both batches to wait for
        // and cannot be complete yet.
        Task written = test.Server!.WhenRecordsWrittenAsync();
        Assert.False(written.IsCompleted);
        Assert.Equal(0, test.Count("records"));

        test.Query("DROP TRIGGER hold");
        // Nothing is restarted or uploaded after the drop: the running server has to try the
        // journal again by itself.
        await written.WaitAsync(test.Token);
        // 60 records of the first batch and 7 of the second, ids 1 to 67 without a gap.
        Assert.Equal(Enumerable.Range(1, 67).ToDictionary(id => (long)id, _ => 1L), Stored(test, 30));
        Assert.Equal(0, test.Count("pending_batches"));
    }

    [Fact]
    public async Task A_database_of_the_first_schema_is_upgraded_in_place()
    {
        await using var test = new TestServer();
        // Made before the server's first start, with no pending_batches table and no digest column
        // in batches. User 9 has next_guid 4 and one stored batch, number 3, with one record.
        test.Query(
            """
            CREATE TABLE users (userid INTEGER PRIMARY KEY, next_guid INTEGER NOT NULL);
            CREATE TABLE batches (userid INTEGER NOT NULL, guid INTEGER NOT NULL, received_at INTEGER NOT NULL,
                record_count INTEGER NOT NULL, app_version TEXT NOT NULL, brannic_channel_id INTEGER NOT NULL,
                brannic_version TEXT NOT NULL, PRIMARY KEY (userid, guid)) WITHOUT ROWID;
            CREATE TABLE records (userid INTEGER NOT NULL, guid INTEGER NOT NULL, log_id INTEGER NOT NULL,
                date_client INTEGER NOT NULL, time_client INTEGER NOT NULL, date_server INTEGER NOT NULL,
                time_server INTEGER NOT NULL, log_number INTEGER NOT NULL, field1 TEXT NOT NULL, field2 TEXT NOT NULL,
                field3 TEXT NOT NULL, field4 TEXT NOT NULL, str_time_client TEXT NOT NULL, str_time_server TEXT NOT NULL);
            INSERT INTO users VALUES (9, 4);
            INSERT INTO batches VALUES (9, 3, 0, 1, '1.0.0', 0, '');
            INSERT INTO records VALUES (9, 3, 1, 0, 0, 0, 0, 7, '', '', '', '', '', '');
            PRAGMA user_version = 1;
            """);
        await test.StartAsync();
        await using (FrameClient client = await test.ConnectAsync())
        {
            // The old next_guid is carried over, so the user goes on with batch 4 instead of
            // starting again at 1.
            Assert.Equal(4, (await TestServer.ConfigAsync(client, 9, test.Token)).Guid);
            Assert.Equal((0, 5), Reply(await TestServer.UploadAsync(client, Batch(9, 4, 2, 2), test.Token)));
        }
        // One record from before the upgrade and two from the new batch.
        Assert.Equal(3, await test.CountRecordsAsync());
        await test.StopAsync();
        Assert.Equal(4L, test.Query("PRAGMA user_version").Single()[0]);
    }

    [Fact]
    public async Task A_journal_of_plain_bodies_is_read_by_stats_and_expanded_after_the_upgrade()
    {
        await using var test = new TestServer();
        // A start and a stop let the server create its current tables, which the SQL below then
        // cuts back to version 2.
        await test.StartAsync();
        await test.StopAsync();
        // The second schema: its journal kept every body as plain protobuf.
        string body = Convert.ToHexString(Google.Protobuf.MessageExtensions.ToByteArray(Batch(40, 1, 1, 2)));
        // The index goes before its column because SQLite refuses to drop a column that is
        // indexed. The hex literal stores the protobuf bytes as a blob, and next_guid 2 matches
        // batch 1 being taken.
        test.Query(
            $"""
            ALTER TABLE pending_batches DROP COLUMN compressed;
            DROP INDEX batches_digest;
            ALTER TABLE batches DROP COLUMN digest;
            INSERT INTO users VALUES (40, 2);
            INSERT INTO batches VALUES (40, 1, 0, 2, '1.0.0', 0, '');
            INSERT INTO pending_batches (userid, guid, body) VALUES (40, 1, X'{body}');
            PRAGMA user_version = 2;
            """);
        var output = new StringWriter();
        // Runs before any start has upgraded the database, so stats must cope with a journal that
        // has no compressed column. Both records counted are still in the journal.
        Assert.Equal(0, await Cli.RunAsync(["stats", "--db", test.DatabasePath], output, new StringWriter()));
        Assert.StartsWith("total records: 2" + Environment.NewLine, output.ToString());

        await test.StartAsync();
        await using (FrameClient client = await test.ConnectAsync())
        {
            // This one is journalled as the zlib stream it arrives as.
            Assert.Equal((0, 3), Reply(await TestServer.UploadAsync(client, Batch(40, 2, 3, 2), test.Token)));
        }
        Assert.Equal(4, await test.CountRecordsAsync());
        await test.StopAsync();
        Assert.Equal(4L, test.Query("PRAGMA user_version").Single()[0]);
        // Ids 1 and 2 come from the plain entry and 3 and 4 from the compressed one, so both kinds
        // of body end up in the same table.
        Assert.Equal(Enumerable.Range(1, 4).ToDictionary(id => (long)id, _ => 1L), Stored(test, 40));
        Assert.Equal(new object[] { 1L, "f2" }, test.Query("SELECT guid, field1 FROM records WHERE log_id = 2").Single());
    }

    [Fact]
    public async Task A_compressed_journal_entry_keeps_every_field_of_its_records()
    {
        await using TestServer test = await new TestServer().StartAsync();
        // Holds the entry in the journal so that its stored form can be looked at before it is
        // expanded.
        test.Query(HoldRecords);
        UploadActionLogReq batch = Bench.MakeBatch(50, 1, 0, 40);
        await using (FrameClient client = await test.ConnectAsync())
        {
            Assert.Equal((0, 2), Reply(await TestServer.UploadAsync(client, batch, test.Token)));
        }
        // Journalled as received, well under the plain body's size.
        object[] entry = test.Query("SELECT compressed, length(body) FROM pending_batches").Single();
        Assert.Equal(1L, entry[0]);
        Assert.True((long)entry[1] < Google.Protobuf.MessageExtensions.ToByteArray(batch).Length / 2);
        test.Query("DROP TRIGGER hold");
        Assert.Equal(40, await test.CountRecordsAsync());
        // The columns are listed in the order of the arrays below, and the rows are sorted by
        // log_id because the comparison depends on order.
        List<object[]> rows = test.Query(
            "SELECT log_id, date_client, time_client, date_server, time_server, log_number, field1, field2, field3, field4, " +
            "str_time_client, str_time_server FROM records WHERE userid = 50 ORDER BY log_id");
        // The numbers are cast to long to match the integers the query returns.
        Assert.Equal(batch.LogInfo.Select(r => new object[]
        {
            (long)r.LogId, (long)r.DateClient, (long)r.TimeClient, (long)r.DateServer, (long)r.TimeServer, (long)r.LogNumber,
            r.Field1, r.Field2, r.Field3, r.Field4, r.StrTimeClient, r.StrTimeServer,
        }), rows);
    }
}
