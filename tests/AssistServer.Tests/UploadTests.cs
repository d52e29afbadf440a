/*
 * Runs a real server on a loopback port and talks to it through FrameClient, as a game client
 * would. Each test starts its own TestServer, sends requests, compares the code and batch number
 * of the replies, and then reads the tables directly. The number in a reply is the one the user's
 * next batch should carry, so the expected numbers follow from the uploads before them. Records
 * may reach the database after their batch is acknowledged, so tests wait through
 * CountRecordsAsync or stop the server before they count them.
 */
using Google.Protobuf;
using QuorelCode.Network;
using QuorelCode.Network.Proto;

namespace QuorelCode.AssistServer.Tests;

/// <summary>Uploads as the game makes them, each test on SQLite and on PostgreSQL.</summary>
public class UploadTests
{
    /// <summary>
    /// The dates, times and texts differ from one another, so a comparison with the stored row
    /// shows up swapped columns. The accented and Chinese texts show that non-ASCII characters
    /// survive storage.
    /// </summary>
    private static ActionLogInfo Record(int logId, int logNumber) => new()
    {
        LogId = logId,
        DateClient = 20261223,
        TimeClient = 5007,
        DateServer = 20261224,
        TimeServer = 123456789,
        LogNumber = logNumber,
        Field1 = "one",
        Field2 = "two",
        Field3 = "três",
        Field4 = "四",
        StrTimeClient = "000005007",
        StrTimeServer = "123456789",
    };

    /// <summary>
    /// The guid is only the number the client claims; the server stores the batch under another one
    /// when that is taken by a different batch.
    /// </summary>
    private static UploadActionLogReq Batch(int userid, int guid, params ActionLogInfo[] records)
    {
        var batch = new UploadActionLogReq
        {
            Userid = userid,
            Guid = guid,
            AppVersion = "1.2.3",
            BrannicChannelId = 9,
            BrannicVersion = "lobby-4",
        };
        batch.LogInfo.AddRange(records);
        return batch;
    }

    [Theory]
    [OnSqlite]
    [OnPostgres]
    public async Task Config_and_uploads_store_every_field_and_the_batch_number_survives_a_restart(Store store)
    {
        await using TestServer test = await new TestServer(store).StartAsync();
        // Taken before the first request and in whole seconds, like the time stamps, so it is a
        // valid lower bound for the checks below.
        long before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        await using (FrameClient client = await test.ConnectAsync())
        {
            GetActionLogDataResp config = await TestServer.ConfigAsync(client, 123456, test.Token);
            // A user with nothing stored starts at batch number 1.
            Assert.Equal((0, 1, 0), (config.Code, config.Guid, config.Zone));
            Assert.InRange(config.TimeStamp, before, DateTimeOffset.UtcNow.ToUnixTimeSeconds());

            UploadActionLogResp first = await TestServer.UploadAsync(client, Batch(123456, 1, Record(1, 190180), Record(2, 190181)), test.Token);
            Assert.Equal((0, 2), (first.Code, first.Guid));
            Assert.InRange(first.TimeStamp, before, DateTimeOffset.UtcNow.ToUnixTimeSeconds());
            UploadActionLogResp second = await TestServer.UploadAsync(client, Batch(123456, 2, Record(3, 190180)), test.Token);
            Assert.Equal((0, 3), (second.Code, second.Guid));
            // Another user is counted on its own.
            Assert.Equal(1, (await TestServer.ConfigAsync(client, 654321, test.Token)).Guid);
        }
        // The queries below do not wait for pending records; stopping the server first makes sure
        // those of both batches are in the table.
        await test.StopAsync();

        object[] record = test.Query(
            "SELECT userid, guid, log_id, date_client, time_client, date_server, time_server, log_number, " +
            "field1, field2, field3, field4, str_time_client, str_time_server FROM records WHERE log_id = 1").Single();
        // Whole numbers are written as long because Query returns them so on either store.
        Assert.Equal(new object[] { 123456L, 1L, 1L, 20261223L, 5007L, 20261224L, 123456789L, 190180L,
            "one", "two", "três", "四", "000005007", "123456789" }, record);
        Assert.Equal(3, test.Count("records"));
        // SQLite keeps WAL mode in the database file, so this separate connection sees what the
        // server set.
        if (store == Store.Sqlite) Assert.Equal("wal", test.Query("PRAGMA journal_mode").Single()[0]);
        object[] batch = test.Query(
            "SELECT userid, guid, record_count, app_version, brannic_channel_id, brannic_version, received_at FROM batches ORDER BY guid").First();
        // The seventh column, the time of receipt, cannot be known exactly and gets a range check
        // instead.
        Assert.Equal(new object[] { 123456L, 1L, 2L, "1.2.3", 9L, "lobby-4" }, batch[..6]);
        Assert.InRange((long)batch[6], before, DateTimeOffset.UtcNow.ToUnixTimeSeconds());

        // A new server object over the same database has no memory of the uploads, so the 3
        // expected below can only come from what was stored. It listens on a newly chosen port,
        // hence the new client.
        await test.StartAsync();
        await using FrameClient again = await test.ConnectAsync();
        Assert.Equal(3, (await TestServer.ConfigAsync(again, 123456, test.Token)).Guid);
    }

