/*
 * Sends the server frames and connections it must turn away, and checks that other clients do not
 * suffer for it. BadFrames supplies broken frames, made by TcpCodec or assembled by hand in
 * SealedUpload where the codec would not produce the fault. Further tests cover wrong keys, silent
 * or slow peers and the connection limits. A refusal shows as a closed connection, seen through
 * WaitClosedAsync, while a second client's answered request shows that the server carries on. The
 * last test checks that a server with no bind address set can be reached over IPv4.
 */
using Google.Protobuf;
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using QuorelCode.Network;
using QuorelCode.Network.Proto;

namespace QuorelCode.AssistServer.Tests;

public class RobustnessTests
{
    /// <summary>
    /// Seals the one frame that a server running with TestServer.Key must fail to open.
    /// </summary>
    private static readonly byte[] OtherKey = Convert.FromHexString("ffeeddccbbaa99887766554433221100");

    /// <summary>
    /// Gives the same bytes on each call. SealedUpload relies on that: it takes the original length
    /// from here, while its caller has compressed a separate copy.
    /// </summary>
    private static byte[] UploadBody() => new UploadActionLogReq
    {
        Userid = 3,
        Guid = 1,
        AppVersion = "1.0.0",
        LogInfo = { new ActionLogInfo { LogId = 1, LogNumber = 190180, Field1 = "a longer field so the body is compressed" } },
    }.ToByteArray();

    /// <summary>
    /// Each row is a label and the raw bytes to send. The rows fail at different points, from the
    /// head of the frame to the last bytes of the compressed body.
    /// </summary>
    public static TheoryData<string, byte[]> BadFrames()
    {
        byte[] wrongKey = new TcpCodec(OtherKey).Encode(LogMessageIds.UploadActionLog, UploadBody(), 1, 1, true, true);
        byte[] plain = new TcpCodec(TestServer.Key).Encode(LogMessageIds.GetActionLogData,
            new GetActionLogDataReq { Userid = 3 }.ToByteArray(), 1, 1, true, bCrypt: false);
        byte[] badChecksum = new TcpCodec(TestServer.Key).Encode(LogMessageIds.UploadActionLog, UploadBody(), 1, 1, true, true);
        // Changes four bits of the last byte after sealing, so the length still agrees but the
        // checksum in the head does not.
        badChecksum[^1] ^= 0x5A;
        // Bytes 0 to 1 hold the version and bytes 2 to 5 a length of 16 MiB, though only 64 bytes
        // are sent. The announced length has to be enough for a refusal, as the rest never comes.
        var oversized = new byte[64];
        BinaryPrimitives.WriteUInt16BigEndian(oversized, TcpCodec.PROTO_VERSION_3);
        BinaryPrimitives.WriteInt32BigEndian(oversized.AsSpan(2), 16 * 1024 * 1024);
        byte[] garbage = new byte[300];
        // The fixed seed gives the same bytes on every run, so a failure can be repeated.
        new Random(42).NextBytes(garbage);
        // A zlib stream ends in a four-byte checksum. Below, cutting 4 bytes removes it whole, and
        // cutting 1 leaves three of its bytes.
        byte[] zlib = TcpCodec.ZlibCompress(UploadBody());
        return new()
        {
            { "frame sealed with another key", wrongKey },
            { "frame without encryption", plain },
            { "checksum mismatch", badChecksum },
            { "length over the frame cap", oversized },
            { "garbage", garbage },
            // Sealed with the right key around a zlib stream that does not end as it must.
            { "compressed body without its checksum", SealedUpload(zlib[..^4]) },
            { "compressed body cut inside its checksum", SealedUpload(zlib[..^1]) },
            { "compressed body cut in the middle", SealedUpload(zlib[..(zlib.Length / 2)]) },
            { "empty compressed body", SealedUpload([]) },
            { "compressed body with bytes after its checksum", SealedUpload([.. zlib, 0x03, 0x00]) },
        };
    }

