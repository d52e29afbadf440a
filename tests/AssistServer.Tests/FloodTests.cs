using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using QuorelCode.Network;
using QuorelCode.Network.Proto;

namespace QuorelCode.AssistServer.Tests;

/// <summary>Slow clients on loopback addresses other than the well-behaved client's, with deadlines short enough to run in seconds.</summary>
public class FloodTests
{
    private const int MaxFrameLength = 64 * 1024;
    private const long Budget = 256 * 1024;

    // A frame the flood announces and never finishes: five of them fill the budget.
    private const int FloodFrameLength = 48 * 1024;

    private static readonly TimeSpan FrameTimeout = TimeSpan.FromSeconds(1);

    [Fact]
    public async Task A_slow_client_flood_stays_within_the_budget_while_a_well_behaved_client_is_served()
    {
        await using TestServer test = await new TestServer().StartAsync(frameTimeout: FrameTimeout, maxConnections: 24,
            maxConnectionsPerAddress: 4, maxFrameLength: MaxFrameLength, maxBufferedBytes: Budget);
        LogServer server = test.Server!;
        IPEndPoint endPoint = test.EndPoint;

        // From each of four addresses, eight sockets at once (32 in all, more than the 24 slots): two
        // connect and say nothing, six send most of a large frame and then one byte every 50 ms, and
        // each comes back as soon as the server closes it.
        using var flooding = CancellationTokenSource.CreateLinkedTokenSource(test.Token);
        var flood = new List<Task>();
        for (int address = 0; address < 4; address++)
        {
            var from = new IPAddress([127, 0, 0, (byte)(2 + address)]);
            for (int i = 0; i < 8; i++) flood.Add(SlowClientAsync(from, endPoint, sendsFrame: i % 4 != 3, flooding.Token));
        }
        long peakBuffered = 0;
        Task sampling = Task.Run(async () =>
        {
            while (!flooding.IsCancellationRequested)
            {
                peakBuffered = Math.Max(peakBuffered, server.BufferedBytes);
                await Task.Delay(5, CancellationToken.None);
            }
        }, CancellationToken.None);
        await WaitUntilAsync(() => server.ConnectionCount >= 12 && server.BufferedBytes > Budget / 2, test.Token);

        for (int guid = 1; guid <= 3; guid++)
        {
            await using FrameClient good = await test.ConnectAsync();
            GetActionLogDataResp config = await TestServer.ConfigAsync(good, 1, test.Token);
            Assert.Equal((0, guid), (config.Code, config.Guid));
            // A few kilobytes: this upload needs room in the budget the flood keeps full.
            UploadActionLogResp reply = await TestServer.UploadAsync(good, Batch(guid), test.Token);
            Assert.Equal((0, guid + 1), (reply.Code, reply.Guid));
            await Task.Delay(FrameTimeout / 2, test.Token);
        }

        await flooding.CancelAsync();
        await Task.WhenAll(flood);
        await sampling;
        Assert.InRange(peakBuffered, Budget / 2, Budget);

        // Everything the flood held is given back once its sockets are gone.
        await WaitUntilAsync(() => server.ConnectionCount == 0 && server.BufferedBytes == 0, test.Token);
        Assert.Equal(3 * 100, await test.CountRecordsAsync());
    }

    /// <summary>One flooding socket after another from <paramref name="from"/>, each opened soon after the server closed the last.</summary>
    private static async Task SlowClientAsync(IPAddress from, IPEndPoint server, bool sendsFrame, CancellationToken stop)
    {
        var frame = new byte[FloodFrameLength - 1024];
        BinaryPrimitives.WriteUInt16BigEndian(frame, TcpCodec.PROTO_VERSION_3);
        BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(2), FloodFrameLength);
        while (!stop.IsCancellationRequested)
        {
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                socket.Bind(new IPEndPoint(from, 0));
                await socket.ConnectAsync(server, stop);
                if (sendsFrame)
                {
                    await socket.SendAsync(frame, SocketFlags.None, stop);
                    // Never the frame's last byte: 1023 are still missing.
                    for (int i = 0; i < 1000; i++)
                    {
                        await Task.Delay(50, stop);
                        await socket.SendAsync(new byte[1], SocketFlags.None, stop);
                    }
                }
                else
                {
                    // Returns when the server closes this socket.
                    await socket.ReceiveAsync(new byte[1], SocketFlags.None, stop);
                }
            }
            catch (SocketException)
            {
                // Refused at once or cut mid-frame.
            }
            catch (OperationCanceledException)
            {
                break;
            }
            await Task.Delay(50, CancellationToken.None);
        }
    }

    private static UploadActionLogReq Batch(int guid)
    {
        var batch = new UploadActionLogReq { Userid = 1, Guid = guid, AppVersion = "1.0.0" };
        for (int i = 0; i < 100; i++)
        {
            batch.LogInfo.Add(new ActionLogInfo { LogId = guid * 1000 + i, LogNumber = 190180, Field1 = Guid.NewGuid().ToString("N") });
        }
        return batch;
    }

    private static async Task WaitUntilAsync(Func<bool> condition, CancellationToken cancellationToken)
    {
        while (!condition()) await Task.Delay(10, cancellationToken);
    }
}
