/*
 * Pairs a dictionary, for finding an entry, with a linked list that keeps entries from most to
 * least recently used. TryGet moves a hit to the front and Add evicts from the back, so both
 * structures must change together. It takes no lock of its own.
 */
namespace QuorelCode.Engine;

/// <summary>A least-recently-used map bounded by entry count and by a total cost; evicted values are handed to a callback.</summary>
internal sealed class LruCache<TKey, TValue>
    where TKey : notnull
{
    /// <summary>
    /// The node carries its key so that eviction, which starts from the list, can also remove the
    /// dictionary entry.
    /// </summary>
    private readonly Dictionary<TKey, LinkedListNode<(TKey Key, TValue Value, long Cost)>> _map = new();
    private readonly LinkedList<(TKey Key, TValue Value, long Cost)> _order = new();
    private readonly int _maxEntries;
    private readonly long _maxCost;
    private readonly Action<TValue>? _evicted;

    public LruCache(int maxEntries, long maxCost = long.MaxValue, Action<TValue>? evicted = null)
    {
        _maxEntries = Math.Max(1, maxEntries);
        _maxCost = maxCost;
        _evicted = evicted;
    }

    public int Count => _map.Count;

    public long Cost { get; private set; }

    public bool TryGet(TKey key, out TValue value)
    {
        if (_map.TryGetValue(key, out var node))
        {
            _order.Remove(node);
            _order.AddFirst(node);
            value = node.Value.Value;
            return true;
        }

        value = default!;
        return false;
    }

    public void Add(TKey key, TValue value, long cost = 0)
    {
        if (_map.Remove(key, out var old))
        {
            _order.Remove(old);
            Cost -= old.Value.Cost;
            // Replacing a key hands over the old value, so a value the callback disposes must not
            // be added again under its own key.
            _evicted?.Invoke(old.Value.Value);
        }

        _map[key] = _order.AddFirst((key, value, cost));
        Cost += cost;

        // The newest entry always stays, even when it alone is over the budget.
        while (_map.Count > 1 && (_map.Count > _maxEntries || Cost > _maxCost))
        {
            // With a cost limit of 100, adding 50 to a held 60 gives 110, so the older entry goes
            // and 50 remains.
            var last = _order.Last!;
            _order.RemoveLast();
            _map.Remove(last.Value.Key);
            Cost -= last.Value.Cost;
            _evicted?.Invoke(last.Value.Value);
        }
    }

    public void Clear()
    {
        // The callback runs while the list is being enumerated, so it must not change this cache.
        foreach (var (_, value, _) in _order)
        {
            _evicted?.Invoke(value);
        }

        _order.Clear();
        _map.Clear();
        Cost = 0;
    }
}
