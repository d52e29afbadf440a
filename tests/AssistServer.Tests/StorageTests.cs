using QuorelCode.Network.Proto;

namespace QuorelCode.AssistServer.Tests;

/// <summary>What the stores promise under load: bounded backlogs, and one user's batches spread over servers.</summary>
public class StorageTests
{
    private static UploadActionLogReq Batch(int userid, int guid, int firstLogId, int count)
    {
        var batch = new UploadActionLogReq { Userid = userid, Guid = guid, AppVersion = "1.0.0" };
        for (int i = 0; i < count; i++)
        {
            batch.LogInfo.Add(new ActionLogInfo { LogId = firstLogId + i, LogNumber = 190180, Field1 = $"f{firstLogId + i}" });
        }
        return batch;
    }

    [Theory]
    [OnSqlite]
    [OnPostgres]
    public async Task A_slow_writer_makes_replies_wait_and_loses_nothing(Store store)
    {
        const int Bound = 40, Clients = 4, Batches = 8, Records = 10;
        const long Total = Clients * Batches * Records;
        await using var test = new TestServer(store);
        // Every write of records takes 20 ms longer than the disk needs.
        await test.StartAsync(test.Options(maxJournalRecords: Bound, writingRecords: _ => Thread.Sleep(20)));
        LogServer server = test.Server!;

        long peak = 0;
        using var sampling = CancellationTokenSource.CreateLinkedTokenSource(test.Token);
        Task sampler = Task.Run(async () =>
        {
            while (!sampling.IsCancellationRequested)
            {
                peak = Math.Max(peak, server.RecordBacklog);
                await Task.Delay(1, CancellationToken.None);
            }
        }, CancellationToken.None);
        await Task.WhenAll(Enumerable.Range(1, Clients).Select(async user =>
        {
            await using FrameClient client = await test.ConnectAsync();
            for (int b = 0; b < Batches; b++)
            {
                UploadActionLogResp reply = await TestServer.UploadAsync(client, Batch(user, b + 1, b * Records + 1, Records), test.Token);
                Assert.Equal((0, b + 2), (reply.Code, reply.Guid));
            }
        }));
        // When the last reply is in, no more than the bound is still to be written: the replies waited for the rest.
        long written = test.Count("records");
        await sampling.CancelAsync();
        await sampler;

        Assert.InRange(peak, 0, Bound);
        Assert.InRange(written, Total - Bound, Total);
        Assert.Equal(Total, await test.CountRecordsAsync());
        Assert.Equal(Total, (long)test.Query("SELECT count(DISTINCT userid * 1000 + log_id) FROM records").Single()[0]);
    }

    [PostgresFact]
    public async Task Two_servers_sharing_a_database_give_one_user_s_concurrent_batches_distinct_numbers_and_lose_none()
    {
        const int Devices = 6, Batches = 12, Userid = 77;
        await using var test = new TestServer(Store.Postgres);
        await test.StartAsync();
        await using var second = new LogServer(test.Options());
        await second.StartAsync();
        var endPoints = new[] { test.EndPoint, new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, second.Port) };

        // Devices sharing one user number, each on one of the two servers, upload at the same time, each
        // as the game does: it asks for the batch number and sends every batch under the number the
        // server last gave it, so most of them carry a number another device's batch took first.
        var replies = new List<int>[Devices];
        await Task.WhenAll(Enumerable.Range(0, Devices).Select(device => Task.Run(async () =>
        {
            replies[device] = [];
            await using FrameClient client = await FrameClient.ConnectAsync(endPoints[device % 2], TestServer.Key, test.Token);
            int guid = (await TestServer.ConfigAsync(client, Userid, test.Token)).Guid;
            for (int b = 0; b < Batches; b++)
            {
                UploadActionLogResp reply = await TestServer.UploadAsync(client, Batch(Userid, guid, device * 1000 + b * 10, 3), test.Token);
                Assert.Equal(0, reply.Code);
                replies[device].Add(reply.Guid);
                guid = reply.Guid;
            }
        })));

        const int All = Devices * Batches;
        // Every batch is stored, once, under a number of its own: 1 to All with none missing.
        Assert.Equal(Enumerable.Range(1, All).Select(g => (long)g),
            test.Query($"SELECT guid FROM batches WHERE userid = {Userid} ORDER BY guid").Select(row => (long)row[0]));
        Assert.Equal((long)All * 3, test.Count("records"));
        Assert.Equal((long)All * 3, (long)test.Query("SELECT count(DISTINCT log_id) FROM records").Single()[0]);
        // A stored batch's records are one upload's, all under the number it was stored under.
        Assert.Empty(test.Query(
            """
            SELECT b.guid FROM batches b JOIN records r USING (userid, guid)
            GROUP BY b.guid, b.record_count HAVING count(*) <> b.record_count OR count(DISTINCT r.log_id / 10) <> 1
            """));
        // And no two replies handed out the same next number.
        List<int> handedOut = replies.SelectMany(r => r).ToList();
        Assert.Equal(handedOut.Count, handedOut.Distinct().Count());
        Assert.Equal(All + 1, handedOut.Max());
    }

    [PostgresFact]
    public async Task A_database_of_the_first_schema_version_gets_the_new_numbering_function_and_keeps_its_batches()
    {
        await using var test = new TestServer(Store.Postgres);
        await test.StartAsync();
        await using (FrameClient client = await test.ConnectAsync())
        {
            Assert.Equal(0, (await TestServer.UploadAsync(client, Batch(5, 1, 1, 2), test.Token)).Code);
        }
        await test.StopAsync();
        // What the first version left: its function, of eight arguments, and version 1.
        test.Query(
            """
            DROP FUNCTION assist_store_batches(integer[], integer[], bytea[], integer[], text[], integer[], text[], bigint, boolean);
            CREATE FUNCTION assist_store_batches(integer[], integer[], bytea[], integer[], text[], integer[], text[], bigint)
            RETURNS TABLE (idx integer, stored_guid integer, next_guid integer, is_new boolean)
            LANGUAGE sql AS 'SELECT NULL::integer, NULL::integer, NULL::integer, NULL::boolean WHERE false';
            UPDATE assist_schema SET version = 1;
            """);

        await test.StartAsync();
        await using (FrameClient client = await test.ConnectAsync())
        {
            // The batch stored before is still known as a resend; the next one is stored under its number.
            Assert.Equal((0, 2), Reply(await TestServer.UploadAsync(client, Batch(5, 1, 1, 2), test.Token)));
            Assert.Equal((0, 3), Reply(await TestServer.UploadAsync(client, Batch(5, 2, 3, 2), test.Token)));
        }
        Assert.Equal(2L, test.Query("SELECT version FROM assist_schema").Single()[0]);
        Assert.Equal(9L, test.Query("SELECT pronargs FROM pg_proc WHERE proname = 'assist_store_batches' AND pronamespace = current_schema()::regnamespace").Single()[0]);
        Assert.Equal(4L, test.Count("records"));
    }

    private static (int Code, int Guid) Reply(UploadActionLogResp reply) => (reply.Code, reply.Guid);
}
