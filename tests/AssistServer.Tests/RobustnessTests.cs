using Google.Protobuf;
using System.Buffers.Binary;
using QuorelCode.Network;
using QuorelCode.Network.Proto;

namespace QuorelCode.AssistServer.Tests;

public class RobustnessTests
{
    private static readonly byte[] OtherKey = Convert.FromHexString("ffeeddccbbaa99887766554433221100");

    private static byte[] UploadBody() => new UploadActionLogReq
    {
        Userid = 3,
        Guid = 1,
        AppVersion = "1.0.0",
        LogInfo = { new ActionLogInfo { LogId = 1, LogNumber = 190180, Field1 = "a longer field so the body is compressed" } },
    }.ToByteArray();

    public static TheoryData<string, byte[]> BadFrames()
    {
        byte[] wrongKey = new TcpCodec(OtherKey).Encode(LogMessageIds.UploadActionLog, UploadBody(), 1, 1, true, true);
        byte[] plain = new TcpCodec(TestServer.Key).Encode(LogMessageIds.GetActionLogData,
            new GetActionLogDataReq { Userid = 3 }.ToByteArray(), 1, 1, true, bCrypt: false);
        byte[] badChecksum = new TcpCodec(TestServer.Key).Encode(LogMessageIds.UploadActionLog, UploadBody(), 1, 1, true, true);
        badChecksum[^1] ^= 0x5A;
        var oversized = new byte[64];
        BinaryPrimitives.WriteUInt16BigEndian(oversized, TcpCodec.PROTO_VERSION_3);
        BinaryPrimitives.WriteInt32BigEndian(oversized.AsSpan(2), 16 * 1024 * 1024);
        byte[] garbage = new byte[300];
        new Random(42).NextBytes(garbage);
        return new()
        {
            { "frame sealed with another key", wrongKey },
            { "frame without encryption", plain },
            { "checksum mismatch", badChecksum },
            { "length over the frame cap", oversized },
            { "garbage", garbage },
        };
    }

    [Theory]
    [MemberData(nameof(BadFrames))]
    public async Task A_bad_frame_closes_that_connection_while_another_client_is_served(string name, byte[] frame)
    {
        Assert.NotEmpty(name);
        await using TestServer test = await new TestServer().StartAsync();
        await using FrameClient good = await test.ConnectAsync();
        Assert.Equal(0, (await TestServer.ConfigAsync(good, 1, test.Token)).Code);

        await using (FrameClient bad = await test.ConnectAsync())
        {
            await bad.SendRawAsync(frame, test.Token);
            Assert.True(await bad.WaitClosedAsync(test.Token));
        }

        UploadActionLogResp reply = await TestServer.UploadAsync(good,
            new UploadActionLogReq { Userid = 1, Guid = 1, LogInfo = { new ActionLogInfo { LogId = 1 } } }, test.Token);
        Assert.Equal((0, 2), (reply.Code, reply.Guid));
        Assert.Equal(1, await test.CountRecordsAsync());
    }

    [Fact]
    public async Task A_half_open_connection_is_closed_when_idle_while_another_client_is_served()
    {
        await using TestServer test = await new TestServer().StartAsync(idleTimeout: TimeSpan.FromSeconds(2));
        await using FrameClient silent = await test.ConnectAsync();
        byte[] frame = new TcpCodec(TestServer.Key).Encode(LogMessageIds.UploadActionLog, UploadBody(), 1, 1, true, true);
        // Half a frame, then nothing: the server must not wait for the rest forever.
        await silent.SendRawAsync(frame[..(frame.Length / 2)], test.Token);

        await using FrameClient good = await test.ConnectAsync();
        Assert.Equal(0, (await TestServer.ConfigAsync(good, 1, test.Token)).Code);
        Assert.True(await silent.WaitClosedAsync(test.Token));
        Assert.Equal(0, await test.CountRecordsAsync());
    }

    [Fact]
    public async Task Connections_past_the_limit_are_closed_at_once_and_the_others_stay_served()
    {
        await using var test = new TestServer();
        await using var server = new LogServer(new LogServerOptions
        {
            Key = TestServer.Key,
            DatabasePath = test.DatabasePath,
            BindAddress = System.Net.IPAddress.Loopback,
            Port = 0,
            MaxConnections = 1,
        });
        await server.StartAsync();
        var endPoint = new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, server.Port);
        await using FrameClient first = await FrameClient.ConnectAsync(endPoint, TestServer.Key, test.Token);
        Assert.Equal(0, (await TestServer.ConfigAsync(first, 1, test.Token)).Code);

        await using (FrameClient second = await FrameClient.ConnectAsync(endPoint, TestServer.Key, test.Token))
        {
            Assert.True(await second.WaitClosedAsync(test.Token));
        }
        Assert.Equal(0, (await TestServer.ConfigAsync(first, 1, test.Token)).Code);
    }

    [Fact]
    public async Task The_default_address_serves_ipv4_clients_too()
    {
        await using var test = new TestServer();
        await using var server = new LogServer(new LogServerOptions { Key = TestServer.Key, DatabasePath = test.DatabasePath, Port = 0 });
        await server.StartAsync();
        var endPoint = new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, server.Port);
        await using FrameClient client = await FrameClient.ConnectAsync(endPoint, TestServer.Key, test.Token);
        GetActionLogDataResp config = await TestServer.ConfigAsync(client, 1, test.Token);
        Assert.Equal((0, 1), (config.Code, config.Guid));
    }
}
