namespace QuorelCode.AssistServer;

/// <summary>
/// The bytes all connections together may hold in frames still arriving. A frame that does not fit
/// makes room by cutting the connections holding the oldest partial frames, and waits until they
/// have let go of their buffers: a well-behaved client's frame arrives in moments, so the frames held
/// longest are the ones being trickled in, and a flood of them can neither grow the server's memory
/// past the budget nor keep a good upload out for longer than it takes to cut them.
/// </summary>
internal sealed class FrameBudget(long capacity)
{
    // Leases not cut yet, oldest first; cut ones still count in _held until they are given back.
    private readonly LinkedList<Lease> _active = new();
    private readonly LinkedList<Waiter> _waiting = new();
    private readonly Lock _lock = new();
    private long _held;
    private long _cutting;
    private long _wanted;
    private long _takenSinceDrained;
    private long _lastTaken;

    public long Capacity { get; } = capacity;

    /// <summary>
    /// Raised, outside any lock, when the last lease is given back after at least
    /// <see cref="Capacity"/> bytes were leased since the last time: the moment a flood has left
    /// that much garbage behind.
    /// </summary>
    public event Action? Drained;

    /// <summary>Bytes held now, in frames still being read and in frames cut but not yet let go.</summary>
    public long Held
    {
        get
        {
            lock (_lock) return _held;
        }
    }

    /// <summary>Time since a lease was last granted.</summary>
    public TimeSpan SinceLastTaken => TimeSpan.FromMilliseconds(Environment.TickCount64 - Interlocked.Read(ref _lastTaken));

    /// <summary>
    /// Leases <paramref name="bytes"/> (at most <see cref="Capacity"/>) for a frame of the connection
    /// that <paramref name="owner"/> cancels, cutting others to make room if need be; throws
    /// OperationCanceledException when the owner is cancelled first. Dispose the lease once the frame
    /// is decoded or given up, and not before its buffer is no longer used.
    /// </summary>
    public Task<Lease> TakeAsync(int bytes, CancellationTokenSource owner)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(bytes);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(bytes, Capacity);
        CancellationToken cancellation = owner.Token;
        List<Lease>? cut;
        Waiter waiter;
        lock (_lock)
        {
            if (_waiting.Count == 0 && _held + bytes <= Capacity) return Task.FromResult(Grant(bytes, owner));
            cancellation.ThrowIfCancellationRequested();
            waiter = new Waiter(bytes, owner);
            waiter.Node = _waiting.AddLast(waiter);
            _wanted += bytes;
            cut = CutForWaiters();
        }
        CutAll(cut);
        waiter.Registration = cancellation.Register(() => Cancel(waiter, cancellation));
        return waiter.Done.Task;
    }

    private Lease Grant(int bytes, CancellationTokenSource owner)
    {
        var lease = new Lease(this, bytes, owner);
        lease.Node = _active.AddLast(lease);
        _held += bytes;
        _takenSinceDrained += bytes;
        Interlocked.Exchange(ref _lastTaken, Environment.TickCount64);
        return lease;
    }

    /// <summary>Cuts the oldest leases until the bytes on their way back cover what the waiters want.</summary>
    private List<Lease>? CutForWaiters()
    {
        List<Lease>? cut = null;
        while (Capacity - _held + _cutting < _wanted && _active.First is { } oldest)
        {
            _active.RemoveFirst();
            oldest.Value.Node = null;
            _cutting += oldest.Value.Bytes;
            (cut ??= []).Add(oldest.Value);
        }
        return cut;
    }

    /// <summary>Grants the waiters at the head of the line that fit now.</summary>
    private List<(Waiter, Lease)>? GrantWaiting()
    {
        List<(Waiter, Lease)>? granted = null;
        while (_waiting.First is { } first && _held + first.Value.Bytes <= Capacity)
        {
            _waiting.RemoveFirst();
            first.Value.Node = null;
            _wanted -= first.Value.Bytes;
            (granted ??= []).Add((first.Value, Grant(first.Value.Bytes, first.Value.Owner)));
        }
        return granted;
    }

    private void Return(Lease lease)
    {
        List<(Waiter, Lease)>? granted;
        List<Lease>? cut;
        bool drained = false;
        lock (_lock)
        {
            if (lease.Returned) return;
            lease.Returned = true;
            _held -= lease.Bytes;
            if (lease.Node != null) _active.Remove(lease.Node);
            else _cutting -= lease.Bytes;
            granted = GrantWaiting();
            // A lease given back on its own may leave the waiters short of what the cut ones will free.
            cut = CutForWaiters();
            if (_held == 0 && _takenSinceDrained >= Capacity)
            {
                _takenSinceDrained = 0;
                drained = true;
            }
        }
        Complete(granted);
        CutAll(cut);
        if (drained) Drained?.Invoke();
    }

    private void Cancel(Waiter waiter, CancellationToken cancellation)
    {
        List<(Waiter, Lease)>? granted;
        lock (_lock)
        {
            // Granted already: the caller owns the lease and gives it back itself.
            if (waiter.Node == null) return;
            _waiting.Remove(waiter.Node);
            waiter.Node = null;
            _wanted -= waiter.Bytes;
            // The first in line leaving may let the next ones in.
            granted = GrantWaiting();
        }
        waiter.Done.TrySetCanceled(cancellation);
        Complete(granted);
    }

    private static void Complete(List<(Waiter, Lease)>? granted)
    {
        if (granted == null) return;
        foreach ((Waiter waiter, Lease lease) in granted)
        {
            // Unregister, not Dispose: Dispose would wait for a cancel callback that may be running.
            waiter.Registration.Unregister();
            waiter.Done.TrySetResult(lease);
        }
    }

    private static void CutAll(List<Lease>? cut)
    {
        if (cut == null) return;
        foreach (Lease lease in cut)
        {
            try
            {
                lease.Owner.Cancel();
            }
            catch (ObjectDisposedException)
            {
                // The connection has ended meanwhile and given its lease back.
            }
        }
    }

    /// <summary>Bytes leased for one frame; disposing gives them back.</summary>
    internal sealed class Lease(FrameBudget budget, int bytes, CancellationTokenSource owner) : IDisposable
    {
        public int Bytes { get; } = bytes;

        internal CancellationTokenSource Owner { get; } = owner;

        // In the active list while not cut; guarded by the budget's lock.
        internal LinkedListNode<Lease>? Node { get; set; }

        internal bool Returned { get; set; }

        public void Dispose() => budget.Return(this);
    }

    private sealed class Waiter(int bytes, CancellationTokenSource owner)
    {
        public int Bytes { get; } = bytes;

        public CancellationTokenSource Owner { get; } = owner;

        public LinkedListNode<Waiter>? Node { get; set; }

        public CancellationTokenRegistration Registration { get; set; }

        public TaskCompletionSource<Lease> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