    [Theory]
    [OnSqlite]
    [OnPostgres]
    public async Task A_resent_batch_is_stored_once_and_acknowledged_each_time(Store store)
    {
        await using TestServer test = await new TestServer(store).StartAsync();
        await using FrameClient client = await test.ConnectAsync();
        // The same object is sent each time, so a resend has the same content as the first upload.
        UploadActionLogReq batch = Batch(7, 1, Record(1, 190180), Record(2, 190180));

        // The batch is stored under 1 and the reply names 2. The resend stores nothing, so 2 is
        // still next; batch 2 then moves it to 3.
        Assert.Equal((0, 2), Reply(await TestServer.UploadAsync(client, batch, test.Token)));
        Assert.Equal((0, 2), Reply(await TestServer.UploadAsync(client, batch, test.Token)));
        Assert.Equal((0, 3), Reply(await TestServer.UploadAsync(client, Batch(7, 2, Record(3, 1)), test.Token)));
        // A late resend of the first batch does not move the batch number back.
        Assert.Equal((0, 3), Reply(await TestServer.UploadAsync(client, batch, test.Token)));

        // The same batch over a second connection, as after a reconnect.
        await using (FrameClient other = await test.ConnectAsync())
        {
            // Recognising a resend depends on the stored batch, not on the connection it came
            // over.
            Assert.Equal((0, 3), Reply(await TestServer.UploadAsync(other, batch, test.Token)));
        }
        // Five uploads leave two batches, one of two records and one of one, so three records in
        // all.
        Assert.Equal(3, await test.CountRecordsAsync());
        Assert.Equal(2, test.Count("batches"));
    }

    [Theory]
    [OnSqlite]
    [OnPostgres]
    public async Task A_batch_carrying_a_number_another_batch_holds_is_stored_under_the_next_one(Store store)
    {
        await using TestServer test = await new TestServer(store).StartAsync();
        // Two devices that share a user number both learn batch number 1 and both upload under it.
        await using FrameClient one = await test.ConnectAsync();
        await using FrameClient other = await test.ConnectAsync();
        // Asking for the number does not reserve it, which is why both clients get 1.
        Assert.Equal(1, (await TestServer.ConfigAsync(one, 44, test.Token)).Guid);
        Assert.Equal(1, (await TestServer.ConfigAsync(other, 44, test.Token)).Guid);
        UploadActionLogReq first = Batch(44, 1, Record(1, 190180));
        // User, batch number and first log id equal those of the first batch. Only the log number
        // and the record count differ, so the server must compare content to see that this is no
        // resend.
        UploadActionLogReq second = Batch(44, 1, Record(1, 190181), Record(2, 190181));
        Assert.Equal((0, 2), Reply(await TestServer.UploadAsync(one, first, test.Token)));
        // Number 1 is taken, so the batch goes under 2 and the reply names 3.
        Assert.Equal((0, 3), Reply(await TestServer.UploadAsync(other, second, test.Token)));
        // Either one sent again is still a resend, wherever it was stored.
        Assert.Equal((0, 3), Reply(await TestServer.UploadAsync(other, second, test.Token)));
        // This batch is stored under 1, yet the reply is 3: a resend is answered with the user's
        // current next number, not with its own number plus one.
        Assert.Equal((0, 3), Reply(await TestServer.UploadAsync(one, first, test.Token)));

        Assert.Equal(3, await test.CountRecordsAsync());
        Assert.Equal([[1L, 1L], [2L, 2L]], test.Query("SELECT guid, record_count FROM batches WHERE userid = 44 ORDER BY guid"));
        // The records must carry the number their batch was stored under, 2, and not the 1 it was
        // sent with; otherwise they would join to the other device's batch.
        Assert.Equal([[1L, 190180L], [2L, 190181L], [2L, 190181L]],
            test.Query("SELECT guid, log_number FROM records WHERE userid = 44 ORDER BY guid, log_id"));
    }

    /// <summary>
    /// StoreDataAttribute finds this member by name through reflection and puts the store in front
    /// of each row, so it must stay static, and its columns must keep the order of the test's
    /// parameters after the store.
    /// </summary>
    public static TheoryData<string, uint, byte[]> BadBodies => new()
    {
        // A field tag of 0 is never valid protobuf; a varint cut short neither.
        { "config, invalid tag", LogMessageIds.GetActionLogData, [0x00, 0x01] },
        { "upload, truncated varint", LogMessageIds.UploadActionLog, [0x08, 0xFF, 0xFF] },
        { "upload, records field cut short", LogMessageIds.UploadActionLog, [0x08, 0x07, 0x10, 0x01, 0x1A, 0x40, 0x08, 0x01] },
        // A batch number whose successor would not fit the reply.
        { "upload, last batch number", LogMessageIds.UploadActionLog, Batch(7, int.MaxValue, Record(1, 1)).ToByteArray() },
        { "upload, negative batch number", LogMessageIds.UploadActionLog, Batch(7, -4, Record(1, 1)).ToByteArray() },
        // User numbers start at 1; an empty body reads as user 0.
        { "upload, empty body", LogMessageIds.UploadActionLog, [] },
        { "upload, user number 0", LogMessageIds.UploadActionLog, Batch(0, 1, Record(1, 1)).ToByteArray() },
        { "upload, negative user number", LogMessageIds.UploadActionLog, Batch(-7, 1, Record(1, 1)).ToByteArray() },
    };

