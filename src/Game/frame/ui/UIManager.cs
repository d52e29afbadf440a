using System.Numerics;
using QuorelCode.Engine;

namespace QuorelCode.Game;

/// <summary>
/// The panel manager of one scene (the home scene and the water-sort scene each hold one): opens panels
/// on the front canvas from their layouts, keeps the list of open panels (the last one is on top),
/// closes them, and shows the touch mask, toasts and the loading spinner inside buttons. The manager
/// created last is <see cref="Instance"/>. Main thread only.
/// </summary>
public sealed class UIManager : ViewManager
{
    /// <summary>Seconds every opening blocks the finger while the panel comes up.</summary>
    public const float OpenMaskSeconds = 0.2f;

    /// <summary>Name of the toast node under the front canvas.</summary>
    public const string ToastNodeName = "toast";

    /// <summary>Name of the spinner node inside a button.</summary>
    public const string LoadingNodeName = "adsloading";

    public const string UnTouchMaskName = "UnTouchMask";

#pragma warning disable IDE1006 // the name the game uses
    private static UIManager? Instance_;
#pragma warning restore IDE1006

    /// <summary>The open panels in opening order.</summary>
    private readonly List<IPopDialog> _panelCacheList = new();

    // Panels whose layout is still loading count as open, so a second opening in the meantime is ignored too.
    private readonly HashSet<string> _opening = new(StringComparer.Ordinal);

    /// <summary>The manager of the scene loaded last, or null when that scene has none.</summary>
    public static UIManager? Instance => Instance_ is { IsDestroyed: false } m ? m : null;

    /// <summary>The open panels, oldest first.</summary>
    public IReadOnlyList<IPopDialog> OpenPanels => _panelCacheList;

    /// <summary>The panel on top, or null.</summary>
    public BasePanel? TopPanel => _panelCacheList.Count > 0 ? _panelCacheList[^1] as BasePanel : null;

    /// <summary>True while a panel's layout is still loading.</summary>
    public bool IsOpening => _opening.Count > 0;

    /// <summary>The front canvas, where panels, masks and toasts live.</summary>
    public Node? UIDefaultRoot => GetFrontCanvas();

    protected override void Awake()
    {
        Instance_ = this;
        GameLayoutComponents.RegisterAll();
    }

    protected override void OnDestroy()
    {
        if (Instance_ == this)
        {
            Instance_ = null;
        }
    }

    // ---------------------------------------------------------------- opening

    /// <summary>Opens a panel of class T unless one of that name is open (then null); does not wait for its opening step.</summary>
    public Task<T?> openUI<T>(string name, string uiName = "", object? value = null)
        where T : BasePanel, new() => Open<T>(name, uiName, p => p.popDialog(value));

    /// <summary>Opens a panel, waiting one frame first when one of that name is open, and waits for its opening step.</summary>
    public async Task<T?> waitOpenUI<T>(string name, string uiName = "", object? value = null)
        where T : BasePanel, new()
    {
        if (IsOpenOrOpening(name))
        {
            try
            {
                await Wait.NextFrame(Node.DestroyToken);
            }
            catch (OperationCanceledException)
            {
                return null;
            }
        }

        var panel = await Place<T>(name, uiName);
        if (panel != null)
        {
            await Step(() => panel.popDialog(value));
        }

        return panel;
    }

    /// <summary>Opens a panel with the callback itself as its opening value (the panel takes it in initUI).</summary>
    public Task<T?> OpenUIWithCallBack<T>(string name, string uiName, Action<bool> callback)
        where T : BasePanel, new() => Open<T>(name, uiName, p => p.popDialog(callback));

    /// <inheritdoc cref="OpenUIWithCallBack{T}(string, string, Action{bool})"/>
    public Task<T?> OpenUIWithCallBack<T>(string name, string uiName, Action<int> callback)
        where T : BasePanel, new() => Open<T>(name, uiName, p => p.popDialog(callback));

    /// <inheritdoc cref="OpenUIWithCallBack{T}(string, string, Action{bool})"/>
    public Task<T?> OpenUIWithCallBack<T>(string name, string uiName, Action callback)
        where T : BasePanel, new() => Open<T>(name, uiName, p => p.popDialog(callback));

    /// <summary>Opens a panel with a value and stores the callback the panel calls with its int result.</summary>
    public Task<T?> OpenUIWithCallBack<T>(string name, string uiName, object? value, Action<int> callback)
        where T : BasePanel, new() => Open<T>(name, uiName, p => p.popDialog(value, callback));