    /// <summary>An upload frame sealed with the right key whose body is <paramref name="zlib"/> as it is.</summary>
    private static byte[] SealedUpload(byte[] zlib)
    {
        // Both lengths are truthful: the first is that of the plain body, the second that of the
        // bytes about to be encrypted. Only the zlib stream itself is then at fault, and the frame
        // is not refused for something else first.
        var pack = new TcpPack
        {
            Compress = true,
            Encrypt = true,
            WaitEcho = true,
            CompressOriginaLen = (uint)UploadBody().Length,
            EncryptOriginaLen = (uint)zlib.Length,
            SessionID = 1,
            RequestID = LogMessageIds.UploadActionLog,
        };
        using var stream = new MemoryStream();
        // Keeps room for the fixed head, which needs the length of the finished frame and is
        // filled in below.
        stream.Write(new byte[TcpCodec.FixedHeadSize]);
        pack.SerializeToBuffer(stream);
        stream.Write(new TcpCodec(TestServer.Key).ToAESEncrypt(zlib));
        byte[] frame = stream.ToArray();
        BinaryPrimitives.WriteUInt16BigEndian(frame, TcpCodec.PROTO_VERSION_3);
        BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(2), frame.Length);
        // Must come last: the checksum covers the whole frame with version and length in place and
        // its own four bytes still zero.
        BinaryPrimitives.WriteUInt32BigEndian(frame.AsSpan(6), CRC32.GetCrc32(frame));
        return frame;
    }

    [Theory]
    [MemberData(nameof(BadFrames))]
    public async Task A_bad_frame_closes_that_connection_while_another_client_is_served(string name, byte[] frame)
    {
        Assert.NotEmpty(name);
        await using TestServer test = await new TestServer().StartAsync();
        await using FrameClient good = await test.ConnectAsync();
        // An answered request shows that the good connection is up before the bad frame is sent.
        Assert.Equal(0, (await TestServer.ConfigAsync(good, 1, test.Token)).Code);

        await using (FrameClient bad = await test.ConnectAsync())
        {
            await bad.SendRawAsync(frame, test.Token);
            Assert.True(await bad.WaitClosedAsync(test.Token));
        }

        UploadActionLogResp reply = await TestServer.UploadAsync(good,
            new UploadActionLogReq { Userid = 1, Guid = 1, LogInfo = { new ActionLogInfo { LogId = 1 } } }, test.Token);
        Assert.Equal((0, 2), (reply.Code, reply.Guid));
        // Several bad frames carry an upload for user 3. One record and one batch are just what
        // the good client sent, so nothing of the bad frame was stored.
        Assert.Equal(1, await test.CountRecordsAsync());
        Assert.Equal(1, test.Count("batches"));
    }

    [Fact]
    public async Task Requests_sealed_with_other_keys_are_never_answered_and_store_nothing()
    {
        // Requests as the game sends them, each under a different wrong key: batch number requests,
        // uploads of one small record (too short to be compressed) and uploads of a few records.
        var random = new Random(16);
        await using TestServer test = await new TestServer().StartAsync();
        var answered = new List<int>();
        // 200 requests of each kind, chosen by i % 3. A wrong key turns the body into effectively
        // random bytes, different each time, so many tries cover what a single one would hardly
        // show.
        for (int i = 0; i < 600; i++)
        {
            int userid = random.Next(1, 1_000_000);
            var batch = new UploadActionLogReq { Userid = userid, Guid = random.Next(1, 50) };
            batch.LogInfo.Add(new ActionLogInfo { LogId = random.Next(1, 1000) });
            if (i % 3 == 2)
            {
                batch.AppVersion = "1.0.0";
                // Next(1, 4) gives 1 to 3, so with the record already added these batches hold 2
                // to 4.
                for (int r = random.Next(1, 4); r > 0; r--) batch.LogInfo.Add(new ActionLogInfo { LogId = i, LogNumber = 190180, Field1 = $"{i}" });
            }
            (uint id, IMessage request) = i % 3 == 0
                ? (LogMessageIds.GetActionLogData, (IMessage)new GetActionLogDataReq { Userid = userid, Gameid = 7 })
                : (LogMessageIds.UploadActionLog, batch);
            byte[] key = new byte[16];
            random.NextBytes(key);
            await using FrameClient client = await test.ConnectAsync(key);
            await client.SendAsync(id, request.ToByteArray(), test.Token);
            // Collected instead of asserted here, so that a failure lists each request that got
            // through.
            if (!await client.WaitClosedAsync(test.Token)) answered.Add(i);
        }
        Assert.Empty(answered);
        Assert.Equal(0, test.Count("batches"));
    }

    [Fact]
    public async Task A_silent_connection_and_a_frame_trickled_in_are_closed_while_another_client_is_served()
    {
        await using TestServer test = await new TestServer().StartAsync(idleTimeout: TimeSpan.FromSeconds(1), frameTimeout: TimeSpan.FromSeconds(1));
        await using FrameClient silent = await test.ConnectAsync();
        await using FrameClient trickling = await test.ConnectAsync();
        // The head of a 512-byte frame, then a byte every 100 ms: the connection is never idle, but the
        // frame does not come whole in time (nor before the test's deadline).
        await trickling.SendRawAsync([0x00, 0x03, 0x00, 0x00, 0x02, 0x00], test.Token);
        using var trickle = CancellationTokenSource.CreateLinkedTokenSource(test.Token);
        // The loop swallows both ways it can end, and CancellationToken.None keeps the task from
        // being cancelled before it starts, so awaiting it later does not throw for either.
        Task tricklingOn = Task.Run(async () =>
        {
            try
            {
                while (true)
                {
                    await Task.Delay(100, trickle.Token);
                    await trickling.SendRawAsync([0x5A], trickle.Token);
                }
            }
            catch (Exception e) when (e is IOException or OperationCanceledException)
            {
                // Closed by the server, or the test is over.
            }
        }, CancellationToken.None);

        await using FrameClient good = await test.ConnectAsync();
        // Asked right after connecting, since this client is under the same one-second idle limit.
        Assert.Equal(0, (await TestServer.ConfigAsync(good, 1, test.Token)).Code);
        Assert.True(await silent.WaitClosedAsync(test.Token));
        Assert.True(await trickling.WaitClosedAsync(test.Token));
        // The loop is stopped and awaited before the method ends, so it cannot write to a client
        // that is already disposed.
        await trickle.CancelAsync();
        await tricklingOn;
        Assert.Equal(0, await test.CountRecordsAsync());
    }

    [Fact]
    public async Task Connections_past_the_limit_are_closed_at_once_and_the_others_stay_served()
    {
        await using TestServer test = await new TestServer().StartAsync(maxConnections: 1);
        await using FrameClient first = await test.ConnectAsync();
        // The reply shows that the first client holds the only slot before the second one
        // connects.
        Assert.Equal(0, (await TestServer.ConfigAsync(first, 1, test.Token)).Code);

        await using (FrameClient second = await test.ConnectAsync())
        {
            Assert.True(await second.WaitClosedAsync(test.Token));
        }
        Assert.Equal(0, (await TestServer.ConfigAsync(first, 1, test.Token)).Code);
    }

    [Fact]
    public async Task Connections_past_one_address_s_limit_are_closed_at_once_and_other_addresses_stay_served()
    {
        await using TestServer test = await new TestServer().StartAsync(maxConnections: 8, maxConnectionsPerAddress: 4);
        // Twelve silent sockets from one address, more than there are slots in all.
        var flood = new List<Socket>();
        try
        {
            for (int i = 0; i < 12; i++)
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                // Listed before it binds and connects, so the finally disposes it even if either
                // step fails.
                flood.Add(socket);
                // A source address of its own keeps the flood's count apart from the good
                // client's; port 0 lets the system pick a free port.
                socket.Bind(new IPEndPoint(IPAddress.Parse("127.0.0.2"), 0));
                await socket.ConnectAsync(test.EndPoint, test.Token);
            }
            // Accepted after the flood, in the order they connected.
            await using FrameClient good = await test.ConnectAsync();
            Assert.Equal(0, (await TestServer.ConfigAsync(good, 1, test.Token)).Code);
            // Four of the twelve were kept and eight turned away, which leaves room under the
            // total of 8 for the good client.
            Assert.Equal(4 + 1, test.Server!.ConnectionCount);
        }
        finally
        {
            foreach (Socket socket in flood) socket.Dispose();
        }
    }

    [Fact]
    public async Task The_default_address_serves_ipv4_clients_too()
    {
        await using var test = new TestServer();
        // Built directly, with no bind address given, so that the default is what gets tested. The
        // TestServer above is not started and only lends its database path and token.
        await using var server = new LogServer(new LogServerOptions { Key = TestServer.Key, DatabasePath = test.DatabasePath, Port = 0 });
        await server.StartAsync();
        // Port 0 lets the system choose, so the real port can be read only after the start.
        var endPoint = new IPEndPoint(IPAddress.Loopback, server.Port);
        await using FrameClient client = await FrameClient.ConnectAsync(endPoint, TestServer.Key, test.Token);
        GetActionLogDataResp config = await TestServer.ConfigAsync(client, 1, test.Token);
        // A user the database does not know yet begins with batch number 1.
        Assert.Equal((0, 1), (config.Code, config.Guid));
    }
}
