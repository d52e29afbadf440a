using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace QuorelCode.AssistServer;

/// <summary>Settings of a <see cref="LogServer"/>.</summary>
public sealed class LogServerOptions
{
    /// <summary>The port the game's release builds dial.</summary>
    public const int DefaultPort = 4031;

    /// <summary>The 16-byte frame key shared with the game.</summary>
    public required byte[] Key { get; init; }

    /// <summary>The SQLite database file, created when missing (unless <see cref="PostgresConnectionString"/> is set).</summary>
    public string DatabasePath { get; init; } = "assist.db";

    /// <summary>
    /// An Npgsql connection string: store into that PostgreSQL database instead of the SQLite file.
    /// Several servers may share one database; its tables are created when missing.
    /// </summary>
    public string? PostgresConnectionString { get; init; }

    /// <summary>
    /// Records an SQLite store may hold in its journal, acknowledged but not yet in <c>records</c>.
    /// Past it, a reply waits until its own records are written, so under a sustained load replies
    /// come at the rate the disk takes records instead of the journal growing. A PostgreSQL store
    /// writes every batch's records in the reply's commit and keeps no journal.
    /// </summary>
    public long MaxJournalRecords { get; init; } = 100_000;

    /// <summary>Called on a store's writer thread before it writes that many records (tests slow the writer with it).</summary>
    internal Action<int>? WritingRecords { get; init; }

    /// <summary>Address to listen on; the IPv6 any-address listens dual-stack and falls back to IPv4.</summary>
    public IPAddress BindAddress { get; init; } = IPAddress.IPv6Any;

    /// <summary>TCP port; 0 picks a free one (read it back from <see cref="LogServer.Port"/>).</summary>
    public int Port { get; init; } = DefaultPort;

    /// <summary>
    /// Largest frame (and inflated body) a connection may send. A game batch is at most about 60 KB;
    /// the cap bounds what a peer can make the server buffer before its checksum is even checked.
    /// </summary>
    public int MaxFrameLength { get; init; } = 256 * 1024;

    /// <summary>Connections served at once; further ones are closed on accept.</summary>
    public int MaxConnections { get; init; } = 4096;

    /// <summary>
    /// Connections served at once from one address, an IPv6 /64 counting as one address (a single
    /// host is usually given a whole /64); further ones are closed on accept.
    /// </summary>
    public int MaxConnectionsPerAddress { get; init; } = 64;

    /// <summary>
    /// Bytes all connections together may hold in frames still arriving (frames of up to 1 KiB use
    /// a buffer of their connection's own instead). A frame that does not fit is let in by closing the
    /// connections holding the oldest partial frames. At least <see cref="MaxFrameLength"/>.
    /// </summary>
    public long MaxBufferedBytes { get; init; } = 64L * 1024 * 1024;

    /// <summary>A connection that sends no byte for this long between frames is closed (the game pulses every 30 s).</summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(90);

    /// <summary>
    /// Once a frame's first byte has come, the whole frame must arrive within this time, however
    /// steadily its bytes trickle in; otherwise the connection is closed. A game batch is at most about 60 KB.
    /// </summary>
    public TimeSpan FrameTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>A reply the peer does not take within this time closes its connection.</summary>
    public TimeSpan WriteTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Where storage failures are reported; null keeps the server quiet.</summary>
    public TextWriter? Log { get; init; }
}

/// <summary>
/// The operation-log server: accepts TCP connections, answers the game's configuration and upload
/// requests and stores the uploaded batches. Usable in-process: <see cref="StartAsync"/>, then
/// <see cref="Port"/>, then <see cref="StopAsync"/> or dispose. An instance starts once; to restart
/// over the same database, create a new one after the old one has stopped.
/// </summary>
public sealed class LogServer : IAsyncDisposable
{
    // After a stop request, replies still being written get this long before their sockets are cut.
    private static readonly TimeSpan StopGrace = TimeSpan.FromSeconds(2);

    // How long no frame may have needed the budget before the memory a flood left is given back.
    private static readonly TimeSpan QuietBeforeReturningMemory = TimeSpan.FromSeconds(1);