    /// <summary>Opens a panel with a value and stores the callback the panel calls when it closes with a result.</summary>
    public Task<T?> OpenUIWithCallBack<T>(string name, string uiName, object? value, Action callback)
        where T : BasePanel, new() => Open<T>(name, uiName, p => p.popDialog(value, callback));

    private async Task<T?> Open<T>(string name, string uiName, Func<T, Task> pop)
        where T : BasePanel, new()
    {
        if (IsOpenOrOpening(name))
        {
            return null;
        }

        var panel = await Place<T>(name, uiName);
        if (panel != null)
        {
            Step(() => pop(panel)).Forget();
        }

        return panel;
    }

    /// <summary>The mask, then the panel above it.</summary>
    private async Task<T?> Place<T>(string name, string uiName)
        where T : BasePanel, new()
    {
        CreateUnTouchMask(OpenMaskSeconds);
        _opening.Add(name);
        try
        {
            return await GetPanel<T>(name, string.IsNullOrEmpty(uiName) ? name : uiName);
        }
        catch (Exception e)
        {
            Debug.LogError($"opening panel '{name}' failed: {e}");
            return null;
        }
        finally
        {
            _opening.Remove(name);
        }
    }

    /// <summary>Runs an opening or closing step; a failure ends that step only and is logged.</summary>
    private static async Task Step(Func<Task> step)
    {
        try
        {
            await step();
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            Debug.LogError($"panel step failed: {e}");
        }
    }

    /// <summary>
    /// The panel node of that name under the front canvas, reused when it exists, else built from the
    /// layout at uiName (loaded in the background when needed); it goes on the open list and on top.
    /// </summary>
    private async Task<T?> GetPanel<T>(string name, string uiName)
        where T : BasePanel, new()
    {
        var canvas = GetFrontCanvas();
        if (canvas == null)
        {
            Debug.LogError("not find FontCanvas");
            return null;
        }

        if (canvas.FindChild(name) is { } existing)
        {
            var reused = existing.GetComponent<T>() ?? existing.AddComponent<T>();
            existing.LocalScale = Vector2.One;
            _panelCacheList.Add(reused);
            existing.SetAsLastSibling();
            existing.StretchToParent();
            return reused;
        }

        var prefab = await UIAssetLoader.LoadAsync(uiName);
        if (prefab == null || !Node.IsAlive(canvas) || IsDestroyed)
        {
            return null;
        }

        var node = prefab.Instantiate(canvas);
        node.LocalScale = Vector2.One;
        node.StretchToParent();
        node.Name = name;

        // A layout may carry its panel class on the root; opening it as a base class then uses that one.
        var panel = node.GetComponent<T>() ?? node.AddComponent<T>();
        _panelCacheList.Add(panel);
        node.SetAsLastSibling();
        return panel;
    }

    private bool IsOpenOrOpening(string name) => HasActiveWithName(name) || _opening.Contains(name);

    // ---------------------------------------------------------------- the open list and closing