    [Theory]
    [OnSqlite(nameof(BadBodies))]
    [OnPostgres(nameof(BadBodies))]
    public async Task A_body_that_is_not_a_usable_request_gets_code_2_and_stores_nothing(Store store, string name, uint id, byte[] body)
    {
        Assert.NotEmpty(name);
        await using TestServer test = await new TestServer(store).StartAsync();
        await using FrameClient client = await test.ConnectAsync();
        // Sends raw bytes, since the typed helpers can only send well-formed messages.
        await client.SendAsync(id, body, test.Token);
        (TcpPack pack, byte[] reply) = await client.ReceiveAsync(test.Token);
        // Even a refused body gets a reply under its own request id and session id, which lets a
        // client match it to the request.
        Assert.Equal((id, client.LastSessionId), (pack.RequestID, pack.SessionID));
        // The two requests have different reply types, so the id decides which parser reads the
        // code.
        int code = id == LogMessageIds.UploadActionLog
            ? UploadActionLogResp.Parser.ParseFrom(reply).Code
            : GetActionLogDataResp.Parser.ParseFrom(reply).Code;
        Assert.Equal(ReplyCode.BadRequest, code);

        // The connection stays usable and the user's batch number is untouched.
        Assert.Equal((0, 1), Reply(await TestServer.ConfigAsync(client, 7, test.Token)));
        Assert.Equal(0, await test.CountRecordsAsync());
        Assert.Equal(0, test.Count("batches"));
        // The config request just above has not added a user row either: asking for a number
        // stores nothing.
        if (store == Store.Sqlite) Assert.Equal(0, test.Count("users"));
    }

    [Theory]
    [OnSqlite]
    [OnPostgres]
    public async Task A_failed_write_is_answered_with_code_3_and_the_resend_is_stored_after_repair(Store store)
    {
        await using TestServer test = await new TestServer(store).StartAsync();
        await using FrameClient client = await test.ConnectAsync();
        // One good batch first, so that the next number is 2 and the counts after the failure
        // start from 1 instead of 0.
        Assert.Equal(0, (await TestServer.UploadAsync(client, Batch(5, 1, Record(1, 1)), test.Token)).Code);
        // Storing a batch now fails, as it would on a full disk.
        test.RefuseWrites("batches");

        UploadActionLogReq batch = Batch(5, 2, Record(2, 1), Record(3, 1));
        UploadActionLogResp failed = await TestServer.UploadAsync(client, batch, test.Token);
        // The batch number stays, so the game resends the same batch.
        Assert.Equal((ReplyCode.StorageFailed, 2), Reply(failed));
        // Only inserts into batches are refused, yet the two new records are missing too: records
        // are not kept without their batch.
        Assert.Equal(1, await test.CountRecordsAsync());
        Assert.Equal(1, test.Count("batches"));

        // The server keeps running, so it must recover from the failed write without a restart.
        test.AllowWrites("batches");
        Assert.Equal((0, 3), Reply(await TestServer.UploadAsync(client, batch, test.Token)));
        // One record from before the failure and two from the resend; the failed attempt left no
        // extra copies.
        Assert.Equal(3, await test.CountRecordsAsync());
    }

    [Theory]
    [OnSqlite]
    [OnPostgres]
    public async Task The_keep_alive_pulse_and_unknown_ids_get_no_reply(Store store)
    {
        await using TestServer test = await new TestServer(store).StartAsync();
        await using FrameClient client = await test.ConnectAsync();
        await client.SendAsync(LogMessageIds.KeepAlive, BitConverter.GetBytes(1u), test.Token);
        await client.SendAsync(424242, [1, 2, 3], test.Token);
        // The first reply to arrive answers the request after them.
        GetActionLogDataResp config = await TestServer.ConfigAsync(client, 1, test.Token);
        // A good answer also shows that the unknown id did not close the connection.
        Assert.Equal(0, config.Code);
    }

    /// <summary>
    /// Leaves out the time stamp, which changes from run to run, so that one assertion can compare
    /// the rest.
    /// </summary>
    private static (int Code, int Guid) Reply(UploadActionLogResp reply) => (reply.Code, reply.Guid);

    private static (int Code, int Guid) Reply(GetActionLogDataResp reply) => (reply.Code, reply.Guid);
}
