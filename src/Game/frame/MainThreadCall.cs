using QuorelCode.Engine;

namespace QuorelCode.Game;

/// <summary>
/// Runs callbacks from other threads (sockets, host lookups, ads) on the main thread. Calls go into
/// one of two lists under one lock; each frame the lists swap and the filled one runs, in order,
/// still under the lock. A call added while the batch runs goes into the other list: next frame.
/// </summary>
#pragma warning disable IDE1006 // field names the game's code and logs use
public sealed class MainThreadCall : Component
{
    private static MainThreadCall? instance;

    private readonly object locker = new();
    private readonly List<Action> aList = new();
    private readonly List<Action> bList = new();
    private List<Action> waitingList;
    private List<Action> workingList;
    private int count;

    public MainThreadCall()
    {
        waitingList = aList;
        workingList = bList;
        MainThreadID = Environment.CurrentManagedThreadId;
        instance = this;
    }

    /// <summary>The thread that created the queue (kept for diagnostics).</summary>
    public int MainThreadID { get; private set; }

    /// <summary>The queue, or null before the service object has created it.</summary>
    public static MainThreadCall? GetInstance() => instance;

    /// <summary>Queues an action for the next frame; safe from any thread.</summary>
    public void AddCall(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (locker)
        {
            waitingList.Add(action);
            count++;
        }
    }

    public void SafeCallback(Action action) => AddCall(action);

    public void SafeCallback<T1>(Action<T1> action, T1 p1) => AddCall(() => action(p1));

    public void SafeCallback<T1, T2>(Action<T1, T2> action, T1 p1, T2 p2) => AddCall(() => action(p1, p2));

    public void SafeCallback<T1, T2, T3>(Action<T1, T2, T3> action, T1 p1, T2 p2, T3 p3) =>
        AddCall(() => action(p1, p2, p3));

    public void SafeCallback<T1, T2, T3, T4>(Action<T1, T2, T3, T4> action, T1 p1, T2 p2, T3 p3, T4 p4) =>
        AddCall(() => action(p1, p2, p3, p4));

    protected override void Awake()
    {
        instance = this;
        MainThreadID = Environment.CurrentManagedThreadId;
    }

    protected override void Update()
    {
        if (Volatile.Read(ref count) == 0)
        {
            return;
        }

        lock (locker)
        {
            count = 0;
            workingList = waitingList;
            waitingList = ReferenceEquals(workingList, aList) ? bList : aList;
            foreach (var action in workingList)
            {
                try
                {
                    action();
                }
                catch (Exception)
                {
                    // A failing callback must not cost the others their turn; it is not reported.
                }
            }

            workingList.Clear();
        }
    }

    /// <summary>The one queue is never copied along with its node.</summary>
    protected override Component? CloneInto(Node target, Func<Node?, Node?> remap) => null;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }
}
#pragma warning restore IDE1006
