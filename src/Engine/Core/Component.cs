namespace QuorelCode.Engine;

/// <summary>
/// Behaviour attached to a node. The engine calls Awake once (when the node first becomes active),
/// OnEnable/OnDisable as it is switched on and off, Start before the first Update, Update and
/// LateUpdate every frame while enabled and active, and OnDestroy when the node is destroyed.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private bool _awoken;
    private bool _isEnabledAndActive;

    public Node Node { get; private set; } = null!;

    public string Name => Node.Name;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (value)
            {
                InternalActivate();
            }
            else if (_isEnabledAndActive)
            {
                _isEnabledAndActive = false;
                SafeCall(Lifecycle.OnDisable);
                Loop.Unregister(this);
            }
        }
    }

    /// <summary>True between OnEnable and OnDisable.</summary>
    public bool IsActiveAndEnabled => _isEnabledAndActive;

    public bool IsDestroyed { get; private set; }

    internal bool Started { get; set; }

    /// <summary>
    /// Whether the engine should call Update/LateUpdate: by default, whether the type overrides either.
    /// Read when the component is switched on, so an override must not change its answer later.
    /// </summary>
    protected internal virtual bool WantsUpdate => Overrides(GetType()) != default;

    /// <summary>Which of the two update passes call this component: only those its type overrides.</summary>
    internal (bool Update, bool LateUpdate) UpdatePasses => WantsUpdate ? Overrides(GetType()) : default;

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, (bool, bool)> UpdateOverrides = new();

    private static (bool Update, bool LateUpdate) Overrides(Type type) => UpdateOverrides.GetOrAdd(type, static t =>
    {
        const System.Reflection.BindingFlags Flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic;
        return (t.GetMethod(nameof(Update), Flags, Type.EmptyTypes)?.DeclaringType != typeof(Component),
            t.GetMethod(nameof(LateUpdate), Flags, Type.EmptyTypes)?.DeclaringType != typeof(Component));
    });

    internal void Attach(Node node) => Node = node;

    internal void InternalActivate()
    {
        if (IsDestroyed || !Node.ActiveInHierarchy)
        {
            return;
        }

        if (!_awoken)
        {
            _awoken = true;
            SafeCall(Lifecycle.Awake);
            if (IsDestroyed || !Node.ActiveInHierarchy)
            {
                return;
            }
        }

        if (_enabled && !_isEnabledAndActive)
        {
            _isEnabledAndActive = true;
            SafeCall(Lifecycle.OnEnable);
            Loop.Register(this);
        }
    }

    internal void InternalDeactivate()
    {
        if (!_isEnabledAndActive)
        {
            return;
        }

        _isEnabledAndActive = false;
        SafeCall(Lifecycle.OnDisable);
        Loop.Unregister(this);
    }

    internal void InternalDestroy()
    {
        if (IsDestroyed)
        {
            return;
        }

        InternalDeactivate();
        IsDestroyed = true;
        if (_awoken)
        {
            SafeCall(Lifecycle.OnDestroy);
        }
    }

    /// <summary>Removes this component from its node.</summary>
    public void Destroy()
    {
        InternalDestroy();
        Node.RemoveComponent(this);
    }

    internal enum Lifecycle
    {
        Awake,
        OnEnable,
        Start,
        OnDisable,
        OnDestroy,
    }

    /// <summary>
    /// Component lifecycle exceptions are logged, never thrown into the engine loop. (A switch rather
    /// than a delegate: switching a large subtree on and off would allocate two per component.)
    /// </summary>
    internal void SafeCall(Lifecycle step)
    {
        try
        {
            switch (step)
            {
                case Lifecycle.Awake:
                    Awake();
                    break;
                case Lifecycle.OnEnable:
                    OnEnable();
                    break;
                case Lifecycle.Start:
                    Start();
                    break;
                case Lifecycle.OnDisable:
                    OnDisable();
                    break;
                case Lifecycle.OnDestroy:
                    OnDestroy();
                    break;
            }
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    internal static LoopRegistry Loop => LoopRegistry.Current;

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    internal void InvokeUpdate() => Update();

    internal void InvokeLateUpdate() => LateUpdate();

    /// <summary>
    /// Copies this component onto a cloned node. The default copies all fields (a shallow copy) and
    /// resets the lifecycle; override to deep-copy lists or remap node references with <paramref name="remap"/>.
    /// Returning null leaves the component out of the copy.
    /// </summary>
    protected internal virtual Component? CloneInto(Node target, Func<Node?, Node?> remap)
    {
        var c = (Component)MemberwiseClone();
        c.Node = target;
        c._awoken = false;
        c._isEnabledAndActive = false;
        c.Started = false;
        c.IsDestroyed = false;
        return c;
    }

    public T? GetComponent<T>()
        where T : class => Node.GetComponent<T>();
}

/// <summary>Keeps the list of components to update; one per engine host.</summary>
internal sealed class LoopRegistry
{
    // Only components that update are listed (a few dozen, against thousands of passive ones), each
    // in the passes its type overrides.
    private readonly List<Component> _early = new();
    private readonly List<Component> _late = new();
    private readonly HashSet<Component> _set = new();
    private readonly List<Component> _pendingStart = new();

    [ThreadStatic]
    private static LoopRegistry? _current;

    private static readonly LoopRegistry Fallback = new();

    /// <summary>The registry of the host running on this thread (a shared fallback before any host exists).</summary>
    public static LoopRegistry Current
    {
        get => _current ?? Fallback;
        set => _current = value;
    }

    /// <summary>Components updated each frame.</summary>
    public int Count => _set.Count;

    public void Register(Component c)
    {
        // A repeat entry is harmless: a component starts once.
        if (!c.Started)
        {
            _pendingStart.Add(c);
        }

        var (early, late) = c.UpdatePasses;
        if ((early || late) && _set.Add(c))
        {
            if (early)
            {
                _early.Add(c);
            }

            if (late)
            {
                _late.Add(c);
            }
        }
    }

    public void Unregister(Component c)
    {
        if (_set.Remove(c))
        {
            _early.Remove(c);
            _late.Remove(c);
        }
    }

    public void RunStarts()
    {
        while (_pendingStart.Count > 0)
        {
            var batch = _pendingStart.ToArray();
            _pendingStart.Clear();
            foreach (var c in batch)
            {
                // A component disabled before its first frame starts when it is enabled again.
                if (!c.Started && c.IsActiveAndEnabled)
                {
                    c.Started = true;
                    c.SafeCall(Component.Lifecycle.Start);
                }
            }
        }
    }

    private Component[] _snapshot = Array.Empty<Component>();

    public void RunUpdates(bool late)
    {
        var list = late ? _late : _early;
        var n = list.Count;
        if (_snapshot.Length < n)
        {
            _snapshot = new Component[Math.Max(n, _snapshot.Length * 2)];
        }

        list.CopyTo(_snapshot);
        for (var i = 0; i < n; i++)
        {
            var c = _snapshot[i];
            _snapshot[i] = null!;
            if (!c.IsActiveAndEnabled || !c.Started)
            {
                continue;
            }

            try
            {
                if (late)
                {
                    c.InvokeLateUpdate();
                }
                else
                {
                    c.InvokeUpdate();
                }
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    public void Clear()
    {
        _early.Clear();
        _late.Clear();
        _set.Clear();
        _pendingStart.Clear();
    }
}
