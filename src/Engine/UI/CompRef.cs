namespace QuorelCode.Engine;

/// <summary>
/// A reference to a component that survives cloning: when a subtree is copied, the copy points at the
/// matching component of the copied node (resolved on first use, since the copied node may get its
/// components after this one), while references outside the subtree stay as they are.
/// </summary>
internal struct CompRef<T>
    where T : Component
{
    private T? _value;
    private Node? _node;
    private int _index;

    public T? Get()
    {
        if (_value == null && _node != null)
        {
            var k = 0;
            foreach (var c in _node.Components)
            {
                if (c is T t && k++ == _index)
                {
                    _value = t;
                    _node = null;
                    break;
                }
            }
        }

        return _value is { IsDestroyed: false } ? _value : null;
    }

    public void Set(T? value)
    {
        _value = value;
        _node = null;
        _index = 0;
    }

    public readonly CompRef<T> Remap(Func<Node?, Node?> remap)
    {
        var node = _value?.Node ?? _node;
        if (node == null)
        {
            return default;
        }

        var index = _index;
        if (_value != null)
        {
            index = 0;
            foreach (var c in node.Components)
            {
                if (c == _value)
                {
                    break;
                }

                if (c is T)
                {
                    index++;
                }
            }
        }

        var target = remap(node);
        if (target == node)
        {
            return this;
        }

        return new CompRef<T> { _node = target, _index = index };
    }
}