    /// <summary>True when an open panel has that name.</summary>
    public bool HasActiveWithName(string name)
    {
        foreach (var p in _panelCacheList)
        {
            if (p.Name == name)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Takes the first panel of that name off the open list.</summary>
    public void ClearDialogData(string name)
    {
        for (var i = 0; i < _panelCacheList.Count; i++)
        {
            if (_panelCacheList[i].Name == name)
            {
                _panelCacheList.RemoveAt(i);
                return;
            }
        }
    }

    /// <summary>Closes the top panel.</summary>
    public async Task CloseUI(Action? callback = null)
    {
        if (_panelCacheList.Count == 0)
        {
            return;
        }

        var top = _panelCacheList[^1];
        _panelCacheList.RemoveAt(_panelCacheList.Count - 1);
        await Step(() => top.CloseDialog(callback));
    }

    /// <summary>Closes the first open panel of that name.</summary>
    public async Task CloseUIWitName(string name, Action? callback = null)
    {
        if (string.IsNullOrEmpty(name))
        {
            return;
        }

        var index = _panelCacheList.FindIndex(p => p.Name == name);
        if (index < 0)
        {
            return;
        }

        var panel = _panelCacheList[index];
        _panelCacheList.RemoveAt(index);
        await Step(() => panel.CloseDialog(callback));
    }

    /// <summary>Closes every open panel, oldest first (each closing takes its panel off the list before it waits).</summary>
    public void closeAllUI()
    {
        while (_panelCacheList.Count > 0)
        {
            var first = _panelCacheList[0];
            Step(() => first.CloseDialog(null)).Forget();

            // A panel whose closing kept it on the list must not stall the loop.
            if (_panelCacheList.Count > 0 && ReferenceEquals(_panelCacheList[0], first))
            {
                _panelCacheList.RemoveAt(0);
            }
        }
    }

    /// <summary>Destroys everything under the front canvas (panels, masks, toast) and empties the open list.</summary>
    public void ForceCleanAllUI()
    {
        if (GetFrontCanvas() is { } canvas)
        {
            foreach (var child in canvas.Children.ToArray())
            {
                child.Destroy();
            }
        }

        _panelCacheList.Clear();
    }

    /// <summary>The top panel's name, or "".</summary>
    public string GetTopUIName() => _panelCacheList.Count > 0 ? _panelCacheList[^1].Name : "";

    public void RefreshDataOnSwitchScene() => _panelCacheList.Clear();

    // ---------------------------------------------------------------- toast, spinner, mask

    /// <summary>
    /// Shows msg in the scene's one toast, restarting its animation; the animation sets how long it
    /// stays, so lifeTime is not used. Callers pass text the player reads already translated.
    /// </summary>
    public void Toast(string? msg, float lifeTime = 2f)
    {
        var canvas = GetFrontCanvas();
        if (canvas == null)
        {
            Debug.LogError("not find FontCanvas");
            return;
        }

        var toast = canvas.FindChild(ToastNodeName);
        if (toast == null)
        {
            if (UIAssetLoader.Load(UIName.TOAST) is not { } prefab)
            {
                return;
            }

            toast = prefab.Instantiate(canvas);
            toast.SetAsLastSibling();
            toast.Name = ToastNodeName;
            toast.AddComponent<ToastView>();
        }

        toast.SetActive(true);
        if (toast.FindChild("Text")?.GetComponent<Text>() is { } text)
        {
            text.text = msg ?? "";
        }

        toast.GetOrAddComponent<ToastView>().Play();
        toast.SetAsLastSibling();
    }

    /// <summary>Puts the loading spinner in the button, as its last child named "adsloading"; returns it.</summary>
    public Node? AddLoadingInButton(Node? button)
    {
        if (!Node.IsAlive(button))
        {
            return null;
        }

        if (button!.FindChild(LoadingNodeName) is { } present)
        {
            return present;
        }

        if (UIAssetLoader.Load(UIName.BTN_LOADING) is not { } prefab)
        {
            return null;
        }

        var spinner = prefab.Instantiate(button);
        spinner.SetAsLastSibling();
        spinner.LocalPosition = Vector2.Zero;
        spinner.LocalScale = Vector2.One;
        spinner.Name = LoadingNodeName;
        return spinner;
    }

    public Node? AddLoadingInButton(Button? button) => AddLoadingInButton(button?.Node);

    /// <summary>Removes the button's spinner, if it has one.</summary>
    public void RemoveLoadingInButton(Node? button)
    {
        if (Node.IsAlive(button) && button!.FindChild(LoadingNodeName) is { } spinner)
        {
            spinner.Destroy();
        }
    }

    public void RemoveLoadingInButton(Button? button) => RemoveLoadingInButton(button?.Node);

    /// <summary>
    /// A transparent node over the whole window under the front canvas that catches the finger; removed
    /// after removeTime seconds of real time when that is above 0 (the game's time scale does not shorten it).
    /// </summary>
    public Node? CreateUnTouchMask(float removeTime)
    {
        var canvas = GetFrontCanvas();
        if (canvas == null || UIAssetLoader.Load(UnTouchMaskName) is not { } prefab)
        {
            return null;
        }

        var mask = prefab.Instantiate(canvas);
        mask.LocalScale = Vector2.One;
        mask.Pivot = new Vector2(0.5f, 0.5f);
        mask.AnchorMin = mask.AnchorMax = new Vector2(0.5f, 0.5f);
        mask.SizeDelta = ScreenSizeInCanvasUnits(canvas);
        mask.LocalPosition = Vector2.Zero;
        if (removeTime > 0)
        {
            _ = mask.RunTask(async ct =>
            {
                await Wait.RealSeconds(removeTime, ct);
                mask.Destroy();
            });
        }

        return mask;
    }

    /// <summary>The window's size in canvas units (the canvas plus any letterbox bars), at least the canvas itself.</summary>
    private static Vector2 ScreenSizeInCanvasUnits(Node canvas)
    {
        var size = canvas.Size;
        if (EngineHost.HasCurrent)
        {
            var view = EngineHost.Current.View;
            size = Vector2.Max(size, view.ScreenSize / view.Scale);
        }

        return size;
    }
}