    private readonly LogServerOptions _options;
    private readonly byte[] _key;
    private readonly CancellationTokenSource _stopReceiving = new();
    private readonly CancellationTokenSource _stopSending = new();
    private readonly ConcurrentDictionary<long, Task> _connections = new();
    private readonly Dictionary<IPAddress, int> _perAddress = [];
    private readonly FrameBudget _budget;
    private readonly Lock _lock = new();
    private Socket? _listener;
    private LogStore? _store;
    private Task? _acceptLoop;
    private Task? _stopping;
    private Task? _returningMemory;
    private long _nextConnectionId;
    private int _connectionCount;

    public LogServer(LogServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(options.Key);
        if (options.Key.Length != Network.FrameKey.Length)
        {
            throw new ArgumentException($"the frame key must be {Network.FrameKey.Length} bytes", nameof(options));
        }
        ArgumentOutOfRangeException.ThrowIfNegative(options.Port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(options.Port, IPEndPoint.MaxPort);
        ArgumentOutOfRangeException.ThrowIfLessThan(options.MaxConnections, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(options.MaxConnectionsPerAddress, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(options.MaxBufferedBytes, options.MaxFrameLength);
        ArgumentOutOfRangeException.ThrowIfNegative(options.MaxJournalRecords);
        _options = options;
        _budget = new FrameBudget(options.MaxBufferedBytes);
        _budget.Drained += OnBudgetDrained;
        _key = (byte[])options.Key.Clone();
    }

    /// <summary>The address and port actually listened on (after <see cref="StartAsync"/>).</summary>
    public IPEndPoint LocalEndPoint =>
        (IPEndPoint?)_listener?.LocalEndPoint ?? throw new InvalidOperationException("The server has not started.");

    /// <summary>The port actually listened on (after <see cref="StartAsync"/>).</summary>
    public int Port => LocalEndPoint.Port;

    /// <summary>Connections being served now.</summary>
    public int ConnectionCount => Volatile.Read(ref _connectionCount);

    /// <summary>Bytes held now in frames still arriving, beyond each connection's own small buffer.</summary>
    public long BufferedBytes => _budget.Held;

    /// <summary>
    /// Opens the database and starts listening. Throws SqliteException, NpgsqlException or
    /// InvalidDataException (an unknown schema version) when the database cannot be used and SocketException when the address cannot be listened on.
    /// </summary>
    public Task StartAsync(CancellationToken cancellationToken = default)
    {
        cancellationToken.ThrowIfCancellationRequested();
        lock (_lock)
        {
            if (_listener != null || _stopping != null) throw new InvalidOperationException("A server starts once.");
            LogStore store = LogStore.Open(_options);
            try
            {
                _listener = Listen(_options.BindAddress, _options.Port);
            }
            catch
            {
                store.Dispose();
                throw;
            }
            _store = store;
            _acceptLoop = Task.Run(AcceptLoopAsync, CancellationToken.None);
        }
        return Task.CompletedTask;
    }

    /// <summary>
    /// Completes once every batch acknowledged before the call can be read in the <c>records</c>
    /// table. Replies are sent as soon as a batch is safely stored; its records follow within
    /// milliseconds, later under a heavy load.
    /// </summary>
    public Task WhenRecordsWrittenAsync() => _store?.WhenExpandedAsync() ?? Task.CompletedTask;

    /// <summary>Records acknowledged but not yet in the <c>records</c> table.</summary>
    public long RecordBacklog => _store?.Backlog ?? 0;

    /// <summary>
    /// Stops accepting, lets every connection finish the requests it has read, completes the queued
    /// writes and closes the database. Safe to call more than once.
    /// </summary>
    public Task StopAsync()
    {
        lock (_lock)
        {
            _stopping ??= StopCoreAsync();
            return _stopping;
        }
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);

    private async Task StopCoreAsync()
    {
        await _stopReceiving.CancelAsync().ConfigureAwait(false);
        _stopSending.CancelAfter(StopGrace);
        _listener?.Dispose();
        if (_acceptLoop != null) await _acceptLoop.ConfigureAwait(false);
        await Task.WhenAll(_connections.Values).ConfigureAwait(false);
        Task? returningMemory;
        lock (_lock) returningMemory = _returningMemory;
        if (returningMemory != null) await returningMemory.ConfigureAwait(false);
        _store?.Dispose();
        _stopReceiving.Dispose();
        _stopSending.Dispose();
    }

    private void OnBudgetDrained()
    {
        lock (_lock)
        {
            if (_stopping != null || _returningMemory is { IsCompleted: false }) return;
            _returningMemory = ReturnMemoryWhenQuietAsync(_stopReceiving.Token);
        }
    }

    /// <summary>
    /// Frame buffers are dropped as their frames end, but while the server is quiet no allocation comes
    /// to collect them: the hundreds of megabytes a flood leaves would stay with the process. Once no
    /// frame has needed the budget for a while, a full collection gives them back to the system.
    /// </summary>
    private async Task ReturnMemoryWhenQuietAsync(CancellationToken stop)
    {
        try
        {
            do
            {
                await Task.Delay(QuietBeforeReturningMemory, stop).ConfigureAwait(false);
            }
            while (_budget.Held > 0 || _budget.SinceLastTaken < QuietBeforeReturningMemory);
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        }
        catch (OperationCanceledException)
        {
            // Stopping: the process is about to give everything back anyway.
        }
    }

    private static Socket Listen(IPAddress address, int port)
    {
        if (address.Equals(IPAddress.IPv6Any))
        {
            try
            {
                return Bind(address, port);
            }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.AddressFamilyNotSupported
                                                or SocketError.ProtocolNotSupported or SocketError.AddressNotAvailable)
            {
                // A host without IPv6: serve IPv4 only.
                return Bind(IPAddress.Any, port);
            }
        }
        return Bind(address, port);
    }

    private static Socket Bind(IPAddress address, int port)
    {
        var socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            if (address.Equals(IPAddress.IPv6Any)) socket.DualMode = true;
            socket.Bind(new IPEndPoint(address, port));
            socket.Listen(1024);
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    private async Task AcceptLoopAsync()
    {
        Socket listener = _listener!;
        CancellationToken stop = _stopReceiving.Token;
        while (!stop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await listener.AcceptAsync(stop).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
            {
                break;
            }
            catch (SocketException)
            {
                // Out of descriptors or a peer gone before the accept: keep serving the others.
                if (stop.IsCancellationRequested) break;
                await Task.Delay(50, CancellationToken.None).ConfigureAwait(false);
                continue;
            }

            IPAddress? peer = PeerKey(socket);
            if (peer == null || !TryAdmit(peer))
            {
                socket.Dispose();
                continue;
            }
            socket.NoDelay = true;
            long id = Interlocked.Increment(ref _nextConnectionId);
            var connection = new Connection(socket, _key, _options, _store!, _budget);
            _connections[id] = ServeAsync(id, peer, connection);
        }
    }

    /// <summary>The address a peer's connections are counted under: IPv4 as it is, IPv6 by its /64.</summary>
    private static IPAddress? PeerKey(Socket socket)
    {
        try
        {
            if (socket.RemoteEndPoint is not IPEndPoint remote) return null;
            IPAddress address = remote.Address.IsIPv4MappedToIPv6 ? remote.Address.MapToIPv4() : remote.Address;
            if (address.AddressFamily != AddressFamily.InterNetworkV6) return address;
            Span<byte> bytes = stackalloc byte[16];
            address.TryWriteBytes(bytes, out _);
            bytes[8..].Clear();
            return new IPAddress(bytes);
        }
        catch (SocketException)
        {
            // Gone before it could be counted.
            return null;
        }
    }

    private bool TryAdmit(IPAddress peer)
    {
        lock (_perAddress)
        {
            int fromPeer = _perAddress.GetValueOrDefault(peer);
            if (_connectionCount >= _options.MaxConnections || fromPeer >= _options.MaxConnectionsPerAddress) return false;
            _perAddress[peer] = fromPeer + 1;
            _connectionCount++;
            return true;
        }
    }

    private async Task ServeAsync(long id, IPAddress peer, Connection connection)
    {
        // Let the accept loop register this task before it can finish and unregister itself.
        await Task.Yield();
        try
        {
            await connection.RunAsync(_stopReceiving.Token, _stopSending.Token).ConfigureAwait(false);
        }
        finally
        {
            lock (_perAddress)
            {
                int left = _perAddress[peer] - 1;
                if (left == 0) _perAddress.Remove(peer);
                else _perAddress[peer] = left;
                _connectionCount--;
            }
            _connections.TryRemove(id, out _);
        }
    }
}
