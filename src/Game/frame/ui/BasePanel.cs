using QuorelCode.Engine;

namespace QuorelCode.Game;

/// <summary>
/// Base of every pop-up panel. The manager builds the panel node from its layout, attaches the panel
/// class and calls one of the <c>popDialog</c> forms; the first opening wires the panel once
/// (<see cref="initViewData"/>), every opening fills it (<see cref="initUI"/>). Closing plays the
/// animator's "winclose" state when it is in "winopen", then hides the node, which stays under the
/// front canvas to be reused by the next opening. Panels that override Awake or OnDestroy call the base.
/// </summary>
public class BasePanel : Component, IPopDialog
{
    /// <summary>Animator state a panel opens with (its default state).</summary>
    public const string OpenState = "winopen";

    /// <summary>Animator state a panel closes with.</summary>
    public const string CloseState = "winclose";

    /// <summary>Descendants keyed by "parent name/child name", in breadth-first order.</summary>
    protected readonly Dictionary<string, Node> _dicChildNode = new(StringComparer.Ordinal);

    // Openings so far: a closing that finds a newer one leaves the panel shown.
    private int _openings;

    // Keys in insertion order: a replaced key keeps its first place.
    private readonly List<string> _childKeys = new();
    private bool _indexed;

    /// <summary>True until <see cref="initViewData"/> has run.</summary>
#pragma warning disable IDE1006 // the name the panels use
    public bool firstPop { get; protected set; } = true;
#pragma warning restore IDE1006

    /// <summary>Stored by the opening that passes one; the panel calls it when it closes with a result.</summary>
    public Action? OnCloseCallBack { get; set; }

    /// <summary>Stored by the opening that passes one (for example the chosen computer level).</summary>
    public Action<int>? OnCloseCallBackWithInt { get; set; }

    /// <summary>The panel node's name; setting it leaves the node's name as it is.</summary>
    public new virtual string Name
    {
        get => Node.Name;
        set
        {
        }
    }

    protected override bool WantsUpdate => false;

    /// <summary>Dialogs that wait for the player's answer override this; the base answers false at once.</summary>
    public virtual Task<bool> Show() => Task.FromResult(false);

    /// <summary>One-time wiring, before the first opening shows the panel.</summary>
    public virtual void initViewData()
    {
        if (Node.FindChild("content") is { } content && content.GetComponent<Image>() != null)
        {
            content.GetOrAddComponent<UIClickListener>().OnClick = () => CloseDialog().Forget();
        }
    }

    /// <summary>Fills the panel for this opening.</summary>
    public virtual void initUI(object? value)
    {
    }

    public virtual Task popDialog(object? value, Action<int>? callback)
    {
        Open(value, () => OnCloseCallBackWithInt = callback);
        return Task.CompletedTask;
    }

    public virtual Task popDialog(object? value, Action? callback)
    {
        Open(value, () => OnCloseCallBack = callback);
        return Task.CompletedTask;
    }

    /// <summary>Opens without a callback; callbacks stored by earlier openings stay.</summary>
    public virtual Task popDialog(object? value)
    {
        Open(value, null);
        return Task.CompletedTask;
    }

    /// <summary>
    /// Takes the panel off the open list first (overrides call the base, or do that, before their first
    /// wait), plays "winclose" when the panel is in "winopen" and waits for it, hides the panel and runs
    /// closeAction. A panel destroyed during the animation just stops there.
    /// </summary>
    public virtual async Task CloseDialog(Action? closeAction = null)
    {
        UIManager.Instance?.ClearDialogData(Name);
        var opening = _openings;
        var animator = Node.GetComponent<Animator>();
        if (animator is { IsActiveAndEnabled: true } && animator.CurrentState == OpenState && animator.HasState(CloseState)
            && !await PlayAndWait(animator, CloseState, 1f))
        {
            return;
        }

        // Opened again while it closed: it stays shown (the opening played "winopen" again).
        if (_openings == opening)
        {
            Node.SetActive(false);
        }

        closeAction?.Invoke();
    }

    /// <summary>
    /// Plays a state and waits until it has played to normalizedTime (or another state took over);
    /// false when the panel was destroyed meanwhile.
    /// </summary>
    protected async Task<bool> PlayAndWait(Animator animator, string state, float normalizedTime)
    {
        animator.Play(state, 0f);
        try
        {
            await Wait.Until(
                () => animator.IsDestroyed || animator.CurrentState != state || animator.GetCurrentStateInfo().normalizedTime >= normalizedTime,
                Node.DestroyToken);
        }
        catch (OperationCanceledException)
        {
            return false;
        }

        return !Node.IsDestroyed;
    }

