namespace QuorelCode.Engine;

/// <summary>
/// A timeline of tweens and callbacks, as DOTween's Sequence. Nested tweens are driven by the sequence
/// only (their own delay is added to their position, infinite loops become one, auto-kill is off).
/// Items are placed before the sequence first plays; it always runs linearly in time. A nested tween
/// whose target node is destroyed stops being applied while the rest of the sequence plays on.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Item> _items = new();
    private double _duration;
    private double _lastInsert;

    internal Sequence()
    {
        EaseType = Ease.Linear;
    }

    protected internal override double LoopDuration => _duration;

    /// <summary>Adds a tween at the end.</summary>
    public Sequence Append(Tween tween) => InsertAt(_duration, tween);

    /// <summary>Adds a tween at the start time of the last added tween.</summary>
    public Sequence Join(Tween tween) => InsertAt(_lastInsert, tween);

    /// <summary>Adds a tween at a given time, in seconds from the start.</summary>
    public Sequence Insert(float atPosition, Tween tween) => InsertAt(atPosition, tween);

    /// <summary>Adds a tween at the start, moving everything else later by its duration.</summary>
    public Sequence Prepend(Tween tween)
    {
        if (!CanAdd(tween))
        {
            return this;
        }

        var length = Math.Min(tween.DelaySeconds + NestedDuration(tween), double.MaxValue);
        Shift(length);
        return InsertAt(0, tween);
    }

    public Sequence AppendCallback(Action callback) => InsertCallbackAt(_duration, callback);

    public Sequence InsertCallback(float atPosition, Action callback) => InsertCallbackAt(atPosition, callback);

    public Sequence PrependCallback(Action callback) => InsertCallbackAt(0, callback);

    /// <summary>Adds empty time at the end.</summary>
    public Sequence AppendInterval(float interval)
    {
        if (CanChange())
        {
            _duration += Math.Max(0f, interval);
        }

        return this;
    }

    /// <summary>Adds empty time at the start, moving everything later.</summary>
    public Sequence PrependInterval(float interval)
    {
        if (CanChange())
        {
            Shift(Math.Max(0f, interval));
        }

        return this;
    }

    private bool CanChange()
    {
        if (Started || !Alive)
        {
            Debug.LogError("a sequence cannot be changed once it has started playing");
            return false;
        }

        return true;
    }

    private bool CanAdd(Tween? tween)
    {
        if (!CanChange())
        {
            return false;
        }

        if (tween == null || !tween.Alive || tween.Parent != null || tween == this)
        {
            Debug.LogError("only a live tween that is not already in a sequence can be added to one");
            return false;
        }

        return true;
    }

    private static double NestedDuration(Tween tween) => tween.LoopDuration * (tween.LoopCount < 0 ? 1 : tween.LoopCount);

    private void Shift(double by)
    {
        for (var i = 0; i < _items.Count; i++)
        {
            var it = _items[i];
            _items[i] = it with { Start = it.Start + by, End = it.End + by };
        }

        _duration += by;
        _lastInsert += by;
    }

    private Sequence InsertAt(double position, Tween tween)
    {
        if (!CanAdd(tween))
        {
            return this;
        }

        position = Math.Max(0, position) + tween.DelaySeconds;
        tween.DelaySeconds = 0;
        if (tween.LoopCount < 0)
        {
            tween.LoopCount = 1;
        }

        tween.Parent = this;
        tween.AutoKill = false;
        var end = position + tween.FullDuration;
        Add(new Item(position, end, tween, null));
        _lastInsert = position;
        _duration = Math.Max(_duration, end);
        return this;
    }

    /// <summary>Makes room for this many tweens and callbacks, for a sequence whose size is known up front.</summary>
    public Sequence EnsureCapacity(int items)
    {
        _items.EnsureCapacity(items);
        return this;
    }

    private Sequence InsertCallbackAt(double position, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!CanChange())
        {
            return this;
        }

        position = Math.Max(0, position);
        Add(new Item(position, position, null, callback));
        _duration = Math.Max(_duration, position);
        return this;
    }

    /// <summary>Keeps items ordered by start time; equal starts keep the order they were added in.</summary>
    private void Add(Item item)
    {
        var i = _items.Count;
        while (i > 0 && _items[i - 1].Start > item.Start)
        {
            i--;
        }

        _items.Insert(i, item);
    }

    private protected override void Startup()
    {
    }

    private protected override void Cycle(long loop, double from, double to, bool includeFrom, bool silent)
    {
        if (Loop == LoopType.Yoyo && (loop & 1) == 1)
        {
            from = _duration - from;
            to = _duration - to;
        }

        if (to >= from)
        {
            Forward(from, to, includeFrom, silent);
        }
        else
        {
            Backward(from, to, includeFrom, silent);
        }
    }

    private protected override void RewindLoop(bool silent) => Backward(_duration, 0, false, silent);

    private void Forward(double a, double b, bool includeFrom, bool silent)
    {
        for (var i = 0; i < _items.Count && Alive; i++)
        {
            var it = _items[i];
            if (it.Start > b)
            {
                break;
            }

            if (it.Callback != null)
            {
                if (!silent && (includeFrom ? it.Start >= a : it.Start > a))
                {
                    Invoke(it.Callback);
                }
            }
            else if (it.End >= a)
            {
                var t = it.Tween!;
                t.GotoElapsed(Math.Clamp(b - it.Start, 0, it.End - it.Start), silent);
            }
        }
    }

    private void Backward(double a, double b, bool includeFrom, bool silent)
    {
        for (var i = _items.Count - 1; i >= 0 && Alive; i--)
        {
            var it = _items[i];
            if (it.Start > a || it.End < b)
            {
                continue;
            }

            if (it.Callback != null)
            {
                if (!silent && (includeFrom ? it.Start <= a : it.Start < a))
                {
                    Invoke(it.Callback);
                }
            }
            else if (it.Tween!.Started)
            {
                it.Tween.GotoElapsed(Math.Clamp(b - it.Start, 0, it.End - it.Start), silent);
            }
        }
    }

    private protected override void OnKilled()
    {
        foreach (var it in _items)
        {
            it.Tween?.KillSilently();
        }
    }

    private readonly record struct Item(double Start, double End, Tween? Tween, Action? Callback);
}
