namespace QuorelCode.Game;

/// <summary>A handler of an event without payload.</summary>
public delegate void EventHandle();

/// <summary>A handler of an event with one payload value.</summary>
public delegate void EventHandle<T>(T arg);

/// <summary>
/// The process-wide synchronous event bus. Listeners of one event form a chain of one handler kind;
/// a post calls the chain as it was when the post began, in registration order. Handlers are equal
/// when their object and method are equal, so a fresh delegate of the same method removes a listener.
/// Main thread only.
/// </summary>
public sealed class GameEventCenter
{
    private const string AddKindMismatch = "尝试添加两种不同类型的委托,委托1为{0}，委托2为{1}";
    private const string RemoveKindMismatch = "尝试移除不同类型的事件，事件名{0},已存储的委托类型{1},当前事件委托{2}";
    private const string PostKindMismatch = "事件{0}包含着不同类型的委托";
    private const string PostKindMismatchWithPayload = "事件{0}包含着不同类型的委托{1}";

    private static GameEventCenter? _instance;

    private readonly EventStream<GameEventType> _subject = new();

    // The chain of an event is one (multicast) delegate; posting calls the delegate that was stored
    // when the post began, so listeners added or removed meanwhile count from the next post on.
    // An entry whose last handler was removed stays, holding null.
#pragma warning disable IDE1006 // the game's name for the map
    private Dictionary<GameEventType, Delegate?>? eventHandles;
#pragma warning restore IDE1006

    /// <summary>A bus of its own, apart from the process-wide one: a battle played without a screen talks over one.</summary>
    internal GameEventCenter()
    {
    }

    public static GameEventCenter GetInstance() => _instance ??= new GameEventCenter();

    /// <summary>The ids of posted events, after their handlers ran.</summary>
    public IObservable<GameEventType> EventAsObservable() => _subject;

    public void AddListener(GameEventType id, EventHandle handler)
    {
        OnListeningAdd(id, handler);
        eventHandles![id] = (EventHandle?)eventHandles[id] + handler;
    }

    public void AddListener<T>(GameEventType id, EventHandle<T> handler)
    {
        OnListeningAdd(id, handler);
        eventHandles![id] = (EventHandle<T>?)eventHandles[id] + handler;
    }

    public void RemoveListener(GameEventType id, EventHandle handler)
    {
        if (OnListeningRemove(id, handler))
        {
            eventHandles![id] = (EventHandle?)eventHandles[id] - handler;
        }
    }

    public void RemoveListener<T>(GameEventType id, EventHandle<T> handler)
    {
        if (OnListeningRemove(id, handler))
        {
            eventHandles![id] = (EventHandle<T>?)eventHandles[id] - handler;
        }
    }

    public void PostEvent(GameEventType id)
    {
        if (eventHandles != null && eventHandles.TryGetValue(id, out var chain))
        {
            if (chain == null)
            {
                return;
            }

            if (chain is not EventHandle handlers)
            {
                throw new InvalidOperationException(string.Format(PostKindMismatch, id));
            }

            handlers();
        }

        _subject.OnNext(id);
    }

    public void PostEvent<T>(GameEventType id, T value)
    {
        if (eventHandles != null && eventHandles.TryGetValue(id, out var chain))
        {
            if (chain == null)
            {
                return;
            }

            if (chain is not EventHandle<T> handlers)
            {
                throw new InvalidOperationException(string.Format(PostKindMismatchWithPayload, id, KindName(chain)));
            }

            handlers(value);
        }

        _subject.OnNext(id);
    }

    /// <summary>Forgets every listener of this bus, keeping its storage: a bus used again for the next battle.</summary>
    internal void RemoveAllListeners() => eventHandles?.Clear();

    /// <summary>Forgets every listener (tests start from a fresh bus).</summary>
    internal static void ResetForTests() => _instance = null;

    private void OnListeningAdd(GameEventType id, Delegate handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        eventHandles ??= new Dictionary<GameEventType, Delegate?>();
        if (!eventHandles.TryGetValue(id, out var chain))
        {
            eventHandles.Add(id, null);
        }
        else if (chain != null && chain.GetType() != handler.GetType())
        {
            throw new InvalidOperationException(string.Format(AddKindMismatch, KindName(chain), KindName(handler)));
        }
    }

    /// <summary>False when there is nothing to remove from.</summary>
    private bool OnListeningRemove(GameEventType id, Delegate handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (eventHandles == null || !eventHandles.TryGetValue(id, out var chain))
        {
            return false;
        }

        if (chain != null && chain.GetType() != handler.GetType())
        {
            throw new InvalidOperationException(string.Format(RemoveKindMismatch, id, KindName(chain), KindName(handler)));
        }

        return chain != null;
    }

    /// <summary>"EventHandle" or "EventHandle&lt;int&gt;", as the handler kind reads in the messages.</summary>
    internal static string KindName(Delegate d) => KindName(d.GetType());

    private static string KindName(Type t)
    {
        if (!t.IsGenericType)
        {
            return t == typeof(int) ? "int"
                : t == typeof(bool) ? "bool"
                : t == typeof(string) ? "string"
                : t == typeof(float) ? "float"
                : t.Name;
        }

        var name = t.Name[..t.Name.IndexOf('`')];
        return name + "<" + string.Join(", ", t.GetGenericArguments().Select(KindName)) + ">";
    }
}

/// <summary>A minimal push stream: observers get every value posted after they subscribed.</summary>
internal sealed class EventStream<T> : IObservable<T>
{
    private IObserver<T>[] _observers = [];

    public IDisposable Subscribe(IObserver<T> observer)
    {
        ArgumentNullException.ThrowIfNull(observer);
        _observers = [.. _observers, observer];
        return new Subscription(this, observer);
    }

    public void OnNext(T value)
    {
        foreach (var o in _observers)
        {
            o.OnNext(value);
        }
    }

    private sealed class Subscription(EventStream<T> stream, IObserver<T> observer) : IDisposable
    {
        public void Dispose() => stream._observers = stream._observers.Where(o => !ReferenceEquals(o, observer)).ToArray();
    }
}