    /// <summary>Closes without an action and waits for it.</summary>
    public async Task ForceCloseDialog() => await CloseDialog(null);

    /// <summary>The buttons Enter presses, by name, first match wins: the usual "yes", "ok" and "start" buttons.</summary>
    protected static readonly string[] MainButtonNames = ["btn_yes", "btn_ok", "btn_OK", "btnOK", "btn_start", "btn_play"];

    /// <summary>The button Enter presses while this panel is on top (null: Enter does nothing here).</summary>
    public virtual Button? MainButton
    {
        get
        {
            foreach (var name in MainButtonNames)
            {
                if (PressableButton(name) is { } button)
                {
                    return button;
                }
            }

            return null;
        }
    }

    /// <summary>The panel's button of that name when it is shown and takes a press, else null.</summary>
    protected Button? PressableButton(string name) =>
        GetChild<Button>(name) is { } button && button.Node.ActiveInHierarchy && button.IsInteractable() ? button : null;

    /// <summary>
    /// Escape (the phone's back key) while this panel is on top: its own close button when it shows one,
    /// else the close a tap beside the window gives; a panel that needs an answer stays.
    /// </summary>
    public virtual void OnBackKey()
    {
        if (PressableButton("btn_close") is { } close)
        {
            close.onClick.Invoke();
            return;
        }

        // The same as a tap beside the window, where the panel takes one.
        if (Node.FindChild("content") is { } content && content.GetComponent<UIClickListener>() != null && content.GetComponent<Image>() is { raycastTarget: true })
        {
            CloseDialog().Forget();
        }
    }

    /// <summary>
    /// A node of the panel by key: an exact "parent/child" key wins; otherwise the first key, in
    /// breadth-first order, that contains pathName. So "btn_ok/text_ok" is the child "text_ok" of
    /// "btn_ok", and a bare "btn_close" the shallowest node whose key contains it.
    /// </summary>
    public Node? GetChild(string pathName)
    {
        if (_childKeys.Count == 0)
        {
            return null;
        }

        if (_dicChildNode.TryGetValue(pathName, out var exact))
        {
            return Node.IsAlive(exact) ? exact : null;
        }

        foreach (var key in _childKeys)
        {
            if (key.Contains(pathName, StringComparison.Ordinal))
            {
                var n = _dicChildNode[key];
                return Node.IsAlive(n) ? n : null;
            }
        }

        return null;
    }

    /// <summary>A component of the node found by <see cref="GetChild(string)"/>.</summary>
    public T? GetChild<T>(string pathName)
        where T : class => GetChild(pathName)?.GetComponent<T>();

    /// <summary>Indexes every descendant under "parent name/child name", breadth first; a later node of the same key replaces the earlier.</summary>
    protected void SaveAllChild()
    {
        _dicChildNode.Clear();
        _childKeys.Clear();
        var queue = new Queue<Node>();
        queue.Enqueue(Node);
        while (queue.Count > 0)
        {
            var parent = queue.Dequeue();
            foreach (var child in parent.Children)
            {
                var key = parent.Name + "/" + child.Name;
                if (!_dicChildNode.ContainsKey(key))
                {
                    _childKeys.Add(key);
                }

                _dicChildNode[key] = child;
                queue.Enqueue(child);
            }
        }

        _indexed = true;
    }

    /// <summary>Builds the child index when the panel is created.</summary>
    protected override void Awake() => SaveAllChild();

    /// <summary>Clears the child index when the panel goes away.</summary>
    protected override void OnDestroy()
    {
        _dicChildNode.Clear();
        _childKeys.Clear();
    }

    private void Open(object? value, Action? storeCallback)
    {
        if (firstPop)
        {
            // A panel class added to a node that was still switched off has not been awoken yet.
            if (!_indexed)
            {
                SaveAllChild();
            }

            initViewData();
            firstPop = false;
        }

        // A panel opened again while its closing animation plays opens from the start again.
        if (Node.ActiveSelf && Node.GetComponent<Animator>() is { } animator && animator.CurrentState == CloseState && animator.HasState(OpenState))
        {
            animator.Play(OpenState, 0f);
        }

        _openings++;
        Node.SetActive(true);
        storeCallback?.Invoke();
        initUI(value);
    }
}
