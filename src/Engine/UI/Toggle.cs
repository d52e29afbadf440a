namespace QuorelCode.Engine;

#pragma warning disable IDE1006 // lower-case members keep the names the game code uses

/// <summary>
/// An on/off control: a tap flips <see cref="isOn"/>, its <see cref="graphic"/> (the check mark) shows
/// while on, and <see cref="onValueChanged"/> reports every change. In a <see cref="ToggleGroup"/> at most
/// one is on (exactly one unless the group allows switching off).
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private CompRef<Graphic> _graphic;
    private CompRef<ToggleGroup> _group;
    private ToggleGroup? _registered;

    public UIEvent<bool> onValueChanged { get; private set; } = new();

    public bool isOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    /// <summary>Shown while on, hidden while off.</summary>
    public Graphic? graphic
    {
        get => _graphic.Get();
        set
        {
            _graphic.Set(value);
            ShowGraphic();
        }
    }

    public ToggleGroup? group
    {
        get => _group.Get();
        set
        {
            _group.Set(value);
            if (IsActiveAndEnabled)
            {
                Register(value);
            }
        }
    }

    /// <summary>Sets the state without calling the listeners (others in the group are switched off quietly too).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            isOn = !isOn;
        }
    }

    internal void Set(bool value, bool notify)
    {
        var before = _isOn;
        _isOn = value;
        var g = _registered;
        if (g != null && IsActiveAndEnabled && (_isOn || (!g.allowSwitchOff && !g.AnyTogglesOn())))
        {
            // The last one on in a group that needs one cannot be switched off.
            _isOn = true;
            g.NotifyToggleOn(this, notify);
        }

        ShowGraphic();
        if (before != _isOn && notify)
        {
            onValueChanged.Invoke(_isOn);
        }
    }

    protected override void OnEnable()
    {
        Register(group);
        ShowGraphic();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Register(null);
    }

    private void Register(ToggleGroup? g)
    {
        if (g == _registered)
        {
            return;
        }

        _registered?.Unregister(this);
        _registered = g;
        if (g != null)
        {
            g.Register(this);
            if (_isOn)
            {
                g.EnsureValidState();
            }
        }
    }

    private void ShowGraphic()
    {
        if (_graphic.Get() is { } gr)
        {
            gr.ToggleAlpha = _isOn ? 1f : 0f;
        }
    }

    protected internal override Component? CloneInto(Node target, Func<Node?, Node?> remap)
    {
        var t = (Toggle)base.CloneInto(target, remap)!;
        t.onValueChanged = new UIEvent<bool>();
        t._graphic = _graphic.Remap(remap);
        t._group = _group.Remap(remap);
        t._registered = null;
        return t;
    }
}

/// <summary>Keeps at most one of its toggles on (exactly one unless <see cref="allowSwitchOff"/>).</summary>
public sealed class ToggleGroup : Component
{
    private List<Toggle> _toggles = new();

    /// <summary>Whether tapping the toggle that is on may leave none on.</summary>
    public bool allowSwitchOff { get; set; }

    protected internal override bool WantsUpdate => false;

    /// <summary>The enabled toggles of the group, in the order they joined.</summary>
    public IReadOnlyList<Toggle> Toggles => _toggles;

    public IEnumerable<Toggle> ActiveToggles()
    {
        foreach (var t in _toggles.ToArray())
        {
            if (t.isOn)
            {
                yield return t;
            }
        }
    }

    public bool AnyTogglesOn()
    {
        foreach (var t in _toggles)
        {
            if (t.isOn)
            {
                return true;
            }
        }

        return false;
    }

    public Toggle? GetFirstActiveToggle()
    {
        foreach (var t in _toggles)
        {
            if (t.isOn)
            {
                return t;
            }
        }

        return null;
    }

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        var keep = allowSwitchOff;
        allowSwitchOff = true;
        foreach (var t in _toggles.ToArray())
        {
            t.Set(false, sendCallback);
        }

        allowSwitchOff = keep;
    }

    internal void Register(Toggle t)
    {
        if (!_toggles.Contains(t))
        {
            _toggles.Add(t);
        }
    }

    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal void NotifyToggleOn(Toggle on, bool notify)
    {
        foreach (var t in _toggles.ToArray())
        {
            if (t != on && t.isOn)
            {
                t.Set(false, notify);
            }
        }
    }

    /// <summary>Turns on the first toggle when none is on but one must be, and leaves only the first on when several are.</summary>
    internal void EnsureValidState()
    {
        if (!allowSwitchOff && !AnyTogglesOn() && _toggles.Count > 0)
        {
            _toggles[0].isOn = true;
        }

        var first = GetFirstActiveToggle();
        foreach (var t in _toggles.ToArray())
        {
            if (t != first && t.isOn)
            {
                t.isOn = false;
            }
        }
    }

    protected override void OnEnable() => EnsureValidState();

    protected override void Start() => EnsureValidState();

    protected internal override Component? CloneInto(Node target, Func<Node?, Node?> remap)
    {
        var g = (ToggleGroup)base.CloneInto(target, remap)!;
        g._toggles = new List<Toggle>();
        return g;
    }
}
